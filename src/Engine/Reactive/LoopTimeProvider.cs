namespace Engine.Reactive;

/// <summary>
/// A time provider on the engine's clock (virtual when headless): timers fire on the main thread, in the
/// player loop's update phase, once the clock has passed their due time.
/// </summary>
public sealed class LoopTimeProvider : TimeProvider
{
    private readonly EngineContext _ctx;
    private readonly object _gate = new();
    private readonly List<LoopTimer> _timers = new();
    private readonly List<LoopTimer> _due = new();
    private readonly DateTimeOffset _startUtc = DateTimeOffset.UtcNow;

    internal LoopTimeProvider(EngineContext ctx) => _ctx = ctx;

    private const long Frequency = TimeSpan.TicksPerSecond;

    public override long TimestampFrequency => Frequency;

    public override long GetTimestamp() => (long)(_ctx.Clock.Now * Frequency);

    public override DateTimeOffset GetUtcNow() => _startUtc + TimeSpan.FromTicks(GetTimestamp());

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new LoopTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    /// <summary>Timers waiting to fire.</summary>
    public int PendingTimers
    {
        get { lock (_gate) return _timers.Count; }
    }

    /// <summary>Fires the timers that are due, in due order.</summary>
    internal void Tick()
    {
        long now = GetTimestamp();
        lock (_gate)
        {
            if (_timers.Count == 0) return;
            for (int i = 0; i < _timers.Count; i++)
                if (_timers[i].DueAt <= now) _due.Add(_timers[i]);
        }
        if (_due.Count == 0) return;
        if (_due.Count > 1) _due.Sort(static (a, b) => a.DueAt.CompareTo(b.DueAt));
        for (int i = 0; i < _due.Count; i++)
        {
            var t = _due[i];
            if (!t.TakeDue(now)) continue;
            try { t.Fire(); }
            catch (Exception e) { _ctx.ReportException("timer callback", e); }
        }
        _due.Clear();
    }

    private void Schedule(LoopTimer t, bool on)
    {
        lock (_gate)
        {
            _timers.Remove(t);
            if (on) _timers.Add(t);
        }
    }

    internal void Clear()
    {
        lock (_gate) _timers.Clear();
    }

    private sealed class LoopTimer(LoopTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        private long _period;
        private bool _disposed;
        internal long DueAt;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (_disposed) return false;
            _period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                owner.Schedule(this, false);
                return true;
            }
            DueAt = owner.GetTimestamp() + Math.Max(0, dueTime.Ticks);
            owner.Schedule(this, true);
            return true;
        }

        /// <summary>Moves a due timer to its next period (or takes it off the schedule); false when it was stopped meanwhile.</summary>
        internal bool TakeDue(long now)
        {
            if (_disposed || DueAt > now) return false;
            if (_period > 0)
            {
                DueAt += _period;
                if (DueAt <= now) DueAt = now + _period; // a long stall fires once, not once per missed period
            }
            else owner.Schedule(this, false);
            return true;
        }

        internal void Fire() => callback(state);

        public void Dispose()
        {
            _disposed = true;
            owner.Schedule(this, false);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
