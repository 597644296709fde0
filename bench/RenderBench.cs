/*
 * Measures or photographs a scene drawn in a desktop window, with the first argument choosing
 * which. Both paths share one engine context, whose scenes are registered and whose quality level
 * is set before a scene is loaded and a host is made. The photograph path counts frames and asks
 * for a screenshot. The measuring path warms up, clears the frame times, hooks its counters into
 * the Render phase, runs for the given seconds and prints one result line. Its default scene comes
 * from BuildScene, where Spinner keeps the meshes turning.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Scenes;

namespace Bench;

/// <summary>
/// Window benchmarks and tools (run under Xvfb):
/// <c>render-bench [--seconds S] [--meshes N] [--sprites N] [--boxes] [--low] [--no-msaa] [--scene NAME] [--stats]</c> draws N
/// lit meshes (boxes, or a mix of boxes, spheres, cylinders and tori) and N transparent sprites, or a registered scene, at
/// 1280×720 without vsync and prints frames per second and frame-time percentiles (with <c>--stats</c>, also the GL
/// counters per frame: fragment shader invocations, samples passed, primitives; their queries stall each frame, so
/// take the frame rate from a run without them);
/// <c>render-shot --scene NAME --out FILE [--frames N] [--low]</c> photographs a registered scene.
/// </summary>
public static class RenderBench
{
    public static bool Handles(string verb) => verb is "render-bench" or "render-shot";

    public static int Run(string[] args)
    {
        // Returns the word after the first occurrence of name, or the fallback when the name is
        // absent or is the last argument: "--frames 20" gives "20", while a trailing "--frames"
        // gives the fallback.
        string Opt(string name, string fallback)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        bool low = args.Contains("--low");
        using var ctx = new EngineContext();
        Game.Authoring.Authoring.Register(ctx);
        QualitySettings.Level = low ? QualityLevel.Low : QualityLevel.High;
        if (args[0] == "render-shot")
        {
            SceneManager.LoadScene(Opt("--scene", "RenderDemo"));
            using var host = new DesktopHost(ctx, new DesktopOptions { Multisample = !args.Contains("--no-msaa") });
            int frames = int.Parse(Opt("--frames", "5"), CultureInfo.InvariantCulture);
            string outPath = Opt("--out", "shot.png");
            int n = 0;
            // Counts finished frames and compares with ==, so the screenshot is requested once.
            // Its callback ends the run; the five spare frames below leave time for that and still
            // bound the loop. With the default of 5, the request comes at the end of the fifth
            // frame and the run stops by the tenth.
            ctx.Loop.Register(LoopPhase.EndOfFrame, () => { if (++n == frames) host.RequestScreenshot(outPath, _ => ctx.RequestQuit()); });
            host.Run(maxFrames: frames + 5);
            Console.WriteLine($"saved {outPath}");
            return 0;
        }

        double seconds = double.Parse(Opt("--seconds", "10"), CultureInfo.InvariantCulture);
        int meshes = int.Parse(Opt("--meshes", "2000"), CultureInfo.InvariantCulture);
        int sprites = int.Parse(Opt("--sprites", "200"), CultureInfo.InvariantCulture);
        // The builder captures the parsed counts, so they must be read before this, and the name
        // must be registered before LoadScene can find it.
        SceneManager.RegisterScene("RenderBench", _ => BuildScene(meshes, sprites, args));
        string scene = Opt("--scene", "RenderBench");
        SceneManager.LoadScene(scene);
        using var bench = new DesktopHost(ctx, new DesktopOptions { VSync = false, Multisample = !args.Contains("--no-msaa") });
        // Warm up, then measure.
        bench.Run(maxFrames: 60);
        // Drops the 60 warm-up frames, so the percentiles cover the measured run only. The probes
        // below are registered after the warm-up for the same reason.
        bench.FrameTimes.Clear();
        bool stats = args.Contains("--stats");
        // The extreme orders bracket the other Render callbacks between Begin and End, and leave
        // int.MaxValue free for the probe. Without --stats both variables are null, which a using
        // declaration accepts.
        using var statsBegin = stats ? ctx.Loop.Register(LoopPhase.Render, GlQueries.Begin, order: int.MinValue) : null;
        using var statsEnd = stats ? ctx.Loop.Register(LoopPhase.Render, GlQueries.End, order: int.MaxValue - 1) : null;
        double updateSum = 0, drawSum = 0;
        using var probe = ctx.Loop.Register(LoopPhase.Render, () =>
        {
            updateSum += ctx.Loop.LastUpdateSeconds;
            drawSum += bench.Renderer?.LastDrawSeconds ?? 0;
        }, order: int.MaxValue);
        // This counter belongs to the current thread, so the difference leaves out whatever other
        // threads allocate during the run.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int measured = bench.Run(maxSeconds: seconds);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var ft = bench.FrameTimes;
        double mean = 0;
        // The rate is taken over the seconds asked for, so 6,000 frames with --seconds 10 print as
        // 600.0 fps.
        double total = seconds;
        mean = measured > 0 ? total / measured : 0;
        string counters = "";
        if (stats)
        {
            var (fragments, samples, primitives) = GlQueries.PerFrame;
            // A count of zero is taken to mean that the driver lacks the query, so the run fails
            // with exit code 1 and prints no result line that could pass for a measurement.
            if (primitives == 0)
            {
                Console.Error.WriteLine("render-bench --stats: the GL counted no primitives (does it have ARB_pipeline_statistics_query?)");
                return 1;
            }
            counters = FormattableString.Invariant($", per frame: fragment shader invocations {fragments / 1e6:F3} M, samples passed {samples / 1e6:F3} M, primitives {primitives:F0}");
        }
        // Invariant formatting keeps the decimal point the same on every machine. Times are held
        // in seconds and multiplied by 1000 for display, and the divisions by the frame count are
        // guarded against a run of zero frames.
        Console.WriteLine(FormattableString.Invariant(
            $"render-bench {(scene == "RenderBench" ? $"{meshes} meshes, {sprites} sprites" : scene)}, quality {QualitySettings.Level}: {measured} frames, {measured / total:F1} fps, frame p50 {ft.Percentile(50) * 1000:F2} ms, p99 {ft.Percentile(99) * 1000:F2} ms, max {ft.Percentile(100) * 1000:F2} ms, update {updateSum / Math.Max(1, measured) * 1000:F2} ms, draw submit {drawSum / Math.Max(1, measured) * 1000:F2} ms, draw calls {bench.Renderer?.LastDrawCalls}, allocated {allocated} bytes ({(measured > 0 ? allocated / measured : 0)} per frame){counters}"));
        return 0;
    }

    private static void BuildScene(int meshes, int sprites, string[] args)
    {
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.6f, 0.65f, 0.75f);
        RenderSettings.FogStartDistance = 20f;
        RenderSettings.FogEndDistance = 90f;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 12f, -30f);
        cam.Transform.Rotation = Rotation.Euler(new Vector3(20f, 0f, 0f));
        cam.AddComponent<Camera>().ClearColor = new Color(0.1f, 0.1f, 0.15f);
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Rotation.Euler(new Vector3(45f, -30f, 0f));
        sun.AddComponent<Light>();
        var shapes = args.Contains("--boxes") ? new[] { MeshBuilder.Box() } : new[] { MeshBuilder.Box(), MeshBuilder.Sphere(0.5f, 12, 8), MeshBuilder.Cylinder(0.4f, 1f, 12), MeshBuilder.Torus(0.4f, 0.12f, 12, 6) };
        var mats = new Material[8];
        for (int i = 0; i < mats.Length; i++)
            mats[i] = new Material("M" + i) { Color = new Color(0.3f + 0.08f * i, 0.9f - 0.1f * i, 0.5f) };
        // The fixed seed repeats the same angles and sprite positions on each run, so results can
        // be compared. Adding or reordering a draw from it shifts all later values.
        var rnd = new Random(7);
        // The smallest square grid that holds all meshes: 2,000 gives a side of 45, so columns run
        // from -22 to 22 (x from -35.2 to 35.2) and rows from 0 to 44 (z up to 70.4).
        int side = (int)MathF.Ceiling(MathF.Sqrt(meshes));
        for (int i = 0; i < meshes; i++)
        {
            var go = new GameObject("Mesh" + i);
            go.Transform.Position = new Vector3((i % side - side / 2) * 1.6f, 0.5f, (i / side) * 1.6f);
            go.Transform.Rotation = Rotation.Euler(new Vector3(0f, rnd.Next(360), 0f));
            go.AddComponent<MeshFilter>().Mesh = shapes[i % shapes.Length];
            // The material advances only after a full round of shapes, so each shape meets all
            // eight materials: with four shapes the pairs repeat after 32 meshes. A plain i % 8
            // would give the box only materials 0 and 4.
            go.AddComponent<MeshRenderer>().SharedMaterial = mats[(i / shapes.Length) % mats.Length];
            go.AddComponent<Spinner>();
        }
        var tex = new Texture2D(32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // Alpha falls off linearly from the centre between the middle pixels: pixel (15,
                // 15) lies 0.71 away and gets 243, while a corner lies 21.9 away, goes negative
                // and is clamped to 0.
                float d = Vector2.Distance(new Vector2(x, y), new Vector2(15.5f, 15.5f)) / 16f;
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(Math.Clamp(1f - d, 0f, 1f) * 255)));
            }
        tex.Apply();
        var sprite = new Sprite(tex, 16f);
        for (int i = 0; i < sprites; i++)
        {
            var go = new GameObject("Sprite" + i);
            go.Transform.Position = new Vector3(rnd.NextSingle() * 60f - 30f, 2f + rnd.NextSingle() * 8f, rnd.NextSingle() * 60f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.Color = new Color(1f, 0.8f, 0.3f, 0.6f);
        }
    }

    /// <summary>Turns its object a little every frame, so transforms change as in a running stage.</summary>
    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Scaled by the frame's duration, so the turning speed stays the same whatever the frame
        /// rate.
        /// </summary>
        protected override void Update() => Transform.Rotate(new Vector3(0f, 30f * Engine.Time.DeltaTime, 0f));
    }
}
