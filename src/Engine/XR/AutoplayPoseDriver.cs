using System.Numerics;

namespace Engine.XR;

/// <summary>What the autoplay driver does for one planned action.</summary>
public enum AutoplayActionKind : byte
{
    /// <summary>A straight punch whose fist crosses the target point at the action's time.</summary>
    Punch = 0,
    /// <summary>An arrow punch whose sweep crosses the target point at the action's time.</summary>
    ArrowPunch = 1,
    /// <summary>The guard, raised at the action's time and held for its duration.</summary>
    Guard = 2,
    /// <summary>A full duck at the action's time, held for its duration.</summary>
    Duck = 3,
    /// <summary>A full sidestep away from the target point at the action's time, held for its duration.</summary>
    Sidestep = 4,
    /// <summary>Arm circles from the action's time for its duration.</summary>
    Circle = 5,
}

/// <summary>A motion the autoplay driver repeats for as long as it is set, beside its planned actions.</summary>
public enum AutoplayMotion : byte
{
    None = 0,
    /// <summary>Fast straight punches at the middle lane, the fists in turn.</summary>
    PunchRush = 1,
    /// <summary>Full ducks and rises, one after another.</summary>
    Squat = 2,
    /// <summary>Arm circles.</summary>
    Circle = 3,
}

/// <summary>One action the autoplay driver performs: its time on the source's clock and where it aims (tracking space).</summary>
/// <remarks>A <see cref="Drawn"/> punch pulls the fist back first when a fist has the time, so that it strikes at full speed.</remarks>
public readonly record struct AutoplayAction(double Time, AutoplayActionKind Kind, Vector3 Target, ArrowDirection Arrow = ArrowDirection.None, float Duration = 0f,
    bool Drawn = false);

/// <summary>What the autoplay driver plays: a clock and the actions timed on it. The game fills it from the running chart.</summary>
public interface IAutoplaySource
{
    /// <summary>The clock's time in seconds; false while nothing plays (the driver then rests).</summary>
    bool TryGetTime(out double time);

    /// <summary>The planned actions, in time order.</summary>
    IReadOnlyList<AutoplayAction> Actions { get; }

    /// <summary>Changes whenever <see cref="Actions"/> is replaced, so that the driver starts over.</summary>
    int Revision { get; }
}

/// <summary>
/// Plays a source's planned actions with the desktop gestures, as a skilled player would: each punch starts early
/// enough that the fist crosses its target at the action's time (the fist on the target's side, or the free one),
/// guard, duck and sidestep are complete at the action's time and held for its duration.
/// </summary>
public sealed class AutoplayPoseDriver : IPoseDriver
{
    /// <summary>How long before an action's time it is taken from the source into the pending list.</summary>
    public const double LookAhead = 1.0;

    /// <summary>Extra time that a guard, duck or sidestep is complete before its action's time.</summary>
    public const float PoseMargin = 0.1f;

    /// <summary>Hold of a guard, duck or sidestep whose action gives no duration.</summary>
    public const float DefaultHold = 0.15f;

    /// <summary>Half-width of the middle band in which a target counts as straight ahead (either fist).</summary>
    public const float MiddleBand = 0.05f;

    private readonly GestureInput _input = new();
    private readonly GesturePoser _poser = new();
    private readonly List<Planned> _pending = new(64);
    private readonly List<Course> _leftBusy = new(16), _rightBusy = new(16);
    private IAutoplaySource? _source;
    private int _revision;
    private int _cursor;
    private double _lastTime = double.NegativeInfinity;
    private double _guardUntil = double.NegativeInfinity, _duckUntil = double.NegativeInfinity;
    private double _sideUntil = double.NegativeInfinity, _circleUntil = double.NegativeInfinity;
    private float _sideDirection;
    private float _plannedSideDirection;
    private double _plannedSideUntil = double.NegativeInfinity;
    private XRHand _lastFist = XRHand.Left;
    private AutoplayMotion _motion;
    private int _motionStep;

    /// <summary>How far back the source's clock must jump for the driver to take it as a new run (smaller steps back are clock jitter).</summary>
    public const double RestartJump = 0.25;

    /// <summary>Physics steps between two punches of the punch rush (each fist every other one).</summary>
    public const int RushPunchSteps = 10;

    /// <summary>Physics steps of one half of a squat (down, then up).</summary>
    public const int SquatHalfSteps = 15;

    /// <summary>
    /// A motion repeated beside the planned actions while set (the game sets it while a counter-attack plays);
    /// setting another one starts it from its beginning.
    /// </summary>
    public AutoplayMotion Motion
    {
        get => _motion;
        set
        {
            if (_motion == value) return;
            _motion = value;
            _motionStep = 0;
        }
    }

    /// <summary>The source played; none rests the rig.</summary>
    public IAutoplaySource? Source
    {
        get => _source;
        set
        {
            if (ReferenceEquals(_source, value)) return;
            _source = value;
            Reset();
        }
    }

    /// <summary>The gesture state the driver sets (tests read it).</summary>
    public GestureInput Gesture => _input;

    public GesturePoser Poser => _poser;

    /// <summary>Punches started since the source was set.</summary>
    public int PunchCount { get; private set; }

    /// <summary>Punches that neither fist could start in time (both busy with earlier ones); each lands late.</summary>
    public int LatePunchCount { get; private set; }

    private void Reset()
    {
        _revision = _source?.Revision ?? 0;
        _cursor = 0;
        _pending.Clear();
        _leftBusy.Clear();
        _rightBusy.Clear();
        _lastTime = double.NegativeInfinity;
        _guardUntil = _duckUntil = _sideUntil = _circleUntil = double.NegativeInfinity;
        _plannedSideDirection = 0f;
        _plannedSideUntil = double.NegativeInfinity;
        _input.Guard = _input.Circle = false;
        _input.Duck = _input.Sidestep = 0f;
        PunchCount = LatePunchCount = 0;
    }

    void IPoseDriver.OnActivated(XRRig rig) => Reset();

    void IPoseDriver.Recenter(XRRig rig) => _poser.Recenter();

    /// <summary>
    /// The driver that has the rig while the source plays nothing (before a run's music starts and after it ends):
    /// the desktop controls, so that the mouse points and clicks on the result panel; none keeps the rig at rest.
    /// </summary>
    public IPoseDriver? Fallback { get; set; }

    private bool SourcePlays => _source is { } s && s.TryGetTime(out _);

    void IPoseDriver.OnFrame(XRRig rig)
    {
        if (!SourcePlays) Fallback?.OnFrame(rig);
    }

    void IPoseDriver.Step(XRRig rig, ref XRRigPose pose)
    {
        if (Fallback is { } fallback && !SourcePlays)
        {
            fallback.Step(rig, ref pose);
            return;
        }
        float dt = Time.FixedDeltaTime;
        var source = _source;
        if (source is not null && source.Revision != _revision) Reset();
        if (source is not null && source.TryGetTime(out double t))
        {
            // The clock reads the frame's time; a frame that runs several steps runs each for its own earlier time.
            t -= Time.FixedStepLag;
            if (t < _lastTime - RestartJump) Reset();   // the clock went well back: a new run of the same source
            else if (t < _lastTime) t = _lastTime;      // a step's time read a hair behind the last one's
            _lastTime = t;
            Take(rig, pose, source.Actions, t, dt);
            Perform(rig, t, dt);
            _input.Guard = t <= _guardUntil;
            _input.Duck = t <= _duckUntil ? 1f : 0f;
            _input.Sidestep = t <= _sideUntil ? _sideDirection : 0f;
            _input.Circle = t <= _circleUntil;
        }
        else
        {
            _input.Guard = _input.Circle = false;
            _input.Duck = _input.Sidestep = 0f;
        }
        PerformMotion(rig);
        _poser.Step(rig, _input, dt, ref pose);
    }

    /// <summary>
    /// A sidestep starts early enough to cross the whole width when the body is still held on the other side by
    /// an earlier sidestep.
    /// </summary>
    private Planned PlanSidestep(XRRig rig, in AutoplayAction a, float dt)
    {
        float direction = SideDirection(rig, a.Target);
        double start = a.Time - GesturePoser.BodySteps * dt - PoseMargin;
        if (direction != _plannedSideDirection && _plannedSideUntil > a.Time - 2 * GesturePoser.BodySteps * dt - PoseMargin)
            start = a.Time - 2 * GesturePoser.BodySteps * dt - PoseMargin;
        _plannedSideDirection = direction;
        _plannedSideUntil = Math.Max(_plannedSideUntil, a.Time + (a.Duration > 0f ? a.Duration : DefaultHold));
        return new Planned(a, start, XRHand.Right);
    }

    /// <summary>Away from the target: a target right of the grid's middle sends the body left, else right.</summary>
    private static float SideDirection(XRRig rig, Vector3 target) => target.X > rig.Lanes.Center.X + MiddleBand ? -1f : 1f;

    /// <summary>Quickest wind-up of an arrow punch, in physics steps.</summary>
    public const int ArrowWindUpSteps = 4;

    /// <summary>Longest wind-up move of an arrow punch per physics step.</summary>
    public const float ArrowWindUpMaxStep = 0.12f;

    /// <summary>Steps a drawn punch takes to pull the fist back.</summary>
    public const int PunchDrawSteps = 3;

    /// <summary>Fewest wind-up steps of an arrow punch squeezed in after a busy fist.</summary>
    public const int ArrowFastestWindUpSteps = 2;

    /// <summary>Longest wind-up move per physics step of an arrow punch squeezed in.</summary>
    public const float ArrowFastestWindUpStep = 0.32f;

    /// <summary>An action taken from the source, with its start time and (for punches) the fist that throws it and its arrow wind-up.</summary>
    private readonly record struct Planned(AutoplayAction Action, double Start, XRHand Hand, int WindUp = 0);

    /// <summary>
    /// A fist's planned punch: from its request to the start of its way back (<see cref="Retract"/>), when a quick
    /// arrow may already take the fist over, and to its rest (<see cref="End"/>), which a straight punch waits for.
    /// </summary>
    private readonly record struct Course(double Start, double Retract, double End, bool Practised);

    private void Take(XRRig rig, in XRRigPose pose, IReadOnlyList<AutoplayAction> actions, double t, float dt)
    {
        // Actions whose time has passed when they are reached (a list joined late) are skipped.
        while (_cursor < actions.Count && actions[_cursor].Time - LookAhead <= t)
        {
            var a = actions[_cursor++];
            if (a.Time < t) continue;
            if (a.Kind is AutoplayActionKind.Punch or AutoplayActionKind.ArrowPunch) _pending.Add(PlanPunch(rig, pose, a, t, dt));
            else if (a.Kind == AutoplayActionKind.Sidestep) _pending.Add(PlanSidestep(rig, a, dt));
            else _pending.Add(new Planned(a, StartTime(rig, pose, a, XRHand.Right, dt), XRHand.Right));
        }
    }

    /// <summary>
    /// Gives a punch the fist on its target's side, or the other one when that one is still busy with an earlier
    /// punch over the new one's course; when both are, the one free first (the punch then lands late).
    /// </summary>
    private Planned PlanPunch(XRRig rig, in XRRigPose pose, in AutoplayAction a, double t, float dt)
    {
        var first = SideFist(pose.Head.Position.X, a.Target.X);
        var second = Other(first);
        bool arrow = a.Kind == AutoplayActionKind.ArrowPunch;
        int draw = !arrow && a.Drawn ? PunchDrawSteps : 0;
        var c1 = Plan(rig, pose, a, first, dt, draw, out int w1);
        var c2 = Plan(rig, pose, a, second, dt, draw, out int w2);
        double free1 = FreeAt(first, c1, t), free2 = FreeAt(second, c2, t);
        if (draw > 0 && free1 > c1.Start && free2 > c2.Start)
        {
            // No fist has the time to draw back: a plain punch.
            c1 = Plan(rig, pose, a, first, dt, 0, out w1);
            c2 = Plan(rig, pose, a, second, dt, 0, out w2);
            free1 = FreeAt(first, c1, t);
            free2 = FreeAt(second, c2, t);
        }
        XRHand hand;
        double start;
        if (free1 <= c1.Start) (hand, start) = (first, c1.Start);
        else if (free2 <= c2.Start) (hand, start) = (second, c2.Start);
        else if (arrow && FitQuicker(rig, pose, a, first, dt, t, w1, ref c1, ref w1)) (hand, start) = (first, c1.Start);
        else if (arrow && FitQuicker(rig, pose, a, second, dt, t, w2, ref c2, ref w2)) (hand, start) = (second, c2.Start);
        else
        {
            (hand, start) = free1 - c1.Start <= free2 - c2.Start ? (first, free1) : (second, free2);
            LatePunchCount++;
        }
        if (a.Kind == AutoplayActionKind.Punch) _lastFist = hand;
        var course = hand == first ? c1 : c2;
        double shift = start - course.Start;
        (hand == XRHand.Left ? _leftBusy : _rightBusy).Add(course with { Start = start, Retract = course.Retract + shift, End = course.End + shift });
        return new Planned(a, start, hand, hand == first ? w1 : w2);
    }

    /// <summary>The course of a punch thrown with <paramref name="hand"/> so that it lands at the action's time.</summary>
    private static Course Plan(XRRig rig, in XRRigPose pose, in AutoplayAction a, XRHand hand, float dt, int windUpSteps, out int windUp)
    {
        bool arrow = a.Kind == AutoplayActionKind.ArrowPunch;
        windUp = !arrow ? Math.Max(0, windUpSteps) : windUpSteps > 0 ? windUpSteps : WindUpSteps(rig, pose, a, hand);
        double start = StartTime(rig, pose, a, hand, dt, windUp);
        // A request is taken at the step it is made, so the fist is back on the way after this many steps and home after the retract.
        int toRetract = arrow
            ? windUp + GesturePoser.ArrowHoldSteps + GesturePoser.ArrowSweepSteps
            : (windUp > 0 ? windUp + GesturePoser.DrawHoldSteps : 0) + GesturePoser.PunchExtendSteps + GesturePoser.PunchHoldSteps;
        // Starts are rounded to steps the same way, so courses whole steps apart stay apart; the epsilon absorbs rounding.
        const double epsilon = 1e-6;
        return new Course(start, start + toRetract * (double)dt + epsilon, start + (toRetract + GesturePoser.PunchRetractSteps) * (double)dt + epsilon,
            windUp > 0);
    }

    /// <summary>
    /// The earliest start from the course's own on at which it fits among the punches reserved for <paramref name="hand"/>:
    /// a plain punch after the fist is home, a practised one (quick arrow, drawn punch) once the fist has started back.
    /// </summary>
    private double FreeAt(XRHand hand, in Course course, double now)
    {
        bool practised = course.Practised;
        var busy = hand == XRHand.Left ? _leftBusy : _rightBusy;
        for (int i = busy.Count - 1; i >= 0; i--)
            if (busy[i].End < now - 1.0) busy.RemoveAt(i);
        double free = course.Start;
        double toRetract = course.Retract - course.Start, length = course.End - course.Start;
        for (bool moved = true; moved;)
        {
            moved = false;
            foreach (var b in busy)
            {
                // The later of the two waits until the earlier's fist is free for it.
                bool clash = free >= b.Start
                    ? free < (practised ? b.Retract : b.End)
                    : b.Start < free + (b.Practised ? toRetract : length);
                if (!clash) continue;
                free = practised ? b.Retract : b.End;
                moved = true;
            }
        }
        return free;
    }
    /// <summary>
    /// Tries shorter wind-ups (down to the fastest one) for an arrow whose fist is not free in time; true with the
    /// course that fits.
    /// </summary>
    private bool FitQuicker(XRRig rig, in XRRigPose pose, in AutoplayAction a, XRHand hand, float dt, double now, int windUp, ref Course course, ref int fitted)
    {
        var (rest, end) = Reach(rig, pose, a.Target, hand);
        var windUpPoint = end + new Vector3(0f, 0f, GesturePoser.PunchReach) + GesturePoser.ArrowWindUpOffset(a.Arrow);
        int fastest = Math.Max(ArrowFastestWindUpSteps, (int)MathF.Ceiling(Vector3.Distance(rest, windUpPoint) / ArrowFastestWindUpStep));
        for (int w = windUp - 1; w >= fastest; w--)
        {
            var c = Plan(rig, pose, a, hand, dt, w, out _);
            if (FreeAt(hand, c, now) > c.Start) continue;
            course = c;
            fitted = w;
            return true;
        }
        return false;
    }

    /// <summary>Steps of a quick arrow wind-up from the fist's rest to the point against the arrow beside its target.</summary>
    private static int WindUpSteps(XRRig rig, in XRRigPose pose, in AutoplayAction a, XRHand hand)
    {
        var (rest, end) = Reach(rig, pose, a.Target, hand);
        var target = end + new Vector3(0f, 0f, GesturePoser.PunchReach);
        var windUp = target + GesturePoser.ArrowWindUpOffset(a.Arrow);
        return Math.Max(ArrowWindUpSteps, (int)MathF.Ceiling(Vector3.Distance(rest, windUp) / ArrowWindUpMaxStep));
    }

    private void Perform(XRRig rig, double t, float dt)
    {
        // Start each pending action at the step nearest its start time (half a step early at most).
        double now = t + dt * 0.5;
        bool aimed = false;
        int i = 0;
        while (i < _pending.Count)
        {
            var p = _pending[i];
            bool punch = p.Action.Kind is AutoplayActionKind.Punch or AutoplayActionKind.ArrowPunch;
            // Both fists share one aim: a second punch starting at the same step waits for the next one.
            if (now < p.Start || (punch && aimed)) { i++; continue; }
            _pending.RemoveAt(i);
            Begin(rig, p);
            aimed |= punch;
        }
    }

    /// <summary>When the gesture for <paramref name="a"/> must start so that it lands at the action's time.</summary>
    private static double StartTime(XRRig rig, in XRRigPose pose, in AutoplayAction a, XRHand hand, float dt, int windUp = 0)
    {
        switch (a.Kind)
        {
            case AutoplayActionKind.Punch:
                {
                    // The request is taken at the step it is made: after k + 1 steps the fist is (k + 1) / n of the way.
                    // A drawn punch first pulls back and holds, then extends from its draw-back point.
                    var (rest, end) = Reach(rig, pose, a.Target, hand);
                    if (windUp > 0) rest -= new Vector3(0f, 0f, GesturePoser.DrawBackDistance);
                    float span = end.Z + GesturePoser.PunchReach - rest.Z;
                    float fraction = span > 1e-4f ? Math.Clamp((end.Z - rest.Z) / span, 0f, 1f) : 1f;
                    int before = windUp > 0 ? windUp + GesturePoser.DrawHoldSteps : 0;
                    // Measured on real charts, a drawn punch's fast extension crosses about a third of a step late:
                    // it is aimed half a step early.
                    float early = windUp > 0 ? 0.5f : 0f;
                    return a.Time - (before + fraction * GesturePoser.PunchExtendSteps - 1f + early) * dt;
                }
            case AutoplayActionKind.ArrowPunch:
                {
                    // Wind-up, hold, then the sweep crosses the target.
                    int steps = windUp > 0 ? windUp : WindUpSteps(rig, pose, a, hand);
                    return a.Time - (steps + GesturePoser.ArrowHoldSteps + GesturePoser.ArrowSweepCrossSteps - 1) * dt;
                }
            case AutoplayActionKind.Guard:
                return a.Time - GesturePoser.GuardSteps * dt - PoseMargin;
            case AutoplayActionKind.Duck:
            case AutoplayActionKind.Sidestep:
                return a.Time - GesturePoser.BodySteps * dt - PoseMargin;
            default:
                return a.Time;
        }
    }

    private void Begin(XRRig rig, in Planned p)
    {
        var a = p.Action;
        float hold = a.Duration > 0f ? a.Duration : DefaultHold;
        switch (a.Kind)
        {
            case AutoplayActionKind.Punch:
            case AutoplayActionKind.ArrowPunch:
                _input.Aim = rig.Lanes.Nearest(a.Target);
                if (p.WindUp > 0) _input.Punch(p.Hand, a.Kind == AutoplayActionKind.ArrowPunch ? a.Arrow : ArrowDirection.None, p.WindUp);
                else _input.Punch(p.Hand);
                PunchCount++;
                break;
            case AutoplayActionKind.Guard:
                _guardUntil = Math.Max(_guardUntil, a.Time + hold);
                break;
            case AutoplayActionKind.Duck:
                _duckUntil = Math.Max(_duckUntil, a.Time + hold);
                break;
            case AutoplayActionKind.Sidestep:
                _sideDirection = SideDirection(rig, a.Target);
                _sideUntil = Math.Max(_sideUntil, a.Time + hold);
                break;
            case AutoplayActionKind.Circle:
                _circleUntil = Math.Max(_circleUntil, a.Time + hold);
                break;
        }
    }

    private void PerformMotion(XRRig rig)
    {
        switch (_motion)
        {
            case AutoplayMotion.PunchRush:
                if (_motionStep % RushPunchSteps == 0)
                {
                    var hand = (_motionStep / RushPunchSteps) % 2 == 0 ? XRHand.Left : XRHand.Right;
                    _input.Aim = rig.Lanes.Middle;
                    _input.Punch(hand);
                    PunchCount++;
                }
                break;
            case AutoplayMotion.Squat:
                if ((_motionStep / SquatHalfSteps) % 2 == 0) _input.Duck = 1f;
                break;
            case AutoplayMotion.Circle:
                _input.Circle = true;
                break;
            default:
                return;
        }
        _motionStep++;
    }

    /// <summary>The fist on the target's side; straight ahead, the one not used last.</summary>
    private XRHand SideFist(float headX, float targetX) =>
        targetX < headX - MiddleBand ? XRHand.Left
        : targetX > headX + MiddleBand ? XRHand.Right
        : _lastFist == XRHand.Left ? XRHand.Right : XRHand.Left;

    private static XRHand Other(XRHand hand) => hand == XRHand.Left ? XRHand.Right : XRHand.Left;

    /// <summary>A fist's rest point (the current head plus its rest offset) and the lane end the poser aims at.</summary>
    private static (Vector3 RestPoint, Vector3 End) Reach(XRRig rig, in XRRigPose pose, Vector3 target, XRHand hand)
    {
        var (column, row) = rig.Lanes.Nearest(target);
        return (pose.Head.Position + GesturePoser.RestOffset(rig, hand), rig.Lanes.GetEndPoint(column, row));
    }
}
