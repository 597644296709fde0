/*
 * Scrolls a content rectangle behind a viewport by changing the content's anchored position.
 * Wheel, drag, scroll bar and normalised setters all end in SetContentPosition, which writes the
 * position, clamps it, updates the bars and then raises OnValueChanged, so listeners see the
 * settled state. GetBounds supplies the measurements for the normalised positions, the clamping
 * and the bar sizes. LateUpdate repeats the clamp, bar update and change check for content that
 * was moved or resized by other means, but stands back during a drag.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>How far content may move past the viewport's edges.</summary>
public enum MovementType { Unrestricted, Clamped }

/// <summary>
/// A viewport showing part of a larger content rectangle, moved by wheel or stick (<see cref="Scroll"/>), by dragging,
/// or through its scroll bars. Normalised positions run 0..1 (vertical: 1 at the top). Clamped content never leaves a gap.
/// </summary>
public sealed class ScrollRect : Behaviour, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Scrollbar? _vbar, _hbar;
    private Vector2 _dragStartPointer, _dragStartContent;
    private bool _dragging;
    /// <summary>
    /// Set while UpdateBars writes to the bars, so that a value coming back from a bar in that time
    /// can't move the content again.
    /// </summary>
    private bool _updatingBars;
    /// <summary>
    /// NaN equals nothing, itself included, so the first RaiseIfMoved finds a difference and raises
    /// the event wherever the content starts.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);
    private readonly Action<float> _onVBar, _onHBar;

    public ScrollRect()
    {
        // The delegates are kept in fields so that the bar setters can remove the same instance
        // they added.
        _onVBar = v => { if (!_updatingBars) VerticalNormalizedPosition = v; };
        _onHBar = v => { if (!_updatingBars) HorizontalNormalizedPosition = v; };
    }

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; the scroll rect's own rectangle when null.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Clamped;
    /// <summary>Canvas units moved per wheel or stick unit.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Scrollbar? VerticalScrollbar
    {
        get => _vbar;
        set
        {
            // The old bar is released before the field changes; otherwise it would go on moving
            // this content after being replaced.
            _vbar?.OnValueChanged.RemoveListener(_onVBar);
            _vbar = value;
            _vbar?.OnValueChanged.AddListener(_onVBar);
            UpdateBars();
        }
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => _hbar;
        set
        {
            _hbar?.OnValueChanged.RemoveListener(_onHBar);
            _hbar = value;
            _hbar?.OnValueChanged.AddListener(_onHBar);
            UpdateBars();
        }
    }

    private RectTransform ViewRect => Viewport ?? GameObject.GetRectTransform();

    /// <summary>Content and viewport rectangles in the viewport's local coordinates.</summary>
    public (Rect content, Rect view) GetBounds()
    {
        var view = ViewRect;
        var vr = view.Rect;
        // Without content both rectangles are the viewport's, so nothing counts as hidden and both
        // normalised positions read 0.
        if (Content is null) return (vr, vr);
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        // Starts inverted so that the first corner replaces both limits. Taking the extremes of
        // four transformed corners gives an upright box even when the content is scaled or rotated
        // against the viewport.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = view.Transform.InverseTransformPoint(corners[i]);
            var q = new Vector2(p.X, p.Y);
            min = Vector2.Min(min, q); max = Vector2.Max(max, q);
        }
        return (Rect.FromMinMax(min, max), vr);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            var (c, v) = GetBounds();
            // Content that fits has no scroll range and would divide by zero or less, so the
            // result is only 1 or 0, depending on whether its lower edge lies below the view's.
            // Otherwise, with a view from 0 to 100 and content from -200 to 100, the result is 200
            // / 200 = 1, the top.
            if (c.Height <= v.Height) return v.Y > c.Y ? 1f : 0f;
            return (v.Y - c.Y) / (c.Height - v.Height);
        }
        set => SetNormalized(1, value);
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            var (c, v) = GetBounds();
            if (c.Width <= v.Width) return v.X > c.X ? 1f : 0f;
            return (v.X - c.X) / (c.Width - v.Width);
        }
        set => SetNormalized(0, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // The axes are applied one after the other, so a change in both can raise OnValueChanged
        // twice, first with the old vertical position.
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null) return;
        var (c, v) = GetBounds();
        float cs = axis == 0 ? c.Width : c.Height, vs = axis == 0 ? v.Width : v.Height;
        float cmin = axis == 0 ? c.X : c.Y, vmin = axis == 0 ? v.X : v.Y;
        float hidden = cs - vs;
        // Inverts the getter: value is the share of the hidden length lying below or left of the
        // view. With 200 hidden, a view minimum of 0 and value 0.25, the content's minimum goes to
        // -50. The value isn't limited here; Clamped movement pulls an overshoot back afterwards.
        float newMin = vmin - value * hidden;
        float delta = newMin - cmin;
        if (MathF.Abs(delta) < 1e-5f) return;
        var ap = Content.AnchoredPosition;
        if (axis == 0) ap.X += delta; else ap.Y += delta;
        SetContentPosition(ap);
    }

    /// <summary>Moves the content by a wheel or stick amount (positive y shows what is above).</summary>
    public void Scroll(Vector2 delta)
    {
        if (Content is null) return;
        // In a view that only scrolls vertically, a mainly sideways movement is used as the
        // vertical one, so it still scrolls.
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
        var ap = Content.AnchoredPosition;
        if (Horizontal) ap.X += delta.X * ScrollSensitivity;
        // Subtracted because showing what is above means moving the content down: a delta of 1 at
        // sensitivity 20 lowers it by 20 units.
        if (Vertical) ap.Y -= delta.Y * ScrollSensitivity;
        SetContentPosition(ap);
    }

    private void SetContentPosition(Vector2 anchored)
    {
        if (Content is null) return;
        var cur = Content.AnchoredPosition;
        // An axis that is switched off keeps its current coordinate, whatever the caller passed,
        // so callers needn't check the flags themselves.
        if (!Horizontal) anchored.X = cur.X;
        if (!Vertical) anchored.Y = cur.Y;
        Content.AnchoredPosition = anchored;
        if (MovementType == MovementType.Clamped) Clamp();
        UpdateBars();
        RaiseIfMoved();
    }

    /// <summary>Moves clamped content back so the viewport shows no gap (content smaller than the view sits at its pivot side).</summary>
    public void Clamp()
    {
        if (Content is null) return;
        var (c, v) = GetBounds();
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float cmin = axis == 0 ? c.X : c.Y, cmax = axis == 0 ? c.XMax : c.YMax;
            float vmin = axis == 0 ? v.X : v.Y, vmax = axis == 0 ? v.XMax : v.YMax;
            float excess = (vmax - vmin) - (cmax - cmin);
            float pivot = axis == 0 ? Content.Pivot.X : Content.Pivot.Y;
            // Content smaller than the view is treated as if it filled it, with the spare length
            // shared out by pivot. Take a view of 0 to 100, content at 10 to 70 and pivot 1: the
            // range becomes -30 to 70, the offset is 30, and the content ends at 40 to 100,
            // against the top.
            if (excess > 0) { cmin -= excess * pivot; cmax += excess * (1 - pivot); }
            float o = 0;
            if (cmin > vmin) o = vmin - cmin;
            else if (cmax < vmax) o = vmax - cmax;
            if (axis == 0) offset.X = o; else offset.Y = o;
        }
        if (offset != Vector2.Zero)
        {
            // Offsets are in viewport units; the content's parent is the viewport in normal set-ups.
            Content.AnchoredPosition += offset;
        }
    }

    private void UpdateBars()
    {
        if (Content is null) return;
        _updatingBars = true;
        var (c, v) = GetBounds();
        if (_vbar is not null)
        {
            // The handle covers the visible share: a view of 100 over content of 400 gives 0.25.
            // Content of no height gives a full-length handle instead of a division by zero.
            _vbar.Size = c.Height > 0 ? Mathf.Clamp01(v.Height / c.Height) : 1f;
            _vbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
        if (_hbar is not null)
        {
            _hbar.Size = c.Width > 0 ? Mathf.Clamp01(v.Width / c.Width) : 1f;
            _hbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        _updatingBars = false;
    }

    private void RaiseIfMoved()
    {
        var n = NormalizedPosition;
        if (n == _lastNormalized) return;
        _lastNormalized = n;
        OnValueChanged.Invoke(n);
    }

    protected override void LateUpdate()
    {
        // During a drag the position is left to OnDrag, which does the same clamping and reporting
        // through SetContentPosition.
        if (Content is null || _dragging) return;
        if (MovementType == MovementType.Clamped) Clamp();
        UpdateBars();
        RaiseIfMoved();
    }

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled) return;
        Scroll(e.ScrollDelta);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        // A ray that gives no point on the viewport starts no drag, and OnDrag then ignores the
        // moves that follow.
        if (!ViewRect.RayToLocalPoint(e.Ray, out _dragStartPointer, out _)) return;
        _dragStartContent = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is null) return;
        if (!ViewRect.RayToLocalPoint(e.Ray, out var p, out _)) return;
        // Measured from the start of the drag rather than from the last move, so movement lost to
        // clamping doesn't add up and the content stays in step with the pointer when it returns.
        SetContentPosition(_dragStartContent + (p - _dragStartPointer));
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;
}
