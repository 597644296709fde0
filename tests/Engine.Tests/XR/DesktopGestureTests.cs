/*
 * Drives the desktop pose driver through a fake input backend and checks the head and fist poses
 * that come out, one physics step at a time. A test sets keys, mouse or gamepad state on Backend,
 * lets Run or Host.Frame advance the engine, and then reads the recorded poses, the rig or the aim
 * view. Input has to be set before the frame that should see it, and it stays set until the test
 * clears it. Poses are compared by their index in the recording, so the number of steps run before
 * and after a press is part of what is checked. Tests that lengthen Host.Clock.FrameStep put
 * several physics steps into one frame, to check input timing at low frame rates.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;
using Engine.XR;

namespace Engine.Tests.XR;

public sealed class DesktopGestureTests : RigFixture
{
    /// <summary>
    /// The value picks both the assertions and how the control is worked: punches and arrows are
    /// tapped for two steps, the others are held for 120.
    /// </summary>
    public enum Expect { Punch, Sidestep, Duck, Guard, Circle, ArrowUp, ArrowLeft }

    /// <summary>Presses a control: "key:F", "mouse:Left", "pad:LeftBumper", "axis:LeftY=-1", several joined by '+'.</summary>
    private void Press(string controls, bool down)
    {
        // "axis:LeftTrigger=1+axis:RightTrigger=1" becomes two controls, worked in the same call
        // so that the next frame sees both together.
        foreach (var control in controls.Split('+'))
        {
            var (kind, name) = (control[..control.IndexOf(':')], control[(control.IndexOf(':') + 1)..]);
            switch (kind)
            {
                case "key": Backend.SetKey(Enum.Parse<Key>(name), down); break;
                case "mouse": Backend.SetMouseButton(Enum.Parse<MouseButton>(name), down); break;
                case "pad": Backend.GamepadConnected = true; Backend.SetGamepadButton(Enum.Parse<GamepadButton>(name), down); break;
                case "axis":
                    // The pad stays connected after the release, so the axis reads as 0 from a
                    // present pad, not as an absent one.
                    Backend.GamepadConnected = true;
                    var parts = name.Split('=');
                    // The number after '=' applies only while pressed; a release puts the axis
                    // back to 0. The invariant culture keeps the parse the same on a machine with
                    // another decimal sign.
                    Backend.SetAxis(Enum.Parse<GamepadAxis>(parts[0]), down ? float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 0f);
                    break;
            }
        }
    }

    private static List<Vector3> Track(List<XRRigPose> poses, Func<XRRigPose, XRPose> pick) => poses.Select(p => pick(p).Position).ToList();

    /// <summary>
    /// The hand names the fist whose track is examined. For a sidestep it also gives the direction,
    /// left being -X; a duck or guard moves both fists, so either hand may stand in its row.
    /// </summary>
    [Theory]
    [InlineData("key:F", XRHand.Left, Expect.Punch)]
    [InlineData("key:J", XRHand.Right, Expect.Punch)]
    [InlineData("mouse:Left", XRHand.Left, Expect.Punch)]
    [InlineData("mouse:Right", XRHand.Right, Expect.Punch)]
    [InlineData("pad:LeftBumper", XRHand.Left, Expect.Punch)]
    [InlineData("pad:RightBumper", XRHand.Right, Expect.Punch)]
    [InlineData("key:A", XRHand.Left, Expect.Sidestep)]
    [InlineData("key:D", XRHand.Right, Expect.Sidestep)]
    [InlineData("axis:LeftX=1", XRHand.Right, Expect.Sidestep)]
    [InlineData("key:Space", XRHand.Left, Expect.Duck)]
    [InlineData("key:C", XRHand.Right, Expect.Duck)]
    [InlineData("axis:LeftY=-1", XRHand.Left, Expect.Duck)]
    [InlineData("key:G", XRHand.Left, Expect.Guard)]
    [InlineData("key:LeftShift", XRHand.Right, Expect.Guard)]
    [InlineData("axis:LeftTrigger=1+axis:RightTrigger=1", XRHand.Left, Expect.Guard)]
    [InlineData("key:R", XRHand.Left, Expect.Circle)]
    [InlineData("key:R", XRHand.Right, Expect.Circle)]
    [InlineData("key:Up+key:F", XRHand.Left, Expect.ArrowUp)]
    [InlineData("key:Left+key:J", XRHand.Right, Expect.ArrowLeft)]
    [InlineData("pad:DPadUp+pad:RightBumper", XRHand.Right, Expect.ArrowUp)]
    public void Gesture_table(string controls, XRHand hand, Expect expect)
    {
        // Twelve steps at rest come first, so poses[12] is the first pose with the control down
        // and poses[12 + n] the one after n + 1 steps of it. The later indices rest on this 12.
        var before = Run(12);
        bool tap = expect is Expect.Punch or Expect.ArrowUp or Expect.ArrowLeft;
        Press(controls, true);
        // A tap lasts two steps and the 60 steps after it show the gesture running on by itself. A
        // held gesture stays down through both runs, poses 12 to 131, and is let go only before
        // the last 30.
        var held = Run(tap ? 2 : 60);
        if (tap) Press(controls, false);
        var after = Run(60);
        if (!tap) Press(controls, false);
        var released = Run(30);
        var poses = before.Concat(held).Concat(after).Concat(released).ToList();
        var handTrack = Track(poses, p => p.GetHand(hand));
        var headTrack = Track(poses, p => p.Head);
        // steps[i] is the move from pose i to pose i + 1, and smoothed[i] the mean move per step
        // from pose i to pose i + 10. The two lists are shorter than the track and their indices
        // are offset from it.
        var steps = Steps(handTrack);
        var smoothed = Smoothed(handTrack);

        switch (expect)
        {
            case Expect.Punch:
                Assert.True(smoothed.Max(v => v.Z) > 0.015f, $"peak forward {smoothed.Max(v => v.Z)}");
                Assert.Equal(handTrack[0], handTrack[^1]); // back at rest
                var other = Track(poses, p => p.GetHand(hand == XRHand.Left ? XRHand.Right : XRHand.Left));
                // The other fist must stay exactly where it was: this compares without a
                // tolerance.
                Assert.All(other, p => Assert.Equal(other[0], p));
                break;
            case Expect.Sidestep:
            case Expect.Duck:
            case Expect.Guard:
                // Forward is +Z, and a forward move could be taken for a punch. The check covers
                // the whole track, so the way into the gesture and the way back are both held to
                // it, here and for the other hand below.
                Assert.All(steps, d => Assert.True(d.Z <= 1e-6f, $"forward step {d.Z}"));
                Assert.All(Steps(Track(poses, p => p.GetHand(hand == XRHand.Left ? XRHand.Right : XRHand.Left))), d => Assert.True(d.Z <= 1e-6f));
                Assert.Equal(handTrack[0], handTrack[^1], new Vec3Comparer());
                if (expect == Expect.Sidestep)
                {
                    // Pose 19 is the eighth with the control down and must be at the full 0.4 m;
                    // pose 18 must not be there yet. The pair pins the duration from both sides.
                    float target = hand == XRHand.Left ? -0.4f : 0.4f;
                    Assert.Equal(target, headTrack[12 + 7].X, 4); // 8 steps to the side
                    Assert.NotEqual(target, headTrack[12 + 6].X, 4);
                }
                if (expect == Expect.Duck)
                {
                    Assert.Equal(headTrack[0].Y - GesturePoser.DuckDepth, headTrack[12 + 7].Y, 4);
                    // Pose 71 is the sixtieth with the control down: the duck holds its depth for
                    // as long as the key is held, and the fists sink by as much as the head.
                    Assert.Equal(headTrack[0].Y - GesturePoser.DuckDepth, headTrack[12 + 59].Y, 4);
                    Assert.Equal(handTrack[0].Y - GesturePoser.DuckDepth, handTrack[12 + 59].Y, 4);
                }
                if (expect == Expect.Guard)
                {
                    var head = headTrack[12 + 30];
                    // The guard crosses the arms: the left fist sits at +0.08 and the right one at
                    // -0.08 from the head, the opposite of their resting sides.
                    Assert.Equal(head + new Vector3(0.08f, -0.05f, 0.30f), Track(poses, p => p.LeftHand)[12 + 30], new Vec3Comparer());
                    Assert.Equal(head + new Vector3(-0.08f, -0.05f, 0.30f), Track(poses, p => p.RightHand)[12 + 30], new Vec3Comparer());
                }
                break;
            case Expect.Circle:
                {
                    Assert.All(steps, d => Assert.Equal(0f, d.Z, 6));
                    // Samples 20 to 59 span poses 20 to 69, inside the time the key is held and
                    // clear of the start and the release. The fist must be seen moving towards all
                    // four diagonals, which a swing to and fro along one line would not give.
                    var steady = smoothed.Skip(20).Take(40).ToList();
                    const float t = 0.01f;
                    Assert.Contains(steady, v => v.X < -t && v.Y > t);  // left-up
                    Assert.Contains(steady, v => v.X > t && v.Y > t);   // right-up
                    Assert.Contains(steady, v => v.X > t && v.Y < -t);  // right-down
                    Assert.Contains(steady, v => v.X < -t && v.Y < -t); // left-down
                    // Once blended in, each step moves the fist along the circle at its turn rate.
                    float perStep = 2f * MathF.PI * GesturePoser.CircleRadius * GesturePoser.CircleTurnsPerSecond * 0.02f;
                    // The expected length is circumference times turns per second times the 0.02 s
                    // of a step. steps[30] is the twentieth step with the key down, and the range
                    // leaves room for its deviation from the ideal arc.
                    Assert.InRange(steps.Skip(30).First().Length(), perStep * 0.93f, perStep * 1.06f);
                    break;
                }
            case Expect.ArrowUp:
            case Expect.ArrowLeft:
                {
                    const float m = 0.00125f;
                    // The wind-up is slow: no step moves the fist more than its longest wind-up move before the sweep.
                    int sweepStart = steps.FindIndex(d => d.Length() > 0.05f);
                    // steps[11] is the first step with the keys down, so the sweep may start at
                    // the eighteenth at the earliest. Were no step longer than 0.05 m, FindIndex
                    // would give -1 and fail here, before the index is used below.
                    Assert.True(sweepStart > 12 + 15, $"sweep at {sweepStart}");
                    Assert.All(steps.Take(sweepStart), d => Assert.True(d.Length() <= GesturePoser.ArrowWindUpMaxStep + 1e-4f, $"wind-up step {d.Length()}"));
                    // During the sweep the sampled velocity points clearly along the arrow.
                    var sweep = smoothed.Skip(sweepStart - 10 + 3).Take(3).ToList();
                    // The three samples start 7, 6 and 5 steps before the sweep and average ten
                    // steps, so they hold 3, 4 and 5 steps of it. Up must beat the sideways part
                    // by the margin m; left only has to pass m.
                    if (expect == Expect.ArrowUp) Assert.Contains(sweep, v => v.Y > 0f && MathF.Abs(v.X) + m < MathF.Abs(v.Y));
                    else Assert.Contains(sweep, v => v.X < -m);
                    Assert.Equal(handTrack[0], handTrack[^1], new Vec3Comparer());
                    break;
                }
        }
    }

    /// <summary>
    /// Equality within 0.1 mm, for poses that reach their value through float arithmetic. Such an
    /// equality cannot be matched by a hash of the components, so the hash is constant: two vectors
    /// that count as equal must not differ in it.
    /// </summary>
    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// The expected height is the lower of player height - 0.35 and lane centre - 0.45, of which
    /// 0.25 is the clearance set in the test. For 1.8 and 2.2 that is 1.45 against 1.75, so the
    /// player's height decides; for 1.6 and 1.25 it is 1.25 against 0.80, so the lanes do.
    /// </summary>
    [Theory]
    // Lanes well above the fists: the rest follows the player's height.
    [InlineData(1.8f, 2.2f, 1.45f)]
    [InlineData(1.6f, 2.2f, 1.25f)]
    // Lanes in front of the chest: the fists rest under the lowest lane, out of the way of notes flying past.
    [InlineData(1.6f, 1.25f, 0.80f)]
    [InlineData(1.8f, 1.25f, 0.80f)]
    [InlineData(1.6f, 1.0f, 0.55f)]
    public void Rest_pose_follows_the_player_height_and_stays_under_the_lanes(float playerHeight, float laneCentre, float handY)
    {
        Rig.PlayerHeight = playerHeight;
        Rig.RestBelowLanes = 0.25f;
        Rig.Lanes = LaneGrid.Default with { Center = new Vector3(0f, laneCentre, 0.6f) };
        var pose = Run(1)[0];
        Assert.Equal(new Vector3(0f, playerHeight - 0.1f, 0f), pose.Head.Position, new Vec3Comparer());
        Assert.Equal(new Vector3(-0.2f, handY, 0.30f), pose.LeftHand.Position, new Vec3Comparer());
        Assert.Equal(new Vector3(0.2f, handY, 0.30f), pose.RightHand.Position, new Vec3Comparer());
        Assert.Equal(pose.Head.Position, Rig.Head.Position, new Vec3Comparer());
        // Without a clearance the plain rest holds.
        Rig.RestBelowLanes = null;
        // The lanes are still where the row put them, so only the missing clearance can bring the
        // fists back to 0.35 under the player's height.
        Assert.Equal(playerHeight - 0.35f, Run(1)[0].LeftHand.Position.Y, 4);
    }

    /// <summary>A canvas with one button square to the mouse's ray through the rig's camera, 2 m ahead.</summary>
    private Button CanvasUnderMouse()
    {
        var camGo = new GameObject("cam") { Tag = "MainCamera" };
        Rig.Camera = camGo.AddComponent<Engine.Rendering.Camera>();
        camGo.Transform.SetParent(Rig.Head, false);
        Backend.MousePosition = new Vector2(640f, 200f);
        // The ray has to follow the new mouse position before it is read, since the canvas is
        // placed along it.
        Run(1);
        var ray = Rig.GetRay(Rig.DominantHand).Ray;
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 400);
        canvasGo.Transform.Position = ray.GetPoint(2f);
        canvasGo.Transform.Rotation = Rotation.LookRotation(ray.Direction);
        // At a millimetre per unit the canvas is 0.4 m square and the button 0.2 by 0.1 m, so the
        // ray through the centre meets the button.
        canvasGo.Transform.LocalScale = new Vector3(0.001f);
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var buttonGo = new GameObject("Button");
        buttonGo.Transform.SetParent(canvasGo.Transform, false);
        buttonGo.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 100);
        buttonGo.AddComponent<Image>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        // Without the rig's rays as pointer sources the input module would have nothing to click
        // the button with.
        Rig.AddPointerSources(es.AddComponent<XRRayInputModule>());
        return buttonGo.AddComponent<Button>();
    }

    /// <summary>
    /// Holds the button, or the key if one is given, for one frame and returns the furthest forward
    /// either fist gets in the next 8 steps. About 0.30 is the resting depth and means no punch; a
    /// punch goes beyond 0.5.
    /// </summary>
    private float ReachAfterClick(MouseButton button = MouseButton.Left, Key? key = null)
    {
        if (key is { } k) Backend.SetKey(k, true);
        else Backend.SetMouseButton(button, true);
        Host.Frame();
        if (key is { } k2) Backend.SetKey(k2, false);
        else Backend.SetMouseButton(button, false);
        return Run(8).Max(p => MathF.Max(p.LeftHand.Position.Z, p.RightHand.Position.Z));
    }

    [Fact]
    public void In_a_frame_of_several_steps_each_step_aims_where_the_mouse_was_at_its_time()
    {
        var aims = new List<(int, int)>();
        using var probe = Ctx.Loop.Register(LoopPhase.FixedLate, () => aims.Add(Rig.AimedLane));
        Backend.MousePosition = new Vector2(0f, 360f);
        Run(2);
        // Drops the lanes aimed at while the mouse settled on the left, so that only the long
        // frame is compared.
        aims.Clear();
        // One long frame of three steps: the mouse swept from the left column to the right one meanwhile.
        Backend.MousePosition = new Vector2(1279f, 360f);
        Host.Clock.FrameStep = 0.06;
        Host.Frame();
        // A third, two thirds and all of the way from 0 to 1279 are about 426, 853 and 1279; with
        // 256 pixels to a column these fall in columns 1, 3 and 4. Taking the latest position for
        // every step would give 4 three times.
        Assert.Equal(new[] { (1, 1), (3, 1), (4, 1) }, aims);
    }

    [Fact]
    public void A_punch_read_with_a_mouse_move_strikes_the_lane_the_mouse_came_to()
    {
        Backend.MousePosition = new Vector2(0f, 360f);
        Run(2);
        // One long frame: the player moved to the right column and struck there.
        Backend.MousePosition = new Vector2(1279f, 360f);
        Backend.SetKey(Key.F, true);
        Host.Clock.FrameStep = 0.06;
        Host.Frame();
        Backend.SetKey(Key.F, false);
        // Back to one step a frame, or Run would record only every third pose.
        Host.Clock.FrameStep = 0.02;
        // The left fist rests at a negative X, so the greatest X is the far end of a punch to the
        // right column. A punch aimed at the old mouse position would never get there.
        float reach = Run(8).Max(p => p.LeftHand.Position.X);
        Assert.Equal(Rig.Lanes.GetEndPoint(4, 1).X, reach, 3);
    }


    /// <summary>
    /// Taps F for 40 ms, or (<paramref name="arrow"/>) holds Left and F and lets go of F 0.8 s later, once every
    /// 1.2 s, each time at another moment of its frame, with frames of <paramref name="frame"/> seconds, the keyboard
    /// read once a frame; gives, for each tap or release, how long after it the fist passed the lane end forward.
    /// </summary>
    private List<double> PunchArrivals(double frame, int taps, bool arrow = false)
    {
        // An interval of 1.2137 s is no whole number of frames at the tested rates, so the presses
        // drift through the frame. In arrow mode these are the times F is let go.
        var presses = Enumerable.Range(0, taps).Select(i => 1.0 + i * 1.2137).ToArray();
        // NaN marks a tap whose punch has not arrived; the caller checks for it before averaging.
        var arrivals = Enumerable.Repeat(double.NaN, taps).ToList();
        int steps = 0;
        // Starting above any lane keeps the first step from counting as a crossing.
        float lastZ = float.MaxValue;
        float laneZ = Rig.Lanes.GetEndPoint(Rig.Lanes.Middle.Column, Rig.Lanes.Middle.Row).Z;
        using var probe = Ctx.Loop.Register(LoopPhase.FixedLate, () =>
        {
            double t = ++steps * 0.02;
            float z = Rig.Pose.LeftHand.Position.Z;
            // The step at which the fist first passes the lane end, going forward: the punch of the last tap before it.
            int tap = Array.FindLastIndex(presses, p => p <= t + 0.3);
            // The 0.3 s of slack lets a punch that comes before its key be booked to that key as a
            // negative delay, not to the tap before it. Only the first crossing for a tap is kept.
            if (lastZ < laneZ && z >= laneZ && tap >= 0 && double.IsNaN(arrivals[tap])) arrivals[tap] = t - presses[tap];
            lastZ = z;
        });
        Host.Clock.FrameStep = frame;
        // The 0.6 s after the last press leave its punch time to arrive.
        for (double now = 0; now < presses[^1] + 0.6; now += frame)
        {
            // The keys are set as they stand at the end of the frame's span, the moment the frame
            // reads them.
            double poll = now + frame;
            if (arrow)
            {
                // Wound up and held; let go at the release.
                Backend.SetKey(Key.Left, presses.Any(p => p - 0.8 <= poll && poll < p - 0.5));
                // F and Left go down together 0.8 s before the release; Left is let go 0.3 s later
                // while F holds the arrow wound up.
                Backend.SetKey(Key.F, presses.Any(p => p - 0.8 <= poll && poll < p));
            }
            else
            {
                // Down at the first reading after a tap and while it lasts.
                Backend.SetKey(Key.F, presses.Any(p => (now < p && p <= poll) || (p <= poll && poll < p + 0.04)));
            }
            Host.Frame();
        }
        return arrivals;
    }

    [Theory]
    [InlineData(1.0 / 90, false)]
    [InlineData(1.0 / 38, false)]
    [InlineData(1.0 / 20, false)]
    [InlineData(1.0 / 8, false)]
    [InlineData(1.0 / 90, true)]
    [InlineData(1.0 / 38, true)]
    [InlineData(1.0 / 20, true)]
    [InlineData(1.0 / 8, true)]
    public void A_punch_reaches_its_lane_as_long_after_the_key_whatever_the_frame_rate(double frame, bool arrow)
    {
        // One physics step a frame: each step sees the keys as they are at its time.
        double reference = PunchArrivals(0.02, 20, arrow).Average();
        var arrivals = PunchArrivals(frame, 40, arrow);
        Assert.All(arrivals, a => Assert.False(double.IsNaN(a)));
        // The key moves anywhere between two readings: a punch must not come a long frame early, nor late, on average.
        Assert.InRange(arrivals.Average(), reference - 0.01, reference + 0.01);
    }

    [Fact]
    public void The_view_rings_the_lanes_in_play_and_draws_the_pointer_to_the_canvas_in_menus()
    {
        var button = CanvasUnderMouse();
        var view = DesktopAimView.Create(Rig);
        // A rig whose camera no game has set draws nothing.
        var camera = Rig.Camera;
        // The camera is put back afterwards, because the pointer checks below need the aim to go
        // through it.
        Rig.Camera = null;
        Run(2);
        Assert.False(view.PointerShown || view.TargetsShown);
        Rig.Camera = camera;
        Run(2);
        // A ray is shown: the pointer meets the button, no lane rings.
        Assert.True(view.PointerShown);
        Assert.False(view.TargetsShown);
        Assert.NotNull(view.PointerHit);
        Assert.True(view.PointerOverControl);
        var dot = view.Transform.Find("PointerDot")!;
        Assert.True(Vector3.Distance(dot.Position, view.PointerHit!.Value) < 0.02f);
        button.Interactable = false;
        Run(1);
        Assert.False(view.PointerOverControl);

        // Play hides the rays: the rings show, the aimed one at the lane under the mouse.
        Rig.LeftRay.Visible = Rig.RightRay.Visible = false;
        Backend.MousePosition = new Vector2(1279f, 719f);
        Run(2);
        Assert.False(view.PointerShown);
        Assert.True(view.TargetsShown);
        var (column, row) = DesktopPoseDriver.AimFromMouse(Rig, Input);
        // Only the column is really compared: the row comes from the aim itself, as the camera's
        // view decides which row this pixel meets.
        Assert.Equal((4, row), (column, row));
        Assert.Equal((column, row), Rig.AimedLane);
        var aimed = view.Transform.Find("AimedLane")!;
        // Lane end points are in the rig's space, so they go through the origin before being
        // compared with a world position.
        Assert.Equal(Rig.Origin.TransformPoint(Rig.Lanes.GetEndPoint(column, row)), aimed.Position, new Vec3Comparer());
        // Every other lane has its faint ring at its end point.
        var rings = Enumerable.Range(0, 15).Select(i => view.Transform.Find("LaneTarget" + i)!).ToList();
        // Of the 15 lanes, 5 columns by 3 rows, the aimed one has its faint ring switched off, as
        // the AimedLane object marks it.
        Assert.Equal(14, rings.Count(r => r.GetComponent<Engine.Rendering.MeshRenderer>()!.Enabled));
        Assert.Equal(Rig.Origin.TransformPoint(Rig.Lanes.GetEndPoint(0)), rings[0].Position, new Vec3Comparer());
    }

    [Fact]
    public void A_click_that_lands_on_a_canvas_clicks_it_and_throws_no_punch()
    {
        var button = CanvasUnderMouse();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Assert.Equal(0.30f, ReachAfterClick(), 4);
        Assert.Equal(1, clicks);
        // The punch keys still punch while the pointer is on the canvas.
        Assert.True(ReachAfterClick(key: Key.F) > 0.5f);
        // The fist needs time to come home; otherwise the next reach could be that of the punch
        // before it.
        Run(20);
        // Off the canvas the click punches.
        Backend.MousePosition = new Vector2(100f, 650f);
        Assert.True(ReachAfterClick() > 0.5f);
        Run(20);
        // With the ray hidden (play), a click on the canvas punches too.
        Backend.MousePosition = new Vector2(640f, 200f);
        Rig.GetRay(Rig.DominantHand).Visible = false;
        Assert.True(ReachAfterClick() > 0.5f);
        // The count is still 1: neither the click beside the canvas nor the one with the ray
        // hidden reached the button.
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(1279f, 719f, 4, 2)]
    [InlineData(640f, 360f, 2, 1)]
    public void Punch_reaches_the_lane_under_the_mouse(float mx, float my, int col, int row)
    {
        Backend.MousePosition = new Vector2(mx, my);
        Backend.SetKey(Key.J, true);
        var poses = Run(7);
        var tip = poses[^1].RightHand.Position;
        // The seventh step finds the fist at full stretch, 0.1 m beyond the lane end. Pixel row 0
        // is the top of the view and lane row 0 the top lane, so both count downwards.
        Assert.Equal(Rig.Lanes.GetEndPoint(col, row) + new Vector3(0f, 0f, 0.1f), tip, new Vec3Comparer());
    }

    [Fact]
    public void Punch_aims_through_the_camera_and_with_the_right_stick()
    {
        var camGo = new GameObject("cam") { Tag = "MainCamera" };
        camGo.AddComponent<Engine.Rendering.Camera>();
        camGo.Transform.SetParent(Rig.Head, false);
        Run(1);
        // The pixel where the top-left lane end appears.
        var cam = camGo.GetComponent<Engine.Rendering.Camera>()!;
        var end = Rig.Lanes.GetEndPoint(0, 0);
        var pixel = cam.WorldToScreenPoint(end, Backend.ViewSize);
        Backend.MousePosition = new Vector2(pixel.X, pixel.Y);
        Backend.SetKey(Key.F, true);
        var tip = Run(7)[^1].LeftHand.Position;
        Assert.Equal(end + new Vector3(0f, 0f, 0.1f), tip, new Vec3Comparer());
        Backend.SetKey(Key.F, false);
        // Lets the left fist return before the right one is tried.
        Run(20);

        Backend.GamepadConnected = true;
        Backend.SetAxis(GamepadAxis.RightX, 1f);
        Backend.SetAxis(GamepadAxis.RightY, -1f);
        Backend.SetGamepadButton(GamepadButton.RightBumper, true);
        // The mouse still points at the top-left lane, so reaching lane (4, 2) shows that the
        // pushed stick takes precedence. X = 1 is right and Y = -1 is down.
        tip = Run(7)[^1].RightHand.Position;
        Assert.Equal(Rig.Lanes.GetEndPoint(4, 2) + new Vector3(0f, 0f, 0.1f), tip, new Vec3Comparer());
    }

    [Fact]
    public void One_press_is_buffered_during_a_punch()
    {
        var z = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            // Three taps two steps apart: the first punches, the second is buffered, the third is dropped.
            Backend.SetKey(Key.F, i is 0 or 2 or 4);
            Host.Frame();
            z.Add(Rig.Pose.LeftHand.Position.Z);
        }
        // Counts the steps at which Z begins to rise after falling or standing still, so a second
        // punch counts even if the first has not fully returned. At i = 1 there is no earlier step
        // to compare with.
        int extensions = 0;
        for (int i = 1; i < z.Count; i++)
            if (z[i] > z[i - 1] && (i == 1 || z[i - 1] <= z[i - 2])) extensions++;
        Assert.Equal(2, extensions);
        Assert.Equal(0.30f, z[^1], 4);
    }

    [Fact]
    public void Home_recentres_and_only_punches_change_z()
    {
        Backend.SetKey(Key.A, true);
        Run(10);
        Assert.Equal(-0.4f, Rig.Pose.Head.Position.X, 4);
        Backend.SetKey(Key.A, false);
        Backend.SetKey(Key.Home, true);
        Run(1);
        // One step is enough to bring the head from -0.4 to 0, where a sidestep takes eight to
        // cover that distance: recentring does not ease.
        Assert.Equal(0f, Rig.Pose.Head.Position.X, 4);
        Assert.Equal(0.30f, Rig.Pose.LeftHand.Position.Z, 4);
    }

    [Fact]
    public void Page_up_and_down_change_the_players_height_by_steps_within_their_range()
    {
        Assert.Equal(1.5f, Rig.Pose.Head.Position.Y, 4);
        for (int i = 0; i < 2; i++)
        {
            Backend.SetKey(Key.PageUp, true);
            Run(1);
            Backend.SetKey(Key.PageUp, false);
            // The frame with the key up makes the next PageUp a new press; held on, it would count
            // once.
            Run(1);
        }
        // The head stands at the new eye height once the poser has moved it there.
        Run(30);
        // Two presses of 0.05 take the height from 1.6 to 1.7, and the eyes sit 0.1 below it.
        Assert.Equal((1.7f, 1.6f), (Rig.PlayerHeight, Rig.Pose.Head.Position.Y), new TupleComparer());
        Backend.SetKey(Key.PageDown, true);
        Run(1);
        Backend.SetKey(Key.PageDown, false);
        Assert.Equal(1.65f, Rig.PlayerHeight, 4);
        for (int i = 0; i < 40; i++) DesktopPoseDriver.ChangePlayerHeight(Rig, 1);
        // Forty steps would go well past the limit, so the result must be the limit itself,
        // compared without a tolerance.
        Assert.Equal(DesktopPoseDriver.MaxPlayerHeight, Rig.PlayerHeight);
        for (int i = 0; i < 40; i++) DesktopPoseDriver.ChangePlayerHeight(Rig, -1);
        Assert.Equal(DesktopPoseDriver.MinPlayerHeight, Rig.PlayerHeight);
    }

    /// <summary>
    /// The height set by the key is held to 1e-4, the head height that the poser moves to 1e-3. The
    /// hash is constant, so pairs that count as equal cannot differ in it.
    /// </summary>
    private sealed class TupleComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void Lane_grid_is_a_settable_value()
    {
        Rig.Lanes = new LaneGrid(new Vector3(0f, 1.0f, 0.8f), 5, 3, 0.3f, 0.25f);
        // Column 0 is two spacings left of the centre, -2 * 0.3 = -0.6, and row 0 one spacing
        // above it, 1.0 + 0.25. Index 14 is row 2, column 4, as indices run along a row of five
        // first.
        Assert.Equal(new Vector3(-0.6f, 1.25f, 0.8f), Rig.Lanes.GetEndPoint(0, 0));
        Assert.Equal(new Vector3(0.6f, 0.75f, 0.8f), Rig.Lanes.GetEndPoint(14));
        // -0.35 is 1.17 spacings left of the centre, which rounds to column 1; 0.7 is 1.2 spacings
        // below it, which rounds to row 2.
        Assert.Equal((1, 2), Rig.Lanes.Nearest(new Vector3(-0.35f, 0.7f, 0f)));
        Backend.SetKey(Key.J, true);
        Backend.MousePosition = new Vector2(640f, 360f);
        Assert.Equal(new Vector3(0f, 1.0f, 0.9f), Run(7)[^1].RightHand.Position, new Vec3Comparer());
    }

    [Fact]
    public void Gesture_changes_are_logged_with_the_pose_when_logging_is_on()
    {
        var output = new StringWriter();
        Ctx.Log.Output = output;
        Ctx.Log.Enabled = true;
        Backend.SetKey(Key.A, true);
        Run(10);
        Backend.SetKey(Key.A, false);
        Backend.SetMouseButton(MouseButton.Left, true);
        Run(2);
        var text = output.ToString();
        // The head is still at 0.00 when the sidestep begins and at -0.40 when it ends: the line
        // carries the pose at the change, before the new gesture has moved anything.
        Assert.Contains("XR rig: sidestep -1.00; head (0.00, 1.50, 0.00)", text);
        Assert.Contains("XR rig: sidestep 0.00; head (-0.40, 1.50, 0.00)", text);
        Assert.Contains("XR rig: punch Left;", text);
    }
}
