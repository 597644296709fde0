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
/// A piece of drawing the desktop host runs every frame: <see cref="DrawWorld"/> once per camera inside its 3-D pass
/// (after the opaque and transparent renderers, in ascending <see cref="Order"/>), <see cref="DrawOverlay"/> in screen space
/// after post-processing. During <see cref="DrawWorld"/> rlgl's projection and model-view matrices are the camera's, so
/// rlgl and Raylib 3-D calls take engine world coordinates as they are (x right, y up, z forward); depth test is on,
/// face culling off, depth writes on. Particles and world-space canvases are draw passes.
/// </summary>
public interface IDrawPass
{
    int Order { get; }
    void DrawWorld(in DrawContext context);
    void DrawOverlay(in DrawContext context);
}
