/*
 * Drives the end of a stage run without a display: showing the result, saving, leaving for another
 * scene and releasing what the run held. The constructor builds the command bus, the hand-off
 * store, a recording scene loader and a probe runner; a test then arms the runner with a play,
 * calls one of its entry points and pumps frames until the outcome shows. The probes count hook
 * calls, scene loads and input switches, so a test can tell once from twice. Arming comes before
 * the result or leave calls, because those work on the armed play.
 */
using Constants;
using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Tweening;
using Module;
using quelm.SaveDatas;
using quelm.SceneControl;
using static AssetLoadManager;

namespace Game.Tests;

/// <summary>A stage runner whose run state the tests set directly, with its hooks counted.</summary>
public sealed class ResultProbeRunner : RunnerGame
{
    public bool ForceResult;
    public bool ResultTimer = true;
    public int DoResultCalls;
    public int GameEndProcessCalls;
    public int BeforeRetryCalls;
    public int WinAnimations;

    /// <summary>
    /// Puts the runner straight into a running Forest stage without loading one. A null record
    /// leaves ResultData null until the save makes one, while a given record is expected to be
    /// filled in place.
    /// </summary>
    public void Arm(InGamePlayingData play, InGameResultData? record = null)
    {
        _inGamePlayingData = play;
        _inGameResultData = record;
        _isPlayingGame = true;
        currentStageType = StageType.Forest;
    }

    /// <summary>
    /// The song decides how long StartResult waits; tests that set none get the result within the
    /// call itself.
    /// </summary>
    public void SetMusic(AudioSource source) => _audioSource = source;

    public void SetInvoker(CommandInvoker invoker) => _commandInvoker = invoker;

    public void SetUI(UIInGameController ui) => _uiController = ui;

    public void AddDelayedSpawn(Tween tween) => _delayNoteList.Add(tween);

    public Tween? DamageTween { get => _damageTween; set => _damageTween = value; }

    public int EnemyAssetIndex => GetEnemyAssetIndex();

    public AssetName UITemplateName => GetUITemplateName();

    protected override bool IsForceResult() => ForceResult;

    protected override bool IsResultTimer() => ResultTimer;

    /// <summary>
    /// Replaces the animation with a count, unlike the three hooks below, which count and then
    /// still run the base behaviour.
    /// </summary>
    protected override void PlayedWinAnimation() => WinAnimations++;

    protected override void DoResult()
    {
        // Counted before the base call, so the call is on record even if the base throws.
        DoResultCalls++;
        base.DoResult();
    }

    protected override void GameEndProcess(StageType stageType)
    {
        // Counts how often a run is really ended, which has to stay at one however many times
        // leaving is requested.
        GameEndProcessCalls++;
        base.GameEndProcess(stageType);
    }

    protected override void BeforeRetryScene()
    {
        BeforeRetryCalls++;
        base.BeforeRetryScene();
    }
}

/// <summary>Notes every scene load with the result record the hand-off store held at that moment.</summary>
public sealed class RecordingSceneLoader(TempDataManager store) : ISceneLoader
{
    /// <summary>
    /// The record is captured at the moment of the load. Reading the store after the test's frames
    /// would not show whether the record was there before the scene changed.
    /// </summary>
    public readonly List<(string Scene, InGameResultData? Result)> Loads = new();

    /// <summary>
    /// The cast gives null both for a missing entry and for one of another type, so a null Result
    /// means that no usable record was handed on.
    /// </summary>
    public void LoadSceneAsync(string identifier) => Loads.Add((identifier, store.GetData(DataId.InGameResultData) as InGameResultData));

    /// <summary>
    /// Forwards to the short overload, so a load lands in the same list whichever form the runner
    /// calls.
    /// </summary>
    public void LoadSceneAsync(string identifier, bool isAdditiveLoading, bool isActiveSceneOnly, bool canSetActiveSceneToActive) => LoadSceneAsync(identifier);
    public bool IsSceneLoaded() => true;
    public bool IsSceneLoading() => false;
    public bool IsSendingToFreepartFromBattlepart() => false;
    public void ReloadSceneAsync() { }
    /// <summary>
    /// Matches the stage type set by Arm, and is the scene name the retry tests expect to see
    /// loaded.
    /// </summary>
    public string GetCurrentSceneIdentifier() => "Forest";
    public void FadeIn(float duration, bool isIgnoreTimeScale) { }
    public void FadeOut(float duration, bool isIgnoreTimeScale) { }
    public void SetSendingToFreepartFromBattlepartFlag(bool isSending) { }
    public void SetActiveSceneToActive() { }
}

/// <summary>Counts the UI input switches the runner sends.</summary>
public sealed class InputProbe : IUIInputManager
{
    public int Disables;
    public void OnChangeLayer(UIInputChangeLayerCommand.Layer layer) { }
    /// <summary>
    /// Only switching off is counted; an enable leaves the number unchanged.
    /// </summary>
    public void OnChangeEnable(bool enable) => Disables += enable ? 0 : 1;
}

/// <summary>A platform whose leaderboard fails inside the save's routine, which then never reports.</summary>
public sealed class BrokenBoardPlatform : global::quelm.Platform.IPlatformManager, global::quelm.Platform.Leaderboard.ILeaderboardManager
{
    /// <summary>
    /// Reports itself as ready and returns itself as the leaderboard, so a save finds a board to
    /// ask and goes on into Receive.
    /// </summary>
    public bool IsInitialized => true;
    public ulong MyId => 7;
    public global::quelm.Platform.Achievement.IAchievementManager? AchievementManager => null;
    public global::quelm.Platform.Leaderboard.ILeaderboardManager? LeaderboardManager => this;
    public Engine.Platform.PlatformError? InitializeError => null;
    public void Initialize() { }
    public void Initialize(Action<Engine.Platform.PlatformError>? errorCallback) { }
    public void TerminateWithError(Engine.Platform.PlatformError error) { }

    /// <summary>
    /// Throws at once and calls neither callback, so whoever waits for an answer gets none and has
    /// to rely on a time limit.
    /// </summary>
    public void Receive(global::quelm.Platform.Leaderboard.ApiName apiName, ulong myId, int limit,
        Action<global::quelm.Platform.Leaderboard.Entry, global::quelm.Platform.Leaderboard.Entry[]?>? callback, Action<Engine.Platform.PlatformError>? errorCallback) =>
        throw new IOException("the board is gone");

    /// <summary>
    /// Drops the score without calling back, so a sender would hear of neither success nor failure.
    /// </summary>
    public void Send(global::quelm.Platform.Leaderboard.ApiName apiName, long score, Action<bool>? callback, Action<Engine.Platform.PlatformError>? errorCallback) { }
}

/// <summary>A headless stage with the command bus, the hand-off store, saving and a scene loader that records.</summary>
public sealed class RunnerGameResultTests : IDisposable
{
    private readonly SaveDataScope _scope;
    private readonly FakePlatform _platform;
    private readonly TempDataManager _store;
    private readonly RecordingSceneLoader _loader;
    private readonly InputProbe _input = new();
    private readonly ResultProbeRunner _runner;

    public RunnerGameResultTests()
    {
        (_scope, _platform) = PlayDataFixture.Open();
        // With a board the save stays open until the test answers it. Switching it off lets saves
        // finish by themselves, and the one test about a late save switches it on again.
        _platform.HasBoard = false;
        // Home leads to the hub only once the tutorial is cleared; otherwise it replays the stage,
        // so this is the usual case that single tests override.
        SaveData.IsTutorialCleared = true;
        new GameObject("Managers").AddComponent<CommandManager>();
        _store = new GameObject("Store").AddComponent<TempDataManager>();
        // Called by hand, before any frame runs, so the store is ready when the loader and the
        // runner first use it.
        _store.InitializeBeforeAwake();
        _loader = new RecordingSceneLoader(_store);
        // Must be in place before a run can end, or the scene change would bypass the recorded
        // list.
        SceneLoader.SetImpl(_loader);
        _runner = new GameObject("Runner").AddComponent<ResultProbeRunner>();
        // Gives the new components their first frames, since the next line already depends on
        // CommandManager.Instance being set.
        _scope.Host.Run(2);
        // Registered through an invoker of its own, separate from the runner's, so it keeps
        // receiving after the runner is destroyed.
        CommandManager.Instance!.CreateCommandInvoker().RegisterReceiver(typeof(UIInputEnableCommand), _input);
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Returns false when the limit passes first, so callers wrap it in an assertion; ignoring the
    /// answer would let later checks run against an unfinished save.
    /// </summary>
    private bool Until(Func<bool> condition) => AssetPump.Until(_scope.Host, condition, 60);

    // The play queued with the load reaches the store in the next pass, before the next scene can ask for it.
    private InGamePlayingData? StoredPlay()
    {
        // The extra frame is needed because the load is recorded one pass before the queued play
        // arrives in the store.
        _scope.Host.Frame();
        return _store.GetData(DataId.InGameData) as InGamePlayingData;
    }

    /// <summary>
    /// The returned play is the object the runner holds, not a copy, so a test can still change it
    /// before the result or compare it by reference with what reaches the store.
    /// </summary>
    private InGamePlayingData Arm(int score, int miss = 0, InGameResultData? record = null)
    {
        var play = new VisitRun(score, Miss: miss, Great: 0).Play();
        play.Combo = 0;
        _runner.Arm(play, record);
        return play;
    }

    [Theory]
    [InlineData(VisitRun.Clear, true)]
    [InlineData(VisitRun.Clear - 1, false)]
    public void The_result_wins_from_the_clear_score_on_shows_the_panel_and_stores_the_merged_record(int score, bool win)
    {
        // The record starts with an older run of 650 points and one miss. The test expects this
        // same object back with the new score and win flag, so it must be updated in place and not
        // exchanged for a new one.
        var earlier = new InGameResultData();
        earlier.SetResultData(new VisitRun(650, Miss: 1).Play());
        Arm(score, record: earlier);
        _runner.StartResult();
        Assert.True(_runner.IsResult);
        // The win animation plays for the clear score itself but not for one point less, which
        // makes the limit inclusive.
        Assert.Equal(win ? 1 : 0, _runner.WinAnimations);
        _scope.Host.RunSeconds(7.5);
        // IsResult is already true here while the panel is still held back, so the two must not be
        // treated as the same moment.
        Assert.Equal(0, _runner.DoResultCalls);
        Assert.True(Until(() => _runner.IsSavePlayingData));
        Assert.Equal(1, _runner.DoResultCalls);
        Assert.Same(earlier, _runner.ResultData);
        Assert.Equal((score, win), (earlier.Score, earlier.IsWin));
        // The record travels to the store like a command, so it can be there a frame after the
        // save has reported.
        _scope.Host.Frame();
        Assert.Same(earlier, _store.GetData(DataId.InGameResultData));
    }

    [Fact]
    public void The_rest_of_the_song_is_waited_for_unless_the_result_is_forced()
    {
        var music = new GameObject("Music").AddComponent<AudioSource>();
        // 100 x 1000 mono samples at 1000 a second make a song of 100 seconds, so after the 20
        // seconds below 80 are still left to play.
        music.Clip = AudioClip.Create("song", new float[100 * 1000], 1, 1000);
        music.Play();
        _runner.SetMusic(music);
        Arm(800);
        _runner.StartResult();
        _scope.Host.RunSeconds(20);
        Assert.False(_runner.IsResult);
        _runner.ResultTimer = false;
        _runner.ForceResult = true;
        // One frame is enough: the wait checks the force flag as it runs and does not sleep
        // through the rest of the song.
        _scope.Host.Frame();
        Assert.True(_runner.IsResult);
        _scope.Host.RunSeconds(8.5);
        Assert.Equal(1, _runner.DoResultCalls);
    }

    [Fact]
    public void Home_waits_for_the_results_late_save_and_loads_the_hub_with_the_record_and_the_play_stored()
    {
        // Has to be set before the result starts, since that is when the save asks the board. The
        // save then hangs until AnswerEntry.
        _platform.HasBoard = true; // the leaderboard answers only when told
        var play = Arm(800);
        _runner.OnResultStart();
        Assert.True(_runner.IsPlayingDataSaving);
        // Leaving is requested while the save is still open; the request must be remembered and
        // carried out later, not dropped or done at once.
        _runner.OnResultEnd();
        _scope.Host.RunSeconds(3);
        Assert.Empty(_loader.Loads);
        // The record is built from the finished save, so going to the hub now would hand on
        // nothing.
        Assert.Null(_runner.ResultData);

        // The board's answer completes the save, which in turn releases the waiting scene change.
        _platform.AnswerEntry(0);
        Assert.True(Until(() => _loader.Loads.Count > 0));
        var (scene, result) = Assert.Single(_loader.Loads);
        Assert.Equal(RunnerGame.EntranceSceneName, scene);
        Assert.NotNull(result);
        Assert.Equal((800, true, true), (result.Score, result.IsWin, result.IsHighScore));
        Assert.Same(play, StoredPlay());
        // Besides the handed-on record, the score must also be in the saved data for this song,
        // difficulty and mode.
        Assert.Equal(800, StageMusicService.GetScore(PlayDataFixture.First, play.Difficulty, play.InGameMode));
    }

    [Theory]
    [InlineData(false, "Entrance")]
    [InlineData(true, "Forest")]
    public void A_run_left_from_the_pause_menu_is_saved_as_left_and_its_record_is_stored_before_the_scene_changes(bool retry, string scene)
    {
        // The 990 points are kept out of the record on purpose: a run that was left reports -1 and
        // no win, however good it was.
        var play = Arm(990);
        if (retry) _runner.OnPauseRetry();
        else _runner.OnPauseEnd();
        // Set within the leave call itself, before the save or the scene load has had a frame to
        // run.
        Assert.True(_runner.IsGameEnding);
        Assert.True(Until(() => _loader.Loads.Count > 0));
        var (loaded, result) = Assert.Single(_loader.Loads);
        Assert.Equal(scene, loaded);
        Assert.NotNull(result);
        Assert.Equal((PlayDataFixture.First, -1, false, false, false, false),
            (result.MusicId, result.Score, result.IsWin, result.IsFullCombo, result.IsPerfect, result.IsHighScore));
        Assert.Same(play, StoredPlay());
        Assert.Equal(retry ? 1 : 0, _runner.BeforeRetryCalls);
        // The score lookup still answers -1, so the 990 points of the abandoned run did not enter
        // the saved scores.
        Assert.Equal(-1, StageMusicService.GetScore(PlayDataFixture.First, play.Difficulty, play.InGameMode));
    }

    [Fact]
    public void A_song_that_has_already_played_out_is_not_waited_for_again()
    {
        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.Clip = AudioClip.Create("song", new float[2 * 1000], 1, 1000);
        music.Play();
        _runner.SetMusic(music);
        // The clip lasts 2 seconds, so after 3 it has stopped. A stopped song must count as
        // finished, otherwise its full length would be waited for a second time.
        _scope.Host.RunSeconds(3);
        Assert.False(music.IsPlaying);
        Arm(800);
        _runner.StartResult();
        Assert.True(_runner.IsResult);
    }

    [Fact]
    public void A_run_left_while_the_song_plays_out_shows_no_result_later()
    {
        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.Clip = AudioClip.Create("song", new float[5 * 1000], 1, 1000);
        music.Play();
        _runner.SetMusic(music);
        Arm(800);
        // Starts a wait for the roughly 5 seconds of song; GameEnd comes after 1 second and has to
        // cancel that wait.
        _runner.StartResult();
        _scope.Host.RunSeconds(1);
        _runner.GameEnd(StageType.None);
        Assert.True(Until(() => _loader.Loads.Count > 0));
        // 15 seconds go well past the remaining 4 of the song and the delay before the panel, so a
        // wait left running would show up in the counts below.
        _scope.Host.RunSeconds(15);
        Assert.Equal((0, 0, false), (_runner.DoResultCalls, _runner.WinAnimations, _runner.IsResult));
    }

    [Fact]
    public void A_failed_save_still_stores_the_record_and_changes_the_scene()
    {
        string blocker = Path.Combine(_scope.Folder, "not-a-folder");
        // A plain file stands where the save folder is expected, so writing beneath it fails
        // without depending on access rights.
        File.WriteAllText(blocker, "x");
        SaveDataConfig.SavePath = blocker;
        Arm(500);
        _runner.GameEnd(StageType.None);
        Assert.True(Until(() => _loader.Loads.Count > 0));
        Assert.NotNull(_loader.Loads[0].Result);
    }

    [Fact]
    public void A_save_that_never_reports_is_given_up_after_its_limit_and_the_record_is_handed_on()
    {
        Arm(800);
        // Replaced before the result starts, because the save begins there and asks whichever
        // platform is set at that time.
        global::quelm.Platform.PlatformManager.SetImpl(new BrokenBoardPlatform());
        _runner.OnResultStart();
        _runner.OnResultEnd();
        // Stops 2 seconds short of the limit to show that the runner really waits, before the next
        // pump lets the limit run out.
        _scope.Host.RunSeconds(RunnerGame.SaveWaitLimitSeconds - 2);
        Assert.Empty(_loader.Loads);
        Assert.True(Until(() => _loader.Loads.Count > 0));
        var result = Assert.Single(_loader.Loads).Result;
        // The save never reported, yet the record carries the run's score and win, so it must be
        // filled from the play itself.
        Assert.Equal((800, true), (result?.Score, result?.IsWin));
    }

    [Theory]
    [InlineData(true, false, "Entrance")]
    [InlineData(false, false, "Forest")] // home before the tutorial is cleared plays the stage again
    [InlineData(true, true, "Forest")]
    public void Leaving_the_result_twice_ends_the_run_once(bool tutorialCleared, bool retryFirst, string scene)
    {
        SaveData.IsTutorialCleared = tutorialCleared;
        Arm(800);
        _runner.OnResultStart();
        if (retryFirst) _runner.OnResultRetry();
        else _runner.OnResultEnd();
        // Both further calls must be ignored. In the first row the late retry would otherwise send
        // the player back to Forest instead of the hub.
        _runner.OnResultEnd();
        _runner.OnResultRetry();
        Assert.True(Until(() => _loader.Loads.Count > 0));
        // Leaves time for a second scene load, which Assert.Single below would then catch.
        _scope.Host.RunSeconds(2);
        Assert.Equal(scene, Assert.Single(_loader.Loads).Scene);
        Assert.Equal(1, _runner.GameEndProcessCalls);
        // Home before the tutorial is cleared takes the retry path too, so the hook is expected
        // whenever Forest is loaded, not just after a retry call.
        Assert.Equal(scene == "Forest" ? 1 : 0, _runner.BeforeRetryCalls);
        // Equals the three leave calls above, although only the first of them ends the run.
        Assert.Equal(3, _input.Disables);
        Assert.False(_runner.IsPlayingGame || _runner.IsResult);
    }

    [Fact]
    public void Showing_the_result_again_saves_the_run_once()
    {
        // The calories make a double save visible: they are added to a running total, so saving
        // twice would give 5 instead of 2.5.
        Arm(800).Calorie = 2.5f;
        _runner.OnResultStart();
        _runner.OnResultStart();
        Assert.True(Until(() => _runner.IsSavePlayingData));
        // Gives a wrongly started second save time to finish before the total is read.
        _scope.Host.RunSeconds(1);
        Assert.Equal(2, _runner.DoResultCalls);
        Assert.Equal(2.5f, SaveData.TotalCaloriesBurned);
    }

    [Fact]
    public void Leaving_stops_the_pending_note_spawns_and_the_damage_repeat()
    {
        Arm(500);
        int spawned = 0, penalties = 0;
        // Both tweens are due after half a second and the run ends before that, so either counter
        // rising means a tween outlived the run.
        _runner.AddDelayedSpawn(Tween.DelayedCall(0.5f, () => spawned++));
        _runner.DamageTween = Tween.DelayedCall(0.5f, () => penalties++);
        _runner.GameEnd(StageType.None);
        _scope.Host.RunSeconds(2);
        Assert.Equal((0, 0), (spawned, penalties));
        Assert.Null(_runner.DamageTween);
    }

    [Fact]
    public void The_result_stops_the_damage_repeat()
    {
        Arm(500);
        int penalties = 0;
        _runner.DamageTween = Tween.DelayedCall(0.5f, () => penalties++);
        // The repeat must stop when the result begins, not only when the run is left, or penalties
        // would still change the score being shown.
        _runner.StartResult();
        _scope.Host.RunSeconds(1);
        Assert.Equal(0, penalties);
    }

    // A registry whose every name loads a plain object.
    private static AssetLoadManager FakeRegistry()
    {
        var catalog = new AssetCatalog("fake");
        // Starts at 1 and stops before Max, so the zero value and the end marker get no asset.
        for (int i = 1; i < (int)AssetName.Max; i++)
        {
            string key = KeyOf((AssetName)i);
            // Several names can lead to the same key, and a key is entered only once.
            if (!catalog.Keys.Contains(key)) catalog.Add<object>(key, _ => new object());
        }
        Assets.AddCatalog(catalog);
        return new GameObject("AssetLoadManager").AddComponent<AssetLoadManager>();
    }

    [Fact]
    public void A_stage_left_before_its_play_arrived_releases_nothing_another_scene_holds()
    {
        // The runner is deliberately not armed, so it has no play and has loaded nothing itself.
        var registry = FakeRegistry();
        registry.Load<object>(AssetName.TextFontDefault);
        // The stage's own template name is held by somebody else here. A runner that released by
        // name without having loaded would take it away.
        registry.Load<object>(_runner.UITemplateName);
        Assert.True(Until(() => registry.IsLoaded(AssetName.TextFontDefault) && registry.IsLoaded(_runner.UITemplateName)));
        EngineObject.Destroy(_runner.GameObject);
        _scope.Host.Frame();
        Assert.Equal(2, registry.Count);
    }

    [Fact]
    public void The_scene_unloading_releases_every_asset_the_run_loaded_and_the_runs_objects()
    {
        var registry = FakeRegistry();
        SaveData.SpecialType = (int)SpecialType.Squat;
        var play = Arm(500);

        // Lists what the run is expected to let go, with indexes taken from the play, the saved
        // settings or fixed values. An asset that the runner newly loads has to be added here, or
        // its release goes unchecked.
        var run = new List<AssetName>
        {
            play.SoundBundle, AssetName.SoundSECommon, AssetName.SoundSEStageStart + play.NoteSeGroupId, AssetName.SoundSEForest, _runner.UITemplateName,
            ToAssetName(GroupType.Enemy, _runner.EnemyAssetIndex),
            ToAssetName(GroupType.StageTimeline, play.StageTimeLineIndex), ToAssetName(GroupType.StageResultTimeline, play.ResultTimeLineIndex),
            ToAssetName(GroupType.Special, 1), ToAssetName(GroupType.SpecialPunchThunder, SaveData.GetCurrentModelId(AssetModelType.Hand)),
            ToAssetName(GroupType.ScoreJson, play.JsonPathIndex),
            AssetName.TextFontDefault, FontUtil.GetAssetNames(SystemSaveData.LanguageType)[(int)FontUtil.Type.InGameCommon],
        };
        // These groups follow the play's note design through NoteId, while the groups in the next
        // loop use index 0 whatever the design.
        foreach (var group in new[] { GroupType.NoteNormal, GroupType.NoteVertical, GroupType.NoteHorizontal, GroupType.NoteEffectSmall, GroupType.NoteEffectLarge })
            run.Add(ToAssetName(group, play.NoteId));
        foreach (var group in new[] { GroupType.NoteGuard, GroupType.NoteHard, GroupType.NoteEffectSpecial, GroupType.NoteEffectGuardMiss, GroupType.NoteEffectHardGreat, GroupType.NoteEffectHardMiss })
            run.Add(ToAssetName(group, 0));
        foreach (var name in run) registry.Load<object>(name);
        // Loaded alongside the run's assets as a control: releasing everything in the registry
        // would pass without it.
        var kept = ToAssetName(GroupType.Hand, 1); // the hub's, not the run's
        registry.Load<object>(kept);
        Assert.True(Until(() => run.All(registry.IsLoaded) && registry.IsLoaded(kept)));

        var invoker = CommandManager.Instance!.CreateCommandInvoker();
        var runProbe = new InputProbe();
        invoker.RegisterReceiver(typeof(UIInputEnableCommand), runProbe);
        // The runner gets an invoker with its own probe, so the test can see whether the destroyed
        // runner also withdrew the receivers registered there.
        _runner.SetInvoker(invoker);
        var ui = new GameObject("UI").AddComponent<UIInGameController>();
        _runner.SetUI(ui);
        int spawned = 0;
        _runner.AddDelayedSpawn(Tween.DelayedCall(0.5f, () => spawned++));

        EngineObject.Destroy(_runner.GameObject);
        // The destruction is carried out within this frame; the command is sent afterwards so that
        // it meets the bus as the runner left it.
        _scope.Host.Frame();
        CommandManager.Instance!.AddCommand(new UIInputEnableCommand(false));
        _scope.Host.RunSeconds(1);

        // Goes through all names and keeps those still registered, so a leaked asset appears by
        // name in the failure message.
        Assert.Equal(new[] { kept }, Enumerable.Range(1, (int)AssetName.Max - 1).Select(i => (AssetName)i).Where(registry.ContainsKey));
        Assert.False(EngineObject.IsAlive(ui.GameObject));
        Assert.Equal(0, runProbe.Disables);
        // The probe on the other invoker still gets the command, which proves that it was
        // delivered and that the zero above comes from the withdrawn receivers.
        Assert.Equal(1, _input.Disables);
        Assert.Equal(0, spawned);
    }
}
