/*
 * Builds the detail panel of the selected music and connects it to the stage list. Build fills a
 * StageDetailView with empty texts, an image without a sprite and the marks, then adds the
 * difficulty and mode toggles, the notices and the start button. DifficultyToggles and ModeToggles
 * each return a controller, which Build passes with the detail's own controller to the
 * StageSelectViewController. That list is looked up under the area's parent, so it must exist
 * before Build runs.
 */
using System.Numerics;
using Constants;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Authoring.Hud;
using Game.UI.Elements;
using static Game.Authoring.Entrance.StageSelectLayout;

namespace Game.Authoring.Entrance;

/// <summary>
/// The detail of the selected music on the right of the stage select canvas: its picture, length and tempo, name,
/// best score and rating with the perfect or full-combo mark, the difficulty and mode toggles with the mode's notice,
/// and the start button.
/// </summary>
internal static class StageDetailArea
{
    /// <summary>Fills <paramref name="area"/> (640 × 780 canvas pixels) and hands its panels to the stage list.</summary>
    internal static void Build(RectTransform area)
    {
        var t = area.Transform;
        var view = area.GameObject.AddComponent<StageDetailView>();

        // The frame is 8 larger than the picture in each direction and is added before it, which
        // leaves a border of 4 on every side.
        HudLayout.Panel(t, "PictureFrame", -110, 278, 408, 233, EntranceLayout.EdgeColor);
        view.pic_image = HudLayout.Node(t, "Picture", -110, 278, 400, 225).AddComponent<Image>();
        view.pic_image.RaycastTarget = false;
        Caption(t, "LengthCaption", 110, 350, Atlas, "caption_length", 0.9f);
        // The label's x is its centre, so 110 + 100 with a width of 200 starts the text at 110,
        // flush with its caption. The other left-aligned values here add half their width in the
        // same way.
        view.musicLengthText = Label(t, "Length", 110 + 100, 306, 200, 52, "", 44, TextAnchor.MiddleLeft);
        Caption(t, "TempoCaption", 110, 246, Atlas, "caption_tempo", 0.9f);
        view.bpmText = Label(t, "Tempo", 110 + 100, 202, 200, 52, "", 44, TextAnchor.MiddleLeft);

        view.musicNameText = Label(t, "Name", 0, 128, 620, 60, "", 46, TextAnchor.MiddleLeft, Gold);
        HudLayout.Panel(t, "Rule", 0, 92, 620, 2, new Color(1f, 1f, 1f, 0.2f));
        Caption(t, "HighScoreCaption", -310, 62, Atlas, "caption_high_score", 0.9f);
        view.hiScoreText = Label(t, "HighScore", -310 + 160, 16, 320, 56, "", 48, TextAnchor.MiddleLeft);
        Caption(t, "RatingCaption", 40, 62, Atlas, "caption_rating", 0.9f);
        view.ratingText = Label(t, "Rating", 40 + 60, 16, 120, 56, "", 52, TextAnchor.MiddleLeft, Gold);
        // This mark and the full-combo mark sit at almost the same place beside the rating, so
        // they are alternatives: showing both would draw one over the other.
        var perfect = EntranceLayout.AtlasImage(t, "Perfect", 236, 16, Atlas, "mark_perfect", alignLeft: false);
        perfect.Transform.LocalScale = new Vector3(0.95f, 0.95f, 1f);
        view.perfectObj = perfect.GameObject;
        var fullCombo = EntranceLayout.AtlasImage(t, "FullCombo", 224, 16, Atlas, "mark_full_combo", alignLeft: false);
        fullCombo.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
        view.fullComboObj = fullCombo.GameObject;

        var levels = DifficultyToggles(t);
        var modeController = ModeToggles(t);
        // Both notices occupy the same rectangle, one per mode, and are kept as separate objects
        // so that the view can switch between them.
        view.modeNoticeNormal = Notice(t, "NoticeNormal", StringDatabase.IDs.Mode_Select_Notice_Normal);
        view.modeNoticeExercise = Notice(t, "NoticeExercise", StringDatabase.IDs.Mode_Select_Notice_Exercise);

        // The sprite may grow to 1.3 times its size but stays within the slot: one of 200 × 60
        // becomes 260 × 78, while one of 400 × 80 shrinks by 0.9 to 360 × 72.
        var start = SpriteButton(t, "Start", 0, -322, 360, 96, Atlas, "btn_start", maxScale: 1.3f);
        var gameStart = start.GameObject.AddComponent<GameStartController>();
        gameStart.startButton = start;
        gameStart.counterAttackSelectPopUpController = CounterAttackPopup.Template;

        var controller = area.GameObject.AddComponent<StageDetailController>();
        controller.stageDetailView = view;
        controller.localizationCallActions = area.GameObject.AddComponent<LocalizationCallActions>();

        // Searches everything under the area's parent, inactive objects included. An area without
        // a parent, or one built before the stage list, ends in the exception rather than in a
        // list with unset controllers.
        var list = t.Parent?.GameObject.GetComponentInChildren<StageSelectViewController>(includeInactive: true)
            ?? throw new InvalidOperationException("The stage detail is built beside no stage list");
        list.stageDetailController = controller;
        list.levelUnlockedController = levels;
        list.inGameModeToggleController = modeController;
    }

    /// <summary>
    /// Builds the three difficulty toggles and returns the controller that the stage list needs;
    /// the difficulty controller stays on the node and is not passed on.
    /// </summary>
    private static LevelUnlockedController DifficultyToggles(Transform parent)
    {
        var node = HudLayout.Node(parent, "Difficulty", 0, -52, 640, 76);
        (string Sprite, DifficultyType Type)[] buttons = [("btn_beginner", DifficultyType.Easy), ("btn_standard", DifficultyType.Normal), ("btn_expert", DifficultyType.Hard)];
        var levelView = node.AddComponent<LevelUnlockedView>();
        var toggles = node.AddComponent<ToggleController>();
        levelView.toggleController = toggles;
        var difficulty = node.AddComponent<DifficultyToggleController>();
        for (int i = 0; i < buttons.Length; i++)
        {
            // Steps of 212 from the middle place the toggles at -212, 0 and 212; at 204 wide they
            // leave gaps of 8 and span 628 of the 640 available. A fourth entry would not fit.
            var toggle = SpriteToggle(node.Transform, buttons[i].Type.ToString(), (i - 1) * 212, 0, 204, 72, Atlas, buttons[i].Sprite);
            var item = toggle.GameObject.AddComponent<DifficultyToggleView>();
            item.difficultyToggle = toggle;
            item.difficultyType = buttons[i].Type;
            // The same index i is used in the level view, the toggle controller and the difficulty
            // controller, so the order of the buttons array must stay the same for all three. The
            // two indexed collections must already have room for three entries.
            levelView.levelToggleButton[i] = toggle;
            toggles.toggles.Add(toggle);
            difficulty.difficultyToggleView[i] = item;
        }
        var controller = node.AddComponent<LevelUnlockedController>();
        controller.levelUnLockedView = levelView;
        return controller;
    }

    private static InGameModeToggleController ModeToggles(Transform parent)
    {
        var node = HudLayout.Node(parent, "Mode", 0, -140, 640, 76);
        var toggles = node.AddComponent<ToggleController>();
        (string Sprite, InGameModeType Mode)[] modes = [("btn_mode_normal", InGameModeType.Normal), ("btn_mode_ziruvodad", InGameModeType.Ziruvodad)];
        var items = new List<InGameModeToggleItemView>();
        for (int i = 0; i < modes.Length; i++)
        {
            // Offsets of half a step centre the pair: i = 0 gives -158 and i = 1 gives 158, with
            // 16 between toggles 300 wide.
            var toggle = SpriteToggle(node.Transform, modes[i].Mode.ToString(), (i - 0.5f) * 316, 0, 300, 72, Atlas, modes[i].Sprite);
            var item = toggle.GameObject.AddComponent<InGameModeToggleItemView>();
            item.toggle = toggle;
            item.inGameModeType = modes[i].Mode;
            // Toggles and item views are added in the same pass, so an index means the same mode
            // in both lists.
            toggles.toggles.Add(toggle);
            items.Add(item);
        }
        var controller = node.AddComponent<InGameModeToggleController>();
        controller.toggleController = toggles;
        controller.itemViewList = items;
        return controller;
    }

    private static GameObject Notice(Transform parent, string name, StringDatabase.IDs id)
    {
        // Two lines between the mode toggles and the start button.
        var label = EntranceLayout.LocalizedLabel(parent, name, 0, -224, 620, 84, id, 30, TextAnchor.MiddleCenter, Dim);
        // Long translations break at the width of 620. The box reaches from -182 down to -266, 8
        // above the start button's slot, so there is little room to make it taller.
        label.Wrap = true;
        label.LineSpacing = 0.85f;
        return label.GameObject;
    }
}
