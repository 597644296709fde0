using System.Numerics;
using Engine.Input;
using Engine.Rendering;

namespace Engine.XR;

/// <summary>
/// Drives the rig from keyboard, mouse and gamepad. Mouse (or right stick) aims at the lane grid; left/right
/// mouse button, F/J or the bumpers punch; an arrow key (or the d-pad) with a punch gives an arrow punch;
/// Space/C or the left stick down ducks; A/D or the left stick sidestep; G/Shift or both triggers guard;
/// R or circling the right stick circles the arms; Home recentres; Tab swaps the dominant hand; Page Up and
/// Page Down make the player taller or shorter (the head's standing height). Buttons: Esc/Start Menu (left hand), left mouse button or right trigger Trigger, Enter/A Primary,
/// Backspace/B Secondary, any key Any (dominant hand).
/// </summary>
public sealed class DesktopPoseDriver : IPoseDriver
{
    private readonly GestureInput _gesture = new();
    private readonly GesturePoser _poser = new();
    private bool _stickAiming;
    private Vector2 _lastStick;
    private float _stickSpin;

    /// <summary>The gesture state as read from the devices (tests and overlays read it).</summary>
    public GestureInput Gesture => _gesture;

    public GesturePoser Poser => _poser;

    /// <summary>Trigger value above which a trigger counts as pressed.</summary>
    public float TriggerThreshold { get; set; } = 0.5f;

    /// <summary>Metres one press of Page Up or Page Down adds to or takes from the player's height.</summary>
    public const float HeightStep = 0.05f;

    /// <summary>The player heights the keys reach, in metres.</summary>
    public const float MinPlayerHeight = 1.0f, MaxPlayerHeight = 2.3f;

    void IPoseDriver.OnFrame(XRRig rig)
    {
        var input = InputSystem.Current;
        if (input is null) return;
        var g = _gesture;

        // Aim: the right stick while deflected, else the mouse.
        var stick = input.RightStick;
        if (stick != Vector2.Zero)
        {
            _stickAiming = true;
            g.Aim = AimFromStick(rig.Lanes, stick);
        }
        else if (_stickAiming && input.MouseDelta == Vector2.Zero)
        {
            g.Aim = rig.Lanes.Middle;
            if (!input.GamepadConnected) _stickAiming = false;
        }
        else
        {
            _stickAiming = false;
            g.Aim = AimFromMouse(rig, input);
        }
        _mouseBefore = _mouseSeen ? _mouseNow : input.MousePosition;
        _mouseNow = input.MousePosition;
        _mouseSeen = true;

        // Body.
        var left = input.LeftStick;
        float side = 0f;
        if (input.GetKey(Key.A)) side -= 1f;
        if (input.GetKey(Key.D)) side += 1f;
        if (side == 0f) side = Math.Clamp(left.X, -1f, 1f);
        g.Sidestep = side;
        bool duckKey = input.GetKey(Key.Space) || input.GetKey(Key.C);
        g.Duck = duckKey ? 1f : (left.Y < -0.5f ? 1f : 0f);

        bool bothTriggers = input.GetAxis(GamepadAxis.LeftTrigger) > TriggerThreshold && input.GetAxis(GamepadAxis.RightTrigger) > TriggerThreshold;
        g.Guard = input.GetKey(Key.G) || input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) || bothTriggers;

        // Arm circles: R, or the right stick turning round at its rim.
        bool stickCircling = StickCircling(stick);
        g.Circle = input.GetKey(Key.R) || stickCircling;
        g.CircleReverse = stickCircling && _stickSpin > 0f;

        // Punches: pressed, let go or held somewhere since the last reading; the steps of this frame take them up at its middle.
        var arrow = HeldArrow(input);
        _left.Read(input.GetMouseButton(MouseButton.Left) || input.GetKey(Key.F) || input.GetGamepadButton(GamepadButton.LeftBumper));
        _right.Read(input.GetMouseButton(MouseButton.Right) || input.GetKey(Key.J) || input.GetGamepadButton(GamepadButton.RightBumper));
        // A click that lands on a canvas is the pointer's, not a punch.
        bool mouseLeft = input.GetMouseButtonDown(MouseButton.Left) && !PointerOverCanvas(rig);
        bool leftPress = mouseLeft || input.GetKeyDown(Key.F) || input.GetGamepadButtonDown(GamepadButton.LeftBumper);
        bool rightPress = input.GetMouseButtonDown(MouseButton.Right) || input.GetKeyDown(Key.J) || input.GetGamepadButtonDown(GamepadButton.RightBumper);
        if (leftPress) _left.Press(arrow);
        if (rightPress) _right.Press(arrow);

        LogChanges(rig, input, leftPress, rightPress, arrow);

        if (input.GetKeyDown(Key.Tab))
            rig.DominantHand = rig.DominantHand == XRHand.Left ? XRHand.Right : XRHand.Left;
        if (input.GetKeyDown(Key.Home)) rig.Recenter();
        int taller = (input.GetKeyDown(Key.PageUp) ? 1 : 0) - (input.GetKeyDown(Key.PageDown) ? 1 : 0);
        if (taller != 0) ChangePlayerHeight(rig, taller);

        // Buttons.
        var dom = rig.DominantHand;
        var other = dom == XRHand.Left ? XRHand.Right : XRHand.Left;
        bool menu = input.GetKey(Key.Escape) || input.GetGamepadButton(GamepadButton.Start);
        bool trigger = input.GetMouseButton(MouseButton.Left) || input.GetAxis(GamepadAxis.RightTrigger) > TriggerThreshold;
        bool primary = input.GetKey(Key.Enter) || input.GetGamepadButton(GamepadButton.A);
        bool secondary = input.GetKey(Key.Backspace) || input.GetGamepadButton(GamepadButton.B);
        bool any = input.AnyKey || AnyPadButton(input);
        rig.SetButton(XRHand.Left, XRButton.Menu, menu);
        rig.SetButton(XRHand.Right, XRButton.Menu, false);
        rig.SetButton(other, XRButton.Trigger, false);
        rig.SetButton(other, XRButton.Primary, false);
        rig.SetButton(other, XRButton.Secondary, false);
        rig.SetButton(other, XRButton.Any, false);
        rig.SetButton(dom, XRButton.Trigger, trigger);
        rig.SetButton(dom, XRButton.Primary, primary);
        rig.SetButton(dom, XRButton.Secondary, secondary);
        rig.SetButton(dom, XRButton.Any, any);

        // Thumbsticks: the wheel and the d-pad scroll on the dominant hand; the gamepad's left stick on the left hand.
        float scroll = Math.Clamp(input.MouseWheel, -1f, 1f);
        rig.SetThumbstick(dom, new Vector2(0f, scroll));
        rig.SetThumbstick(other, Vector2.Zero);
        if (left != Vector2.Zero) rig.SetThumbstick(XRHand.Left, left);
    }

    /// <summary>Steps the player's height by <paramref name="steps"/> × <see cref="HeightStep"/>, within the keys' range.</summary>
    public static void ChangePlayerHeight(XRRig rig, int steps)
    {
        // From wherever the head stands (the game may have stood it at any height), a whole number of steps.
        rig.PlayerHeight = Math.Clamp(rig.PlayerHeight + steps * HeightStep, MinPlayerHeight, MaxPlayerHeight);
        var log = EngineContext.Current.Log;
        if (log.Enabled)
            log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"XR rig: player height {rig.PlayerHeight:0.00} m, eyes at {rig.EyeHeight:0.00} m"));
    }

    private readonly List<Engine.UI.RaycastResult> _hits = new(8);

    /// <summary>Whether the dominant hand's ray, shown and following the mouse, meets a canvas that takes pointer input.</summary>
    public bool PointerOverCanvas(XRRig rig)
    {
        var ray = rig.GetRay(rig.DominantHand);
        if (!ray.Visible || !ray.FollowsPointer || !rig.HasFocus || Engine.UI.EventSystem.Current is not { } events) return false;
        events.RaycastAll(ray.Ray, _hits);
        return _hits.Count > 0;
    }

    private bool _wasGuard, _wasCircle;
    private float _wasDuck, _wasSide;

    /// <summary>With logging on, each change of gesture is logged with the rig's pose (for people and window tests).</summary>
    private void LogChanges(XRRig rig, InputSystem input, bool leftPress, bool rightPress, ArrowDirection arrow)
    {
        var log = EngineContext.Current.Log;
        if (!log.Enabled) return;
        var g = _gesture;
        string arrowText = arrow != ArrowDirection.None ? " " + arrow : "";
        string lane = $"; aimed at lane {g.Aim.Row * rig.Lanes.Columns + g.Aim.Column}";
        if (leftPress) Log(log, rig, "punch Left" + arrowText, lane);
        if (rightPress) Log(log, rig, "punch Right" + arrowText, lane);
        if (g.Guard != _wasGuard) Log(log, rig, g.Guard ? "guard on" : "guard off");
        if (g.Circle != _wasCircle) Log(log, rig, g.Circle ? "circles on" : "circles off");
        if (g.Duck != _wasDuck) Log(log, rig, g.Duck > 0f ? "duck on" : "duck off");
        if (g.Sidestep != _wasSide) Log(log, rig, "sidestep " + g.Sidestep.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        if (input.GetKeyDown(Key.Tab)) Log(log, rig, "dominant hand swap");
        if (input.GetKeyDown(Key.Home)) Log(log, rig, "recentre");
        _wasGuard = g.Guard;
        _wasCircle = g.Circle;
        _wasDuck = g.Duck;
        _wasSide = g.Sidestep;
    }

    private static void Log(EngineLog log, XRRig rig, string what, string after = "")
    {
        var p = rig.Pose;
        log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"XR rig: {what}; head {F(p.Head.Position)} left {F(p.LeftHand.Position)} right {F(p.RightHand.Position)}{after}"));
    }

    private static string F(Vector3 v) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");

    private Vector2 _mouseBefore, _mouseNow;
    private bool _mouseSeen;

    /// <summary>
    /// A fist's button as read once a frame. The press (or release) happened somewhere between two readings: the
    /// frame's steps take it up at the middle of the frame (a press left over from an earlier frame at once), so that
    /// a punch starts at the same time on average whatever the frame rate, rather than a whole long frame early.
    /// </summary>
    private struct FistButton
    {
        public bool HeldBefore, HeldNow, Pending, Carried;
        public ArrowDirection Arrow;

        public void Read(bool held)
        {
            HeldBefore = HeldNow;
            HeldNow = held;
            // A press no step of its frame took up is taken up by the next step.
            Carried = Pending;
        }

        public void Press(ArrowDirection arrow)
        {
            Pending = true;
            Carried = false;
            Arrow = arrow;
        }

        /// <summary>Whether the step at <paramref name="fraction"/> of the frame takes the press up; hands over the held state it sees.</summary>
        public bool Take(float fraction, out bool held)
        {
            bool due = fraction >= 0.5f || Carried;
            held = due ? HeldNow : HeldBefore;
            if (!due || !Pending) return false;
            Pending = Carried = false;
            return true;
        }
    }

    private FistButton _left, _right;

    void IPoseDriver.Step(XRRig rig, ref XRRigPose pose)
    {
        var g = _gesture;
        float fraction = Time.FixedStepFraction;
        bool leftPunch = _left.Take(fraction, out g.LeftPunchHeld);
        bool rightPunch = _right.Take(fraction, out g.RightPunchHeld);
        if (leftPunch) g.Punch(XRHand.Left, _left.Arrow);
        if (rightPunch) g.Punch(XRHand.Right, _right.Arrow);
        if (!_stickAiming && _mouseSeen && InputSystem.Current is { } input)
        {
            // Each step of a frame aims where the mouse was at that step's time, between the last frame's reading and
            // this one's; a punch aims where the mouse was read with its press (a player aims, then strikes).
            var at = leftPunch || rightPunch ? _mouseNow : Vector2.Lerp(_mouseBefore, _mouseNow, fraction);
            g.Aim = AimFromPixel(rig, at, input.ViewSize);
        }
        _poser.Step(rig, g, Time.FixedDeltaTime, ref pose);
    }

    void IPoseDriver.Recenter(XRRig rig) => _poser.Recenter();

    private static bool AnyPadButton(InputSystem input)
    {
        if (!input.GamepadConnected) return false;
        for (int i = 0; i < (int)GamepadButton.Count; i++)
            if (input.GetGamepadButton((GamepadButton)i)) return true;
        return false;
    }

    private static ArrowDirection HeldArrow(InputSystem input)
    {
        if (input.GetKey(Key.Up) || input.GetGamepadButton(GamepadButton.DPadUp)) return ArrowDirection.Up;
        if (input.GetKey(Key.Down) || input.GetGamepadButton(GamepadButton.DPadDown)) return ArrowDirection.Down;
        if (input.GetKey(Key.Left) || input.GetGamepadButton(GamepadButton.DPadLeft)) return ArrowDirection.Left;
        if (input.GetKey(Key.Right) || input.GetGamepadButton(GamepadButton.DPadRight)) return ArrowDirection.Right;
        return ArrowDirection.None;
    }

    /// <summary>Lane under the stick: full left is column 0, full up is row 0.</summary>
    public static (int Column, int Row) AimFromStick(LaneGrid lanes, Vector2 stick)
    {
        // Stretch the round stick range onto the square grid, so that a diagonal reaches a corner lane.
        float longest = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y));
        if (longest > 0f) stick = stick / longest * MathF.Min(1f, stick.Length());
        int col = (int)MathF.Round((Math.Clamp(stick.X, -1f, 1f) + 1f) * 0.5f * (lanes.Columns - 1));
        int row = (int)MathF.Round((1f - Math.Clamp(stick.Y, -1f, 1f)) * 0.5f * (lanes.Rows - 1));
        return (col, row);
    }

    /// <summary>
    /// Lane under the mouse: the pointer ray through the rig's camera meets the plane of the lane ends, and the
    /// nearest end point wins; without a camera the view is cut into the grid's cells.
    /// </summary>
    public static (int Column, int Row) AimFromMouse(XRRig rig, InputSystem input) => AimFromPixel(rig, input.MousePosition, input.ViewSize);

    /// <summary>The lane under the screen point <paramref name="pixel"/> of a view of <paramref name="view"/> pixels (see <see cref="AimFromMouse"/>).</summary>
    public static (int Column, int Row) AimFromPixel(XRRig rig, Vector2 pixel, Vector2 view)
    {
        var lanes = rig.Lanes;
        if (view.X <= 0f || view.Y <= 0f) return lanes.Middle;
        var cam = rig.Camera ?? Camera.Main;
        if (cam is not null && cam.IsActiveAndEnabled)
        {
            var ray = cam.ScreenPointToRay(pixel, view);
            var origin = rig.Origin.InverseTransformPoint(ray.Origin);
            var dir = rig.Origin.InverseTransformDirection(ray.Direction);
            var local = new Ray(origin, dir);
            if (local.IntersectPlane(lanes.Center, Rotation.Forward, out float d))
                return lanes.Nearest(local.GetPoint(d));
        }
        var m = pixel;
        int col = Math.Clamp((int)(m.X / view.X * lanes.Columns), 0, lanes.Columns - 1);
        int row = Math.Clamp((int)(m.Y / view.Y * lanes.Rows), 0, lanes.Rows - 1);
        return (col, row);
    }

    private bool StickCircling(Vector2 stick)
    {
        float mag = stick.Length();
        if (mag < 0.7f)
        {
            _stickSpin = 0f;
            _lastStick = Vector2.Zero;
            return false;
        }
        if (_lastStick != Vector2.Zero)
        {
            float a0 = MathF.Atan2(_lastStick.Y, _lastStick.X);
            float a1 = MathF.Atan2(stick.Y, stick.X);
            float d = a1 - a0;
            if (d > MathF.PI) d -= MathF.Tau;
            if (d < -MathF.PI) d += MathF.Tau;
            _stickSpin = _stickSpin * 0.95f + d;
        }
        _lastStick = stick;
        return MathF.Abs(_stickSpin) > 1f;
    }
}
