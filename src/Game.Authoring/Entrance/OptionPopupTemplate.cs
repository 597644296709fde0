/*
 * Builds the options pop-up and, as a second template, the row that stands for one gauntlet. Build
 * adds the pop-up controller, the view and the view controller, then walks a list that pairs each
 * tab sprite with a page builder. The page builders make their widgets with the shared helpers
 * below and store them in the one OptionView, through which the view controller reaches them.
 * Positions are pixels from the parent's centre. No saved setting is read here; the widgets are
 * only made and linked.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Authoring.Hud;
using Game.UI.Elements;
using static Game.Authoring.Entrance.EntranceLayout;

namespace Game.Authoring.Entrance;

/// <summary>
/// The options pop-up: tabs over five pages (game: height with its measure, language, vibration; sound: music and
/// effect volume, hit sound; gauntlets; fitness: body weight, sex, age, daily calorie goal; the game guide) and the
/// OK button that closes it. Captions come from the string table, the tabs and buttons from the option atlas.
/// </summary>
internal static class OptionPopupTemplate
{
    /// <summary>
    /// Static fields are set in the order they are written, and Build reads Size and the colours
    /// declared below. It must therefore not run while this class is still being initialised.
    /// </summary>
    public static readonly Template Template = new("OptionPopup", Build);

    /// <summary>A gauntlet row of the gauntlet page (the page makes one per further gauntlet).</summary>
    public static readonly Template GauntletRowTemplate = new("OptionGauntletRow", BuildGauntletRow);

    /// <summary>
    /// The pages are 1220 wide, so 40 pixels of the pop-up stay free on each side of them.
    /// </summary>
    public static readonly Vector2 Size = new(1300f, 860f);
    private const float PageWidth = 1220f, PageHeight = 560f;

    /// <summary>Where a row's caption ends and its widget begins (page pixels from the centre).</summary>
    private const float CaptionLeft = -590f, CaptionWidth = 380f, WidgetX = 170f;

    /// <summary>
    /// Measures of the gauntlet list: a row and its gap take 116 + 8 = 124 pixels.
    /// </summary>
    private const float RowHeight = 116f, RowWidth = 960f, RowGap = 8f;

    /// <summary>Between the tabs' centres: the widest tab label of any language fits.</summary>
    private const float TabSpacing = 240f;

    private static readonly Color Ink = HudLayout.Ink;
    private static readonly Color Dark = new(0.08f, 0.07f, 0.05f);
    private static readonly Color Orange = new(1f, 0.62f, 0.2f);
    private static readonly Color Plate = new(0.16f, 0.18f, 0.26f);

    private static GameObject Build()
    {
        var canvas = PopupLayout.Canvas("OptionPopup", Size);
        var t = canvas.Transform;
        // First, so that it lays the pages out before the widgets on the hidden ones start.
        var popup = canvas.AddComponent<OptionPopupController>();
        popup.canvasGroup = canvas.AddComponent<CanvasGroup>();
        // The view is still empty when the controller gets it. The page builders fill the same
        // object later in this method, so the controller must not rely on its fields before Build
        // ends.
        var view = canvas.AddComponent<OptionView>();
        var controller = canvas.AddComponent<OptionViewController>();
        controller.View = view;
        popup.viewController = controller;

        LocalizedLabel(t, "Title", -360, 375, 520, 70, StringDatabase.IDs.Option, 56, TextAnchor.MiddleLeft, PopupLayout.HeadingColor);
        var tabs = HudLayout.Node(t, "Tabs", 0, 298, PageWidth, 70);
        // The frame covers y 240 down to -320. The tabs above it end at 263, and the OK button is
        // centred below it at -370.
        var pages = HudLayout.Framed(t, "Pages", 0, -40, PageWidth, PageHeight, AreaColor, new Color(1f, 1f, 1f, 0.12f), 2f).Transform;

        (string Tab, Action<Transform, OptionView> Page)[] categories =
        [
            ("tab_game", GamePage),
            ("tab_sound", SoundPage),
            ("tab_gauntlet", GauntletPage),
            ("tab_fitness", FitnessPage),
            ("tab_guide", GuidePage),
        ];
        // Centres five tabs on the pop-up: they stand at -480, -240, 0, 240 and 480. The factor is
        // half of one less than the number of tabs, so a sixth tab would need -2.5.
        float x = -2f * TabSpacing;
        foreach (var (sprite, build) in categories)
        {
            var tab = Tab(tabs.Transform, sprite, x);
            x += TabSpacing;
            // Only the object's name is derived here: "tab_game" gives "Page_game".
            var page = HudLayout.Node(pages, sprite.Replace("tab_", "Page_", StringComparison.Ordinal), 0, 0, PageWidth, PageHeight);
            build(page.Transform, view);
            // Tab and page are added in the same pass, so an index means the same category in both
            // lists. Adding to only one of them would pair later tabs with the wrong pages.
            view.categoryToggles.Add(tab);
            view.categoryTargets.Add(page);
        }
        // After the tabs, so that their sprites are set before the first tab is chosen.
        var group = tabs.AddComponent<ToggleController>();
        foreach (var tab in view.categoryToggles) group.Register(tab);

        popup.closeButton = PopupLayout.AtlasButton(t, "CloseButton", Size.X / 2f - 170f, -370, SpriteAtlasUtil.Type.OutGamePopup, "btn_ok", 1.1f);
        // Made unseen and locked: the frame it is made in is drawn before it starts and opens.
        popup.canvasGroup.Alpha = 0f;
        // Build leaves the pop-up transparent and this button locked, so whatever opens it has to
        // raise the alpha and make the button interactable again.
        popup.closeButton.Interactable = false;
        return canvas;
    }

    // ---- pages

    private static void GamePage(Transform page, OptionView view)
    {
        Caption(page, 180, StringDatabase.IDs.Option_Game_Height);
        view.userHeightSlider = Slider(page, "UserHeightSlider", 180, fractional: false, unit: "cm");
        view.autoSettingUserHeightButton = PopupLayout.AtlasButton(page, "AutoSettingUserHeightButton", WidgetX + 280, 85, SpriteAtlasUtil.Type.OutGamePopup, "btn_measure");
        var note = LocalizedLabel(page, "HeightNote", -150, 85, 720, 60, StringDatabase.IDs.Option_Game_Height_Notes, 28, TextAnchor.MiddleLeft, HudLayout.Dim);
        note.Wrap = true;

        Caption(page, -40, StringDatabase.IDs.Option_Game_Language);
        // The order here becomes the order of the stepper's itemList, so code that turns an index
        // into a language must use the same order.
        string[] names = ["lang_english", "lang_japanese", "lang_schinese", "lang_tchinese", "lang_russian", "lang_korean"];
        // Select is lazy: no image exists until ChangeState walks the sequence and calls each
        // function with its list as parent. Walking it a second time would build a second set.
        view.languageChangeStateButton = ChangeState(page, "LanguageChangeStateButton", -40,
            names.Select(n => (Func<Transform, GameObject>)(parent => AtlasImage(parent, n, 0, 0, SpriteAtlasUtil.Type.OutGameOption, n, alignLeft: false).GameObject)));

        Caption(page, -170, StringDatabase.IDs.Option_Game_Vibration);
        view.vibrationToggle = Choice(page, "VibrationToggle", -170);
    }

    /// <summary>
    /// Volumes are fractional, so their sliders set isFloat, and the null unit leaves out the unit
    /// label.
    /// </summary>
    private static void SoundPage(Transform page, OptionView view)
    {
        Caption(page, 160, StringDatabase.IDs.Option_Sound_MusicVolume);
        view.bgmVolumeSlider = Slider(page, "BgmVolumeSlider", 160, fractional: true, unit: null);
        Caption(page, 20, StringDatabase.IDs.Option_Sound_SeVolume);
        view.seVolumeSlider = Slider(page, "SeVolumeSlider", 20, fractional: true, unit: null);
        Caption(page, -120, StringDatabase.IDs.Option_Sound_HitSound);
        view.hitSoundToggle = Choice(page, "HitSoundToggle", -120);
    }

    /// <summary>
    /// Four rows, 130 pixels apart and centred on the page: 195, 65, -65 and -195. A caption box is
    /// 120 high, so 10 pixels remain between two captions.
    /// </summary>
    private static void FitnessPage(Transform page, OptionView view)
    {
        Caption(page, 195, StringDatabase.IDs.Option_Fitness_Weight);
        view.bodyWeightSlider = Slider(page, "BodyWeightSlider", 195, fractional: false, unit: "kg");
        Caption(page, 65, StringDatabase.IDs.Option_Fitness_Sex);
        // Index 0 is woman and index 1 is man in the stepper; reordering this array changes what a
        // stored index would select.
        StringDatabase.IDs[] sexes = [StringDatabase.IDs.Option_Fitness_Sex_Woman, StringDatabase.IDs.Option_Fitness_Sex_Male];
        view.sexChangeStateButton = ChangeState(page, "SexChangeStateButton", 65,
            sexes.Select(id => (Func<Transform, GameObject>)(parent => LocalizedLabel(parent, id.ToString(), 0, 0, 300, 64, id, 40).GameObject)));
        Caption(page, -65, StringDatabase.IDs.Option_Fitness_Age);
        view.ageSlider = Slider(page, "AgeSlider", -65, fractional: false, unit: null);
        Caption(page, -195, StringDatabase.IDs.Option_Fitness_Calorie);
        view.objectiveCaloriesSlider = Slider(page, "ObjectiveCaloriesSlider", -195, fractional: false, unit: "kcal");
    }

    private static void GauntletPage(Transform page, OptionView view)
    {
        // The viewport spans x -510 to 470 and is 520 high. The scroll bar is centred at 500, to
        // the right of it.
        var scroll = HudLayout.Node(page, "Scroll", -20, 0, RowWidth + 20, PageHeight - 40);
        // Clips the rows that lie outside the viewport, which would otherwise show over the rest
        // of the pop-up.
        scroll.AddComponent<RectMask2D>();
        // The pointer is over the list anywhere in it, between the rows too.
        var hit = scroll.AddComponent<Image>();
        // Zero alpha makes the image invisible while it stays there as a target for the pointer.
        hit.Color = new Color(1f, 1f, 1f, 0f);
        var rect = scroll.AddComponent<ScrollRect>();
        // Made one row high, for the first row added below; it has to grow as more rows come in.
        var content = HudLayout.Node(scroll.Transform, "Content", 0, 0, RowWidth, RowHeight);
        var contentRect = content.GetComponent<RectTransform>()!;
        // Anchored and pivoted at the top centre, so the content keeps its top edge in place and
        // extends downwards when its height changes.
        contentRect.SetAnchorsAndPivot(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        contentRect.AnchoredPosition = Vector2.Zero;
        rect.Content = contentRect;
        rect.ScrollSensitivity = 40f;

        var bar = HudLayout.Panel(page, "Scrollbar", RowWidth / 2f + 20f, 0, 16, PageHeight - 60, new Color(1f, 1f, 1f, 0.12f));
        bar.RaycastTarget = true;
        var handle = HudLayout.Panel(bar.Transform, "Handle", 0, 0, 16, 0, Orange);
        // The anchors give the handle the full width and the lowest fifth of the bar, 100 of its
        // 500 pixels, as a starting size. The zero SizeDelta below removes the 16 pixels it was
        // made with, which would be added to the anchored width.
        handle.RectTransform.SetAnchorsAndPivot(new Vector2(0f, 0f), new Vector2(1f, 0.2f), new Vector2(0.5f, 0.5f));
        handle.RectTransform.SizeDelta = Vector2.Zero;
        var scrollbar = bar.GameObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle.RectTransform;
        scrollbar.TargetGraphic = handle;
        rect.VerticalScrollbar = scrollbar;
        var stick = scroll.AddComponent<InputVerticalScroll>();
        stick.scrollRect = rect;

        var list = page.GameObject.AddComponent<OptionGauntletViewController>();
        list.content = content.Transform;
        list.viewItemTemplate = GauntletRowTemplate;
        // The step from one row to the next includes the row itself: with 124, the third row
        // starts 248 pixels below the first.
        list.rowSpacing = RowHeight + RowGap;
        list.verticalScroll = stick;
        // The first row is built directly and is already in the content as the default item; the
        // template serves the further ones. Both use BuildGauntletRow, so a change there reaches
        // all of them.
        var first = BuildGauntletRow();
        first.Transform.SetParent(content.Transform, false);
        list.defaultViewItem = first.GetComponent<OptionGauntletViewItem>();
        // Left without members here, unlike the tab group: the row toggles still have to be
        // registered with it.
        list.toggleController = page.GameObject.AddComponent<ToggleController>();
        view.gauntletViewController = list;
    }

    private static void GuidePage(Transform page, OptionView view)
    {
        var guide = page.GameObject.AddComponent<GameGuideView>();
        guide.baseButton = PopupLayout.AtlasButton(page, "BaseButton", -330, 200, SpriteAtlasUtil.Type.OutGameOption, "btn_basic");
        guide.distantButton = PopupLayout.AtlasButton(page, "DistantButton", 0, 200, SpriteAtlasUtil.Type.OutGameOption, "btn_remote");
        guide.proximityButton = PopupLayout.AtlasButton(page, "ProximityButton", 330, 200, SpriteAtlasUtil.Type.OutGameOption, "btn_melee");
        // The page starts with the base text, so it is not blank before a button is pressed. The
        // table must hold a row at BaseRow, or the index throws while the pop-up is being built.
        guide.guideText = Label(page, "GuideText", 0, -50, PageWidth - 120, 380, GameGuideTexts.Table.List[GameGuideView.BaseRow].text_english, 34, TextAnchor.UpperLeft);
        guide.guideText.Wrap = true;
        guide.stringTable = GameGuideTexts.Table;
    }

    // ---- widgets

    // A caption longer than its place (as some languages have) takes a second line.
    private static void Caption(Transform page, float y, StringDatabase.IDs id) =>
        LocalizedLabel(page, "Caption_" + id, CaptionLeft + CaptionWidth / 2f, y, CaptionWidth, 120, id, 40, TextAnchor.MiddleLeft).Wrap = true;

    /// <summary>
    /// The one place where the minus, plus, left and right buttons get their plate colour and click
    /// sound.
    /// </summary>
    private static Button PlateButton(Transform parent, string name, float x, float y, float w, float h, string text)
    {
        var button = HudLayout.Button(parent, name, x, y, w, h, text, Plate);
        button.GameObject.AddComponent<UISoundButton>().type = UISoundUtility.SeType.Select;
        return button;
    }

    /// <summary>A slider with − and + step buttons that repeat while held, and its value.</summary>
    private static UISliderEX Slider(Transform page, string name, float y, bool fractional, string? unit)
    {
        // Centred at 170 and 760 wide, so its left edge is at -210, just where the caption's box
        // ends. Inside it: minus button -368 to -292, track -280 to 110, plus button 122 to 198,
        // value 215 to 365.
        var root = HudLayout.Node(page, name, WidgetX, y, 760, 90);
        var ex = root.AddComponent<UISliderEX>();
        ex.isFloat = fractional;
        ex.leftStepButton = StepButton(root.Transform, "LeftStepButton", -330, "-");
        ex.rightStepButton = StepButton(root.Transform, "RightStepButton", 160, "+");

        // The area that takes the pointer is 390 × 80, though the bar drawn in it is only 370 ×
        // 14, which makes the thin bar easier to hit. Its image is fully transparent.
        var track = HudLayout.Node(root.Transform, "Slider", -85, 0, 390, 80);
        var hit = track.AddComponent<Image>();
        hit.Color = new Color(1f, 1f, 1f, 0f);
        HudLayout.Panel(track.Transform, "Background", 0, 0, 370, 14, new Color(1f, 1f, 1f, 0.18f));
        var fillArea = HudLayout.Node(track.Transform, "FillArea", 0, 0, 370, 14);
        var fill = HudLayout.Panel(fillArea.Transform, "Fill", 0, 0, 0, 0, Orange);
        // Anchored to all four corners with no extra size, the fill covers whatever part of its
        // area the anchors span; the slider gets it as FillRect to adjust that.
        fill.RectTransform.SetAnchorsAndPivot(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f));
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var handleArea = HudLayout.Node(track.Transform, "HandleArea", 0, 0, 370, 0);
        var handle = HudLayout.Panel(handleArea.Transform, "Handle", 0, 0, 30, 56, Ink);
        // Both anchors are one point, so the handle keeps its 30 × 56 size even though its area
        // has no height. The area's 370 pixels match the drawn bar, so the handle's centre can
        // reach either end.
        handle.RectTransform.SetAnchorsAndPivot(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f));
        var slider = track.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        ex.slider = slider;

        ex.sliderValueText = Label(root.Transform, "Value", 290, 0, 150, 70, "0", 42, TextAnchor.MiddleRight);
        // A null unit, as for volume and age, makes no label at all.
        if (unit is not null) Label(root.Transform, "Unit", 420, -4, 100, 60, unit, 30, TextAnchor.MiddleLeft, HudLayout.Dim);
        return ex;
    }

    private static UIStepButton StepButton(Transform parent, string name, float x, string sign)
    {
        var button = PlateButton(parent, name, x, 0, 76, 76, sign);
        // Relies on HudLayout.Button putting a Text under the button; without one this line
        // throws.
        button.GetComponentInChildren<Text>()!.FontSize = 48;
        // A repeat needs both the press that starts it and the release that ends it. The entries
        // get no handlers here; the trigger is passed to the step button, which can reach them
        // through it.
        var trigger = button.GameObject.AddComponent<EventTrigger>();
        trigger.Triggers.Add(new EventTrigger.Entry(EventTriggerType.PointerDown));
        trigger.Triggers.Add(new EventTrigger.Entry(EventTriggerType.PointerUp));
        var step = button.GameObject.AddComponent<UIStepButton>();
        step.button = button;
        step.eventTrigger = trigger;
        return step;
    }

    /// <summary>Off and On side by side; the chosen side is lit and cannot be clicked.</summary>
    private static UIChoiceToggle Choice(Transform page, string name, float y)
    {
        // Off is centred at -230 and On at 0, each 210 wide, which leaves a 20-pixel gap. The
        // labels are the hit sound's Off and On strings, and the vibration row shows the same
        // ones.
        var root = HudLayout.Node(page, name, WidgetX, y, 760, 90);
        var choice = root.AddComponent<UIChoiceToggle>();
        (choice.stateOff_Toggle, choice.stateOff_text) = ChoiceSide(root.Transform, "Off", -230, StringDatabase.IDs.Option_Sound_HitSound_Off);
        (choice.stateOn_Toggle, choice.stateOn_text) = ChoiceSide(root.Transform, "On", 0, StringDatabase.IDs.Option_Sound_HitSound_On);
        choice.stateOnTextColor = Dark;
        choice.stateOffTextColor = Ink;
        return choice;
    }

    /// <summary>
    /// Makes one side as a plate with a toggle on it and returns the toggle with its label, so that
    /// Choice can link both.
    /// </summary>
    private static (Toggle, Text) ChoiceSide(Transform parent, string name, float x, StringDatabase.IDs id)
    {
        var plate = HudLayout.Panel(parent, name, x, 0, 210, 76, Plate);
        plate.RaycastTarget = true;
        var lit = HudLayout.Panel(plate.Transform, "Lit", 0, 0, 210, 76, Orange);
        var toggle = plate.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = plate;
        // The toggle shows its Graphic only while it is on, so the orange panel covers the plate
        // on the chosen side. The label is made after the panel so that it is drawn over the
        // orange.
        toggle.Graphic = lit;
        toggle.Colors = HudLayout.PlateColors;
        var text = LocalizedLabel(plate.Transform, "Label", 0, 0, 200, 70, id, 38);
        return (toggle, text);
    }

    /// <summary>A left/right stepper over the items <paramref name="items"/> build, one shown at a time.</summary>
    private static UIChangeState ChangeState(Transform page, string name, float y, IEnumerable<Func<Transform, GameObject>> items)
    {
        var root = HudLayout.Node(page, name, WidgetX, y, 760, 90);
        var state = root.AddComponent<UIChangeState>();
        state.leftButton = PlateButton(root.Transform, "LeftButton", -330, 0, 76, 76, "<");
        state.rightButton = PlateButton(root.Transform, "RightButton", 160, 0, 76, 76, ">");
        var list = HudLayout.Node(root.Transform, "Items", -85, 0, 320, 80);
        state.listRoot = list.Transform;
        // Each function runs once, in order, and its object is added at the same index. The items
        // are all left active in the same place; showing one at a time is up to UIChangeState.
        foreach (var item in items) state.itemList.Add(item(list.Transform));
        return state;
    }

    /// <summary>
    /// Used by the row template and called directly for the first row. It returns a row without a
    /// parent or any gauntlet's data: name and condition are empty, and the picture has no sprite.
    /// </summary>
    private static GameObject BuildGauntletRow()
    {
        var row = new GameObject("GauntletRow");
        var rect = row.AddComponent<RectTransform>();
        // Hangs from the top centre of its parent, as the content itself does, so a row's offset
        // is measured down from the top of the list.
        rect.SetAnchorsAndPivot(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        rect.SizeDelta = new Vector2(RowWidth, RowHeight);
        var plate = row.AddComponent<Image>();
        plate.Color = Plate;
        var toggle = row.AddComponent<Toggle>();
        toggle.TargetGraphic = plate;
        toggle.Colors = HudLayout.PlateColors;
        // Sets the starting state without raising the change event, so making a row does not count
        // as choosing it.
        toggle.SetIsOnWithoutNotify(false);
        row.AddComponent<UISoundToggle>().type = UISoundUtility.SeType.Decision;
        var item = row.AddComponent<OptionGauntletViewItem>();
        item.toggle = toggle;
        // The chosen row: a warm wash with a bar down its left edge.
        var selected = HudLayout.Panel(row.Transform, "Selected", 0, 0, RowWidth, RowHeight, new Color(1f, 0.62f, 0.2f, 0.2f));
        HudLayout.Panel(selected.Transform, "Bar", -RowWidth / 2f + 5f, 0, 10, RowHeight, Orange);
        // The highlight is given to the item and not to the toggle as its Graphic, so the item has
        // to show and hide it.
        item.selectedView = selected.GameObject;
        // Centred 70 pixels in from the row's left edge, at x -410; the lock icon uses the same x
        // so that it lies over the picture.
        var thumb = HudLayout.Node(row.Transform, "Thumbnail", -RowWidth / 2f + 70f, 0, 96, 96).AddComponent<Image>();
        // Lets the pointer pass through the picture to the row, whose toggle takes the click.
        thumb.RaycastTarget = false;
        item.thumbnail = thumb;
        // The box is placed by its centre, -480 + 140 + 190 = -150, so the name starts 140 pixels
        // from the row's left edge, clear of the picture, which ends at 118.
        item.nameText = Label(row.Transform, "Name", -RowWidth / 2f + 140f + 190f, 0, 380, 70, "", 40, TextAnchor.MiddleLeft);
        item.defaultTextColor = Ink;
        item.selectedTextColor = PopupLayout.HeadingColor;
        // A locked row is dimmed, with its lock over the picture and its condition beside the name.
        var locked = HudLayout.Panel(row.Transform, "Locked", 0, 0, RowWidth, RowHeight, new Color(0.02f, 0.02f, 0.04f, 0.7f));
        AtlasImage(locked.Transform, "Lock", -RowWidth / 2f + 70f, 0, SpriteAtlasUtil.Type.OutGameGauntlet, "icon_lock", alignLeft: false);
        // Up to three lines of the condition, large enough to read in every language.
        item.lockedText = Label(locked.Transform, "LockedText", RowWidth / 2f - 230f, 0, 440, RowHeight - 8, "", 28, TextAnchor.MiddleLeft, HudLayout.Dim);
        item.lockedText.Wrap = true;
        item.lockedText.LineSpacing = 0.8f;
        // The cover is made after the picture and the name so that it is drawn over both and dims
        // them.
        item.lockedView = locked.GameObject;
        item.localizationCallActions = row.AddComponent<LocalizationCallActions>();
        return row;
    }

    /// <summary>
    /// A category tab: its plain sprite, the hover sprite under the pointer, the pressed sprite while held, and the
    /// selected sprite as its check, which the tab group swaps in while the tab is chosen.
    /// </summary>
    private static Toggle Tab(Transform parent, string sprite, float x)
    {
        var go = HudLayout.Node(parent, sprite, x, 0, 200, 64);
        var background = go.AddComponent<Image>();
        var toggle = go.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Transition = Transition.SpriteSwap;
        // Every tab starts off, with no event raised; the choice of the first one is left to the
        // group made at the end of Build.
        toggle.SetIsOnWithoutNotify(false);
        // For "tab_game" the names are "tab_game_hover" and "tab_game_pressed", and the atlas must
        // have both. Selected and disabled reuse the plain sprite, because the chosen look comes
        // from the check image below.
        go.AddComponent<LocalizationSelectable>().localizeList.Add(new LocalizationSelectable.Param
        {
            selectable = toggle,
            atlasType = SpriteAtlasUtil.Type.OutGameOption,
            defaultName = sprite,
            highlightedName = sprite + "_hover",
            pressedName = sprite + "_pressed",
            selectedName = sprite,
            disabledName = sprite,
        });
        // The sprite depends on the language and so may its size; this action fits the image to
        // the sprite in place of the fixed 200 × 64.
        go.AddComponent<LocalizationCallActions>().AddAction(background.SetNativeSize);
        go.AddComponent<UISoundToggle>().type = UISoundUtility.SeType.Select;
        var check = HudLayout.Node(go.Transform, "Check", 0, 0, 200, 64).AddComponent<Image>();
        // The check lies over the tab, so it must not take the pointer away from the toggle
        // beneath it.
        check.RaycastTarget = false;
        check.GameObject.AddComponent<LocalizationImage>().localizeList.Add(new LocalizationImage.Param
        {
            image = check,
            atlasType = SpriteAtlasUtil.Type.OutGameOption,
            spriteName = sprite + "_selected",
        });
        // As the toggle's Graphic, the selected sprite is visible only while the tab is on.
        toggle.Graphic = check;
        return toggle;
    }
}
