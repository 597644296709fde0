using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>What a draw pass needs to know about the frame being drawn.</summary>
public readonly struct DrawContext
{
    public DrawContext(Camera camera, Matrix4x4 view, Matrix4x4 projection, Vector2 viewSize)
    {
        Camera = camera;
        View = view;
        Projection = projection;
        ViewSize = viewSize;
    }

    public Camera Camera { get; }
    /// <summary>World-to-view matrix in the engine's axes (x right, y up, z forward).</summary>
    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    public Vector2 ViewSize { get; }
}

/// <summary>
/// A piece of drawing the desktop host runs every frame: <see cref="DrawWorld"/> inside the camera's 3-D pass
/// (after opaque meshes, in ascending <see cref="Order"/>), <see cref="DrawOverlay"/> in screen space after post-processing.
/// Particles, world-space canvases and debug lines are draw passes.
/// </summary>
public interface IDrawPass
{
    int Order { get; }
    void DrawWorld(in DrawContext context);
    void DrawOverlay(in DrawContext context);
}
