using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One frame of a pointer: its ray, whether its button is held, and scrolling (wheel or stick).</summary>
public struct PointerState
{
    /// <summary>False while the pointer is hidden or has no ray (its hover and press end).</summary>
    public bool Active;
    public Ray Ray;
    public bool Pressed;
    public Vector2 Scroll;
    /// <summary>Screen position for screen-driven pointers.</summary>
    public Vector2 ScreenPosition;
}

/// <summary>A pointer that gives a ray and a pressed state each frame (a hand's ray, the mouse).</summary>
public interface IPointerSource
{
    int PointerId { get; }
    void Read(out PointerState state);
}

/// <summary>The mouse as the UI reads it; the desktop backend installs one as an engine service.</summary>
public interface IMouseDevice
{
    /// <summary>Pixels from the top-left of the view.</summary>
    Vector2 Position { get; }
    Vector2 ViewSize { get; }
    bool LeftButton { get; }
    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    float Wheel { get; }
}

/// <summary>Touch points as the UI reads them.</summary>
public interface ITouchDevice
{
    int TouchCount { get; }
    /// <summary>Identifier and pixel position (top-left origin) of a touch.</summary>
    (int id, Vector2 position) GetTouch(int index);
    Vector2 ViewSize { get; }
}

/// <summary>Base of the event system's input modules.</summary>
public abstract class BaseInputModule : Behaviour
{
    /// <summary>Reads the devices and sends this frame's events.</summary>
    public abstract void Process(EventSystem eventSystem);
}

/// <summary>
/// Hover, press, click, drag and scroll for any number of ray pointers. <see cref="PointerEntered"/> is raised whenever
/// a pointer comes over a new object (the global pointer-enter hook).
/// </summary>
public abstract class PointerInputModule : BaseInputModule
{
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly Dictionary<int, Ray> _pressRays = new();
    private readonly List<RaycastResult> _hits = new(16);
    private readonly List<GameObject> _chain = new(16);

    /// <summary>Angle in degrees a held pointer must turn before a drag starts.</summary>
    public float DragThresholdDegrees { get; set; } = 1.5f;

    /// <summary>Raised with the object a pointer has just come over (after its enter handlers).</summary>
    public event Action<GameObject, PointerEventData>? PointerEntered;

    /// <summary>Whether any pointer is over a UI object.</summary>
    public bool IsAnyPointerOver
    {
        get
        {
            foreach (var p in _pointers.Values)
                if (p.PointerEnter is not null) return true;
            return false;
        }
    }

    /// <summary>The event data of a pointer, if it has been seen.</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.TryGetValue(pointerId, out var e) ? e : null;

    protected override void OnDisable()
    {
        // Hover and press end when the module is switched off.
        foreach (var e in _pointers.Values) Release(e, null, allowClick: false);
        foreach (var e in _pointers.Values) UpdateHover(e, null);
    }

    /// <summary>Runs the events of one pointer for this frame.</summary>
    protected void ProcessPointer(EventSystem es, int pointerId, in PointerState state)
    {
        if (!_pointers.TryGetValue(pointerId, out var e))
        {
            if (!state.Active) return;
            e = new PointerEventData(pointerId);
            _pointers[pointerId] = e;
        }
        if (!state.Active)
        {
            Release(e, null, allowClick: false);
            UpdateHover(e, null);
            e.PointerCurrentRaycast = default;
            return;
        }
        e.Ray = state.Ray;
        e.Position = state.ScreenPosition;
        es.RaycastAll(state.Ray, _hits);
        var first = _hits.Count > 0 ? _hits[0] : default;
        e.PointerCurrentRaycast = first;
        var hit = first.GameObject;

        UpdateHover(e, hit);

        if (state.Pressed && !e.IsPressed) Press(es, e, hit, first);
        else if (state.Pressed && e.IsPressed) Hold(e);
        else if (!state.Pressed && e.IsPressed) Release(e, hit, allowClick: true);

        if (state.Scroll != Vector2.Zero && hit is not null)
        {
            e.ScrollDelta = state.Scroll;
            ExecuteEvents.ExecuteHierarchy(hit, e, ExecuteEvents.Scroll);
            e.ScrollDelta = Vector2.Zero;
        }
    }

    /// <summary>Ends a pointer that no longer exists (a lifted touch): release, then exit.</summary>
    protected void RemovePointer(int pointerId, bool allowClick)
    {
        if (!_pointers.TryGetValue(pointerId, out var e)) return;
        Release(e, e.PointerCurrentRaycast.GameObject, allowClick);
        UpdateHover(e, null);
        _pointers.Remove(pointerId);
    }

    /// <summary>Ids of the pointers seen so far.</summary>
    protected IEnumerable<int> KnownPointers => _pointers.Keys;

    private void UpdateHover(PointerEventData e, GameObject? hit)
    {
        if (e.PointerEnter == hit && (hit is null || hit.ActiveInHierarchy)) return;
        // New chain: the hit object and its ancestors.
        _chain.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent) _chain.Add(t.GameObject);
        var hovered = e.Hovered;
        // Exit objects no longer under the pointer, deepest first.
        for (int i = 0; i < hovered.Count; i++)
        {
            var go = hovered[i];
            if (_chain.Contains(go)) continue;
            ExecuteEvents.Execute(go, e, ExecuteEvents.PointerExit);
        }
        var previous = e.PointerEnter;
        e.PointerEnter = hit;
        // Enter objects newly under the pointer, deepest first.
        for (int i = 0; i < _chain.Count; i++)
        {
            var go = _chain[i];
            if (hovered.Contains(go)) continue;
            ExecuteEvents.Execute(go, e, ExecuteEvents.PointerEnter);
        }
        hovered.Clear();
        hovered.AddRange(_chain);
        if (hit is not null && hit != previous) PointerEntered?.Invoke(hit, e);
    }

    private void Press(EventSystem es, PointerEventData e, GameObject? hit, in RaycastResult first)
    {
        e.IsPressed = true;
        e.Used = false;
        e.PointerPressRaycast = first;
        e.RawPointerPress = hit;
        e.Dragging = false;
        _pressRays[e.PointerId] = e.Ray;

        var selectTarget = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        if (selectTarget != es.CurrentSelectedGameObject) es.SetSelectedGameObject(selectTarget);

        var down = ExecuteEvents.ExecuteHierarchy(hit, e, ExecuteEvents.PointerDown);
        e.PointerClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        e.PointerPress = down ?? e.PointerClick;
        e.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        e.ClickCount = 0;
    }

    private void Hold(PointerEventData e)
    {
        if (e.PointerDrag is null) return;
        if (!e.Dragging)
        {
            var start = _pressRays.TryGetValue(e.PointerId, out var r) ? r.Direction : e.Ray.Direction;
            float cos = Math.Clamp(Vector3.Dot(start, e.Ray.Direction), -1f, 1f);
            if (MathF.Acos(cos) * Mathf.Rad2Deg < DragThresholdDegrees) return;
            ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.BeginDrag);
            e.Dragging = true;
            // Dragging something other than what was pressed cancels the press (a list scrolled under a button).
            if (e.PointerPress != e.PointerDrag && e.PointerPress is not null)
            {
                ExecuteEvents.Execute(e.PointerPress, e, ExecuteEvents.PointerUp);
                e.PointerPress = null;
                e.PointerClick = null;
            }
        }
        ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.Drag);
    }

    private void Release(PointerEventData e, GameObject? hit, bool allowClick)
    {
        if (!e.IsPressed) return;
        e.IsPressed = false;
        if (e.PointerPress is not null) ExecuteEvents.Execute(e.PointerPress, e, ExecuteEvents.PointerUp);
        var clickHere = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (allowClick && e.PointerClick is not null && e.PointerClick == clickHere)
        {
            e.ClickCount = 1;
            ExecuteEvents.Execute(e.PointerClick, e, ExecuteEvents.PointerClick);
        }
        if (e.Dragging && e.PointerDrag is not null) ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.EndDrag);
        e.Dragging = false;
        e.PointerPress = null;
        e.PointerClick = null;
        e.PointerDrag = null;
        e.RawPointerPress = null;
    }
}

/// <summary>Hand rays as pointers; the rig adds one source per hand.</summary>
public sealed class XRRayInputModule : PointerInputModule
{
    public List<IPointerSource> Sources { get; } = new();

    public override void Process(EventSystem eventSystem)
    {
        for (int i = 0; i < Sources.Count; i++)
        {
            Sources[i].Read(out var st);
            ProcessPointer(eventSystem, Sources[i].PointerId, st);
        }
    }
}

/// <summary>The mouse as a ray from the main camera through the cursor (the desktop's dominant-hand pointer).</summary>
public sealed class MouseInputModule : PointerInputModule
{
    /// <summary>Pointer id of the mouse.</summary>
    public const int MousePointerId = -1;

    private static readonly InputSystemMouse InputMouse = new();

    /// <summary>The device read each frame; the engine's <see cref="IMouseDevice"/> service when not set, else the input system's mouse.</summary>
    public IMouseDevice? Device { get; set; }

    /// <summary>Wheel units to scroll units.</summary>
    public float WheelScale { get; set; } = 1f;

    public override void Process(EventSystem eventSystem)
    {
        IMouseDevice? device = Device ?? EngineContext.Current.GetService<IMouseDevice>();
        if (device is null && Engine.Input.InputSystem.Current is not null) device = InputMouse;
        var camera = Camera.Main;
        PointerState st = default;
        if (device is not null && camera is not null && device.ViewSize.X > 0 && device.ViewSize.Y > 0)
        {
            st.Active = true;
            st.ScreenPosition = device.Position;
            st.Ray = camera.ScreenPointToRay(device.Position, device.ViewSize);
            st.Pressed = device.LeftButton;
            st.Scroll = new Vector2(0, device.Wheel * WheelScale);
        }
        ProcessPointer(eventSystem, MousePointerId, st);
    }
}

/// <summary>Touches as pointers, each pressed while it lasts; lifting a touch clicks.</summary>
public sealed class TouchInputModule : PointerInputModule
{
    private readonly HashSet<int> _seen = new();
    private readonly List<int> _gone = new();

    public ITouchDevice? Device { get; set; }

    public override void Process(EventSystem eventSystem)
    {
        var device = Device ?? EngineContext.Current.GetService<ITouchDevice>();
        var camera = Camera.Main;
        _seen.Clear();
        if (device is not null && camera is not null)
        {
            for (int i = 0; i < device.TouchCount; i++)
            {
                var (id, pos) = device.GetTouch(i);
                _seen.Add(id);
                var st = new PointerState { Active = true, Pressed = true, ScreenPosition = pos, Ray = camera.ScreenPointToRay(pos, device.ViewSize) };
                ProcessPointer(eventSystem, id, st);
            }
        }
        _gone.Clear();
        foreach (var id in KnownPointers)
            if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone) RemovePointer(id, allowClick: true);
    }
}
