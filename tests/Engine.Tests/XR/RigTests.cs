/*
 * Drives the XR rig with simulated desktop input and checks what comes out: button actions, focus,
 * haptics, pointer rays, scripted poses and bound transforms. A test sets state on Backend, runs
 * frames through Host or Run, then reads Rig or one of the logs. Backend state stands until a test
 * changes it, so a key set down stays held over the following frames. The constructor hooks the
 * rig's action for each hand and button into one shared log, which most button checks read. Input
 * has to be followed by a frame before it is checked, while some rig calls must take effect with
 * no frame in between.
 */
using System.Numerics;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.XR;

namespace Engine.Tests.XR;

public sealed class RigTests : RigFixture
{
    /// <summary>
    /// Entries stand in the order raised: "+Hand/Button" for performed, "-Hand/Button" for
    /// cancelled. xUnit creates a new instance of the class for each test case, so the log starts
    /// empty every time.
    /// </summary>
    private readonly List<string> _actions = new();

    public RigTests()
    {
        // Hooking each pair, not just the one under test, lets a test also assert that another
        // hand's action stayed silent.
        foreach (XRHand hand in Enum.GetValues<XRHand>())
            foreach (XRButton button in Enum.GetValues<XRButton>())
            {
                var a = Rig.GetAction(hand, button);
                a.Performed += c => _actions.Add($"+{c.Hand}/{c.Button}");
                a.Cancelled += c => _actions.Add($"-{c.Hand}/{c.Button}");
            }
    }

    /// <summary>
    /// The control is "device:name" and the action "Hand/Button". Both are split and parsed as enum
    /// names, so a misspelt half throws instead of passing. The action text is also matched against
    /// the log as it stands: "pad:A" must yield "+Right/Primary" and later "-Right/Primary".
    /// </summary>
    [Theory]
    [InlineData("key:Enter", "Right/Primary")]
    [InlineData("pad:A", "Right/Primary")]
    [InlineData("key:Backspace", "Right/Secondary")]
    [InlineData("pad:B", "Right/Secondary")]
    [InlineData("key:Escape", "Left/Menu")]
    [InlineData("pad:Start", "Left/Menu")]
    [InlineData("mouse:Left", "Right/Trigger")]
    [InlineData("axis:RightTrigger", "Right/Trigger")]
    [InlineData("key:Q", "Right/Any")]
    public void Buttons_raise_performed_then_cancelled(string control, string action)
    {
        var (kind, name) = (control.Split(':')[0], control.Split(':')[1]);
        void Set(bool down)
        {
            switch (kind)
            {
                case "key": Backend.SetKey(Enum.Parse<Key>(name), down); break;
                case "mouse": Backend.SetMouseButton(Enum.Parse<MouseButton>(name), down); break;
                case "pad": Backend.GamepadConnected = true; Backend.SetGamepadButton(Enum.Parse<GamepadButton>(name), down); break;
                // A prefix other than key, mouse or pad lands here and is treated as an axis,
                // pushed fully to 1 for down and back to 0 for up.
                default: Backend.GamepadConnected = true; Backend.SetAxis(Enum.Parse<GamepadAxis>(name), down ? 1f : 0f); break;
            }
        }
        Set(true);
        Host.Frame();
        // The second frame holds the control down without a change. Together with the count of 1
        // below it shows that holding does not raise performed again.
        Host.Frame();
        var (hand, button) = (Enum.Parse<XRHand>(action.Split('/')[0]), Enum.Parse<XRButton>(action.Split('/')[1]));
        Assert.True(Rig.GetAction(hand, button).IsPressed);
        Set(false);
        Host.Frame();
        Assert.Contains("+" + action, _actions);
        Assert.Equal(1, _actions.Count(a => a == "+" + action));
        // IndexOf gives -1 for a missing entry, so this also fails when cancelled was never
        // raised: the performed entry sits at 0 or later, which is not below -1.
        Assert.True(_actions.IndexOf("+" + action) < _actions.IndexOf("-" + action));
        Assert.False(Rig.GetAction(hand, button).IsPressed);
    }

    [Fact]
    public void Tab_swaps_the_dominant_hand_and_its_buttons()
    {
        // Starts as null so that an event that was never raised can't be mistaken for a hand.
        XRHand? changed = null;
        Rig.DominantHandChanged += h => changed = h;
        Backend.SetKey(Key.Tab, true);
        Host.Frame();
        // The release gets a frame of its own: if both key edges swapped hands, the dominant hand
        // would be back where it started.
        Backend.SetKey(Key.Tab, false);
        Host.Frame();
        Assert.Equal(XRHand.Left, Rig.DominantHand);
        Assert.Equal(XRHand.Left, changed);
        _actions.Clear();
        Backend.SetKey(Key.Enter, true);
        Host.Frame();
        Assert.Contains("+Left/Primary", _actions);
        Assert.DoesNotContain("+Right/Primary", _actions);
    }

    [Fact]
    public void A_disabled_action_raises_nothing()
    {
        // The constructor's handlers stay attached to this action, so the silence checked below
        // comes from the action being disabled and not from a missing listener.
        Rig.GetAction(XRHand.Right, XRButton.Primary).Disable();
        Backend.SetKey(Key.Enter, true);
        Host.Frame();
        Assert.DoesNotContain("+Right/Primary", _actions);
        Assert.False(Rig.GetAction(XRHand.Right, XRButton.Primary).IsPressed);
    }

    [Fact]
    public void Actions_of_their_own_on_a_button_are_switched_off_apart_and_given_back()
    {
        // Two further actions on a button that the rig already has one for. All three listen to
        // the right trigger, yet each is enabled, disabled and counted apart from the others.
        var menus = Rig.CreateAction(XRHand.Right, XRButton.Trigger);
        var fists = Rig.CreateAction(XRHand.Right, XRButton.Trigger);
        int fistPresses = 0;
        fists.Performed += _ => fistPresses++;
        // Runs a frame after each edge, so press and release are both seen, and leaves the button
        // up for the next step.
        void Click()
        {
            Backend.SetMouseButton(MouseButton.Left, true);
            Host.Frame();
            Backend.SetMouseButton(MouseButton.Left, false);
            Host.Frame();
        }

        // The menus leave: their action goes off, the fists' and the rig's own still hear the trigger.
        menus.Disable();
        Click();
        Assert.Equal(1, fistPresses);
        Assert.Contains("+Right/Trigger", _actions);
        Assert.True(Rig.GetAction(XRHand.Right, XRButton.Trigger).Enabled);

        // Given back while held: released at once, and fed no more.
        Backend.SetMouseButton(MouseButton.Left, true);
        // The count goes from 1 to 2 here, and the button is still down when the action is
        // removed.
        Host.Frame();
        Assert.True(fists.IsPressed);
        Assert.Equal(2, fistPresses);
        Rig.RemoveAction(fists);
        // No frame has run since RemoveAction, so the release must happen inside that call.
        Assert.False(fists.IsPressed);
        // Lets go of the held button and then makes a full new click. An action that was still fed
        // would count a third press.
        Backend.SetMouseButton(MouseButton.Left, false);
        Host.Frame();
        Click();
        Assert.Equal(2, fistPresses);
    }

    private sealed class FocusProbe : Behaviour
    {
        /// <summary>
        /// Both callbacks write to one list, so the checks cover the order between focus and pause
        /// as well as their values.
        /// </summary>
        public readonly List<string> Calls = new();
        protected override void OnApplicationFocus(bool hasFocus) => Calls.Add("focus:" + hasFocus);
        protected override void OnApplicationPause(bool paused) => Calls.Add("pause:" + paused);
    }

    [Fact]
    public void Window_focus_is_the_headset_focus_and_hides_the_hands()
    {
        var probe = new GameObject("probe").AddComponent<FocusProbe>();
        var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        Host.Frame();
        var rigFocus = new List<bool>();
        Rig.FocusChanged += f => rigFocus.Add(f);
        // Enter is never released in this test, so the "-Right/Primary" entry checked below has to
        // come from losing focus.
        Backend.SetKey(Key.Enter, true);
        Host.Frame();
        Assert.True(Rig.GetAction(XRHand.Right, XRButton.Primary).IsPressed);

        Backend.HasFocus = false;
        Host.Frame();
        Assert.Equal(new[] { "focus:False", "pause:True" }, probe.Calls);
        Assert.False(Rig.HasFocus);
        // The culling mask has one bit per layer. The bit of the hands' layer must be cleared
        // while bit 0 stays set, so the rest of the scene is still drawn.
        Assert.Equal(0, cam.CullingMask & (1 << Rig.HandsLayer));
        Assert.NotEqual(0, cam.CullingMask & 1);
        Assert.Equal(XRRig.Install(Ctx).HandsLayer, Rig.LeftHand.GameObject.Layer);
        Assert.Contains("-Right/Primary", _actions);

        Backend.HasFocus = true;
        Host.Frame();
        Assert.Equal(new[] { "focus:False", "pause:True", "focus:True", "pause:False" }, probe.Calls);
        // -1 has all 32 bits set: the hands' layer is back and no other layer was lost on the way.
        Assert.Equal(-1, cam.CullingMask);
        Assert.Equal(new[] { false, true }, rigFocus);
    }

    [Fact]
    public void Haptics_reach_the_sink()
    {
        var sink = new RecordingHapticsSink();
        Rig.Haptics = sink;
        Rig.SendHapticImpulse(XRHand.Left, 0.5f, 0.1f);
        Rig.SendHapticImpulse(XRHand.Right, 2f, 0.2f);   // amplitude clamped
        // A NaN amplitude and a negative duration are dropped whole, so of the four calls two
        // reach the sink.
        Rig.SendHapticImpulse(XRHand.Right, float.NaN, 0.2f);
        Rig.SendHapticImpulse(XRHand.Right, 0.5f, -1f);
        Assert.Equal(new[] { (XRHand.Left, 0.5f, 0.1f), (XRHand.Right, 1f, 0.2f) }, sink.Impulses);
    }

    [Fact]
    public void Gamepad_rumble_keeps_both_motors_and_ends_the_shorter_pulse()
    {
        Backend.GamepadConnected = true;
        Rig.SendHapticImpulse(XRHand.Left, 0.5f, 0.1f);
        Rig.SendHapticImpulse(XRHand.Right, 0.8f, 0.3f);
        Assert.Equal((0, 0.5f, 0f), (Backend.Vibrations[0].Gamepad, Backend.Vibrations[0].Left, Backend.Vibrations[0].Right));
        // The second call has to repeat the left motor's 0.5 beside the right motor's 0.8, or
        // starting the right pulse would cut off the left one. Its duration is the longer of the
        // two, 0.3.
        Assert.Equal((0.5f, 0.8f), (Backend.Vibrations[1].Left, Backend.Vibrations[1].Right));
        Assert.Equal(0.3f, Backend.Vibrations[1].Duration, 3);
        // Stops between the two ends, 0.1 s for the left pulse and 0.3 s for the right. Once the
        // left one is over, a new call must carry the right motor alone for what remains, at most
        // 0.3 - 0.1 = 0.2 s.
        Host.RunSeconds(0.15);
        var last = Backend.Vibrations[^1];
        Assert.Equal((0f, 0.8f), (last.Left, last.Right));
        Assert.InRange(last.Duration, 0.1f, 0.2f);
    }

    [Fact]
    public void Rays_follow_the_mouse_for_the_dominant_hand_and_the_hand_otherwise()
    {
        var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.SetParent(Rig.Head, false);
        Host.Frame();
        Backend.MousePosition = new Vector2(100f, 50f);
        Host.Frame();
        // The same pixel sent through the camera gives the reference; the rig's ray must match its
        // direction exactly.
        var expected = cam.ScreenPointToRay(new Vector2(100f, 50f), Backend.ViewSize);
        Assert.True(Rig.RightRay.FollowsPointer);
        Assert.Equal(expected.Direction, Rig.RightRay.Ray.Direction);
        Assert.False(Rig.LeftRay.FollowsPointer);
        Assert.Equal(Rig.LeftHand.Position, Rig.LeftRay.Ray.Origin);
        Assert.Equal(Vector3.UnitZ, Rig.LeftRay.Ray.Direction);
        Rig.LeftRay.Visible = false;
        Assert.False(Rig.LeftRay.Visible);
        Rig.DominantHand = XRHand.Left;
        // No frame runs after the change of hand, so the rays must answer for the new dominant
        // hand as soon as they are read.
        Assert.True(Rig.LeftRay.FollowsPointer);
        Assert.Equal(expected.Direction, Rig.LeftRay.Ray.Direction);
    }

    [Fact]
    public void Scripted_driver_plays_keyframes_gestures_and_buttons()
    {
        var a = XRRig.RestPose(1.5f);
        var b = a;
        b.Head.Position += new Vector3(0f, -0.4f, 0f);
        // Keys the two poses at frames 0 and 10 and holds the left trigger for 2 frames from frame
        // 3. Run gives back one pose per frame, so an index into poses is a frame number.
        var keyed = new ScriptedPoseDriver().Key(0, a).Key(10, b).Button(3, XRHand.Left, XRButton.Trigger, 2);
        Rig.Driver = keyed;
        var poses = Run(12);
        Assert.Equal(a.Head.Position, poses[0].Head.Position);
        // Halfway between the keys: 1.5 - 0.4 * 5 / 10 = 1.3. After the last key the pose holds,
        // which is why frame 11 still equals b.
        Assert.Equal(1.3f, poses[5].Head.Position.Y, 4);
        Assert.Equal(b.Head.Position, poses[11].Head.Position);
        Assert.Equal(new[] { "+Left/Trigger", "-Left/Trigger" }, _actions);

        var gestures = new ScriptedPoseDriver()
            .Punch(2, XRHand.Right, 4, 0)
            .Between(20, 40, g => g.Duck = 1f, g => g.Duck = 0f);
        Rig.Driver = gestures;
        poses = Run(60);
        // The furthest reach over the run is compared, not a given frame, so the check doesn't
        // depend on when the punch peaks. The hand goes 0.1 past the end of the lane.
        Assert.Equal(Rig.Lanes.GetEndPoint(4, 0).Z + 0.1f, poses.Max(p => p.RightHand.Position.Z), 4);
        Assert.Equal(1.5f - GesturePoser.DuckDepth, poses.Min(p => p.Head.Position.Y), 4);
        Assert.Equal(1.5f, poses[^1].Head.Position.Y, 4);
    }

    [Fact]
    public void A_punch_from_the_rig_touches_a_note_at_the_lane_end()
    {
        PhysicsWorld.Install(Ctx);
        var fist = Rig.RightHand.GameObject.AddComponent<SphereCollider>();
        fist.Radius = 0.05f;
        Rig.RightHand.GameObject.Tag = "Hand";
        var note = new GameObject("note");
        // The note's centre lies 0.05 behind the lane's end and its box is 0.02 deep, so the near
        // face is 0.04 behind the end, within reach of a fist of radius 0.05.
        note.Transform.Position = Rig.Lanes.GetEndPoint(2, 1) + new Vector3(0f, 0f, 0.05f);
        var box = note.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f, 0.2f, 0.02f);
        box.ContactTags = new[] { "Hand" };
        var log = note.AddComponent<Engine.Tests.Physics.TriggerLog>();
        // Proves that the resting hand doesn't touch the note, so the events read later belong to
        // the punch.
        Run(5);
        Assert.Empty(log.Events);
        Backend.MousePosition = new Vector2(640f, 360f);
        Backend.SetKey(Key.J, true);
        Run(20);
        // J stays down for all 20 frames, yet the last event is an exit: the hand draws back by
        // itself.
        Assert.Equal("enter:RightHand", log.Events[0]);
        Assert.Equal("exit:RightHand", log.Events[^1]);
    }

    [Fact]
    public void Recentre_and_headset_values()
    {
        int recentred = 0;
        Rig.Recentered += () => recentred++;
        Backend.SetKey(Key.Home, true);
        // Home is held over two frames and must recentre once.
        Host.Frame();
        Host.Frame();
        Assert.Equal(1, recentred);
        Rig.CpuLevel = XRPerformanceLevel.SustainedLow;
        Rig.HeadsetModel = "Quest";
        Assert.Equal(XRPerformanceLevel.SustainedLow, Rig.CpuLevel);
        Assert.Equal("Quest", Rig.HeadsetModel);
    }

    [Fact]
    public void Bound_objects_receive_the_pose()
    {
        var origin = new GameObject("origin");
        origin.Transform.Position = new Vector3(0f, 0f, 5f);
        var head = new GameObject("h").Transform;
        var left = new GameObject("l").Transform;
        var right = new GameObject("r").Transform;
        Rig.Bind(head, left, right, origin.Transform);
        Run(1);
        Assert.Equal(new Vector3(0f, 1.5f, 5f), head.Position);
        // The pose is applied relative to the origin: the left hand's rest at z 0.3 plus the
        // origin's 5 gives 5.3.
        Assert.Equal(new Vector3(-0.2f, 1.25f, 5.3f), left.Position);
        Assert.Same(right, Rig.GetHand(XRHand.Right));
    }

    [Fact]
    public void Hand_rays_are_ui_pointers_and_the_input_service_is_the_ui_mouse()
    {
        var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.SetParent(Rig.Head, false);
        Backend.MousePosition = new Vector2(200f, 100f);
        Backend.SetMouseButton(MouseButton.Left, true);
        Backend.ScrollWheel(1f);
        Host.Frame();
        Rig.RightRay.Read(out var right);
        Assert.True(right.Active);
        Assert.True(right.Pressed);
        Assert.Equal(new Vector2(0f, 1f), right.Scroll);
        Assert.Equal(new Vector2(200f, 100f), right.ScreenPosition);
        Assert.Equal(XRHandRay.PointerIdBase + 1, Rig.RightRay.PointerId);
        Rig.LeftRay.Read(out var left);
        // The left ray still points, but the mouse button belongs to the dominant hand, so only
        // the right ray is pressed.
        Assert.True(left.Active);
        Assert.False(left.Pressed);

        Rig.LeftRay.Visible = false;
        // Hiding a ray shows in the next Read without a frame, whereas the loss of focus below is
        // given one first.
        Rig.LeftRay.Read(out left);
        Assert.False(left.Active);
        Backend.HasFocus = false;
        Host.Frame();
        Rig.RightRay.Read(out right);
        Assert.False(right.Active);

        var module = new GameObject("es").AddComponent<Engine.UI.XRRayInputModule>();
        Rig.AddPointerSources(module);
        // Adding the sources again must not double them: the count stays at two, one per hand.
        Rig.AddPointerSources(module);
        Assert.Equal(2, module.Sources.Count);

        // Focus is still lost at this point. The rays have gone inactive, but the mouse device
        // keeps reporting its position and the held button.
        var mouse = Ctx.GetService<Engine.UI.IMouseDevice>()!;
        Assert.Equal(new Vector2(200f, 100f), mouse.Position);
        Assert.True(mouse.LeftButton);
    }
}
