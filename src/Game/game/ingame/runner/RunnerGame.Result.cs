using System.Collections;
using Constants;
using Engine;
using Engine.UI;
using Module;
using quelm.SaveDatas;
using quelm.SceneControl;
using quelm.Sound;
using static AssetLoadManager;

// The end of the song, the result, saving, and the one way out of a run.
public abstract partial class RunnerGame
{
    /// <summary>The scene the hub lives in.</summary>
    public const string EntranceSceneName = "Entrance";

    /// <summary>Unscaled seconds between leaving a run and freeing its objects.</summary>
    public const float GameEndCloseSeconds = 1f;

    /// <summary>Scaled seconds from the enemy's win or lose animation to its voice and effect.</summary>
    public const float ResultVoiceDelaySeconds = 2f;

    /// <summary>Scaled seconds the win or lose is shown before the result panel.</summary>
    public const float ResultShowSeconds = 6f;

    /// <summary>
    /// Unscaled seconds the scene change waits for a save that never reports (its routine failed); the record is
    /// then stored without it. A save that works reports within the leaderboard wait and the file writes.
    /// </summary>
    public const float SaveWaitLimitSeconds = 30f;

    private const float ResultVoiceFadeSeconds = 0.2f;

    // Saving and the hand-over of the result record.
    private bool _isPlayingDataSaveStarted;
    private bool _isPlayingDataSaving;
    private bool _isPlayingDataSaveAbandoned;
    private bool _isSavingGamePlay;
    private bool _isSavingHighScore;
    private int _resultDataQueuedFrame = -1;

    // Leaving.
    private bool _isGameEnding;
    private AssetName[] _endSoundBanks = Array.Empty<AssetName>();

    /// <summary>The run has been left and is closing: the view fades out and the next scene follows.</summary>
    public bool IsGameEnding => _isGameEnding;

    /// <summary>A save of this run has been started and has not reported yet.</summary>
    public bool IsPlayingDataSaving => _isPlayingDataSaving;

    /// <summary>The result record of the visit (null before the first save of the visit completed).</summary>
    public InGameResultData? ResultData => _inGameResultData;

    /// <summary>Launches the result sequence.</summary>
    public void StartResult() => StartCoroutine(ResultSeq());

    /// <summary>
    /// Waits for the rest of the song, books the final combo bonus, shows the win or the loss and then the result
    /// panel. Ends early when the run is left meanwhile.
    /// </summary>
    protected IEnumerator ResultSeq()
    {
        float remaining = 0f;
        if (_audioSource is { } source && IsAlive(source) && source.Clip is { } clip)
        {
            // A clip that has played out reads position 0 again: nothing of it is left to wait for.
            float time = source.Time;
            if (source.IsPlaying || time > 0f) remaining = clip.Length - time;
        }
        float waited = 0f;
        while (remaining - waited > 0f && !IsForceResult())
        {
            if (!_isPlayingGame) yield break;
            if (IsResultTimer()) waited += Time.DeltaTime;
            yield return null;
        }
        if (!_isPlayingGame) yield break;

        _isResult = true;
        if (caloryController is not null && IsAlive(caloryController)) caloryController.IsAggregate = false;
        KillDamageRepeat();
        ClearCombo(false);
        var play = _inGamePlayingData;
        if (play is not null) QueueOnBus(new UIInGameScoreGageCommand(play.Score, play.ClearScore, play.CompleteScore));
        QueueOnBus(new EventSystemInputCommand(new EventSystemInputCommand.ActionData(true, false, false)));

        if (play is not null && !InGameResultData.IsWinningScore(play))
        {
            if (AliveEnemy() is { } enemy) enemy.PlayLose();
            yield return new WaitForSeconds(ResultVoiceDelaySeconds);
            if (!_isPlayingGame) yield break;
            SoundManager.PlaySeFade(SoundDatabase.SE_Common_Voice_lose, false, ResultVoiceFadeSeconds, 1f);
            CreateEndEffect(loseEffectTemplate);
        }
        else
        {
            yield return ResultWinSeq();
            if (!_isPlayingGame) yield break;
        }
        yield return new WaitForSeconds(ResultShowSeconds);
        if (!_isPlayingGame) yield break;
        DoResult();
    }

    /// <summary>The win: the enemy's animation, then the voice, the effect and the result timeline.</summary>
    protected IEnumerator ResultWinSeq()
    {
        if (AliveEnemy() is { } enemy) enemy.PlayWin();
        PlayedWinAnimation();
        yield return new WaitForSeconds(ResultVoiceDelaySeconds);
        if (!_isPlayingGame) yield break;
        SoundManager.PlaySeFade(SoundDatabase.SE_Common_Voice_win, false, ResultVoiceFadeSeconds, 1f);
        CreateEndEffect(winEffectTemplate);
        if (_stageDirector is { } director && IsAlive(director) && _inGamePlayingData is { } play)
        {
            var timeline = AssetLoadManager.Instance?.GetRes<TimelineAsset>(GroupType.StageResultTimeline, play.ResultTimeLineIndex);
            if (timeline is not null) director.Play(timeline);
        }
    }

    /// <summary>Whether the wait for the end of the song counts down this frame.</summary>
    protected virtual bool IsResultTimer() => true;

    /// <summary>Runs right after the enemy's win animation starts.</summary>
    protected virtual void PlayedWinAnimation() { }

    /// <summary>Whether the result comes at once, without waiting for the rest of the song.</summary>
    protected virtual bool IsForceResult() => false;

    /// <summary>Books the play time, shows the result panel, stops the music and saves the run.</summary>
    protected virtual void DoResult()
    {
        AddStagePlayTime();
        QueueGloveEffects(0);
        var hand = SystemSaveData.DominantHand;
        QueueOnBus(new RigSetVisibleCommand(HandData.HandType.left, hand == HandData.HandType.left));
        QueueOnBus(new RigSetVisibleCommand(HandData.HandType.right, hand == HandData.HandType.right));
        QueueOnBus(new GuardActionStateCommand(false));

        if (_uiController is { } ui && IsAlive(ui))
        {
            if (ui.ResultController is { } result && IsAlive(result))
            {
                ShowPanel(result.Transform, ui.Transform);
                if (_inGamePlayingData is { } shown) result.UpdateView(shown);
            }
            if (ui.UIInputManager is { } input && IsAlive(input)) input.Enabled = true;
        }
        if (_displayController is { } board && IsAlive(board)) board.GameObject.SetActive(false);
        if (_inGamePlayingData is { } play && play.IsPerfectClear) SoundManager.PlaySeImmediate(SoundDatabase.SE_Common_Voice_perfect, false, 1f);
        StopMusic();
        SavePlayingData(true);
    }

    /// <summary>Ends the run's play: notes, effects and the enemy stop, the view fades out, a left run is saved.</summary>
    protected virtual void GameEndProcess(StageType stageType)
    {
        QueueOnBus(new InvincibleStateCommand(true));
        QueueGloveEffects(0);
        QueueOnBus(new PunchEffectCommand(PunchEffectCommand.PlayType.Stop, PunchEffectCommand.EffectType.Special, 0));
        QueueOnBus(new DeletePunchCommand());
        QueueOnBus(new NoteDeleteCommand());
        ChangeColorFilter(new ColorFilterData(0f, 0f, 0f, 1f, GameEndCloseSeconds));
        KillDelayedSpawns();
        KillDamageRepeat();
        var enemy = AliveEnemy();
        enemy?.OnEnd();
        if (!_isResult)
        {
            enemy?.GameObject.SetActive(false);
            SavePlayingData(false);
        }
        if (_inGamePlayingData is { } play) _endSoundBanks = play.SoundBanks();
        _isGameEnding = true;
        StartCoroutine(GameEndCloseSeq(stageType));
    }

    /// <summary>Stores the play for the reloaded stage, which then starts the same play again.</summary>
    protected virtual void BeforeRetryScene() => QueueOnBus(new SetDataCommand(DataId.InGameData, _inGamePlayingData));

    /// <summary>The stage scene unloads: everything the run created or loaded is released.</summary>
    public override void OnExit()
    {
        KillDelayedSpawns();
        KillDamageRepeat();
        CommandManager.DeleteInvoker(ref _commandInvoker);
        if (_displayController is { } board && IsAlive(board)) board.EvaluateController?.Release();
        if (_uiController is { } ui && IsAlive(ui)) Destroy(ui.GameObject);
        _uiController = null;
        SoundManager.InitControlData();
        LocalizationUtil.DoClearUITextAll(GameObject);
        ReleaseRunAssets();
    }

    /// <summary>
    /// The one way out of a run; <see cref="StageType.None"/> goes back to the hub, a stage type reloads that stage.
    /// A second call finds play over and only repeats the input and ray switches.
    /// </summary>
    public void GameEnd(StageType stageType)
    {
        StopMusic();
        if (_isPlayingGame)
        {
            GameEndProcess(stageType);
            _isPlayingGame = false;
            _isResult = false;
        }
        QueueOnBus(new UIInputChangeLayerCommand(UIInputChangeLayerCommand.Layer.None));
        QueueOnBus(new UIInputEnableCommand(false));
        QueueOnBus(new RigSetVisibleCommand(HandData.HandType.right, false));
        QueueOnBus(new RigSetVisibleCommand(HandData.HandType.left, false));
        QueueOnBus(new GuardActionStateCommand(false));
    }

    /// <summary>The save of the run has reported: the run is merged into the visit's record, which is handed over.</summary>
    protected void OnPlayingDataSaved(bool isGamePlay, bool isHighScore, bool isSucceeded)
    {
        if (_isPlayingDataSaveAbandoned) return;
        _isPlayingDataSaving = false;
        if (!isSucceeded) Debug.LogWarning("The run's save files could not be written; the result is handed on regardless");
        if (_inGamePlayingData is { } play)
        {
            _inGameResultData ??= new InGameResultData();
            _inGameResultData.SetResultData(play, isGamePlay, isHighScore);
        }
        StoreResultData();
    }

    /// <summary>Hands the visit's result record to the hand-off store and marks the play record as saved.</summary>
    protected void StoreResultData()
    {
        QueueOnBus(new SetDataCommand(DataId.InGameResultData, _inGameResultData));
        _resultDataQueuedFrame = Time.FrameCount;
        _isSavePlayingData = true;
    }

    /// <summary>
    /// The closing step, 1 s after the run was left: frees the run's objects and sound, then, once the run's save has
    /// reported and its record has reached the hand-off store, loads the next scene.
    /// </summary>
    protected void FinishGameEnd(StageType stageType)
    {
        var pool = ObjectPool.Instance;
        if (pool is not null)
        {
            pool.Release<ScoreAddController>();
            pool.Release<SpecialRushScoreAddController>();
            pool.Release<SpecialDuckScoreAddController>();
            pool.Release<SpecialRollingScoreAddController>();
        }
        _notePoolManager?.Relese();
        _noteEffectPoolManager?.Relese();
        _useNoteEffectDict.Clear();

        if (_enemyController is { } enemy && IsAlive(enemy)) Destroy(enemy.GameObject);
        _enemyController = null;
        if (_specialController is { } special && IsAlive(special)) Destroy(special.GameObject);
        _specialController = null;

        if (_stageDirector is { } director && IsAlive(director))
        {
            director.Stop();
            director.PlayableAsset = null;
        }
        _stageDirector = null;

        SoundManager.ClearSeClip();
        if (_audioSource is { } source && IsAlive(source)) source.Clip = null;
        _audioSource = null;

        var registry = AssetLoadManager.Instance;
        if (registry is not null && IsAlive(registry))
        {
            foreach (var bank in _endSoundBanks) UnloadBankClips(registry, bank);
        }
        StartCoroutine(ChangeSceneSeq(stageType));
    }

    /// <summary>Whether the run's save and the hand-over of its record are done, so the scene may change.</summary>
    protected bool IsResultHandedOver =>
        !_isPlayingDataSaving && (_resultDataQueuedFrame < 0 || Time.FrameCount > _resultDataQueuedFrame);

    /// <summary>The result panel's start request: shows the result.</summary>
    public void OnResultStart() => DoResult();

    /// <summary>The result panel's Home: the hub, or the stage again while the tutorial is not cleared.</summary>
    public void OnResultEnd() => GameEnd(SaveData.IsTutorialCleared ? StageType.None : currentStageType);

    /// <summary>The result panel's Retry: the same stage again.</summary>
    public void OnResultRetry() => GameEnd(currentStageType);

    private IEnumerator GameEndCloseSeq(StageType stageType)
    {
        yield return new WaitForSecondsRealtime(GameEndCloseSeconds);
        FinishGameEnd(stageType);
    }

    // The record must be in the store before the next scene asks for it: a record stored later would be lost to
    // the hub, or merged into the next visit by a reloaded stage.
    private IEnumerator ChangeSceneSeq(StageType stageType)
    {
        float limit = Time.UnscaledTime + SaveWaitLimitSeconds;
        while (!IsResultHandedOver)
        {
            if (_isPlayingDataSaving && Time.UnscaledTime >= limit)
            {
                Debug.LogWarning("The run's save did not report; the result is handed on without it");
                OnPlayingDataSaved(_isSavingGamePlay, _isSavingHighScore, false);
                _isPlayingDataSaveAbandoned = true;
            }
            yield return null;
        }
        if (stageType != StageType.None)
        {
            BeforeRetryScene();
            SceneLoader.LoadSceneAsync(stageType.ToString());
        }
        else
        {
            QueueOnBus(new SetDataCommand(DataId.InGameData, _inGamePlayingData));
            SceneLoader.LoadSceneAsync(EntranceSceneName);
        }
    }

    /// <summary>Starts the run's one save; a second request (the result shown again) saves nothing more.</summary>
    private void SavePlayingData(bool isGamePlay)
    {
        if (_isPlayingDataSaveStarted || _inGamePlayingData is not { } play) return;
        _isPlayingDataSaveStarted = true;
        _isPlayingDataSaving = true;
        // Read before the save stores the new best, which would make every new best look equal to the stored one.
        bool isHighScore = isGamePlay && play.IsHighScore;
        _isSavingGamePlay = isGamePlay;
        _isSavingHighScore = isHighScore;
        try
        {
            InGamePlayingDataUtility.Save(play, isGamePlay, ok => OnPlayingDataSaved(isGamePlay, isHighScore, ok));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            OnPlayingDataSaved(isGamePlay, isHighScore, false);
        }
    }

    private void AddStagePlayTime()
    {
        if (PlayTimeManager.Instance is { } timer && IsAlive(timer)) PlayTimeManager.AddPlayTime(timer.TimerEnd(PlayTimeManager.Type.StagePlayTime));
    }

    private void StopMusic()
    {
        SoundManager.StopBgmImmediate();
        if (_audioSource is { } source && IsAlive(source)) source.Stop();
    }

    private void KillDelayedSpawns()
    {
        foreach (var tween in _delayNoteList)
            if (tween.IsActive) tween.Kill();
        _delayNoteList.Clear();
        // The slashes that were to come never will.
        if (_dangerWarnings > 0) HideDanger();
    }

    private EnemyController? AliveEnemy() => _enemyController is { } enemy && IsAlive(enemy) ? enemy : null;

    private void CreateEndEffect(Template? template)
    {
        if (template is null) return;
        var root = endEffectRoot is not null && IsAlive(endEffectRoot) ? endEffectRoot : Transform;
        template.Instantiate(root);
    }

    // The panel's controller may sit below the template's root, which the UI keeps hidden: show the whole branch.
    private static void ShowPanel(Transform panel, Transform uiRoot)
    {
        for (var t = panel; t is not null && !ReferenceEquals(t, uiRoot); t = t.Parent) t.GameObject.SetActive(true);
    }

    private static void UnloadBankClips(AssetLoadManager registry, AssetName bank)
    {
        if (bank == AssetName.None || !registry.IsLoaded(bank)) return;
        registry.GetRes<SoundReferenceDatabase>(bank)?.UnloadClip();
    }

    // The loader asks for nothing before the play has arrived, and the registry does not count its callers: a run
    // that never loaded must not release what another scene holds under the same names.
    private void ReleaseRunAssets()
    {
        var registry = AssetLoadManager.Instance;
        if (registry is null || !IsAlive(registry) || _inGamePlayingData is not { } play) return;
        var language = CurrentLanguage();
        var commonFont = FontUtil.GetAssetNames(language)[(int)FontUtil.Type.InGameCommon];
        if (registry.IsLoaded(AssetName.TextFontDefault) && registry.IsLoaded(commonFont)
            && registry.GetRes<FontAsset>(AssetName.TextFontDefault) is { } defaultFont && registry.GetRes<FontAsset>(commonFont) is { } font)
            defaultFont.Fallbacks.Remove(font);

        foreach (var bank in play.SoundBanks()) registry.Release(bank);
        registry.Release(GetUITemplateName());
        registry.Release(GroupType.Enemy, GetEnemyAssetIndex());
        registry.Release(GroupType.NoteNormal, _currentNoteId);
        registry.Release(GroupType.NoteVertical, _currentNoteId);
        registry.Release(GroupType.NoteHorizontal, _currentNoteId);
        registry.Release(GroupType.NoteEffectSmall, _currentNoteId);
        registry.Release(GroupType.NoteGuard, 0);
        registry.Release(GroupType.NoteHard, 0);
        registry.Release(GroupType.NoteEffectLarge, _currentNoteId);
        registry.Release(GroupType.NoteEffectSpecial, 0);
        registry.Release(GroupType.NoteEffectGuardMiss, 0);
        registry.Release(GroupType.NoteEffectHardGreat, 0);
        registry.Release(GroupType.NoteEffectHardMiss, 0);
        registry.Release(GroupType.StageTimeline, play.StageTimeLineIndex);
        registry.Release(GroupType.StageResultTimeline, play.ResultTimeLineIndex);
        int specialIndex = SaveData.SpecialType - 1;
        if (specialIndex >= 0)
        {
            registry.Release(GroupType.Special, specialIndex);
            var glove = GetSpecialPunchGroup((SpecialType)SaveData.SpecialType);
            if (glove != GroupType.None) registry.Release(glove, SaveData.GetCurrentModelId(AssetModelType.Hand));
        }
        if (play.JsonPathIndex >= 0) registry.Release(GroupType.ScoreJson, play.JsonPathIndex);
        foreach (var atlas in GetLocalizeSpriteAtlas()) registry.Release(atlas);
        registry.Release(AssetName.TextFontDefault);
        registry.Release(commonFont);
        foreach (var texture in GetLocalizeEffectTextures()) registry.Release(texture);
    }

    private static LocalizationUtil.Language CurrentLanguage() =>
        StringDatabase.IsInstalled ? StringDatabase.GetLanguage() : SystemSaveData.LanguageType;

}
