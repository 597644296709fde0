/*
 * Tests RunnerEntrance over its whole life: taking the last run's result, the delayed loading of
 * atlases and UI, stage requests, a language change, quitting and pausing. HubFixture supplies the
 * engine, a command bus that logs what passes, the data store and a scene loader that records its
 * loads. A test starts a hub with Start or StartReady, sends commands and runs frames, since a
 * command is handled in a later frame and not when it is sent. Order is checked against the bus
 * log from a remembered index, and delays against the engine's game time.
 */
using Constants;
using Engine;
using Engine.UI;
using quelm.SaveDatas;
using quelm.Sound;

namespace Game.Tests.Entrance;

/// <summary>The hub runner: its start, the stage request, the language change, quitting and pausing.</summary>
public sealed class RunnerEntranceTests : IDisposable
{
    private readonly HubFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds the result a finished run leaves behind; passed to Start, it becomes what the hub
    /// finds in the store.
    /// </summary>
    private static InGameResultData Result(int musicId, StageType stage, DifficultyType difficulty, InGameModeType mode, int score, RatingType rating, bool win) =>
        new() { MusicId = musicId, StageType = stage, Difficulty = difficulty, InGameMode = mode, Score = score, Rating = rating, IsWin = win };

    [Fact]
    public void A_first_entry_without_a_stored_result_keeps_the_defaults_and_a_return_takes_the_runs_result_once()
    {
        var first = _f.Start();
        _f.Host.Frame();
        var none = first.InGameDataReceive!.InGameData;
        Assert.True(none.IsReceived);
        // Without a stored result the data counts as received but keeps its defaults: -1 for
        // music, difficulty and score. That is how the hub tells a first entry from a return, and
        // no opening selection is offered.
        Assert.Equal((-1, (DifficultyType)(-1), InGameModeType.Ziruvodad, -1, StageType.None, RatingType.None, false),
            (none.MusicId, none.DifficultyType, none.InGameModeType, none.ClearScore, none.StageType, none.ClearRating, none.IsWin));
        Assert.Null(first.GetOpeningSelection());
        // The first hub has to be gone before the second starts, so that two runners do not answer
        // the same bus and store.
        Destroy(first);

        var back = _f.Start(Result(PlayDataFixture.Second, StageType.Forest, DifficultyType.Hard, InGameModeType.Normal, 812, RatingType.S, true));
        _f.Host.Frame();
        var last = back.InGameDataReceive!.InGameData;
        Assert.True(last.IsReceived);
        Assert.Equal((PlayDataFixture.Second, DifficultyType.Hard, InGameModeType.Normal, 812, StageType.Forest, RatingType.S, true),
            (last.MusicId, last.DifficultyType, last.InGameModeType, last.ClearScore, last.StageType, last.ClearRating, last.IsWin));
        Assert.Equal(new EntranceSelection(PlayDataFixture.Second, StageType.Forest, DifficultyType.Hard, InGameModeType.Normal), back.GetOpeningSelection());
        // The store's slot is emptied by the read.
        Assert.Null(_f.Store.GetData(DataId.InGameResultData));
    }

    [Theory]
    [InlineData(HandData.HandType.right)]
    [InlineData(HandData.HandType.left)]
    public void The_hub_shows_only_the_dominant_hands_ray_when_it_starts(HandData.HandType dominant)
    {
        // Set before Start, because the rays are chosen while the hub starts.
        SystemSaveData.DominantHand = dominant;
        _f.Start();
        _f.Host.Frame();
        var other = dominant == HandData.HandType.left ? HandData.HandType.right : HandData.HandType.left;
        Assert.Contains($"{dominant} ray shown", _f.Bus.Log);
        Assert.Contains($"{other} ray hidden", _f.Bus.Log);
        // The log covers the start from its beginning, so this also rules out the other ray being
        // shown briefly and then hidden.
        Assert.DoesNotContain($"{other} ray shown", _f.Bus.Log);
    }

    [Fact]
    public void The_hub_comes_up_after_its_start_delay_with_the_menu_music_its_atlases_and_its_ui()
    {
        var runner = _f.Start();
        // Just short of the one-second start delay, so neither UI nor atlases may exist yet.
        _f.Run(0.9f);
        Assert.Null(runner.UIObject);
        Assert.Empty(runner.SpriteAtlasLoaded);
        _f.RunToReady(runner);
        // The loading waits a second of game time.
        Assert.True(_f.Ctx.Time.Time >= 1f);
        Assert.NotNull(runner.UIObject);
        var names = SpriteAtlasUtil.GetAssetNames(LocalizationUtil.Language.English);
        // The asset names are indexed by atlas type, and the runner must load them in the order of
        // SpriteAtlasTypes.
        Assert.Equal(RunnerEntrance.SpriteAtlasTypes.Select(t => names[(int)t]), runner.SpriteAtlasLoaded);
        Assert.True(SoundManager.BgmAudioSource?.IsPlaying, "the menu music does not play");
        Assert.True(runner.SoundPlayer!.IsLoadedBgm());
    }

    [Fact]
    public void A_pause_during_the_start_delay_postpones_the_loading_until_resume()
    {
        var runner = _f.Start();
        _f.Run(0.5f);
        _f.Send(new ApplicationPauseCommand(true));
        // Longer than the whole start delay, but at time scale 0 these three seconds add nothing
        // to game time.
        _f.Run(3f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Null(runner.UIObject);
        Assert.Empty(runner.SpriteAtlasLoaded);
        Assert.False(runner.IsPlayingGame);
        _f.Send(new ApplicationPauseCommand(false));
        // 0.5 s before the pause and 0.3 s after it make about 0.8 s of game time, still under the
        // one second needed; a delay that counted the pause would have ended long ago.
        _f.Run(0.3f);
        Assert.Null(runner.UIObject);
        _f.RunToReady(runner);
    }

    [Fact]
    public void Two_stage_requests_in_one_frame_give_one_play_and_one_load_after_the_saves_and_the_delay()
    {
        var runner = _f.StartReady();
        runner.StageSelectModel.SetStageID(PlayDataFixture.Second);
        runner.StageSelectModel.SetStageType((int)StageType.Forest);
        runner.StageSelectModel.StageDifficulty.Value = DifficultyType.Hard;
        runner.StageSelectModel.SetInGameMode(InGameModeType.Ziruvodad);
        // Lets the commands caused by the selection pass, so that the log index below starts with
        // the stage request.
        _f.Host.Frame();
        int from = _f.Bus.Log.Count;
        _f.Send(new UIEntranceSelectStageCommand(StageType.Forest, SpecialAttackType.Squat));
        // Differs from the first request in stage and attack, so the result shows which of the two
        // was taken.
        _f.Send(new UIEntranceSelectStageCommand(StageType.Volcano, SpecialAttackType.Punch));
        _f.Host.Frame();
        float requested = _f.Ctx.Time.Time;
        _f.Host.Frame();
        // The first request closes the input at once, and the second adds nothing: a second pass
        // would repeat these entries or store the data twice.
        Assert.Equal(["layer None", "input off", "right ray hidden", "left ray hidden", "store InGameData"], _f.Bus.Since(from));
        var play = Assert.IsType<InGamePlayingData>(Assert.Single(_f.Bus.Stored));
        Assert.Equal((PlayDataFixture.Second, DifficultyType.Hard, InGameModeType.Ziruvodad, StageType.Forest),
            (play.MusicId, play.Difficulty, play.InGameMode, play.StageType));
        // Squat comes from the first request; Punch here would mean that the ignored one had still
        // written to the save.
        Assert.Equal((int)SpecialType.Squat, SaveData.SpecialType);
        Assert.True(runner.SoundPlayer!.IsStopped);

        // A save that is still being written holds the scene change back, however long it takes.
        Assert.True(_f.RunUntil(() => !SaveData.IsSaving && !SystemSaveData.IsSaving, 2000, loading: true));
        using (SaveData.HoldSavingForTests())
        {
            // Three seconds are well past the 1.1 s delay, so a load that waited for the delay
            // alone would show up here.
            _f.Run(3f);
            Assert.Empty(_f.Loader.Loads);
            Assert.NotNull(runner.UIObject);
        }
        Assert.True(_f.RunUntil(() => _f.Loader.Loads.Count > 0, 30));
        // One more second gives a second load, from the ignored request, the time to appear before
        // Single is checked.
        _f.Run(1f);
        var (scene, at, saving) = Assert.Single(_f.Loader.Loads);
        // The last value tells whether a save was running when the load was recorded, and it has
        // to be false.
        Assert.Equal(("Forest", false), (scene, saving));
        Assert.True(at - requested >= 1.1f, $"loaded {at - requested} s after the request");
        Assert.Null(runner.UIObject);
        Assert.Empty(runner.SpriteAtlasLoaded);
    }

    [Fact]
    public void The_stage_loads_no_earlier_than_its_delay_after_the_request()
    {
        var runner = _f.StartReady();
        runner.StageSelectModel.SetStageID(PlayDataFixture.First);
        _f.Send(new UIEntranceSelectStageCommand(StageType.Forest, SpecialAttackType.Punch));
        _f.Host.Frame();
        // Taken after the frame that handles the command, so the time the command spent waiting is
        // not counted as delay.
        float requested = _f.Ctx.Time.Time;
        Assert.True(_f.RunUntil(() => _f.Loader.Loads.Count > 0, 3000, loading: true));
        var (scene, at, saving) = Assert.Single(_f.Loader.Loads);
        Assert.Equal(("Forest", false), (scene, saving));
        // 1.1 s after the request, the saves being written by then.
        Assert.InRange(at - requested, 1.1f, 1.6f);
    }

    [Fact]
    public void A_stage_request_before_the_ui_is_up_is_ignored()
    {
        var runner = _f.Start();
        _f.Send(new UIEntranceSelectStageCommand(StageType.Forest, SpecialAttackType.Punch));
        _f.RunToReady(runner);
        // Longer than a stage request's 1.1 s delay, so a request that was kept and carried out
        // later would have loaded by now.
        _f.Run(2f);
        Assert.Empty(_f.Bus.Stored);
        Assert.Empty(_f.Loader.Loads);
        Assert.True(runner.IsPlayingGame);
    }

    [Fact]
    public void A_language_change_rebuilds_the_ui_in_the_new_language_and_keeps_the_players_selection()
    {
        SystemSaveData.DominantHand = HandData.HandType.left;
        var runner = _f.StartReady(Result(PlayDataFixture.First, StageType.Forest, DifficultyType.Easy, InGameModeType.Normal, 300, RatingType.B, true));
        Assert.Equal(PlayDataFixture.First, runner.GetOpeningSelection()!.Value.MusicId);
        // The player picks another music before changing the language.
        runner.StageSelectModel.SetStageID(PlayDataFixture.Volcano);
        runner.StageSelectModel.SetStageType((int)StageType.Volcano);
        runner.StageSelectModel.StageDifficulty.Value = DifficultyType.Normal;
        // Keeps the old UI object, because the runner's property points to the new one after the
        // rebuild.
        var oldUi = runner.UIObject!;
        int from = _f.Bus.Log.Count;

        _f.Send(new OptionLanguageChangeCommand(LocalizationUtil.Language.Japanese));
        _f.Host.Frame();
        _f.Host.Frame();
        // The same closing steps as for a stage request, but without storing play data, since no
        // run follows.
        Assert.Equal(["layer None", "input off", "right ray hidden", "left ray hidden"], _f.Bus.Since(from));
        Assert.True(runner.IsChangingLanguage);
        Assert.False(runner.IsPlayingGame);
        Assert.True(_f.RunUntil(() => !runner.IsChangingLanguage, 3000, loading: true), _f.LogText);
        _f.Host.Frame();

        Assert.False(EngineObject.IsAlive(oldUi));
        Assert.NotNull(runner.UIObject);
        Assert.Equal(LocalizationUtil.Language.Japanese, SystemSaveData.LanguageType);
        Assert.Equal(LocalizationUtil.Language.Japanese, _f.Strings.Language);
        var japanese = SpriteAtlasUtil.GetAssetNames(LocalizationUtil.Language.Japanese);
        Assert.Equal(RunnerEntrance.SpriteAtlasTypes.Select(t => japanese[(int)t]), runner.SpriteAtlasLoaded);
        var registry = EngineObject.FindFirstObjectByType<AssetLoadManager>()!;
        // Loading the Japanese atlases is not enough: the English ones must leave the registry
        // too, or they would pile up with each change.
        Assert.False(registry.ContainsKey(SpriteAtlasUtil.GetAssetNames(LocalizationUtil.Language.English)[(int)SpriteAtlasUtil.Type.OutGameFitness]));
        var rebuilt = _f.Bus.Since(from);
        // The closing entries and those of the reload come first, so the last four are compared;
        // the left ray returns because the left hand was set as dominant.
        Assert.Equal(["layer Default", "input on", "left ray shown", "right ray hidden"], rebuilt[^4..]);
        Assert.True(runner.IsPlayingGame);
        // The rebuilt list opens on the player's own selection, not on the last run.
        Assert.Equal(new EntranceSelection(PlayDataFixture.Volcano, StageType.Volcano, DifficultyType.Normal, InGameModeType.Normal), runner.GetOpeningSelection());
    }

    [Fact]
    public void Quitting_fades_out_switches_input_off_and_quits_after_its_delay()
    {
        var runner = _f.StartReady();
        int from = _f.Bus.Log.Count;
        _f.Send(new UIEntranceQuitCommand());
        _f.Host.Frame();
        _f.Host.Frame();
        Assert.Equal(["layer None", "input off", "right ray hidden", "left ray hidden"], _f.Bus.Since(from));
        // The input is already off here, but the quit itself has to wait for its delay.
        Assert.False(_f.Ctx.QuitRequested);
        Assert.True(_f.RunUntil(() => _f.Ctx.QuitRequested, 60));
        Assert.Null(runner.UIObject);
        Assert.False(runner.IsPlayingGame);
        // The view is on its way to black.
        Assert.True(runner.CurrentColor.R < 1f);
    }

    [Fact]
    public void A_pause_holds_the_menu_music_where_it_stands_and_a_resume_plays_on_from_there()
    {
        _f.StartReady();
        _f.Run(0.5f);
        var music = SoundManager.BgmAudioSource!;
        Assert.True(music.IsPlaying);
        _f.Send(new ApplicationPauseCommand(true));
        // Leaves time for the pause to take effect before the position is read, so that held is
        // where the music really stopped.
        _f.Run(0.2f);
        float held = music.Time;
        _f.Run(1f);
        Assert.False(music.IsPlaying, "the music plays on while paused");
        Assert.Equal(held, music.Time);
        _f.Send(new ApplicationPauseCommand(false));
        _f.Run(0.5f);
        Assert.True(music.IsPlaying);
        // Half a second of play follows the resume, so at most 0.7 allows for some slack; a
        // restart from the beginning would fall below held, and skipping the paused second would
        // exceed the range.
        Assert.InRange(music.Time, held, held + 0.7f);
        Assert.Equal(1f, Time.TimeScale);
    }

    private void Destroy(RunnerEntrance runner)
    {
        // Destroys the runner's parent with everything below it, then runs a frame so that the
        // removal is done before the caller goes on.
        EngineObject.Destroy(runner.Transform.Parent!.GameObject);
        _f.Host.Frame();
    }
}
