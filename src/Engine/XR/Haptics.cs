using Engine.Input;

namespace Engine.XR;

/// <summary>Where the rig's haptic impulses go: gamepad rumble on a desktop, a recorder in tests.</summary>
public interface IHapticsSink
{
    /// <summary>Plays one impulse: <paramref name="amplitude"/> 0..1 for <paramref name="duration"/> seconds.</summary>
    void SendImpulse(XRHand hand, float amplitude, float duration);
}

/// <summary>Records every impulse (tests).</summary>
public sealed class RecordingHapticsSink : IHapticsSink
{
    public List<(XRHand Hand, float Amplitude, float Duration)> Impulses { get; } = new();

    public void SendImpulse(XRHand hand, float amplitude, float duration) => Impulses.Add((hand, amplitude, duration));
}

/// <summary>
/// Haptics on the gamepad's two motors: the left hand drives the left motor, the right hand the right one.
/// Pulses on both hands overlap; when the shorter one ends, the motors are set again for the longer one.
/// </summary>
public sealed class GamepadHaptics : IHapticsSink, IDisposable
{
    private readonly EngineContext _ctx;
    private readonly IDisposable _registration;
    private float _leftAmp, _rightAmp;
    private double _leftEnd, _rightEnd;
    private bool _running;

    public GamepadHaptics(EngineContext ctx)
    {
        _ctx = ctx;
        _registration = ctx.Loop.Register(LoopPhase.Input, Tick, InputSystem.PollOrder + 1);
    }

    private double Now => _ctx.Time.RealtimeSinceStartup;

    public void SendImpulse(XRHand hand, float amplitude, float duration)
    {
        double end = Now + duration;
        if (hand == XRHand.Left) { _leftAmp = amplitude; _leftEnd = end; }
        else { _rightAmp = amplitude; _rightEnd = end; }
        Apply();
    }

    private void Apply()
    {
        var input = _ctx.GetService<InputSystem>();
        double now = Now;
        float left = _leftEnd > now ? _leftAmp : 0f;
        float right = _rightEnd > now ? _rightAmp : 0f;
        double remaining = Math.Max(Math.Max(_leftEnd, _rightEnd) - now, 0.0);
        _running = remaining > 0.0;
        input?.SetGamepadVibration(left, right, (float)remaining);
    }

    private void Tick()
    {
        if (!_running) return;
        double now = Now;
        bool leftEnded = _leftAmp > 0f && _leftEnd <= now;
        bool rightEnded = _rightAmp > 0f && _rightEnd <= now;
        if (leftEnded) _leftAmp = 0f;
        if (rightEnded) _rightAmp = 0f;
        if (leftEnded || rightEnded) Apply();
    }

    public void Dispose() => _registration.Dispose();
}
