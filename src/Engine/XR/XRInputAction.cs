namespace Engine.XR;

/// <summary>What a performed or cancelled callback receives.</summary>
public readonly struct XRActionContext
{
    public XRActionContext(XRInputAction action, double time)
    {
        Action = action;
        Time = time;
    }

    public XRInputAction Action { get; }

    /// <summary>Seconds since start-up (real time) when the button changed.</summary>
    public double Time { get; }

    public XRHand Hand => Action.Hand;
    public XRButton Button => Action.Button;
}

/// <summary>
/// One controller button of one hand. <see cref="Performed"/> is raised when it goes down, <see cref="Cancelled"/>
/// when it goes up; a disabled action raises nothing (and a button held while it is disabled counts as up).
/// </summary>
public sealed class XRInputAction
{
    private bool _enabled = true;

    internal XRInputAction(XRHand hand, XRButton button)
    {
        Hand = hand;
        Button = button;
        Name = $"{hand}/{button}";
    }

    public XRHand Hand { get; }
    public XRButton Button { get; }
    public string Name { get; }

    /// <summary>Whether the button is held (and the action enabled).</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Whether it went down in the current frame.</summary>
    public bool WasPressedThisFrame => IsPressed && PressedFrame == CurrentFrame;

    internal int PressedFrame = -1;

    public bool Enabled => _enabled;

    public event Action<XRActionContext>? Performed;
    public event Action<XRActionContext>? Cancelled;

    public void Enable() => _enabled = true;

    /// <summary>Disables the action; a held button is cancelled first.</summary>
    public void Disable()
    {
        if (!_enabled) return;
        if (IsPressed) Set(false);
        _enabled = false;
    }

    private static int CurrentFrame => EngineContext.HasCurrent ? EngineContext.Current.Time.FrameCount : 0;

    /// <summary>Sets the button's state; an edge raises its event (exceptions in handlers are reported, not thrown).</summary>
    internal void Set(bool pressed)
    {
        if (!_enabled || pressed == IsPressed) return;
        IsPressed = pressed;
        if (pressed) PressedFrame = CurrentFrame;
        var handler = pressed ? Performed : Cancelled;
        if (handler is null) return;
        double time = EngineContext.HasCurrent ? EngineContext.Current.Time.RealtimeSinceStartup : 0.0;
        var ctx = new XRActionContext(this, time);
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<XRActionContext>)d)(ctx); }
            catch (Exception e)
            {
                if (EngineContext.HasCurrent) EngineContext.Current.ReportException($"input action {Name}", e);
                else throw;
            }
        }
    }
}
