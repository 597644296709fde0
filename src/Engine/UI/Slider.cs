/*
 * Provides two pointer-driven widgets on top of Selectable: a slider over any numeric range and a
 * scroll bar over 0 to 1 with a sized handle. In both, a press or drag turns the pointer's ray
 * into a fraction of the track and assigns it to a value property, whose Set limits it, redraws
 * and notifies only on a real change. The visuals are placed by writing anchors, which are
 * fractions of the parent rectangle, so pointer positions are measured in that parent as well.
 * SetValueWithoutNotify takes the same path without the event, which lets a scroll view update its
 * bar without being called back.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Which way a slider or scroll bar grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, set by pointer (press and drag) or code; optionally whole numbers.</summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _whole;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Moved to the value.</summary>
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => _min;
        // Set returns early when the value itself is unaffected, yet the handle must still move:
        // raising the maximum from 10 to 20 with the value at 5 takes the fraction from 0.5 to
        // 0.25. Hence the separate UpdateVisuals call. If the new limit does change the value,
        // OnValueChanged is raised.
        set { if (_min != value) { _min = value; Set(_value, true); UpdateVisuals(); } }
    }

    public float MaxValue
    {
        get => _max;
        set { if (_max != value) { _max = value; Set(_value, true); UpdateVisuals(); } }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _whole;
        set { if (_whole != value) { _whole = value; Set(_value, true); UpdateVisuals(); } }
    }

    public float Value
    {
        get => _whole ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 between minimum and maximum.</summary>
    public float NormalizedValue
    {
        // An empty range reads as 0. The fraction comes from the rounded Value, so with whole
        // numbers on a 0 to 10 range, setting 0.37 stores 4 and reads back 0.4, and the handle
        // snaps.
        get => _min == _max ? 0f : Mathf.InverseLerp(_min, _max, Value);
        set => Value = _min + (_max - _min) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the limits are sorted first.
        // This lets a range run backwards, such as 10 down to 0, where a normalised 0.25 means
        // 7.5.
        v = Math.Clamp(v, MathF.Min(_min, _max), MathF.Max(_min, _max));
        // MathF.Round takes halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
        if (_whole) v = MathF.Round(v);
        return v;
    }

    protected void Set(float input, bool sendCallback)
    {
        float v = Clamp(input);
        // Compared after clamping and rounding, so dragging past an end or within one whole number
        // causes no redraw and no event.
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value within the limits without notifying. The visuals are then
        // refreshed separately, because Set skips them when the value was already right.
        Set(_value, false);
        UpdateVisuals();
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Places the fill and handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is not null)
        {
            var min = FillRect.AnchorMin; var max = FillRect.AnchorMax;
            // Only the anchors along the slider's axis change; the other axis keeps its layout. At
            // 0.3 a reversed fill spans 0.7 to 1 and its handle sits at 0.7, while a normal fill
            // spans 0 to 0.3.
            if (Reversed) { Set(ref min, axis, 1 - n); Set(ref max, axis, 1); }
            else { Set(ref min, axis, 0); Set(ref max, axis, n); }
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect is not null)
        {
            var min = HandleRect.AnchorMin; var max = HandleRect.AnchorMax;
            float p = Reversed ? 1 - n : n;
            Set(ref min, axis, p); Set(ref max, axis, p);
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    /// <summary>The rectangle the pointer position is measured in: the handle's or the fill's parent, else the slider itself.</summary>
    private RectTransform ClickRect =>
        HandleRect?.ParentRect ?? FillRect?.ParentRect ?? GameObject.GetRectTransform();

    private void UpdateDrag(PointerEventData e)
    {
        var rt = ClickRect;
        if (!rt.RayToLocalPoint(e.Ray, out var local, out _)) return;
        var r = rt.Rect;
        // The rectangle's own origin is subtracted because local coordinates needn't start at 0:
        // with Y at -50, height 100 and a local Y of 25, the fraction is 0.75, or 0.25 once
        // reversed. A track without length counts as 0 before the reversal.
        float t = Vertical ? (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (local.X - r.X) / r.Width : 0);
        if (Reversed) t = 1 - t;
        NormalizedValue = Mathf.Clamp01(t);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        // The base call comes first so the pressed state is shown before the value jumps to the
        // pointer. It ignores the press when the slider isn't interactable, and the check below
        // keeps the value unchanged too.
        base.OnPointerDown(e);
        if (IsActiveAndEnabled && IsInteractable()) UpdateDrag(e);
    }

    /// <summary>
    /// Nothing to remember here, since each drag step works from the pointer's absolute position.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) UpdateDrag(e);
    }
}

/// <summary>A handle of <see cref="Size"/> moved along a track by a 0..1 value; scroll views read and write it.</summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler
{
    /// <summary>
    /// Holds the unstepped value between 0 and 1; stepping is applied only when Value is read, so
    /// changing NumberOfSteps loses no precision.
    /// </summary>
    private float _value, _size = 0.2f;

    public UiEvent<float> OnValueChanged { get; } = new();
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.BottomToTop;
    /// <summary>0 for a continuous bar, else the number of positions.</summary>
    public int NumberOfSteps { get; set; }

    public float Value
    {
        get
        {
            float v = _value;
            // Five steps give positions a quarter apart: 0.3 * 4 rounds to 1 and reads as 0.25. A
            // count of 1 would divide by zero, so it is treated as continuous.
            if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>Handle length as a fraction of the track.</summary>
    public float Size
    {
        get => _size;
        set { _size = Mathf.Clamp01(value); UpdateVisuals(); }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float input, bool sendCallback)
    {
        // Old and new are compared as stepped values. With five steps, going from 0.3 to 0.35
        // updates the stored value but still reads 0.25, so nothing is redrawn or raised.
        float old = Value;
        _value = Mathf.Clamp01(input);
        if (old == Value) return;
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(Value);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        if (HandleRect is null) return;
        float v = Reversed ? 1 - Value : Value;
        // The handle's start travels only over the track it leaves free, which keeps its far end
        // within the track. With size 0.2 and value 0.5 it spans 0.4 to 0.6.
        float start = v * (1 - _size);
        var min = HandleRect.AnchorMin; var max = HandleRect.AnchorMax;
        if (Vertical) { min.Y = start; max.Y = start + _size; }
        else { min.X = start; max.X = start + _size; }
        HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
    }

    private void UpdateDrag(PointerEventData e)
    {
        var rt = HandleRect?.ParentRect ?? GameObject.GetRectTransform();
        if (!rt.RayToLocalPoint(e.Ray, out var local, out _)) return;
        var r = rt.Rect;
        float len = Vertical ? r.Height : r.Width;
        float pos = Vertical ? local.Y - r.Y : local.X - r.X;
        float free = len * (1 - _size);
        // Undoes the placement in UpdateVisuals with the handle's middle under the pointer. On a
        // track of 100 with size 0.2, 80 is free and a pointer at 50 gives (50 - 10) / 80 = 0.5. A
        // handle filling the track has nowhere to go, so the division is skipped.
        float t = free > 0 ? (pos - len * _size * 0.5f) / free : 0;
        if (Reversed) t = 1 - t;
        // Pointers within half a handle of either end give fractions outside 0 to 1 and are held
        // at the end. Assigning Value raises the event, through which an attached scroll view
        // moves its content.
        Value = Mathf.Clamp01(t);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsActiveAndEnabled && IsInteractable()) UpdateDrag(e);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) UpdateDrag(e);
    }
}
