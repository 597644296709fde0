namespace Engine.Audio;

/// <summary>
/// Tells whether a device consumes far slower than real time: over each window of wall-clock time it compares the
/// samples the device pulled with the samples that time should have taken. Once stalled it stays stalled.
/// </summary>
public sealed class StallDetector
{
    private readonly int _sampleRate;
    private double _windowStart;
    private long _windowSamples;

    /// <param name="sampleRate">Output sample rate.</param>
    /// <param name="start">Wall-clock time at which the device opened.</param>
    /// <param name="startSamples">Samples mixed when it opened.</param>
    public StallDetector(int sampleRate, double start, long startSamples)
    {
        _sampleRate = sampleRate;
        _windowStart = start;
        _windowSamples = startSamples;
    }

    /// <summary>Seconds of wall clock per check.</summary>
    public double WindowSeconds { get; init; } = 1.0;

    /// <summary>A window in which the device pulls less than this share of real time counts as a stall.</summary>
    public double MinimumRatio { get; init; } = 0.5;

    public bool Stalled { get; private set; }

    /// <summary>Share of real time the device pulled in the window that found the stall.</summary>
    public double StallRatio { get; private set; }

    /// <summary>Where the window that found the stall began: the point to catch up from.</summary>
    public double StallStart => _windowStart;

    /// <summary>Samples mixed at <see cref="StallStart"/>.</summary>
    public long StallStartSamples => _windowSamples;

    /// <summary>Called each frame with the wall clock and the samples mixed so far; true once the device has stalled.</summary>
    public bool Check(double now, long mixedSamples)
    {
        if (Stalled) return true;
        double elapsed = now - _windowStart;
        if (elapsed < WindowSeconds) return false;
        double ratio = (mixedSamples - _windowSamples) / (elapsed * _sampleRate);
        if (ratio < MinimumRatio)
        {
            StallRatio = ratio;
            Stalled = true;
            return true;
        }
        _windowStart = now;
        _windowSamples = mixedSamples;
        return false;
    }
}
