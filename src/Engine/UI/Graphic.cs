namespace Engine.UI;

/// <summary>Base of everything a canvas draws: colour, ray-hit flag and the state its canvas computes each frame.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;
    private Color _color = Color.White;

    /// <summary>Base colour (multiplied with the sprite or glyphs).</summary>
    public Color Color
    {
        get => _color;
        set { _color = value; SetDirty(); }
    }

    /// <summary>Whether rays can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour applied by a selectable's tint transition (white when none).</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>Extra alpha set by widgets (a toggle's check mark fades with it).</summary>
    public float CanvasAlpha { get; set; } = 1f;

    public RectTransform RectTransform => _rect ??= GameObject.GetRectTransform();

    /// <summary>The canvas that drew this graphic last (null before its first frame).</summary>
    public Canvas? Canvas => OwnerCanvas ?? GetComponentInParent<Canvas>();

    /// <summary>Bumped when what is drawn changes (texts re-layout on it).</summary>
    public int Version { get; private set; }

    internal Canvas? OwnerCanvas;
    /// <summary>Index in its canvas's draw list: higher is on top.</summary>
    public int Depth { get; internal set; }
    internal float GroupAlpha = 1f;
    internal bool GroupBlocksRaycasts = true;

    /// <summary>The nearest mask above this graphic, as of its canvas's last rebuild.</summary>
    public RectMask2D? ClipMask { get; internal set; }

    /// <summary>Colour as drawn: base × tint, alpha scaled by canvas groups and <see cref="CanvasAlpha"/>.</summary>
    public Color DrawColor
    {
        get
        {
            var c = _color * TintColor;
            c.A *= CanvasAlpha * GroupAlpha;
            return c;
        }
    }

    protected override void Awake() => _rect ??= GameObject.GetRectTransform();

    protected void SetDirty() => Version++;

    /// <summary>Whether a ray hits this graphic, and how far along the ray.</summary>
    public virtual bool Raycast(in Ray ray, out float distance) => RectTransform.ContainsRay(ray, out distance);

    /// <summary>Sets the tint at once (transitions call it).</summary>
    public void CrossFadeColor(Color target) => TintColor = target;

    /// <summary>Sets <see cref="CanvasAlpha"/> at once.</summary>
    public void CrossFadeAlpha(float alpha) => CanvasAlpha = alpha;
}
