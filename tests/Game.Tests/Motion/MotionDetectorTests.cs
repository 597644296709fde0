/*
 * Drives the punch, head and circle detectors with exact movements and checks what they report
 * over the command bus. A test moves a tracker's transform and runs a frame, in which physics
 * samples the displacement and the detector may queue a command; the next frame's pass brings it
 * to the shared MotionProbe. Most tests cut smoothing to one sample so that a displacement can be
 * compared directly with a threshold, while others keep the default smoothing to check frame rate
 * independence and the velocity ramp. A tracker must be armed with Fire before it reports a
 * motion.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Game.Tests.Player;

/// <summary>
/// The detectors at their thresholds: trackers averaging one sample, moved from the origin by an exact
/// displacement in one physics step (one step per frame), so the smoothed velocity is that displacement.
/// </summary>
public sealed class MotionDetectorTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly MotionProbe _probe = new();

    public MotionDetectorTests()
    {
        // The 0.02 s frame gives one physics step per frame, so each Frame call takes one sample.
        _host = new HeadlessHost(_ctx, 0.02);
        new GameObject("CommandManager").AddComponent<CommandManager>();
        // One invoker can carry the whole probe because each registration is for a different
        // command class.
        var invoker = CommandManager.Instance!.CreateCommandInvoker();
        invoker.RegisterReceiver(typeof(PunchReceiverCommand), _probe);
        invoker.RegisterReceiver(typeof(HeadReceiverCommand), _probe);
        invoker.RegisterReceiver(typeof(RollingReceiverCommand), _probe);
        invoker.RegisterReceiver(typeof(PunchAggregateReceiverCommand), _probe);
        invoker.RegisterReceiver(typeof(HeadAggregateReceiverCommand), _probe);
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Builds an armed tracker at the origin. Pass a hand for fists and circles; the head goes
    /// without one.
    /// </summary>
    private T Tracker<T>(HandData? hand = null) where T : SampleVelocityController, new()
    {
        var go = new GameObject(typeof(T).Name);
        // Added before the tracker, so the hand is already set when the tracker component is
        // created.
        if (hand is not null) go.AddComponent<HandGuesser>().m_Hand = hand;
        var t = go.AddComponent<T>();
        // An average over one sample is the last displacement itself, which makes the thresholds
        // below exact.
        t.m_sampleCount = 1;
        _host.Frame();
        t.Fire();
        return t;
    }

    /// <summary>One physics step that moves the tracker from the origin by <paramref name="d"/>, then one still step.</summary>
    private void Step(Component tracker, Vector3 d)
    {
        tracker.Transform.Position = Vector3.Zero;
        _host.Frame(); // samples a zero step
        tracker.Transform.Position = d;
        _host.Frame(); // samples d; the detector sees it and queues
        _host.Frame(); // the pass delivers
    }

    [Theory]
    [InlineData(0f, 0f, 0.0099f, false)]
    [InlineData(0f, 0f, 0.01f, false)]   // on the threshold: does not count
    [InlineData(0f, 0f, 0.0101f, true)]
    [InlineData(0.02f, 0f, 0.0001f, true)] // any forward part with enough speed
    [InlineData(0.02f, 0.02f, 0f, false)]  // sideways and up, not forward
    [InlineData(0f, 0f, -0.05f, false)]
    public void Punch_threshold(float x, float y, float z, bool reported)
    {
        // Two conditions show in the cases: the length of the whole vector must exceed 0.01, and z
        // must be above zero. So (0.02, 0, 0.0001) counts, while (0.02, 0.02, 0) is fast enough
        // but has no forward part.
        var fist = Tracker<PunchController>(HandData.Right);
        Step(fist, new Vector3(x, y, z));
        Assert.Equal(reported ? 1 : 0, _probe.Punches.Count);
        if (!reported) return;
        var p = _probe.Punches[0];
        Assert.Equal(HandData.HandType.right, p.Hand);
        Assert.Equal(new Vector3(x, y, z), p.Vel);
        // The step starts at the origin, so the reported position equals the displacement.
        Assert.Equal(new Vector3(x, y, z), p.Pos);
    }

    [Fact]
    public void Punch_held_forward_reports_once_and_rearms_only_after_moving_back()
    {
        var fist = Tracker<PunchController>(HandData.Left);
        var pos = Vector3.Zero;
        // Moves relative to the last position, so dz is the sampled velocity of that frame.
        void Move(float dz)
        {
            pos += new Vector3(0f, 0f, dz);
            fist.Transform.Position = pos;
            _host.Frame();
        }
        // All five steps are over the threshold, but only the first may report; the extra frame
        // after them delivers it.
        for (int i = 0; i < 5; i++) Move(0.02f);
        _host.Frame();
        Assert.Single(_probe.Punches);
        Move(0f); // at rest: v.z is 0, not below it
        for (int i = 0; i < 3; i++) Move(0.02f);
        _host.Frame();
        Assert.Single(_probe.Punches);
        // Far below the punch speed, which shows that re-arming depends on the sign of z and not
        // on how fast the fist pulls back.
        Move(-0.001f); // backwards re-arms
        Move(0.02f);
        _host.Frame();
        Assert.Equal(2, _probe.Punches.Count);
        Assert.All(_probe.Punches, p => Assert.Equal(HandData.HandType.left, p.Hand));
    }

    [Fact]
    public void Rearming_while_armed_keeps_the_forward_flag_and_a_disarmed_fist_reports_nothing()
    {
        var fist = Tracker<PunchController>(HandData.Left);
        fist.Transform.Position = new Vector3(0f, 0f, 0.02f);
        _host.Frame();
        // If this second Fire cleared the forward flag, the next forward step would report again
        // and the count would be 2.
        fist.Fire();
        fist.Transform.Position = new Vector3(0f, 0f, 0.04f);
        _host.Frame();
        _host.Frame();
        Assert.Single(_probe.Punches);
        fist.End();
        // Goes back and then forward by 0.05, a motion that would count for an armed fist, so the
        // unchanged count is due to End.
        fist.Transform.Position = Vector3.Zero;
        _host.Frame();
        fist.Transform.Position = new Vector3(0f, 0f, 0.05f);
        _host.Frame();
        _host.Frame();
        Assert.Single(_probe.Punches);
    }

    [Theory]
    [InlineData(0.0017f, false)]
    [InlineData(0.0018f, false)] // on the threshold
    [InlineData(0.0019f, true)]
    [InlineData(-0.05f, false)]
    public void Head_rise_threshold(float y, bool reported)
    {
        // The threshold applies to upward movement alone: 0.0018 does not count, 0.0019 does, and
        // a fast drop of 0.05 does not.
        var head = Tracker<HeadController>();
        Step(head, new Vector3(0f, y, 0f));
        Assert.Equal(reported ? 1 : 0, _probe.Heads.Count);
        if (reported) Assert.Equal(new Vector3(0f, y, 0f), _probe.Heads[0].Vel);
    }

    [Fact]
    public void Head_rise_rearms_only_after_the_head_goes_down()
    {
        var head = Tracker<HeadController>();
        var pos = Vector3.Zero;
        void Move(float dy)
        {
            pos += new Vector3(0f, dy, 0f);
            head.Transform.Position = pos;
            _host.Frame();
        }
        Move(0.01f);
        Move(0.01f);
        // A pause is not a descent, so the rise after it belongs to the first one and adds no
        // report.
        Move(0f);
        Move(0.01f);
        _host.Frame();
        Assert.Single(_probe.Heads);
        Move(-0.01f);
        Move(0.01f);
        _host.Frame();
        Assert.Equal(2, _probe.Heads.Count);
    }

    [Theory]
    [InlineData(0f, 0f, RollingController.DirType.LeftDown)]      // at rest: Left and Down compare with +0.01
    [InlineData(0.0099f, 0.02f, RollingController.DirType.LeftUp)]
    [InlineData(0.01f, 0.02f, RollingController.DirType.None)]    // neither left nor right
    [InlineData(0.0101f, 0.02f, RollingController.DirType.RightUp)]
    [InlineData(0.02f, 0.01f, RollingController.DirType.None)]    // neither up nor down
    [InlineData(0.02f, 0.0099f, RollingController.DirType.RightDown)]
    [InlineData(-0.02f, -0.02f, RollingController.DirType.LeftDown)]
    public void Circle_quadrant_boundaries(float x, float y, RollingController.DirType expected)
    {
        // From the origin a single frame makes x and y the velocity. Left and down mean below
        // 0.01, right and up above it, so a component of exactly 0.01 gives None and no step is
        // counted.
        var hand = Tracker<RollingController>(HandData.Right);
        hand.Transform.Position = new Vector3(x, y, 0f);
        _host.Frame();
        Assert.Equal(expected, hand.Direction);
        Assert.Equal(expected == RollingController.DirType.None ? 0 : 1, hand.StepIndex);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Circle_reports_after_four_quadrant_steps_in_its_order(bool reverse)
    {
        // The order is LeftDown, LeftUp, RightUp, RightDown, and reversed it is LeftDown,
        // RightDown, RightUp, LeftUp. Both start from LeftDown, which the resting hand already
        // satisfies.
        var hand = Tracker<RollingController>(HandData.Left);
        hand.isReverse = reverse;
        var pos = Vector3.Zero;
        void Move(float dx, float dy)
        {
            pos += new Vector3(dx, dy, 0f);
            hand.Transform.Position = pos;
            _host.Frame();
        }
        const float s = 0.02f;
        Move(0f, 0f); // rest counts as LeftDown: the first step
        Assert.Equal(RollingController.DirType.LeftDown, hand.Direction);
        // The quadrant that comes next the other way is not awaited and counts nothing.
        if (reverse) Move(-s, s); else Move(s, -s);
        Assert.Equal(1, hand.StepIndex);
        if (reverse)
        {
            Move(s, -s); // RightDown
            Move(s, s);  // RightUp
            Move(-s, s); // LeftUp
        }
        else
        {
            Move(-s, s); // LeftUp
            Move(s, s);  // RightUp
            Move(s, -s); // RightDown
        }
        // The fourth quadrant completes the circle and sets the count back to zero in the same
        // frame; the report arrives with the next one.
        Assert.Equal(0, hand.StepIndex);
        var dir = hand.Direction;
        _host.Frame();
        var report = Assert.Single(_probe.Rollings);
        Assert.Equal(HandData.HandType.left, report.Hand);
        Assert.Equal(RollingController.PUNCH_LEN, report.Len);
        Assert.NotEqual(RollingController.DirType.None, dir);
        // Re-arming clears the count but keeps the quadrant it stands in.
        var before = hand.Direction;
        Assert.NotEqual(RollingController.DirType.None, before);
        hand.OnRollingEnd();
        hand.OnRollingFire();
        Assert.Equal(0, hand.StepIndex);
        Assert.Equal(before, hand.Direction);
    }

    /// <summary>Moves its object by the next of <see cref="Moves"/> every physics step (before the tracker samples it).</summary>
    private sealed class StepMover : Behaviour
    {
        /// <summary>
        /// Empty until assigned, so the object stays still while the trackers are set up and armed.
        /// </summary>
        public Vector3[] Moves = [];
        private int _step;

        protected override void FixedUpdate()
        {
            // Advances per physics step and not per frame, so the path is the same at any frame
            // length; once the moves run out the object rests.
            if (_step < Moves.Length) Transform.Position += Moves[_step++];
        }
    }

    /// <summary>
    /// In physics steps of 0.02 s these are 2.5, about 1.3 and 6.25 steps per frame, so frames hold
    /// several steps or an uneven number of them.
    /// </summary>
    public static TheoryData<double> FrameLengths() => new() { 1.0 / 20, 1.0 / 38, 0.125 };

    [Theory]
    [MemberData(nameof(FrameLengths))]
    public void Each_detector_reports_the_same_motion_alike_whatever_the_frame_rate(double frame)
    {
        // A fist that speeds up forward, a head that rises faster and faster, a hand that circles: the same per step.
        var punch = Enumerable.Range(1, 15).Select(i => new Vector3(0f, 0f, 0.0015f * i)).ToArray();
        // Grows from 0.0004 to 0.006 per step, passing the 0.0018 threshold at the fifth step
        // before smoothing. The reported velocity thus reveals at which sample the detector fired.
        var rise = Enumerable.Range(1, 15).Select(i => new Vector3(0f, 0.0004f * i, 0f)).ToArray();
        // Each step turns by 0.25 rad, about 25 steps a circle, so 120 steps give nearly five
        // circles and several reports to compare.
        var circle = Enumerable.Range(0, 120).Select(i => 0.06f * new Vector3(-MathF.Sin(i * 0.25f), MathF.Cos(i * 0.25f), 0f)).ToArray();
        (List<Vector3> Punches, List<Vector3> Heads, List<Vector3> Circles) Play(double frameLength)
        {
            _probe.Clear();
            var trackers = new List<(GameObject Go, Vector3[] Moves)>();
            SampleVelocityController Add<T>(Vector3[] moves, HandData? hand) where T : SampleVelocityController, new()
            {
                var go = new GameObject(typeof(T).Name);
                trackers.Add((go, moves));
                // Added ahead of the tracker so that each physics step moves the object first and
                // samples it afterwards. The sample count is left at its default here.
                go.AddComponent<StepMover>();
                if (hand is not null) go.AddComponent<HandGuesser>().m_Hand = hand;
                return go.AddComponent<T>();
            }
            var all = new SampleVelocityController[]
            {
                Add<PunchController>(punch, HandData.Right), Add<HeadController>(rise, null), Add<RollingController>(circle, HandData.Left),
            };
            // Set-up runs at the reference frame length in both plays, so they start from the same
            // state; the tested length applies only once the moves are assigned.
            _host.Clock.FrameStep = 0.02;
            _host.Frame();
            // Armed, the motions start together at the next step.
            foreach (var t in all) t.Fire();
            foreach (var (go, moves) in trackers) go.GetComponent<StepMover>()!.Moves = moves;
            _host.Clock.FrameStep = frameLength;
            // The longest motion takes 120 steps, or 2.4 s, which leaves time for the last reports
            // to be delivered.
            for (double time = 0; time < 3.0; time += frameLength) _host.Frame();
            // Removes the trackers so that a second play is not mixed with reports from the first.
            foreach (var (go, _) in trackers) EngineObject.Destroy(go);
            _host.Frame();
            // Copied into new lists because the next play clears the probe.
            return (_probe.Punches.Select(p => p.Vel).ToList(), _probe.Heads.Select(h => h.Vel).ToList(), _probe.Rollings.Select(r => r.Vel).ToList());
        }
        // One physics step a frame: the detectors see every sample.
        var reference = Play(0.02);
        var played = Play(frame);
        Assert.NotEmpty(reference.Punches);
        Assert.NotEmpty(reference.Heads);
        Assert.NotEmpty(reference.Circles);
        // Five fixed decimals hide tiny rounding differences between the plays, and the invariant
        // culture keeps the text the same on any machine.
        static string Text(List<Vector3> v) => string.Join(" ", v.Select(x => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({x.X:0.00000} {x.Y:0.00000} {x.Z:0.00000})")));
        Assert.Equal(Text(reference.Punches), Text(played.Punches));
        Assert.Equal(Text(reference.Heads), Text(played.Heads));
        Assert.Equal(Text(reference.Circles), Text(played.Circles));
    }

    [Fact]
    public void Smoothed_velocity_ramps_up_over_the_first_samples_and_aggregates_carry_it_each_second()
    {
        var go = new GameObject("Fist");
        go.AddComponent<HandGuesser>().m_Hand = HandData.Right;
        var fist = go.AddComponent<PunchController>();
        _host.Frame();
        var pos = Vector3.Zero;
        for (int i = 1; i <= 10; i++)
        {
            pos += new Vector3(0f, 0f, 0.01f);
            go.Transform.Position = pos;
            _host.Frame();
            // With the default smoothing, samples not yet taken count as zero in an average over
            // ten: after three steps of 0.01 it is 0.03 / 10 = 0.003, and the full 0.01 is reached
            // at the tenth.
            Assert.Equal(0.001f * i, fist.GetSampleVelocity().Z, 5);
        }
        // Frames of 0.02 s: a little over one second in all.
        for (int i = 0; i < 45; i++)
        {
            pos += new Vector3(0f, 0f, 0.01f);
            go.Transform.Position = pos;
            _host.Frame();
        }
        // Makes 57 frames with those before it, 1.14 s in all, so one aggregate is due and a
        // second is not.
        _host.Frame();
        var sample = Assert.Single(_probe.Aggregates);
        Assert.Equal("right", sample.Who);
        Assert.Equal(0.01f, sample.Vel.Z, 5);
    }

    private sealed class StreamProbe : IInfoReceiver
    {
        /// <summary>
        /// Keeps type and id but no coordinates, so repeated sends of one tracker give equal
        /// strings that Distinct folds together.
        /// </summary>
        public readonly List<string> Calls = new();
        public void OnReceivePosition(IInfoReceiver.ReceiverType type, int id, float x, float y, float z) => Calls.Add($"pos {type} {id}");
        public void OnReceiveRotation(IInfoReceiver.ReceiverType type, int id, float x, float y, float z, float w) => Calls.Add($"rot {type} {id}");
    }

    [Fact]
    public void Stream_requests_reach_only_trackers_of_their_sender_type()
    {
        var probe = new StreamProbe();
        var invoker = CommandManager.Instance!.CreateCommandInvoker();
        invoker.RegisterReceiver(typeof(InfoPositionReceiverCommand), probe);
        invoker.RegisterReceiver(typeof(InfoRotationReceiverCommand), probe);
        Tracker<HeadController>();
        Tracker<PunchController>(HandData.Left);
        var circle = Tracker<RollingController>(HandData.Right);
        circle.senderType = IInfoSender.SenderType.Rolling; // the tutorial's requests carry None: ignored here
        CommandManager.Instance!.AddCommand(new InfoPositionSenderCommand(new InfoPositionSenderCommand.ActionData(true)));
        CommandManager.Instance!.AddCommand(new InfoRotationSenderCommand(new InfoRotationSenderCommand.ActionData(true)));
        _host.Frame(); // the pass switches the streams on; they send from this frame's update
        _host.Frame();
        // The fist answers only the position request while the head answers both, and the circle
        // tracker stays out because its sender type was changed.
        Assert.Equal(new[] { "pos Head 0", "pos Punch 1", "rot Head 0" }, probe.Calls.Distinct().OrderBy(c => c, StringComparer.Ordinal).ToArray());
        CommandManager.Instance!.AddCommand(new InfoPositionSenderCommand(new InfoPositionSenderCommand.ActionData(false)));
        CommandManager.Instance!.AddCommand(new InfoRotationSenderCommand(new InfoRotationSenderCommand.ActionData(false)));
        _host.Frame();
        // Drops what arrived up to and including the frame that switched the streams off, so the
        // three frames after it must add nothing.
        probe.Calls.Clear();
        _host.Run(3);
        Assert.Empty(probe.Calls);
    }
}
