using System.Collections;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Module;
using quelm.Sound;

// The start sequence and the release of the chart's notes in time with the music.
public abstract partial class RunnerGame : INoteArrivalReceiver
{
    /// <summary>Seconds of the start effect (and of the resume countdown) before its callback.</summary>
    public const float StartEffectTime = 4f;

    /// <summary>Seconds after which a start or countdown effect object destroys itself.</summary>
    public const float StartEffectLifetime = 10f;

    /// <summary>Seconds of scaled time over which <see cref="RequestBlank"/> blanks the notes.</summary>
    public const float BlankTime = 0.5f;

    /// <summary>
    /// Largest lateness on the music clock that a released note makes up by starting its flight that far along.
    /// A note released later than this (a chart note already well past its due time) flies its whole lead time.
    /// </summary>
    public const float MaxReleaseCatchUp = 0.1f;

    private readonly StringBuilder _timerBuilder = new(256);
    private readonly StringBuilder _calorieBuilder = new(16);
    private readonly DisplayController.UpdateParam.Param _timerParam = new();
    private readonly DisplayController.UpdateParam.Param _kcalParam = new();
    private string _timerText = "";
    private string _calorieText = "";
    private Action? _spawnDueNote;
    private Tween? _pendingSpawn;
    private bool _retrySearchNote;
    private readonly bool[] _exhaustedNotePools = new bool[(int)NotePoolIndex.NoteMax];
    private readonly bool[] _exhaustedEffectPools = new bool[(int)NotePoolIndex.NoteEffectMax];
    private int _skippedNotes;
    private int _dangerWarnings;

    /// <summary>Chart notes (and attack notes) left out because their pool had nothing free.</summary>
    public int SkippedNoteCount => _skippedNotes;

    /// <summary>Index of the next chart note to schedule.</summary>
    public int NextNoteIndex => _noteID;

    private float LeadTime => m_timerController?.m_Offset ?? 0f;

    private float MusicTime => _audioSource is { } source && EngineObject.IsAlive(source) ? source.Time : 0f;

    protected IEnumerator GameStartSeq()
    {
        SetEvent();
        yield return PreGameStartSeq();
        yield return new WaitForSeconds(1f);
        bool waiting = true;
        CreateStartEffect(true, () => waiting = false);
        while (waiting) yield return null;
        GameStart();
    }

    protected virtual IEnumerator PreGameStartSeq()
    {
        yield return null;
    }

    /// <summary>The start effect (<paramref name="isStart"/>) or the resume countdown: <paramref name="callback"/> runs 4 s of unscaled time later.</summary>
    protected void CreateStartEffect(bool isStart, Action? callback)
    {
        if (startEffectTemplate is not null)
        {
            var effect = Place(startEffectTemplate, startEffectRoot ?? Transform);
            _pauseDirector = effect.GetComponentInChildren<PlayableDirector>(includeInactive: true);
            if (_pauseDirector is not null)
            {
                var timeline = isStart ? startEffectTimeline : pauseEffectTimeline;
                if (timeline is not null) _pauseDirector.PlayableAsset = timeline;
            }
            if (isStart)
            {
                // The start plays on game time; the countdown keeps its own settings, as it runs while time stands still.
                foreach (var particles in effect.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) particles.UseUnscaledTime = false;
                if (_pauseDirector is not null) _pauseDirector.TimeUpdateMode = DirectorUpdateMode.GameTime;
            }
            _pauseDirector?.Play();
            effect.AddComponent<AutoDestory>().Init(StartEffectLifetime);
        }
        Tween.DelayedCall(1f, static () => SoundManager.PlaySeImmediate(SoundDatabase.SE_Common_Voice_start, false, 1f), unscaled: true).SetLink(GameObject);
        Tween.DelayedCall(StartEffectTime, () =>
        {
            _pauseDirector = null;
            callback?.Invoke();
        }, unscaled: true).SetLink(GameObject);
    }

    protected virtual void GameStart()
    {
        _isPlayingGame = true;
        PlayTimeManager.Instance?.TimerStart(PlayTimeManager.Type.StagePlayTime);
        if (_inGamePlayingData is { IsUseGuard: true }) QueueOnBus(new GuardActionStateCommand(true));
        _noteID = 0;
        if (_audioSource is { } source && EngineObject.IsAlive(source))
        {
            source.Time = 0f;
            source.Play();
            EngineContext.Current.Log.Info($"{GameObject.Name}: the music starts");
        }
        RaisePlayStarted();
        _stageDirector?.Play();
        if (caloryController is not null) caloryController.IsAggregate = true;
        SearchNote();
    }

    /// <summary>
    /// Spawns, in list order, every chart note already due on the music clock, then waits with one delayed call of
    /// scaled time for the next; once every note is out the result sequence starts.
    /// </summary>
    protected void SearchNote()
    {
        while (true)
        {
            if (!_isPlayingGame) return;
            if (!_enableNextNote)
            {
                _retrySearchNote = true;
                return;
            }
            if (_noteID >= _notes.Count)
            {
                StartCoroutine(ResultSeq());
                return;
            }
            float delay = _notes[_noteID].Timing - LeadTime - MusicTime;
            if (delay > 0f)
            {
                _pendingSpawn = Tween.DelayedCall(delay, _spawnDueNote ??= SpawnDueNote).SetLink(GameObject);
                _delayNoteList.Add(_pendingSpawn);
                return;
            }
            GenerateNote(_notes[_noteID], _noteID, -1f);
            _noteID++;
        }
    }

    private void SpawnDueNote()
    {
        if (_pendingSpawn is not null)
        {
            _delayNoteList.Remove(_pendingSpawn);
            _pendingSpawn = null;
        }
        if (_noteID < _notes.Count)
        {
            GenerateNote(_notes[_noteID], _noteID, -1f);
            _noteID++;
        }
        SearchNote();
    }

    /// <summary>Adapts the lane's flight path for <paramref name="note"/> and spawns it.</summary>
    protected void GenerateNote(NoteData note, int noteId, float forceOffset)
    {
        Vector3[]? path = null, afterPath = null;
        if (_noteHolder is not null && note.Lane >= 0)
            (path, afterPath) = RunnerNotePath.Adapt(_noteHolder.GetPath(note.Lane), _noteHolder.GetAfterPath(note.Lane), note.Lane);
        GenerateNote(note, noteId, path, afterPath, forceOffset);
    }

    protected virtual void GenerateNote(NoteData note, int noteId, Vector3[]? path, Vector3[]? afterPath, float forceOffset)
    {
        switch (note.Types)
        {
            case NoteDefine.Types.Single:
                GenerateNormalNote(note, noteId, path, afterPath, forceOffset);
                break;
            case NoteDefine.Types.Enemy:
                GenerateEnemyNote(note, noteId, path, afterPath, forceOffset);
                break;
            case NoteDefine.Types.Motion:
                {
                    var kind = note.Kind;
                    Tween? call = null;
                    call = Tween.DelayedCall(LeadTime - CatchUp(note, LeadTime, forceOffset), () =>
                    {
                        _delayNoteList.Remove(call!);
                        _enemyController?.Action(kind);
                    }).SetLink(GameObject);
                    _delayNoteList.Add(call);
                    break;
                }
        }
    }

    protected void GenerateNormalNote(NoteData note, int noteId, Vector3[]? path, Vector3[]? afterPath, float forceOffset)
    {
        var holder = _noteHolder;
        var notes = _notePoolManager;
        var effects = _noteEffectPoolManager;
        if (holder is null || notes is null || effects is null) return;
        if (path is null)
        {
            Skip($"note {noteId} names lane {note.Lane}, which the lane grid does not have");
            return;
        }
        var kind = note.Kind;
        var notePool = RunnerNoteSpawn.GetNotePool(kind);
        var effectPools = RunnerNoteSpawn.GetEffectPools(kind);
        // A note whose note or effect pool is empty is left out whole, so nothing is taken for it.
        if (notes.GetPool(notePool).Count == 0)
        {
            SkipExhausted(_exhaustedNotePools, notePool, "note");
            return;
        }
        foreach (var index in effectPools)
        {
            if (effects.GetPool(index).Count == 0)
            {
                SkipExhausted(_exhaustedEffectPools, index, "note effect");
                return;
            }
        }

        _useNoteEffectDict.Clear();
        var item = notes.Pop(notePool)!;
        foreach (var index in effectPools)
        {
            var effect = effects.Pop(index)!;
            effect.Show();
            _useNoteEffectDict[index] = effect;
        }
        item.GameObject.SetActive(true);

        float offset = forceOffset < 0f ? LeadTime : forceOffset;
        var record = Record(note, noteId, path, afterPath, offset, holder.GetAfterOffset(note.Lane), holder.GetStartPos(note.Lane), 1f, _useNoteEffectDict);
        record.StartElapsed = CatchUp(note, offset, forceOffset);
        LogRelease(note, noteId, record.StartElapsed);
        if (IsPunchKind(kind)) record.ArrivalReceiver = this;
        item.Initialize(record);
    }

    protected void GenerateEnemyNote(NoteData note, int noteId, Vector3[]? path, Vector3[]? afterPath, float forceOffset)
    {
        var holder = _noteHolder;
        if (holder is null) return;
        var startPos = Vector3.Zero;
        var p = path ?? Array.Empty<Vector3>();
        var a = afterPath ?? Array.Empty<Vector3>();
        int lane = NoteUtility.GetSpecialNotePath(ref p, ref a, ref startPos, note.Kind);
        float afterOffset;
        if (lane == -1)
        {
            lane = note.Lane;
            if (path is null)
            {
                Skip($"enemy note {noteId} names lane {note.Lane}, which the lane grid does not have");
                return;
            }
            startPos = holder.GetStartPos(lane);
            afterOffset = holder.GetAfterOffset(lane);
        }
        else
        {
            afterOffset = holder.GetSpecialAfterOffset(lane);
        }
        var play = _inGamePlayingData;
        float timeDiv = play is null ? 1f : InGamePlayingDataUtility.GetEnemyAttackSpeed(play.MusicId, play.Difficulty);
        float offset = forceOffset < 0f ? LeadTime : forceOffset;
        var record = Record(note, noteId, p, a, offset, afterOffset, startPos, timeDiv, null);
        record.m_lane = lane;
        // The enemy acts at the note's time on the music clock: a release a little late waits that much less.
        float delay = offset - CatchUp(note, offset, forceOffset);

        NoteItemBase? attack = null;
        var attackPool = RunnerNoteSpawn.GetAttackPool(note.Kind);
        if (attackPool != NotePoolIndex.None)
        {
            record.m_offset = m_timerController?.m_enemyAttackOffset ?? 0.25f;
            var pool = _notePoolManager?.GetPool(attackPool);
            attack = pool is { Count: > 0 } ? pool.Pop() : null;
            if (attack is null) SkipExhausted(_exhaustedNotePools, attackPool, "attack note");
            else
            {
                var centre = record.m_centerPos;
                float z = _enemyController is not null ? _enemyController.Transform.Position.Z : 0f;
                attack.Transform.Position = new Vector3(centre.X, centre.Y, z);
            }
        }

        var kind = note.Kind;
        if (attack is not null) ShowDanger(kind, path, record.m_centerPos);
        if (delay > 0f)
        {
            Tween? call = null;
            call = Tween.DelayedCall(delay, () =>
            {
                InitializeEnemy(kind, record);
                ActivateAttack(attack, record);
                if (attack is not null) EndDanger();
                _delayNoteList.Remove(call!);
            }).SetLink(GameObject);
            _delayNoteList.Add(call);
        }
        else
        {
            ActivateAttack(attack, record);
            InitializeEnemy(kind, record);
            if (attack is not null) EndDanger();
        }
    }

    /// <summary>Slashes scheduled whose warning still shows.</summary>
    public int DangerWarnings => _dangerWarnings;

    // A slash to come: the board's danger warning shows, over the column of the slash's lane for a vertical one,
    // with its hint sound, until the last slash scheduled is under way.
    private void ShowDanger(NoteDefine.Kinds kind, Vector3[]? lanePath, Vector3 centre)
    {
        if (_displayController is not { } board) return;
        bool vertical = kind == NoteDefine.Kinds.EnemyAttackVertical;
        float side = lanePath is { Length: > 0 } ? lanePath[0].X - centre.X : 0f;
        _dangerWarnings++;
        board.UpdateView(new DisplayController.UpdateParam
        {
            DangerParam = new DangerController.IUpdate
            {
                Type = vertical ? DangerController.eType.Vertical : DangerController.eType.Horizontal,
                Offset = vertical ? new Vector3(side, 0f, 0f) : Vector3.Zero,
            },
        });
    }

    private void EndDanger()
    {
        if (_dangerWarnings == 0 || --_dangerWarnings > 0) return;
        HideDanger();
    }

    private void HideDanger()
    {
        _dangerWarnings = 0;
        if (_displayController is { } board && IsAlive(board))
            board.UpdateView(new DisplayController.UpdateParam { DangerParam = new DangerController.IUpdate { Type = DangerController.eType.None } });
    }

    private void InitializeEnemy(NoteDefine.Kinds kind, NoteItemBase.IInit record) =>
        _enemyController?.OnInitialize(kind, record.m_path.Length > 0 ? record.m_path[0] : Vector3.Zero);

    private static void ActivateAttack(NoteItemBase? attack, NoteItemBase.IInit record)
    {
        if (attack is null || !EngineObject.IsAlive(attack)) return;
        attack.GameObject.SetActive(true);
        attack.Initialize(record);
    }

    private NoteItemBase.IInit Record(NoteData note, int noteId, Vector3[] path, Vector3[]? afterPath, float offset, float afterOffset,
        Vector3 startPos, float timeDiv, Dictionary<NotePoolIndex, NoteEffect>? effects)
    {
        var holder = _noteHolder!;
        var play = _inGamePlayingData;
        return new NoteItemBase.IInit(noteId, note.Kind, path, afterPath ?? Array.Empty<Vector3>(), offset, afterOffset, startPos,
            holder.GetCenterPos(), note.Lane, holder.m_laneWidth, holder.m_laneHeight, holder.m_intervalWidth, holder.m_intervalHeight,
            _enemyController?.perspectiveRate ?? 1f, timeDiv, play?.SoundPath ?? default, play?.NoteSeGroupId ?? 0,
            play?.Difficulty ?? default, play is null ? default : (StageType)(int)play.GroupType, effects);
    }

    /// <summary>
    /// How late on the music clock a note of the normal schedule is released: the music time minus its release time,
    /// when that is above 0 and below <see cref="MaxReleaseCatchUp"/> plus the length of the frame that released it
    /// (a release is late by up to a frame, however long the frames are); else 0 (also for a forced flight time).
    /// </summary>
    private float CatchUp(NoteData note, float offset, float forceOffset)
    {
        if (forceOffset >= 0f) return 0f;
        float late = MusicTime - (note.Timing - offset);
        return late > 0f && late < MaxReleaseCatchUp + Time.DeltaTime ? late : 0f;
    }

    /// <summary>With logging on, each note released with its lane and chart time (for people and window tests).</summary>
    private void LogRelease(NoteData note, int noteId, float lateness)
    {
        var log = EngineContext.Current.Log;
        if (log.Enabled)
            log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{GameObject.Name}: note {noteId} {note.Kind} on lane {note.Lane} due at {note.Timing:0.000} s released at {MusicTime:0.000} s ({lateness:0.000} s late)"));
    }

    /// <summary>Punch notes: the kinds the player strikes (normal, the four arrows, hard).</summary>
    public static bool IsPunchKind(NoteDefine.Kinds kind) =>
        kind is NoteDefine.Kinds.Normal or NoteDefine.Kinds.ArrowLeft or NoteDefine.Kinds.ArrowRight or NoteDefine.Kinds.ArrowUp
            or NoteDefine.Kinds.ArrowDown or NoteDefine.Kinds.Hard;

    /// <summary>
    /// A punch note reached its hit point, or was struck on its way: the music time at which its flight reaches the
    /// lane end, less its chart time, is recorded. Inside a physics step the flight stands at that step's time; a note
    /// struck outside one stood where its flight was at the last tween update, and is read against the music time of that update.
    /// </summary>
    public void OnNoteArrived(int noteId, float overshoot, bool struck)
    {
        if ((uint)noteId >= (uint)_notes.Count || _audioSource is not { } source || !EngineObject.IsAlive(source)) return;
        // Flights follow the physics steps: inside a step the music clock, which reads the frame's time, is taken back to the step's.
        double clock = struck && !Time.InFixedStep ? _flightClockMusicTime : source.Time - Time.FixedStepLag;
        NoteTiming.Record(clock - overshoot - _notes[noteId].Timing);
    }

    private float _flightClockMusicTime;
    private IDisposable? _flightClock;

    /// <summary>Keeps the music time of this frame's tween update (the flights' clock), after the tweens have moved.</summary>
    private void WatchFlightClock()
    {
        _flightClock?.Dispose();
        _flightClock = EngineContext.Current.Loop.Register(LoopPhase.Tweens, _readFlightClock ??= ReadFlightClock, order: 1000);
    }

    private Action? _readFlightClock;

    private void ReadFlightClock()
    {
        if (IsDestroyed)
        {
            _flightClock?.Dispose();
            _flightClock = null;
            return;
        }
        _flightClockMusicTime = MusicTime;
    }

    private void SkipExhausted(bool[] logged, NotePoolIndex index, string what)
    {
        _skippedNotes++;
        if (logged[(int)index]) return;
        logged[(int)index] = true;
        EngineContext.Current.Log.Warning($"{GameObject.Name}: the {what} pool {index} is exhausted; its notes are left out while it stays empty");
    }

    private void Skip(string why)
    {
        _skippedNotes++;
        EngineContext.Current.Log.Warning($"{GameObject.Name}: {why}; the note is left out");
    }

    public override void OnExecute()
    {
        if (_retrySearchNote)
        {
            _retrySearchNote = false;
            SearchNote();
        }
        var play = _inGamePlayingData;
        if (play is null) return;
        if (_audioSource is { } source && EngineObject.IsAlive(source) && source.IsPlaying && source.Clip is { Length: > 0f } clip)
            play.CurrentTimeRate = source.Time / clip.Length;
        if (!_isSavePlayingData && caloryController is not null)
            play.Calorie = caloryController.CalcCalories(caloryController.GetCalcIndex());
    }

    /// <summary>The board's timer and calorie texts in a five-frame cycle, for as long as the music source exists.</summary>
    protected IEnumerator UpdateTimerSeq(DisplayController dc)
    {
        while (_audioSource is { } source && EngineObject.IsAlive(source))
        {
            if (_isResult)
            {
                _timerBuilder.Clear();
                _timerBuilder.Append(RunnerTimerText.ResultTimer);
            }
            else
            {
                RunnerTimerText.WriteTimer(_timerBuilder, source.Clip?.Length ?? 0f, source.Time);
            }
            yield return null;
            yield return null;
            RunnerTimerText.WriteCalorie(_calorieBuilder, _inGamePlayingData?.Calorie ?? 0f);
            UpdateTimer(dc, TextOf(_timerBuilder, ref _timerText), TextOf(_calorieBuilder, ref _calorieText));
            yield return null;
            _timerBuilder.Clear();
            _calorieBuilder.Clear();
            yield return null;
            yield return null;
        }
    }

    // The builder's text as a string, made anew only when it changed.
    private static string TextOf(StringBuilder sb, ref string last)
    {
        if (!sb.Equals(last.AsSpan())) last = sb.ToString();
        return last;
    }

    protected virtual void UpdateTimer(DisplayController dc, string timer, string calorie)
    {
        if (!EngineObject.IsAlive(dc)) return;
        _timerParam.Str = timer;
        _kcalParam.Str = calorie;
        dc.UpdateView(new DisplayController.UpdateParam { Timer = _timerParam, Kcal = _kcalParam });
    }

    /// <summary>Blanks every flying note once per frame for <see cref="BlankTime"/> seconds of scaled time.</summary>
    public void RequestBlank() => StartCoroutine(BlankSeq());

    protected IEnumerator BlankSeq()
    {
        for (float t = 0f; t < BlankTime; t += Time.DeltaTime)
        {
            QueueOnBus(new NoteBlankCommand());
            yield return null;
        }
    }
}
