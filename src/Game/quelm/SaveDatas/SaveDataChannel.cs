using static quelm.SaveDatas.SaveDataUtility;

namespace quelm.SaveDatas;

/// <summary>
/// The save queue of one record. A record is serialised on the requesting thread and written in the background.
/// A request made while the record is saving is coalesced into one follow-up save of the newest data, and every
/// request's callback runs once the data it asked for is on disk (or the write failed): no request is dropped.
/// </summary>
internal sealed class SaveDataChannel
{
    private readonly object _gate = new();
    private bool _saving;
    private byte[]? _pendingRecord;
    private string? _pendingPath;
    private List<Action<SAVE_RESULT>?> _pendingCallbacks = new();

    /// <summary>True from an accepted request until the last queued write has completed.</summary>
    public bool IsSaving
    {
        get { lock (_gate) return _saving; }
    }

    /// <summary>Tests: holds the record as saving, as a slow write would; requests made meanwhile go out on release.</summary>
    public IDisposable Hold()
    {
        lock (_gate)
        {
            if (_saving) throw new InvalidOperationException("The record is saving already");
            _saving = true;
        }
        BeginWork();
        return new Release(() => Finish(SAVE_RESULT.SUCCEEDED, []));
    }

    private sealed class Release(Action release) : IDisposable
    {
        private Action? _release = release;

        public void Dispose() => Interlocked.Exchange(ref _release, null)?.Invoke();
    }

    public void Save(Func<byte[]> serialize, string filePath, Action<SAVE_RESULT>? onComplete)
    {
        byte[]? record;
        try { record = serialize(); }
        catch (Exception e)
        {
            Engine.Debug.LogException(e);
            Engine.Debug.LogProblem($"{filePath} could not be saved: {e.Message}");
            if (onComplete is not null)
            {
                BeginWork();
                Engine.Workers.Run($"save of '{filePath}'", () =>
                {
                    try { onComplete(SAVE_RESULT.FAILED); }
                    finally { EndWork(); }
                });
            }
            return;
        }
        lock (_gate)
        {
            if (_saving)
            {
                _pendingRecord = record;
                _pendingPath = filePath;
                _pendingCallbacks.Add(onComplete);
                return;
            }
            _saving = true;
        }
        Start(record, filePath, [onComplete]);
    }

    // Counted as pending work from here until its callbacks have run; a follow-up save is counted before this one ends.
    private void Start(byte[] record, string filePath, List<Action<SAVE_RESULT>?> callbacks)
    {
        BeginWork();
        Engine.Debug.Log("Saving " + filePath);
        Engine.Workers.Run($"save of '{filePath}'", () => Finish(WriteFile(record, filePath), callbacks));
    }

    private void Finish(SAVE_RESULT result, List<Action<SAVE_RESULT>?> callbacks)
    {
        try
        {
            byte[]? next;
            string? nextPath;
            List<Action<SAVE_RESULT>?>? nextCallbacks = null;
            lock (_gate)
            {
                next = _pendingRecord;
                nextPath = _pendingPath;
                if (next is null)
                {
                    _saving = false;
                }
                else
                {
                    _pendingRecord = null;
                    _pendingPath = null;
                    nextCallbacks = _pendingCallbacks;
                    _pendingCallbacks = new();
                }
            }
            if (next is not null) Start(next, nextPath!, nextCallbacks!);
            foreach (var callback in callbacks)
            {
                try { callback?.Invoke(result); }
                catch (Exception e) { Engine.Debug.LogException(e); }
            }
        }
        finally
        {
            EndWork();
        }
    }
}

/// <summary>The values a load found out of range and set to their defaults, named for the one line that reports them ("language 9").</summary>
internal sealed class SaveDataRepairs
{
    private readonly List<string> _found = new();

    public void Clear() => _found.Clear();

    /// <summary>Notes <paramref name="name"/> with the value found and returns the default that replaces it.</summary>
    public T Repaired<T>(string name, IFormattable value, T fallback, string suffix = "")
    {
        _found.Add(name + " " + value.ToString(null, System.Globalization.CultureInfo.InvariantCulture) + suffix);
        return fallback;
    }

    /// <summary>What was found since the last call.</summary>
    public IReadOnlyList<string> Take()
    {
        var found = _found.ToArray();
        _found.Clear();
        return found;
    }
}
