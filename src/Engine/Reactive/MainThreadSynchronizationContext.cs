namespace Engine.Reactive;

/// <summary>Posts continuations to the engine's main-thread queue (drained at the start of each frame).</summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;

    public MainThreadSynchronizationContext(MainThreadQueue queue) => _queue = queue;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Post(() => d(state));

    /// <summary>Runs at once on the main thread; from another thread, posts and waits.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (_queue.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        _queue.Post(() =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (error is not null) throw new InvalidOperationException("Send callback failed on the main thread", error);
    }

    public override SynchronizationContext CreateCopy() => this;
}
