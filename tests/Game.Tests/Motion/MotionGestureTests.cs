using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.XR;
using Game.Authoring.Player;

namespace Game.Tests.Player;

/// <summary>
/// Every desktop gesture of the engine's desktop pose driver, from the fake keyboard and gamepad through the rig
/// and the real trackers and guard of the player rig, with every detector armed.
/// </summary>
public sealed class MotionGestureTests : PlayerRigFixture
{
    public MotionGestureTests()
    {
        ArmAll();
        Run(0.5);
        Probe.Clear();
    }

    private void Tap(params Key[] keys)
    {
        foreach (var k in keys) Backend.SetKey(k, true);
        Host.Run(3);
        foreach (var k in keys) Backend.SetKey(k, false);
    }

    private void Hold(Key key, double seconds)
    {
        Backend.SetKey(key, true);
        Run(seconds);
        Backend.SetKey(key, false);
    }

    private void AssertNoPunch(string gesture) => Assert.True(Probe.Punches.Count == 0, $"{gesture} reported {Probe.Punches.Count} punch(es)");

    [Theory]
    [InlineData(Key.F, HandData.HandType.left)]
    [InlineData(Key.J, HandData.HandType.right)]
    public void Straight_punch_reports_once_for_its_fist_with_the_fist_position_and_a_forward_speed(Key key, HandData.HandType hand)
    {
        // From the plain rest in front of the chest, the punch at the stand-in grid close ahead goes straight forward.
        XR.RestBelowLanes = null;
        Run(0.5);
        Probe.Punches.Clear();
        Tap(key);
        Run(1.0);
        var punch = Assert.Single(Probe.Punches);
        Assert.Equal(hand, punch.Hand);
        Assert.Equal(PunchController.PUNCH_LEN, punch.Len);
        Assert.True(punch.Vel.Z > PunchController.PUNCH_LEN, $"forward speed {punch.Vel.Z}");
        Assert.True(punch.Vel.Z > MathF.Abs(punch.Vel.X) && punch.Vel.Z > MathF.Abs(punch.Vel.Y), $"direction {punch.Vel}");
        // Reported on its way out: in front of the rest pose, short of the lane end.
        Assert.InRange(punch.Pos.Z, 0.3f, 0.7f);
        Assert.Empty(Probe.Heads);

        // The fist came back (moved backwards), so the next punch reports again.
        Tap(key);
        Run(1.0);
        Assert.Equal(2, Probe.Punches.Count);
        Assert.All(Probe.Punches, p => Assert.Equal(hand, p.Hand));
    }

    [Theory]
    [InlineData(Key.Up, Key.F, HandData.HandType.left)]
    [InlineData(Key.Down, Key.J, HandData.HandType.right)]
    [InlineData(Key.Left, Key.J, HandData.HandType.right)]
    [InlineData(Key.Right, Key.F, HandData.HandType.left)]
    public void Arrow_punch_reports_one_punch_for_its_fist(Key arrow, Key fist, HandData.HandType hand)
    {
        Backend.SetKey(arrow, true);
        Tap(fist);
        Backend.SetKey(arrow, false);
        Run(1.5);
        var punch = Assert.Single(Probe.Punches);
        Assert.Equal(hand, punch.Hand);
        Assert.True(punch.Vel.LengthSquared() > PunchController.PUNCH_LEN * PunchController.PUNCH_LEN);
        Assert.True(punch.Vel.Z > 0f);
        // Reported as the fist turns forward out of its slow wind-up, before the sweep is at speed.
        Assert.InRange(punch.Vel.Length(), PunchController.PUNCH_LEN, GesturePoser.ArrowWindUpMaxStep);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.C)]
    public void Duck_reports_no_punch_and_the_rise_reports_one_head_rise(Key key)
    {
        Backend.SetKey(key, true);
        Run(1.0);
        Assert.Empty(Probe.Heads); // going down is not a rise
        Backend.SetKey(key, false);
        Run(1.0);
        var rise = Assert.Single(Probe.Heads);
        Assert.Equal(HeadController.HEAD_LEN, rise.Len);
        // 0.4 m over 8 steps, seen through the 10-step mean: up to 4 cm a step, straight up.
        Assert.InRange(rise.Vel.Y, HeadController.HEAD_LEN, 0.0401f);
        Assert.Equal(0f, rise.Vel.X, 6);
        Assert.Equal(0f, rise.Vel.Z, 6);
        AssertNoPunch("duck");
        Assert.False(Guard.IsGuarding);
    }

    [Theory]
    [InlineData(Key.A)]
    [InlineData(Key.D)]
    public void Sidestep_reports_no_punch_and_no_rise(Key key)
    {
        Hold(key, 1.0);
        Run(1.0);
        AssertNoPunch("sidestep");
        Assert.Empty(Probe.Heads);
        Assert.False(Guard.IsGuarding);
    }

    [Fact]
    public void The_guard_shield_faces_the_eyes_and_leaves_most_of_the_view_clear()
    {
        ArmAll();
        Backend.SetKey(Key.G, true);
        Run(0.6);
        Assert.True(Guard.IsGuarding);
        var camera = Rig.MainCamera!;
        var eye = camera.Transform.Position;
        foreach (var part in new[] { "Shield", "Rim" })
        {
            var shown = Rig.GetComponentsInChildren<MeshRenderer>().Single(r => r.GameObject.Name == part);
            Assert.True(shown.GameObject.ActiveInHierarchy, part);
            var t = shown.Transform;
            var toPart = Vector3.Normalize(t.Position - eye);
            // Both lie around their y axis: it points along the line of sight, so they are seen face on.
            var axis = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, t.Rotation));
            Assert.True(MathF.Abs(Vector3.Dot(axis, toPart)) > 0.95f, $"{part} is seen edge on (axis {axis}, sight {toPart})");
            // Their angular radius against the view's half height: a ring about the middle lanes, not the whole view.
            float radius = PunchEffects.GuardShieldRadius * t.LossyScale.X;
            float seen = MathF.Atan(radius / Vector3.Distance(t.Position, eye)) / (camera.FieldOfView * MathF.PI / 360f);
            Assert.InRange(seen, 0.2f, 0.6f);
        }
        Backend.SetKey(Key.G, false);
    }

    [Fact]
    public void Guard_on_and_off_sets_the_guard_state_and_reports_no_punch()
    {
        Backend.SetKey(Key.G, true);
        Run(0.05);
        Assert.False(Guard.IsGuarding); // the hands are still on their way
        Run(0.5);
        Assert.True(Guard.IsGuarding);
        Run(1.0);
        Assert.True(Guard.IsGuarding);
        Backend.SetKey(Key.G, false);
        Run(0.5);
        Assert.False(Guard.IsGuarding);
        Assert.True(Guard.IsObserving);
        AssertNoPunch("guard");

        // Shift guards too.
        Backend.SetKey(Key.LeftShift, true);
        Run(0.5);
        Assert.True(Guard.IsGuarding);
        Backend.SetKey(Key.LeftShift, false);
        Run(0.5);
        Assert.False(Guard.IsGuarding);
        AssertNoPunch("guard");
    }

    [Fact]
    public void Clockwise_circles_report_on_both_hands_about_once_a_turn()
    {
        Hold(Key.R, 3.0);
        Run(0.5);
        AssertNoPunch("circles");
        // Four quadrant steps (one turn) per report, over 3 s less the blend-in.
        foreach (var hand in new[] { HandData.HandType.left, HandData.HandType.right })
        {
            var reports = Probe.Rollings.Where(r => r.Hand == hand).ToList();
            Assert.InRange(reports.Count, TurnsIn(3.0) - 2, TurnsIn(3.0));
            Assert.All(reports, r => Assert.Equal(RollingController.PUNCH_LEN, r.Len));
            Assert.All(reports, r => Assert.InRange(r.Vel.Length(), RollingController.PUNCH_LEN, 0.04f));
        }
    }

    [Fact]
    public void Counter_clockwise_circles_from_the_stick_report_on_reversed_trackers()
    {
        Circle(HandData.HandType.left).isReverse = true;
        Circle(HandData.HandType.right).isReverse = true;
        Backend.GamepadConnected = true;
        float angle = 0f;
        for (int i = 0; i < 270; i++)
        {
            angle += 0.1f; // counter-clockwise
            Backend.SetAxis(GamepadAxis.RightX, MathF.Cos(angle));
            Backend.SetAxis(GamepadAxis.RightY, MathF.Sin(angle));
            Host.Frame();
        }
        Assert.True(Driver.Gesture.CircleReverse);
        Backend.SetAxis(GamepadAxis.RightX, 0f);
        Backend.SetAxis(GamepadAxis.RightY, 0f);
        Run(0.5);
        AssertNoPunch("circles");
        foreach (var hand in new[] { HandData.HandType.left, HandData.HandType.right })
            Assert.InRange(Probe.Rollings.Count(r => r.Hand == hand), TurnsIn(3.0) - 2, TurnsIn(3.0));
    }

    private static int TurnsIn(double seconds) => (int)(seconds * GesturePoser.CircleTurnsPerSecond);

    [Fact]
    public void Circles_the_other_way_count_a_step_only_every_three_quadrants()
    {
        Circle(HandData.HandType.left).isReverse = true;
        Circle(HandData.HandType.right).isReverse = true;
        Hold(Key.R, 3.0);
        foreach (var hand in new[] { HandData.HandType.left, HandData.HandType.right })
            Assert.InRange(Probe.Rollings.Count(r => r.Hand == hand), 0, 2);
    }

    [Fact]
    public void Disarmed_detectors_report_nothing_but_aggregates_keep_coming_once_a_second()
    {
        Send(new PunchEndCommand());
        Send(new HeadEndCommand());
        Send(new RollingEndCommand());
        Host.Frame();
        Probe.Clear();
        Tap(Key.F);
        Hold(Key.Space, 0.5);
        Hold(Key.R, 2.0);
        Run(0.5);
        Assert.Empty(Probe.Punches);
        Assert.Empty(Probe.Heads);
        Assert.Empty(Probe.Rollings);
        // 3.5 s: three samples each from the head and both fists.
        Assert.Equal(3, Probe.Aggregates.Count(a => a.Who == "head"));
        Assert.Equal(3, Probe.Aggregates.Count(a => a.Who == "left"));
        Assert.Equal(3, Probe.Aggregates.Count(a => a.Who == "right"));
    }
}
