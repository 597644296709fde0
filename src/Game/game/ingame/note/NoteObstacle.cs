/*
 * Drives one bar from spawn to its return to a pool. OnInitialize sets the trigger box, sounds,
 * path, penalty, flight and spin, then creates an invoker; it has to overwrite what the last use
 * left, since the same object is used again. A contact only queues a command, which calls an
 * IRunnerGameAction receiver when executed, and the bar flies on. The end of the flight, OnBlank
 * and OnDelete lead to OnRelese, which kills the tweens and queues the push to the pool; OnDestroy
 * goes there too, with isDestroy true.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Module;
using quelm.Sound;

/// <summary>A spinning bar to avoid: reports a penalty for every contact and the end of each contact.</summary>
public sealed class NoteObstacle : NoteItemBase, INoteAction, INotePause, INoteDelete
{
    public SoundSpeaker? soundSpeaker;
    public SoundSpeaker? hitSoundSpeaker;
    /// <summary>
    /// ModelOffset chooses by lane % 5: remainder 0 or 1 takes the left offset, 2 none, 3 or 4 the
    /// right. Lane 6 gives 1, so left; lane 8 gives 3, so right.
    /// </summary>
    public Vector3 offsetLeftPosition;
    public Vector3 offsetRightPosition;
    public Transform? model;

    /// <summary>
    /// Only a starting value: OnInitialize replaces it with the result of ObstacleScore, and the
    /// enter command carries what is stored at the moment of contact.
    /// </summary>
    private int m_score = -10;
    private SoundPath _moveSoundPath;
    private SoundPath _hitSoundPath;
    private CommandInvoker? _invoker;
    /// <summary>
    /// Built once and queued at each release; OnInitialize writes the PoolIndex of its data
    /// according to the bar's kind.
    /// </summary>
    private readonly NoteItemPushCommand _pushCommand;
    private readonly NoteItemPushCommand.ActionData _pushActionData;
    private Sequence? _tween;
    private Tween? _rotTween;
    private Tween? _moveSoundTween;
    private bool _isInvincible;
    private bool _isIgnoreMiss;

    public NoteObstacle()
    {
        _pushActionData = new NoteItemPushCommand.ActionData(NotePoolType.NoteItem, NotePoolIndex.None, this);
        _pushCommand = new NoteItemPushCommand(_pushActionData);
    }

    public int NoteId => _noteId;
    public bool IsInvincible { set => _isInvincible = value; }
    public bool IsIgnoreMiss { set => _isIgnoreMiss = value; }
    internal bool IgnoreMissFlag => _isIgnoreMiss;
    public int Score => m_score;

    /// <summary>Model offset for a chart lane: left columns, centre, right columns of a five-wide grid.</summary>
    public Vector3 ModelOffset(int lane) => (lane % 5) switch
    {
        < 2 => offsetLeftPosition,
        2 => Vector3.Zero,
        _ => offsetRightPosition,
    };

    protected override void OnInitialize(IInit param)
    {
        _isInvincible = false;
        _noteId = param.NoteId;
        // The box keeps its old size when no table row matches. A horizontal bar gets 10 more
        // height with its centre raised by 5, so the lower edge stays put and only the top grows.
        NoteUtility.SetColliderParam(GameObject, param, (int)NoteUtility.NoteType.Obstacle);

        // Once the sound table is loaded, a SeGroupId outside it throws; a missing table or row
        // gives an empty path instead.
        _moveSoundPath = NoteUtility.GetSePath(param.SeGroupId, NoteUtility.SeType.Move, NoteDefine.Types.Single, param.m_kinds);
        _hitSoundPath = NoteUtility.GetSePath(param.SeGroupId, NoteUtility.SeType.Hit, NoteDefine.Types.Single, param.m_kinds);
        // The callback clears the field first, so a later pause or release does not touch a call
        // that has already run.
        _moveSoundTween = Tween.DelayedCall(0.7f, () =>
        {
            _moveSoundTween = null;
            soundSpeaker?.PlaySound(_moveSoundPath, false, 0.4f, 1f);
        }).SetLink(GameObject);

        var path = param.m_path;
        var afterPath = param.m_afterPath;
        var start = param.m_startPos;
        // Must come before start and path are used below: a horizontal bar moves to the top lane,
        // a vertical one to the side its own afterPath lies on. Without a holder, or with a
        // vertical bar exactly at the centre, all three stay as given.
        NoteUtility.GetSpecialNotePath(ref path, ref afterPath, ref start, param.m_kinds);

        if (model is not null) model.LocalPosition = ModelOffset(param.m_lane);

        m_score = ObstacleScore(param.Difficulty, m_score);

        var body = Body;
        body.Position = start;
        body.LocalScale = Vector3.One;
        _prevPosition = body.Position;
        _tween = BuildFlight(path, param.m_offset, afterPath, param.m_afterOffset, OverRun, start: param);

        var spin = m_modelRoot ?? model;
        // The spin lasts as long as both flight parts together: with offsets 2 and 1, two full
        // turns take 3, or 240 degrees per unit of time.
        float total = param.m_offset + param.m_afterOffset;
        if (spin is not null) spin.LocalRotation = Quaternion.Identity;
        if (param.m_kinds == NoteDefine.Kinds.Vertical)
        {
            _pushActionData.PoolIndex = NotePoolIndex.ObstacleVertical;
            // FastBeyond360 is needed because 720 degrees is the same orientation as the start; a
            // shortest-way rotation would not turn at all.
            if (spin is not null) _rotTween = spin.TweenLocalRotation(new Vector3(720f, 0f, 0f), total, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLink(GameObject);
        }
        else if (param.m_kinds == NoteDefine.Kinds.Horizontal)
        {
            _pushActionData.PoolIndex = NotePoolIndex.ObstacleHorizontal;
            if (spin is not null) _rotTween = spin.TweenLocalRotation(new Vector3(0f, 720f, 0f), total, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLink(GameObject);
        }

        CommandManager.DeleteInvoker(ref _invoker);
        _invoker = NoteInvokers.CreateNoteInvoker(this);
    }

    protected override void OnInteractEnter(Collider other)
    {
        // Leaves before sound, penalty and haptics, so an invincible contact has no effect here.
        if (_isInvincible) return;
        soundSpeaker?.StopSound(_moveSoundPath, 0.2f);
        hitSoundSpeaker?.PlaySound(_hitSoundPath, false, 0.2f, 1f);
        NoteInvokers.Queue(new NoteObstacleEnterCommand(m_score));
        HapticBothHands(VibrationUtility.VibrationType.NoteObstacleHit);
    }

    protected override void OnInteractStay(Collider other) { }

    /// <summary>
    /// Not tied to invincibility, so a receiver can get an exit without an enter before it.
    /// </summary>
    protected override void OnInteractExit(Collider other) => NoteInvokers.Queue(new NoteObstacleExitCommand());

    /// <summary>End of the flight: a bar that flew past was avoided.</summary>
    public void OverRun()
    {
        // The flight has ended, so its tween is forgotten before OnRelese kills those still held.
        _tween = null;
        if (IsDestroyed) return;
        soundSpeaker?.StopSound(_moveSoundPath, 0.2f);
        OnRelese(false);
    }

    protected override void OnRelese(bool isDestroy)
    {
        // Killed before the push is queued, or a bar lying in its pool could go on turning or
        // start its move sound.
        KillTween(ref _tween);
        KillTween(ref _rotTween);
        KillTween(ref _moveSoundTween);
        if (!DropInvoker(ref _invoker, isDestroy)) return;
        NoteInvokers.Queue(_pushCommand);
    }

    public void OnBlank() => OverRun();

    public void OnSetPosition(float z) => SetBodyZ(z);

    public float OnGetPosition() => Body.Position.Z;

    /// <summary>
    /// Includes the pending move sound, whose delay would otherwise run out during the pause.
    /// </summary>
    public void OnPause()
    {
        PauseTween(_tween, true);
        PauseTween(_rotTween, true);
        PauseTween(_moveSoundTween, true);
    }

    public void OnUnPause()
    {
        PauseTween(_tween, false);
        PauseTween(_rotTween, false);
        PauseTween(_moveSoundTween, false);
    }

    public void OnDelete() => OnRelese(false);

    protected override void OnDestroy() => OnRelese(true);
}

/// <summary>An obstacle touches the player.</summary>
public sealed class NoteObstacleEnterCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(int score) => Score = score;
        public int Score { get; }
    }

    private readonly ActionData? _data;

    public NoteObstacleEnterCommand(Data? data) : base(typeof(NoteObstacleEnterCommand), data) => _data = data as ActionData;
    public NoteObstacleEnterCommand(int score) : this(new ActionData(score)) { }

    /// <summary>
    /// False only for missing or foreign data; a receiver of another type is skipped and still
    /// gives true.
    /// </summary>
    public override bool Execute(ICommandActionBase receiver)
    {
        if (_data is null) return false;
        if (receiver is IRunnerGameAction r) r.OnHitNoteObstacleEnter(_data);
        return true;
    }
}

/// <summary>An obstacle's contact with the player ended.</summary>
public sealed class NoteObstacleExitCommand : Command
{
    public NoteObstacleExitCommand() : base(typeof(NoteObstacleExitCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IRunnerGameAction r) r.OnHitNoteObstacleExit();
        return true;
    }
}

public partial interface IRunnerGameAction
{
    /// <summary>An obstacle touches the player.</summary>
    void OnHitNoteObstacleEnter(NoteObstacleEnterCommand.ActionData data);

    /// <summary>That contact ended.</summary>
    void OnHitNoteObstacleExit();
}
