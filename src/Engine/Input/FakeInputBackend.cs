using System.Numerics;

namespace Engine.Input;

/// <summary>A scriptable input backend for tests: set keys, buttons, axes and focus; vibration calls are recorded.</summary>
public sealed class FakeInputBackend : IInputBackend
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];
    private float _wheel;

    public Vector2 MousePosition { get; set; }
    public Vector2 ViewSize { get; set; } = new(1280, 720);
    public bool GamepadConnected { get; set; }
    public bool HasFocus { get; set; } = true;

    /// <summary>Every <see cref="SetGamepadVibration"/> call, in order.</summary>
    public List<(int Gamepad, float Left, float Right, float Duration)> Vibrations { get; } = new();

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;
    public void SetMouseButton(MouseButton button, bool down) => _mouse[(int)button] = down;
    public void SetGamepadButton(GamepadButton button, bool down) => _pad[(int)button] = down;
    public void SetAxis(GamepadAxis axis, float value) => _axes[(int)axis] = value;
    /// <summary>Adds wheel movement reported at the next poll.</summary>
    public void ScrollWheel(float amount) => _wheel += amount;

    /// <summary>Releases every key, button and axis.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_mouse);
        Array.Clear(_pad);
        Array.Clear(_axes);
    }

    private readonly bool[] _presses = new bool[(int)Key.Count];

    /// <summary>A press of the key reported at the next poll (with the key down or not at that poll).</summary>
    public void PressKey(Key key) => _presses[(int)key] = true;

    public bool IsKeyDown(Key key) => _keys[(int)key];

    public bool WasKeyPressed(Key key)
    {
        bool p = _presses[(int)key];
        _presses[(int)key] = false;
        return p;
    }
    public bool IsMouseButtonDown(MouseButton button) => _mouse[(int)button];

    public float MouseWheel
    {
        get
        {
            float w = _wheel;
            _wheel = 0f;
            return w;
        }
    }

    public bool IsGamepadAvailable(int gamepad) => gamepad == 0 && GamepadConnected;
    public bool IsGamepadButtonDown(int gamepad, GamepadButton button) => gamepad == 0 && GamepadConnected && _pad[(int)button];
    public float GetGamepadAxis(int gamepad, GamepadAxis axis) => gamepad == 0 && GamepadConnected ? _axes[(int)axis] : 0f;

    public void SetGamepadVibration(int gamepad, float leftMotor, float rightMotor, float duration) =>
        Vibrations.Add((gamepad, leftMotor, rightMotor, duration));
}
