using static quelm.SaveDatas.SaveDataUtility;

namespace quelm.SaveDatas;

/// <summary>
/// The save queue of one record. A record is serialised on the requesting thread and written on a thread-pool thread.
/// A request made while the record is saving is coalesced into one follow-up save of the newest data, and every
/// request's callback runs once the data it asked for is on disk (or the write failed).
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
        set { lock (_gate) _saving = value; }
    }

    public void Save(Func<byte[]> serialize, string filePath, Action<SAVE_RESULT>? onComplete)
    {
        byte[]? record;
        try { record = serialize(); }
        catch (Exception e)
        {
            Engine.Debug.LogException(e);
            if (onComplete is not null) Engine.Workers.Run($"save of '{filePath}'", () => onComplete(SAVE_RESULT.FAILED));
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

    private void Start(byte[] record, string filePath, List<Action<SAVE_RESULT>?> callbacks)
        => Engine.Workers.Run($"save of '{filePath}'", () => Finish(WriteFile(record, filePath), callbacks));

    private void Finish(SAVE_RESULT result, List<Action<SAVE_RESULT>?> callbacks)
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
}
