/*
 * Recognises circling by the order in which the hand's smoothed velocity passes through four
 * quadrants of the XY plane. Each physics step while armed, DoUpdate classifies the velocity with
 * Quadrant and compares it with the one Next expects for the chosen direction. A match moves
 * _dirType on and raises _index; the fourth step queues a command and starts the count again.
 * CustomStart must run first, as it registers the arming commands and builds the reusable report.
 */
using System.Numerics;
using Module;

/// <summary>A hand-circle tracker: counts quadrant steps of the hand's velocity and reports every fourth.</summary>
public sealed class RollingController : SampleVelocityController, IRollingAction
{
    /// <summary>The quadrant of the smoothed velocity.</summary>
    public enum DirType
    {
        /// <summary>
        /// Both the state before the first quadrant is seen and the result for a velocity that fits
        /// no quadrant.
        /// </summary>
        None = 0,
        LeftUp = 1,
        RightUp = 2,
        RightDown = 3,
        LeftDown = 4,
        Max = 5,
    }

    /// <summary>
    /// Applied to X and Y separately in Quadrant, not to the vector's length; also sent as Len.
    /// </summary>
    public const float PUNCH_LEN = 0.01f;

    /// <summary>The circle runs the other way.</summary>
    public bool isReverse;

    private CommandInvoker? _invoker;
    private RollingReceiverCommand? _command;
    private RollingReceiverCommand.ActionData? _commandData;
    private HandGuesser? _guesser;
    private int _index;
    /// <summary>
    /// The last accepted quadrant. It survives reports, arming and disarming, so later counting
    /// resumes from it.
    /// </summary>
    private DirType _dirType;

    /// <summary>Quadrant steps counted towards the next report.</summary>
    public int StepIndex => _index;

    public DirType Direction => _dirType;

    private HandData.HandType Hand => _guesser?.HandType ?? HandData.HandType.none;

    protected override void CustomStart()
    {
        if (CommandManager.Instance is { } manager)
        {
            _invoker = manager.CreateCommandInvoker();
            _invoker.RegisterReceiver(typeof(RollingFireCommand), this);
            _invoker.RegisterReceiver(typeof(RollingEndCommand), this);
            _invoker.RegisterReceiver(typeof(InfoPositionSenderCommand), this);
        }
        // Must precede the payload, because Hand reads _guesser and gives none while it is null.
        _guesser = GetComponent<HandGuesser>();
        _commandData = new RollingReceiverCommand.ActionData(Hand, Vector3.Zero, PUNCH_LEN);
        _command = new RollingReceiverCommand(_commandData);
    }

    protected override void CustomDestroy() => CommandManager.DeleteInvoker(ref _invoker);

    /// <summary>
    /// The quadrant of <paramref name="v"/>. Left and Down compare with +0.01 like Right and Up, so a hand at rest
    /// is Left and Down.
    /// </summary>
    public static DirType Quadrant(Vector3 v)
    {
        // The comparisons are strict, so an axis at exactly 0.01 is on neither side and the result
        // is None. (0.02, -0.02, 0) gives RightDown.
        bool left = v.X < PUNCH_LEN, right = v.X > PUNCH_LEN, up = v.Y > PUNCH_LEN, down = v.Y < PUNCH_LEN;
        if (left && up) return DirType.LeftUp;
        if (right && up) return DirType.RightUp;
        if (right && down) return DirType.RightDown;
        if (left && down) return DirType.LeftDown;
        return DirType.None;
    }

    /// <summary>The quadrant awaited after <paramref name="current"/>.</summary>
    public static DirType Next(DirType current, bool reverse) => (current, reverse) switch
    {
        (DirType.LeftUp, false) => DirType.RightUp,
        (DirType.RightUp, false) => DirType.RightDown,
        (DirType.RightDown, false) => DirType.LeftDown,
        (DirType.LeftDown, false) => DirType.LeftUp,
        (DirType.LeftUp, true) => DirType.LeftDown,
        (DirType.LeftDown, true) => DirType.RightDown,
        (DirType.RightDown, true) => DirType.RightUp,
        (DirType.RightUp, true) => DirType.LeftUp,
        _ => DirType.None,
    };

    protected override void DoUpdate()
    {
        var v = GetSampleVelocity();
        var quadrant = Quadrant(v);
        // The first quadrant ever seen has no predecessor, so any of the four is accepted and
        // counts as step one.
        if (_dirType == DirType.None)
        {
            if (quadrant != DirType.None)
            {
                _dirType = quadrant;
                _index++;
            }
        }
        else if (quadrant == Next(_dirType, isReverse))
        {
            // Staying in a quadrant, skipping one or turning back leaves both fields alone; the
            // tracker keeps waiting for the same successor.
            _dirType = quadrant;
            _index++;
        }
        // Starting fresh and not reversed, LeftUp, RightUp, RightDown, LeftDown reaches 4 and
        // reports. The next report needs four more steps, beginning with LeftUp.
        if (_index >= 4 && _command is not null)
        {
            _commandData!.Vel = v;
            CommandManager.Instance?.AddCommand(_command);
            _index = 0;
        }
    }

    protected override void DoSendPosition()
    {
        var p = Transform.Position;
        // The hand number serves as the id, so a receiver can tell the two hands apart.
        CommandManager.Instance?.AddCommand(new InfoPositionReceiverCommand(
            new InfoPositionReceiverCommand.ActionData(IInfoReceiver.ReceiverType.Rolling, (int)Hand, p.X, p.Y, p.Z)));
    }

    protected override void DoSendRotation()
    {
    }

    public void OnRollingFire()
    {
        // Drops steps from an earlier arming, so the first report needs four new ones.
        _index = 0;
        Fire();
    }

    public void OnRollingEnd()
    {
        _index = 0;
        End();
    }
}
