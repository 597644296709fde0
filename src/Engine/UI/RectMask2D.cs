using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Clips the graphics below it to its rectangle: they draw only inside it and rays hit them only inside it
/// (a scroll view's viewport). Masks inside masks clip to all of them.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    private RectTransform? _rect;

    public RectTransform RectTransform => _rect ??= GameObject.GetRectTransform();

    /// <summary>The mask above this one, as of the last canvas rebuild.</summary>
    public RectMask2D? ParentMask { get; internal set; }

    /// <summary>Whether a ray meets the mask's plane inside its rectangle (and inside every mask above it).</summary>
    public bool Admits(in Ray ray)
    {
        for (var m = this; m is not null; m = m.ParentMask)
        {
            if (!m.RectTransform.RayToLocalPoint(ray, out var p, out _) || !m.RectTransform.Rect.Contains(p)) return false;
        }
        return true;
    }

    /// <summary>
    /// The visible part of the masks as a rectangle in the local coordinates of <paramref name="target"/>
    /// (exact while the target is not rotated against the masks). False when nothing is visible.
    /// </summary>
    public bool ClipRectIn(Transform target, out Rect clip)
    {
        var toLocal = target.WorldToLocalMatrix;
        var min = new Vector2(float.MinValue);
        var max = new Vector2(float.MaxValue);
        Span<Vector3> corners = stackalloc Vector3[4];
        for (var m = this; m is not null; m = m.ParentMask)
        {
            m.RectTransform.GetWorldCorners(corners);
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            for (int i = 0; i < 4; i++)
            {
                var p = Vector3.Transform(corners[i], toLocal);
                lo = Vector2.Min(lo, new Vector2(p.X, p.Y));
                hi = Vector2.Max(hi, new Vector2(p.X, p.Y));
            }
            min = Vector2.Max(min, lo);
            max = Vector2.Min(max, hi);
        }
        clip = Rect.FromMinMax(min, max);
        return max.X > min.X && max.Y > min.Y;
    }
}
