/*
 * Turns live particles into textured quads through rlgl's immediate-style calls. Install ties one
 * pass to each host, which then calls DrawWorld with the camera. DrawWorld reads the particle
 * systems from the context's AnimationManager, builds each quad from the camera's right and up
 * vectors, and sends vertices in batches. The sprite texture is generated on the first draw that
 * finds a manager and is kept until Dispose.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Raylib;

/// <summary>
/// Draws every playing particle system as camera-facing quads with a soft round texture, tinted by each particle's colour,
/// after the opaque meshes, without writing depth.
/// </summary>
public sealed class ParticleDrawPass : IDrawPass, IDisposable
{
    private const int QuadsPerBatch = 1024;
    private readonly EngineContext _ctx;
    private Raylib_cs.Texture2D _texture;
    private bool _hasTexture;

    public ParticleDrawPass(EngineContext ctx) => _ctx = ctx;

    /// <summary>
    /// Holds hosts weakly, so this table alone does not keep a closed host alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DesktopHost, ParticleDrawPass> Installed = new();

    /// <summary>Installs the pass on a desktop host (once per host).</summary>
    public static void Install(DesktopHost host)
    {
        if (Installed.TryGetValue(host, out _)) return;
        var pass = new ParticleDrawPass(host.Context);
        Installed.Add(host, pass);
        host.AddPass(pass);
    }

    public int Order => 100;

    public void DrawWorld(in DrawContext context)
    {
        var manager = _ctx.GetService<AnimationManager>();
        if (manager is null) return;
        var systems = manager.ParticleSystems;
        var camera = context.Camera.Transform;
        var right = camera.Right;
        var up = camera.Up;
        int mask = context.Camera.CullingMask;
        EnsureTexture();

        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_texture.Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        int quads = 0;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            // Layers are bits of the camera's mask: layer 3 is tested against 1 << 3 = 8.
            if (ps is null || ps.ParticleCount == 0 || (mask & (1 << ps.GameObject.Layer)) == 0) continue;
            bool local = ps.SimulationSpace == ParticleSystemSimulationSpace.Local;
            // Only the centres go through this matrix; the quads keep the size given by the
            // particle, whatever the emitter's scale.
            var toWorld = local ? ps.SimulationToWorld : Matrix4x4.Identity;
            var positions = ps.ParticlePositions;
            var sizes = ps.ParticleSizes;
            var colors = ps.ParticleColors;
            for (int i = 0; i < positions.Length; i++)
            {
                // Tested before a quad is added, so at most 1024 quads (4096 vertices) are
                // pending; the count carries over from one system to the next.
                if (quads == QuadsPerBatch)
                {
                    Rlgl.End();
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.Begin(Raylib_cs.DrawMode.Quads);
                    quads = 0;
                }
                var p = local ? Vector3.Transform(positions[i], toWorld) : positions[i];
                // Offsets run from the centre both ways, so a size of 2 gives a half-width of 1
                // and a quad 2 units across.
                float h = sizes[i] * 0.5f;
                var r = right * h;
                var u = up * h;
                var c = colors[i];
                Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
                // Corners run counter-clockwise as the camera sees them, starting at the bottom
                // left; v is 1 at the bottom because the image's first row is its top.
                Vertex(p - r - u, 0f, 1f);
                Vertex(p + r - u, 1f, 1f);
                Vertex(p + r + u, 1f, 0f);
                Vertex(p - r + u, 0f, 0f);
                quads++;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // rlgl defers drawing, so the remaining quads must be flushed while depth writes are still
        // off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void DrawOverlay(in DrawContext context) { }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // The coordinate must come first: rlgl attaches the current one to a vertex when the
        // vertex is issued.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest, as the cast truncates: 0.5 gives 128 and 1 gives 255. Values
    /// outside 0..1 are clamped rather than wrapped.
    /// </summary>
    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private void EnsureTexture()
    {
        if (_hasTexture) return;
        var image = RL.GenImageGradientRadial(32, 32, 0.2f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _texture = RL.LoadTextureFromImage(image);
        // The pixels are on the GPU by now, so the CPU image can go.
        RL.UnloadImage(image);
        RL.SetTextureFilter(_texture, Raylib_cs.TextureFilter.Bilinear);
        _hasTexture = true;
    }

    public void Dispose()
    {
        if (!_hasTexture) return;
        RL.UnloadTexture(_texture);
        // Clearing the flag prevents a second unload and lets a later draw build the texture
        // again.
        _hasTexture = false;
    }
}
