namespace Engine.Raylib;

/// <summary>Options of the desktop window.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "RhythmBoxing";
    public bool Fullscreen { get; init; }
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAtSeconds { get; init; }
}

/// <summary>Runs the player loop in a Raylib window: wall clock, real input, audio device, drawing.</summary>
public sealed class DesktopHost : IDisposable
{
    private readonly EngineContext _ctx;

    public DesktopHost(EngineContext ctx, DesktopOptions options)
    {
        _ctx = ctx;
        Options = options;
    }

    public DesktopOptions Options { get; }

    private readonly List<IDrawPass> _passes = new();

    /// <summary>Adds a draw pass (kept sorted by order).</summary>
    public void AddPass(IDrawPass pass)
    {
        _passes.Add(pass);
        _passes.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>
    /// Called once the window and audio device are open: each backend service installs itself here
    /// (input, audio output, UI drawing, particles), one line each.
    /// </summary>
    private void InstallBackends()
    {
        Engine.Audio.AudioSystem.Install(_ctx, RaylibAudioOutput.TryOpen);
    }

    /// <summary>Runs until the window closes, quit is requested, or a limit is reached; returns the frames run.</summary>
    public int Run(int maxFrames = int.MaxValue, double maxSeconds = double.PositiveInfinity)
    {
        _ = _ctx;
        InstallBackends();
        throw new NotSupportedException("The desktop window is not built yet; run with --headless");
    }

    public void Dispose() { }
}
