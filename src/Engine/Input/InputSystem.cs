using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Device-neutral keyboard, mouse and gamepad state, polled once per frame in <see cref="LoopPhase.Input"/>
/// from an <see cref="IInputBackend"/>. "Down" and "Up" queries report the edges of the current frame.
/// A change of the backend's window focus becomes the engine's focus event. It is also the UI's mouse.
/// </summary>
public sealed class InputSystem : IDisposable, Engine.UI.IMouseDevice
{
    private const int KeyCount = (int)Key.Count;
    private const int PadButtonCount = (int)GamepadButton.Count;
    private const int AxisCount = (int)GamepadAxis.Count;

    private readonly EngineContext _ctx;
    private readonly IDisposable _registration;
    private readonly bool[] _keys = new bool[KeyCount], _prevKeys = new bool[KeyCount], _pressed = new bool[KeyCount];
    private readonly bool[] _mouse = new bool[3], _prevMouse = new bool[3];
    private readonly bool[] _pad = new bool[PadButtonCount], _prevPad = new bool[PadButtonCount];
    private readonly float[] _axes = new float[AxisCount];
    private bool _lastBackendFocus = true;

    /// <summary>Loop order of the poll inside <see cref="LoopPhase.Input"/>: before every other input consumer.</summary>
    public const int PollOrder = -1000;

    private InputSystem(EngineContext ctx, IInputBackend backend)
    {
        _ctx = ctx;
        Backend = backend;
        _registration = ctx.Loop.Register(LoopPhase.Input, Poll, PollOrder);
    }

    /// <summary>Installs the input service of <paramref name="ctx"/> reading <paramref name="backend"/>; a second call swaps the backend.</summary>
    public static InputSystem Install(EngineContext ctx, IInputBackend backend)
    {
        var existing = ctx.GetService<InputSystem>();
        if (existing is not null)
        {
            existing.Backend = backend;
            return existing;
        }
        var input = new InputSystem(ctx, backend);
        ctx.SetService(input);
        ctx.SetService<Engine.UI.IMouseDevice>(input);
        return input;
    }

    /// <summary>The input service of the current engine, if installed.</summary>
    public static InputSystem? Current => EngineContext.HasCurrent ? EngineContext.Current.GetService<InputSystem>() : null;

    public IInputBackend Backend { get; set; }

    /// <summary>Stick values below this magnitude read as zero.</summary>
    public float StickDeadZone { get; set; } = 0.2f;

    /// <summary>The gamepad that is read (the first one).</summary>
    public int Gamepad { get; set; }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 ViewSize { get; private set; }
    public float MouseWheel { get; private set; }
    public bool GamepadConnected { get; private set; }

    /// <summary>Whether any key is held this frame.</summary>
    public bool AnyKey { get; private set; }

    /// <summary>Whether any key went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>Reads the backend; the loop calls it at the start of every frame.</summary>
    public void Poll()
    {
        var b = Backend;
        b.BeginPoll();
        Array.Copy(_keys, _prevKeys, KeyCount);
        Array.Copy(_mouse, _prevMouse, 3);
        Array.Copy(_pad, _prevPad, PadButtonCount);
        bool any = false, anyDown = false;
        for (int i = 1; i < KeyCount; i++)
        {
            bool down = b.IsKeyDown((Key)i);
            _keys[i] = down;
            // A fresh press counts even when the key read as down at the last poll.
            _pressed[i] = b.WasKeyPressed((Key)i);
            any |= down;
            anyDown |= (down && !_prevKeys[i]) || _pressed[i];
        }
        AnyKey = any;
        AnyKeyDown = anyDown;
        for (int i = 0; i < 3; i++) _mouse[i] = b.IsMouseButtonDown((MouseButton)i);
        var mouse = b.MousePosition;
        MouseDelta = mouse - MousePosition;
        MousePosition = mouse;
        ViewSize = b.ViewSize;
        MouseWheel = b.MouseWheel;
        GamepadConnected = b.IsGamepadAvailable(Gamepad);
        for (int i = 0; i < PadButtonCount; i++) _pad[i] = GamepadConnected && b.IsGamepadButtonDown(Gamepad, (GamepadButton)i);
        for (int i = 0; i < AxisCount; i++) _axes[i] = GamepadConnected ? b.GetGamepadAxis(Gamepad, (GamepadAxis)i) : 0f;

        bool focus = b.HasFocus;
        if (focus != _lastBackendFocus)
        {
            _lastBackendFocus = focus;
            _ctx.SetFocus(focus);
        }
    }

    Vector2 Engine.UI.IMouseDevice.Position => MousePosition;
    bool Engine.UI.IMouseDevice.LeftButton => GetMouseButton(MouseButton.Left);
    float Engine.UI.IMouseDevice.Wheel => MouseWheel;

    public bool GetKey(Key key) => _keys[(int)key];
    public bool GetKeyDown(Key key) => (_keys[(int)key] && !_prevKeys[(int)key]) || _pressed[(int)key];
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _prevKeys[(int)key];

    public bool GetMouseButton(MouseButton button) => _mouse[(int)button];
    public bool GetMouseButtonDown(MouseButton button) => _mouse[(int)button] && !_prevMouse[(int)button];
    public bool GetMouseButtonUp(MouseButton button) => !_mouse[(int)button] && _prevMouse[(int)button];

    public bool GetGamepadButton(GamepadButton button) => _pad[(int)button];
    public bool GetGamepadButtonDown(GamepadButton button) => _pad[(int)button] && !_prevPad[(int)button];
    public bool GetGamepadButtonUp(GamepadButton button) => !_pad[(int)button] && _prevPad[(int)button];

    /// <summary>Raw axis value (triggers 0..1, sticks -1..1).</summary>
    public float GetAxis(GamepadAxis axis) => _axes[(int)axis];

    /// <summary>The left stick with the dead zone applied (y up positive).</summary>
    public Vector2 LeftStick => DeadZone(new Vector2(_axes[(int)GamepadAxis.LeftX], _axes[(int)GamepadAxis.LeftY]));

    /// <summary>The right stick with the dead zone applied (y up positive).</summary>
    public Vector2 RightStick => DeadZone(new Vector2(_axes[(int)GamepadAxis.RightX], _axes[(int)GamepadAxis.RightY]));

    private Vector2 DeadZone(Vector2 v)
    {
        float m = v.Length();
        if (m < StickDeadZone || m <= 0f) return Vector2.Zero;
        float scaled = MathF.Min(1f, (m - StickDeadZone) / (1f - StickDeadZone));
        return v / m * scaled;
    }

    /// <summary>Drives the gamepad's rumble motors (0..1) for <paramref name="duration"/> seconds.</summary>
    public void SetGamepadVibration(float leftMotor, float rightMotor, float duration) =>
        Backend.SetGamepadVibration(Gamepad, Math.Clamp(leftMotor, 0f, 1f), Math.Clamp(rightMotor, 0f, 1f), MathF.Max(0f, duration));

    /// <summary>Leaves the loop and lets the backend go (a disposable one is disposed).</summary>
    public void Dispose()
    {
        _registration.Dispose();
        (Backend as IDisposable)?.Dispose();
    }
}
