namespace Engine.Tweening;

/// <summary>
/// Runs the tweens of one engine context in the loop's Tweens phase (after step routines, before LateUpdate).
/// Installed on first use. Its lists are reused frame to frame, so running tweens allocate nothing per frame.
/// </summary>
public sealed class TweenManager : IDisposable
{
    private readonly EngineContext _ctx;
    private readonly List<Tween> _tweens = new(256);
    private readonly IDisposable _registration;
    private readonly IDisposable _fixedRegistration;
    // Scaled time up to which the tweens that follow the physics steps have been advanced.
    private double _syncedTo;
    private int _linked;
    private bool _disposed;

    private TweenManager(EngineContext ctx)
    {
        _ctx = ctx;
        _registration = ctx.Loop.Register(LoopPhase.Tweens, Update);
        _fixedRegistration = ctx.Loop.Register(LoopPhase.FixedEarly, FixedStep, FixedOrder);
        _syncedTo = ctx.Time.FrameClock;
        ctx.Lifecycle.ComponentDestroyed += OnComponentDestroyed;
    }

    /// <summary>Loop order of the physics-step advance inside <see cref="LoopPhase.FixedEarly"/>: before the pose drivers.</summary>
    public const int FixedOrder = -200;

    /// <summary>The current context's manager, installed on first use.</summary>
    public static TweenManager Current
    {
        get
        {
            var ctx = EngineContext.Current;
            var m = ctx.GetService<TweenManager>();
            if (m is null)
            {
                m = new TweenManager(ctx);
                ctx.SetService(m);
            }
            return m;
        }
    }

    /// <summary>Top-level tweens not yet killed.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (!t.Killed && t.Parent is null) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        t.Manager = this;
        t.CreatedFrame = _ctx.Time.FrameCount;
        _tweens.Add(t);
    }

    /// <summary>A tween moved into a sequence; it is dropped from the list at the next update.</summary>
    internal void Detach(Tween t) => t.Manager = this;

    internal void OnLinked() => _linked++;

    /// <summary>Advances the fixed-synced tweens to the time of the physics step being run.</summary>
    private void FixedStep()
    {
        var time = _ctx.Time;
        double to = time.FixedClock;
        if (to <= _syncedTo) return;
        float dt = (float)(to - _syncedTo);
        _syncedTo = to;
        int frame = time.FrameCount;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.FixedSync || t.Unscaled || t.Killed || t.Parent is not null || !t.Playing || t.Completed || t.CreatedFrame == frame) continue;
            if ((t.Link is not null && t.Link.IsDestroyed) || (t.Target is not null && t.Target.IsDestroyed)) continue;
            try
            {
                t.Advance(dt);
            }
            catch (Exception e)
            {
                _ctx.ReportException("tween callback", e);
                t.Kill();
            }
        }
    }

    private void Update()
    {
        var time = _ctx.Time;
        float dt = time.DeltaTime, udt = time.UnscaledDeltaTime;
        // The fixed-synced tweens get what is left of the frame after its physics steps.
        float syncDt = time.FrameClock > _syncedTo ? (float)(time.FrameClock - _syncedTo) : 0f;
        if (time.FrameClock > _syncedTo) _syncedTo = time.FrameClock;
        int frame = time.FrameCount;
        int count = _tweens.Count;
        bool dirty = false;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Killed || t.Parent is not null) { dirty = true; continue; }
            if ((t.Link is not null && t.Link.IsDestroyed) || (t.Target is not null && t.Target.IsDestroyed))
            {
                t.Kill();
                dirty = true;
                continue;
            }
            if (!t.Playing || t.Completed || t.CreatedFrame == frame) continue;
            try
            {
                t.Advance(t.Unscaled ? udt : t.FixedSync ? syncDt : dt);
            }
            catch (Exception e)
            {
                _ctx.ReportException(t.Link is { } owner ? $"a tween callback of '{owner.Name}'" : "a tween callback", e);
                t.Kill();
            }
            if (t.Killed) dirty = true;
        }
        if (dirty) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.Killed || t.Parent is not null)
            {
                if (t.Link is not null) _linked--;
                continue;
            }
            _tweens[w++] = t;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    private void OnComponentDestroyed(Component c)
    {
        if (_linked <= 0) return;
        var go = c.GameObjectRef;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Killed || t.Link is null) continue;
            if (ReferenceEquals(t.Link, c) || (c is Transform && ReferenceEquals(t.Link, go))) t.Kill();
        }
    }

    internal void PauseAll()
    {
        foreach (var t in _tweens) if (t.Parent is null) t.Pause();
    }

    internal void PlayAll()
    {
        foreach (var t in _tweens) if (t.Parent is null) t.Play();
    }

    internal void KillAll(bool complete)
    {
        foreach (var t in _tweens.ToArray()) if (t.Parent is null) t.Kill(complete);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _registration.Dispose();
        _fixedRegistration.Dispose();
        _ctx.Lifecycle.ComponentDestroyed -= OnComponentDestroyed;
        _tweens.Clear();
    }
}
