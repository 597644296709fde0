using System.Numerics;

namespace Engine.UI;

/// <summary>What a ray hit on a canvas.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public Graphic? Graphic;
    public Canvas? Canvas;
    public float Distance;
    /// <summary>Distance to the canvas plane (orders hits of different canvases).</summary>
    public float CanvasDistance;
    public Vector3 WorldPosition;
    public int SortingOrder;
    public int Depth;

    public readonly bool IsValid => GameObject is not null;
}

/// <summary>The state of one pointer as events see it.</summary>
public sealed class PointerEventData
{
    public PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }
    /// <summary>The ray of this frame.</summary>
    public Ray Ray { get; internal set; }
    /// <summary>Screen position for screen-driven pointers (mouse, touch); zero for rays.</summary>
    public Vector2 Position { get; internal set; }
    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }
    /// <summary>The object the pointer is over (the hit object).</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (its down handler), if any.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object hit when the press began.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>The object that receives drag events.</summary>
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>The object that would receive the click.</summary>
    public GameObject? PointerClick { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public int ClickCount { get; internal set; }
    /// <summary>Objects the pointer is inside, from the hit object up to the root.</summary>
    public List<GameObject> Hovered { get; } = new();
    /// <summary>Set by a handler to stop the event from reaching later handlers of the same object.</summary>
    public bool Used { get; set; }
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>Sends pointer events to the handlers of an object, or of the first ancestor that has one.</summary>
public static class ExecuteEvents
{
    [ThreadStatic] private static List<IEventSystemHandler>? _scratch;

    /// <summary>Calls every active handler of type T on the object, in component order; returns whether there was one.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData e, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (target is null || !target.ActiveInHierarchy) return false;
        var list = _scratch ??= new List<IEventSystemHandler>(8);
        int start = list.Count;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T h && comps[i].IsActiveAndEnabled) list.Add(h);
        int end = list.Count;
        for (int i = start; i < end; i++)
        {
            try { call((T)list[i], e); }
            catch (Exception ex) { EngineContext.Current.ReportException($"UI event handler on '{target.Name}'", ex); }
        }
        list.RemoveRange(start, end - start);
        return end > start;
    }

    /// <summary>The object itself or its nearest ancestor with an active handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? target) where T : class, IEventSystemHandler
    {
        for (var t = target?.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!go.ActiveInHierarchy) continue;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return go;
        }
        return null;
    }

    /// <summary>Sends to the handler found by <see cref="GetEventHandler{T}"/>; returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? target, PointerEventData e, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var h = GetEventHandler<T>(target);
        if (h is not null) Execute(h, e, call);
        return h;
    }

    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, e) => h.OnScroll(e);
}
