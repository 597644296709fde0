namespace Engine.Assets;

/// <summary>State of an asynchronous asset load.</summary>
public enum AsyncOperationStatus
{
    /// <summary>Still loading.</summary>
    None = 0,
    Succeeded = 1,
    Failed = 2,
}

/// <summary>
/// One caller's reference to a loading or loaded asset. Yield it from a step routine to wait for the load.
/// Release it when done; the asset is freed when the last handle of its key is released.
/// </summary>
public abstract class AssetHandle : CustomYieldInstruction
{
    private protected readonly AssetSystem.Entry EntryRef;
    private bool _released;

    private protected AssetHandle(AssetSystem.Entry entry) => EntryRef = entry;

    public string Key => EntryRef.Key;

    /// <summary>True once the load has succeeded or failed.</summary>
    public bool IsDone => EntryRef.Status != AsyncOperationStatus.None;

    public AsyncOperationStatus Status => EntryRef.Status;

    /// <summary>True when the load succeeded; a failed load never looks like success.</summary>
    public bool Succeeded => EntryRef.Status == AsyncOperationStatus.Succeeded;

    /// <summary>What made the load fail, or null.</summary>
    public Exception? OperationException => EntryRef.Exception;

    /// <summary>A readable reason for the failure, or null.</summary>
    public string? Error => EntryRef.Error;

    /// <summary>0 while loading, 1 when done.</summary>
    public float PercentComplete => IsDone ? 1f : 0f;

    /// <summary>False once released.</summary>
    public bool IsValid => !_released;

    public override bool KeepWaiting => !_released && !IsDone;

    /// <summary>The asset as an object; null unless the load succeeded.</summary>
    public object? ResultObject => Succeeded && !_released ? EntryRef.Result : null;

    /// <summary>Gives this reference back; releasing twice does nothing.</summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        EntryRef.Owner.Release(EntryRef);
    }

    /// <summary>Blocks until the worker part is done and runs the finishing step now (start-up and tests).</summary>
    public void WaitForCompletion()
    {
        if (_released) return;
        EntryRef.Owner.Complete(EntryRef);
    }

    internal abstract void NotifyCompleted();
}

/// <summary>A handle whose result is of type <typeparamref name="T"/>.</summary>
public sealed class AssetHandle<T> : AssetHandle where T : class
{
    private Action<AssetHandle<T>>? _completed;

    internal AssetHandle(AssetSystem.Entry entry) : base(entry) { }

    /// <summary>The asset; null unless the load succeeded.</summary>
    public T? Result => ResultObject as T;

    /// <summary>Raised on the main thread when the load ends; added after the end, it runs at once.</summary>
    public event Action<AssetHandle<T>>? Completed
    {
        add
        {
            if (value is null || !IsValid) return;
            if (IsDone) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal override void NotifyCompleted()
    {
        var c = _completed;
        _completed = null;
        if (c is null || !IsValid) return;
        foreach (var d in c.GetInvocationList()) Invoke((Action<AssetHandle<T>>)d);
    }

    private void Invoke(Action<AssetHandle<T>> callback)
    {
        try { callback(this); }
        catch (Exception e) { EntryRef.Owner.ReportCallback(Key, e); }
    }
}
