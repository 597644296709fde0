using R3;

namespace Engine.Reactive;

/// <summary>
/// R3 in the player loop: frame providers for update (R3's default), fixed step and late update, and a time
/// provider on the engine's clock (R3's default time provider). Installed by each engine context.
/// </summary>
public sealed class ReactiveLoop : IDisposable
{
    private readonly EngineContext _ctx;
    private readonly IDisposable[] _registrations;
    private long _fixedSteps;

    internal ReactiveLoop(EngineContext ctx)
    {
        _ctx = ctx;
        Update = new LoopFrameProvider("Update", () => _ctx.Time.FrameCount);
        FixedUpdate = new LoopFrameProvider("FixedUpdate", () => _fixedSteps);
        LateUpdate = new LoopFrameProvider("LateUpdate", () => _ctx.Time.FrameCount);
        TimeProvider = new LoopTimeProvider(ctx);
        SynchronizationContext = new MainThreadSynchronizationContext(ctx.MainThread);
        // Right after the components' Update, FixedUpdate and LateUpdate respectively.
        _registrations =
        [
            ctx.Loop.Register(LoopPhase.Routines, TickUpdate, order: -1000),
            ctx.Loop.Register(LoopPhase.FixedLate, TickFixed, order: -1000),
            ctx.Loop.Register(LoopPhase.EndOfFrame, LateUpdate.Tick, order: -1000),
        ];
        ObservableSystem.DefaultFrameProvider = Update;
        ObservableSystem.DefaultTimeProvider = TimeProvider;
        ObservableSystem.RegisterUnhandledExceptionHandler(ReportUnhandled);
    }

    /// <summary>Ticks once per frame after Update; R3's default frame provider.</summary>
    public LoopFrameProvider Update { get; }

    /// <summary>Ticks once per fixed step after FixedUpdate.</summary>
    public LoopFrameProvider FixedUpdate { get; }

    /// <summary>Ticks once per frame after LateUpdate.</summary>
    public LoopFrameProvider LateUpdate { get; }

    /// <summary>Timers on the engine clock, fired on the main thread; R3's default time provider.</summary>
    public LoopTimeProvider TimeProvider { get; }

    /// <summary>Continuations posted to the main-thread queue (the hosts install it on the main thread).</summary>
    public MainThreadSynchronizationContext SynchronizationContext { get; }

    private void TickUpdate()
    {
        TimeProvider.Tick();
        Update.Tick();
    }

    private void TickFixed()
    {
        _fixedSteps++;
        FixedUpdate.Tick();
    }

    private void ReportUnhandled(Exception e)
    {
        if (EngineContext.HasCurrent && ReferenceEquals(EngineContext.Current, _ctx)) _ctx.ReportException("reactive stream", e);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        Update.Clear();
        FixedUpdate.Clear();
        LateUpdate.Clear();
        TimeProvider.Clear();
        if (ReferenceEquals(ObservableSystem.DefaultFrameProvider, Update)) ObservableSystem.DefaultFrameProvider = new FakeFrameProvider();
        if (ReferenceEquals(ObservableSystem.DefaultTimeProvider, TimeProvider)) ObservableSystem.DefaultTimeProvider = System.TimeProvider.System;
    }
}
