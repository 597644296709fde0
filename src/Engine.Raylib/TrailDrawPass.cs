using System.Numerics;
using Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Raylib;

/// <summary>
/// Draws every trail as a strip through its points that turns its face to the camera, its width and colour taken
/// along its length, blended over the scene without writing depth (before the particles).
/// </summary>
public sealed class TrailDrawPass : IDrawPass
{
    private readonly EngineContext _ctx;
    private Vector3[] _points = new Vector3[65];
    private float[] _fractions = new float[65];

    public TrailDrawPass(EngineContext ctx) => _ctx = ctx;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DesktopHost, TrailDrawPass> Installed = new();

    /// <summary>Installs the pass on a desktop host (once per host).</summary>
    public static void Install(DesktopHost host)
    {
        if (Installed.TryGetValue(host, out _)) return;
        var pass = new TrailDrawPass(host.Context);
        Installed.Add(host, pass);
        host.AddPass(pass);
    }

    public int Order => 90;

    public void DrawWorld(in DrawContext context)
    {
        var trails = RenderWorld.Of(_ctx).Trails;
        if (trails.Count == 0) return;
        var eye = context.Camera.Transform.Position;
        int mask = context.Camera.CullingMask;
        Rlgl.DisableDepthMask();
        for (int t = 0; t < trails.Count; t++)
        {
            var trail = trails[t];
            if ((mask & (1 << trail.GameObject.Layer)) == 0) continue;
            if (_points.Length < trail.Capacity + 1)
            {
                _points = new Vector3[trail.Capacity + 1];
                _fractions = new float[trail.Capacity + 1];
            }
            int n = trail.GetDrawPoints(_points, _fractions);
            if (n < 2) continue;
            Rlgl.Begin(Raylib_cs.DrawMode.Triangles);
            var (prevLeft, prevRight) = Edge(trail, 0, n, eye);
            var prevColor = trail.ColorAt(_fractions[0]);
            for (int i = 1; i < n; i++)
            {
                var (left, right) = Edge(trail, i, n, eye);
                var color = trail.ColorAt(_fractions[i]);
                Vertex(prevLeft, prevColor);
                Vertex(prevRight, prevColor);
                Vertex(right, color);
                Vertex(prevLeft, prevColor);
                Vertex(right, color);
                Vertex(left, color);
                (prevLeft, prevRight, prevColor) = (left, right, color);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void DrawOverlay(in DrawContext context) { }

    // The two edge points at point i: across the strip's direction there, in the plane facing the eye.
    private (Vector3 Left, Vector3 Right) Edge(TrailRenderer trail, int i, int n, Vector3 eye)
    {
        var p = _points[i];
        var along = _points[Math.Min(i + 1, n - 1)] - _points[Math.Max(i - 1, 0)];
        var across = Vector3.Cross(along, eye - p);
        float len = across.Length();
        if (len < 1e-9f) return (p, p);
        var half = across * (trail.WidthAt(_fractions[i]) * 0.5f / len);
        return (p - half, p + half);
    }

    private static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
