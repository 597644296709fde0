using System.Numerics;

namespace Engine.Rendering;

/// <summary>A perspective camera looking along its transform's +z.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 500f;
    public Color ClearColor { get; set; } = new(0.1f, 0.1f, 0.15f, 1f);
    /// <summary>Whether this camera clears colour before drawing (false for overlay cameras of a stack).</summary>
    public bool ClearsColor { get; set; } = true;
    /// <summary>Bit per layer that this camera draws.</summary>
    public int CullingMask { get; set; } = -1;
    private float _depth;

    /// <summary>Cameras draw in ascending depth order.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            _depth = value;
            if (IsActiveAndEnabled) RenderWorld.Current.SortCameras();
        }
    }

    /// <summary>The camera tagged "MainCamera" that is active, else the first active camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in RenderWorld.Current.CameraList)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Active cameras in depth order.</summary>
    public static IReadOnlyList<Camera> AllActive => RenderWorld.Current.CameraList;

    protected override void OnEnable() => RenderWorld.Current.AddCamera(this);

    protected override void OnDisable() => RenderWorld.Current.CameraList.Remove(this);

    /// <summary>Whether this camera draws objects on <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>Projection matrix (row-vector convention) mapping the engine's view space (+z forward) to clip space with depth in -1..1.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float f = 1f / MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        float n = NearClip, fa = FarClip;
        var m = default(Matrix4x4);
        m.M11 = f / MathF.Max(1e-6f, aspect);
        m.M22 = f;
        m.M33 = (fa + n) / (fa - n);
        m.M34 = 1f;
        m.M43 = -2f * fa * n / (fa - n);
        return m;
    }

    /// <summary>View matrix (world to camera) in the engine's left-handed axes.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var v);
            return v;
        }
    }

    /// <summary>Ray from the camera through a pixel (origin top-left) of a view of the given size.</summary>
    public Ray ScreenPointToRay(Vector2 pixel, Vector2 viewSize)
    {
        float aspect = viewSize.Y > 0 ? viewSize.X / viewSize.Y : 1f;
        float tan = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        float nx = (pixel.X / MathF.Max(1f, viewSize.X)) * 2f - 1f;
        float ny = 1f - (pixel.Y / MathF.Max(1f, viewSize.Y)) * 2f;
        var dirLocal = new Vector3(nx * tan * aspect, ny * tan, 1f);
        return new Ray(Transform.Position, Transform.TransformDirection(dirLocal));
    }

    /// <summary>Pixel position (origin top-left) of a world point, and its depth along the view; depth ≤ 0 is behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 viewSize)
    {
        var local = Transform.InverseTransformPoint(world);
        float aspect = viewSize.Y > 0 ? viewSize.X / viewSize.Y : 1f;
        float tan = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        if (local.Z <= 1e-6f) return new Vector3(0, 0, local.Z);
        float nx = local.X / (local.Z * tan * aspect);
        float ny = local.Y / (local.Z * tan);
        return new Vector3((nx + 1f) * 0.5f * viewSize.X, (1f - ny) * 0.5f * viewSize.Y, local.Z);
    }
}
