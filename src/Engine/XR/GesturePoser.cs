using System.Numerics;

namespace Engine.XR;

/// <summary>
/// What the player is doing, as the gesture poser reads it at each physics step. The desktop driver fills it from
/// keyboard, mouse and gamepad; the scripted driver from its timeline.
/// </summary>
public sealed class GestureInput
{
    /// <summary>Hold the guard: hands crossed before the face.</summary>
    public bool Guard;

    /// <summary>Duck amount 0..1 (1 is the full <see cref="GesturePoser.DuckDepth"/>).</summary>
    public float Duck;

    /// <summary>Sidestep -1..1 (−1 is 0.4 m to the left).</summary>
    public float Sidestep;

    /// <summary>Circle the arms.</summary>
    public bool Circle;

    /// <summary>Circle the other way (counter-clockwise in the player's view).</summary>
    public bool CircleReverse;

    /// <summary>The lane that punches aim at.</summary>
    public (int Column, int Row) Aim = (2, 1);

    /// <summary>Whether each fist's punch button is held (keeps an arrow punch in its hold).</summary>
    public bool LeftPunchHeld, RightPunchHeld;

    internal bool LeftRequested, RightRequested;
    internal ArrowDirection LeftArrow, RightArrow;
    internal int LeftWindUp, RightWindUp;

    /// <summary>Requests a punch (an arrow punch when <paramref name="arrow"/> is set); one press is buffered while the fist is busy.</summary>
    public void Punch(XRHand hand, ArrowDirection arrow = ArrowDirection.None) => Punch(hand, arrow, 0);

    /// <summary>
    /// Requests a practised punch when <paramref name="windUpSteps"/> is above 0: an arrow punch winds up in exactly
    /// that many steps; a straight punch first draws the fist back for that many steps and holds it there, so that
    /// it strikes at full speed. Either may start while the fist is still coming back from its last punch.
    /// </summary>
    public void Punch(XRHand hand, ArrowDirection arrow, int windUpSteps)
    {
        int windUp = Math.Max(0, windUpSteps);
        if (hand == XRHand.Left) { LeftRequested = true; LeftArrow = arrow; LeftWindUp = windUp; }
        else { RightRequested = true; RightArrow = arrow; RightWindUp = windUp; }
    }

    public bool IsPunchHeld(XRHand hand) => hand == XRHand.Left ? LeftPunchHeld : RightPunchHeld;
}

/// <summary>
/// Turns <see cref="GestureInput"/> into rig poses, one physics step at a time. Body at (x, eye height − duck, 0);
/// hands at rest at head + (∓0.2, −0.25, 0.30), or lower, below the lanes (<see cref="RestOffset"/>). Only punches
/// change a hand's forward (z) position.
/// </summary>
public sealed class GesturePoser
{
    public static readonly Vector3 LeftRest = new(-0.2f, -0.25f, 0.30f);
    public static readonly Vector3 RightRest = new(0.2f, -0.25f, 0.30f);
    public static readonly Vector3 LeftGuard = new(0.08f, -0.05f, 0.30f);
    public static readonly Vector3 RightGuard = new(-0.08f, -0.05f, 0.30f);

    public const int PunchExtendSteps = 6;
    public const int PunchHoldSteps = 2;
    public const int PunchRetractSteps = 8;
    /// <summary>How far past the lane end point a punch reaches (forward).</summary>
    public const float PunchReach = 0.1f;
    public const int ArrowWindUpSteps = 15;
    /// <summary>Steps the fist holds at its wind-up point, so that the wind-up's motion is out of the fist's tracked speed before it sweeps.</summary>
    public const int ArrowHoldSteps = 6;
    /// <summary>Steps of the sweep from the wind-up point to the punch point, at full speed.</summary>
    public const int ArrowSweepCrossSteps = 5;
    /// <summary>Steps of the whole sweep: it carries on past the punch point along the arrow.</summary>
    public const int ArrowSweepSteps = 6;
    /// <summary>Wind-up distance against the arrow, far enough that the fist is at full speed when it reaches a note.</summary>
    public const float ArrowDistance = 0.55f;
    /// <summary>How far behind the punch point the wind-up draws the fist, so that the sweep also swings forward.</summary>
    public const float ArrowDrawBack = 0.5f;
    /// <summary>Sweep distance past the punch point along the arrow.</summary>
    public const float ArrowFollowThrough = 0.15f;
    /// <summary>Longest wind-up move per step, so that a far wind-up stays slow.</summary>
    public const float ArrowWindUpMaxStep = 0.04f;
    /// <summary>How far a full duck lowers the head: deep enough to pass under a horizontal slash at chest height.</summary>
    public const float DuckDepth = 0.7f;
    /// <summary>How far behind its rest point a drawn punch pulls the fist back.</summary>
    public const float DrawBackDistance = 0.4f;
    /// <summary>Steps a drawn punch holds the fist back before it strikes.</summary>
    public const int DrawHoldSteps = 5;
    public const float SidestepWidth = 0.4f;
    public const int BodySteps = 8;
    public const int GuardSteps = 8;
    public const float CircleRadius = 0.2f;
    public const float CircleTurnsPerSecond = 2f;

    private enum Phase : byte { Idle, Extend, Hold, Retract, WindUp, ArrowHold, Sweep, DrawBack, DrawHold }

    private struct Fist
    {
        public Phase Phase;
        public int Step;
        public int Steps;
        public bool Buffered;
        public ArrowDirection BufferedArrow;
        public int BufferedWindUp;
        public ArrowDirection Arrow;
        public Vector3 Target;      // extended point (tracking space)
        public Vector3 From;        // start of the current arrow segment
        public Vector3 To;          // end of the current arrow segment
        public Vector3 Position;    // last written position
        public float Blend;         // 0 base .. 1 punch point (plain punches)
        public bool Drawn;          // a drawn punch extends from its draw-back point
    }

    private Fist _left, _right;
    private float _bodyX, _duck, _guard, _circleWeight, _circleAngle;
    private bool _circleReverse;

    public float BodyX => _bodyX;
    public float DuckOffset => _duck;

    /// <summary>Whether the fist is in a punch (extending, holding, sweeping or retracting).</summary>
    public bool IsPunching(XRHand hand) => (hand == XRHand.Left ? _left : _right).Phase != Phase.Idle;

    /// <summary>Returns the body to the centre and upright at once.</summary>
    public void Recenter()
    {
        _bodyX = 0f;
        _duck = 0f;
    }

    /// <summary>Advances one physics step of <paramref name="dt"/> seconds and writes the pose.</summary>
    public void Step(XRRig rig, GestureInput input, float dt, ref XRRigPose pose)
    {
        float bodyRate = SidestepWidth / BodySteps;
        _bodyX = MoveTowards(_bodyX, Math.Clamp(input.Sidestep, -1f, 1f) * SidestepWidth, bodyRate);
        _duck = MoveTowards(_duck, Math.Clamp(input.Duck, 0f, 1f) * DuckDepth, DuckDepth / BodySteps);
        _guard = MoveTowards(_guard, input.Guard ? 1f : 0f, 1f / GuardSteps);

        if (input.Circle && _circleWeight == 0f) _circleReverse = input.CircleReverse;
        _circleWeight = MoveTowards(_circleWeight, input.Circle ? 1f : 0f, 1f / GuardSteps);
        if (_circleWeight > 0f)
        {
            float w = 2f * MathF.PI * CircleTurnsPerSecond * dt;
            _circleAngle += _circleReverse ? w : -w;
            if (_circleAngle > MathF.Tau) _circleAngle -= MathF.Tau;
            if (_circleAngle < -MathF.Tau) _circleAngle += MathF.Tau;
        }
        else _circleAngle = 0f;

        var head = new Vector3(_bodyX, rig.EyeHeight - _duck, 0f);
        pose.Head = new XRPose(head);

        var lanes = rig.Lanes;
        var aimed = lanes.GetEndPoint(input.Aim.Column, input.Aim.Row);
        rig.AimedLane = input.Aim;

        var leftBase = head + Vector3.Lerp(RestOffset(rig, XRHand.Left), LeftGuard, _guard) + CircleOffset(XRHand.Left);
        var rightBase = head + Vector3.Lerp(RestOffset(rig, XRHand.Right), RightGuard, _guard) + CircleOffset(XRHand.Right);

        if (input.LeftRequested) Request(ref _left, input.LeftArrow, input.LeftWindUp);
        if (input.RightRequested) Request(ref _right, input.RightArrow, input.RightWindUp);
        input.LeftRequested = input.RightRequested = false;

        pose.LeftHand = new XRPose(StepFist(ref _left, leftBase, aimed, input.LeftPunchHeld));
        pose.RightHand = new XRPose(StepFist(ref _right, rightBase, aimed, input.RightPunchHeld));
    }

    /// <summary>
    /// A fist's rest point from the head: <see cref="LeftRest"/> or <see cref="RightRest"/>, lowered when needed so
    /// that it stays <see cref="XRRig.RestBelowLanes"/> under the lowest lane of the rig's grid (notes that fly on
    /// past the player at their lanes' heights then miss the resting fists).
    /// </summary>
    public static Vector3 RestOffset(XRRig rig, XRHand hand)
    {
        var rest = hand == XRHand.Left ? LeftRest : RightRest;
        if (rig.RestBelowLanes is not { } clearance) return rest;
        var lanes = rig.Lanes;
        float lowest = lanes.GetEndPoint(0, lanes.Rows - 1).Y;
        float below = lowest - clearance - rig.EyeHeight;
        if (below < rest.Y) rest.Y = below;
        return rest;
    }

    private Vector3 CircleOffset(XRHand hand)
    {
        if (_circleWeight <= 0f) return Vector3.Zero;
        // Both hands circle one centre between them, half a turn apart: right starts at its rest (angle 0), left opposite.
        float a = hand == XRHand.Right ? _circleAngle : _circleAngle + MathF.PI;
        var center = hand == XRHand.Right ? new Vector3(-CircleRadius, 0f, 0f) : new Vector3(CircleRadius, 0f, 0f);
        var onCircle = center + new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * CircleRadius;
        return onCircle * _circleWeight;
    }

    private static void Request(ref Fist f, ArrowDirection arrow, int windUp)
    {
        if (f.Buffered) return;
        f.Buffered = true;
        f.BufferedArrow = arrow;
        f.BufferedWindUp = windUp;
    }

    /// <summary>Where an arrow punch winds up to, from its punch point: against the arrow and drawn back.</summary>
    public static Vector3 ArrowWindUpOffset(ArrowDirection d) => -ArrowVector(d) * ArrowDistance - new Vector3(0f, 0f, ArrowDrawBack);

    private static Vector3 ArrowVector(ArrowDirection d) => d switch
    {
        ArrowDirection.Up => new Vector3(0f, 1f, 0f),
        ArrowDirection.Down => new Vector3(0f, -1f, 0f),
        ArrowDirection.Left => new Vector3(-1f, 0f, 0f),
        ArrowDirection.Right => new Vector3(1f, 0f, 0f),
        _ => Vector3.Zero,
    };

    private static Vector3 StepFist(ref Fist f, Vector3 rest, Vector3 aimed, bool held)
    {
        // A practised punch need not wait for the fist to be home: it starts from where the fist is.
        bool practised = f.BufferedWindUp > 0 && f.Phase == Phase.Retract;
        if (f.Buffered && (f.Phase == Phase.Idle || practised))
        {
            f.Buffered = false;
            f.Arrow = f.BufferedArrow;
            f.Step = 0;
            f.Target = aimed + new Vector3(0f, 0f, PunchReach);
            f.Drawn = false;
            if (f.Arrow == ArrowDirection.None && f.BufferedWindUp > 0)
            {
                f.Phase = Phase.DrawBack;
                f.Steps = f.BufferedWindUp;
                f.Drawn = true;
                f.From = f.Position == default ? rest : f.Position;
                f.To = rest - new Vector3(0f, 0f, DrawBackDistance);
            }
            else if (f.Arrow == ArrowDirection.None)
            {
                f.Phase = Phase.Extend;
                f.Steps = PunchExtendSteps;
            }
            else
            {
                f.Phase = Phase.WindUp;
                f.From = f.Position == default ? rest : f.Position;
                f.To = f.Target + ArrowWindUpOffset(f.Arrow);
                float dist = Vector3.Distance(f.From, f.To);
                f.Steps = f.BufferedWindUp > 0 ? f.BufferedWindUp : Math.Max(ArrowWindUpSteps, (int)MathF.Ceiling(dist / ArrowWindUpMaxStep));
            }
        }

        Vector3 p;
        switch (f.Phase)
        {
            case Phase.DrawBack:
                f.Step++;
                p = Vector3.Lerp(f.From, f.To, (float)f.Step / f.Steps);
                if (f.Step >= f.Steps) Next(ref f, Phase.DrawHold, DrawHoldSteps);
                break;
            case Phase.DrawHold:
                f.Step++;
                p = f.To;
                if (f.Step >= f.Steps) Next(ref f, Phase.Extend, PunchExtendSteps);
                break;
            case Phase.Extend:
                f.Step++;
                f.Blend = (float)f.Step / f.Steps;
                p = Vector3.Lerp(f.Drawn ? f.To : rest, f.Target, f.Blend);
                if (f.Step >= f.Steps) Next(ref f, Phase.Hold, PunchHoldSteps);
                break;
            case Phase.Hold:
                f.Step++;
                p = f.Target;
                if (f.Step >= f.Steps) Next(ref f, Phase.Retract, PunchRetractSteps);
                break;
            case Phase.Retract:
                f.Step++;
                if (f.Arrow == ArrowDirection.None)
                {
                    f.Blend = 1f - (float)f.Step / f.Steps;
                    p = Vector3.Lerp(rest, f.Target, f.Blend);
                }
                else p = Vector3.Lerp(f.From, rest, (float)f.Step / f.Steps);
                if (f.Step >= f.Steps) { f.Phase = Phase.Idle; f.Blend = 0f; }
                break;
            case Phase.WindUp:
                f.Step++;
                p = Vector3.Lerp(f.From, f.To, (float)f.Step / f.Steps);
                if (f.Step >= f.Steps) Next(ref f, Phase.ArrowHold, ArrowHoldSteps);
                break;
            case Phase.ArrowHold:
                f.Step++;
                p = f.To;
                if (f.Step >= f.Steps && !held)
                {
                    Next(ref f, Phase.Sweep, ArrowSweepSteps);
                    f.From = f.To;
                    f.To = f.Target + ArrowVector(f.Arrow) * ArrowFollowThrough;
                }
                break;
            case Phase.Sweep:
                // Straight at the punch point, then on along the arrow.
                f.Step++;
                p = f.Step <= ArrowSweepCrossSteps
                    ? Vector3.Lerp(f.From, f.Target, (float)f.Step / ArrowSweepCrossSteps)
                    : Vector3.Lerp(f.Target, f.To, (float)(f.Step - ArrowSweepCrossSteps) / (f.Steps - ArrowSweepCrossSteps));
                if (f.Step >= f.Steps)
                {
                    Next(ref f, Phase.Retract, PunchRetractSteps);
                    f.From = f.To;
                }
                break;
            default:
                p = rest;
                break;
        }
        f.Position = p;
        return p;
    }

    private static void Next(ref Fist f, Phase phase, int steps)
    {
        f.Phase = phase;
        f.Step = 0;
        f.Steps = steps;
    }

    private static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }
}
