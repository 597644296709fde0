using System.Globalization;
using Engine;
using Engine.Raylib;
using Engine.Scenes;

namespace Bench;

/// <summary>
/// Window benchmark of the stage scenes (run under Xvfb): <c>stage-bench [--seconds S] [--stage NAME]</c> loads each
/// stage (or one), lets its ambient motion, particles, fish school and timeline gimmicks run, and prints frames per
/// second and frame-time percentiles at 1280×720 without vsync.
/// </summary>
public static class StageBench
{
    public static bool Handles(string verb) => verb == "stage-bench";

    public static int Run(string[] args)
    {
        string Opt(string name, string fallback)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        double seconds = double.Parse(Opt("--seconds", "8"), CultureInfo.InvariantCulture);
        string only = Opt("--stage", "");
        foreach (var (name, _, _) in Game.Authoring.Stages.StageScenes.All)
        {
            if (only.Length > 0 && only != name) continue;
            using var ctx = new EngineContext();
            Game.Authoring.Authoring.Register(ctx);
            SceneManager.LoadScene(name);
            using var host = new DesktopHost(ctx, new DesktopOptions { VSync = false });
            host.Run(maxFrames: 90);
            host.FrameTimes.Clear();
            double update = 0, draw = 0;
            using var probe = ctx.Loop.Register(LoopPhase.Render, () =>
            {
                update += ctx.Loop.LastUpdateSeconds;
                draw += host.Renderer?.LastDrawSeconds ?? 0;
            }, order: int.MaxValue);
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            int frames = host.Run(maxSeconds: seconds);
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            var ft = host.FrameTimes;
            Console.WriteLine(FormattableString.Invariant(
                $"stage-bench {name}: {frames} frames, {frames / seconds:F1} fps, frame p50 {ft.Percentile(50) * 1000:F2} ms, p99 {ft.Percentile(99) * 1000:F2} ms, update {update / Math.Max(1, frames) * 1000:F2} ms, draw submit {draw / Math.Max(1, frames) * 1000:F2} ms, draw calls {host.Renderer?.LastDrawCalls}, allocated {allocated / Math.Max(1, frames)} bytes per frame"));
        }
        return 0;
    }
}
