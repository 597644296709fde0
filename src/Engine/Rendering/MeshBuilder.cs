using System.Numerics;

namespace Engine.Rendering;

/// <summary>Procedural meshes: box, sphere, cylinder, capsule, cone, torus, plane, quad and extrusions, all centred on the origin unless noted.</summary>
public static class MeshBuilder
{
    /// <summary>A box of the given size, one hard-edged face per side.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // (normal, right, up) as seen from outside each face.
        b.Quad(new Vector3(0, 0, -h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        b.Quad(new Vector3(0, 0, h.Z), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0));
        b.Quad(new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        b.Quad(new Vector3(-h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0));
        b.Quad(new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        b.Quad(new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z));
        return b.Build("Box");
    }

    /// <summary>A unit cube.</summary>
    public static Mesh Box() => Box(Vector3.One);

    /// <summary>A quad in the x-y plane facing -z (towards a camera looking along +z), uv (0, 0) at the bottom left.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        b.Quad(Vector3.Zero, new Vector3(width * 0.5f, 0, 0), new Vector3(0, height * 0.5f, 0));
        return b.Build("Quad");
    }

    /// <summary>A flat grid in the x-z plane facing +y.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        int n = Math.Max(1, subdivisions);
        var b = new Builder();
        b.Grid(n, n, (s, t) => (new Vector3((s - 0.5f) * width, 0, (t - 0.5f) * depth), Vector3.UnitY));
        return b.Build("Plane");
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        var b = new Builder();
        int r = Math.Max(2, rings);
        var profile = new (float r, float y, float nr, float ny)[r + 1];
        for (int i = 0; i <= r; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / r;
            profile[i] = (MathF.Cos(a) * radius, MathF.Sin(a) * radius, MathF.Cos(a), MathF.Sin(a));
        }
        b.Lathe(profile, segments);
        return b.Build("Sphere");
    }

    /// <summary>A cylinder along y, of the given total height, with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        var b = new Builder();
        float h = height * 0.5f;
        b.Lathe([(radius, -h, 1, 0), (radius, h, 1, 0)], segments);
        b.Lathe([(0, h, 0, 1), (radius, h, 0, 1)], segments);
        b.Lathe([(radius, -h, 0, -1), (0, -h, 0, -1)], segments);
        return b.Build("Cylinder");
    }

    /// <summary>A capsule along y: total height includes the two hemispherical ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        var b = new Builder();
        float half = MathF.Max(0f, height * 0.5f - radius);
        int cr = Math.Max(2, capRings);
        var profile = new List<(float, float, float, float)>();
        for (int i = 0; i <= cr; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / cr;
            profile.Add((MathF.Cos(a) * radius, -half + MathF.Sin(a) * radius, MathF.Cos(a), MathF.Sin(a)));
        }
        for (int i = 0; i <= cr; i++)
        {
            float a = MathF.PI / 2 * i / cr;
            profile.Add((MathF.Cos(a) * radius, half + MathF.Sin(a) * radius, MathF.Cos(a), MathF.Sin(a)));
        }
        b.Lathe(profile.ToArray(), segments);
        return b.Build("Capsule");
    }

    /// <summary>A cone along y: base circle at y = 0, apex at y = height.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        var b = new Builder();
        float len = MathF.Sqrt(radius * radius + height * height);
        float nr = height / len, ny = radius / len;
        b.Lathe([(radius, 0, nr, ny), (0, height, nr, ny)], segments);
        b.Lathe([(radius, 0, 0, -1), (0, 0, 0, -1)], segments);
        return b.Build("Cone");
    }

    /// <summary>A torus around the y axis.</summary>
    public static Mesh Torus(float radius = 0.5f, float tubeRadius = 0.15f, int segments = 32, int sides = 12)
    {
        var b = new Builder();
        b.Grid(Math.Max(3, segments), Math.Max(3, sides), (s, t) =>
        {
            float u = s * MathF.Tau, v = t * MathF.Tau;
            var ring = new Vector3(MathF.Sin(u), 0, MathF.Cos(u));
            var n = ring * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
            return (ring * radius + n * tubeRadius, n);
        });
        return b.Build("Torus");
    }

    /// <summary>
    /// A prism: the polygon <paramref name="outline"/> (x-y plane, any winding, no self-crossing) extruded along z
    /// from -depth/2 to +depth/2, with flat caps.
    /// </summary>
    public static Mesh Extrude(ReadOnlySpan<Vector2> outline, float depth)
    {
        if (outline.Length < 3) throw new ArgumentException("An outline needs at least three points", nameof(outline));
        var pts = outline.ToArray();
        if (SignedArea(pts) < 0) Array.Reverse(pts); // counter-clockwise in x-y
        var b = new Builder();
        float hz = depth * 0.5f;
        var cap = Triangulate(pts);
        var min = pts[0];
        var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var span = Vector2.Max(max - min, new Vector2(1e-6f));
        foreach (var z in new[] { -hz, hz })
        {
            var n = new Vector3(0, 0, z < 0 ? -1 : 1);
            int start = b.Count;
            foreach (var p in pts) b.Vertex(new Vector3(p.X, p.Y, z), n, (p - min) / span);
            for (int i = 0; i < cap.Count; i += 3) b.Triangle(start + cap[i], start + cap[i + 1], start + cap[i + 2]);
        }
        // Sides: one hard-edged quad per outline edge.
        float along = 0f;
        float perimeter = 0f;
        for (int i = 0; i < pts.Length; i++) perimeter += Vector2.Distance(pts[i], pts[(i + 1) % pts.Length]);
        for (int i = 0; i < pts.Length; i++)
        {
            var p0 = pts[i];
            var p1 = pts[(i + 1) % pts.Length];
            var e = p1 - p0;
            var n = Vector3.Normalize(new Vector3(e.Y, -e.X, 0)); // outward for a counter-clockwise outline
            float u0 = along / perimeter;
            along += e.Length();
            float u1 = along / perimeter;
            int s = b.Count;
            b.Vertex(new Vector3(p0.X, p0.Y, -hz), n, new Vector2(u0, 0));
            b.Vertex(new Vector3(p1.X, p1.Y, -hz), n, new Vector2(u1, 0));
            b.Vertex(new Vector3(p1.X, p1.Y, hz), n, new Vector2(u1, 1));
            b.Vertex(new Vector3(p0.X, p0.Y, hz), n, new Vector2(u0, 1));
            b.Triangle(s, s + 1, s + 2);
            b.Triangle(s, s + 2, s + 3);
        }
        return b.Build("Extrusion");
    }

    private static float SignedArea(Vector2[] p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a * 0.5f;
    }

    /// <summary>Ear-clipping triangulation of a counter-clockwise simple polygon.</summary>
    private static List<int> Triangulate(Vector2[] p)
    {
        var idx = new List<int>(p.Length);
        for (int i = 0; i < p.Length; i++) idx.Add(i);
        var tris = new List<int>((p.Length - 2) * 3);
        int guard = p.Length * p.Length;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int a = idx[(i + idx.Count - 1) % idx.Count], b = idx[i], c = idx[(i + 1) % idx.Count];
                if (Cross(p[b] - p[a], p[c] - p[b]) <= 0) continue; // reflex corner
                bool inside = false;
                foreach (int k in idx)
                {
                    if (k == a || k == b || k == c) continue;
                    if (InTriangle(p[k], p[a], p[b], p[c])) { inside = true; break; }
                }
                if (inside) continue;
                tris.Add(a); tris.Add(b); tris.Add(c);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: fan the rest
        }
        for (int i = 1; i + 1 < idx.Count; i++) { tris.Add(idx[0]); tris.Add(idx[i]); tris.Add(idx[i + 1]); }
        return tris;
    }

    /// <summary>
    /// Adds to <paramref name="triangles"/> the two triangles of each cell of a (<paramref name="cols"/> ×
    /// <paramref name="rows"/>) grid whose (cols + 1) × (rows + 1) vertices start at <paramref name="firstVertex"/>,
    /// row after row.
    /// </summary>
    public static void GridTriangles(List<int> triangles, int firstVertex, int cols, int rows)
    {
        int w = cols + 1;
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                int a = firstVertex + j * w + i;
                triangles.Add(a); triangles.Add(a + w + 1); triangles.Add(a + 1);
                triangles.Add(a); triangles.Add(a + w); triangles.Add(a + w + 1);
            }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    /// <summary>Collects vertices and triangles, then turns every triangle's front to the side its normals point to.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _pos = new();
        private readonly List<Vector3> _nrm = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _tri = new();

        public int Count => _pos.Count;

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _pos.Add(p);
            _nrm.Add(n);
            _uv.Add(uv);
        }

        public void Triangle(int a, int b, int c)
        {
            _tri.Add(a); _tri.Add(b); _tri.Add(c);
        }

        /// <summary>A rectangle centred at <paramref name="center"/> whose half-axes are right and up as seen from its front.</summary>
        public void Quad(Vector3 center, Vector3 right, Vector3 up)
        {
            var n = Vector3.Normalize(Vector3.Cross(up, right));
            int s = Count;
            Vertex(center - right - up, n, new Vector2(0, 0));
            Vertex(center + right - up, n, new Vector2(1, 0));
            Vertex(center + right + up, n, new Vector2(1, 1));
            Vertex(center - right + up, n, new Vector2(0, 1));
            Triangle(s, s + 2, s + 1);
            Triangle(s, s + 3, s + 2);
        }

        /// <summary>A (cols × rows) grid of a parametric surface over s, t in 0..1.</summary>
        public void Grid(int cols, int rows, Func<float, float, (Vector3 pos, Vector3 normal)> f)
        {
            int s0 = Count;
            for (int j = 0; j <= rows; j++)
                for (int i = 0; i <= cols; i++)
                {
                    float s = (float)i / cols, t = (float)j / rows;
                    var (p, n) = f(s, t);
                    Vertex(p, n, new Vector2(s, t));
                }
            GridTriangles(_tri, s0, cols, rows);
        }

        /// <summary>A surface of revolution about y from a profile of (radius, y, normal radius, normal y).</summary>
        public void Lathe((float r, float y, float nr, float ny)[] profile, int segments)
        {
            int seg = Math.Max(3, segments);
            int last = profile.Length - 1;
            Grid(seg, last, (s, t) =>
            {
                int i = Math.Min(last, (int)MathF.Round(t * last));
                var (r, y, nr, ny) = profile[i];
                float a = s * MathF.Tau;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                return (dir * r + new Vector3(0, y, 0), Vector3.Normalize(dir * nr + new Vector3(0, ny, 0)));
            });
        }

        public Mesh Build(string name)
        {
            var pos = _pos.ToArray();
            var nrm = _nrm.ToArray();
            var tris = new List<int>(_tri.Count);
            for (int i = 0; i < _tri.Count; i += 3)
            {
                int a = _tri[i], b = _tri[i + 1], c = _tri[i + 2];
                var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
                if (face.LengthSquared() < 1e-14f) continue; // collapsed at a pole or apex
                if (Vector3.Dot(face, nrm[a] + nrm[b] + nrm[c]) < 0) (b, c) = (c, b);
                tris.Add(a); tris.Add(b); tris.Add(c);
            }
            var mesh = new Mesh(name);
            mesh.SetData(pos, nrm, _uv.ToArray(), tris.ToArray());
            return mesh;
        }
    }
}
