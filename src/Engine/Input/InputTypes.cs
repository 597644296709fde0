using System.Numerics;

namespace Engine.Input;

/// <summary>Keyboard keys the engine knows, independent of any backend.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    Home, End, PageUp, PageDown, Insert, Delete,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    /// <summary>Number of keys (not a key).</summary>
    Count,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>Gamepad buttons by position (A is the bottom face button).</summary>
public enum GamepadButton
{
    A = 0,
    B,
    X,
    Y,
    LeftBumper,
    RightBumper,
    Back,
    Start,
    LeftStick,
    RightStick,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    /// <summary>Number of buttons (not a button).</summary>
    Count,
}

/// <summary>Gamepad axes: sticks in -1..1 (y up is positive), triggers in 0..1.</summary>
public enum GamepadAxis
{
    LeftX = 0,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
    /// <summary>Number of axes (not an axis).</summary>
    Count,
}

/// <summary>
/// A source of raw device state, read once per frame by <see cref="InputSystem"/>:
/// the Raylib window on a desktop, <see cref="FakeInputBackend"/> in tests.
/// </summary>
public interface IInputBackend
{
    /// <summary>Called at the start of every poll, before the keys are read.</summary>
    void BeginPoll() { }

    bool IsKeyDown(Key key);

    /// <summary>
    /// Whether the key was pressed since the last poll, even if it read as down then too (let go and pressed again
    /// in between, as two quick presses within one slow frame's span are).
    /// </summary>
    bool WasKeyPressed(Key key) => false;

    bool IsMouseButtonDown(MouseButton button);
    /// <summary>Mouse position in pixels, origin at the top-left of the view.</summary>
    Vector2 MousePosition { get; }
    /// <summary>Size of the view in pixels.</summary>
    Vector2 ViewSize { get; }
    /// <summary>Wheel movement since the last poll (positive away from the user).</summary>
    float MouseWheel { get; }
    bool IsGamepadAvailable(int gamepad);
    bool IsGamepadButtonDown(int gamepad, GamepadButton button);
    /// <summary>Axis value: sticks -1..1 with y up positive, triggers 0..1.</summary>
    float GetGamepadAxis(int gamepad, GamepadAxis axis);
    /// <summary>Whether the window has the focus (a headset's focus on a desktop).</summary>
    bool HasFocus { get; }
    /// <summary>Drives the gamepad's two rumble motors (0..1) for <paramref name="duration"/> seconds.</summary>
    void SetGamepadVibration(int gamepad, float leftMotor, float rightMotor, float duration);
}
