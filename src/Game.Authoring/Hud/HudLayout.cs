using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Authoring.Hud;

/// <summary>Builders of the HUD's world-space canvases: panels, labels and buttons in canvas pixels (y up, centre origin).</summary>
internal static class HudLayout
{
    public static readonly Color Ink = new(0.96f, 0.97f, 1f);
    public static readonly Color Dim = new(0.62f, 0.69f, 0.82f);
    public static readonly Color Gold = new(1f, 0.82f, 0.2f);
    public static readonly Color Cyan = new(0.078431375f, 0.9254902f, 1f);
    public static readonly Color PanelColor = new(0.04f, 0.06f, 0.12f, 0.82f);
    public static readonly Color EdgeColor = new(0.3f, 0.75f, 1f, 0.9f);

    /// <summary>A world-space canvas of <paramref name="size"/> pixels, <paramref name="metresPerPixel"/> each.</summary>
    public static GameObject Canvas(string name, Transform? parent, Vector2 size, float metresPerPixel, Vector3 localPosition, int sortingOrder = 10)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().SizeDelta = size;
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = new Vector3(metresPerPixel);
        go.AddComponent<Canvas>().SortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        return go;
    }

    public static GameObject Node(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return go;
    }

    public static Image Panel(Transform parent, string name, float x, float y, float w, float h, Color color)
    {
        var image = Node(parent, name, x, y, w, h).AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A panel with a thin coloured edge around it.</summary>
    public static Image Framed(Transform parent, string name, float x, float y, float w, float h, Color fill, Color edge, float edgeWidth = 4f)
    {
        var frame = Panel(parent, name, x, y, w, h, edge);
        Panel(frame.Transform, "Fill", 0, 0, w - 2 * edgeWidth, h - 2 * edgeWidth, fill);
        return frame;
    }

    /// <summary>A label in the current language's font (the English font when no string database is installed).</summary>
    public static Text Label(Transform parent, string name, float x, float y, float w, float h, string text, float size,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var label = Node(parent, name, x, y, w, h).AddComponent<Text>();
        label.FontSize = size;
        label.Alignment = align;
        label.Wrap = false;
        label.Color = color ?? Ink;
        label.RaycastTarget = false;
        label.Value = text;
        AttachFont(label);
        return label;
    }

    public static void AttachFont(Text label)
    {
        // No string database (a bare test scene): the English font below.
        if (StringDatabase.IsInstalled) StringDatabase.AttachFont(label);
        if (label.Font is null && FontAuthoring.Library() is { } library && library.TryGet(FontAuthoring.LanguageFontNames[0], out var font))
            label.Font = font;
    }

    /// <summary>The string of <paramref name="id"/> in the current language, or <paramref name="fallback"/> without a database.</summary>
    public static string Str(StringDatabase.IDs id, string fallback) =>
        StringDatabase.IsInstalled ? StringDatabase.GetString(id) : fallback;

    /// <summary>
    /// The tints of a plate the pointer uses: under the pointer it lights up warm, plainly apart from its neighbours;
    /// pressed it darkens.
    /// </summary>
    public static ColorBlock PlateColors
    {
        get
        {
            var colors = ColorBlock.Default;
            colors.HighlightedColor = new Color(1.6f, 1.35f, 0.75f);
            colors.PressedColor = new Color(0.75f, 0.75f, 0.75f);
            colors.DisabledColor = new Color(0.55f, 0.55f, 0.55f, 0.8f);
            return colors;
        }
    }

    /// <summary>A button: a rounded plate in its colour with a label, tinted on hover and press.</summary>
    public static Button Button(Transform parent, string name, float x, float y, float w, float h, string text, Color color)
    {
        var plate = Node(parent, name, x, y, w, h).AddComponent<Image>();
        plate.Sprite = HudSprites.Plate((int)w, (int)h);
        plate.Color = color;
        var button = plate.GameObject.AddComponent<Button>();
        button.Colors = PlateColors;
        Label(plate.Transform, "Label", 0, 0, w - 20, h, text, h * 0.42f);
        return button;
    }
}
