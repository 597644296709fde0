namespace quelm.Sound;

/// <summary>
/// The pause rule of every music and effect line: the first suspend remembers the volume to come back to, further
/// suspends keep it, and a resume gives it back once; a resume without a suspend has nothing to come back from.
/// </summary>
internal struct SuspendMemory
{
    private float _volume;

    public bool IsSuspended { get; private set; }

    public void Suspend(float volume)
    {
        if (!IsSuspended) _volume = volume;
        IsSuspended = true;
    }

    /// <summary>The remembered volume, when the line was suspended; the memory is cleared.</summary>
    public bool TryResume(out float volume)
    {
        volume = _volume;
        if (!IsSuspended) return false;
        Clear();
        return true;
    }

    public void Clear()
    {
        IsSuspended = false;
        _volume = 0f;
    }
}
