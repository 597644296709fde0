using System.Diagnostics;

namespace Engine;

/// <summary>Source of real time for the player loop.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

/// <summary>Wall clock.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to: headless runs step it by a fixed amount per frame.</summary>
public sealed class VirtualClock : IClock
{
    public VirtualClock(double frameStep = 1.0 / 90.0) => FrameStep = frameStep;

    public double Now { get; private set; }

    /// <summary>What the headless host advances per frame.</summary>
    public double FrameStep { get; set; }

    public void Advance(double seconds) => Now += seconds;
}
