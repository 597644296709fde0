/*
 * Checks which location and music the stage list opens on, which rows it shows, and how tabs, row
 * clicks and the scroll bar change that. Save data and table edits come before Ready, because the
 * hub builds its opening list from them. A tab click is followed by a short run so the list can
 * rebuild its rows, while a row click needs a single frame. Results are read from the visible
 * rows, from the widgets and from the selection model as one EntranceSelection value.
 */
using Constants;
using Engine;
using Engine.UI;
using quelm.SaveDatas;
using static Game.Tests.Entrance.StageSelectHub;
using F = Game.Tests.PlayDataFixture;

namespace Game.Tests.Entrance;

/// <summary>The stage list in a headless hub: where it opens, what it lists, its rows, tabs and bar.</summary>
public sealed class StageListTests : StageSelectHubTests
{
    /// <summary>
    /// The hub starts with the tutorial not cleared, unlike the base class default. A test that
    /// needs the full list sets the flag itself before it starts the hub.
    /// </summary>
    public StageListTests() : base(tutorialCleared: false) { }

    [Fact]
    public void A_first_start_opens_the_tutorial_on_easy_and_hides_the_mode_the_notices_and_the_costume_button()
    {
        var runner = Ready();
        var list = runner.Find<StageSelectViewController>();
        Assert.Equal((int)StageType.Tutorial, list.StageTypeShown);
        // The tutorial has only its Easy chart.
        Assert.Equal(new EntranceSelection(F.Tutorial, StageType.Tutorial, DifficultyType.Easy, InGameModeType.Normal), runner.Selection());
        // ShownRows filters on active rows, so pooled or hidden row objects do not count.
        Assert.Equal([F.Tutorial], runner.ShownRows().Select(r => r.stageID));
        Assert.Equal("Tutorial", runner.Find<LocationListController>().labelSelectedLocation!.Value);
        // Only the musics open from the start are listed before the tutorial is cleared.
        Assert.Equal([F.First], list.ListedMusics((int)StageType.Forest).Select(r => r.id));
        Assert.Empty(list.ListedMusics((int)StageType.Volcano));
        Assert.True(runner.Tab(StageType.Tutorial).IsOn);
        // The tab that is on cannot be used, which keeps a second click from reopening the same
        // location.
        Assert.False(runner.Tab(StageType.Tutorial).Interactable);

        Assert.False(runner.Find<InGameModeToggleController>().GameObject.ActiveSelf, "the mode panel shows");
        var detail = runner.Find<StageDetailView>();
        Assert.False(detail.modeNoticeNormal!.ActiveSelf || detail.modeNoticeExercise!.ActiveSelf, "a mode notice shows");
        Assert.False(runner.Find<EnemyColorButtonController>().GameObject.ActiveSelf, "the costume button shows");
        // The toggles are all hidden, including Easy, although Easy is the selected difficulty.
        Assert.All(runner.Find<LevelUnlockedView>().levelToggleButton, t => Assert.False(t!.GameObject.ActiveSelf));
    }

    [Fact]
    public void Back_from_a_run_the_list_opens_on_its_music_with_its_difficulty_and_mode_and_the_costume_button()
    {
        SaveData.IsTutorialCleared = true;
        // Without this unlock the second music would be a locked row, and the run's Hard
        // difficulty would not be open to return to.
        StageMusicService.SetUnlockDifficulty(F.Second, InGameModeType.Ziruvodad, MusicUnLockType.UnlockToHard);
        var runner = Ready(Run(F.Second, StageType.Forest, DifficultyType.Hard, InGameModeType.Ziruvodad));
        Assert.Equal(new EntranceSelection(F.Second, StageType.Forest, DifficultyType.Hard, InGameModeType.Ziruvodad), runner.Selection());
        var rows = runner.ShownRows();
        Assert.Equal([F.First, F.Second], rows.Select(r => r.stageID));
        Assert.True(rows[1].musicItemToggle!.IsOn);
        Assert.False(rows[0].musicItemToggle!.IsOn);
        // The expected colours are read from the rows' own settings, so the test holds whatever
        // colours those are. Each row is compared with its own first entry, selected for row 1 and
        // default for row 0.
        Assert.Equal(rows[1].selectedTextColor[0], rows[1].musicNameText!.Color);
        Assert.Equal(rows[0].defaultTextColor[0], rows[0].musicNameText!.Color);
        Assert.True(runner.DifficultyToggle(DifficultyType.Hard).IsOn);
        Assert.True(runner.Find<InGameModeToggleController>().GameObject.ActiveSelf);
        Assert.True(runner.Find<StageDetailView>().modeNoticeExercise!.ActiveSelf);
        Assert.False(runner.Find<StageDetailView>().modeNoticeNormal!.ActiveSelf);
        Assert.True(runner.Find<EnemyColorButtonController>().GameObject.ActiveSelf);
        // Music 3 is the display name of F.Second, so the panel has followed the run and not the
        // first row of the list.
        Assert.Equal("Music 3", runner.Find<StageDetailView>().musicNameText!.Value);
    }

    [Fact]
    public void Locked_rows_cannot_be_chosen_and_show_their_condition_and_new_musics_their_mark()
    {
        SaveData.IsTutorialCleared = true;
        // The Volcano music is open but never played; the Forest music open from the start is never new.
        StageMusicService.SetUnlockDifficulty(F.Volcano, InGameModeType.Ziruvodad, MusicUnLockType.UnlockToEasy);
        var runner = Ready();
        var rows = runner.ShownRows();
        var (first, second) = (rows[0], rows[1]);
        // The tuples hold lock mark, new mark and whether the row can be chosen. A locked row
        // shows no new mark even though it was never played.
        Assert.Equal((false, false, true), (first.isLockImage!.ActiveSelf, first.isNewImage!.ActiveSelf, first.musicItemToggle!.Interactable));
        Assert.Equal((true, false, false), (second.isLockImage!.ActiveSelf, second.isNewImage!.ActiveSelf, second.musicItemToggle!.Interactable));
        // The text comes from the template "Clear {TargetName} on {Difficulty} with {Rating}" in
        // StageSelectStrings, filled here with Music 0, Standard and A.
        Assert.Equal("Clear Music 0 on Standard with A", second.lockText!.Value);
        // The locked row is clicked anyway, and the selection must still be the first music a
        // frame later.
        second.musicItemToggle.Click();
        _f.Host.Frame();
        Assert.Equal(F.First, runner.StageSelectModel.StageID.Value);

        runner.Tab(StageType.Volcano).Click();
        _f.Run(0.1f);
        var volcano = runner.ShownRows().Single();
        Assert.Equal((false, true), (volcano.isLockImage!.ActiveSelf, volcano.isNewImage!.ActiveSelf));
        // Played once in Ziruvodad mode, it is new no more.
        StageMusicService.SetScore(F.Volcano, DifficultyType.Easy, InGameModeType.Ziruvodad, 10);
        // The score was written while the Volcano rows were already showing. Going to Forest and
        // back makes the list fill the row again from the save.
        runner.Tab(StageType.Forest).Click();
        _f.Run(0.1f);
        runner.Tab(StageType.Volcano).Click();
        _f.Run(0.1f);
        Assert.False(runner.ShownRows().Single().isNewImage!.ActiveSelf);
    }

    [Fact]
    public void A_locked_music_whose_opening_music_is_missing_is_still_listed_and_the_problem_is_told()
    {
        SaveData.IsTutorialCleared = true;
        // No row in the table has id 99, so the lock condition cannot name its target. The music
        // stays locked because nothing in this test unlocks it.
        MasterDataLoader.Instance!.GetTable<StageMusicTable>()!.Find(F.Volcano).unlock_reference_music_id = 99;
        var runner = Ready();
        runner.Tab(StageType.Volcano).Click();
        _f.Run(0.1f);
        var row = runner.ShownRows().Single();
        // The row is kept with its lock mark and an empty condition text; the log carries the
        // explanation instead.
        Assert.Equal((F.Volcano, true, ""), (row.stageID, row.isLockImage!.ActiveSelf, row.lockText!.Value));
        Assert.Contains("Music 7 (Music 7) is locked, but the music that opens it is not in StageMusicTable", _f.LogText);
        // The list goes on working.
        runner.Tab(StageType.Forest).Click();
        _f.Run(0.1f);
        Assert.Equal((int)StageType.Forest, runner.Find<StageSelectViewController>().StageTypeShown);
    }

    [Fact]
    public void A_tab_opens_its_location_on_its_first_music_and_a_row_chooses_its_music_on_the_default_difficulty()
    {
        SaveData.IsTutorialCleared = true;
        StageMusicService.SetUnlockDifficulty(F.Second, InGameModeType.Ziruvodad, MusicUnLockType.UnlockToHard);
        StageMusicService.SetUnlockDifficulty(F.Volcano, InGameModeType.Ziruvodad, MusicUnLockType.UnlockToHard);
        // The run starts on Hard in Ziruvodad mode so that the changes made by the tab are
        // visible: it must lead to Normal difficulty and Normal mode.
        var runner = Ready(Run(F.Second, StageType.Forest, DifficultyType.Hard, InGameModeType.Ziruvodad));
        var list = runner.Find<StageSelectViewController>();

        runner.Tab(StageType.Volcano).Click();
        // These two are read before any frame runs, so the tabs must swap their usable state
        // within the click itself.
        Assert.False(runner.Tab(StageType.Volcano).Interactable);
        Assert.True(runner.Tab(StageType.Forest).Interactable);
        _f.Run(0.1f);
        Assert.Equal((int)StageType.Volcano, list.StageTypeShown);
        Assert.Equal(new EntranceSelection(F.Volcano, StageType.Volcano, DifficultyType.Normal, InGameModeType.Normal), runner.Selection());
        Assert.Equal([F.Volcano], runner.ShownRows().Select(r => r.stageID));
        // The speed is ScrollSpeed divided by the number of listed rows. Volcano lists one, so it
        // is the full value; the two Forest rows further down halve it.
        Assert.Equal(StageSelectRules.ScrollSpeed, list.verticalMusicScroll!.Speed);
        Assert.Equal("Volcano", runner.Find<LocationListController>().labelSelectedLocation!.Value);

        runner.Tab(StageType.Forest).Click();
        _f.Run(0.1f);
        // Row 1 is F.Second. Opening the Forest tab has put the selection on the first music, so
        // this click is a real change.
        runner.ShownRows()[1].musicItemToggle!.Click();
        _f.Host.Frame();
        // A new music starts from the default difficulty (Easy in these tables); the mode stays.
        Assert.Equal(new EntranceSelection(F.Second, StageType.Forest, DifficultyType.Easy, InGameModeType.Normal), runner.Selection());
        Assert.Equal(StageSelectRules.ScrollSpeed / 2f, list.verticalMusicScroll.Speed);
    }

    [Fact]
    public void An_empty_location_shows_no_rows_and_keeps_the_selection()
    {
        // Before the tutorial is cleared the Volcano lists nothing.
        var runner = Ready();
        // The selection is taken before the tab click and compared afterwards. The tab does change
        // the location shown, so the list and the selection may name different stage types.
        var before = runner.Selection();
        runner.Tab(StageType.Volcano).Click();
        _f.Run(0.1f);
        Assert.Equal((int)StageType.Volcano, runner.Find<StageSelectViewController>().StageTypeShown);
        Assert.Empty(runner.ShownRows());
        Assert.Equal(before, runner.Selection());
        // With no rows the speed must be exactly 0; dividing by a count of zero would give
        // infinity instead.
        Assert.Equal(0f, runner.Find<StageSelectViewController>().verticalMusicScroll!.Speed);
        Assert.DoesNotContain("Exception", _f.LogText);
    }

    [Fact]
    public void A_music_its_location_does_not_list_gives_way_to_the_locations_first_music()
    {
        // Left from the pause before the tutorial is cleared: the tutorial opens, and not with the Forest music.
        var runner = Ready(Run(F.First, StageType.Forest, DifficultyType.Normal, InGameModeType.Normal));
        Assert.Equal((int)StageType.Tutorial, runner.Find<StageSelectViewController>().StageTypeShown);
        // Only music and stage are compared; the difficulty and mode taken over from the run are
        // left open.
        Assert.Equal((F.Tutorial, StageType.Tutorial), (runner.Selection().MusicId, runner.Selection().StageType));
        Assert.True(runner.ShownRows().Single().musicItemToggle!.IsOn);
    }

    [Fact]
    public void The_list_opens_on_the_runs_location_even_when_its_tab_is_on_already()
    {
        SaveData.IsTutorialCleared = true;
        StageMusicService.SetUnlockDifficulty(F.Volcano, InGameModeType.Ziruvodad, MusicUnLockType.UnlockToNormal);
        // Ready would run past the moment this test needs, so the start is done in steps: create
        // the hub, wait for its UI, switch the tab, then go on to ready. The log is the failure
        // message if the UI does not appear.
        var runner = _f.Start(Run(F.Volcano, StageType.Volcano, DifficultyType.Normal, InGameModeType.Normal));
        Assert.True(_f.RunUntil(() => runner.UIObject is not null, 3000, loading: true), _f.LogText);
        // Switched on before the list starts, the tab raises nothing when the list switches it on.
        runner.Tab(StageType.Volcano).SetIsOnWithoutNotify(true);
        _f.RunToReady(runner);
        _f.Run(0.1f);
        Assert.Equal((int)StageType.Volcano, runner.Find<StageSelectViewController>().StageTypeShown);
        Assert.Equal([F.Volcano], runner.ShownRows().Select(r => r.stageID));
        Assert.Equal(new EntranceSelection(F.Volcano, StageType.Volcano, DifficultyType.Normal, InGameModeType.Normal), runner.Selection());
        // The tab must end up locked as after a normal opening, though its change event was not
        // raised.
        Assert.False(runner.Tab(StageType.Volcano).Interactable);
    }

    [Fact]
    public void The_bar_goes_to_the_chosen_row_a_frame_after_the_list_shows_it()
    {
        SaveData.IsTutorialCleared = true;
        // Seven listed musics, the third of them played last.
        var table = MasterDataLoader.Instance!.GetTable<StageMusicTable>()!;
        // The five extra rows join F.First and F.Second under Forest, which makes seven. They get
        // ids 20 to 24, so id 20 is the third row, index 2.
        for (int i = 0; i < 5; i++)
        {
            var row = new StageMusicTable.Param { id = 20 + i, stage_type = 1, display_name = $"Extra {i}", is_first_unlock = true, easy_note_json_path_normal_mode = "e", easy_note_json_path_ziruvodad_mode = "e" };
            table.list.Add(row);
        }
        // The save is initialised again once the table holds the new rows. The tutorial flag is
        // set after it, so the test does not rely on the earlier value being kept.
        SaveData.Initialize(true);
        SaveData.IsTutorialCleared = true;
        var runner = Ready(Run(20, StageType.Forest, DifficultyType.Easy, InGameModeType.Normal));
        var list = runner.Find<StageSelectViewController>();
        Assert.Equal(7, runner.ShownRows().Count);
        // Seven rows give a seventh of the scroll speed; the comparison allows for rounding at
        // five decimals.
        Assert.Equal(StageSelectRules.ScrollSpeed / 7f, list.verticalMusicScroll!.Speed, 5);
        // Row 2 of 7: the bottom of the bar (rows 2 to 6 show).
        Assert.Equal(0f, list.verticalMusicScroll.BarValue, 3);
        runner.Tab(StageType.Volcano).Click();
        _f.Run(0.1f);
        runner.Tab(StageType.Forest).Click();
        _f.Run(0.1f);
        // Returning by tab selects the first Forest music, so the bar goes to 1, its top end, and
        // not back to row 2 where the run had left it.
        Assert.Equal(1f, list.verticalMusicScroll.BarValue, 3);
    }
}
