using Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Options of the desktop window.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "RhythmBoxing";
    public bool Fullscreen { get; init; }
    /// <summary>
    /// Where to save a PNG of the window, once <see cref="ScreenshotAtSeconds"/> of wall time have passed and the view
    /// shows a scene (a shot due while a scene still loads or fades in waits for it).
    /// </summary>
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAtSeconds { get; init; }
    /// <summary>What else a timed screenshot waits for (a game's own loading), checked each frame once it is due.</summary>
    public Func<bool>? ScreenshotReady { get; init; }
    /// <summary>Quit right after the screenshot is saved.</summary>
    public bool QuitAfterScreenshot { get; init; } = true;
    /// <summary>Multisampling at High quality, in an offscreen target (Low never multisamples).</summary>
    public bool Multisample { get; init; } = true;
    /// <summary>Wait for the display's vertical sync (benchmarks turn it off).</summary>
    public bool VSync { get; init; } = true;
    /// <summary>Frames per second the window runs at most (0 for no cap): tests force a slow frame rate with it.</summary>
    public int MaxFps { get; init; }
}

/// <summary>
/// Runs the player loop in a Raylib window: wall clock, real input, audio device, drawing. The context holds it as a
/// service.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly EngineContext _ctx;
    private readonly List<IDrawPass> _passes = new();
    private SceneRenderer? _renderer;
    private IDisposable? _renderRegistration;
    private bool _windowOpen;
    private bool _backendsInstalled;
    private bool _everFocused;
    private string? _pendingShot;
    private Action<string>? _pendingShotDone;
    private readonly ErrorLine _errorLine;

    public DesktopHost(EngineContext ctx, DesktopOptions options)
    {
        _ctx = ctx;
        Options = options;
        _errorLine = new ErrorLine(ctx);
        // Found through the context by whatever wants a screenshot of a moment it chooses.
        ctx.SetService(this);
    }

    public DesktopOptions Options { get; }

    /// <summary>The engine context this host runs.</summary>
    public EngineContext Context => _ctx;

    /// <summary>The scene renderer, once the window is open.</summary>
    public SceneRenderer? Renderer => _renderer;

    /// <summary>Seconds each drawn frame took from start to swap (the last frames run).</summary>
    public FrameTimes FrameTimes { get; } = new();

    /// <summary>Adds a draw pass (kept sorted by order).</summary>
    public void AddPass(IDrawPass pass)
    {
        _passes.Add(pass);
        _passes.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Saves a PNG of the next drawn frame; <paramref name="done"/> gets the path once it is written.</summary>
    public void RequestScreenshot(string path, Action<string>? done = null)
    {
        _pendingShot = Path.GetFullPath(path);
        _pendingShotDone = done;
    }

    /// <summary>
    /// Called once the window and audio device are open: each backend service installs itself here
    /// (input, audio output, UI drawing, trails, particles), one line each.
    /// </summary>
    private void InstallBackends()
    {
        Engine.Audio.AudioSystem.Install(_ctx, RaylibAudioOutput.TryOpen);
        RaylibInput.Install(_ctx);
        TrailDrawPass.Install(this);
        ParticleDrawPass.Install(this);
        UiBackend.Install(this);
    }

    private void OpenWindow()
    {
        if (_windowOpen) return;
        var flags = Raylib_cs.ConfigFlags.ResizableWindow;
        if (Options.VSync) flags |= Raylib_cs.ConfigFlags.VSyncHint;
        RL.SetTraceLogLevel(_ctx.Log.Enabled ? Raylib_cs.TraceLogLevel.Info : Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        RL.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!RL.IsWindowReady()) throw new NotSupportedException("the window could not be opened (is there a display?)");
        _windowOpen = true;
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
        if (Options.Fullscreen) RL.ToggleFullscreen();
        Application.IsHeadless = false;
        _ctx.Clock = new StopwatchClock();
        _ctx.MainThread.BindToCurrentThread();
        // The window itself has one sample per pixel: High quality multisamples in a target of the renderer's own.
        _renderer = new SceneRenderer(_ctx, _passes, Options.Multisample);
        _renderRegistration = _ctx.Loop.Register(LoopPhase.Render, _renderer.Draw);
    }

    /// <summary>Runs until the window closes, quit is requested, or a limit is reached; returns the frames run.</summary>
    public int Run(int maxFrames = int.MaxValue, double maxSeconds = double.PositiveInfinity)
    {
        OpenWindow();
        if (!_backendsInstalled)
        {
            _backendsInstalled = true;
            InstallBackends();
        }
        var clock = _ctx.Clock;
        double start = clock.Now;
        // Focus changes are reported once the window has had focus: under a display without a window manager
        // (Xvfb) a window is never focused, and the game must not run as if the headset were taken off.
        bool focused = _ctx.HasFocus;
        bool timedShotDone = Options.ScreenshotPath is null;
        ScreenshotDue = !timedShotDone;
        // Looked at when the frame's updates are done, so the shot is of the state it checked. Scene loads run after
        // that and before drawing: a scene built there is drawn before any of its objects started (texts not yet
        // given their strings, the rig not yet posed), so its frame is not the one checked and the shot waits.
        bool shotChecked = false, sceneBuiltSinceCheck = false;
        void OnSceneBuilt(Scenes.Scene scene, Scenes.LoadSceneMode mode) => sceneBuiltSinceCheck = true;
        if (!timedShotDone) Scenes.SceneManager.SceneLoaded += OnSceneBuilt;
        using var shotWatch = timedShotDone ? null : _ctx.Loop.Register(LoopPhase.EndOfFrame, () =>
        {
            if (timedShotDone || clock.Now - start < Options.ScreenshotAtSeconds || !ShowsScene() || Options.ScreenshotReady?.Invoke() == false) return;
            shotChecked = true;
            sceneBuiltSinceCheck = false;
        }, order: int.MaxValue);
        int frames = 0;
        long last = System.Diagnostics.Stopwatch.GetTimestamp();
        while (frames < maxFrames && !_ctx.QuitRequested)
        {
            if (RL.WindowShouldClose()) break;
            if (clock.Now - start >= maxSeconds) break;
            if (RL.IsKeyPressed(Raylib_cs.KeyboardKey.F11)) ToggleFullscreen();
            bool f = RL.IsWindowFocused();
            if (f) _everFocused = true;
            if (_everFocused && f != focused)
            {
                focused = f;
                _ctx.SetFocus(f);
            }

            RL.BeginDrawing();
            _ctx.Loop.RunFrame(render: true);
            _errorLine.Draw(RL.GetScreenWidth(), RL.GetScreenHeight());
            if (shotChecked)
            {
                shotChecked = false;
                if (!sceneBuiltSinceCheck)
                {
                    timedShotDone = true;
                    Scenes.SceneManager.SceneLoaded -= OnSceneBuilt;
                    RequestScreenshot(Options.ScreenshotPath!, _ =>
                    {
                        ScreenshotDue = false;
                        if (Options.QuitAfterScreenshot) _ctx.RequestQuit();
                    });
                }
            }
            if (_pendingShot is not null) SaveShot();
            RL.EndDrawing();
            frames++;
            if (Options.MaxFps > 0)
            {
                double frame = 1.0 / Options.MaxFps;
                while (System.Diagnostics.Stopwatch.GetElapsedTime(last).TotalSeconds < frame) Thread.Sleep(1);
            }
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            FrameTimes.Add(System.Diagnostics.Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;
        }
        if (!timedShotDone) Scenes.SceneManager.SceneLoaded -= OnSceneBuilt;
        return frames;
    }

    /// <summary>
    /// True when the last <see cref="Run"/> ended before it saved the screenshot of <see cref="DesktopOptions.ScreenshotPath"/>:
    /// the run ended first, the view never showed a scene, or the file could not be written.
    /// </summary>
    public bool ScreenshotDue { get; private set; }

    /// <summary>
    /// Whether the view shows a scene: a camera draws and the full-view colour filter has faded in (it is black while
    /// a scene loads).
    /// </summary>
    private bool ShowsScene()
    {
        var world = RenderWorld.Of(_ctx);
        var scale = world.ColorScale;
        if (MathF.Max(scale.R, MathF.Max(scale.G, scale.B)) < 0.9f) return false;
        var cameras = world.Cameras;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].IsActiveAndEnabled) return true;
        return false;
    }

    private void SaveShot()
    {
        var path = _pendingShot!;
        var done = _pendingShotDone;
        _pendingShot = null;
        _pendingShotDone = null;
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(img, path);
        RL.UnloadImage(img);
        if (!ok) _ctx.Messages.Show($"The screenshot could not be written to {path}");
        else done?.Invoke(path);
    }

    private static void ToggleFullscreen()
    {
        if (!RL.IsWindowFullscreen())
        {
            int m = RL.GetCurrentMonitor();
            RL.SetWindowSize(RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
            RL.ToggleFullscreen();
        }
        else
        {
            RL.ToggleFullscreen();
            RL.SetWindowSize(1280, 720);
        }
    }

    public void Dispose()
    {
        _renderRegistration?.Dispose();
        _renderRegistration = null;
        if (!_windowOpen) return;
        _renderer?.Dispose();
        _renderer = null;
        RL.CloseWindow();
        _windowOpen = false;
        Application.IsHeadless = true;
    }
}

/// <summary>A ring of recent frame durations with percentiles.</summary>
public sealed class FrameTimes
{
    private readonly double[] _ring = new double[4096];
    private int _count, _next;

    public int Count => _count;

    public void Add(double seconds)
    {
        _ring[_next] = seconds;
        _next = (_next + 1) % _ring.Length;
        if (_count < _ring.Length) _count++;
    }

    /// <summary>The p-th percentile (0..100) in seconds; 0 with no samples.</summary>
    public double Percentile(double p)
    {
        if (_count == 0) return 0;
        var copy = new double[_count];
        Array.Copy(_ring, copy, _count);
        Array.Sort(copy);
        int i = (int)Math.Clamp(Math.Ceiling(p / 100.0 * _count) - 1, 0, _count - 1);
        return copy[i];
    }

    public void Clear() { _count = 0; _next = 0; }
}
