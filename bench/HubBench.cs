using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Scenes;

namespace Bench;

/// <summary>
/// The hub from the title's start: <c>hub-bench [--headless] [--seconds S]</c> boots the game from an empty data
/// folder, presses the title's start as soon as it opens, and prints the wall time from the press to the hub's UI
/// faded in, then over S seconds in the hub (music playing, fitness panel up) the frame update p50/p99, the bytes
/// allocated per frame on the main thread, and in a window (under Xvfb, 1280×720, no vsync) the frames per second.
/// With <c>--stage-select</c> the tutorial is cleared first and the measured frames scroll the stage list, then
/// switch its tabs (<see cref="StageSelectWorkload"/>).
/// </summary>
public static class HubBench
{
    public static bool Handles(string verb) => verb == "hub-bench";

    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--seconds");
        double seconds = at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : 8;
        bool headless = args.Contains("--headless");
        string data = Directory.CreateTempSubdirectory("rb-hub-bench-").FullName;
        try
        {
            StageSelectWorkload? workload = null;
            if (args.Contains("--stage-select"))
            {
                StageSelectWorkload.Seed(data);
                workload = new StageSelectWorkload();
            }
            return Measure(headless, seconds, data, workload);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static int Measure(bool headless, double seconds, string data, StageSelectWorkload? workload)
    {
        using var ctx = new EngineContext(headless ? new VirtualClock() : new StopwatchClock());
        SynchronizationContext.SetSynchronizationContext(ctx.Reactive.SynchronizationContext);
        Application.IsHeadless = headless;
        Application.PersistentDataPath = data;
        quelm.SaveDatas.SaveDataConfig.SavePath = data;
        Game.Authoring.Authoring.Register(ctx);
        quelm.StartupInitializerApiMain.FuncMain();
        SceneManager.LoadScene(Game.Authoring.Authoring.BootSceneName);

        HeadlessHost? headlessHost = headless ? new HeadlessHost(ctx) : null;
        using DesktopHost? window = headless ? null : new DesktopHost(ctx, new DesktopOptions { VSync = false });
        void Frames(int n)
        {
            if (headlessHost is not null) headlessHost.Run(n);
            else window!.Run(maxFrames: n);
        }

        // To the title's open start button, then to the hub's UI faded in.
        var wall = Stopwatch.StartNew();
        TitleScene? title = null;
        while (title is null || !TitleScene.CanStart(title.LoadedHandCount, title.IsPlatformSetup, title.IsCompleteFade))
        {
            if (wall.Elapsed > TimeSpan.FromMinutes(2)) return Fail("the title's start never opened");
            Frames(1);
            title = EngineObject.FindFirstObjectByType<TitleScene>();
        }
        title.OnStartButton();
        var press = Stopwatch.StartNew();
        int toHub = 0;
        RunnerEntrance? runner = null;
        while (runner?.UIObject?.GetComponent<UIEntranceController>() is not { IsShown: true })
        {
            if (press.Elapsed > TimeSpan.FromMinutes(2)) return Fail("the hub's UI never came up");
            if (runner?.LoadError is { } error) return Fail(error);
            Frames(1);
            toHub++;
            runner = EngineObject.FindFirstObjectByType<RunnerEntrance>();
        }
        double pressToHub = press.Elapsed.TotalSeconds;

        // A second in the hub first, then the measured frames.
        Frames(90);
        var updates = new List<double>(4096);
        using var probe = ctx.Loop.Register(LoopPhase.EndOfFrame, () => updates.Add(ctx.Loop.LastUpdateSeconds), order: int.MaxValue);
        using var drive = workload is null ? null : ctx.Loop.Register(LoopPhase.Input, workload.BeforeFrame, order: int.MinValue);
        using var book = workload is null ? null : ctx.Loop.Register(LoopPhase.EndOfFrame, workload.AfterFrame, order: int.MaxValue);
        if (workload is not null) workload.PhaseSeconds = seconds / 2;
        window?.FrameTimes.Clear();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        var span = Stopwatch.StartNew();
        int frames;
        if (headlessHost is not null) frames = headlessHost.RunSeconds(seconds);
        else frames = window!.Run(maxSeconds: seconds);
        double elapsed = span.Elapsed.TotalSeconds;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // The probe's own list grows by a few steps: the figures are the hub's.
        updates.Sort();
        double P(double p) => updates.Count == 0 ? 0 : updates[Math.Clamp((int)Math.Ceiling(p / 100 * updates.Count) - 1, 0, updates.Count - 1)] * 1000;
        string fps = window is null ? "" : FormattableString.Invariant($", {frames / elapsed:F1} fps (frame p50 {window.FrameTimes.Percentile(50) * 1000:F2} ms, p99 {window.FrameTimes.Percentile(99) * 1000:F2} ms)");
        Console.WriteLine(FormattableString.Invariant(
            $"hub-bench {(headless ? "headless" : "window")}: start to hub UI {pressToHub:F2} s wall ({toHub} frames); {frames} frames in the hub, update p50 {P(50):F3} ms, p99 {P(99):F3} ms, {allocated / Math.Max(1, frames)} bytes allocated per frame, {GC.CollectionCount(0) - gen0} gen0 collections{fps}"));
        if (workload is not null) Console.WriteLine(workload.Report());
        headlessHost?.End();
        return 0;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine($"hub-bench: {why}");
        return 1;
    }
}
