using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Authoring.Hud;
using Game.UI.Elements;

namespace Game.Authoring.Entrance;

/// <summary>
/// Where the hub's canvases stand around the player (feet at the origin, eyes about 1.5 m up, looking along +z)
/// and the builders the hub areas share. Every canvas faces the eye at 2.1 to 2.4 m and fits, with its neighbours,
/// in the view of a 16:9 window without turning the head (the stage select within ±27° ahead, the side panels
/// from 30° to 50°). Canvas units are pixels, y up, origin at the centre.
/// </summary>
internal static class EntranceLayout
{
    /// <summary>Metres per canvas pixel of the main screen's canvases.</summary>
    public const float MetresPerPixel = 0.0017f;

    /// <summary>The stage select canvas straight ahead: the stage list on its left, the detail on its right.</summary>
    public static readonly Vector3 StageSelectPosition = new(0f, 1.5f, 2.4f);
    public static readonly Vector2 StageSelectSize = new(1440f, 900f);

    /// <summary>The stage list's place on the stage select canvas (location tabs and music rows).</summary>
    public static readonly Vector2 StageListPosition = new(-330f, 0f);
    public static readonly Vector2 StageListSize = new(760f, 880f);

    /// <summary>The detail's place on the stage select canvas (music, difficulty, mode, records, start).</summary>
    public static readonly Vector2 StageDetailPosition = new(385f, 45f);
    public static readonly Vector2 StageDetailSize = new(640f, 780f);

    /// <summary>The enemy costume button's place, under the detail.</summary>
    public static readonly Vector2 CostumeButtonPosition = new(385f, -395f);
    public static readonly Vector2 CostumeButtonSize = new(640f, 80f);

    /// <summary>The fitness panel on the left, turned towards the eye.</summary>
    public static readonly Vector3 FitnessPosition = SidePosition(-1f);
    public const float FitnessYaw = -SideAngle;
    public static readonly Vector2 FitnessSize = new(460f, 900f);

    /// <summary>The ranking panel on the right, turned towards the eye.</summary>
    public static readonly Vector3 RankingPosition = SidePosition(1f);
    public const float RankingYaw = SideAngle;
    public static readonly Vector2 RankingSize = new(460f, 900f);

    /// <summary>Degrees from straight ahead to the side panels' centres, and their distance from the eye's axis.</summary>
    public const float SideAngle = 40f, SideDistance = 2.3f;

    private static Vector3 SidePosition(float side) =>
        new(side * SideDistance * MathF.Sin(SideAngle * MathF.PI / 180f), 1.5f, SideDistance * MathF.Cos(SideAngle * MathF.PI / 180f));

    /// <summary>The bar below the stage select with the options and quit buttons.</summary>
    public static readonly Vector3 MenuBarPosition = new(0f, 0.62f, 2.35f);
    public static readonly Vector2 MenuBarSize = new(1000f, 110f);
    public static readonly Vector2 OptionsButtonPosition = new(-250f, 0f);
    public static readonly Vector2 QuitButtonPosition = new(250f, 0f);
    public static readonly Vector2 MenuButtonSize = new(460f, 96f);

    /// <summary>Where pop-ups open: in front of the main screen, nearer the eye.</summary>
    public static readonly Vector3 PopupPosition = new(0f, 1.5f, 1.9f);

    /// <summary>The canvas sorting order of the main screen; pop-ups draw above it.</summary>
    public const int MainSortingOrder = 10;
    public const int PopupSortingOrder = 40;

    public static readonly Color PlateColor = new(0.05f, 0.06f, 0.1f, 0.86f);
    public static readonly Color EdgeColor = new(0.95f, 0.55f, 0.2f, 0.9f);
    public static readonly Color AreaColor = new(0.1f, 0.12f, 0.18f, 0.7f);

    /// <summary>A main-screen canvas under <paramref name="parent"/>, yawed towards the eye, with a framed plate.</summary>
    public static GameObject Canvas(Transform parent, string name, Vector3 position, Vector2 size, float yaw = 0f)
    {
        var canvas = HudLayout.Canvas(name, parent, size, MetresPerPixel, position, MainSortingOrder);
        canvas.Transform.LocalRotation = Rotation.Euler(new Vector3(0f, yaw, 0f));
        HudLayout.Framed(canvas.Transform, "Plate", 0, 0, size.X, size.Y, PlateColor, EdgeColor, 4f);
        return canvas;
    }

    /// <summary>An empty, named place on a canvas that an area's builder fills.</summary>
    public static RectTransform Place(Transform parent, string name, Vector2 position, Vector2 size) =>
        HudLayout.Node(parent, name, position.X, position.Y, size.X, size.Y).GetComponent<RectTransform>()!;

    /// <summary>
    /// An image of a sprite of the current language's atlas of <paramref name="atlas"/>, sized to the sprite and
    /// left-aligned at (x, y); it takes the language's sprite again whenever the texts are refreshed.
    /// </summary>
    public static Image AtlasImage(Transform parent, string name, float x, float y, SpriteAtlasUtil.Type atlas, string sprite, bool alignLeft = true)
    {
        var image = HudLayout.Node(parent, name, x, y, 10, 10).AddComponent<Image>();
        image.RaycastTarget = false;
        if (alignLeft) image.RectTransform.Pivot = new Vector2(0f, 0.5f);
        var localize = image.GameObject.AddComponent<LocalizationImage>();
        localize.localizeList.Add(new LocalizationImage.Param { image = image, atlasType = atlas, spriteName = sprite });
        // Captions differ in width between languages: the rectangle follows the sprite.
        image.GameObject.AddComponent<LocalizationCallActions>().AddAction(image.SetNativeSize);
        return image;
    }

    /// <summary>
    /// A sprite-swap button of w × h at (x, y) drawn by the language's <paramref name="atlas"/> sprites
    /// <paramref name="sprite"/> (at rest), _hover, <paramref name="sprite"/> + <paramref name="pressedSuffix"/>
    /// (held down) and _disabled, with <paramref name="sound"/> when clicked (none for None).
    /// </summary>
    public static Button SpriteSwapButton(Transform parent, string name, float x, float y, float w, float h, SpriteAtlasUtil.Type atlas, string sprite,
        string pressedSuffix = "_pressed", UISoundUtility.SeType sound = UISoundUtility.SeType.Decision)
    {
        var image = HudLayout.Node(parent, name, x, y, w, h).AddComponent<Image>();
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Transition = Transition.SpriteSwap;
        image.GameObject.AddComponent<LocalizationSelectable>().localizeList.Add(new LocalizationSelectable.Param
        {
            selectable = button,
            atlasType = atlas,
            defaultName = sprite,
            highlightedName = sprite + "_hover",
            pressedName = sprite + pressedSuffix,
            selectedName = sprite,
            disabledName = sprite + "_disabled",
        });
        if (sound != UISoundUtility.SeType.None) image.GameObject.AddComponent<UISoundButton>().type = sound;
        return button;
    }

    /// <summary>A text label in the current language's font (see <see cref="HudLayout.Label"/>).</summary>
    public static Text Label(Transform parent, string name, float x, float y, float w, float h, string text, float size,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null) => HudLayout.Label(parent, name, x, y, w, h, text, size, align, color);

    /// <summary>A label whose text is the string <paramref name="id"/> of the current language, refreshed with the texts.</summary>
    public static Text LocalizedLabel(Transform parent, string name, float x, float y, float w, float h, StringDatabase.IDs id, float size,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var label = Label(parent, name, x, y, w, h, "", size, align, color);
        label.GameObject.AddComponent<LocalizationPlainText>().localizeTextList.Add(new LocalizationPlainText.Pair { label = label, stringId = id });
        return label;
    }
}
