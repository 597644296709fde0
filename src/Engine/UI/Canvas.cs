using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A world-space canvas: its rect transform is placed in the 3-D scene and its graphics are drawn in hierarchy order
/// (later siblings on top). Canvases are sorted by <see cref="SortingOrder"/>, then farthest first.
/// A canvas below another canvas in the hierarchy is drawn on its own.
/// </summary>
public sealed class Canvas : Behaviour
{
    private readonly List<Graphic> _graphics = new(64);
    private readonly List<Canvas> _nested = new(2);
    private RectTransform? _rect;

    /// <summary>Higher orders draw on top and are hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The camera the canvas is seen through (Camera.Main when null).</summary>
    public Engine.Rendering.Camera? WorldCamera { get; set; }

    public RectTransform RectTransform => _rect ??= GameObject.GetRectTransform();

    /// <summary>The graphics of this canvas in draw order, as of the last <see cref="Rebuild"/>.</summary>
    public IReadOnlyList<Graphic> Graphics => _graphics;

    /// <summary>Active canvases directly below this one in the hierarchy (drawn on their own), as of the last rebuild.</summary>
    public IReadOnlyList<Canvas> NestedCanvases => _nested;

    /// <summary>Frame of the last rebuild.</summary>
    internal int BuiltFrame = -1;

    protected override void Awake() => _rect ??= GameObject.GetRectTransform();

    protected override void OnEnable() => UiRegistry.Of().Canvases.Add(this);

    protected override void OnDisable() => UiRegistry.Of().Canvases.Remove(this);

    /// <summary>Rebuilds the draw list once per frame (call <see cref="Rebuild"/> to force it).</summary>
    public void EnsureBuilt()
    {
        int frame = EngineContext.Current.Time.FrameCount;
        if (BuiltFrame != frame) Rebuild();
    }

    /// <summary>Walks the hierarchy: active graphics in draw order with their canvas-group alpha and raycast blocking.</summary>
    public void Rebuild()
    {
        BuiltFrame = EngineContext.Current.Time.FrameCount;
        _graphics.Clear();
        _nested.Clear();
        // Groups above the canvas count too.
        float alpha = 1f;
        bool blocks = true;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            alpha *= g.Alpha;
            blocks &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups) break;
        }
        RectMask2D? mask = null;
        for (var t = Transform.Parent; t is not null && mask is null; t = t.Parent)
        {
            var m = t.GameObject.GetComponent<RectMask2D>();
            if (m is not null && m.IsActiveAndEnabled) mask = m;
        }
        Walk(Transform, alpha, blocks, mask, true);
    }

    private void Walk(Transform t, float alpha, bool blocks, RectMask2D? mask, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        RectMask2D? ownMask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is RectMask2D rm && rm.IsActiveAndEnabled) ownMask = rm;
            if (!isRoot && c is Canvas nested && nested.IsActiveAndEnabled)
            {
                _nested.Add(nested);
                return;
            }
            if (c is CanvasGroup g && g.IsActiveAndEnabled)
            {
                if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
                else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled)
            {
                gr.OwnerCanvas = this;
                gr.Depth = _graphics.Count;
                gr.GroupAlpha = alpha;
                gr.GroupBlocksRaycasts = blocks;
                gr.ClipMask = mask;
                _graphics.Add(gr);
            }
        }
        // A mask clips what is below it, not its own graphic.
        if (ownMask is not null)
        {
            ownMask.ParentMask = mask;
            mask = ownMask;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], alpha, blocks, mask, false);
    }

    /// <summary>Distance from a point (a camera) to the canvas origin, for sorting.</summary>
    public float DistanceTo(Vector3 point) => Vector3.Distance(Transform.Position, point);
}

/// <summary>Fades and switches a whole subtree: alpha, whether its widgets are interactable and whether it takes ray hits.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>When set, groups above this one have no effect on its subtree.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Per-engine lists of the UI: canvases, raycasters, selectables, event systems.</summary>
internal sealed class UiRegistry
{
    public readonly List<Canvas> Canvases = new();
    public readonly List<GraphicRaycaster> Raycasters = new();
    public readonly List<Selectable> Selectables = new();
    public readonly List<EventSystem> EventSystems = new();

    public static UiRegistry Of() => Of(EngineContext.Current);

    public static UiRegistry Of(EngineContext ctx)
    {
        var r = ctx.GetService<UiRegistry>();
        if (r is null)
        {
            r = new UiRegistry();
            ctx.SetService(r);
        }
        return r;
    }
}
