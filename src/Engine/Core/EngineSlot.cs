namespace Engine;

/// <summary>
/// A static slot for one object of the engine that was current when it was set (a manager's instance, a service's
/// implementation). It reads as empty once another engine context is current or, for a scene object, once the object
/// is destroyed, so the object of an earlier run or test, still reachable though its engine is gone, never stands in
/// for the current engine's own.
/// </summary>
public struct EngineSlot<T> where T : class
{
    private T? _value;
    private EngineContext? _owner;

    /// <summary>The object, or null when it is destroyed, the slot is empty or another engine is current.</summary>
    public readonly T? Value =>
        _value is not null and not EngineObject { IsDestroyed: true } && ReferenceEquals(_owner, CurrentOrNone) ? _value : null;

    /// <summary>Holds <paramref name="value"/> for the current engine, or for code that runs without one (null empties the slot).</summary>
    public void Set(T? value)
    {
        _value = value;
        _owner = CurrentOrNone;
    }

    private static EngineContext? CurrentOrNone => EngineContext.HasCurrent ? EngineContext.Current : null;
}
