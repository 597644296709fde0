using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Authoring.Player;

/// <summary>
/// Gathers smooth parametric surfaces (ellipsoids, tubes of varying section, rings), each in its own vertex colour,
/// into one mesh, so that a figure made of many rounded parts is drawn in one call.
/// </summary>
internal sealed class ShapeBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color32> _col = new();
    private readonly List<int> _tri = new();

    /// <summary>Vertices so far.</summary>
    public int Count => _pos.Count;

    /// <summary>
    /// A grid surface over s (around) and t (along), both 0..1, with normals from its own slopes, turned to face away
    /// from the point <paramref name="inside"/> gives for each (s, t) (or towards it when <paramref name="inward"/>).
    /// </summary>
    public void Surface(int cols, int rows, Func<float, float, Vector3> f, Func<float, float, Vector3> inside, Color colour, bool inward = false)
    {
        int s0 = Count;
        var c = (Color32)colour;
        const float e = 1e-3f;
        for (int j = 0; j <= rows; j++)
            for (int i = 0; i <= cols; i++)
            {
                float s = (float)i / cols, t = (float)j / rows;
                var p = f(s, t);
                var ds = f(Math.Min(1f, s + e), t) - f(Math.Max(0f, s - e), t);
                var dt = f(s, Math.Min(1f, t + e)) - f(s, Math.Max(0f, t - e));
                var n = Vector3.Cross(ds, dt);
                var away = p - inside(s, t);
                // At a pole the slope around collapses: face straight out from the middle.
                n = n.LengthSquared() > 1e-14f ? Vector3.Normalize(n) : Normalize(away);
                if (Vector3.Dot(n, away) < 0f) n = -n;
                if (inward) n = -n;
                Add(p, n, new Vector2(s, t), c);
            }
        MeshBuilder.GridTriangles(_tri, s0, cols, rows);
    }

    /// <summary>An ellipsoid of half sizes <paramref name="radii"/>, turned by <paramref name="rotation"/> about its centre.</summary>
    public void Ellipsoid(Vector3 centre, Vector3 radii, Quaternion rotation, Color colour, int cols = 16, int rows = 10) =>
        Surface(cols, rows, (s, t) =>
        {
            float a = s * MathF.Tau, b = (t - 0.5f) * MathF.PI;
            var local = new Vector3(MathF.Cos(b) * MathF.Sin(a) * radii.X, MathF.Sin(b) * radii.Y, MathF.Cos(b) * MathF.Cos(a) * radii.Z);
            return centre + Vector3.Transform(local, rotation);
        }, (_, _) => centre, colour);

    /// <summary>
    /// A tube along z from <paramref name="z0"/> to <paramref name="z1"/>, open at both ends, its elliptical section
    /// (half width, half height) given along the way by <paramref name="section"/> of t in 0..1; seen from inside
    /// when <paramref name="inward"/>.
    /// </summary>
    public void Tube(Vector3 centre, float z0, float z1, Func<float, Vector2> section, Color colour, bool inward = false, int cols = 16, int rows = 2) =>
        Surface(cols, rows, (s, t) =>
        {
            float a = s * MathF.Tau;
            var r = section(t);
            return centre + new Vector3(MathF.Sin(a) * r.X, MathF.Cos(a) * r.Y, z0 + (z1 - z0) * t);
        }, (_, t) => centre + new Vector3(0f, 0f, z0 + (z1 - z0) * t), colour, inward);

    /// <summary>A ring around z at depth <paramref name="z"/>: an elliptical centre line of half sizes <paramref name="radii"/> and a round tube.</summary>
    public void Ring(Vector3 centre, float z, Vector2 radii, float tube, Color colour, int cols = 16, int sides = 6)
    {
        Vector3 Line(float s) => centre + new Vector3(MathF.Sin(s * MathF.Tau) * radii.X, MathF.Cos(s * MathF.Tau) * radii.Y, z);
        Surface(cols, sides, (s, t) =>
        {
            float a = s * MathF.Tau, b = t * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), MathF.Cos(a), 0f);
            return Line(s) + (dir * MathF.Cos(b) + Vector3.UnitZ * MathF.Sin(b)) * tube;
        }, (s, _) => Line(s), colour);
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv, Color32 c)
    {
        _pos.Add(p);
        _nrm.Add(n);
        _uv.Add(uv);
        _col.Add(c);
    }

    private static Vector3 Normalize(Vector3 v) => v.LengthSquared() > 1e-14f ? Vector3.Normalize(v) : Vector3.UnitY;

    /// <summary>The mesh: every triangle turned to face the side its normals point to, collapsed ones dropped.</summary>
    public Mesh Build(string name)
    {
        var tris = new List<int>(_tri.Count);
        for (int i = 0; i < _tri.Count; i += 3)
        {
            int a = _tri[i], b = _tri[i + 1], c = _tri[i + 2];
            var face = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
            if (face.LengthSquared() < 1e-16f) continue;
            if (Vector3.Dot(face, _nrm[a] + _nrm[b] + _nrm[c]) < 0f) (b, c) = (c, b);
            tris.Add(a);
            tris.Add(b);
            tris.Add(c);
        }
        var mesh = new Mesh(name);
        mesh.SetData(_pos.ToArray(), _nrm.ToArray(), _uv.ToArray(), tris.ToArray());
        mesh.Colors = _col.ToArray();
        return mesh;
    }
}
