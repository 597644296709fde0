namespace Engine.Hosting;

/// <summary>Runs the player loop on a virtual clock, one fixed 1/90 s step per frame, as fast as the CPU allows.</summary>
public sealed class HeadlessHost
{
    private readonly EngineContext _ctx;
    private readonly VirtualClock _clock;

    public HeadlessHost(EngineContext ctx, double frameStep = 1.0 / 90.0)
    {
        _ctx = ctx;
        _clock = ctx.Clock as VirtualClock ?? new VirtualClock(frameStep);
        _clock.FrameStep = frameStep;
        ctx.Clock = _clock;
        ctx.MainThread.BindToCurrentThread();
    }

    public VirtualClock Clock => _clock;

    /// <summary>Runs one frame after advancing the clock by one step (the first frame has a zero step).</summary>
    public void Frame()
    {
        if (_ctx.Time.FrameCount > 0) _clock.Advance(_clock.FrameStep);
        _ctx.Loop.RunFrame(render: false);
    }

    /// <summary>Ends the run: every component hears OnApplicationQuit. Call once, after the last frame.</summary>
    public void End() => _ctx.NotifyQuit();

    /// <summary>Runs <paramref name="frames"/> frames or until quit is requested; returns the frames run.</summary>
    public int Run(int frames)
    {
        int n = 0;
        while (n < frames && !_ctx.QuitRequested)
        {
            Frame();
            n++;
        }
        return n;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of virtual time have passed.</summary>
    public int RunSeconds(double seconds) => Run((int)Math.Ceiling(seconds / _clock.FrameStep) + 1);

    /// <summary>Runs frames until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (_ctx.QuitRequested) return condition();
            Frame();
        }
        return condition();
    }
}
