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

    private Seen Run(params string[] extra)
    {
        Seen? seen = null;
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
        Assert.True(GameApp.Run(args, TextWriter.Null, err) == 0, err.ToString());
        return seen!;
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_title_shows_its_panel_and_a_real_click_on_start_opens_the_hub(bool quick)
    {
        File.Delete(ShotPath);
        var first = Run("--seconds", "8", "--screenshot", ShotPath, "--screenshot-at", "5");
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
        var clicker = Task.Run(() => ClickWindow("RhythmBoxing", x, clickY, delayMs: 6000, quick));
        var hubRun = Run("--seconds", "16", "--screenshot", hubShot, "--screenshot-at", "15");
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
