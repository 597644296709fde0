namespace Engine;

/// <summary>
/// A static slot for one object of the engine that was current when it was set (a manager's instance). It reads as
/// empty once that object is destroyed or another engine context is current, so the object of an earlier run or test,
/// still reachable though its engine is gone, never stands in for the current engine's own.
/// </summary>
public struct EngineSlot<T> where T : EngineObject
{
    private T? _value;
    private EngineContext? _owner;

    /// <summary>The object, or null when it is destroyed, the slot is empty or another engine is current.</summary>
    public readonly T? Value =>
        _value is not null && !_value.IsDestroyed && EngineContext.HasCurrent && ReferenceEquals(_owner, EngineContext.Current)
            ? _value
            : null;

    /// <summary>Holds <paramref name="value"/> for the current engine (null empties the slot).</summary>
    public void Set(T? value)
    {
        _value = value;
        _owner = value is not null && EngineContext.HasCurrent ? EngineContext.Current : null;
    }
}
