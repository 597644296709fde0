using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Tweening;
using Game.Tutorial;
using Module;
using quelm.SaveDatas;
using quelm.Sound;
using static AssetLoadManager;

/// <summary>
/// The tutorial stage's runner. Each Tutorial note of the chart starts the next lesson: the stage freezes, the
/// practised note is parked before the player, the slides open, and once the trigger has closed them the run waits,
/// goes on, or has the player practise the move first. After the last lesson the tutorial is marked cleared and
/// saved, and the run goes back to the hub without a result panel. The music loops; there is no pause menu.
/// </summary>
public sealed class RunnerGameTutorial : RunnerGame, ITutorialAction
{
    /// <summary>Unscaled seconds after the last note of a chart without lessons before the run ends.</summary>
    public const float NoLessonEndDelay = 2f;

    /// <summary>Unscaled seconds from the tutorial's save to the way home.</summary>
    public const float ResultEndDelay = 1.5f;

    /// <summary>Seconds over which the music fades out at the end.</summary>
    public const float MusicFadeOutTime = 2f;

    /// <summary>Unscaled seconds the parking waits for the practised note to report its place before it goes on without it.</summary>
    public const float ParkWaitLimit = 1f;

    /// <summary>The board's timer text: the tutorial has no song time to count down.</summary>
    public const string TimerText = "-- : --";

    /// <summary>An overlay camera that follows the player's head while practising (optional).</summary>
    public Camera? tutorialCamera;

    private int _tutorialIndex;
    private int _slideNo;
    private bool _isHitNote;
    private bool _discoverTutorialNote;
    private bool _isOpenView;
    private bool _isPauseTutorial;
    private bool _isForceResult;
    private List<TutorialLessonTable.Param> _lessonParamList = new();
    private List<TutorialViewTable.Param> _viewParamList = new();
    private readonly List<Animator> _animatorList = new();
    private bool _isIgnoreAttack;
    private bool _tutorialClearGame;
    private Camera? _cameraData;

    private readonly List<Animator> _disabledAnimators = new();
    private readonly List<Tween> _pausedSpawns = new();
    private bool _isSePausedByLesson;
    private AudioSource? _clock;
    private UITutorialController? _tutorialUi;
    private bool _reportedNoView;
    private readonly DisplayController.UpdateParam.Param _timerParam = new(TimerText);
    private readonly DisplayController.UpdateParam.Param _kcalParam = new();

    /// <summary>The lesson being held, from its freeze to its resume; null between lessons.</summary>
    public TutorialLessonTable.Param? CurrentLesson { get; private set; }

    /// <summary>The note the current lesson practises and its index, or null.</summary>
    public NoteData? PractisedNote { get; private set; }

    /// <summary>Index of the practised note in the chart, or −1.</summary>
    public int PractisedNoteId { get; private set; } = -1;

    /// <summary>Whether the player is practising the current lesson's move.</summary>
    public bool IsPractising { get; private set; }

    /// <summary>Whether the explanation slides are open.</summary>
    public bool IsExplanationOpen => _isOpenView;

    /// <summary>Whether a lesson holds the game.</summary>
    public bool IsPauseTutorial => _isPauseTutorial;

    /// <summary>Number of explanations opened so far (the lesson number on the slides).</summary>
    public int SlideNo => _slideNo;

    /// <summary>Lessons started so far.</summary>
    public int LessonIndex => _tutorialIndex;

    /// <summary>This run's lessons, by id (the pre-game row removed once play starts).</summary>
    public IReadOnlyList<TutorialLessonTable.Param> Lessons => _lessonParamList;

    /// <summary>Whether the run ends now.</summary>
    public bool IsForceResultSet => _isForceResult;

    /// <summary>Whether the tutorial had been cleared before this run.</summary>
    public bool WasClearedBefore => _tutorialClearGame;

    /// <summary>Raised when a lesson freezes the game.</summary>
    public event Action<RunnerGameTutorial>? LessonStarted;

    public bool IsOpenView { set => _isOpenView = value; }

    public override bool IsDodgeAttackEffect => !_isIgnoreAttack;

    protected override void Initialize()
    {
        base.Initialize();
        _tutorialClearGame = SaveData.IsTutorialCleared;
        AddTutorialCamera();
        var play = _inGamePlayingData!;
        var loader = MasterDataLoader.Instance;
        string chart = play.JsonPath;
        var lessons = TutorialUtility.SheetRows(loader?.GetTable<TutorialLessonTable>(), TutorialUtility.LessonSheetName(chart), r => r.id);
        var views = TutorialUtility.SheetRows(loader?.GetTable<TutorialViewTable>(), TutorialUtility.ViewSheetName(chart, SaveData.SpecialType), r => r.id);
        if (lessons is null) Debug.LogWarning($"{GameObject.Name}: TutorialLessonTable has no sheet \"{chart}\"; the run has no lessons");
        if (views is null) Debug.LogWarning($"{GameObject.Name}: TutorialViewTable has no sheet \"{TutorialUtility.ViewSheetName(chart, SaveData.SpecialType)}\"; the lessons show no slides");
        _lessonParamList = lessons ?? new();
        _viewParamList = views ?? new();
        _animatorList.Clear();
        if (_gimmickRoot is not null) _animatorList.AddRange(_gimmickRoot.GameObject.GetComponentsInChildren<Animator>(includeInactive: true));
    }

    protected override void PostCompleteLoader()
    {
        base.PostCompleteLoader();
        bool moveIn = false, attack = false;
        foreach (var note in _notes)
        {
            if (note.Types != NoteDefine.Types.Enemy) continue;
            if (note.Kind == NoteDefine.Kinds.EnemyMoveIn) moveIn = true;
            if (note.Kind is NoteDefine.Kinds.EnemyAttackVertical or NoteDefine.Kinds.EnemyAttackHorizontal) attack = true;
        }
        _isIgnoreAttack = moveIn && !attack;
        _tutorialUi = (UIRoot ?? Transform).GameObject.GetComponentInChildren<UITutorialController>(includeInactive: true);
    }

    protected override int GetEnemyAssetIndex() => EnemyTypeMax * (int)currentStageType - EnemyTypeMax;

    protected override void UpdateTimer(DisplayController dc, string timer, string calorie)
    {
        if (!IsAlive(dc)) return;
        _kcalParam.Str = calorie;
        dc.UpdateView(new DisplayController.UpdateParam { Timer = _timerParam, Kcal = _kcalParam });
    }

    protected override void GameStart()
    {
        // The audible music loops on the sound manager's music line, which would stop the line that keeps the run's
        // time: the clock gets a silent source of its own.
        if (_audioSource is { } prepared && IsAlive(prepared) && prepared.Clip is { } clip)
        {
            _clock = GameObject.AddComponent<AudioSource>();
            _clock.Clip = clip;
            _clock.Loop = false;
            _clock.Volume = 0f;
            _clock.Priority = prepared.Priority;
            _audioSource = _clock;
        }
        base.GameStart();
        if (_inGamePlayingData is { } play) SoundManager.PlayBgmImmediate(play.SoundPath, true, SystemSaveData.BgmVolume);
    }

    protected override float GetBgmVolume() => 0f;

    protected override IEnumerator PreGameStartSeq()
    {
        // The caption panel is part of the HUD, which is up only once everything has loaded.
        QueueOnBus(new SetPositionArrowCommand(0f, _heightCorrection * 100f, 0f));
        QueueOnBus(new SetVisibleArrowCommand(null));
        int pre = _lessonParamList.FindIndex(l => l.id == TutorialUtility.PreGameLessonId);
        if (pre < 0) yield break;
        yield return base.PreGameStartSeq();
        _lessonParamList.RemoveAt(pre);
    }

    protected override void GenerateNote(NoteData note, int noteId, Vector3[]? path, Vector3[]? afterPath, float forceOffset)
    {
        if (note.Types != NoteDefine.Types.Tutorial)
        {
            base.GenerateNote(note, noteId, path, afterPath, forceOffset);
        }
        else if (_tutorialIndex < _lessonParamList.Count)
        {
            var lesson = _lessonParamList[_tutorialIndex];
            var view = _viewParamList.FirstOrDefault(v => v.id == lesson.view_id);
            int nextId = lesson.offset > 0 ? noteId + lesson.offset : -1;
            if (nextId >= _notes.Count)
            {
                Debug.LogWarning($"{GameObject.Name}: lesson {lesson.id} practises note {nextId}, past the chart's end; it has nothing to practise");
                nextId = -1;
            }
            NoteData? next = nextId >= 0 ? _notes[nextId] : null;
            bool isLast = _tutorialIndex == _lessonParamList.Count - 1;
            _tutorialIndex++;
            StartCoroutine(InterruptProcess(lesson, view, next, nextId, isLast));
        }
        if (_lessonParamList.Count == 0 && noteId >= _notes.Count - 1)
            Tween.DelayedCall(NoLessonEndDelay, () => _isForceResult = true, unscaled: true).SetLink(GameObject);
    }

    protected override bool IsResultTimer() => !_isPauseTutorial;

    protected override bool IsForceResult() => _isForceResult;

    /// <summary>The lesson: freeze, park the practised note, slides, then wait, go on or practise, and resume.</summary>
    private IEnumerator InterruptProcess(TutorialLessonTable.Param lesson, TutorialViewTable.Param? view, NoteData? nextNote, int nextNoteId, bool isLast)
    {
        if (nextNote is { Types: NoteDefine.Types.Enemy, Kind: NoteDefine.Kinds.EnemySpecialStart }) _enableNextNote = false;

        // Until the freeze.
        float lead = m_timerController?.m_Offset ?? 0f;
        float freezeAt = TutorialUtility.FreezeTime(lead, lesson.start_time);
        float invincibleAt = TutorialUtility.InvincibleTime(lead, lesson.start_time);
        bool invincible = false;
        if (freezeAt > 0f)
        {
            float timer = 0f;
            while (timer < freezeAt)
            {
                yield return null;
                if (!_isPauseTutorial) timer += Time.DeltaTime;
                if (!invincible && timer > invincibleAt)
                {
                    invincible = true;
                    TutorialUtility.SetInvincible(true);
                }
            }
        }
        // Nothing is judged while the lesson holds the game, even when the half-way mark came no earlier.
        if (!invincible) TutorialUtility.SetInvincible(true);

        Freeze();
        CurrentLesson = lesson;
        PractisedNote = nextNote;
        PractisedNoteId = nextNoteId;
        Log($"lesson {lesson.id} holds the game" + (nextNote is null ? "" : $", practising note {nextNoteId} ({nextNote.Types} {KindName(nextNote)}, lane {nextNote.Lane})"));
        LessonStarted?.Invoke(this);

        // Park the practised note.
        if (nextNote is { Types: NoteDefine.Types.Single } single && TutorialUtility.GetTargetZ(single.Kind) is { } depth)
        {
            var laneEnd = LaneEnd(single.Lane);
            float z = TutorialUtility.ParkZ(depth, laneEnd.Z);
            var park = new NoteSetPositionCommand.ActionData(nextNoteId, z) { OutZ = float.NaN };
            var command = new NoteSetPositionCommand(park);
            float limit = Time.UnscaledTime + ParkWaitLimit;
            QueueOnBus(command);
            while (true)
            {
                yield return null;
                if (TutorialUtility.IsParked(park.OutZ, z)) break;
                if (Time.UnscaledTime >= limit)
                {
                    Debug.LogWarning($"{GameObject.Name}: lesson {lesson.id}'s note {nextNoteId} is no longer in play; the lesson goes on without it");
                    nextNote = null;
                    PractisedNote = null;
                    break;
                }
                QueueOnBus(command);
            }
            if (nextNote is not null && IsPunchKind(single.Kind)) PlaceOnLane(nextNoteId, laneEnd);
            if (nextNote is not null && TutorialUtility.IsObstacle(single.Kind))
            {
                SoundManager.PauseSe();
                _isSePausedByLesson = true;
            }
        }

        // The slides.
        QueueOnBus(new NoteDisplayCommand(false));
        if (_enemyController is { } enemy && IsAlive(enemy)) enemy.OnPause(true);
        _discoverTutorialNote = true;
        yield return OpenExplanationSeq(view, isLast, lesson.press_text_id);

        TutorialUtility.SetIgnoreMiss(true);
        TutorialUtility.SetInvincible(false);

        switch (TutorialUtility.AfterSlidesOf(lesson.wait_time))
        {
            case TutorialUtility.AfterSlides.Wait:
                yield return new WaitForSeconds(lesson.wait_time);
                break;
            case TutorialUtility.AfterSlides.Practise:
                yield return Practise(lesson, nextNote);
                break;
        }

        Resume(isLast);
    }

    // Where the lane's notes are struck: its end point.
    private Vector3 LaneEnd(int lane)
    {
        var path = _noteHolder is not null && lane >= 0 ? _noteHolder.GetPath(lane) : null;
        return path is { Length: > 0 } ? path[0] : new Vector3(0f, 0f, TutorialUtility.PunchDepth);
    }

    /// <summary>
    /// Lines a parked punch note up with its lane's end point, where the punches aimed at that lane strike; its depth
    /// stays where it was parked.
    /// </summary>
    private static void PlaceOnLane(int noteId, Vector3 laneEnd)
    {
        foreach (var note in FindObjectsByType<NoteItemBase>())
        {
            if (note is not INoteAction action || action.NoteId != noteId || !note.GameObject.ActiveInHierarchy) continue;
            var body = note.m_rigidbody is not null ? note.m_rigidbody.Transform : note.Transform;
            body.Position = new Vector3(laneEnd.X, laneEnd.Y, body.Position.Z);
            return;
        }
    }

    private IEnumerator Practise(TutorialLessonTable.Param lesson, NoteData? note)
    {
        if (lesson.caption_text_id > 0) QueueOnBus(new SetVisibleArrowCommand(StringDatabase.GetString(lesson.caption_text_id)));
        QueueOnBus(new InfoPositionSenderCommand(new InfoPositionSenderCommand.ActionData(true)));
        QueueOnBus(new InfoRotationSenderCommand(new InfoRotationSenderCommand.ActionData(true)));
        // Only a pose streamed from now on counts, and only a hit from now on.
        _headPosition = new Vector3(float.NaN);
        _isHitNote = false;
        if (note is { } practised)
        {
            IsPractising = true;
            var practice = TutorialUtility.PracticeOf(practised.Types, practised.Kind);
            Log(practice == TutorialUtility.Practice.None ? $"lesson {lesson.id}: nothing to practise" : $"lesson {lesson.id}: practise the {practice.ToString().ToLowerInvariant()}");
            var guard = practice == TutorialUtility.Practice.Guard ? FindFirstObjectByType<GuardController>() : null;
            while (true)
            {
                FollowHead();
                if (practised.Types == NoteDefine.Types.Enemy) TutorialUtility.SetInvincible(true);
                bool guarding = guard is not null && IsAlive(guard) && guard.IsGuarding;
                if (TutorialUtility.IsPracticeDone(practice, practised.Lane, _headPosition, SystemSaveData.UserHeight, guarding, _isHitNote))
                {
                    _isHitNote = false;
                    Log($"lesson {lesson.id}: practice done");
                    if (practised.Types == NoteDefine.Types.Single && practice != TutorialUtility.Practice.Hit) ResumeLessonSe();
                    break;
                }
                yield return null;
            }
            IsPractising = false;
        }
        TutorialUtility.SetInvincible(false);
        QueueOnBus(new InfoPositionSenderCommand(new InfoPositionSenderCommand.ActionData(false)));
        QueueOnBus(new InfoRotationSenderCommand(new InfoRotationSenderCommand.ActionData(false)));
    }

    private IEnumerator OpenExplanationSeq(TutorialViewTable.Param? view, bool isLast, int pressTextId)
    {
        _isOpenView = false;
        var files = view is null ? null : TutorialUtility.SlideFiles(view);
        if (files is { Count: > 0 } && HasTutorialUi())
        {
            _slideNo++;
            string title = TutorialUtility.SlideTitle(_slideNo, isLast);
            string prompt = StringDatabase.GetString(pressTextId);
            QueueOnBus(new OpenExplanationCommand(new OpenExplanationCommand.ActionData(ExplanationView.ItemType.Normal, files, title, prompt)));
            var hand = SystemSaveData.DominantHand;
            QueueOnBus(new RigSetVisibleCommand(HandData.HandType.left, hand == HandData.HandType.left));
            QueueOnBus(new RigSetVisibleCommand(HandData.HandType.right, hand == HandData.HandType.right));
            _isOpenView = true;
            Log($"slides open ({files.Count}): {string.Join(", ", files)}");
        }
        else if (files is { Count: 0 })
        {
            Debug.LogWarning($"{GameObject.Name}: slide row {view!.id} names no picture; the lesson goes on without slides");
        }
        while (_isOpenView) yield return null;
        Log("slides closed");
        QueueOnBus(new NoteDisplayCommand(true));
        QueueOnBus(new RigSetVisibleCommand(HandData.HandType.left, false));
        QueueOnBus(new RigSetVisibleCommand(HandData.HandType.right, false));
    }

    // Slides need the HUD's explanation view; without it the trigger would have nothing to close.
    private bool HasTutorialUi()
    {
        if (_tutorialUi is not null && IsAlive(_tutorialUi) && _tutorialUi.explanationViewController is not null) return true;
        if (!_reportedNoView) EngineContext.Current.Log.Error($"{GameObject.Name}: the tutorial HUD has no explanation view; lessons go on without slides");
        _reportedNoView = true;
        return false;
    }

    private void Freeze()
    {
        _enableNextNote = false;
        _isPauseTutorial = true;
        if (_stageDirector is { } director && IsAlive(director)) director.Pause();
        _disabledAnimators.Clear();
        foreach (var animator in _animatorList)
        {
            if (!IsAlive(animator) || !animator.Enabled) continue;
            animator.Enabled = false;
            _disabledAnimators.Add(animator);
        }
        _pausedSpawns.Clear();
        foreach (var spawn in _delayNoteList)
        {
            if (!spawn.IsActive || !spawn.IsPlaying) continue;
            spawn.Pause();
            _pausedSpawns.Add(spawn);
        }
        if (_audioSource is { } source && IsAlive(source)) source.Pause();
        if (caloryController is not null && IsAlive(caloryController)) caloryController.IsAggregate = false;
        QueueOnBus(new NotePauseCommand(true));
    }

    private void Resume(bool isLast)
    {
        TutorialUtility.SetIgnoreMiss(false);
        if (_enemyController is { } enemy && IsAlive(enemy)) enemy.OnPause(false);
        QueueOnBus(new SetVisibleArrowCommand(null));
        foreach (var spawn in _pausedSpawns)
            if (spawn.IsActive) spawn.Play();
        _pausedSpawns.Clear();
        foreach (var animator in _disabledAnimators)
            if (IsAlive(animator)) animator.Enabled = true;
        _disabledAnimators.Clear();
        if (_stageDirector is { } director && IsAlive(director)) director.Resume();
        QueueOnBus(new NotePauseCommand(false));
        if (_audioSource is { } source && IsAlive(source)) source.UnPause();
        if (caloryController is not null && IsAlive(caloryController)) caloryController.IsAggregate = true;
        // Effects held for an obstacle come back however the lesson ended.
        ResumeLessonSe();
        _isPauseTutorial = false;
        _enableNextNote = true;
        _discoverTutorialNote = false;
        CurrentLesson = null;
        PractisedNote = null;
        PractisedNoteId = -1;
        _isForceResult = isLast;
        Log(isLast ? "the last lesson is over" : "the game goes on");
    }

    // With logging on, each step of a lesson is logged (for people and window tests).
    private static void Log(string message)
    {
        var log = EngineContext.Current.Log;
        if (log.Enabled) log.Info("Tutorial: " + message);
    }

    // The kinds share their numbers across note types, so their names are chosen by type.
    private static string KindName(NoteData note)
    {
        string[] names = note.Types switch
        {
            NoteDefine.Types.Single => ["Normal", "ArrowLeft", "ArrowRight", "ArrowUp", "ArrowDown", "Vertical", "Horizontal", "Guard", "Hard"],
            NoteDefine.Types.Enemy => ["EnemyMoveIn", "EnemyMoveOut", "EnemyAttackVertical", "EnemyAttackHorizontal", "EnemySpecialStart"],
            NoteDefine.Types.Motion => ["MotionNormal", "MotionArrowLeft", "MotionArrowRight", "MotionArrowUp", "MotionArrowDown", "MotionThrow"],
            _ => [],
        };
        int kind = (int)note.Kind;
        return kind >= 0 && kind < names.Length ? names[kind] : kind.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void ResumeLessonSe()
    {
        if (!_isSePausedByLesson) return;
        _isSePausedByLesson = false;
        SoundManager.ResumeSe(0f);
    }

    private void FollowHead()
    {
        if (tutorialCamera is null || !IsAlive(tutorialCamera) || float.IsNaN(_headPosition.X)) return;
        tutorialCamera.Transform.Position = _headPosition;
        tutorialCamera.Transform.Rotation = _headRotation;
    }

    private void AddTutorialCamera()
    {
        if (tutorialCamera is null) return;
        _cameraData = Camera.Main;
        tutorialCamera.ClearsColor = false;
        tutorialCamera.Depth = (_cameraData?.Depth ?? 0f) + 1f;
        tutorialCamera.Enabled = true;
    }

    private void RemoveTutorialCamera()
    {
        if (tutorialCamera is not null && IsAlive(tutorialCamera)) tutorialCamera.Enabled = false;
        _cameraData = null;
    }

    protected override void DoResult()
    {
        if (PlayTimeManager.Instance is { } timer && IsAlive(timer)) PlayTimeManager.AddPlayTime(timer.TimerEnd(PlayTimeManager.Type.StagePlayTime));
        QueueOnBus(new PunchEffectCommand(PunchEffectCommand.PlayType.Play, PunchEffectCommand.EffectType.Normal, 0));
        QueueOnBus(new PunchEffectCommand(PunchEffectCommand.PlayType.Stop, PunchEffectCommand.EffectType.Combo, 0));
        SoundManager.StopBgmFade(MusicFadeOutTime);
        SaveData.IsTutorialCleared = true;
        // What the way home records for a cleared tutorial is saved with it, so that no later save is needed for it.
        ApplyClearedTutorial();
        var play = _inGamePlayingData!;
        try
        {
            InGamePlayingDataUtility.SaveTutorial(play, OnTutorialSaved);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            OnTutorialSaved(false);
        }
    }

    private void OnTutorialSaved(bool isSucceeded)
    {
        if (!isSucceeded) Debug.LogWarning("The tutorial's save files could not be written; the result is handed on regardless");
        _inGameResultData ??= new InGameResultData();
        if (!_tutorialClearGame && TutorialUtility.TutorialMusicRows() is { Count: > 0 } rows)
            _inGameResultData.SetTutorialData(rows[0].id, (StageType)rows[0].stage_type);
        StoreResultData();
        Tween.DelayedCall(ResultEndDelay, OnResultEnd, unscaled: true).SetLink(GameObject);
    }

    /// <summary>The lesson set starts from the first again, and a cleared tutorial unlocks its further musics.</summary>
    private static void ApplyClearedTutorial()
    {
        SaveData.TutorialLessonNo = 1;
        if (SaveData.IsTutorialCleared) TutorialUtility.UnlockTutorialMusics();
    }

    protected override void GameEndProcess(StageType stageType)
    {
        ApplyClearedTutorial();
        if (SaveData.IsTutorialCleared) stageType = StageType.None;
        base.GameEndProcess(stageType);
    }

    protected override void BeforeRetryScene() => TutorialUtility.SetTutorialData();

    protected override AssetName GetUITemplateName() => AssetName.InGameTutorialUI;

    protected override AssetName[] GetLocalizeSpriteAtlas(AssetName[] spriteAtlasNames) =>
        [.. base.GetLocalizeSpriteAtlas(spriteAtlasNames), spriteAtlasNames[(int)SpriteAtlasUtil.Type.InGameTutorial]];

    protected override void OnClickTriggerKey() => QueueOnBus(new NextExplanationCommand());

    protected override void DoPause(bool isUI) { }

    protected override void SetEvent()
    {
        base.SetEvent();
        _commandInvoker?.RegisterReceiver(typeof(CloseViewCommand), this);
        _commandInvoker?.RegisterReceiver(typeof(InfoRotationReceiverCommand), this);
    }

    public override void OnHitNoteItemEnter(NoteItemEnterCommand.ActionData data)
    {
        base.OnHitNoteItemEnter(data);
        if (_discoverTutorialNote) _isHitNote = true;
    }

    public override void OnHitNoteItemExit(int score, NoteDefine.Evaluation evaluation)
    {
        base.OnHitNoteItemExit(score, evaluation);
        if (_discoverTutorialNote) _isHitNote = true;
    }

    public override void OnApplicationPauseEvent(bool isPause)
    {
        Time.TimeScale = isPause ? 0f : 1f;
        SoundManager.SetBgmPitch(isPause ? 0f : 1f);
        SoundManager.SetSePitch(isPause ? 0f : 1f);
        // The run's own clock stops with the music.
        if (_clock is not null && IsAlive(_clock)) _clock.Pitch = isPause ? 0f : 1f;
    }

    public override void OnExit()
    {
        RemoveTutorialCamera();
        ResumeLessonSe();
        base.OnExit();
    }
}
