/*
 * Drives the options pop-up on a headless hub through its real widgets and checks what reaches the
 * save data, the save files, the sound manager and the command bus. A test usually calls Open,
 * which starts the hub and presses the options button, then changes sliders or toggles, and calls
 * Close, which waits until the pop-up is gone. Most settings live in the pop-up's model until it
 * closes, while vibration and the gauntlet go to the save data at once. The fixture's BusProbe
 * shows when input is switched off and on, and OptionsProbe shows the language and fitness
 * commands.
 */
using System.Reflection;
using Constants;
using Engine;
using Engine.UI;
using Game.Tests.Scenes;
using Module;
using quelm.SaveDatas;
using quelm.Sound;

namespace Game.Tests.Entrance;

/// <summary>Records the options' commands to the runner and the fitness panel, and the saves they ask for.</summary>
internal sealed class OptionsProbe : IOptionLanguageChange, IFitnessViewController
{
    /// <summary>
    /// Both kinds of command share one list, so a test that expects just "fitness" also proves that
    /// no language change was sent.
    /// </summary>
    public readonly List<string> Log = new();

    public OptionsProbe(CommandManager bus)
    {
        var invoker = bus.CreateCommandInvoker();
        invoker.RegisterReceiver(typeof(OptionLanguageChangeCommand), this);
        invoker.RegisterReceiver(typeof(FitnessViewRefreshCommand), this);
    }

    public void OnLanguageChange(LocalizationUtil.Language language) => Log.Add($"language {language}");
    public void OnRefresh() => Log.Add("fitness");
}

/// <summary>The options pop-up on the real hub UI: its working copy, what it saves and when input comes back.</summary>
public sealed class OptionsTests : IDisposable
{
    private readonly HubFixture _f = new();
    private readonly OptionsProbe _probe;

    public OptionsTests()
    {
        _probe = new OptionsProbe(CommandManager.Instance!);
        // The shipped bounds of every setting (the fixture's table has the defaults only).
        var shipped = Game.Authoring.MasterDataAuthoring.Shipped.Tables.OfType<SystemDataTable>().First().List;
        // Writes into the list of the loaded table, so the hub sees the new rows. It has to happen
        // before the hub starts and reads them. Row 1 stays the fixture's own; the auto-measure
        // test takes its expected height from there.
        var rows = MasterDataLoader.Instance!.GetTable<SystemDataTable>()!.List;
        rows[0] = shipped[0];
        rows[2] = shipped[2];
        // Gives the tests a definite starting value, so that a later choice of Woman counts as a
        // change.
        SystemSaveData.Sex = UserSpec.Sex.Male;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Filled by the first call that needs the hub and kept from then on, so one test never starts
    /// two hubs.
    /// </summary>
    private RunnerEntrance _runner = null!;

    /// <summary>
    /// Starts the hub, presses the options button and runs until the pop-up has opened; with
    /// <paramref name="deleteFiles"/> the save files the hub's start wrote are deleted first.
    /// </summary>
    private (OptionPopupController Popup, OptionViewController Options, OptionView View) Open(bool deleteFiles = false)
    {
        _runner ??= _f.StartReady();
        // Deletion must come after the start, because the start itself writes the files. Once they
        // are gone, a file that exists later was written by the pop-up.
        if (deleteFiles) DeleteFiles();
        var call = _runner.UIObject!.GetComponentsInChildren<OptionCallButton>(true).Single();
        call.button!.Press();
        // 0.4 s makes 36 frames at 90 per second, enough for the opening to end; the assertion on
        // the close button catches a pop-up that is still locked.
        _f.Run(0.4f);
        var popup = call.Popup!.GetComponent<OptionPopupController>()!;
        Assert.True(popup.closeButton!.Interactable, "the close button is still locked");
        return (popup, popup.viewController!, popup.viewController!.View!);
    }

    /// <summary>
    /// Counts the pop-up as closed when its object is destroyed. That can wait for a running save,
    /// hence the pauses that give background work time.
    /// </summary>
    private void Close(OptionPopupController popup)
    {
        popup.closeButton!.Press();
        Assert.True(_f.RunUntil(() => !EngineObject.IsAlive(popup), 600, loading: true), "the pop-up never closed");
    }

    private bool SavedFiles() => File.Exists(_f.Scope.ProgressPath) && File.Exists(_f.Scope.SettingsPath);

    /// <summary>
    /// Waits for running saves first; a write that ends after the deletion would bring a file back
    /// and falsify the test.
    /// </summary>
    private void DeleteFiles()
    {
        Assert.True(_f.RunUntil(() => !SaveData.IsSaving && !SystemSaveData.IsSaving, 600, loading: true));
        File.Delete(_f.Scope.ProgressPath);
        File.Delete(_f.Scope.SettingsPath);
    }

    /// <summary>
    /// Each name must have a case in the switch of the test below. A name without one changes
    /// nothing and fails the final assertion.
    /// </summary>
    public static TheoryData<string> Fields => new()
    {
        "height", "language", "vibration", "music volume", "effect volume", "hit sound", "body weight", "sex", "age", "calorie objective", "gauntlet",
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Each_setting_on_its_own_makes_a_difference(string field)
    {
        var (_, options, _) = Open();
        Assert.False(options.IsDifference, "a difference before any change");
        var m = options.Model!;
        // Most cases edit the pop-up's working model. Vibration and the gauntlet are changed in
        // the save data instead, and are noticed by comparison with the Last values the model took
        // when the pop-up opened.
        switch (field)
        {
            case "height": m.UserHeight += 0.5f; break;
            case "language": m.LanguageType = LocalizationUtil.Language.Korean; break;
            case "vibration": SystemSaveData.IsEnabledVibration = !m.LastIsEnabledVibration; break;
            case "music volume": m.BgmVolume -= 0.25f; break;
            case "effect volume": m.SeVolume -= 0.25f; break;
            case "hit sound": m.IsPlayHitSound = !m.IsPlayHitSound; break;
            case "body weight": m.BodyWeight += 1f; break;
            case "sex": m.Sex = UserSpec.Sex.Woman; break;
            case "age": m.Age += 1; break;
            case "calorie objective": m.ObjectiveCalories += 1f; break;
            case "gauntlet": SaveData.SetCurrentModelId(AssetModelType.Hand, m.LastGauntletId + 1); break;
        }
        Assert.True(options.IsDifference, $"{field} changed makes no difference");
    }

    [Theory]
    [InlineData(UserSpec.Sex.Male)]
    [InlineData(UserSpec.Sex.None)]
    public void Closing_without_a_change_saves_nothing_and_asks_for_no_language_change(UserSpec.Sex sex)
    {
        // Set before Open so that the pop-up starts from this value. With None, storing whatever
        // the sex button shows would count as a change and write the files.
        SystemSaveData.Sex = sex;
        var (popup, options, _) = Open(deleteFiles: true);
        Assert.False(options.IsDifference);
        Close(popup);
        // Another 45 frames give a late write or a queued command time to show up before their
        // absence is asserted.
        _f.Run(0.5f);
        Assert.False(File.Exists(_f.Scope.SettingsPath) || File.Exists(_f.Scope.ProgressPath), "a file was written");
        Assert.Empty(_probe.Log);
        // A sex never chosen stays unchosen.
        Assert.Equal(sex, SystemSaveData.Sex);
    }

    [Fact]
    public void Closing_stores_height_and_volumes_with_their_fraction_and_body_figures_as_whole_numbers()
    {
        var (popup, _, view) = Open(deleteFiles: true);
        view.UserHeightSlider!.Slider!.Value = 172.5f;
        view.BgmVolumeSlider!.Slider!.Value = 0.35f;
        view.SeVolumeSlider!.Slider!.Value = 0.65f;
        // Body figures lose their fraction and are not rounded: 65.9 is stored as 65, 41.7 as 41
        // and 333.3 as 333. Height and volumes keep theirs.
        view.BodyWeightSlider!.Slider!.Value = 65.9f;
        view.AgeSlider!.Slider!.Value = 41.7f;
        view.ObjectiveCaloriesSlider!.Slider!.Value = 333.3f;
        view.HitSoundToggle!.SetState(false);
        // State 0 of the sex button stands for Woman, as the stored value below shows.
        view.SexChangeStateButton!.SetState(0);
        Close(popup);
        Assert.Equal((172.5f, 0.35f, 0.65f, 65f, 41, 333f, false, UserSpec.Sex.Woman),
            (SystemSaveData.UserHeight, SystemSaveData.BgmVolume, SystemSaveData.SeVolume, SystemSaveData.BodyWeight, SystemSaveData.Age,
                SystemSaveData.ObjectiveCalories, SystemSaveData.IsPlayHitSound, SystemSaveData.Sex));
        // The values above are read from memory; the files follow later, so their existence can be
        // checked only after saving has ended.
        Assert.True(_f.RunUntil(() => !SaveData.IsSaving && !SystemSaveData.IsSaving, 600, loading: true));
        Assert.True(SavedFiles());
        Assert.Equal(["fitness"], _probe.Log);
    }

    [Theory]
    [InlineData("vibration")]
    [InlineData("gauntlet")]
    public void A_change_applied_at_once_still_saves_both_files(string field)
    {
        // Adds bit 1 to the present mask so that row 1 can be chosen; the vibration case doesn't
        // need it.
        SaveData.SetUnlockModel(AssetModelType.Hand, SaveData.GetUnlockModel(AssetModelType.Hand).GetBitOn(1));
        var (popup, _, view) = Open(deleteFiles: true);
        if (field == "vibration") view.VibrationToggle!.SetState(!SystemSaveData.IsEnabledVibration);
        else view.GauntletViewController!.itemList[1].toggle!.IsOn = true;
        // The gauntlet row starts a model load, which should be over before the pop-up closes. For
        // vibration this returns at once.
        Assert.True(_f.RunUntil(() => !OptionGauntletSetting.IsLoading, 600, loading: true));
        Close(popup);
        Assert.True(_f.RunUntil(() => !SaveData.IsSaving && !SystemSaveData.IsSaving, 600, loading: true));
        Assert.True(SavedFiles(), "both files were not saved");
    }

    [Fact]
    public void Choosing_the_language_already_shown_sends_no_language_change_even_with_other_changes()
    {
        var (popup, _, view) = Open();
        // Goes to Korean and back. The language is judged by its final value at closing, not by
        // whether the button was touched, while the changed age still causes a save and the
        // fitness refresh.
        view.LanguageChangeStateButton!.SetState((int)LocalizationUtil.Language.Korean);
        view.LanguageChangeStateButton.SetState((int)StringDatabase.GetLanguage());
        view.AgeSlider!.Slider!.Value = 50f;
        Close(popup);
        Assert.Equal(["fitness"], _probe.Log);
        Assert.Equal(50, SystemSaveData.Age);
    }

    [Fact]
    public void Moving_the_volume_sliders_reaches_the_sound_manager_at_once()
    {
        var (_, _, view) = Open();
        var sound = SoundManager.Impl;
        // The generated proxy implements ISoundManager and derives from SoundVolumeProbe, so the
        // same object can serve as the sound manager and be read for the volumes it received.
        var probe = DispatchProxy.Create<ISoundManager, SoundVolumeProbe>();
        SoundManager.SetImpl(probe);
        try
        {
            view.BgmVolumeSlider!.Slider!.Value = 0.25f;
            view.SeVolumeSlider!.Slider!.Value = 0.5f;
            var p = (SoundVolumeProbe)(object)probe;
            // The shipped range is 0 .. 1, so the mixer hears the slider's value itself.
            Assert.Equal((0.25f, 0.5f), (p.Bgm, p.Se));
        }
        finally
        {
            // The sound manager is static, so the real one goes back even when the assertion
            // fails, before the hub is torn down.
            SoundManager.SetImpl(sound);
        }
    }

    [Fact]
    public void A_fractional_slider_shows_one_decimal_and_a_whole_one_none()
    {
        var (_, _, view) = Open();
        view.BgmVolumeSlider!.Slider!.Value = 0.7346f;
        view.BodyWeightSlider!.Slider!.Value = 65.9f;
        // The decimals are for display alone: the volume shows 0.7 but keeps 0.7346, and the
        // weight's 65.9 is cut to 65, not rounded to 66.
        Assert.Equal(("0.7", "65"), (view.BgmVolumeSlider.sliderValueText!.Value, view.BodyWeightSlider.sliderValueText!.Value));
        // The step buttons move a fractional slider by a tenth (on its page, the sound tab's).
        view.GetCategoryToggle(1).IsOn = true;
        _f.Host.Frame();
        view.BgmVolumeSlider.RightStepButton!.Button!.Press();
        // The step adds 0.1 to the exact value and not to the 0.7 on display, which gives 0.8346.
        Assert.Equal(0.8346f, view.BgmVolumeSlider.Slider.Value, 4);
    }

    [Fact]
    public void Input_stays_off_while_a_save_is_being_written_and_comes_back_after_it()
    {
        var (popup, _, view) = Open();
        view.AgeSlider!.Slider!.Value = 55f;
        // Marks the end of the log, so that Since returns just the entries that closing adds.
        int from = _f.Bus.Log.Count;
        // Keeps the save unfinished for the length of the block. During these 90 frames the pop-up
        // must stay alive and input must stay off; leaving the block lets the save and the closing
        // finish.
        using (SaveData.HoldSavingForTests())
        {
            popup.closeButton!.Press();
            _f.Run(1f);
            Assert.True(EngineObject.IsAlive(popup));
            Assert.Equal(["input off"], _f.Bus.Since(from));
        }
        Assert.True(_f.RunUntil(() => !EngineObject.IsAlive(popup), 600, loading: true), string.Join(", ", _f.Bus.Since(from)));
        _f.Host.Frame();
        // The layer is set back before input is switched on, so the first input already meets the
        // hub's own layer.
        Assert.Equal(["input off", "layer Default", "input on"], _f.Bus.Since(from));
    }

    [Fact]
    public void The_pop_up_is_made_unseen_and_locked_and_shows_and_unlocks_once_it_has_opened()
    {
        _runner ??= _f.StartReady();
        var call = _runner.UIObject!.GetComponentsInChildren<OptionCallButton>(true).Single();
        // No frame runs between this press and the first assertion, so the test sees the pop-up in
        // the state in which it was created. It must already be transparent and locked then, or it
        // would flash up or take a second click.
        call.button!.Press();
        var popup = call.Popup!.GetComponent<OptionPopupController>()!;
        // As the frame of the click draws it: it starts only in the next frame.
        Assert.Equal((0f, false), (popup.canvasGroup!.Alpha, popup.closeButton!.Interactable));
        _f.Run(0.4f);
        Assert.Equal((1f, true), (popup.canvasGroup.Alpha, popup.closeButton.Interactable));
    }

    [Fact]
    public void The_auto_measure_sets_the_height_slider_and_a_changed_language_rebuilds_the_hub_before_input_returns()
    {
        var (popup, options, view) = Open();
        view.AutoSettingUserHeightButton!.Press();
        // No head tracker in this hub: the measure gives the default height.
        Assert.Equal(MasterDataLoader.Instance!.GetTable<SystemDataTable>()!.List[1].user_height, view.UserHeightSlider!.Slider!.Value);
        view.LanguageChangeStateButton!.SetState((int)LocalizationUtil.Language.Japanese);
        int from = _f.Bus.Log.Count;
        popup.closeButton!.Press();
        var seen = new List<(string Entry, bool Changing)>();
        int logged = _f.Bus.Log.Count;
        // Runs until something was logged, the rebuild has ended and input has come back, or for
        // 900 frames at most. All three are needed: before the rebuild begins, IsChangingLanguage
        // is false as well.
        for (int i = 0; i < 900 && (seen.Count == 0 || _runner.IsChangingLanguage || !seen.Any(s => s.Entry == "input on")); i++)
        {
            _f.Host.Frame();
            Thread.Sleep(1);
            // Stores each new entry with the state of the rebuild at the end of the frame that
            // logged it, which later shows whether input returned too early.
            for (; logged < _f.Bus.Log.Count; logged++) seen.Add((_f.Bus.Log[logged], _runner.IsChangingLanguage));
        }
        Assert.Equal(LocalizationUtil.Language.Japanese, SystemSaveData.LanguageType);
        Assert.Contains("language Japanese", _probe.Log);
        // Input comes back once, from the rebuilt hub, never while the rebuild runs.
        var on = Assert.Single(seen, s => s.Entry == "input on");
        Assert.False(on.Changing, string.Join(", ", seen));
        Assert.False(EngineObject.IsAlive(popup));
        Assert.False(_runner.IsChangingLanguage);
        Assert.True(_runner.IsPlayingGame);
    }
    [Theory]
    [InlineData("hit sound choice")]
    [InlineData("gauntlet row")]
    [InlineData("volume step")]
    public void A_tinted_widget_lights_up_under_the_pointer_and_darkens_while_held(string which)
    {
        // Opens gauntlets 0 and 1, so that there is an unlocked row besides the chosen one to
        // point at.
        SaveData.SetUnlockModel(AssetModelType.Hand, new global::quelm.Bitmask64(0b11));
        var (_, _, view) = Open();
        void ShowPageOf(Component widget)
        {
            // Finds the tab whose content holds the widget; First throws if no tab does.
            int page = Enumerable.Range(0, view.CategoryCount).First(i => widget.Transform.IsChildOf(view.GetCategoryTarget(i).Transform));
            view.GetCategoryToggle(page).IsOn = true;
            _f.Run(0.1f);
        }
        // The volume step has no branch of its own, because its slider is on the same sound page
        // as the hit sound toggle.
        ShowPageOf(which == "gauntlet row" ? view.GauntletViewController! : view.HitSoundToggle!);
        // Each case picks a widget that can react: the one choice of the hit sound pair that is
        // active and interactable, or a gauntlet row that is unlocked and not yet chosen.
        Selectable widget = which switch
        {
            "hit sound choice" => new[] { view.HitSoundToggle!.stateOff_Toggle!, view.HitSoundToggle.stateOn_Toggle! }.Single(t => t.IsActiveAndEnabled && t.Interactable),
            "gauntlet row" => view.GauntletViewController!.itemList.First(i => i.IsUnlocked && !i.toggle!.IsOn).toggle!,
            _ => view.BgmVolumeSlider!.LeftStepButton!.button!,
        };
        Assert.True(widget.Interactable);
        // The brightness of the plate as drawn, once its tint has faded to the new state (the fixture's hub has no
        // event system to step the fade).
        float Shown()
        {
            for (int i = 0; i < 30; i++)
            {
                _f.Host.Frame();
                // Called by hand in each of the 30 frames, since nothing else here advances the
                // fade.
                widget.RefreshState();
            }
            var c = widget.TargetGraphic!.DrawColor;
            // Weighs the channels by how bright they look. The weights add up to 1, so white gives
            // 1 and the margin of 0.03 below is three hundredths of the full range.
            return 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        }
        // Taken before any pointer event, as the baseline for the other readings. Each later
        // reading lets the fade run out first, so it measures a settled look and not a moment of
        // the transition.
        float rest = Shown();
        var pointer = new PointerEventData(0);
        widget.OnPointerEnter(pointer);
        float hover = Shown();
        widget.OnPointerDown(pointer);
        float held = Shown();
        // Releasing and leaving undo both states; the last assertion then allows 0.005 for what
        // the fade leaves over.
        widget.OnPointerUp(pointer);
        widget.OnPointerExit(pointer);
        Assert.True(hover > rest + 0.03f, $"hover {hover:F3} against rest {rest:F3}");
        Assert.True(held < rest - 0.03f, $"held {held:F3} against rest {rest:F3}");
        Assert.True(Math.Abs(Shown() - rest) < 0.005f, "the plate did not come back to its rest look");
    }
}
