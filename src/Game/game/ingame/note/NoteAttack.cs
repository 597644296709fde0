/*
 * Flies a slash through the player and reports the contacts it makes on the way. OnInitialize
 * prepares one flight: it resets state, places the body, builds a two-leg tween and registers an
 * invoker through which the run-wide note commands reach this instance. Contacts queue enter and
 * exit commands without ending the flight. The end of the flight or a delete leads to OnRelese,
 * which drops the invoker and queues the push that sends the instance back to its pool. The two
 * command classes hand the contacts to receivers that implement IRunnerGameAction.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Module;
using quelm.Sound;

/// <summary>An enemy slash: sweeps from beyond the lane ends through the player, reporting each contact and its end.</summary>
public sealed class NoteAttack : NoteItemBase, INoteAction, INotePause, INoteDelete
{
    public SoundSpeaker? soundSpeaker;

    /// <summary>
    /// Starts at -10; OnInitialize passes the current value to ObstacleScore and keeps the result.
    /// </summary>
    private int m_score = -10;
    private SoundPath _hitSoundPath;
    private CommandInvoker? _invoker;
    /// <summary>
    /// Built once and queued again at later releases. It holds the same object as _pushActionData,
    /// so a PoolIndex written there is what the command delivers.
    /// </summary>
    private readonly NoteItemPushCommand _pushCommand;
    private readonly NoteItemPushCommand.ActionData _pushActionData;
    private Sequence? _tween;
    private bool _isInvincible;
    private bool _isIgnoreMiss;

    public NoteAttack()
    {
        _pushActionData = new NoteItemPushCommand.ActionData(NotePoolType.NoteItem, NotePoolIndex.None, this);
        _pushCommand = new NoteItemPushCommand(_pushActionData);
    }

    public int NoteId => _noteId;
    public bool IsInvincible { set => _isInvincible = value; }
    public bool IsIgnoreMiss { set => _isIgnoreMiss = value; }
    internal bool IgnoreMissFlag => _isIgnoreMiss;
    public int Score => m_score;

    /// <summary>Seconds of the two legs: to the line point, then past the player.</summary>
    public static (float toLine, float past) LegTimes(float offset, float timeDiv) => (offset / timeDiv, 0.5f / timeDiv);

    /// <summary>The slash's line point (x, y) and after point (x, y), and its pool.</summary>
    public static (Vector2 line, Vector2 after, NotePoolIndex pool) SlashPoints(NoteDefine.Kinds kind, Vector3 p, Vector3 a, Vector3 c) => kind switch
    {
        NoteDefine.Kinds.EnemyAttackHorizontal => (new Vector2(c.X, p.Y), new Vector2(c.X, a.Y), NotePoolIndex.AttackHorizontal),
        NoteDefine.Kinds.EnemyAttackVertical => (new Vector2(p.X, c.Y), new Vector2(a.X, c.Y), NotePoolIndex.AttackVertical),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    protected override void OnInitialize(IInit param)
    {
        _isInvincible = false;
        _noteId = param.NoteId;
        m_score = ObstacleScore(param.Difficulty, m_score);
        NoteUtility.SetColliderParam(GameObject, param, (int)NoteUtility.NoteType.Attack);
        _hitSoundPath = NoteUtility.GetSePath(param.SeGroupId, NoteUtility.SeType.Hit, NoteDefine.Types.Enemy, param.m_kinds);

        var p = param.m_path[0];
        var a = param.m_afterPath[0];
        // With p (1, 2), a (3, 4) and centre (0, 1), a horizontal slash gets line (0, 2) and after
        // (0, 4): x stays centred and y follows the paths. A vertical one gets (1, 1) and (3, 1).
        // Any other kind throws.
        var (line, after, pool) = SlashPoints(param.m_kinds, p, a, param.m_centerPos);
        _pushActionData.PoolIndex = pool;

        var body = Body;
        // Starts 4 beyond the path point while both legs aim 2 beyond theirs, so with p.Z = 10 the
        // first leg runs from 14 to 12.
        body.LocalPosition = new Vector3(line.X, line.Y, p.Z + 4f);
        _prevPosition = body.Position;

        // An offset of 2 with a TimeDiv of 4 gives 0.5 seconds to the line and 0.125 seconds past
        // it.
        var (toLine, past) = LegTimes(param.m_offset, param.TimeDiv);
        var ease = StatusHolder.Instance?.m_MoveEase ?? Ease.Linear;
        var seq = Tween.Sequence();
        seq.Append(body.TweenPath([new Vector3(line.X, line.Y, p.Z + 2f)], toLine, PathType.Linear, 10).SetEase(ease).SetLookAt(0.05f, Rotation.Forward));
        seq.Append(body.TweenPath([new Vector3(after.X, after.Y, a.Z + 2f)], past, PathType.Linear, 10).SetEase(ease).SetLookAt(0.05f, Rotation.Forward));
        seq.OnComplete(OverRun).SetLink(GameObject).SetFixedSync();
        _tween = seq;

        // A leftover invoker is deleted before the field is overwritten, as its reference would
        // otherwise be lost.
        CommandManager.DeleteInvoker(ref _invoker);
        _invoker = NoteInvokers.CreateNoteInvoker(this);
    }

    protected override void OnInteractEnter(Collider other)
    {
        // A contact does not set this flag, so the slash flies on and a later contact is reported
        // again.
        if (_isInvincible) return;
        soundSpeaker?.PlaySound(_hitSoundPath, false, 0.2f, 1f);
        NoteInvokers.Queue(new NoteAttackEnterCommand(m_score));
        HapticBothHands(VibrationUtility.VibrationType.EnemyAttackHit);
    }

    protected override void OnInteractStay(Collider other) { }

    /// <summary>
    /// Not gated by _isInvincible, so a contact that began before the flag was raised still gets
    /// its end reported.
    /// </summary>
    protected override void OnInteractExit(Collider other) => NoteInvokers.Queue(new NoteAttackExitCommand());

    /// <summary>End of the flight: nothing is reported.</summary>
    public void OverRun()
    {
        // On completion the sequence has already finished; clearing the field first leaves
        // OnRelese nothing to kill.
        _tween = null;
        if (!IsDestroyed) OnRelese(false);
    }

    protected override void OnRelese(bool isDestroy)
    {
        KillTween(ref _tween);
        // A false result ends the release here and nothing is pushed to the pool.
        if (!DropInvoker(ref _invoker, isDestroy)) return;
        NoteInvokers.Queue(_pushCommand);
    }

    public void OnBlank() => OverRun();

    public void OnSetPosition(float z) => SetBodyZ(z);

    public float OnGetPosition() => Body.Position.Z;

    public void OnPause() => PauseTween(_tween, true);

    public void OnUnPause() => PauseTween(_tween, false);

    public void OnDelete() => OnRelese(false);

    protected override void OnDestroy() => OnRelese(true);
}

/// <summary>An enemy slash touches the player.</summary>
public sealed class NoteAttackEnterCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(int score) => Score = score;
        public int Score { get; }
    }

    public NoteAttackEnterCommand(Data? data) : base(typeof(NoteAttackEnterCommand), data) { }
    public NoteAttackEnterCommand(int score) : this(new ActionData(score)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        // False means the payload is missing or of another type. A receiver that is no
        // IRunnerGameAction is skipped and still yields true.
        if (GetData is not ActionData data) return false;
        if (receiver is IRunnerGameAction r) r.OnHitNoteAttackEnter(data);
        return true;
    }
}

/// <summary>An enemy slash's contact with the player ended.</summary>
public sealed class NoteAttackExitCommand : Command
{
    public NoteAttackExitCommand() : base(typeof(NoteAttackExitCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IRunnerGameAction r) r.OnHitNoteAttackExit();
        return true;
    }
}

public partial interface IRunnerGameAction
{
    /// <summary>An enemy slash touches the player.</summary>
    void OnHitNoteAttackEnter(NoteAttackEnterCommand.ActionData data);

    /// <summary>That contact ended.</summary>
    void OnHitNoteAttackExit();
}
