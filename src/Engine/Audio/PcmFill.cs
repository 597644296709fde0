namespace Engine.Audio;

/// <summary>
/// How far the samples of a sound still being made are final: stored frames below <see cref="Ready"/> are, the rest
/// are written in the background in stored order. Readers wait for the frames they need, up to a bound.
/// </summary>
public sealed class PcmFill
{
    private readonly object _gate = new();
    private int _ready;
    private string? _error;

    /// <param name="name">The sound's name, for messages.</param>
    /// <param name="storedFrames">Frames the sound stores in all.</param>
    /// <param name="ready">Frames already final.</param>
    public PcmFill(string name, int storedFrames, int ready)
    {
        Name = name;
        ArgumentOutOfRangeException.ThrowIfNegative(storedFrames);
        ArgumentOutOfRangeException.ThrowIfNegative(ready);
        StoredFrames = storedFrames;
        _ready = Math.Min(ready, storedFrames);
    }

    /// <summary>The sound's name, for messages.</summary>
    public string Name { get; }

    /// <summary>Frames the sound stores in all.</summary>
    public int StoredFrames { get; }

    /// <summary>Stored frames that are final, from the first on.</summary>
    public int Ready => Volatile.Read(ref _ready);

    /// <summary>Every frame is final.</summary>
    public bool IsComplete => Ready >= StoredFrames;

    /// <summary>Why the rest will never come (the work that makes it failed), or null.</summary>
    public string? Error => Volatile.Read(ref _error);

    /// <summary>The producer: stored frames below <paramref name="ready"/> are final now.</summary>
    public void Advance(int ready)
    {
        lock (_gate)
        {
            if (ready <= _ready) return;
            Volatile.Write(ref _ready, Math.Min(ready, StoredFrames));
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The producer: the rest cannot be made; waiting readers stop waiting.</summary>
    public void Fail(string error)
    {
        lock (_gate)
        {
            Volatile.Write(ref _error, error);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Waits until stored frames below <paramref name="storedFrames"/> are final, at most
    /// <paramref name="millisecondsTimeout"/>; false when they are not (late, or the work failed).
    /// </summary>
    public bool WaitFor(int storedFrames, int millisecondsTimeout)
    {
        storedFrames = Math.Min(storedFrames, StoredFrames);
        if (Ready >= storedFrames) return true;
        long deadline = Environment.TickCount64 + millisecondsTimeout;
        lock (_gate)
        {
            while (_ready < storedFrames && _error is null)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)left);
            }
            return _ready >= storedFrames;
        }
    }
}
