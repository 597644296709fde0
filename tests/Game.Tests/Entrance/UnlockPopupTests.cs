/*
 * Runs the hub frame by frame and checks which unlock pop-ups it queues, in what order, and what
 * they leave in the save data. UnlockStrings supplies the message texts and RefreshProbe records
 * refresh commands from the bus; the test constructor installs both once HubFixture exists. A test
 * first sets up save data or table rows, then calls Visit, which starts the hub, presses the
 * button of each pop-up and returns one line of text per pop-up. The set-up has to come before
 * Visit, because the unlocks are worked out while the hub runs. The calorie tests at the end need
 * no hub and question their factory directly.
 */
using Constants;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Authoring.Entrance;
using Module;
using quelm.SaveDatas;

namespace Game.Tests.Entrance;

/// <summary>The texts of the unlock messages, each placeholder twice, so that a message shows every one replaced.</summary>
internal sealed class UnlockStrings : IStringDatabase
{
    public int GetId(string text) => 0;

    /// <summary>
    /// Any id outside the four messages gives an empty text, so another label that asks for a
    /// string stays blank instead of failing the test.
    /// </summary>
    public string GetString(int id) => id switch
    {
        (int)StringDatabase.IDs.Popup_Unlocked_CounterAttack => "Counter {AttackName}, {AttackName}!",
        (int)StringDatabase.IDs.Popup_Unlocked_Gauntlet => "Gauntlet {GauntletName}, {GauntletName}!",
        (int)StringDatabase.IDs.Popup_Unlocked_Costume => "Costume {CostumeName}, {CostumeName}!",
        (int)StringDatabase.IDs.Popup_Unlocked_Notes => "Notes {NotesName}, {NotesName}!",
        _ => "",
    };

    /// <summary>
    /// The language is ignored, so the expected messages hold whatever language is set.
    /// </summary>
    public string GetString(int id, LocalizationUtil.Language language) => GetString(id);
    public void SetLanguage(LocalizationUtil.Language language) { }
    public LocalizationUtil.Language GetLanguage() => LocalizationUtil.Language.English;
    public void AttachFont(Text label) { }
}

/// <summary>Counts the list refreshes and the gauntlet list refreshes the bus delivers.</summary>
internal sealed class RefreshProbe : IUIEntranceStageDataReceiver, IOptionGauntletViewReceiver
{
    public int ListRefreshes;
    /// <summary>
    /// Keeps the ids and not only a count, so that a test can check which gauntlet a refresh was
    /// sent for.
    /// </summary>
    public readonly List<int> GauntletRefreshes = new();

    /// <summary>
    /// Registers this object once for each command type; the interface that belongs to the command
    /// decides which OnRefresh is called.
    /// </summary>
    public RefreshProbe(CommandManager bus)
    {
        var invoker = bus.CreateCommandInvoker();
        invoker.RegisterReceiver(typeof(UIEntranceStageDataInitCommand), this);
        invoker.RegisterReceiver(typeof(OptionGauntletViewRefreshCommand), this);
    }

    public void OnRefresh(bool isTopSelect) => ListRefreshes++;
    /// <summary>
    /// Implemented explicitly, so the overload with an id is reached through the gauntlet interface
    /// and is not confused with the list refresh.
    /// </summary>
    void IOptionGauntletViewReceiver.OnRefresh(int id) => GauntletRefreshes.Add(id);
}

/// <summary>The hub's unlock and calorie pop-ups, in the real hub with the real pop-up templates.</summary>
public sealed class UnlockPopupTests : IDisposable
{
    private const int First = PlayDataFixture.First, Second = PlayDataFixture.Second, Volcano = PlayDataFixture.Volcano, Tutorial = PlayDataFixture.Tutorial;

    private readonly HubFixture _f = new(popups: true);
    /// <summary>
    /// Assigned in the constructor body and not here, because it needs the command manager, and
    /// field initialisers such as the one for _f run before that body.
    /// </summary>
    private readonly RefreshProbe _refresh;

    public UnlockPopupTests()
    {
        // Runs after the fixture has been built, so these texts are the ones in force when a test
        // starts the hub.
        StringDatabase.SetImpl(new UnlockStrings());
        // The common starting point is a player past the tutorial; a test about the time before it
        // sets the flag back.
        SaveData.IsTutorialCleared = true;
        // The Volcano music asks for no result at all: a player past the tutorial has seen it open already.
        StageMusicService.SetUnlockDifficulty(Volcano, InGameModeType.Normal, MusicUnLockType.UnlockToNormal);
        // Registered before any visit, so the refresh that the hub sends while starting is counted
        // too.
        _refresh = new RefreshProbe(CommandManager.Instance!);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Mode and score are fixed, so the tests vary just the music, difficulty, rating, win and
    /// stage of the run.
    /// </summary>
    private static InGameResultData Result(int musicId, DifficultyType difficulty, RatingType rating, bool win, StageType stage = StageType.Forest) =>
        new() { MusicId = musicId, StageType = stage, Difficulty = difficulty, InGameMode = InGameModeType.Normal, Score = 500, Rating = rating, IsWin = win };

    /// <summary>
    /// Read from the animation utility, so the waits in the tests follow the real length of the
    /// pop-up animation.
    /// </summary>
    private static float OpenTime => Game.UI.Utility.UIAnimationUtility.animTime;

    /// <summary>
    /// Starts the hub (with the run's result, if any) and answers every queued pop-up with its button once it has
    /// opened; each pop-up is described as it appears: "stage NAME LEVEL", "item MESSAGE [THUMBNAIL]", "calories".
    /// </summary>
    private List<string> Visit(InGameResultData? result = null)
    {
        var runner = _f.StartReady(result);
        var queue = runner.UIObject!.GetComponentInChildren<UIEntrancePopupController>()!;
        var seen = new List<string>();
        // The loop below stops as soon as the queue is not running, so the queue gets a moment to
        // start first.
        _f.Run(0.05f);
        // The pop-up described last. One stays active for many frames, and comparing references
        // keeps it to a single entry in the result.
        GameObject? described = null;
        // The frame limit turns a queue that hangs into the failed assertion below instead of an
        // endless test.
        for (int frame = 0; frame < 3000 && queue.IsRunning; frame++)
        {
            var popup = queue.ActivePopupView;
            // A destroyed object can still be referenced, so being non-null is not enough before
            // its components are read.
            if (popup is not null && EngineObject.IsAlive(popup))
            {
                if (!ReferenceEquals(popup, described))
                {
                    described = popup;
                    seen.Add(Describe(popup));
                }
                // Pressed only between opening and closing: earlier the button does not react, and
                // once closing has begun there is nothing left to answer.
                if (popup.GetComponent<HubPopupController>() is { IsOpened: true, IsClosing: false }) PressButton(popup);
            }
            _f.Host.Frame();
        }
        Assert.False(queue.IsRunning, "the pop-up queue never ended");
        // One more frame after the queue ends, then the last layer entry in the bus log must be
        // the default one, so no pop-up keeps the layer to itself.
        _f.Host.Frame();
        Assert.Equal("layer Default", _f.Bus.Log.Last(l => l.StartsWith("layer ", StringComparison.Ordinal)));
        // Removes the whole hub, and the next frame completes the removal, so a test can call
        // Visit again with a fresh hub while the save data carries over.
        EngineObject.Destroy(runner.Transform.Parent!.GameObject);
        _f.Host.Frame();
        return seen;
    }

    /// <summary>
    /// Picks the wording by the controller found on the pop-up. A kind not listed here yields its
    /// object name, so an unexpected pop-up appears in the list and breaks the comparison.
    /// </summary>
    private static string Describe(GameObject popup)
    {
        if (popup.GetComponent<StageUnLockController>() is { } stage)
        {
            var view = stage.stageUnLockView!;
            // A level counts as lit when its label has the controller's target colour. Two lit
            // labels would read "Normal+Hard" and none would leave the level empty, so either
            // mistake shows in the text.
            var lit = new[] { ("Easy", view.beginerText!), ("Normal", view.standardText!), ("Hard", view.expertText!) }
                .Where(l => l.Item2.Color == stage.unLockTargetColor).Select(l => l.Item1);
            return $"stage {view.musicNameText!.Value} {string.Join("+", lit)}";
        }
        if (popup.GetComponent<UnlockItemPopupViewController>() is { } item)
            return $"item {item.view!.targetInfo!.Value} [{item.view.targetThumbnail!.Sprite?.Name ?? "none"}]";
        if (popup.GetComponent<ObjectiveCaloriesPopupController>() is not null) return "calories";
        return popup.Name;
    }

    /// <summary>
    /// Each kind keeps its button on its own view type, so the views are tried in turn and the
    /// first one present supplies it.
    /// </summary>
    private static void PressButton(GameObject popup)
    {
        var button = popup.GetComponent<StageUnLockView>()?.BackButton
            ?? popup.GetComponent<UnlockItemPopupView>()?.CloseButton
            ?? popup.GetComponent<ObjectiveCaloriesPopupView>()?.CloseButton;
        // Open, it looks usable.
        Assert.Equal("btn_ok", button!.Image?.ActiveSprite?.Name);
        button.Press();
    }

    /// <summary>
    /// Leaves out the item and calorie pop-ups, because a result that opens a level can earn those
    /// too: the Normal clear of First with A also brings a gauntlet.
    /// </summary>
    private static List<string> StagePopups(List<string> seen) => seen.Where(s => s.StartsWith("stage ", StringComparison.Ordinal)).ToList();

    private static MusicUnLockType Level(int musicId, InGameModeType mode = InGameModeType.Normal) => StageMusicService.GetUnlockDifficulty(musicId, mode);

    [Fact]
    public void The_factories_stand_in_the_order_of_their_pop_ups()
    {
        var ui = EntranceUiTemplate.Template.Instantiate();
        var factories = ui.GetComponentInChildren<UIEntrancePopupController>()!.factoryGroup!.GameObject.GetComponentsInChildren<BasePopupFactory>(true);
        // The expected list is in hierarchy order, the order in which the pop-ups of one visit
        // follow each other, as the last hub test shows. Moving a factory in the template
        // therefore changes what the player sees first.
        Assert.Equal([typeof(HeightSettingPopupFactory), typeof(StageUnLockManager), typeof(UnlockCounterRushFactory),
            typeof(UnlockModelPopupFactory), typeof(UnlockNotePopupFactory), typeof(ObjectiveCaloriesPopupFactory)], factories.Select(f => f.GetType()));
    }

    [Fact]
    public void Before_the_tutorial_is_cleared_no_music_is_unlocked_whatever_the_results()
    {
        SaveData.IsTutorialCleared = false;
        // The constructor opened Volcano, so it is locked again here; otherwise its level could
        // not show that nothing was unlocked.
        StageMusicService.SetUnlockDifficulty(Volcano, InGameModeType.Normal, MusicUnLockType.Lock);
        StageMusicService.SetClearRating(First, DifficultyType.Normal, InGameModeType.Normal, RatingType.SS);
        // Started without Visit, which answers pop-ups: the height pop-up must still be on screen
        // when it is looked up half a second later.
        var runner = _f.StartReady();
        _f.Run(0.5f);
        Assert.NotNull(runner.UIObject!.GetComponentInChildren<HeightSettingPopupController>());
        Assert.Null(runner.UIObject!.GetComponentInChildren<StageUnLockController>());
        // The SS on Normal would otherwise earn First its Hard level, yet it stays at Normal and
        // the other two stay locked.
        Assert.Equal((MusicUnLockType.UnlockToNormal, MusicUnLockType.Lock, MusicUnLockType.Lock), (Level(First), Level(Second), Level(Volcano)));
        // The single refresh is the one the hub sends on starting; an unlock would add a second.
        Assert.Equal(1, _refresh.ListRefreshes);
    }

    [Fact]
    public void A_harder_level_is_shown_before_new_musics_and_the_unlocks_are_earned_again_when_they_were_never_saved()
    {
        // A Normal clear with A opens First's Hard, and opens Second (Normal with A) and Volcano (any result).
        StageMusicService.SetClearRating(First, DifficultyType.Normal, InGameModeType.Normal, RatingType.A);
        // Locked again because the constructor opened it, so that this visit has Volcano to
        // unlock.
        StageMusicService.SetUnlockDifficulty(Volcano, InGameModeType.Normal, MusicUnLockType.Lock);
        // Writes the rating to the file while the levels are still locked; the load further down
        // returns to exactly this state.
        SaveDataScope.SaveAndWait(SaveData.Save);
        // First's raised level leads, then the newly opened Second and Volcano.
        Assert.Equal(["stage Music 0 Hard", "stage Music 3 Normal", "stage Music 7 Normal"], StagePopups(Visit()));
        // The result was made in Normal mode only, yet the levels rise in both modes.
        foreach (var mode in new[] { InGameModeType.Normal, InGameModeType.Ziruvodad })
            Assert.Equal((MusicUnLockType.UnlockToHard, MusicUnLockType.UnlockToNormal, MusicUnLockType.UnlockToNormal), (Level(First, mode), Level(Second, mode), Level(Volcano, mode)));
        // The UI's own refresh, and one for the unlocks.
        Assert.Equal(2, _refresh.ListRefreshes);

        // Nothing left to earn: no pop-up and no second refresh.
        Assert.Empty(StagePopups(Visit()));
        // Two refreshes from the first visit plus the hub's own from this one make three.
        Assert.Equal(3, _refresh.ListRefreshes);

        // Quitting without a save: the file never had them, so they are earned again.
        Assert.Equal(SaveDataUtility.LOAD_RESULT.SUCCEEDED, SaveDataScope.LoadAndWait(SaveData.Load));
        // The rating came back with the file but the unlocks did not, so the next visit finds the
        // same three to announce.
        Assert.Equal(MusicUnLockType.Lock, Level(Second));
        Assert.Equal(3, StagePopups(Visit()).Count);
    }

    [Fact]
    public void A_tutorial_level_is_written_without_a_pop_up()
    {
        // Tutorial and Second both earn a level. Second's pop-up proves that the queue ran, so the
        // absence of a Tutorial pop-up is no accident.
        StageMusicService.SetClearRating(Tutorial, DifficultyType.Normal, InGameModeType.Normal, RatingType.S);
        StageMusicService.SetClearRating(Second, DifficultyType.Easy, InGameModeType.Normal, RatingType.A);
        Assert.Equal(["stage Music 3 Normal"], StagePopups(Visit()));
        // The Tutorial's level is checked in the save data, the only place where it shows.
        Assert.Equal((MusicUnLockType.UnlockToHard, MusicUnLockType.UnlockToNormal), (Level(Tutorial), Level(Second)));
        Assert.Equal(2, _refresh.ListRefreshes);
    }

    [Theory]
    [InlineData(MusicUnLockType.UnlockToEasy, "target", "other", "other")]
    [InlineData(MusicUnLockType.UnlockToNormal, "other", "target", "other")]
    [InlineData(MusicUnLockType.UnlockToHard, "other", "other", "target")]
    [InlineData(MusicUnLockType.Lock, "white", "white", "white")]
    [InlineData((MusicUnLockType)7, "white", "white", "white")]
    public void The_reached_level_takes_the_target_colour_and_the_others_are_dimmed(MusicUnLockType level, string easy, string normal, string hard)
    {
        var popup = UnlockPopups.StageTemplate.Instantiate();
        var controller = popup.GetComponent<StageUnLockController>()!;
        var view = controller.stageUnLockView!;
        // White is neither of the two colours the controller uses, so a label still white was not
        // touched. That is how Lock and the undefined value 7 are recognised.
        foreach (var label in new[] { view.beginerText!, view.standardText!, view.expertText! }) label.Color = Color.White;
        controller.ChangeTextColor(level);
        // The colours are compared exactly, so they are built by dividing bytes by 255: 0xF2 is
        // 242 and gives about 0.949, 0x87 is 135 and gives about 0.529. Any other colour returns
        // its own text, which then appears in the failure.
        string Name(Color c) => c == new Color(0xF2 / 255f, 0xF2 / 255f, 0xF2 / 255f) ? "target" : c == new Color(0x87 / 255f, 0x87 / 255f, 0x87 / 255f) ? "other" : c == Color.White ? "white" : c.ToString();
        Assert.Equal((easy, normal, hard), (Name(view.beginerText!.Color), Name(view.standardText!.Color), Name(view.expertText!.Color)));
    }

    /// <summary>
    /// These names choose the template and the view in the test below; a name other than "stage" or
    /// "item" is taken as the calorie pop-up.
    /// </summary>
    public static TheoryData<string> Templates => new() { "stage", "item", "calories" };

    [Theory]
    [MemberData(nameof(Templates))]
    public void A_pop_ups_button_works_only_once_it_has_opened_and_closing_destroys_it(string kind)
    {
        var template = kind switch { "stage" => UnlockPopups.StageTemplate, "item" => UnlockPopups.ItemTemplate, _ => ObjectiveCaloriesPopup.Template };
        var popup = template.Instantiate();
        // It grows from nothing to the canvas's own scale.
        Assert.Equal(System.Numerics.Vector3.Zero, popup.Transform.LocalScale);
        var scale = new System.Numerics.Vector3(EntranceLayout.MetresPerPixel);
        var button = kind == "stage" ? popup.GetComponent<StageUnLockView>()!.BackButton! : kind == "item" ? popup.GetComponent<UnlockItemPopupView>()!.CloseButton! : popup.GetComponent<ObjectiveCaloriesPopupView>()!.CloseButton!;
        bool destroyed = false;
        // Subscribed before any time passes, so a pop-up destroyed too early would be noticed as
        // well.
        popup.GetComponent<HubPopupController>()!.destroyedEvent += () => destroyed = true;
        _f.Run(OpenTime * 0.5f);
        Assert.False(button.Interactable);
        // A press half way through opening must be ignored, not remembered. By the next check 1.5
        // times the opening time has passed, enough for a close begun at this press to have
        // finished, and the pop-up must still be alive.
        button.Press();
        _f.Run(OpenTime);
        Assert.True(EngineObject.IsAlive(popup));
        Assert.Equal(scale, popup.Transform.LocalScale);
        Assert.True(button.Interactable);
        button.Press();
        // Closing gets the same time as opening, with a small margin for the frame in which the
        // object is destroyed.
        _f.Run(OpenTime + 0.05f);
        Assert.False(EngineObject.IsAlive(popup));
        Assert.True(destroyed);
    }

    [Fact]
    public void A_lost_run_unlocks_no_counter_attack()
    {
        // Starts with just the lowest bit set, so the squat, counter attack 1, is still locked and
        // could be earned.
        SaveData.SetUnlockSpecialAttack(new global::quelm.Bitmask64(1));
        // Normal with B meets the squat's condition (and no note design's).
        Assert.Empty(Visit(Result(First, DifficultyType.Normal, RatingType.B, win: false)));
        Assert.False(UnlockCounterRushUtility.IsUnlocked(1));
    }

    [Fact]
    public void A_win_meeting_two_counter_attack_conditions_announces_both_in_table_order_by_their_names()
    {
        // Edits the loaded rows that the hub will read. Row 0 gets a condition that Normal with B
        // on First meets, next to row 1, which that run meets already.
        var counters = _f.Scope.Loader.GetTable<CounterAttackTable>()!.List;
        (counters[0].unlock_reference_music_id, counters[0].condition_difficulty, counters[0].condition_rating) = (First, 1, 1);
        counters[0].thumbnail_image = "thumb_counter_punchrush";
        counters[1].thumbnail_image = "thumb_counter_squat";
        // Clears every unlock first, since a counter attack that is already open would not be
        // announced.
        SaveData.SetUnlockSpecialAttack(new global::quelm.Bitmask64(0));
        Assert.Equal(["item Counter PunchRush, PunchRush! [thumb_counter_punchrush]", "item Counter SquatRush, SquatRush! [thumb_counter_squat]"],
            Visit(Result(First, DifficultyType.Normal, RatingType.B, win: true)));
        // The third stays locked, so the win opened the rows whose conditions it met and no
        // others.
        Assert.Equal((true, true, false), (UnlockCounterRushUtility.IsUnlocked(0), UnlockCounterRushUtility.IsUnlocked(1), UnlockCounterRushUtility.IsUnlocked(2)));
    }

    /// <summary>
    /// The message names do not follow the enum names: rolling reads "SpinRush". An undefined value
    /// such as 9 gets "None" and no exception.
    /// </summary>
    [Theory]
    [InlineData(SpecialAttackType.Punch, "PunchRush")]
    [InlineData(SpecialAttackType.Squat, "SquatRush")]
    [InlineData(SpecialAttackType.rolling, "SpinRush")]
    [InlineData(SpecialAttackType.None, "None")]
    [InlineData((SpecialAttackType)9, "None")]
    public void Counter_attacks_are_named_in_the_messages_as_the_game_calls_them(SpecialAttackType type, string name) =>
        Assert.Equal(name, UnlockCounterRushFactory.GetTargetName(type));

    [Fact]
    public void A_gauntlet_earned_by_the_total_calories_is_announced_after_a_run_that_earned_nothing_and_refreshes_the_gauntlets()
    {
        var hands = _f.Scope.Loader.GetTable<AssetModelTable>()!.SheetList[0].list;
        (hands[1].name, hands[1].asset_model_path) = ("Crimson Gloves", "HandNormal02");
        // The total meets the condition of row 1 by itself, so the lost Easy run with C below need
        // not contribute anything.
        SaveData.TotalCaloriesBurned = 100f;
        SaveData.SetCurrentModelId(AssetModelType.Hand, 0);
        Assert.Equal(["item Gauntlet Crimson Gloves, Crimson Gloves! [HandNormal02]"], Visit(Result(First, DifficultyType.Easy, RatingType.C, win: false)));
        Assert.True(UnlockModelUtility.IsUnlocked(AssetModelType.Hand, 1));
        // The refresh carries 0, the gauntlet set as current above, and not 1, the one just
        // unlocked.
        Assert.Equal([0], _refresh.GauntletRefreshes);
    }

    [Fact]
    public void An_earned_costume_is_announced_as_a_costume_without_a_gauntlet_refresh()
    {
        var goblins = _f.Scope.Loader.GetTable<AssetModelTable>()!.SheetList[3].list;
        // The row names a stage instead of a music (−1) and asks for no calories (−1), so a result
        // on any fitting music of that stage can earn it; here a Hard clear in the other mode
        // does.
        goblins.Add(new AssetModelTable.Param { id = 1, name = "Goblin Alternate", asset_model_path = "EnemyGoblin02Normal", unlock_reference_music_id = -1, unlock_reference_stage_type = 2, condition_difficulty = 1, condition_rating = 1, condition_calorie = -1 });
        StageMusicService.SetClearRating(Volcano, DifficultyType.Hard, InGameModeType.Ziruvodad, RatingType.B);
        // Volcano already has its highest level in both modes, so the Hard clear brings no level
        // pop-up and the costume stands alone in the list.
        StageMusicService.SetUnlockDifficulty(Volcano, InGameModeType.Normal, MusicUnLockType.UnlockToHard);
        StageMusicService.SetUnlockDifficulty(Volcano, InGameModeType.Ziruvodad, MusicUnLockType.UnlockToHard);
        Assert.Equal(["item Costume Goblin Alternate, Goblin Alternate! [EnemyGoblin02Normal]"], Visit());
        Assert.True(UnlockModelUtility.IsUnlocked(AssetModelType.Goblin, 1));
        Assert.Empty(_refresh.GauntletRefreshes);
    }

    [Fact]
    public void Note_designs_of_the_last_run_are_all_unlocked_and_only_the_normal_slots_is_announced()
    {
        foreach (var sheet in _f.Scope.Loader.GetTable<AssetNoteTable>()!.SheetList)
            (sheet.list[2].name, sheet.list[2].asset_model_path) = ($"Fire {sheet.sheetName}", $"NoteFire{sheet.sheetName}");
        // The run is lost and still earns the designs, unlike a counter attack, which needs a win.
        Assert.Equal(["item Notes Fire Normal, Fire Normal! [NoteFireNormal]"], Visit(Result(First, DifficultyType.Normal, RatingType.A, win: false)));
        // The slots without a message are checked in the save data, as the pop-up list says
        // nothing about them.
        foreach (var slot in new[] { AssetNoteType.Normal, AssetNoteType.Vertical, AssetNoteType.Horizontal })
            Assert.True(UnlockNoteUtility.IsUnlocked(slot, 2), slot.ToString());
    }

    [Fact]
    public void Without_a_run_nothing_is_matched_by_the_no_music_id()
    {
        // Rows that name no music and ask for nothing: a first visit (music −1) must not earn them.
        foreach (var sheet in _f.Scope.Loader.GetTable<AssetNoteTable>()!.SheetList)
            (sheet.list[1].unlock_reference_music_id, sheet.list[1].condition_difficulty, sheet.list[1].condition_rating) = (-1, -1, -1);
        var counters = _f.Scope.Loader.GetTable<CounterAttackTable>()!.List;
        (counters[1].unlock_reference_music_id, counters[1].condition_difficulty, counters[1].condition_rating) = (-1, -1, -1);
        Assert.Empty(Visit());
        // Checked besides the pop-ups, because an unlock can be written without being announced,
        // as with the other note slots.
        Assert.False(UnlockNoteUtility.IsUnlocked(AssetNoteType.Normal, 1));
        Assert.False(UnlockCounterRushUtility.IsUnlocked(1));
    }

    [Fact]
    public void A_missing_thumbnail_leaves_the_pop_up_without_one_and_says_so()
    {
        var hands = _f.Scope.Loader.GetTable<AssetModelTable>()!.SheetList[0].list;
        (hands[1].name, hands[1].asset_model_path) = ("Mystery Gloves", "NoSuchThumbnail");
        SaveData.TotalCaloriesBurned = 500f;
        Assert.Equal(["item Gauntlet Mystery Gloves, Mystery Gloves! [none]"], Visit());
        // The path doubles as the thumbnail name, so the log must contain it for the missing
        // picture to be traced.
        Assert.Contains("NoSuchThumbnail", _f.LogText);
    }

    [Fact]
    public void Every_kind_of_pop_up_comes_in_factory_order_in_one_visit()
    {
        // First's Normal clear with A: its Hard level and Second, the gauntlet that names First, then the run's squat and note design.
        StageMusicService.SetClearRating(First, DifficultyType.Normal, InGameModeType.Normal, RatingType.A);
        // High enough to reach the daily objective, which brings the calorie pop-up at the end of
        // the queue.
        SaveData.TodayCaloriesBurned = 250f;
        // Today, so that the hub's day check keeps today's calories.
        var now = DateTime.Now;
        // Packs the day into one decimal number, four digits for the year and two each for month
        // and day: the seventh of March ends in 0307.
        SystemSaveData.LastPlayDate = now.Year * 10000 + now.Month * 100 + now.Day;
        var seen = Visit(Result(First, DifficultyType.Normal, RatingType.A, win: true));
        // Shortens each line to its kind: an item keeps two words, such as "item Notes", and the
        // rest keep one, so names and levels do not matter here.
        Assert.Equal(["stage", "stage", "item Counter", "item Gauntlet", "item Notes", "calories"],
            seen.Select(s => s.StartsWith("item", StringComparison.Ordinal) ? string.Join(' ', s.Split(' ').Take(2)) : s.Split(' ')[0]));
    }
}

/// <summary>The daily calorie objective pop-up's factory.</summary>
public sealed class ObjectiveCaloriesPopupTests : IDisposable
{
    private readonly SaveDataScope _scope = new(PlayDataFixture.Set());
    private readonly ObjectiveCaloriesPopupFactory _factory;

    /// <summary>
    /// Resets the static save data for each test and places the factory on a bare object, so its
    /// template has to be assigned by hand.
    /// </summary>
    public ObjectiveCaloriesPopupTests()
    {
        SaveData.Initialize(true);
        SystemSaveData.Initialize();
        _factory = new GameObject("Factory").AddComponent<ObjectiveCaloriesPopupFactory>();
        _factory.template = ObjectiveCaloriesPopup.Template;
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Two rules are covered: the objective must be at least 1, so 5 against 0.99 shows nothing,
    /// and today must reach it, so 199.99 against 200 shows nothing while 200 does.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(5f, 0f, false)]
    [InlineData(5f, 0.99f, false)]
    [InlineData(1f, 1f, true)]
    [InlineData(200f, 200f, true)]
    [InlineData(199.99f, 200f, false)]
    [InlineData(350f, 200f, true)]
    public void The_pop_up_comes_when_today_reaches_an_objective_of_at_least_one_kcal(float today, float objective, bool shown)
    {
        SaveData.TodayCaloriesBurned = today;
        SystemSaveData.ObjectiveCalories = objective;
        Assert.Equal(shown, _factory.IsConditions);
        // Holds in each case, shown or not, so a condition that is not met does not hold up the
        // queue.
        Assert.True(_factory.IsComplete);
    }

    [Fact]
    public void The_pop_up_comes_once_a_day_and_again_after_the_day_changes()
    {
        SaveData.TodayCaloriesBurned = 300f;
        SystemSaveData.ObjectiveCalories = 200f;
        Assert.True(_factory.IsConditions);
        // Creating the pop-up is what marks it as shown today; reading IsConditions does not. From
        // then on even 600 kcal brings no second one.
        var popup = _factory.Create(new GameObject("PopupGroup").Transform);
        Assert.NotNull(popup?.GetComponent<ObjectiveCaloriesPopupController>());
        Assert.True(FitnessService.IsDispTodayPopup);
        SaveData.TodayCaloriesBurned = 600f;
        Assert.False(_factory.IsConditions);

        FitnessService.ResetStatus();
        // If the reset cleared just the mark, 600 against 200 would qualify again. False means
        // that today's calories went back as well, and the 200 set next reaches the objective
        // exactly.
        Assert.False(_factory.IsConditions);
        SaveData.TodayCaloriesBurned = 200f;
        Assert.True(_factory.IsConditions);
    }
}
