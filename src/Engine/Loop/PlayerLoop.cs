namespace Engine;

/// <summary>The phases of one frame, in order. Services register callbacks into them.</summary>
public enum LoopPhase
{
    /// <summary>Input devices are polled.</summary>
    Input = 0,
    /// <summary>Inside each fixed step, before FixedUpdate (pose drivers write the rig).</summary>
    FixedEarly = 1,
    /// <summary>Inside each fixed step, after FixedUpdate (physics triggers).</summary>
    FixedLate = 2,
    /// <summary>After every component's Update: step routines.</summary>
    Routines = 3,
    /// <summary>After step routines: tweens and delayed calls.</summary>
    Tweens = 4,
    /// <summary>Before LateUpdate (animators, directors, particles).</summary>
    Animation = 5,
    /// <summary>After LateUpdate, before the deferred destroys (UI queues, audio sync).</summary>
    EndOfFrame = 6,
    /// <summary>Drawing; skipped headless.</summary>
    Render = 7,
}

/// <summary>
/// One documented, deterministic frame:
/// Input → main-thread posts → Starts → fixed steps at 50 Hz (FixedEarly, FixedUpdate, FixedLate) → Starts → Update →
/// Routines → Tweens → Animation → LateUpdate → EndOfFrame → deferred destroys and scene loads → Render.
/// </summary>
public sealed class PlayerLoop
{
    private readonly EngineContext _ctx;
    private readonly List<Entry>[] _phases;
    private double _lastNow = double.NaN;

    private struct Entry
    {
        public int Order;
        public Action Callback;
        public int Id;
    }

    private int _nextId;

    internal PlayerLoop(EngineContext ctx)
    {
        _ctx = ctx;
        _phases = new List<Entry>[8];
        for (int i = 0; i < _phases.Length; i++) _phases[i] = new List<Entry>();
    }

    /// <summary>Registers a callback in a phase; lower orders run first. Dispose the result to unregister.</summary>
    public IDisposable Register(LoopPhase phase, Action callback, int order = 0)
    {
        var list = _phases[(int)phase];
        var e = new Entry { Order = order, Callback = callback, Id = _nextId++ };
        int idx = list.Count;
        while (idx > 0 && list[idx - 1].Order > order) idx--;
        list.Insert(idx, e);
        return new Registration(list, e.Id);
    }

    private sealed class Registration(List<Entry> list, int id) : IDisposable
    {
        public void Dispose()
        {
            int i = list.FindIndex(x => x.Id == id);
            if (i >= 0) list.RemoveAt(i);
        }
    }

    private void RunPhase(LoopPhase phase)
    {
        var list = _phases[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Callback(); }
            catch (Exception e) { _ctx.ReportException($"loop phase {phase}", e); }
        }
    }

    /// <summary>Number of fixed steps run in the last frame.</summary>
    public int LastFixedSteps { get; private set; }

    /// <summary>True while a frame runs (background work queued then may be held until it ends).</summary>
    public bool InFrame { get; private set; }

    /// <summary>Runs one frame using the context clock.</summary>
    public void RunFrame(bool render = true)
    {
        double now = _ctx.Clock.Now;
        double dt = double.IsNaN(_lastNow) ? 0.0 : now - _lastNow;
        if (dt < 0) dt = 0;
        _lastNow = now;
        InFrame = true;
        try { Step((float)dt, now, render); }
        finally { InFrame = false; }
    }

    /// <summary>Seconds the last frame spent before rendering (input, fixed steps, updates, end of frame).</summary>
    public double LastUpdateSeconds { get; private set; }

    private void Step(float unscaledDt, double now, bool render)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var t = _ctx.Time;
        var lc = _ctx.Lifecycle;
        t.FrameCount++;
        t.RealtimeSinceStartup = now;
        float clamped = MathF.Min(unscaledDt, t.MaximumDeltaTime);
        t.UnscaledDeltaTime = unscaledDt;
        t.UnscaledTime += unscaledDt;
        t.DeltaTime = clamped * t.TimeScale;

        RunPhase(LoopPhase.Input);
        _ctx.MainThread.Drain();
        lc.RunStarts();

        // Fixed steps on scaled time, each for its own time between the previous frame's and this one's.
        t.FixedAccumulator += t.DeltaTime;
        double frameStart = t.FrameClock;
        t.FrameClock += t.DeltaTime;
        int steps = 0;
        float fdt = t.FixedDeltaTime;
        while (t.FixedAccumulator >= fdt - 1e-7)
        {
            t.FixedAccumulator -= fdt;
            t.InFixedStep = true;
            t.FixedTime += fdt;
            t.FixedClock += fdt;
            t.FixedStepLag = (float)Math.Max(0.0, t.FrameClock - t.FixedClock);
            t.FixedStepFraction = t.DeltaTime > 0f ? (float)Math.Clamp((t.FixedClock - frameStart) / t.DeltaTime, 0.0, 1.0) : 1f;
            RunPhase(LoopPhase.FixedEarly);
            lc.RunFixedUpdate();
            RunPhase(LoopPhase.FixedLate);
            t.InFixedStep = false;
            steps++;
        }
        LastFixedSteps = steps;

        t.Time += t.DeltaTime;
        lc.RunStarts();
        lc.RunUpdate();
        RunPhase(LoopPhase.Routines);
        RunPhase(LoopPhase.Tweens);
        RunPhase(LoopPhase.Animation);
        lc.RunLateUpdate();
        RunPhase(LoopPhase.EndOfFrame);
        lc.FlushDestroys();
        _ctx.Scenes.ProcessPending();
        LastUpdateSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (render) RunPhase(LoopPhase.Render);
    }
}
