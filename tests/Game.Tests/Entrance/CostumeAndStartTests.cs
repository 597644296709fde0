/*
 * Checks the two pop-ups the stage-select hub opens, the enemy costume list and the counter-attack
 * choice, and the looks of the hub's widgets under the pointer. A test writes any save data or
 * master data it needs, builds the hub with Ready, clicks buttons and runs frames. Two records
 * then tell the result: the children of the pop-up group, and the bus log, where input moves to
 * the Popup layer on opening and to Default on closing. Input must return at once, while the
 * pop-up is still closing, and repeated clicks must not open a second one.
 */
using Constants;
using Engine;
using Engine.UI;
using quelm.SaveDatas;
using static Game.Tests.Entrance.StageSelectHub;
using F = Game.Tests.PlayDataFixture;

namespace Game.Tests.Entrance;

/// <summary>The enemy costume pop-up and the start button's counter-attack pop-up in a headless hub.</summary>
public sealed class CostumeAndStartTests : StageSelectHubTests
{
    /// <summary>
    /// A pop-up that is still closing counts until it is marked for destruction, so a single result
    /// means no second one was opened. The hub must have been built, because the group is found
    /// through its UI object.
    /// </summary>
    private static List<GameObject> Popups(RunnerEntrance runner) =>
        runner.UIObject!.GetComponent<UIEntranceController>()!.PopupGroup!.Children.Select(c => c.GameObject).Where(g => !g.IsDestroyPending).ToList();

    /// <summary>Gives the Forest enemy a second costume, named as the shipped ones, that nothing has unlocked.</summary>
    private static void SecondForestCostume()
    {
        // The table is the loaded one and is changed in place, so this must run before Ready
        // builds the hub. The unlock bits are left alone, which keeps costume 1 locked.
        var sheet = MasterDataLoader.Instance!.GetTable<AssetModelTable>()!.SheetList[(int)AssetModelType.Eleven].list;
        sheet[0].button_image = "costume_eleven_00";
        sheet[0].button_hover_image = "costume_eleven_00-hover";
        sheet[0].button_disabled_image = "costume_eleven_00-disabled";
        sheet.Add(new AssetModelTable.Param
        {
            id = 1,
            button_image = "costume_eleven_01",
            button_hover_image = "costume_eleven_01-hover",
            button_disabled_image = "costume_eleven_01-disabled",
        });
    }

    /// <summary>Runs until the pop-up a click on <paramref name="opener"/> opens has grown in, and gives it.</summary>
    private GameObject OpenPopup(RunnerEntrance runner, Button opener)
    {
        opener.Click();
        _f.Run(0.4f);
        // Single fails when the click opened nothing as well as when it opened two.
        return Popups(runner).Single();
    }

    [Theory]
    [InlineData("start", "btn_start", "btn_start_hover", "btn_start_pressed")]
    [InlineData("costume", "btn_enemy_color", "btn_enemy_color_hover", "btn_enemy_color_pressed")]
    [InlineData("close", "btn_close", "btn_close_hover", "btn_close_pressed")]
    [InlineData("reset", "btn_reset", "btn_reset_hover", "btn_reset_pressed")]
    [InlineData("counter-attack tile", "btn_counter_squat", "btn_counter_squat_hover", "btn_counter_squat_pressed")]
    [InlineData("music row", "row_plate", "row_plate_hover", "row_plate_pressed")]
    [InlineData("location tab", "location_volcano", "location_volcano-hover", "location_volcano-pressed")]
    [InlineData("difficulty", "btn_beginner", "btn_beginner_hover", "btn_beginner_pressed")]
    [InlineData("mode", "btn_mode_ziruvodad", "btn_mode_ziruvodad_hover", "btn_mode_ziruvodad_pressed")]
    [InlineData("costume item", "costume_eleven_00", "costume_eleven_00-hover", "costume_eleven_00-pressed")]
    [InlineData("option tab", "tab_sound", "tab_sound_hover", "tab_sound_pressed")]
    public void A_held_widget_shows_its_pressed_sprite_then_its_hover_and_rest_sprites_as_the_pointer_lets_go_and_leaves(string which, string rest, string hover, string pressed)
    {
        // All three counter-attacks are opened, and both musics up to Hard, so that the tile, row
        // and toggles below accept the pointer; a locked widget would show its disabled sprite.
        SaveData.SetUnlockSpecialAttack(new global::quelm.Bitmask64(0b111));
        StageMusicService.SetUnlockDifficulty(F.First, InGameModeType.Normal, MusicUnLockType.UnlockToHard);
        StageMusicService.SetUnlockDifficulty(F.Second, InGameModeType.Normal, MusicUnLockType.UnlockToHard);
        if (which == "costume item") SecondForestCostume();
        var runner = Ready();
        // Where a widget is one of a set of toggles, the arm names one that is not chosen, since a
        // chosen one hides its plate. Widgets inside a pop-up are reached by opening it first.
        Selectable widget = which switch
        {
            "start" => runner.Find<GameStartController>().startButton!,
            "costume" => runner.Find<EnemyColorButtonController>().enemyColorButton!,
            "reset" => runner.Find<FitnessButtonView>().fitnessResetButton!,
            "close" => OpenPopup(runner, runner.Find<GameStartController>().startButton!).GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Close"),
            "counter-attack tile" => OpenPopup(runner, runner.Find<GameStartController>().startButton!).GetComponentsInChildren<CounterAttackSelectPopUpView>()
                .Single(v => v.specialAttackType == SpecialAttackType.Squat).CounterAttackButton!,
            "music row" => runner.ShownRows().Single(r => r.stageID == F.Second).musicItemToggle!,
            "location tab" => runner.Tab(StageType.Volcano),
            "difficulty" => runner.DifficultyToggle(DifficultyType.Easy),
            "mode" => runner.Find<InGameModeToggleController>().itemViewList.Single(i => i.inGameModeType == InGameModeType.Ziruvodad).toggle!,
            "costume item" => OpenPopup(runner, runner.Find<EnemyColorButtonController>().enemyColorButton!).GetComponent<EnemyColorController>()!.Items[0].enemyColorItemView!.button!,
            _ => OpenPopup(runner, runner.FindAll<OptionCallButton>().Single().button!).GetComponentInChildren<OptionView>()!.categoryToggles[1],
        };
        Assert.True(widget.Interactable);
        Assert.False(widget is Toggle { IsOn: true }, "a chosen toggle hides its plate under its check");
        // Leaves the costume item's selection (its current costume) out of the looks under test.
        EventSystem.Current?.SetSelectedGameObject(null);
        string? Shown() => widget.Image!.ActiveSprite?.Name;
        Assert.Equal(rest, Shown());
        var pointer = new PointerEventData(0);
        widget.OnPointerEnter(pointer);
        Assert.Equal(hover, Shown());
        widget.OnPointerDown(pointer);
        Assert.Equal(pressed, Shown());
        widget.OnPointerUp(pointer);
        // Letting go with the pointer still inside returns to hover; only the exit brings the rest
        // sprite back.
        Assert.Equal(hover, Shown());
        widget.OnPointerExit(pointer);
        Assert.Equal(rest, Shown());
    }

    [Fact]
    public void The_costume_pop_up_lists_the_stages_costumes_and_a_choice_gives_input_back_before_it_has_closed()
    {
        SecondForestCostume();
        var runner = Ready();
        // Marks the end of the log, so later comparisons see only entries added from here on.
        int from = _f.Bus.Log.Count;
        var button = runner.Find<EnemyColorButtonController>();
        button.enemyColorButton!.Click();
        // No frame runs between the clicks, so the second comes before the pop-up has had time to
        // appear.
        button.enemyColorButton!.Click();
        _f.Host.Frame();
        // A second click while it is open opens no second pop-up.
        Assert.Single(Popups(runner));
        Assert.Equal(["layer Popup"], _f.Bus.Since(from));
        _f.Run(0.3f);
        var popup = Popups(runner).Single().GetComponent<EnemyColorController>()!;
        Assert.Equal([0, 1], popup.Items.Select(i => i.modelId));
        Assert.Equal(AssetModelType.Eleven, popup.Items[0].modelType);
        var locked = popup.Items[1].enemyColorItemView!.button!;
        Assert.False(locked.Interactable);
        Assert.Equal("costume_eleven_01-disabled", locked.Image!.ActiveSprite?.Name);
        Assert.Equal("costume_eleven_00", popup.Items[0].enemyColorItemView!.button!.Image!.Sprite?.Name);
        // With a costume to choose there is no close button; the choice itself closes the pop-up.
        Assert.False(popup.closeButton!.GameObject.ActiveSelf);
        locked.Click();
        _f.Host.Frame();
        Assert.True(EngineObject.IsAlive(popup));

        // A current id of 5 belongs to neither costume, so reading 0 after the click proves that
        // the click saved it.
        SaveData.SetCurrentModelId(AssetModelType.Eleven, 5);
        from = _f.Bus.Log.Count;
        popup.Items[0].enemyColorItemView!.button!.Click();
        _f.Host.Frame();
        Assert.Equal(0, SaveData.GetCurrentModelId(AssetModelType.Eleven));
        Assert.Equal(["layer Default"], _f.Bus.Since(from));
        // One frame after the choice the layer is back but the object still lives; it goes only
        // during the run that follows.
        Assert.True(EngineObject.IsAlive(popup.GameObject), "the pop-up was gone before input came back");
        _f.Run(0.3f);
        Assert.False(EngineObject.IsAlive(popup.GameObject));
    }

    [Fact]
    public void A_stage_whose_enemy_has_no_costume_to_choose_shows_a_close_button()
    {
        // No costume of the Forest enemy is unlocked: the pop-up must not keep the hub on the pop-up layer.
        SaveData.SetUnlockModel(AssetModelType.Eleven, new global::quelm.Bitmask64(0));
        var runner = Ready();
        runner.Find<EnemyColorButtonController>().enemyColorButton!.Click();
        _f.Run(0.3f);
        var popup = Popups(runner).Single().GetComponent<EnemyColorController>()!;
        Assert.All(popup.Items, i => Assert.False(i.IsUnlocked));
        // With nothing to choose, this button is the way out; clicking it moves input back once
        // and destroys the pop-up.
        Assert.True(popup.closeButton!.GameObject.ActiveSelf);
        int from = _f.Bus.Log.Count;
        popup.closeButton.Click();
        _f.Run(0.3f);
        Assert.Equal(["layer Default"], _f.Bus.Since(from));
        Assert.False(EngineObject.IsAlive(popup.GameObject));
    }

    /// <summary>
    /// Bit 0 opens Punch, bit 1 Squat and bit 2 rolling, and the letters follow that order. 0b100
    /// gives FFT: a later attack can be open while earlier ones are closed.
    /// </summary>
    [Theory]
    [InlineData(0b001, "TFF")]
    [InlineData(0b011, "TTF")]
    [InlineData(0b111, "TTT")]
    [InlineData(0b100, "FFT")]
    public void The_counter_attacks_open_by_their_unlock_bits(ulong bits, string open)
    {
        SaveData.SetUnlockSpecialAttack(new global::quelm.Bitmask64(bits));
        var runner = Ready();
        runner.Find<GameStartController>().startButton!.Click();
        _f.Run(0.3f);
        var views = Popups(runner).Single().GetComponentsInChildren<CounterAttackSelectPopUpView>();
        // The order is checked first because the letter string below is read by position.
        Assert.Equal([SpecialAttackType.Punch, SpecialAttackType.Squat, SpecialAttackType.rolling], views.Select(v => v.specialAttackType));
        Assert.Equal(open, string.Concat(views.Select(v => v.CounterAttackButton!.Enabled ? "T" : "F")));
        foreach (var view in views.Where(v => !v.IsUnlocked))
        {
            Assert.NotNull(view.disabledSprite);
            Assert.Same(view.disabledSprite, view.CounterAttackButton!.Image!.Sprite);
        }
        // A locked one does nothing when clicked.
        views.First(v => !v.IsUnlocked || open == "TTT").CounterAttackButton!.Click();
        _f.Host.Frame();
        // The tile clicked is the first locked one, or Punch when all are open, so the hub leaves
        // only in the 0b111 case.
        Assert.Equal(open == "TTT", runner.IsLeaving);
    }

    [Fact]
    public void A_counter_attack_starts_the_selections_stage_and_a_second_click_on_start_opens_no_second_pop_up()
    {
        // The selection passed to Ready is unlocked for its mode and difficulty first, before the
        // hub is built.
        StageMusicService.SetUnlockDifficulty(F.Volcano, InGameModeType.Ziruvodad, MusicUnLockType.UnlockToNormal);
        SaveData.SetUnlockSpecialAttack(new global::quelm.Bitmask64(0b111));
        var runner = Ready(Run(F.Volcano, StageType.Volcano, DifficultyType.Normal, InGameModeType.Ziruvodad));
        var start = runner.Find<GameStartController>();
        int from = _f.Bus.Log.Count;
        start.startButton!.Click();
        start.startButton!.Click();
        _f.Run(0.3f);
        Assert.Single(Popups(runner));
        Assert.Equal(["layer Popup"], _f.Bus.Since(from));

        var squat = Popups(runner).Single().GetComponentsInChildren<CounterAttackSelectPopUpView>().Single(v => v.specialAttackType == SpecialAttackType.Squat);
        squat.CounterAttackButton!.Click();
        _f.Host.Frame();
        _f.Host.Frame();
        Assert.True(runner.IsLeaving);
        // The choice travels two ways: the attack in the save data, and the music, difficulty and
        // mode in the last data stored on the bus.
        Assert.Equal((int)SpecialAttackType.Squat, SaveData.SpecialType);
        var play = Assert.IsType<InGamePlayingData>(_f.Bus.Stored.Last());
        Assert.Equal((F.Volcano, DifficultyType.Normal, InGameModeType.Ziruvodad), (play.MusicId, play.Difficulty, play.InGameMode));
        // The scene load comes some time after leaving begins, so the hub runs until the loader
        // has a request, within a limit of 1000; the log is the failure message.
        Assert.True(_f.RunUntil(() => _f.Loader.Loads.Count > 0, 1000, loading: true), _f.LogText);
        Assert.Equal("Volcano", _f.Loader.Loads.Single().Scene);
    }

    [Fact]
    public void Cancel_gives_input_back_to_the_main_screen_before_the_pop_up_has_closed()
    {
        var runner = Ready();
        runner.Find<GameStartController>().startButton!.Click();
        _f.Run(0.3f);
        var popup = Popups(runner).Single();
        var cancel = popup.GetComponentInChildren<CounterAttackPopUpCancelButtonView>()!;
        int from = _f.Bus.Log.Count;
        cancel.cancelButton!.Click();
        cancel.cancelButton!.Click();
        _f.Host.Frame();
        Assert.Equal(["layer Default"], _f.Bus.Since(from));
        // Scale is checked as well as life, since a pop-up already shrunk to nothing would look
        // closed.
        Assert.True(EngineObject.IsAlive(popup) && popup.Transform.LocalScale.X > 0f, "the pop-up closed before input came back");
        _f.Run(0.3f);
        Assert.False(EngineObject.IsAlive(popup));
        Assert.False(runner.IsLeaving);
        // The start button opens it again.
        runner.Find<GameStartController>().startButton!.Click();
        // Opening must work again after a cancel: the guard against a second pop-up lasts only
        // while one is open.
        _f.Host.Frame();
        Assert.Single(Popups(runner));
    }
}
