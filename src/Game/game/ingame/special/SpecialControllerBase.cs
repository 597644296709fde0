using System.Collections;
using System.Numerics;
using Constants;
using Engine;
using Engine.Tweening;
using Module;
using quelm.SaveDatas;
using quelm.Sound;

/// <summary>
/// Common base of the three counter-attacks: the phase, the required count from the master data, the start,
/// success and failure timelines, the score of one action, the HUD progress and result views, the enemy's
/// counter-strike on a shortfall and the object's own removal once everything has finished.
/// </summary>
public abstract class SpecialControllerBase : Behaviour, INotePause
{
    /// <summary>The timelines, by index into <see cref="timelineAssetList"/>.</summary>
    public enum DirectorType
    {
        Start = 0,
        Success = 1,
        Failed = 2,
    }

    /// <summary>The phase; actions count only in <see cref="Wait"/>.</summary>
    public enum Seq
    {
        Appear = 0,
        Wait = 1,
        End = 2,
    }

    /// <summary>A detected action: the detector's velocity and threshold length.</summary>
    public class ActionData : Command.Data
    {
        public ActionData(Vector3 vel, float len)
        {
            Vel = vel;
            Len = len;
        }

        public Vector3 Vel { get; }
        public float Len { get; }
    }

    /// <summary>Set-up data of a counter-attack.</summary>
    public class InitData
    {
    }

    /// <summary>Seconds the step routine waits after <see cref="End"/> before it finishes.</summary>
    public const float EndWaitTime = 2f;

    /// <summary>Delay of a success finisher after <see cref="End"/>.</summary>
    public const float FinisherDelay = 0.125f;

    /// <summary>Lifetime of the success linework.</summary>
    public const float LineworkLifetime = 2f;

    public PlayableDirector? director;
    public TimelineAsset?[] timelineAssetList = new TimelineAsset?[3];
    public float actionTime = 10f;
    public SpecialType specialType = SpecialType.PunchRush;

    protected bool _endDirector;
    protected bool _endMain;
    protected bool _endAttack;
    protected int _actionCount;
    protected int _actionMax;
    protected float _timer;
    protected bool _isPause;
    protected CounterAttackTable.Param? _atkParam;
    protected Tween? _endTween;
    protected CommandInvoker? _invoker;
    private bool _listening;
    private DisplayControlCommand.DisplaySpecialProgressData? _progressData;
    private DisplayControlCommand? _progressCommand;
    private bool _destroyed;

    /// <summary>The enemy's counter-strike time before it backs off, before division by the enemy attack speed.</summary>
    public float EndAttackTime { get; set; } = 2f;

    public Seq ActionSeq { get; protected set; } = Seq.Appear;

    public bool IsPlaying { get; private set; }

    /// <summary>Actions counted so far.</summary>
    public int ActionCount => _actionCount;

    /// <summary>Actions required.</summary>
    public int ActionMax => _actionMax;

    /// <summary>Remaining time shown on the progress view.</summary>
    public float Timer => _timer;

    public bool IsPause => _isPause;

    /// <summary>The closing timeline, the step routine and the enemy's counter-strike have all finished.</summary>
    public bool IsFinished => _endDirector && _endMain && _endAttack;

    /// <summary>
    /// Actions required: the clear score divided by the whole part of the mean hit score. A mean below 1 asks for
    /// no action at all, so the counter-attack always succeeds.
    /// </summary>
    public static int CalcActionMax(int clearScore, int hitScoreMin, int hitScoreMax)
    {
        int mean = (int)((hitScoreMin + hitScoreMax) * 0.5f);
        return mean > 0 ? Math.Max(0, clearScore / mean) : 0;
    }

    /// <summary>
    /// Score of one action of speed <paramref name="speed"/> against the detector's threshold <paramref name="len"/>:
    /// the minimum at or below the threshold, rising linearly to the maximum at twice the threshold.
    /// </summary>
    public static int CalcScore(float speed, float len, int min, int max)
    {
        if (speed > len && len > 0f)
            return min + (int)(MathF.Min(1f, (speed - len) / len) * (max - min));
        return min;
    }

    /// <summary>The timeline entry a phase plays: Start on appearing, Success or Failed at the end, none while waiting.</summary>
    public static DirectorType? GetDirectorType(Seq seq, int actionCount, int actionMax) => seq switch
    {
        Seq.Appear => DirectorType.Start,
        Seq.End => actionCount < actionMax ? DirectorType.Failed : DirectorType.Success,
        _ => null,
    };

    public TimelineAsset? GetTimelineAsset()
    {
        if (GetDirectorType(ActionSeq, _actionCount, _actionMax) is not { } type) return null;
        int i = (int)type;
        return i < timelineAssetList.Length ? timelineAssetList[i] : null;
    }

    public virtual void OnPause()
    {
        _isPause = true;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(10000f, p.Y, p.Z);
    }

    public virtual void OnUnPause()
    {
        _isPause = false;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(0f, p.Y, p.Z);
    }

    public abstract void Initialize(InitData data);

    public abstract void Action(ActionData data);

    public abstract void NextAction();

    public abstract void EndAction(InGamePlayingData inGamePlayingData);

    public abstract IEnumerator Main(InGamePlayingData inGamePlayingData);

    public abstract void CustomUpdate();

    /// <summary>Starts the counter-attack: the goal, the pause registration, the start timeline and the step routine.</summary>
    public void Play(InGamePlayingData data)
    {
        var table = MasterDataLoader.Instance?.GetTable<CounterAttackTable>()
            ?? throw new InvalidOperationException("CounterAttackTable is not loaded");
        _atkParam = table.List[(int)specialType - 1];
        int clear = InGamePlayingDataUtility.GetCounterAttackClearScore(data.MusicId, data.Difficulty);
        _actionMax = CalcActionMax(clear, _atkParam.hit_score_min, _atkParam.hit_score_max);
        data.Evaluation.RushHit.RequiredCount = _actionMax;

        if (CommandManager.Instance is { } manager)
        {
            _invoker = manager.CreateCommandInvoker();
            _invoker.RegisterReceiver(typeof(NotePauseCommand), this);
        }
        PlayDirector();
        IsPlaying = true;
        StartCoroutine(Main(data));
    }

    /// <summary>Plays the current phase's timeline, if there is one.</summary>
    public void PlayDirector()
    {
        if (director is null) return;
        director.Stop();
        if (GetTimelineAsset() is { } asset) director.Play(asset);
    }

    /// <summary>Ends the action phase: tallies, the closing timeline and the end steps.</summary>
    public void End(InGamePlayingData data)
    {
        _endAttack = true;
        EndAction(data);
        data.Evaluation.RushHit.HitCount = _actionCount;
        PlayDirector();
        // Without a closing timeline (or director) no stopped event comes; the timeline's part is done at once.
        if (director is not null && director.PlayableAsset is not null && director.State == PlayState.Playing)
        {
            director.Stopped += OnTimelineStopped;
            _listening = true;
        }
        else
        {
            _endDirector = true;
        }
        CommandManager.DeleteInvoker(ref _invoker);
        IsPlaying = false;
    }

    private void OnTimelineStopped(PlayableDirector stopped)
    {
        if (stopped == director) _endDirector = true;
    }

    public bool IsSuccess() => _actionCount >= _actionMax;

    /// <summary>The failure path: the enemy strikes, then backs off after its counter-strike time.</summary>
    public void EndAttack(InGamePlayingData data)
    {
        _endAttack = false;
        SpecialEnemyLink.QueueForceAttack();
        float speed = InGamePlayingDataUtility.GetEnemyAttackSpeed(data.MusicId, data.Difficulty);
        float wait = speed > 0f ? EndAttackTime / speed : EndAttackTime;
        _endTween = Tween.DelayedCall(wait, () =>
        {
            SpecialEnemyLink.QueueMoveBack();
            _endAttack = true;
        });
    }

    /// <summary>
    /// Shows (or hides) the progress view with the time left and the count. Sent every frame of the action phase,
    /// so one command is kept and rewritten: a pass that delivers it more than once shows the latest values.
    /// </summary>
    public void AddDisplayProgressCommand(bool isActive)
    {
        if (CommandManager.Instance is not { } manager) return;
        var p = _progressData ??= new DisplayControlCommand.DisplaySpecialProgressData();
        _progressCommand ??= new DisplayControlCommand(DisplayControlCommand.DisplayType.SpecialProgress, p);
        p.IsActive = isActive;
        p.RemainTime = _timer;
        p.AttackNum = _actionCount;
        p.AttackMax = _actionMax;
        manager.AddCommand(_progressCommand);
    }

    public void AddDisplayResultCommand() =>
        CommandManager.Instance?.AddCommand(new DisplayControlCommand(DisplayControlCommand.DisplayType.SpecialResult,
            new DisplayControlCommand.DisplaySpecialResultData { AttackNum = _actionCount }));

    public int CalcScore(ActionData data)
    {
        int min = _atkParam?.hit_score_min ?? 0;
        int max = _atkParam?.hit_score_max ?? 0;
        return CalcScore(data.Vel.Length(), data.Len, min, max);
    }

    /// <summary>The action phase shared by every counter-attack: arm the detector, count down, end, linger.</summary>
    protected IEnumerator RunMain(InGamePlayingData data, Command fire, Action setAction, bool sendEnd)
    {
        CommandManager.Instance?.AddCommand(fire);
        setAction();
        NextAction();
        // Each later frame checks the time of the frames before it, then adds its own.
        float elapsed = 0f;
        while (true)
        {
            yield return null;
            if (elapsed >= actionTime)
            {
                if (sendEnd) CommandManager.Instance?.AddCommand(new SpecialEndCommand());
                End(data);
                yield return new WaitForSeconds(EndWaitTime);
                _endMain = true;
                yield break;
            }
            if (!_isPause) elapsed += Time.DeltaTime;
        }
    }

    /// <summary>Counts the remaining time down while in action and refreshes the progress view.</summary>
    protected void TickTimer(bool isAction)
    {
        if (!isAction) return;
        if (!_isPause) _timer = MathF.Max(0f, _timer - Time.DeltaTime);
        AddDisplayProgressCommand(true);
    }

    /// <summary>
    /// The end steps shared by every counter-attack, run by <see cref="EndAction"/>: the enemy's counter-strike or
    /// the delayed finisher, the detector's end, the glove effects, the gauge, the guard, the progress view, the
    /// phase and the stored records.
    /// </summary>
    protected void EndCommon(InGamePlayingData data, Command endCommand, Action? onSuccessNow, Action finisher, Action clearAction)
    {
        if (_actionCount < _actionMax)
        {
            EndAttack(data);
        }
        else
        {
            onSuccessNow?.Invoke();
            _endTween = Tween.DelayedCall(FinisherDelay, finisher);
        }
        var manager = CommandManager.Instance;
        manager?.AddCommand(endCommand);

        var level = data.ComboList.Count > 0 ? ComboLevelUtility.GetComboLevel(data.ComboList, data.Combo) : ComboLevelUtility.Level.none;
        bool none = level == ComboLevelUtility.Level.none;
        manager?.AddCommand(new PunchEffectCommand(none ? PunchEffectCommand.PlayType.Play : PunchEffectCommand.PlayType.Stop, PunchEffectCommand.EffectType.Normal, 0));
        manager?.AddCommand(new PunchEffectCommand(none ? PunchEffectCommand.PlayType.Stop : PunchEffectCommand.PlayType.Play, PunchEffectCommand.EffectType.Combo, none ? 0 : (int)level - 1));
        manager?.AddCommand(new PunchEffectCommand(PunchEffectCommand.PlayType.Stop, PunchEffectCommand.EffectType.Special, 0));
        manager?.AddCommand(new UIInGameScoreGageCommand(data.Score, data.ClearScore, data.CompleteScore));
        if (data.IsUseGuard) manager?.AddCommand(new GuardActionStateCommand(true));

        AddDisplayProgressCommand(false);
        clearAction();
        ActionSeq = Seq.End;

        if (data.GroupType != SoundPath.GroupType.Tutorial)
        {
            if (_actionCount > 0) AchievementUtility.SetRushHitCount(specialType, (ulong)_actionCount);
            switch (specialType)
            {
                case SpecialType.PunchRush when _actionCount > SaveData.SpecialPunchMaxCount: SaveData.SpecialPunchMaxCount = _actionCount; break;
                case SpecialType.Squat when _actionCount > SaveData.SpecialSquatMaxCount: SaveData.SpecialSquatMaxCount = _actionCount; break;
                case SpecialType.Rolling when _actionCount > SaveData.SpecialRollingMaxCount: SaveData.SpecialRollingMaxCount = _actionCount; break;
            }
        }
    }

    /// <summary>The finisher part every counter-attack shares: the linework, the enemy's large damage and the result view.</summary>
    protected void CommonFinisher(Template? lineworkTemplate, bool withDamageAndResult = true)
    {
        if (lineworkTemplate is not null)
        {
            var linework = lineworkTemplate.Instantiate(Transform);
            Destroy(linework, LineworkLifetime);
        }
        if (!withDamageAndResult) return;
        SpecialEnemyLink.QueueDamage(true);
        AddDisplayResultCommand();
    }

    /// <summary>Plays a sound effect at once, not looping, at full volume.</summary>
    protected static void PlaySe(SoundId id) => SoundManager.PlaySeImmediate(id, false, 1f);

    /// <summary>The counter-attack hit pulse on both hands, left first.</summary>
    protected static void HapticBoth()
    {
        VibrationUtility.PlayHapticImpulse(VibrationUtility.VibrationType.CounterAttackHit_1, HandData.HandType.left);
        VibrationUtility.PlayHapticImpulse(VibrationUtility.VibrationType.CounterAttackHit_1, HandData.HandType.right);
    }

    protected override void Update()
    {
        CustomUpdate();
        if (!_destroyed && IsFinished)
        {
            _destroyed = true;
            Destroy(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        _endTween?.Kill();
        _endTween = null;
        if (_listening && director is not null) director.Stopped -= OnTimelineStopped;
        _listening = false;
        CommandManager.DeleteInvoker(ref _invoker);
    }
}
