using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Routes pointer input to the UI: each frame its current input module casts the pointers' rays through every enabled
/// <see cref="GraphicRaycaster"/> and sends enter, exit, down, up, click, drag and scroll events. Only the first enabled
/// input module on its object is used, so enabling one and disabling the others switches between XR rays, mouse and touch.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly Comparison<RaycastResult> Order = CompareResults;
    private readonly List<BaseInputModule> _modules = new(4);

    /// <summary>The most recently enabled event system.</summary>
    public static EventSystem? Current
    {
        get
        {
            if (!EngineContext.HasCurrent) return null;
            var list = UiRegistry.Of().EventSystems;
            return list.Count > 0 ? list[^1] : null;
        }
    }

    public GameObject? CurrentSelectedGameObject { get; private set; }

    /// <summary>The first active input module on this object.</summary>
    public BaseInputModule? CurrentInputModule
    {
        get
        {
            _modules.Clear();
            GameObject.GetComponents(_modules);
            foreach (var m in _modules)
                if (m.IsActiveAndEnabled) return m;
            return null;
        }
    }

    /// <summary>Makes <paramref name="module"/> the only enabled module of this object.</summary>
    public void SetInputModule(BaseInputModule module)
    {
        _modules.Clear();
        GameObject.GetComponents(_modules);
        foreach (var m in _modules) m.Enabled = m == module;
    }

    protected override void OnEnable() => UiRegistry.Of().EventSystems.Add(this);

    protected override void OnDisable() => UiRegistry.Of().EventSystems.Remove(this);

    protected override void Update()
    {
        CurrentInputModule?.Process(this);
        var selectables = UiRegistry.Of().Selectables;
        for (int i = 0; i < selectables.Count; i++) selectables[i].RefreshState();
    }

    /// <summary>Selects an object (deselecting the previous one).</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (CurrentSelectedGameObject == go) return;
        var old = CurrentSelectedGameObject;
        CurrentSelectedGameObject = go;
        if (old is not null) ExecuteOn<IDeselectHandler>(old, static h => h.OnDeselect());
        if (go is not null) ExecuteOn<ISelectHandler>(go, static h => h.OnSelect());
    }

    private static void ExecuteOn<T>(GameObject go, Action<T> call) where T : class
    {
        if (!IsAlive(go)) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T h && comps[i].IsActiveAndEnabled) call(h);
    }

    /// <summary>Every hit of a ray on enabled raycasters, nearest-on-top first.</summary>
    public void RaycastAll(in Ray ray, List<RaycastResult> results)
    {
        results.Clear();
        var casters = UiRegistry.Of().Raycasters;
        for (int i = 0; i < casters.Count; i++)
            if (casters[i].IsActiveAndEnabled) casters[i].Raycast(ray, results);
        if (results.Count > 1) results.Sort(Order);
    }

    private static int CompareResults(RaycastResult a, RaycastResult b)
    {
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Canvas != b.Canvas)
        {
            int d = a.CanvasDistance.CompareTo(b.CanvasDistance);
            if (d != 0) return d;
            // The later canvas draws on top.
            return b.Canvas!.CreationIndex.CompareTo(a.Canvas!.CreationIndex);
        }
        return b.Depth.CompareTo(a.Depth);
    }

    /// <summary>Whether any pointer of the current module is over a UI object.</summary>
    public bool IsPointerOverGameObject() => CurrentInputModule is PointerInputModule p && p.IsAnyPointerOver;
}

/// <summary>Casts rays against the graphics of the canvas on its object; disable it to make the canvas ignore rays.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    private Canvas? _canvas;

    /// <summary>Graphics seen from behind are not hit.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    protected override void OnEnable() => UiRegistry.Of().Raycasters.Add(this);

    protected override void OnDisable() => UiRegistry.Of().Raycasters.Remove(this);

    public Canvas? Canvas => _canvas ??= GetComponent<Canvas>();

    /// <summary>Appends this canvas's hits, and those of nested canvases without a raycaster of their own, unsorted.</summary>
    public void Raycast(in Ray ray, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        Raycast(canvas, ray, results, 0);
    }

    private void Raycast(Canvas canvas, in Ray ray, List<RaycastResult> results, int depth)
    {
        canvas.EnsureBuilt();
        var nested = canvas.NestedCanvases;
        for (int i = 0; i < nested.Count && depth < 16; i++)
            if (nested[i].GetComponent<GraphicRaycaster>() is null) Raycast(nested[i], ray, results, depth + 1);
        var ct = canvas.Transform;
        float canvasDistance = ray.IntersectPlane(ct.Position, ct.Forward, out var cd) ? cd : Vector3.Distance(ray.Origin, ct.Position);
        var graphics = canvas.Graphics;
        for (int i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (!g.RaycastTarget || !g.GroupBlocksRaycasts || !g.IsActiveAndEnabled) continue;
            if (IgnoreReversedGraphics)
            {
                var m = g.Transform.LocalToWorldMatrix;
                var facing = Vector3.Cross(new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23));
                if (Vector3.Dot(ray.Direction, facing) <= 0f) continue;
            }
            if (!g.Raycast(ray, out float dist)) continue;
            if (g.ClipMask is not null && !g.ClipMask.Admits(ray)) continue;
            results.Add(new RaycastResult
            {
                GameObject = g.GameObject,
                Graphic = g,
                Canvas = canvas,
                Distance = dist,
                CanvasDistance = canvasDistance,
                WorldPosition = ray.GetPoint(dist),
                SortingOrder = canvas.SortingOrder,
                Depth = g.Depth,
            });
        }
    }
}
