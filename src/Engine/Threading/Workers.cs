namespace Engine;

/// <summary>
/// The background work of one engine context (asset loads, clip decoding, save files, platform requests) on the
/// thread pool. A host may hold the work a frame starts until the frame has ended and then wait for it
/// (<see cref="Hold"/>, <see cref="Settle"/>): the headless host does, so that loads take no game time and finish
/// at the same frame in every run, however long they take on the machine.
/// </summary>
public sealed class WorkerScheduler : TaskScheduler
{
    private readonly object _gate = new();
    private readonly List<Task> _held = new();
    private readonly HashSet<Task> _running = new();
    private readonly HashSet<Task> _detached = new();
    private readonly EngineContext _ctx;

    internal WorkerScheduler(EngineContext ctx) => _ctx = ctx;

    /// <summary>Hold work queued during a frame until <see cref="Release"/> (off: work starts at once).</summary>
    public bool Hold { get; set; }

    /// <summary>Jobs held or running.</summary>
    public int Pending
    {
        get { lock (_gate) return _held.Count + _running.Count + _detached.Count; }
    }

    /// <summary>Starts <paramref name="work"/> on the pool; <paramref name="name"/> says what it is when it stalls.</summary>
    public Task Run(string name, Action work, CancellationToken cancel = default) =>
        Task.Factory.StartNew(static s => ((Job)s!).Action!(), new Job(name, work, null), cancel, TaskCreationOptions.DenyChildAttach, this);

    /// <summary>Starts <paramref name="work"/> on the pool and gives its result.</summary>
    public Task<T> Run<T>(string name, Func<T> work, CancellationToken cancel = default) =>
        Task.Factory.StartNew(static s => ((Func<T>)((Job)s!).Func!)(), new Job(name, null, work), cancel, TaskCreationOptions.DenyChildAttach, this);

    private sealed record Job(string Name, Action? Action, Delegate? Func)
    {
        public override string ToString() => Name;
    }

    protected override void QueueTask(Task task)
    {
        lock (_gate)
        {
            if (Hold && _ctx.Loop.InFrame)
            {
                _held.Add(task);
                return;
            }
            _running.Add(task);
        }
        Dispatch(task);
    }

    private void Dispatch(Task task) => ThreadPool.UnsafeQueueUserWorkItem(static s =>
    {
        var (owner, t) = ((WorkerScheduler, Task))s!;
        owner.Execute(t);
    }, (this, task));

    private void Execute(Task task)
    {
        try { TryExecuteTask(task); }
        finally
        {
            lock (_gate)
            {
                _running.Remove(task);
                _detached.Remove(task);
                Monitor.PulseAll(_gate);
            }
        }
    }

    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued)
    {
        if (taskWasPreviouslyQueued && !TryDequeue(task)) return false;
        return TryExecuteTask(task);
    }

    protected override bool TryDequeue(Task task)
    {
        lock (_gate) return _held.Remove(task);
    }

    protected override IEnumerable<Task> GetScheduledTasks()
    {
        lock (_gate) return _held.ToArray();
    }

    /// <summary>Runs <paramref name="task"/> on the calling thread now when it is held (a caller about to wait for it).</summary>
    public void RunNow(Task task)
    {
        if (TryDequeue(task)) TryExecuteTask(task);
    }

    /// <summary>Starts every held job.</summary>
    public void Release()
    {
        Task[] held;
        lock (_gate)
        {
            if (_held.Count == 0) return;
            held = _held.ToArray();
            _held.Clear();
            foreach (var t in held) _running.Add(t);
        }
        foreach (var t in held) Dispatch(t);
    }

    /// <summary>
    /// Starts the held jobs and waits until no job is left, those they queue included. False when some are still
    /// running after <paramref name="limit"/>; <paramref name="stalled"/> then names them, and they are not waited for again.
    /// </summary>
    public bool Settle(TimeSpan limit, out string stalled)
    {
        var deadline = DateTime.UtcNow + limit;
        while (true)
        {
            Release();
            lock (_gate)
            {
                while (_running.Count > 0 && _held.Count == 0)
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero)
                    {
                        stalled = string.Join(", ", _running.Select(t => t.AsyncState?.ToString() ?? "a job").Order(StringComparer.Ordinal));
                        _detached.UnionWith(_running);
                        _running.Clear();
                        return false;
                    }
                    Monitor.Wait(_gate, left);
                }
                if (_running.Count == 0 && _held.Count == 0)
                {
                    stalled = "";
                    return true;
                }
            }
        }
    }
}

/// <summary>Static access to the current engine's background work (the plain thread pool when there is no engine).</summary>
public static class Workers
{
    /// <summary>Where background tasks of the current engine are scheduled.</summary>
    public static TaskScheduler Scheduler => EngineContext.HasCurrent ? EngineContext.Current.Workers : TaskScheduler.Default;

    /// <summary>Runs <paramref name="work"/> in the background; <paramref name="name"/> says what it is.</summary>
    public static Task Run(string name, Action work, CancellationToken cancel = default) =>
        EngineContext.HasCurrent
            ? EngineContext.Current.Workers.Run(name, work, cancel)
            : Task.Factory.StartNew(work, cancel, TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);

    /// <summary>Runs <paramref name="work"/> in the background and gives its result.</summary>
    public static Task<T> Run<T>(string name, Func<T> work, CancellationToken cancel = default) =>
        EngineContext.HasCurrent
            ? EngineContext.Current.Workers.Run(name, work, cancel)
            : Task.Factory.StartNew(work, cancel, TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);

    /// <summary>Before blocking on <paramref name="task"/>: runs it here when the host holds it.</summary>
    public static void RunNow(Task task)
    {
        if (EngineContext.HasCurrent) EngineContext.Current.Workers.RunNow(task);
    }
}
