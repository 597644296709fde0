namespace Engine.Hosting;

/// <summary>
/// Runs the player loop on a virtual clock, one fixed 1/90 s step per frame, as fast as the CPU allows. By default
/// the background work a frame starts runs between that frame and the next, which waits for it: loads take no game
/// time, and the random ranges start from a fixed seed, so two runs of the same input play out frame for frame alike.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>The seed of the random ranges in a headless run.</summary>
    public const int RandomSeed = 0;

    private readonly EngineContext _ctx;
    private readonly VirtualClock _clock;

    /// <param name="ctx">The engine to run.</param>
    /// <param name="frameStep">Virtual seconds per frame.</param>
    public HeadlessHost(EngineContext ctx, double frameStep = 1.0 / 90.0)
    {
        _ctx = ctx;
        _clock = ctx.Clock as VirtualClock ?? new VirtualClock(frameStep);
        _clock.FrameStep = frameStep;
        ctx.Clock = _clock;
        ctx.MainThread.BindToCurrentThread();
        SettleWorkers = true;
        RandomRange.InitState(RandomSeed);
    }

    public VirtualClock Clock => _clock;

    /// <summary>
    /// Hold the background work a frame starts and wait for it before the next frame (the default); false lets it run
    /// in real time beside the frames (tests that pace a worker themselves).
    /// </summary>
    public bool SettleWorkers
    {
        get => _ctx.Workers.Hold;
        set => _ctx.Workers.Hold = value;
    }

    /// <summary>Longest wall time to wait for background work between two frames before carrying on without it.</summary>
    public TimeSpan WorkerWaitLimit { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Raised (with what is still running) when background work outlasts <see cref="WorkerWaitLimit"/>, after one line
    /// on the log's output: the frames then go on while it runs, and the run no longer repeats exactly.
    /// </summary>
    public event Action<string>? WorkerStalled;

    /// <summary>Runs one frame after advancing the clock by one step (the first frame has a zero step).</summary>
    public void Frame()
    {
        Settle();
        if (_ctx.Time.FrameCount > 0) _clock.Advance(_clock.FrameStep);
        _ctx.Loop.RunFrame(render: false);
        Settle();
    }

    private void Settle()
    {
        if (!SettleWorkers) return;
        if (_ctx.Workers.Settle(WorkerWaitLimit, out string stalled)) return;
        _ctx.Log.Problem($"Background work did not finish within {WorkerWaitLimit.TotalSeconds:0} s ({stalled}); the run goes on without waiting for it, so it may not repeat exactly");
        WorkerStalled?.Invoke(stalled);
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
