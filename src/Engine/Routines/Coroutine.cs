using System.Collections;

namespace Engine;

/// <summary>Handle of a running step routine; yield it from another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal object? Waiting;
    internal double WaitUntilTime;
    internal int YieldFrame;
    internal Behaviour? Owner;

    public bool IsDone { get; internal set; }
}

/// <summary>Waits for scaled seconds (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A yield instruction that keeps the routine waiting while <see cref="KeepWaiting"/> is true.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits until the predicate is true (tested once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

/// <summary>Waits while the predicate is true (tested once per frame).</summary>
public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => predicate();
}
