using System.Collections.Concurrent;

namespace Engine;

/// <summary>Queue of work posted from any thread, drained on the main thread at the start of each frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly EngineContext _ctx;
    private int _mainThreadId;

    internal MainThreadQueue(EngineContext ctx)
    {
        _ctx = ctx;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Marks the calling thread as the main thread (the host does this when it starts).</summary>
    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Where the engine of this queue runs its background work.</summary>
    public WorkerScheduler Workers => _ctx.Workers;

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    internal void Drain()
    {
        // Work posted while draining waits for the next frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { _ctx.ReportException("main-thread post", e); }
        }
    }
}

/// <summary>Static access to the current engine's main-thread queue.</summary>
public static class MainThread
{
    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame.</summary>
    public static void Post(Action action) => EngineContext.Current.MainThread.Post(action);

    public static bool IsCurrent => EngineContext.Current.MainThread.IsMainThread;
}
