namespace Engine;

/// <summary>Frame timing as game code sees it. Inside a fixed step, <see cref="DeltaTime"/> is the fixed step.</summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.Time;

    /// <summary>Scaled seconds since the last frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.UnscaledDeltaTime;
    /// <summary>Scaled seconds since start (the fixed clock inside FixedUpdate).</summary>
    public static float TimeSinceStart => S.InFixedStep ? S.FixedTime : S.Time;
    public static float UnscaledTime => S.UnscaledTime;
    public static float FixedDeltaTime => S.FixedDeltaTime;
    public static float FixedTime => S.FixedTime;
    public static int FrameCount => S.FrameCount;
    public static double RealtimeSinceStartup => S.RealtimeSinceStartup;
    public static bool InFixedStep => S.InFixedStep;

    /// <summary>
    /// Inside a fixed step: scaled seconds by which the step's own time lies behind the time of the frame being run
    /// (a frame that runs several steps runs them for the times between the previous frame and this one); 0 outside.
    /// </summary>
    public static float FixedStepLag => S.InFixedStep ? S.FixedStepLag : 0f;

    /// <summary>Inside a fixed step: where its time lies in the frame being run, from 0 (the previous frame's time) to 1 (this frame's); 1 outside.</summary>
    public static float FixedStepFraction => S.InFixedStep ? S.FixedStepFraction : 1f;

    /// <summary>Scale of game time: 0 stops fixed steps, scaled waits and scaled tweens; unscaled time goes on.</summary>
    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0f ? 0f : value;
    }
}

/// <summary>The loop's time state (one per engine context).</summary>
public sealed class TimeState
{
    public const float DefaultFixedDeltaTime = 0.02f;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float Time { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float FixedTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public double RealtimeSinceStartup { get; internal set; }
    public bool InFixedStep { get; internal set; }
    public float TimeScale { get; set; } = 1f;

    /// <summary>Longest frame step fed to the fixed-step accumulator (avoids a spiral after a stall).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal double FixedAccumulator;

    /// <summary>Scaled seconds since start, in double precision: the frame's clock and the clock of the fixed steps.</summary>
    internal double FrameClock, FixedClock;

    internal float FixedStepLag;
    internal float FixedStepFraction = 1f;
}
