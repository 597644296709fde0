/*
 * Plays planned actions through the autoplay driver on a headless rig and measures where the head
 * and fists are at the planned times. Start queues actions and sets the source's clock to zero,
 * RunTo steps the host and records a timed pose per frame, and CrossingTime finds when a fist
 * passes a given depth. The rig's step count is the shared time base: the source derives its clock
 * from it, so the driver and the checks read the same time. Poses exist at steps alone, which is
 * why many checks allow half a step of error.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.XR;

namespace Engine.Tests.XR;

/// <summary>The autoplay driver lands each planned action at its time with the desktop gestures.</summary>
public sealed class AutoplayDriverTests : IDisposable
{
    /// <summary>
    /// Seconds per frame given to the host, and the factor that turns steps into the source's time.
    /// Both uses must agree, or the planned times and the recorded ones drift apart.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly XRRig _rig;
    private readonly AutoplayPoseDriver _driver = new();
    private readonly Source _source;

    /// <summary>A clock that reads the rig's step count: time 0 at the first step after <see cref="Start"/>.</summary>
    private sealed class Source(XRRig rig) : IAutoplaySource
    {
        public readonly List<AutoplayAction> List = new();
        /// <summary>
        /// A negative origin means the clock has not started, and TryGetTime then returns false.
        /// </summary>
        public long Origin = -1;
        public bool Running = true;
        public int Revision { get; set; }
        public IReadOnlyList<AutoplayAction> Actions => List;

        /// <summary>
        /// The time is computed even when the result is false, and RunTo relies on that since it
        /// ignores the result. With an origin of 5, a step count of 6 reads as 0 and 56 as 1.0 s.
        /// Dt is a float widened to double, so 75 steps give slightly less than 1.5, and
        /// comparisons need a small tolerance.
        /// </summary>
        public bool TryGetTime(out double time)
        {
            time = (rig.StepCount - 1 - Origin) * (double)Dt;
            return Running && Origin >= 0;
        }
    }

    /// <summary>
    /// The rig must exist before the source, which reads its step count. The frame at the end runs
    /// while the clock is still unset, so the driver has a source but no time to play from.
    /// </summary>
    public AutoplayDriverTests()
    {
        _host = new HeadlessHost(_ctx, Dt);
        _rig = XRRig.Install(_ctx);
        _source = new Source(_rig);
        _rig.Driver = _driver;
        _driver.Source = _source;
        _host.Frame();
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Appends to the list without clearing it and leaves Revision alone. Called with no actions,
    /// it just starts the clock.
    /// </summary>
    private void Start(params AutoplayAction[] actions)
    {
        _source.List.AddRange(actions);
        _source.Origin = _rig.StepCount;
    }

    /// <summary>Runs until <paramref name="seconds"/> on the source's clock; the pose after each step with its time.</summary>
    private List<(double Time, XRRigPose Pose)> RunTo(double seconds)
    {
        // At least one frame runs, and the last pose is the first at or past the requested time. A
        // second call carries on from the current time. The loop ends because the step count grows
        // while the origin stays put.
        var poses = new List<(double, XRRigPose)>();
        while (true)
        {
            _host.Frame();
            _source.TryGetTime(out double t);
            poses.Add((t, _rig.Pose));
            if (t >= seconds) return poses;
        }
    }

    /// <summary>The time at which <paramref name="hand"/> first reaches forward to <paramref name="z"/> (linear between steps).</summary>
    private static double CrossingTime(List<(double Time, XRRigPose Pose)> poses, XRHand hand, float z, double after = 0)
    {
        for (int i = 1; i < poses.Count; i++)
        {
            // The later end of a segment is compared with the limit, so a crossing that began just
            // before it still counts.
            if (poses[i].Time < after) continue;
            float z0 = poses[i - 1].Pose.GetHand(hand).Position.Z, z1 = poses[i].Pose.GetHand(hand).Position.Z;
            // The test is strict on one side, so z1 is greater than z0 and the division is
            // defined, and a fist that stops exactly at z is counted once. Going from 0.4 at 0.98
            // s to 0.6 at 1.00 s, a depth of 0.5 is crossed at 0.99 s. NaN stands for no crossing.
            if (z0 < z && z1 >= z) return poses[i - 1].Time + (z - z0) / (z1 - z0) * (poses[i].Time - poses[i - 1].Time);
        }
        return double.NaN;
    }

    /// <summary>
    /// Columns 0 and 1 expect the left fist, 3 and 4 the right. The times 1.31 and 2.017 fall
    /// between steps on purpose of the case: 1.31 / 0.02 = 65.5, so the crossing has to be
    /// interpolated.
    /// </summary>
    public static TheoryData<int, int, XRHand, double> PunchCases() => new()
    {
        { 0, 0, XRHand.Left, 1.0 },
        { 1, 2, XRHand.Left, 1.31 },
        { 3, 1, XRHand.Right, 1.0 },
        { 4, 2, XRHand.Right, 2.017 },
        { 2, 1, XRHand.Right, 1.5 },     // straight ahead: the fist not used last (the left starts as last)
    };

    /// <summary>
    /// The run goes on for half a second after the hit, so the deepest pose is among those
    /// recorded. That pose lies PunchReach beyond the lane end, which means the fist passes through
    /// the end at the planned time and does not stop there.
    /// </summary>
    [Theory]
    [MemberData(nameof(PunchCases))]
    public void A_punch_crosses_its_lane_end_at_its_time_with_the_fist_on_its_side(int column, int row, XRHand hand, double time)
    {
        var end = _rig.Lanes.GetEndPoint(column, row);
        Start(new AutoplayAction(time, AutoplayActionKind.Punch, end));
        var poses = RunTo(time + 0.5);
        double crossing = CrossingTime(poses, hand, end.Z);
        Assert.InRange(crossing - time, -Dt / 2 - 1e-6, Dt / 2 + 1e-6);
        var other = hand == XRHand.Left ? XRHand.Right : XRHand.Left;
        Assert.True(double.IsNaN(CrossingTime(poses, other, end.Z)), "the other fist stays back");
        var reach = poses.MaxBy(p => p.Pose.GetHand(hand).Position.Z).Pose.GetHand(hand).Position;
        Assert.Equal(end + new Vector3(0, 0, GesturePoser.PunchReach), reach);   // aimed at the target's lane
    }

    /// <summary>
    /// The same fist strikes again after 0.4 s. Starting the search 0.15 s before each planned time
    /// skips its earlier punch: for the one at 1.4 s the search begins at 1.25 s.
    /// </summary>
    [Fact]
    public void Fast_punches_in_the_middle_alternate_fists_and_each_lands_on_time()
    {
        var end = _rig.Lanes.GetEndPoint(2, 1);
        double[] times = [1.0, 1.2, 1.4, 1.6];   // as dense as the charts' punches
        Start(times.Select(t => new AutoplayAction(t, AutoplayActionKind.Punch, end)).ToArray());
        var poses = RunTo(2.2);
        var hands = new[] { XRHand.Right, XRHand.Left, XRHand.Right, XRHand.Left };
        for (int i = 0; i < times.Length; i++)
        {
            double crossing = CrossingTime(poses, hands[i], end.Z, times[i] - 0.15);
            Assert.InRange(crossing - times[i], -Dt / 2 - 1e-6, Dt / 2 + 1e-6);
        }
        Assert.Equal(4, _driver.PunchCount);
    }

    /// <summary>
    /// The target is placed PunchReach behind the lane end. The planned time 1.5 s is exactly 75
    /// steps, so a recorded pose falls on it and the position can be compared directly, with no
    /// interpolation.
    /// </summary>
    [Theory]
    [InlineData(ArrowDirection.Left, 3, 1)]
    [InlineData(ArrowDirection.Right, 1, 1)]
    [InlineData(ArrowDirection.Up, 2, 2)]
    [InlineData(ArrowDirection.Down, 0, 0)]
    public void An_arrow_punch_sweeps_through_its_target_at_its_time(ArrowDirection arrow, int column, int row)
    {
        var target = _rig.Lanes.GetEndPoint(column, row) + new Vector3(0, 0, GesturePoser.PunchReach);
        Start(new AutoplayAction(1.5, AutoplayActionKind.ArrowPunch, target, arrow));
        var poses = RunTo(2.2);
        // A target left of the middle band belongs to the left fist; one inside the band goes to
        // the right fist here, as the left counts as used last at the start.
        var hand = target.X < -AutoplayPoseDriver.MiddleBand ? XRHand.Left : XRHand.Right;
        var at = poses.Single(p => Math.Abs(p.Time - 1.5) < 1e-6).Pose.GetHand(hand).Position;
        Assert.True(Vector3.Distance(at, target) < 1e-4f, $"at the hit the fist is {Vector3.Distance(at, target)} from its target");
        // The pose one step earlier, at 1.48 s. The two poses give the direction of travel at the
        // moment of the hit.
        var before = poses.Single(p => Math.Abs(p.Time - 1.5 + Dt) < 1e-6).Pose.GetHand(hand).Position;
        // Across the lanes the fist moves along the arrow (it may swing forward as well, never back).
        var move = at - before;
        // Depth is removed before normalising, so a forward swing does not spoil the comparison. A
        // fist without sideways or vertical motion would give NaN, which fails the check below. A
        // dot product above 0.99 allows about 8 degrees off the arrow.
        var dir = Vector3.Normalize(move with { Z = 0f });
        var expected = arrow switch { ArrowDirection.Left => -Vector3.UnitX, ArrowDirection.Right => Vector3.UnitX, ArrowDirection.Up => Vector3.UnitY, _ => -Vector3.UnitY };
        Assert.True(Vector3.Dot(dir, expected) > 0.99f, "the fist moves along the arrow");
        Assert.True(move.Z >= 0f, "the fist does not pull back");
    }

    /// <summary>
    /// The pose is checked at 1.0 s and at 1.3 s, the two ends of the 0.3 s hold. At 0.5 s the head
    /// must still be at rest, and by 2.0 s the head and left hand must be back.
    /// </summary>
    [Theory]
    [InlineData(AutoplayActionKind.Duck, 0)]
    [InlineData(AutoplayActionKind.Sidestep, 0)]   // a target on the left: step right
    [InlineData(AutoplayActionKind.Sidestep, 4)]   // on the right: step left
    [InlineData(AutoplayActionKind.Sidestep, 2)]   // straight ahead: step right
    [InlineData(AutoplayActionKind.Guard, 2)]
    public void A_dodge_or_guard_is_complete_at_its_time_and_held_for_its_duration(AutoplayActionKind kind, int column)
    {
        var target = _rig.Lanes.GetEndPoint(column, 1);
        Start(new AutoplayAction(1.0, kind, target, Duration: 0.3f));
        var poses = RunTo(2.0);
        XRRigPose At(double t) => poses.MinBy(p => Math.Abs(p.Time - t)).Pose;
        float eye = _rig.EyeHeight;
        foreach (double t in new[] { 1.0, 1.3 })
        {
            var pose = At(t);
            switch (kind)
            {
                case AutoplayActionKind.Duck:
                    Assert.Equal(eye - GesturePoser.DuckDepth, pose.Head.Position.Y, 4);
                    break;
                case AutoplayActionKind.Sidestep:
                    Assert.Equal(column > 2 ? -GesturePoser.SidestepWidth : GesturePoser.SidestepWidth, pose.Head.Position.X, 4);
                    break;
                case AutoplayActionKind.Guard:
                    // The guard is an offset from the head's actual position, so the fists are
                    // compared with the head of the same pose and not with a fixed point.
                    Assert.Equal(pose.Head.Position + GesturePoser.LeftGuard, pose.LeftHand.Position);
                    Assert.Equal(pose.Head.Position + GesturePoser.RightGuard, pose.RightHand.Position);
                    break;
            }
        }
        Assert.Equal(XRRig.RestPose(eye).Head.Position, At(0.5).Head.Position);   // not before it is needed
        var rest = XRRig.RestPose(eye);
        Assert.Equal(rest.Head.Position, At(2.0).Head.Position);
        Assert.Equal(rest.LeftHand.Position, At(2.0).LeftHand.Position);
    }

    /// <summary>
    /// PunchCount is the evidence of a restart: it reads 1 after the replay and not 2, so the
    /// driver begins its count again along with the list.
    /// </summary>
    [Fact]
    public void A_new_revision_or_a_clock_going_back_plays_the_actions_again()
    {
        var end = _rig.Lanes.GetEndPoint(3, 1);
        Start(new AutoplayAction(0.5, AutoplayActionKind.Punch, end));
        RunTo(1.0);
        Assert.Equal(1, _driver.PunchCount);

        // Moving the origin to the current step takes the clock from about 1.0 s back to 0 while
        // Revision stays the same. The driver has to notice the jump from the time alone.
        _source.Origin = _rig.StepCount;    // a retry: the clock starts again from 0
        var poses = RunTo(1.0);
        Assert.Equal(1, _driver.PunchCount);
        Assert.InRange(CrossingTime(poses, XRHand.Right, end.Z) - 0.5, -Dt / 2 - 1e-6, Dt / 2 + 1e-6);

        _source.List.Add(new AutoplayAction(1.5, AutoplayActionKind.Punch, end));
        _source.Revision++;
        RunTo(2.0);
        Assert.Equal(1, _driver.PunchCount);   // the new list started over at 1.0 s: the past punch is skipped, the later one played
    }

    /// <summary>
    /// Thirty frames are 0.6 s, well inside the duck planned from 0.1 s for 5 s. A driver that
    /// ignored the stopped clock would have the head down at this point.
    /// </summary>
    [Fact]
    public void Without_a_running_clock_the_rig_rests()
    {
        Start(new AutoplayAction(0.1, AutoplayActionKind.Duck, Vector3.Zero, Duration: 5f));
        _source.Running = false;
        for (int i = 0; i < 30; i++) _host.Frame();
        Assert.Equal(XRRig.RestPose(_rig.EyeHeight).Head.Position, _rig.Pose.Head.Position);
        Assert.Equal(0, _driver.PunchCount);
    }

    [Fact]
    public void An_arrow_right_after_punches_of_both_fists_winds_up_quicker_and_still_sweeps_through_on_time()
    {
        // Both fists are out at 1.0 s and 1.18 s; the arrow at 1.36 s leaves no time for the desktop's slow wind-up.
        var left = _rig.Lanes.GetEndPoint(1, 1);
        var right = _rig.Lanes.GetEndPoint(3, 1);
        var target = _rig.Lanes.GetEndPoint(3, 1) + new Vector3(0, 0, GesturePoser.PunchReach);
        Start(new AutoplayAction(1.0, AutoplayActionKind.Punch, left),
            new AutoplayAction(1.18, AutoplayActionKind.Punch, right),
            new AutoplayAction(1.36, AutoplayActionKind.ArrowPunch, target, ArrowDirection.Left));
        var poses = RunTo(2.0);
        Assert.Equal(0, _driver.LatePunchCount);
        Assert.InRange(CrossingTime(poses, XRHand.Left, left.Z) - 1.0, -Dt / 2 - 1e-6, Dt / 2 + 1e-6);
        Assert.InRange(CrossingTime(poses, XRHand.Right, right.Z) - 1.18, -Dt / 2 - 1e-6, Dt / 2 + 1e-6);
        var at = poses.MinBy(p => Math.Abs(p.Time - 1.36)).Pose;
        // Either fist may take the arrow, since both have just punched, so the closer one is
        // measured. The limit of 0.06 m is much wider than the 1e-4 asked of an arrow with free
        // time before it.
        float nearest = MathF.Min(Vector3.Distance(at.LeftHand.Position, target), Vector3.Distance(at.RightHand.Position, target));
        Assert.True(nearest < 0.06f, $"at the arrow's time the nearest fist is {nearest} m from its target");
    }

    /// <summary>
    /// The first step, to the left, is held until 1.0 + 0.55 = 1.55 s. That leaves 0.26 s to cross
    /// from one side to the other, twice SidestepWidth, before 1.81 s. That time lies halfway
    /// between two steps, and At takes a neighbouring pose.
    /// </summary>
    [Fact]
    public void A_sidestep_to_the_other_side_starts_early_enough_to_cross_the_whole_width()
    {
        Start(new AutoplayAction(1.0, AutoplayActionKind.Sidestep, _rig.Lanes.GetEndPoint(4, 1), Duration: 0.55f),
            new AutoplayAction(1.81, AutoplayActionKind.Sidestep, _rig.Lanes.GetEndPoint(0, 1), Duration: 0.55f));
        var poses = RunTo(2.2);
        XRRigPose At(double t) => poses.MinBy(p => Math.Abs(p.Time - t)).Pose;
        Assert.Equal(-GesturePoser.SidestepWidth, At(1.0).Head.Position.X, 4);
        Assert.Equal(GesturePoser.SidestepWidth, At(1.81).Head.Position.X, 4);
    }

    [Theory]
    [InlineData(AutoplayMotion.PunchRush)]
    [InlineData(AutoplayMotion.Squat)]
    [InlineData(AutoplayMotion.Circle)]
    public void A_motion_repeats_while_set_and_the_rig_rests_once_it_is_cleared(AutoplayMotion motion)
    {
        // The clock runs with an empty list, so the movement seen comes from the motion alone.
        Start();
        _driver.Motion = motion;
        var poses = new List<XRRigPose>();
        for (int i = 0; i < 120; i++)
        {
            _host.Frame();
            poses.Add(_rig.Pose);
        }
        float eye = _rig.EyeHeight;
        switch (motion)
        {
            case AutoplayMotion.PunchRush:
                {
                    // The fists in turn, one punch every few steps, each reaching the middle lane.
                    Assert.Equal(120 / AutoplayPoseDriver.RushPunchSteps, _driver.PunchCount);   // one frame is one step here
                    var end = _rig.Lanes.GetEndPoint(2, 1);
                    Assert.Contains(poses, p => p.LeftHand.Position.Z >= end.Z);
                    Assert.Contains(poses, p => p.RightHand.Position.Z >= end.Z);
                    break;
                }
            case AutoplayMotion.Squat:
                Assert.Contains(poses, p => p.Head.Position.Y <= eye - GesturePoser.DuckDepth + 1e-4f);
                // Skipping 60 and 80 frames looks from 1.2 s and from 1.6 s on. Finding the head
                // up in the one and down in the other shows that the squat repeats.
                Assert.Contains(poses.Skip(60), p => p.Head.Position.Y >= eye - 1e-4f);   // and up again
                Assert.Contains(poses.Skip(80), p => p.Head.Position.Y <= eye - GesturePoser.DuckDepth + 1e-4f);
                break;
            case AutoplayMotion.Circle:
                Assert.True(_driver.Gesture.Circle);
                Assert.Contains(poses, p => p.RightHand.Position.Y > eye + GesturePoser.RightRest.Y + 0.1f);
                break;
        }
        _driver.Motion = AutoplayMotion.None;
        // Ninety frames give the rig 1.8 s to finish the movement under way and settle; the
        // comparison with the rest pose is exact.
        for (int i = 0; i < 90; i++) _host.Frame();
        var rest = XRRig.RestPose(eye);
        Assert.Equal(rest.Head.Position, _rig.Pose.Head.Position);
        Assert.Equal(rest.LeftHand.Position, _rig.Pose.LeftHand.Position);
        Assert.Equal(rest.RightHand.Position, _rig.Pose.RightHand.Position);
        Assert.False(_driver.Gesture.Circle);
    }

    /// <summary>
    /// Both punches use the same lane end and the same fist one second apart, so the draw is the
    /// one difference. The search for the second starts at 1.5 s to pass over the first.
    /// </summary>
    [Fact]
    public void A_drawn_punch_pulls_back_first_and_strikes_its_lane_end_at_its_time_faster_than_a_plain_one()
    {
        var end = _rig.Lanes.GetEndPoint(3, 1);
        Start(new AutoplayAction(1.0, AutoplayActionKind.Punch, end), new AutoplayAction(2.0, AutoplayActionKind.Punch, end, Drawn: true));
        var poses = RunTo(2.5);
        double plain = CrossingTime(poses, XRHand.Right, end.Z), drawn = CrossingTime(poses, XRHand.Right, end.Z, 1.5);
        Assert.InRange(plain - 1.0, -Dt / 2 - 1e-6, Dt / 2 + 1e-6);
        // The drawn punch may cross up to a whole step early, where the plain one has half a step.
        Assert.InRange(drawn - 2.0, -Dt - 1e-6, Dt / 2 + 1e-6);
        var rest = XRRig.RestPose(_rig.EyeHeight).RightHand.Position;
        Assert.Contains(poses, p => p.Time > 1.5 && p.Time < 2.0 && p.Pose.RightHand.Position.Z <= rest.Z - GesturePoser.DrawBackDistance + 1e-4f);

        // The detectors judge a punch by the fist's mean speed over the last steps: the drawn one travels further in them.
        float Travel(double at)
        {
            var before = poses.Where(p => p.Time <= at).ToList();
            // Takes the last pose at or before the crossing and the one 10 steps, or 0.2 s, before
            // it. The index is held at 0 for a short list.
            return before[^1].Pose.RightHand.Position.Z - before[Math.Max(0, before.Count - 1 - 10)].Pose.RightHand.Position.Z;
        }
        Assert.True(Travel(drawn) > Travel(plain) + 0.2f, $"drawn {Travel(drawn)} m, plain {Travel(plain)} m");
    }

    [Fact]
    public void While_nothing_plays_the_fallback_drives_the_rig_and_its_buttons()
    {
        var backend = new Engine.Input.FakeInputBackend();
        Engine.Input.InputSystem.Install(_ctx, backend);
        _driver.Fallback = new DesktopPoseDriver();
        Start(new AutoplayAction(0.5, AutoplayActionKind.Guard, _rig.Lanes.GetEndPoint(7), Duration: 0.2f));
        // The clock is stopped directly after Start, so the fallback has the rig from the first
        // frame, although the plan still holds a guard.
        _source.Running = false;
        // The run has ended: the mouse's left button is the pointer's trigger, and J punches.
        backend.SetMouseButton(Engine.Input.MouseButton.Left, true);
        backend.SetKey(Engine.Input.Key.J, true);
        _host.Frame();
        Assert.True(_rig.GetAction(_rig.DominantHand, XRButton.Trigger).IsPressed);
        // J is down for a single frame. The fist is still forward six frames later, so the
        // fallback finishes a punch once it is triggered.
        backend.SetKey(Engine.Input.Key.J, false);
        _host.Run(6);
        Assert.True(_rig.Pose.RightHand.Position.Z > 0.5f);
        // Once the source plays again, the autoplay has the rig and the fallback's buttons are not read.
        backend.SetMouseButton(Engine.Input.MouseButton.Left, false);
        // The trigger has time to come up before the takeover, so an old press cannot be mistaken
        // for a new one.
        _host.Run(10);
        // The clock follows the step count even while it reports false. Seventeen frames have
        // passed, so it stands at 0.32 s and the guard at 0.5 s is still ahead. The mouse is
        // pressed after this point, and the trigger must stay up.
        _source.Running = true;
        backend.SetMouseButton(Engine.Input.MouseButton.Left, true);
        _host.Run(2);
        Assert.False(_rig.GetAction(_rig.DominantHand, XRButton.Trigger).IsPressed);
    }
}
