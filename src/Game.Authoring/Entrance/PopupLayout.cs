using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Authoring.Hud;
using Game.UI.Elements;

namespace Game.Authoring.Entrance;

/// <summary>The builders the hub's queued pop-ups share: their canvas and plate, headings and atlas buttons.</summary>
internal static class PopupLayout
{
    public static readonly Color PopupPlateColor = new(0.05f, 0.06f, 0.1f, 0.96f);
    public static readonly Color HeadingColor = new(1f, 0.78f, 0.3f);

    /// <summary>A pop-up canvas of <paramref name="size"/> pixels that draws over the main screen, with a framed plate.</summary>
    public static GameObject Canvas(string name, Vector2 size)
    {
        var canvas = HudLayout.Canvas(name, null, size, EntranceLayout.MetresPerPixel, Vector3.Zero, EntranceLayout.PopupSortingOrder);
        HudLayout.Framed(canvas.Transform, "Plate", 0, 0, size.X, size.Y, PopupPlateColor, EntranceLayout.EdgeColor, 5f);
        return canvas;
    }

    /// <summary>The pop-up's heading (a string of the table) at its top, over a rule.</summary>
    public static Text Heading(Transform parent, Vector2 size, StringDatabase.IDs id)
    {
        var heading = EntranceLayout.LocalizedLabel(parent, "Heading", 0, size.Y / 2f - 62, size.X - 80, 70, id, 50, TextAnchor.MiddleCenter, HeadingColor);
        HudLayout.Panel(parent, "HeadingRule", 0, size.Y / 2f - 108, size.X - 80, 3, EntranceLayout.EdgeColor);
        return heading;
    }

    /// <summary>
    /// A button drawn by the sprites <paramref name="sprite"/> (plain, _hover, _pressed and _disabled) of the language's
    /// <paramref name="atlas"/>, centred at (x, y), sized to its sprite times <paramref name="scale"/>, with the
    /// decision sound.
    /// </summary>
    public static Button AtlasButton(Transform parent, string name, float x, float y, SpriteAtlasUtil.Type atlas, string sprite, float scale = 1f)
    {
        var button = EntranceLayout.SpriteSwapButton(parent, name, x, y, 220, 76, atlas, sprite);
        var plate = button.Image!;
        plate.Transform.LocalScale = new Vector3(scale);
        // Buttons differ in width between languages: the rectangle follows the sprite.
        plate.GameObject.AddComponent<LocalizationCallActions>().AddAction(plate.SetNativeSize);
        return button;
    }
}
