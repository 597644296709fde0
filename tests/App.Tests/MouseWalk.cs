using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using quelm.SaveDatas;

namespace App.Tests;

/// <summary>
/// Clicks widgets of a window game by name, from the screen points the game thread publishes each frame
/// (<see cref="Publish"/>), with real mouse input (xdotool), and photographs the steps.
/// </summary>
internal sealed class MouseWalk(List<string> log, Func<int, string, string> shotPath)
{
    private string _window = "";
    private int _step;
    private readonly bool _canShoot = File.Exists("/usr/bin/import");

    /// <summary>The screen points of the widgets by name, written by the game thread.</summary>
    public ConcurrentDictionary<string, Vector2> Points { get; } = new();

    /// <summary>
    /// Publishes where <paramref name="widget"/> stands on the screen (the point at the fractions
    /// <paramref name="fx"/>, <paramref name="fy"/> of its rectangle from the bottom left), or takes the name away
    /// while it is not shown.
    /// </summary>
    public void Publish(string name, Component? widget, float fx = 0.5f, float fy = 0.5f)
    {
        if (PlayThrough.Pixel(widget, fx, fy, Engine.Input.InputSystem.Current?.ViewSize) is { } p) Points[name] = p;
        else Points.TryRemove(name, out _);
    }

    public bool Until(Func<bool> condition, double seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        log.Add($"timed out waiting for {what}");
        return false;
    }

    /// <summary>
    /// Moves to the point and clicks, or holds the button down for <paramref name="holdMs"/>; with
    /// <paramref name="releaseWhen"/>, holds it until that holds (checked on the game's published state), at most
    /// <paramref name="holdMs"/>; <paramref name="whileHeld"/> runs before letting go (a photograph of the pressed look).
    /// </summary>
    public bool Click(string point, int holdMs = 100, Func<bool>? releaseWhen = null, Action? whileHeld = null)
    {
        if (!Until(() => Points.ContainsKey(point), 10, point)) return false;
        for (int i = 0; i < 80 && _window.Length == 0; i++)
        {
            _window = WindowDriver.Xdotool("search", "--name", "RhythmBoxing").Split('\n')[0];
            if (_window.Length == 0) Thread.Sleep(250);
        }
        var p = Points[point];
        WindowDriver.Xdotool("mousemove", "--window", _window, ((int)p.X).ToString(CultureInfo.InvariantCulture), ((int)p.Y).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(300);
        WindowDriver.Xdotool("mousedown", "1");
        if (releaseWhen is null) Thread.Sleep(holdMs);
        else Until(releaseWhen, holdMs / 1000.0, "the release point");
        whileHeld?.Invoke();
        WindowDriver.Xdotool("mouseup", "1");
        log.Add($"clicked {point} at {(int)p.X},{(int)p.Y}");
        return true;
    }

    /// <summary>
    /// Holds the button down on the point while <paramref name="whileHeld"/> runs (a photograph of the pressed look),
    /// then slides off the widget before letting go, so that it is not clicked.
    /// </summary>
    public bool Hold(string point, Action whileHeld)
    {
        if (!Click(point, holdMs: 400, whileHeld: () =>
            {
                whileHeld();
                WindowDriver.Xdotool("mousemove_relative", "--", "0", "-400");
                Thread.Sleep(300);
            })) return false;
        Thread.Sleep(300);
        return true;
    }

    /// <summary>Photographs the screen after <paramref name="waitMs"/> as the next step (when ImageMagick's import is there).</summary>
    public void Shot(string name, int waitMs = 600)
    {
        Thread.Sleep(waitMs);
        _step++;
        if (!_canShoot) return;
        using var p = Process.Start(new ProcessStartInfo("import", ["-window", "root", shotPath(_step, name)]) { RedirectStandardError = true })!;
        p.WaitForExit(10000);
    }

    /// <summary>
    /// Writes both save files into <paramref name="folder"/> for a player who has cleared the tutorial, after
    /// <paramref name="more"/> has set what else the test needs.
    /// </summary>
    public static void Seed(string folder, Action more)
    {
        using var ctx = new EngineContext();
        Game.Authoring.MasterDataAuthoring.AddLoader(new GameObject("MasterDataLoader"));
        SaveDataConfig.SavePath = folder;
        Directory.CreateDirectory(folder);
        SaveData.Initialize(true);
        SystemSaveData.Initialize();
        SaveData.IsTutorialCleared = true;
        Game.Tutorial.TutorialUtility.UnlockTutorialMusics();
        more();
        Assert.Equal(SaveDataUtility.SAVE_RESULT.SUCCEEDED, SaveDataUtility.WriteFile(SaveData.Serialize(), SaveDataUtility.GetSavePath(SaveData.SaveFile)));
        Assert.Equal(SaveDataUtility.SAVE_RESULT.SUCCEEDED, SaveDataUtility.WriteFile(SystemSaveData.Serialize(), SaveDataUtility.GetSavePath(SystemSaveData.SaveFile)));
    }
}
