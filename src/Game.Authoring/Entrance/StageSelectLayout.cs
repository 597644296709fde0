using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Authoring.Hud;
using Game.UI.Elements;

namespace Game.Authoring.Entrance;

/// <summary>
/// Builders the stage select's areas and pop-ups share: sprite buttons and toggles that take the current language's
/// sprites (fitted into their slot, since labels differ in width between languages), captions, scroll views and
/// pop-up canvases.
/// </summary>
internal static class StageSelectLayout
{
    public const SpriteAtlasUtil.Type Atlas = SpriteAtlasUtil.Type.OutGameStageSelect;

    public static readonly Color Dim = new(0.62f, 0.69f, 0.82f);
    public static readonly Color Ink = HudLayout.Ink;
    public static readonly Color Gold = new(1f, 0.8f, 0.3f);

    /// <summary>Sizes <paramref name="image"/> to its sprite scaled to fit inside <paramref name="slot"/> (never above <paramref name="maxScale"/>).</summary>
    public static void Fit(Image image, Vector2 slot, float maxScale = 1f)
    {
        if (image.Sprite is not { } sprite) return;
        float w = sprite.Rect.Width, h = sprite.Rect.Height;
        float scale = MathF.Min(maxScale, MathF.Min(slot.X / w, slot.Y / h));
        image.RectTransform.SizeDelta = new Vector2(w * scale, h * scale);
    }

    private static void FitWithTexts(Image image, Vector2 slot, float maxScale)
    {
        var actions = image.GameObject.GetComponent<LocalizationCallActions>() ?? image.GameObject.AddComponent<LocalizationCallActions>();
        actions.AddAction(() => Fit(image, slot, maxScale));
    }

    /// <summary>A button of the sprites <paramref name="sprite"/>, _hover, _pressed and _disabled, fitted into a slot of w × h.</summary>
    public static Button SpriteButton(Transform parent, string name, float x, float y, float w, float h, SpriteAtlasUtil.Type atlas, string sprite,
        float maxScale = 1f, UISoundUtility.SeType sound = UISoundUtility.SeType.Decision)
    {
        var button = EntranceLayout.SpriteSwapButton(parent, name, x, y, w, h, atlas, sprite, sound: sound);
        FitWithTexts(button.Image!, new Vector2(w, h), maxScale);
        return button;
    }

    /// <summary>
    /// A toggle of the sprites <paramref name="sprite"/>, _selected (while on), _hover, _pressed (held down) and
    /// _disabled, fitted into a slot of w × h; off at first. Its check image holds the other sprite, for a radio
    /// group that swaps them.
    /// </summary>
    public static Toggle SpriteToggle(Transform parent, string name, float x, float y, float w, float h, SpriteAtlasUtil.Type atlas, string sprite,
        string? selectedSprite = null, string? hoverSprite = null, string? pressedSprite = null, string? disabledSprite = null, float maxScale = 1f,
        UISoundUtility.SeType sound = UISoundUtility.SeType.Decision)
    {
        var image = HudLayout.Node(parent, name, x, y, w, h).AddComponent<Image>();
        var check = HudLayout.Node(image.Transform, "Check", 0, 0, w, h).AddComponent<Image>();
        check.RectTransform.Stretch();
        check.RaycastTarget = false;
        var toggle = image.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = image;
        toggle.Graphic = check;
        toggle.Transition = Transition.SpriteSwap;
        toggle.SetIsOnWithoutNotify(false);
        image.GameObject.AddComponent<LocalizationToggleEX>().localizeList.Add(new LocalizationToggleEX.Param
        {
            toggle = toggle,
            atlasType = atlas,
            defaultName = sprite,
            graphicName = selectedSprite ?? sprite + "_selected",
            highlightedName = hoverSprite ?? sprite + "_hover",
            pressedName = pressedSprite ?? sprite + "_pressed",
            selectedName = sprite,
            disabledName = disabledSprite ?? sprite + "_disabled",
        });
        FitWithTexts(image, new Vector2(w, h), maxScale);
        var sounds = image.GameObject.AddComponent<UISoundToggle>();
        sounds.toggle = toggle;
        sounds.type = sound;
        return toggle;
    }

    /// <summary>A caption sprite at (x, y), scaled; <paramref name="pivotX"/> 0 aligns its left edge there, 1 its right, 0.5 its centre.</summary>
    public static Image Caption(Transform parent, string name, float x, float y, SpriteAtlasUtil.Type atlas, string sprite, float scale = 1f, float pivotX = 0f)
    {
        var image = EntranceLayout.AtlasImage(parent, name, x, y, atlas, sprite, alignLeft: true);
        image.RectTransform.Pivot = new Vector2(pivotX, 0.5f);
        image.RectTransform.AnchoredPosition = new Vector2(x, y);
        image.Transform.LocalScale = new Vector3(scale, scale, 1f);
        return image;
    }

    /// <summary>A label; wrapped texts keep to their width.</summary>
    public static Text Label(Transform parent, string name, float x, float y, float w, float h, string text, float size,
        TextAnchor align = TextAnchor.MiddleLeft, Color? color = null, bool wrap = false)
    {
        var label = EntranceLayout.Label(parent, name, x, y, w, h, text, size, align, color);
        label.Wrap = wrap;
        return label;
    }

    /// <summary>
    /// A vertical scroll view of w × h at (x, y): a clipping viewport taking wheel, drag and stick, its content
    /// anchored at the top, and a thin scroll bar at its right edge.
    /// </summary>
    public static (ScrollRect Scroll, RectTransform Content, InputVerticalScroll Stick) ScrollView(Transform parent, string name, float x, float y, float w, float h,
        float wheelStep)
    {
        var view = HudLayout.Node(parent, name, x, y, w, h);
        var hit = view.AddComponent<Image>();
        hit.Color = new Color(0f, 0f, 0f, 0.001f);
        view.AddComponent<RectMask2D>();
        var content = HudLayout.Node(view.Transform, "Content", 0, 0, w, h).GetComponent<RectTransform>()!;
        content.SetAnchorsAndPivot(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
        content.SizeDelta = new Vector2(0f, h);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = wheelStep;

        var track = HudLayout.Panel(parent, name + "Bar", x + w / 2f + 12f, y, 12, h, new Color(1f, 1f, 1f, 0.06f));
        track.RaycastTarget = true;
        var area = HudLayout.Node(track.Transform, "Area", 0, 0, 12, h).GetComponent<RectTransform>()!;
        area.Stretch();
        var handle = HudLayout.Panel(area.Transform, "Handle", 0, 0, 12, 40, new Color(1f, 0.75f, 0.45f, 0.55f));
        handle.RectTransform.Stretch();
        handle.RaycastTarget = true;
        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle.RectTransform;
        bar.TargetGraphic = handle;
        bar.Direction = SliderDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;

        var stick = view.AddComponent<InputVerticalScroll>();
        stick.scrollRect = scroll;
        return (scroll, content, stick);
    }

    /// <summary>A pop-up canvas of <paramref name="size"/> pixels (drawn over the main screen, taking rays on the pop-up layer) with a framed plate.</summary>
    public static GameObject PopupCanvas(string name, Vector2 size)
    {
        var canvas = HudLayout.Canvas(name, null, size, EntranceLayout.MetresPerPixel, Vector3.Zero, EntranceLayout.PopupSortingOrder);
        HudLayout.Framed(canvas.Transform, "Plate", 0, 0, size.X, size.Y, new Color(0.05f, 0.06f, 0.1f, 0.96f), EntranceLayout.EdgeColor, 5f);
        return canvas;
    }
}
