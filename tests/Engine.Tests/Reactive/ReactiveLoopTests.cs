/*
 * Checks that R3 streams, timers and posted work are driven by the engine's frame loop and clock.
 * The host advances a fixed 0.02 s per frame after a first frame of zero, so the tests choose
 * frame counts that place a due time before or after a check. Nothing fires between frames: a test
 * subscribes, runs frames and then looks at what was recorded.
 */
using Engine.Hosting;
using R3;

namespace Engine.Tests.Reactive;

public sealed class ReactiveLoopTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;

    public ReactiveLoopTests() => _host = new HeadlessHost(_ctx, 0.02);

    public void Dispose() => _ctx.Dispose();

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame after AddComponent, since the hooks use it without a
        /// null check.
        /// </summary>
        public List<string>? Log;
        protected override void Update() => Log!.Add("Update");
        protected override void FixedUpdate() => Log!.Add("Fixed");
        protected override void LateUpdate() => Log!.Add("Late");
    }

    [Fact]
    public void Streams_tick_after_their_component_hooks_in_loop_order()
    {
        var log = new List<string>();
        new GameObject("r").AddComponent<Recorder>().Log = log;
        // Without a provider EveryUpdate ticks in the Update phase; the two below name their phase
        // explicitly.
        using var u = Observable.EveryUpdate().Subscribe(_ => log.Add("rx-update"));
        using var f = Observable.EveryUpdate(_ctx.Reactive.FixedUpdate).Subscribe(_ => log.Add("rx-fixed"));
        using var l = Observable.EveryUpdate(_ctx.Reactive.LateUpdate).Subscribe(_ => log.Add("rx-late"));
        _host.Frame(); // zero step: no fixed step
        _host.Frame();
        Assert.Equal(new[]
        {
            "Update", "rx-update", "Late", "rx-late",
            "Fixed", "rx-fixed", "Update", "rx-update", "Late", "rx-late",
        }, log);
    }

    [Fact]
    public void Timers_follow_the_engine_clock_and_fire_on_the_main_thread()
    {
        int main = Environment.CurrentManagedThreadId;
        var fired = new List<(int frame, int thread)>();
        using var t = Observable.Timer(TimeSpan.FromSeconds(0.1)).Subscribe(_ => fired.Add((Time.FrameCount, Environment.CurrentManagedThreadId)));
        _host.Run(5); // 0 .. 0.08 s
        Assert.Empty(fired);
        // Two more frames reach 0.10 and 0.12 s, one frame beyond the due time, so rounding in the
        // summed steps can't make the test flaky.
        _host.Run(2);
        Assert.Single(fired);
        Assert.Equal(main, fired[0].thread);
        // A one-shot timer must leave the provider's pending list once it has fired.
        Assert.Equal(0, _ctx.Reactive.TimeProvider.PendingTimers);
    }

    [Fact]
    public void Interval_repeats_and_stops_when_disposed()
    {
        int n = 0;
        var sub = Observable.Interval(TimeSpan.FromSeconds(0.1)).Subscribe(_ => n++);
        _host.RunSeconds(0.5);
        // The fifth tick falls due right at the end of the 0.5 s, so 4 and 5 are both accepted.
        Assert.InRange(n, 4, 5);
        sub.Dispose();
        int at = n;
        _host.RunSeconds(0.5);
        Assert.Equal(at, n);
    }

    [Fact]
    public void ReactiveProperty_and_frame_operators_work_in_the_loop()
    {
        var hp = new ReactiveProperty<int>(3);
        var seen = new List<int>();
        using var s = hp.Subscribe(seen.Add);
        hp.Value = 2;
        // Setting the value it already has emits nothing, so 2 appears once in the list.
        hp.Value = 2;
        hp.Value = 1;
        Assert.Equal(new[] { 3, 2, 1 }, seen);

        int frameSeen = -1;
        using var d = Observable.TimerFrame(3).Subscribe(_ => frameSeen = Time.FrameCount);
        _host.Run(5);
        Assert.Equal(3, frameSeen);
    }

    [Fact]
    public void An_exception_in_a_stream_is_reported_and_the_loop_goes_on()
    {
        int after = 0;
        // The failing stream subscribes first, so the counter shows that its exception neither
        // ends the frame nor stops later subscribers.
        using var bad = Observable.EveryUpdate().Subscribe(_ => throw new InvalidOperationException("stream broke"));
        using var good = Observable.EveryUpdate().Subscribe(_ => after++);
        _host.Run(3);
        Assert.Equal(3, after);
        Assert.Contains(_ctx.Errors, e => e.Contains("stream broke"));
    }

    [Fact]
    public void Work_posted_through_the_synchronization_context_runs_on_the_next_frame()
    {
        bool ran = false;
        // Post only queues the work; it must not run inside the call.
        _ctx.Reactive.SynchronizationContext.Post(_ => ran = true, null);
        Assert.False(ran);
        _host.Frame();
        Assert.True(ran);
    }
}
