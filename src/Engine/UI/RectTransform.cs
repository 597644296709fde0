using System.Numerics;

namespace Engine.UI;

/// <summary>An axis-aligned rectangle (x, y of the lower-left corner; y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// Rectangle layout of a UI object, beside its <see cref="Transform"/>: anchors in the parent's rectangle, a pivot,
/// a size delta and an anchored position. The pivot sits at the transform's local position; scale and rotation are
/// the transform's. Changing a rectangle keeps every child's anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _saved;

    /// <summary>Bumped whenever this rectangle's size or anchoring changes.</summary>
    public int LayoutVersion { get; private set; }

    private Transform? _parentFor;
    private RectTransform? _parentRect;

    /// <summary>The parent's rect transform, or null at a root.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            if (p is null) return null;
            if (p == _parentFor && _parentRect is not null && !_parentRect.IsDestroyed) return _parentRect;
            _parentFor = p;
            _parentRect = p.GameObject.GetComponent<RectTransform>();
            return _parentRect;
        }
    }

    private Rect ParentRectangle => ParentRect?.Rect ?? default;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Change(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Change(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value);
    }

    /// <summary>Size relative to the distance between the anchors (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Change(ref _sizeDelta, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var lp = Transform.LocalPosition;
            return new Vector2(lp.X, lp.Y) - AnchorReference(ParentRectangle);
        }
        set
        {
            var r = AnchorReference(ParentRectangle) + value;
            var lp = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(r.X, r.Y, lp.Z);
        }
    }

    /// <summary>Current size of the rectangle.</summary>
    public Vector2 Size
    {
        get
        {
            var p = ParentRectangle;
            return p.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in this object's local coordinates (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var p = ParentRectangle.Size * (_anchorMax - _anchorMin);
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - p.X; else sd.Y = size - p.Y;
        SizeDelta = sd;
    }

    /// <summary>Anchors and pivot together, keeping the anchored position.</summary>
    public void SetAnchorsAndPivot(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        SaveSubtree(true);
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot;
        RestoreSubtree(true);
    }

    /// <summary>Stretches over the whole parent rectangle with the given insets (zero by default).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        SaveSubtree(false);
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        RestoreSubtree(false);
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>World positions of the corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>Where a ray meets this object's plane, in its local coordinates; false when the ray misses the plane.</summary>
    public bool RayToLocalPoint(in Ray ray, out Vector2 local, out float distance)
    {
        var m = Transform.LocalToWorldMatrix;
        local = default;
        distance = 0;
        // The plane through the origin spanned by the local x and y axes.
        var origin = new Vector3(m.M41, m.M42, m.M43);
        var normal = Vector3.Cross(new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23));
        if (normal.LengthSquared() < 1e-20f) return false;
        if (!ray.IntersectPlane(origin, normal, out distance)) return false;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        var p = Vector3.Transform(ray.GetPoint(distance), inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>True when the ray meets the plane inside the rectangle.</summary>
    public bool ContainsRay(in Ray ray, out float distance)
    {
        if (!RayToLocalPoint(ray, out var p, out distance)) return false;
        return Rect.Contains(p);
    }

    private Vector2 AnchorReference(Rect parent)
    {
        var aMin = parent.Min + parent.Size * _anchorMin;
        var aMax = parent.Min + parent.Size * _anchorMax;
        return aMin + (aMax - aMin) * _pivot;
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        SaveSubtree(true);
        field = value;
        RestoreSubtree(true);
    }

    // Anchored positions of this object (optionally) and of every descendant, taken before a change and put back after.
    private void SaveSubtree(bool self)
    {
        if (self) _saved = AnchoredPosition;
        foreach (var c in Transform.Children)
            c.GameObject.GetComponent<RectTransform>()?.SaveSubtree(true);
    }

    private void RestoreSubtree(bool self)
    {
        if (self) AnchoredPosition = _saved;
        LayoutVersion++;
        foreach (var c in Transform.Children)
            c.GameObject.GetComponent<RectTransform>()?.RestoreSubtree(true);
    }
}

/// <summary>Adds and finds rect transforms.</summary>
public static class RectTransformExtensions
{
    /// <summary>The object's rect transform, added when missing.</summary>
    public static RectTransform GetRectTransform(this GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
