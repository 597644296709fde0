using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using quelm.SaveDatas;

namespace App.Tests;

/// <summary>
/// The hub's queued pop-ups in a window (run under xvfb-run), reached with a real click on the title's start and
/// answered with real clicks and keys: the height on a fresh start, which leads to the tutorial.
/// </summary>
public sealed class PopupWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rb-popupwin-" + Guid.NewGuid().ToString("N"));

    /// <summary>Where the screenshots of the walk are kept for people to look at (name + step + ".png").</summary>
    public static string ShotPath(string name) => Path.Combine(Path.GetTempPath(), $"rhythmboxing-popup-{name}.png");

    public PopupWindowTests() => GameApp.ReportContributors.Clear();

    public void Dispose()
    {
        GameApp.ReportContributors.Clear();
        GameApp.EachFrame = null;
        GameApp.StopWhen = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string DataDir => Path.Combine(_dir, "data");

    [DisplayFact]
    public async Task A_fresh_start_measures_the_height_in_the_first_pop_up_and_its_close_loads_the_tutorial()
    {
        Task<string>? keys = null, walk = null;
        bool closeGreyed = false, tutorial = false;
        float measured = -1f;
        float quitAt = -1f, eyes = 0f;
        GameApp.EachFrame = () =>
        {
            if (EngineObject.FindFirstObjectByType<RunnerGameTutorial>() is not null)
            {
                tutorial = true;
                measured = SystemSaveData.UserHeight;
                if (quitAt < 0f) quitAt = Time.UnscaledTime;
                if (Time.UnscaledTime - quitAt > 2f) EngineContext.Current.RequestQuit();
                return;
            }
            if (walk is not null || EngineObject.FindFirstObjectByType<HeightSettingPopupController>() is not { IsOpened: true } popup) return;
            var view = popup.GetComponent<HeightSettingPopupView>()!;
            var close = view.CloseButton!;
            if (keys is null)
            {
                closeGreyed = !close.Interactable && close.Image?.ActiveSprite?.Name == "btn_ok_disabled";
                eyes = Camera.Main!.Transform.Position.Y;
                // Two steps taller: 1.7 m, the eyes at 1.6 m.
                keys = Task.Run(() => Xdo.Walk(("key", "Page_Up"), ("key", "Page_Up"), ("shot", ShotPath("height-1"))));
                return;
            }
            // Once the head stands at its new height, the measure, then OK, where the taller eyes see them.
            if (!keys.IsCompleted || MathF.Abs(Camera.Main!.Transform.Position.Y - (eyes + 0.1f)) > 0.002f) return;
            var auto = Screen(view.AutoSettingUserHeightButton!);
            var ok = Screen(close);
            walk = Task.Run(() => Xdo.Walk(("click", auto), ("wait", "1"), ("shot", ShotPath("height-2")), ("click", ok)));
        };
        var clicker = Task.Run(() => TitleWindowTests.ClickWindow("RhythmBoxing", 570, 460, delayMs: 6000));
        var err = new StringWriter();
        string[] args = ["--lang", "en", "--data-dir", DataDir, "--seconds", "45"];
        Assert.True(GameApp.Run(args, TextWriter.Null, err) == 0, err.ToString());
        var log = await clicker.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(walk is not null, $"the height pop-up never opened: {log}");
        var walkLog = await keys!.WaitAsync(TimeSpan.FromSeconds(30)) + "; " + await walk!.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(closeGreyed, "OK was not greyed before the measure");
        Assert.True(tutorial, $"the tutorial never loaded: {walkLog}\n{err}");
        Assert.Equal(160.5f * 1.6f / 1.5f, measured, 1);

        // The height is in the settings file: the next start reads it.
        GameApp.EachFrame = null;
        GameApp.ReportContributors.Clear();
        float stored = -1f;
        GameApp.StopWhen = () => SaveDataManager.Initialized;
        GameApp.ReportContributors.Add((_, _) => stored = SystemSaveData.UserHeight);
        SystemSaveData.UserHeight = 0f;
        Assert.Equal(0, GameApp.Run(["--headless", "--data-dir", DataDir, "--frames", "600", "--report", Path.Combine(_dir, "r.json")], TextWriter.Null, err));
        Assert.Equal(measured, stored);
    }

    /// <summary>The pixel of the window at the centre of a widget, as the main camera shows it.</summary>
    private static Vector2 Screen(Component widget)
    {
        var p = Camera.Main!.WorldToScreenPoint(widget.Transform.Position, new Vector2(1280, 720));
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>Real key presses, clicks and screenshots on the game's window through xdotool and ImageMagick's import.</summary>
internal static class Xdo
{
    private static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var o = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10000);
            return o.Trim();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "";
        }
    }

    private static string F(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs the steps in order: ("key", name), ("click", pixel as a <see cref="Vector2"/>), ("wait", seconds),
    /// ("shot", path; skipped without ImageMagick). Returns what was done.
    /// </summary>
    public static string Walk(params (string Kind, object Arg)[] steps)
    {
        var done = new List<string>();
        string w = Run("xdotool", "search", "--name", "RhythmBoxing").Split('\n')[0];
        if (w.Length == 0) return "window not found";
        foreach (var (kind, arg) in steps)
        {
            switch (kind)
            {
                case "key":
                    Run("xdotool", "key", "--window", w, (string)arg);
                    Thread.Sleep(300);
                    break;
                case "click":
                    var at = (Vector2)arg;
                    Run("xdotool", "mousemove", "--window", w, F(at.X), F(at.Y));
                    Thread.Sleep(300);
                    Run("xdotool", "mousedown", "1");
                    Thread.Sleep(100);
                    Run("xdotool", "mouseup", "1");
                    break;
                case "wait":
                    Thread.Sleep(TimeSpan.FromSeconds(double.Parse((string)arg, CultureInfo.InvariantCulture)));
                    break;
                case "shot":
                    Run("import", "-window", "root", (string)arg);
                    break;
            }
            done.Add($"{kind} {arg}");
        }
        return string.Join("; ", done);
    }
}
