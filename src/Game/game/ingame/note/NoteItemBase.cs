using System.Numerics;
using Constants;
using Engine;
using Engine.Tweening;
using Module;
using quelm.Sound;

/// <summary>Base of every flying note and of the enemy: start record, own displacement per physics step, contact hooks.</summary>
public abstract class NoteItemBase : Behaviour
{
    /// <summary>What the stage runner hands a note when it launches it.</summary>
    public sealed class IInit
    {
        public IInit(int noteId, NoteDefine.Kinds kinds, Vector3[] path, Vector3[] afterPath, float offset, float afterOffset,
            Vector3 startPos, Vector3 centerPos, int lane, int laneWidth, int laneHeight, float intervalWidth, float intervalHeight,
            float perspectiveRate, float timeDiv, SoundPath soundPath, int seGroupId, DifficultyType difficulty, StageType stageType,
            Dictionary<NotePoolIndex, NoteEffect>? useNoteEffects)
        {
            NoteId = noteId;
            m_kinds = kinds;
            m_path = path;
            m_afterPath = afterPath;
            m_offset = offset;
            m_afterOffset = afterOffset;
            m_startPos = startPos;
            m_centerPos = centerPos;
            m_lane = lane;
            m_laneWidth = laneWidth;
            m_laneHeight = laneHeight;
            m_intervalWidth = intervalWidth;
            m_intervalHeight = intervalHeight;
            m_perspectiveRate = perspectiveRate;
            TimeDiv = timeDiv;
            SoundPath = soundPath;
            SeGroupId = seGroupId;
            Difficulty = difficulty;
            StageType = stageType;
            UseNoteEffects = useNoteEffects ?? new Dictionary<NotePoolIndex, NoteEffect>();
        }

        public int NoteId { get; }
        public NoteDefine.Kinds m_kinds;
        public Vector3[] m_path;
        public Vector3[] m_afterPath;
        public float m_offset;
        public float m_afterOffset;
        public Vector3 m_startPos;
        public Vector3 m_centerPos;
        public int m_lane;
        public int m_laneWidth;
        public int m_laneHeight;
        public float m_intervalWidth;
        public float m_intervalHeight;
        public float m_perspectiveRate;
        public float TimeDiv { get; }
        public SoundPath SoundPath { get; }
        public int SeGroupId;
        public DifficultyType Difficulty;
        public StageType StageType;
        public Dictionary<NotePoolIndex, NoteEffect> UseNoteEffects;

        /// <summary>Seconds of flight already behind the note when it starts, so a release a little late still arrives on time; 0 by default.</summary>
        public float StartElapsed { get; set; }

        /// <summary>Told when the note reaches the end of its lane path; null for none.</summary>
        public INoteArrivalReceiver? ArrivalReceiver { get; set; }

        /// <summary>The effect popped for <paramref name="index"/>, or null.</summary>
        public NoteEffect? Effect(NotePoolIndex index) => UseNoteEffects.TryGetValue(index, out var e) ? e : null;
    }

    /// <summary>Kinematic body the flight moves.</summary>
    public Rigidbody? m_rigidbody;

    /// <summary>Transform of the visible model.</summary>
    public Transform? m_modelRoot;

    protected Vector3 _prevPosition;
    protected Vector3 _velocity;
    protected int _noteId = -1;

    /// <summary>The note's own displacement over the last physics step.</summary>
    public Vector3 Velocity => _velocity;

    protected abstract void OnInitialize(IInit param);
    protected abstract void OnInteractEnter(Collider other);
    protected abstract void OnInteractStay(Collider other);
    protected abstract void OnInteractExit(Collider other);
    protected abstract void OnRelese(bool isDestroy);

    public void Initialize(IInit param) => OnInitialize(param);
    public void InteractEnter(Collider other) => OnInteractEnter(other);
    public void InteractStay(Collider other) => OnInteractStay(other);
    public void InteractExit(Collider other) => OnInteractExit(other);

    protected override void FixedUpdate()
    {
        var p = Transform.Position;
        _velocity = p - _prevPosition;
        _prevPosition = p;
    }

    /// <summary>The body's transform (the rigidbody's when there is one).</summary>
    protected Transform Body => m_rigidbody is not null ? m_rigidbody.Transform : Transform;

    /// <summary>Moves the body to depth <paramref name="z"/>, keeping x and y.</summary>
    protected void SetBodyZ(float z)
    {
        var p = Body.Position;
        var to = new Vector3(p.X, p.Y, z);
        if (m_rigidbody is not null) m_rigidbody.MovePosition(to);
        else Transform.Position = to;
    }

    /// <summary>
    /// The standard flight: the lane's Bézier path, then the straight after path. With <paramref name="start"/> the
    /// flight begins <see cref="IInit.StartElapsed"/> seconds along (never past the lane end) and tells its
    /// <see cref="IInit.ArrivalReceiver"/> when the lane end is reached.
    /// </summary>
    protected Sequence BuildFlight(Vector3[] path, float offset, Vector3[] afterPath, float afterOffset, Action onComplete, bool growScale = false,
        IInit? start = null)
    {
        var body = Body;
        var seq = Tween.Sequence();
        var ease = StatusHolder.Instance?.m_MoveEase ?? Ease.Linear;
        seq.Append(body.TweenPath(path, offset, PathType.CubicBezier, 10).SetEase(ease).SetLookAt(0.05f, Rotation.Forward));
        if (growScale) seq.Join(body.TweenScale(1f, offset).SetEase(ease));
        if (afterPath.Length > 0)
            seq.Append(body.TweenPath(afterPath, afterOffset, PathType.Linear, 10).SetEase(Ease.Linear).SetLookAt(0.05f, Rotation.Forward));
        // The body stands where it belongs at every physics step, so contacts do not depend on the frame rate.
        seq.OnComplete(onComplete).SetLink(GameObject).SetFixedSync();
        _arrivalReceiver = null;
        _arrivalFlight = null;
        if (start is not null)
        {
            if (start.ArrivalReceiver is { } receiver)
            {
                _arrivalReceiver = receiver;
                _arrivalFlight = seq;
                _arrivalOffset = offset;
                _arrivalNoteId = start.NoteId;
                seq.InsertCallback(offset, _onArrive ??= OnArrive);
            }
            if (start.StartElapsed > 0f) seq.Goto(MathF.Min(start.StartElapsed, offset));
        }
        return seq;
    }

    private INoteArrivalReceiver? _arrivalReceiver;
    private Sequence? _arrivalFlight;
    private float _arrivalOffset;
    private int _arrivalNoteId;
    private Action? _onArrive;

    // The flight reached the lane end: how far its play head ran past it in the frame that reached it.
    private void OnArrive() => ReportArrival(struck: false);

    /// <summary>
    /// A note struck before its lane end tells its arrival receiver where its flight stood: the (negative) time to
    /// the lane end as of the flight's last update. Does nothing once reported or without a receiver.
    /// </summary>
    protected void ReportStruckArrival() => ReportArrival(struck: true);

    private void ReportArrival(bool struck)
    {
        var receiver = _arrivalReceiver;
        var flight = _arrivalFlight;
        _arrivalReceiver = null;
        _arrivalFlight = null;
        if (receiver is null || flight is null || !flight.HasStarted) return;
        receiver.OnNoteArrived(_arrivalNoteId, flight.Elapsed - _arrivalOffset, struck);
    }

    protected static void KillTween(ref Tween? tween)
    {
        if (tween is not null && Tween.EngineExists) tween.Kill();
        tween = null;
    }

    protected static void KillTween(ref Sequence? tween)
    {
        if (tween is not null && Tween.EngineExists) tween.Kill();
        tween = null;
    }

    protected static void PauseTween(Tween? tween, bool pause)
    {
        if (tween is null) return;
        if (pause) tween.Pause();
        else tween.Play();
    }

    protected static void Haptic(VibrationUtility.VibrationType type, HandData.HandType hand)
    {
        if (MasterDataLoader.Instance?.GetTable<VibrationTable>() is null) return;
        VibrationUtility.PlayHapticImpulse(type, hand);
    }

    /// <summary>Buzzes the left hand, then the right.</summary>
    protected static void HapticBothHands(VibrationUtility.VibrationType type)
    {
        Haptic(type, HandData.HandType.left);
        Haptic(type, HandData.HandType.right);
    }

    /// <summary>The obstacle penalty for <paramref name="difficulty"/>, or <paramref name="fallback"/> when the table or its row is missing.</summary>
    protected static int ObstacleScore(DifficultyType difficulty, int fallback) =>
        MasterDataLoader.Instance?.GetTable<NoteScoreTable>() is { } table && NoteItem.RowAt(table, difficulty) is { } row
            ? row.note_obstacle_score
            : fallback;

    /// <summary>
    /// Drops the note's invoker; true when the note is neither being destroyed nor inactive, so its release may go
    /// on to hide effects and return it to the pool.
    /// </summary>
    protected bool DropInvoker(ref CommandInvoker? invoker, bool isDestroy)
    {
        CommandManager.DeleteInvoker(ref invoker);
        return !(isDestroy || IsDestroyed || !GameObject.ActiveInHierarchy);
    }
}

/// <summary>Told when a note reaches the end of its lane path.</summary>
public interface INoteArrivalReceiver
{
    /// <summary>
    /// Note <paramref name="noteId"/> reached its lane end: <paramref name="overshoot"/> is how many seconds of flight
    /// the frame that reached it ran past that point. With <paramref name="struck"/> the note was struck before it
    /// and <paramref name="overshoot"/> (negative) is where its flight stood at its last update, in an earlier phase
    /// of the frame.
    /// </summary>
    void OnNoteArrived(int noteId, float overshoot, bool struck);
}

/// <summary>Relays trigger contacts of a note's trigger child to the note, for colliders of one tag.</summary>
public sealed class NoteReceiver : Component
{
    public TagType.Types m_targetTag = TagType.Types.HAND;
    private NoteItemBase? _note;

    private NoteItemBase? Note => _note ??= NoteOf(this);

    /// <summary>The note this relay belongs to: the nearest one up its parents, else the first under its root.</summary>
    internal static NoteItemBase? NoteOf(Component relay) =>
        relay.GetComponentInParent<NoteItemBase>(includeInactive: true)
        ?? relay.Transform.Root.GameObject.GetComponentInChildren<NoteItemBase>(includeInactive: true);

    private bool Accepts(Collider other) => other.CompareTag(TagType.GetTag(m_targetTag));

    protected override void OnTriggerEnter(Collider other)
    {
        if (Accepts(other)) Note?.InteractEnter(other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (Accepts(other)) Note?.InteractStay(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Accepts(other)) Note?.InteractExit(other);
    }
}

/// <summary>The stage's note settings.</summary>
public sealed class StatusHolder : Component
{
    public Ease m_MoveEase = Ease.Linear;
    public Ease m_ScaleEase = Ease.Linear;
    public float m_ClapSpeed = 1f;

    private static StatusHolder? _instance;
    private static EngineContext? _instanceContext;

    /// <summary>The stage's holder, found on first use and again after it was destroyed.</summary>
    public static StatusHolder? Instance
    {
        get
        {
            if (!EngineContext.HasCurrent) return null;
            var ctx = EngineContext.Current;
            if (_instance is null || _instance.IsDestroyed || !ReferenceEquals(_instanceContext, ctx))
            {
                _instance = FindFirstObjectByType<StatusHolder>();
                _instanceContext = ctx;
            }
            return _instance;
        }
    }
}

/// <summary>A punch note was struck, or a guard note blocked.</summary>
public sealed class NoteItemEnterCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(Vector3 pos, int score, NoteDefine.Evaluation evaluation, Vector3 force)
        {
            Pos = pos;
            Score = score;
            Evaluation = evaluation;
            Force = force;
        }

        public Vector3 Pos { get; }
        public int Score { get; }
        public NoteDefine.Evaluation Evaluation { get; }
        public Vector3 Force { get; }
    }

    public NoteItemEnterCommand(Data? data) : base(typeof(NoteItemEnterCommand), data) { }

    public NoteItemEnterCommand(Vector3 pos, int score, NoteDefine.Evaluation evaluation, Vector3 force)
        : this(new ActionData(pos, score, evaluation, force)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is IRunnerGameAction runner) runner.OnHitNoteItemEnter(data);
        return true;
    }
}

/// <summary>A punch note was missed.</summary>
public sealed class NoteItemExitCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(int score, NoteDefine.Evaluation evaluation)
        {
            Score = score;
            Evaluation = evaluation;
        }

        public int Score { get; }
        public NoteDefine.Evaluation Evaluation { get; }
    }

    public NoteItemExitCommand(Data? data) : base(typeof(NoteItemExitCommand), data) { }

    public NoteItemExitCommand(int score, NoteDefine.Evaluation evaluation) : this(new ActionData(score, evaluation)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is IRunnerGameAction runner) runner.OnHitNoteItemExit(data.Score, data.Evaluation);
        return true;
    }
}

public partial interface IRunnerGameAction
{
    /// <summary>A punch note was struck.</summary>
    void OnHitNoteItemEnter(NoteItemEnterCommand.ActionData data);

    /// <summary>A punch note was missed.</summary>
    void OnHitNoteItemExit(int score, NoteDefine.Evaluation evaluation);
}
