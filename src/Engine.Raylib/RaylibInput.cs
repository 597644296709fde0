using System.Numerics;
using Engine.Input;
using RAxis = Raylib_cs.GamepadAxis;
using RKey = Raylib_cs.KeyboardKey;
using RL = Raylib_cs.Raylib;
using RMouse = Raylib_cs.MouseButton;
using RPad = Raylib_cs.GamepadButton;

namespace Engine.Raylib;

/// <summary>Keyboard, mouse and gamepad of the Raylib window as an <see cref="IInputBackend"/>; gamepad rumble for haptics.</summary>
public sealed class RaylibInput : IInputBackend, IDisposable
{
    private static readonly RKey[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Installs the input service on the window's devices and lets the desktop controls drive the rig (unless another
    /// driver, such as autoplay, already does: the desktop controls then take the rig whenever autoplay has nothing to play).
    /// </summary>
    public static InputSystem Install(EngineContext ctx)
    {
        var input = InputSystem.Install(ctx, new RaylibInput());
        var rig = Engine.XR.XRRig.Install(ctx);
        if (rig.Driver is Engine.XR.AutoplayPoseDriver { Fallback: null } autoplay) autoplay.Fallback = new Engine.XR.DesktopPoseDriver();
        rig.Driver ??= new Engine.XR.DesktopPoseDriver();
        // A desktop player sees the lanes' targets and the pointer's ray drawn.
        Engine.XR.DesktopAimView.Create(rig);
        return input;
    }

    private static RKey[] BuildKeyMap()
    {
        var map = new RKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = RKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Digit0 + i] = RKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = RKey.F1 + i;
        map[(int)Key.Space] = RKey.Space;
        map[(int)Key.Enter] = RKey.Enter;
        map[(int)Key.Escape] = RKey.Escape;
        map[(int)Key.Backspace] = RKey.Backspace;
        map[(int)Key.Tab] = RKey.Tab;
        map[(int)Key.LeftShift] = RKey.LeftShift;
        map[(int)Key.RightShift] = RKey.RightShift;
        map[(int)Key.LeftControl] = RKey.LeftControl;
        map[(int)Key.RightControl] = RKey.RightControl;
        map[(int)Key.LeftAlt] = RKey.LeftAlt;
        map[(int)Key.RightAlt] = RKey.RightAlt;
        map[(int)Key.Up] = RKey.Up;
        map[(int)Key.Down] = RKey.Down;
        map[(int)Key.Left] = RKey.Left;
        map[(int)Key.Right] = RKey.Right;
        map[(int)Key.Home] = RKey.Home;
        map[(int)Key.End] = RKey.End;
        map[(int)Key.PageUp] = RKey.PageUp;
        map[(int)Key.PageDown] = RKey.PageDown;
        map[(int)Key.Insert] = RKey.Insert;
        map[(int)Key.Delete] = RKey.Delete;
        map[(int)Key.Minus] = RKey.Minus;
        map[(int)Key.Equal] = RKey.Equal;
        map[(int)Key.Comma] = RKey.Comma;
        map[(int)Key.Period] = RKey.Period;
        map[(int)Key.Slash] = RKey.Slash;
        map[(int)Key.Semicolon] = RKey.Semicolon;
        map[(int)Key.Apostrophe] = RKey.Apostrophe;
        map[(int)Key.LeftBracket] = RKey.LeftBracket;
        map[(int)Key.RightBracket] = RKey.RightBracket;
        map[(int)Key.Backslash] = RKey.Backslash;
        map[(int)Key.Grave] = RKey.Grave;
        return map;
    }

    private static RPad Map(GamepadButton b) => b switch
    {
        GamepadButton.A => RPad.RightFaceDown,
        GamepadButton.B => RPad.RightFaceRight,
        GamepadButton.X => RPad.RightFaceLeft,
        GamepadButton.Y => RPad.RightFaceUp,
        GamepadButton.LeftBumper => RPad.LeftTrigger1,
        GamepadButton.RightBumper => RPad.RightTrigger1,
        GamepadButton.Back => RPad.MiddleLeft,
        GamepadButton.Start => RPad.MiddleRight,
        GamepadButton.LeftStick => RPad.LeftThumb,
        GamepadButton.RightStick => RPad.RightThumb,
        GamepadButton.DPadUp => RPad.LeftFaceUp,
        GamepadButton.DPadDown => RPad.LeftFaceDown,
        GamepadButton.DPadLeft => RPad.LeftFaceLeft,
        GamepadButton.DPadRight => RPad.LeftFaceRight,
        _ => RPad.Unknown,
    };

    // Keys pressed since the last poll, from the window's queue of presses: a tap that came and went between two
    // polls reads as down for the one frame after it, and a press counts as a new one even when the key read as
    // down at the last poll. Mouse buttons pressed and released between two polls read as down the same way.
    private readonly bool[] _tapped = new bool[512];
    private readonly bool[] _mouseDown = new bool[3];
    private X11RawClicks? _rawClicks;
    private bool _rawClicksOpened;

    public void BeginPoll()
    {
        // Once the window has set up its own X connection.
        if (!_rawClicksOpened)
        {
            _rawClicksOpened = true;
            _rawClicks = X11RawClicks.TryOpen();
        }
        Array.Clear(_tapped);
        for (int k = (int)RL.GetKeyPressed(); k > 0; k = (int)RL.GetKeyPressed())
            if (k < _tapped.Length) _tapped[k] = true;
        _rawClicks?.Drain();
        bool ours = _rawClicks is not null && RL.IsWindowFocused() && RL.IsCursorOnScreen();
        for (int i = 0; i < _mouseDown.Length; i++)
        {
            var b = MouseOf((MouseButton)i);
            // Pressed since the last poll but not down now: the press came and went in between.
            bool quick = ours && !_mouseDown[i] && _rawClicks!.Presses(i) > 0;
            _mouseDown[i] = RL.IsMouseButtonDown(b) || quick;
        }
    }

    public bool IsKeyDown(Key key)
    {
        var k = KeyMap[(int)key];
        return k != RKey.Null && (RL.IsKeyDown(k) || _tapped[(int)k]);
    }

    public bool WasKeyPressed(Key key)
    {
        var k = KeyMap[(int)key];
        return k != RKey.Null && _tapped[(int)k];
    }

    public void Dispose()
    {
        _rawClicks?.Dispose();
        _rawClicks = null;
    }

    public bool IsMouseButtonDown(MouseButton button) => (uint)button < (uint)_mouseDown.Length ? _mouseDown[(int)button] : RL.IsMouseButtonDown(MouseOf(button));

    private static RMouse MouseOf(MouseButton button) => button switch
    {
        MouseButton.Right => RMouse.Right,
        MouseButton.Middle => RMouse.Middle,
        _ => RMouse.Left,
    };

    public Vector2 MousePosition => RL.GetMousePosition();

    public Vector2 ViewSize => new(RL.GetScreenWidth(), RL.GetScreenHeight());

    public float MouseWheel => RL.GetMouseWheelMove();

    public bool IsGamepadAvailable(int gamepad) => RL.IsGamepadAvailable(gamepad);

    public bool IsGamepadButtonDown(int gamepad, GamepadButton button)
    {
        var b = Map(button);
        return b != RPad.Unknown && RL.IsGamepadButtonDown(gamepad, b);
    }

    public float GetGamepadAxis(int gamepad, GamepadAxis axis) => axis switch
    {
        GamepadAxis.LeftX => RL.GetGamepadAxisMovement(gamepad, RAxis.LeftX),
        GamepadAxis.LeftY => -RL.GetGamepadAxisMovement(gamepad, RAxis.LeftY),   // Raylib's y points down
        GamepadAxis.RightX => RL.GetGamepadAxisMovement(gamepad, RAxis.RightX),
        GamepadAxis.RightY => -RL.GetGamepadAxisMovement(gamepad, RAxis.RightY),
        // Raylib's triggers rest at -1 and reach 1.
        GamepadAxis.LeftTrigger => (RL.GetGamepadAxisMovement(gamepad, RAxis.LeftTrigger) + 1f) * 0.5f,
        GamepadAxis.RightTrigger => (RL.GetGamepadAxisMovement(gamepad, RAxis.RightTrigger) + 1f) * 0.5f,
        _ => 0f,
    };

    public bool HasFocus => RL.IsWindowFocused();

    public void SetGamepadVibration(int gamepad, float leftMotor, float rightMotor, float duration)
    {
        if (RL.IsGamepadAvailable(gamepad)) RL.SetGamepadVibration(gamepad, leftMotor, rightMotor, duration);
    }
}
