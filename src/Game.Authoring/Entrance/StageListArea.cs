using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Authoring.Hud;
using Game.UI.Elements;
using static Game.Authoring.Entrance.StageSelectLayout;

namespace Game.Authoring.Entrance;

/// <summary>
/// The stage list on the left of the stage select canvas: the row of location tabs, the chosen location's name, and
/// five of the ten music rows at a time in a scroll view with its bar.
/// </summary>
internal static class StageListArea
{
    public const float RowPitch = 140f, RowWidth = 722f, RowHeight = 132f;
    public const float TabPitch = 94f, TabWidth = 88f, TabHeight = 80f;

    /// <summary>Height of a row's name above its middle, clear of a locked row's condition below it.</summary>
    private const float NameY = 40f;

    private static readonly Color[] SelectedText = [new(0.12f, 0.07f, 0.02f), new(0.3f, 0.17f, 0.05f)];
    private static readonly Color[] DefaultText = [HudLayout.Ink, Dim];

    /// <summary>One music row; the list makes its ten rows of it.</summary>
    public static readonly Template RowTemplate = new("StageMusicRow", BuildRow);

    /// <summary>One location tab.</summary>
    public static readonly Template TabTemplate = new("LocationTab", BuildTab);

    /// <summary>Fills <paramref name="area"/> (760 × 880 canvas pixels).</summary>
    internal static void Build(RectTransform area)
    {
        var t = area.Transform;
        var controller = area.GameObject.AddComponent<StageSelectViewController>();

        var tabs = HudLayout.Node(t, "LocationTabs", 0, 388, 760, TabHeight);
        var locations = tabs.AddComponent<LocationListController>();
        locations.content = tabs.Transform;
        locations.toggleGroup = tabs.AddComponent<ToggleGroup>();
        locations.locationListItemTemplate = TabTemplate;
        locations.tabPitch = TabPitch;
        HudLayout.Panel(t, "TabRule", 0, 342, 760, 3, EntranceLayout.EdgeColor);
        locations.labelSelectedLocation = Label(t, "LocationName", -372 + 300, 310, 600, 56, "", 46, TextAnchor.MiddleLeft, Gold);
        controller.locationListController = locations;

        var (_, content, stick) = ScrollView(t, "MusicList", -12, -62, 730, 5 * RowPitch, RowPitch / 2f);
        controller.content = content;
        controller.verticalMusicScroll = stick;
        controller.rowPitch = RowPitch;
        controller.musicItemTemplate = RowTemplate;
        var first = RowTemplate.Instantiate(content.Transform);
        first.Name = "MusicItem0";
        controller.musicItemInfoBase = first.GetComponent<StageSelectView>();
        controller.toggleController = content.GameObject.AddComponent<ToggleController>();
    }

    private static GameObject BuildTab()
    {
        var tab = new GameObject("LocationTab");
        tab.AddComponent<RectTransform>().SizeDelta = new Vector2(TabWidth, TabHeight);
        var image = tab.AddComponent<Image>();
        var check = HudLayout.Node(tab.Transform, "Selected", 0, 0, TabWidth, TabHeight).AddComponent<Image>();
        check.RectTransform.Stretch();
        check.RaycastTarget = false;
        var toggle = tab.AddComponent<Toggle>();
        toggle.TargetGraphic = image;
        toggle.Graphic = check;
        toggle.Transition = Transition.SpriteSwap;
        toggle.SetIsOnWithoutNotify(false);
        var view = tab.AddComponent<LocationListItemView>();
        view.toggle = toggle;
        var sound = tab.AddComponent<UISoundToggle>();
        sound.toggle = toggle;
        sound.type = UISoundUtility.SeType.Select;
        view.sound = sound;
        return tab;
    }

    private static GameObject BuildRow()
    {
        var row = new GameObject("MusicItem");
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(RowWidth, RowHeight);
        var t = row.Transform;
        var plate = row.AddComponent<Image>();
        var check = HudLayout.Node(t, "Selected", 0, 0, RowWidth, RowHeight).AddComponent<Image>();
        check.RectTransform.Stretch();
        check.RaycastTarget = false;
        var toggle = row.AddComponent<Toggle>();
        toggle.TargetGraphic = plate;
        toggle.Graphic = check;
        toggle.Transition = Transition.SpriteSwap;
        toggle.SetIsOnWithoutNotify(false);
        row.AddComponent<LocalizationToggleEX>().localizeList.Add(new LocalizationToggleEX.Param
        {
            toggle = toggle,
            atlasType = Atlas,
            defaultName = "row_plate",
            graphicName = "row_plate_selected",
            highlightedName = "row_plate_hover",
            pressedName = "row_plate_pressed",
            selectedName = "row_plate",
            disabledName = "row_plate_locked",
        });
        var sound = row.AddComponent<UISoundToggle>();
        sound.toggle = toggle;
        sound.type = UISoundUtility.SeType.Decision;

        var view = row.AddComponent<StageSelectView>();
        view.musicItemToggle = toggle;
        view.selectedTextColor = SelectedText;
        view.defaultTextColor = DefaultText;
        const float left = -RowWidth / 2f;
        view.thumb_image = HudLayout.Node(t, "Thumbnail", left + 14 + 88, 0, 176, 99).AddComponent<Image>();
        view.thumb_image.RaycastTarget = false;
        const float textLeft = left + 206;
        view.musicNameText = Label(t, "Name", textLeft + 250, NameY, 500, 46, "", 38, TextAnchor.MiddleLeft, HudLayout.Ink);
        var detail = HudLayout.Node(t, "Detail", textLeft + 250, -24, 500, 40);
        view.detailGroup = detail;
        view.musicLengthText = Label(detail.Transform, "Length", -250 + 50, 0, 100, 40, "", 30, TextAnchor.MiddleLeft, Dim);
        view.slashText = Label(detail.Transform, "Slash", -250 + 112, 0, 24, 40, "/", 30, TextAnchor.MiddleCenter, Dim);
        view.bpmText = Label(detail.Transform, "Bpm", -250 + 134 + 80, 0, 160, 40, "", 30, TextAnchor.MiddleLeft, Dim);

        var mark = EntranceLayout.AtlasImage(t, "New", RowWidth / 2f - 62, 34, Atlas, "mark_new", alignLeft: false);
        mark.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        view.isNewImage = mark.GameObject;

        // The lock darkens what shows of the thumbnail above a band across the row, which covers the rest of it and
        // the length and tempo with the condition that opens the music, in two lines of a size that reads.
        var locked = HudLayout.Node(t, "Lock", 0, 0, RowWidth, RowHeight);
        const float bandTop = 16f, bandBottom = -RowHeight / 2f + 6f, thumbTop = 99f / 2f;
        HudLayout.Panel(locked.Transform, "Shade", left + 14 + 88, (bandTop + thumbTop) / 2f, 176, thumbTop - bandTop, new Color(0f, 0f, 0f, 0.6f));
        var icon = EntranceLayout.AtlasImage(locked.Transform, "Icon", left + 14 + 88, (bandTop + thumbTop) / 2f, Atlas, "icon_lock", alignLeft: false);
        icon.Transform.LocalScale = new Vector3(0.52f, 0.52f, 1f);
        HudLayout.Panel(locked.Transform, "Cover", 0, (bandTop + bandBottom) / 2f, RowWidth - 28, bandTop - bandBottom, new Color(0.07f, 0.07f, 0.09f, 1f));
        // Two lines of the condition take 78 units; their letters stay within the band.
        view.lockText = Label(locked.Transform, "Condition", 0, bandTop - 39f, RowWidth - 32, 78, "", 30,
            TextAnchor.MiddleLeft, new Color(1f, 0.78f, 0.55f), wrap: true);
        view.lockText.LineSpacing = 0.8f;
        view.isLockImage = locked;
        // The name draws over the band, so that its descenders are never covered.
        view.musicNameText.Transform.SetAsLastSibling();
        view.localizationCallActions = row.AddComponent<LocalizationCallActions>();
        return row;
    }
}
