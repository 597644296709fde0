using System.Numerics;
using Engine.Physics;

namespace Engine;

/// <summary>Base of the trigger colliders. The physics service evaluates contacts each fixed step.</summary>
public abstract class Collider : Component
{
    private bool _enabled = true;

    /// <summary>Contacts are evaluated for pairs in which at least one collider is a trigger.</summary>
    public bool IsTrigger { get; set; } = true;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>
    /// When set, this collider only makes contacts with colliders whose object carries one of these tags.
    /// Null or empty lets every tag through.
    /// </summary>
    public string[]? ContactTags { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            NotifyEnabledChanged(value);
        }
    }

    public override bool IsActiveAndEnabled => _enabled && base.IsActiveAndEnabled;

    /// <summary>Makes sure the physics service runs (it is installed on first use).</summary>
    protected override void Awake() => PhysicsWorld.Install(EngineContext.Current).Add(this);

    /// <summary>The rigidbody on this object or its nearest ancestor that has one, if any.</summary>
    public Rigidbody? AttachedRigidbody => GameObjectRef?.GetComponentInParent<Rigidbody>(includeInactive: true);

    /// <summary>The shape in world space at the current transform.</summary>
    internal abstract WorldShape ComputeWorldShape();

    // Physics bookkeeping.
    internal int PhysicsId = -1;
    internal int PhysicsSlot = -1;
    internal int ContactCount;
    internal bool HasPrevious;
    internal WorldShape Previous;
    internal WorldShape Current;
    internal Aabb SweptBounds;

    internal bool AcceptsTag(string tag)
    {
        var tags = ContactTags;
        if (tags is null || tags.Length == 0) return true;
        for (int i = 0; i < tags.Length; i++)
            if (string.Equals(tags[i], tag, StringComparison.Ordinal)) return true;
        return false;
    }

    internal static Vector3 AbsScale(Transform t)
    {
        var s = t.LossyScale;
        return new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
    }
}

/// <summary>An oriented box: <see cref="Size"/> in local units around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override WorldShape ComputeWorldShape()
    {
        var t = Transform;
        var half = Size * 0.5f * AbsScale(t);
        half = Vector3.Abs(half);
        return WorldShape.Box(t.TransformPoint(Center), t.Rotation, half);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>, scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override WorldShape ComputeWorldShape()
    {
        var t = Transform;
        var s = AbsScale(t);
        float scale = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return WorldShape.Sphere(t.TransformPoint(Center), MathF.Abs(Radius) * scale);
    }
}

/// <summary>Axis of a capsule in the object's local space.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>A capsule: total <see cref="Height"/> (caps included) along <see cref="Direction"/>, with <see cref="Radius"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public CapsuleDirection Direction { get; set; } = CapsuleDirection.Y;

    internal override WorldShape ComputeWorldShape()
    {
        var t = Transform;
        var s = AbsScale(t);
        Vector3 localAxis;
        float along, across;
        switch (Direction)
        {
            case CapsuleDirection.X: localAxis = Vector3.UnitX; along = s.X; across = MathF.Max(s.Y, s.Z); break;
            case CapsuleDirection.Z: localAxis = Vector3.UnitZ; along = s.Z; across = MathF.Max(s.X, s.Y); break;
            default: localAxis = Vector3.UnitY; along = s.Y; across = MathF.Max(s.X, s.Z); break;
        }
        float radius = MathF.Abs(Radius) * across;
        float halfSegment = MathF.Max(0f, MathF.Abs(Height) * along * 0.5f - radius);
        var axis = Vector3.Normalize(Vector3.Transform(localAxis, t.Rotation));
        return WorldShape.Capsule(t.TransformPoint(Center), t.Rotation, axis, halfSegment, radius);
    }
}

/// <summary>
/// A kinematic body: its colliders follow the transform and are swept between physics steps.
/// Trigger callbacks of the colliders below it are also delivered to the components of its object.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Always true here: bodies are moved by their transforms, never by forces.</summary>
    public bool IsKinematic { get; set; } = true;

    /// <summary>Kept for authoring; bodies are not simulated.</summary>
    public bool UseGravity { get; set; }

    /// <summary>World position of the body (the transform's).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Moves the body; the move is swept at the next physics step.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;
}
