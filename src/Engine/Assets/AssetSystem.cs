namespace Engine.Assets;

/// <summary>
/// The asset loader of one engine context: shares one load per key among its handles, counts references,
/// runs work on the thread pool and finishing steps on the main thread.
/// </summary>
public sealed class AssetSystem : IDisposable
{
    private readonly EngineContext _ctx;
    private readonly List<IAssetCatalog> _catalogs = new();
    private readonly Dictionary<(string Key, Type Type), Entry> _entries = new();
    private readonly List<Entry> _loading = new();
    private readonly IDisposable _frame;
    private bool _disposed;

    internal AssetSystem(EngineContext ctx)
    {
        _ctx = ctx;
        _frame = ctx.Loop.Register(LoopPhase.Input, FinishDone, order: int.MaxValue);
    }

    internal sealed class Entry
    {
        internal Entry(AssetSystem owner, string key, Type type)
        {
            Owner = owner;
            Key = key;
            Type = type;
        }

        internal readonly AssetSystem Owner;
        internal readonly string Key;
        internal readonly Type Type;
        internal readonly List<AssetHandle> Handles = new(1);
        internal readonly CancellationTokenSource Cancel = new();
        internal AssetRecipe? Recipe;
        internal Task<object?>? Work;
        internal int References;
        internal AsyncOperationStatus Status;
        internal object? Result;
        internal Exception? Exception;
        internal string? Error;
        internal bool Abandoned;
    }

    /// <summary>Registers a catalog; later catalogs are searched first, so they can override keys.</summary>
    public void AddCatalog(IAssetCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        _catalogs.Insert(0, catalog);
    }

    public bool RemoveCatalog(IAssetCatalog catalog) => _catalogs.Remove(catalog);

    /// <summary>Whether some catalog holds <paramref name="key"/>.</summary>
    public bool Exists(string key) => FindRecipe(key) is not null;

    /// <summary>Number of keys currently loaded or loading.</summary>
    public int LoadedCount => _entries.Count;

    /// <summary>References held on <paramref name="key"/> (0 when it is not loaded).</summary>
    public int ReferenceCount(string key)
    {
        int n = 0;
        foreach (var e in _entries.Values) if (e.Key == key) n += e.References;
        return n;
    }

    private AssetRecipe? FindRecipe(string key)
    {
        foreach (var c in _catalogs)
            if (c.TryGetRecipe(key, out var r)) return r;
        return null;
    }

    /// <summary>Starts (or joins) the load of <paramref name="key"/>; the handle reports the outcome.</summary>
    public AssetHandle<T> LoadAssetAsync<T>(string key) where T : class
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_disposed) throw new ObjectDisposedException(nameof(AssetSystem));
        // One load per key and asked-for type, shared by its handles.
        if (!_entries.TryGetValue((key, typeof(T)), out var entry))
        {
            entry = new Entry(this, key, typeof(T));
            _entries[(key, typeof(T))] = entry;
            Start(entry);
        }
        entry.References++;
        var handle = new AssetHandle<T>(entry);
        entry.Handles.Add(handle);
        return handle;
    }

    private void Start(Entry entry)
    {
        var recipe = FindRecipe(entry.Key);
        if (recipe is null)
        {
            Fail(entry, new KeyNotFoundException($"No asset catalog holds the key \"{entry.Key}\""), notify: false);
            return;
        }
        entry.Recipe = recipe;
        var token = entry.Cancel.Token;
        entry.Work = _ctx.Workers.Run($"asset \"{entry.Key}\"", () => recipe.Work(token), token);
        _loading.Add(entry);
    }

    /// <summary>Start of each frame: finishes the loads whose work is done, in the order they started.</summary>
    private void FinishDone()
    {
        if (_loading.Count == 0) return;
        int kept = 0;
        // Loads started by a completion callback join the list behind the ones looked at.
        int count = _loading.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _loading[i];
            if (e.Work!.IsCompleted) Finish(e);
            else _loading[kept++] = e;
        }
        _loading.RemoveRange(kept, count - kept);
    }

    /// <summary>Main thread: runs the finishing step and tells the handles. Runs once per entry.</summary>
    private void Finish(Entry entry)
    {
        if (entry.Status != AsyncOperationStatus.None) return;
        var work = entry.Work!;
        if (entry.Abandoned)
        {
            // Every handle was released while loading: free what the worker made.
            entry.Status = AsyncOperationStatus.Failed;
            if (work.Status == TaskStatus.RanToCompletion && work.Result is { } made) Free(entry, made);
            return;
        }
        if (work.IsCanceled)
        {
            Fail(entry, new OperationCanceledException($"Loading \"{entry.Key}\" was cancelled"), notify: true);
            return;
        }
        if (work.IsFaulted)
        {
            var ex = work.Exception!.InnerExceptions.Count == 1 ? work.Exception.InnerException! : work.Exception;
            Fail(entry, ex, notify: true);
            return;
        }
        object? result;
        try
        {
            result = entry.Recipe!.Finish is { } finish ? finish(work.Result) : work.Result;
        }
        catch (Exception e)
        {
            Fail(entry, e, notify: true);
            return;
        }
        if (result is null)
        {
            Fail(entry, new InvalidOperationException($"Loading \"{entry.Key}\" produced nothing"), notify: true);
            return;
        }
        if (!entry.Type.IsInstanceOfType(result))
        {
            Free(entry, result);
            Fail(entry, new InvalidCastException($"Asset \"{entry.Key}\" is a {result.GetType().Name}, not a {entry.Type.Name}"), notify: true);
            return;
        }
        entry.Result = result;
        entry.Status = AsyncOperationStatus.Succeeded;
        Notify(entry);
    }

    private void Fail(Entry entry, Exception e, bool notify)
    {
        entry.Exception = e;
        entry.Error = $"Loading asset \"{entry.Key}\" failed: {e.Message}";
        entry.Status = AsyncOperationStatus.Failed;
        _ctx.Log.Error(entry.Error);
        // A failed key is forgotten, so a later load tries again.
        RemoveEntry(entry);
        if (notify) Notify(entry);
    }

    private void Notify(Entry entry)
    {
        foreach (var h in entry.Handles.ToArray()) h.NotifyCompleted();
    }

    internal void ReportCallback(string key, Exception e) => _ctx.ReportException($"completion callback of asset \"{key}\"", e);

    internal void Release(Entry entry)
    {
        if (entry.References <= 0) return;
        entry.References--;
        if (entry.References > 0) return;
        entry.Handles.Clear();
        RemoveEntry(entry);
        switch (entry.Status)
        {
            case AsyncOperationStatus.None:
                entry.Abandoned = true;
                entry.Cancel.Cancel();
                break;
            case AsyncOperationStatus.Succeeded:
                var result = entry.Result!;
                entry.Result = null;
                Free(entry, result);
                break;
        }
    }

    private void RemoveEntry(Entry entry)
    {
        if (_entries.TryGetValue((entry.Key, entry.Type), out var current) && ReferenceEquals(current, entry))
            _entries.Remove((entry.Key, entry.Type));
    }

    private void Free(Entry entry, object asset)
    {
        try
        {
            if (entry.Recipe?.Unload is { } unload) unload(asset);
            else if (asset is IDisposable d) d.Dispose();
        }
        catch (Exception e)
        {
            _ctx.ReportException($"unloading asset \"{entry.Key}\"", e);
        }
    }

    /// <summary>Main thread: waits for the worker and finishes the entry now.</summary>
    internal void Complete(Entry entry)
    {
        if (entry.Status != AsyncOperationStatus.None) return;
        if (!_ctx.MainThread.IsMainThread)
            throw new InvalidOperationException("WaitForCompletion runs on the main thread only");
        if (entry.Work is { } work) _ctx.Workers.RunNow(work);
        try { entry.Work?.Wait(); }
        catch (AggregateException) { } // reported by Finish
        Finish(entry);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _frame.Dispose();
        _loading.Clear();
        foreach (var e in _entries.Values.ToArray())
        {
            e.Cancel.Cancel();
            if (e.Status == AsyncOperationStatus.Succeeded && e.Result is { } r) Free(e, r);
        }
        _entries.Clear();
    }
}
