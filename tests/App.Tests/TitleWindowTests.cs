using System.Diagnostics;
using System.Globalization;
using Engine;
using quelm.SceneControl;

namespace App.Tests;

/// <summary>
/// The title in a window (run under xvfb-run): photographed once the start button is open, then a real mouse click
/// (xdotool) on the start button, a slow one or a quick one inside one frame, fades the view to black and opens
/// the hub.
/// </summary>
public sealed class TitleWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rb-titlewin-" + Guid.NewGuid().ToString("N"));

    /// <summary>Where the screenshot is kept for people to look at.</summary>
    public static readonly string ShotPath = Path.Combine(Path.GetTempPath(), "rhythmboxing-title.png");

    public TitleWindowTests() => GameApp.ReportContributors.Clear();

    public void Dispose()
    {
        GameApp.ReportContributors.Clear();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private sealed record Seen(bool Leaving, bool PanelGone, string? LoadError, string? Scene, bool HubShown, List<string> Errors);

    private Seen Run(TitleStart? start, params string[] extra)
    {
        Seen? seen = null;
        GameApp.EachFrame = start is null ? null : start.Watch;
        GameApp.ReportContributors.Clear();
        GameApp.ReportContributors.Add((ctx, _) =>
        {
            var title = EngineObject.FindFirstObjectByType<TitleScene>();
            var loader = EngineObject.FindFirstObjectByType<SceneLoaderObject>();
            var hub = EngineObject.FindFirstObjectByType<RunnerEntrance>()?.UIObject?.GetComponent<UIEntranceController>();
            seen = new Seen(title?.IsLeaving ?? false, title is not null && title.Precautions is null, loader?.LastLoadError,
                Engine.Scenes.SceneManager.GetActiveScene()?.Name, hub is { IsShown: true }, ctx.Errors.ToList());
        });
        // The save path is cached on first use in the process; each run here has its own data folder.
        quelm.SaveDatas.SaveDataConfig.SavePath = Path.GetFullPath(Path.Combine(_dir, "data"));
        var err = new StringWriter();
        string[] args = ["--data-dir", Path.Combine(_dir, "data"), "--report", Path.Combine(_dir, "r.json"), .. extra];
        try
        {
            Assert.True(GameApp.Run(args, TextWriter.Null, err) == 0, err.ToString());
        }
        finally
        {
            GameApp.EachFrame = null;
            start?.Ended();
        }
        return seen!;
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_title_shows_its_panel_and_a_real_click_on_start_opens_the_hub(bool quick)
    {
        File.Delete(ShotPath);
        // Photographed half a second after the start button opened, however long a loaded machine took to open it.
        var first = Run(new TitleStart(() => WindowShot.ThenQuit(ShotPath)), "--seconds", "120");
        Assert.Empty(first.Errors);
        Assert.False(first.Leaving);
        var shot = PngImage.Load(ShotPath);
        // The open start button is the white block on the panel below the view's centre.
        // Scanned left of the centre, beside the label.
        int x = shot.Width / 2 - 70, top = -1, bottom = -1;
        for (int y = shot.Height / 2; y < shot.Height; y++)
        {
            var p = shot.At(x, y);
            bool white = p.X > 0.95f && p.Y > 0.95f && p.Z > 0.95f;
            if (white && top < 0) top = y;
            if (!white && top >= 0) { bottom = y; break; }
        }
        Assert.True(top > 0 && bottom - top > 10, $"no open start button on the centre line ({top}..{bottom}); see {ShotPath}");
        // The label's red sits on the button.
        int mid = (top + bottom) / 2;
        Assert.Contains(Enumerable.Range(shot.Width / 2 - 60, 120), i => shot.At(i, mid) is var c && c.X > 0.5f && c.Y < 0.3f);

        int clickY = mid;
        var hubShot = Path.Combine(Path.GetTempPath(), "rhythmboxing-hub.png");
        var start = new TitleStart { HubShot = hubShot };
        var clicker = start.ClickAsync(x, clickY, quick);
        var hubRun = Run(start, "--seconds", "120");
        var log = await clicker.WaitAsync(TimeSpan.FromSeconds(30));
        // The title has left: the hub is the scene now.
        Assert.True(hubRun.Scene == "Entrance", $"the click did not open the hub: {log}; {hubRun}");
        Assert.Null(hubRun.LoadError);
        Assert.True(hubRun.HubShown, $"the hub's UI is not up: {log}; {hubRun}");
        Assert.Empty(hubRun.Errors);
        // The hub is lit again: its panels and the gym show.
        var hub = PngImage.Load(hubShot);
        int bright = 0;
        for (int y = 40; y < hub.Height; y += 40)
            for (int i = 40; i < hub.Width; i += 40)
                if (hub.At(i, y).Length() > 0.3f) bright++;
        Assert.True(bright > 100, $"the hub looks dark ({bright} bright samples); see {hubShot}");
    }

    /// <summary>
    /// Waits for the window, then moves the mouse to a pixel of it and clicks: press, short hold, release; or, quick,
    /// press and release at once, as a touchpad tap does.
    /// </summary>
    internal static string ClickWindow(string title, int x, int y, int delayMs, bool quick = false)
    {
        static string Xdo(params string[] args) => WindowDriver.Xdotool(args);
        string w = "";
        for (int i = 0; i < 80 && w.Length == 0; i++)
        {
            w = Xdo("search", "--name", title).Split('\n')[0];
            if (w.Length == 0) Thread.Sleep(250);
        }
        if (w.Length == 0) return "window not found";
        Thread.Sleep(delayMs);
        Xdo("mousemove", "--window", w, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(300);
        if (quick) Xdo("click", "1");
        else
        {
            Xdo("mousedown", "1");
            Thread.Sleep(100);
            Xdo("mouseup", "1");
        }
        return $"clicked window {w} at {x},{y}{(quick ? " (quick)" : "")}";
    }
}

/// <summary>
/// The title's start button as the game thread sees it (<see cref="Watch"/>, called each frame): a click on it waits
/// for it to open, not for a guessed time, and the hub it leads to is photographed once it has faded in.
/// </summary>
internal sealed class TitleStart
{
    private readonly Action? _whenOpen;

    public TitleStart(Action? whenOpen = null)
    {
        _whenOpen = whenOpen;
        WindowDriver.ParkPointer();
    }

    private readonly ManualResetEventSlim _open = new();
    private volatile bool _ended;
    private float _openAt = -1f, _hubAt = -1f;
    private bool _done;

    /// <summary>A hub photograph to take a second after it is shown (the view has faded in by then); the run then quits.</summary>
    public string? HubShot { get; init; }

    /// <summary>On the game thread, each frame.</summary>
    public void Watch()
    {
        if (_done) return;
        if (_openAt < 0f && EngineObject.FindFirstObjectByType<TitleScene>()?.Precautions?.StartButton is { Interactable: true })
        {
            _openAt = Time.UnscaledTime;
            _open.Set();
        }
        if (_whenOpen is not null && _openAt >= 0f && Time.UnscaledTime - _openAt > 0.5f)
        {
            _done = true;
            _whenOpen();
        }
        if (HubShot is not null && EngineObject.FindFirstObjectByType<RunnerEntrance>()?.UIObject?.GetComponent<UIEntranceController>() is { IsShown: true })
        {
            if (_hubAt < 0f) _hubAt = Time.UnscaledTime;
            if (Time.UnscaledTime - _hubAt > 1f)
            {
                _done = true;
                WindowShot.ThenQuit(HubShot);
            }
        }
    }

    /// <summary>The game has ended: a click still waiting gives up.</summary>
    public void Ended()
    {
        _ended = true;
        _open.Set();
    }

    /// <summary>Clicks the pixel once the start button is open; gives what it did.</summary>
    public Task<string> ClickAsync(int x = 570, int y = 460, bool quick = false) => Task.Run(() =>
    {
        _open.Wait();
        return _ended && _openAt < 0f ? "the game ended before the start button opened" : TitleWindowTests.ClickWindow("RhythmBoxing", x, y, delayMs: 300, quick);
    });
}

/// <summary>A photograph of the window's next frame, after which the run quits.</summary>
internal static class WindowShot
{
    public static void ThenQuit(string path)
    {
        var ctx = EngineContext.Current;
        ctx.RequireService<Engine.Raylib.DesktopHost>().RequestScreenshot(path, _ => ctx.RequestQuit());
    }
}
