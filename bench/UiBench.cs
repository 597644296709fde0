/*
 * Builds one canvas scene in code and measures it in two ways. UiBench runs it headless under
 * BenchmarkDotNet, as a whole frame plus a walk over the draw data, or as a bare raycast.
 * UiWindowBench opens a real window from the command line and prints frame rates with the canvas
 * inactive and then active. Both load the fonts and register them as a service before
 * UiBenchScene.Build makes the widgets, the camera and the event system that the sweeping pointer
 * feeds.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>A canvas of 300 widgets (100 labelled buttons, 100 toggles, 100 labels) and a pointer that sweeps over it.</summary>
public static class UiBenchScene
{
    /// <summary>
    /// A scripted pointer whose state depends only on how often it has been read, so each run
    /// repeats the same path and presses.
    /// </summary>
    public sealed class SweepPointer : IPointerSource
    {
        private int _frame;
        public int PointerId => 7;

        public void Read(out PointerState state)
        {
            // Counted before use, so the first read is frame 1; the path closes after 240 reads.
            _frame++;
            // Across the grid and back, pressing every 30 frames.
            float t = (_frame % 240) / 240f;
            // One swing in x against three in y, in canvas units: frame 60 gives t = 0.25, x =
            // 560, y = 0. The peaks of 560 and 300 stay inside the canvas's half size of 700 by
            // 400.
            float x = MathF.Sin(t * MathF.Tau) * 560f, y = MathF.Cos(t * MathF.Tau * 3f) * 300f;
            // The ray starts at the camera's position, and its direction uses the canvas scale of
            // 0.004 with z = 3, the canvas's distance, so it meets the canvas at exactly (x, y).
            // Pressed holds for three reads and is then released, as on frames 30 to 32, which
            // gives eight presses a sweep.
            state = new PointerState
            {
                Active = true,
                Ray = new Ray(new Vector3(0, 1.5f, 0), new Vector3(x * 0.004f, y * 0.004f, 3f)),
                Pressed = _frame % 30 < 3,
            };
        }
    }

    public static Canvas Build(FontLibrary library, int widgets = 300)
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 1.5f, 0);
        camGo.AddComponent<Camera>();

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>().SizeDelta = new Vector2(1400, 800);
        canvasGo.Transform.Position = new Vector3(0, 1.5f, 3f);
        // Shrinks 1400 by 800 canvas units to 5.6 by 3.2 world units; SweepPointer repeats this
        // factor, so change both together.
        canvasGo.Transform.LocalScale = new Vector3(0.004f);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var panel = Add<Image>(canvas, "Panel", 0, 0, 1400, 800);
        panel.Color = new Color(0.15f, 0.17f, 0.22f);
        var en = library.Get("TextFontEnglish");
        var ja = library.Get("TextFontJapanese");
        var group = canvasGo.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = true;

        const int Cols = 20;
        // Rounds up so that a partly filled last row still gets its height: 300 widgets make 15
        // rows, 301 make 16.
        int rows = (widgets + Cols - 1) / Cols;
        float cw = 1400f / Cols, ch = 800f / rows;
        for (int i = 0; i < widgets; i++)
        {
            // The centre of the cell, counted from the top left with y pointing up. With 300
            // widgets a cell is 70 by 53.3, so widget 0 sits at (-665, 373.3) and widget 20 starts
            // the second row.
            float x = -700 + cw * (i % Cols + 0.5f), y = 400 - ch * (i / Cols + 0.5f);
            // The kinds alternate along the grid, so the pointer crosses a mix of them, and 300
            // widgets give 100 of each.
            switch (i % 3)
            {
                case 0:
                    {
                        var img = Add<Image>(panel, "Button" + i, x, y, cw - 6, ch - 6);
                        img.Color = new Color(0.25f, 0.5f, 0.9f);
                        img.GameObject.AddComponent<Button>().OnClick.AddListener(static () => { });
                        var label = Add<Text>(img, "Label", 0, 0, cw - 6, ch - 6);
                        label.Font = en; label.FontSize = 18; label.Alignment = TextAnchor.MiddleCenter;
                        label.Value = "Go " + i.ToString(CultureInfo.InvariantCulture);
                        break;
                    }
                case 1:
                    {
                        var img = Add<Image>(panel, "Toggle" + i, x, y, cw - 6, ch - 6);
                        img.Color = new Color(0.3f, 0.3f, 0.35f);
                        var check = Add<Image>(img, "Check", 0, 0, cw - 20, ch - 20);
                        check.Color = new Color(0.3f, 0.9f, 0.4f);
                        var t = img.GameObject.AddComponent<Toggle>();
                        t.Graphic = check;
                        t.Group = group;
                        break;
                    }
                default:
                    {
                        var label = Add<Text>(panel, "Text" + i, x, y, cw - 6, ch - 6);
                        label.Font = ja; label.FontSize = 18; label.Alignment = TextAnchor.MiddleCenter;
                        // Colour tags and two scripts put markup parsing and non-Latin glyphs into
                        // the load. The labels fall on i = 2, 5, 8 and so on, so even and odd
                        // alternate and each word gets half of them.
                        label.Value = "<color=#FFD000>" + (i % 2 == 0 ? "スコア" : "Очки") + "</color>";
                        break;
                    }
            }
        }

        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<XRRayInputModule>().Sources.Add(new SweepPointer());
        return canvas;
    }

    /// <summary>
    /// Creates a child centred at (x, y) in its parent's units. The rectangle is sized and placed
    /// before the T component is added; the parent may be the canvas or another widget.
    /// </summary>
    private static T Add<T>(Component parent, string name, float x, float y, float w, float h) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return go.AddComponent<T>();
    }

    /// <summary>What the draw pass does before it issues vertices: rebuild the canvas and read every graphic's draw state.</summary>
    public static float WalkAsDrawn(Canvas canvas)
    {
        canvas.Rebuild();
        // Folding each value read into a returned sum keeps the compiler from dropping the reads;
        // the number itself means nothing.
        float sum = 0;
        var gs = canvas.Graphics;
        for (int i = 0; i < gs.Count; i++)
        {
            var g = gs[i];
            sum += g.DrawColor.A;
            if (g is Text t)
            {
                var glyphs = t.Glyphs;
                for (int k = 0; k < glyphs.Count; k++) sum += glyphs[k].Baseline.X;
            }
            else if (g is Image img) sum += img.FillBounds().x1;
            var m = g.Transform.LocalToWorldMatrix;
            // M41 is the matrix's x translation; reading it makes the walk use the world matrix.
            sum += m.M41;
        }
        return sum;
    }
}

/// <summary>
/// One headless frame of a 300-widget canvas: the event system rebuilds the canvas, casts the sweeping pointer's ray and
/// sends hover, press and click events; then the canvas is walked as the draw pass walks it.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class UiBench
{
    private EngineContext _ctx = null!;
    private HeadlessHost _host = null!;
    private Canvas _canvas = null!;
    private EventSystem _events = null!;
    /// <summary>
    /// Reused by each hit test, so the benchmark does not count a new list per call.
    /// </summary>
    private readonly List<RaycastResult> _hits = new(32);

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new EngineContext();
        _host = new HeadlessHost(_ctx);
        var lib = FontLibrary.LoadDirectory(FontLibrary.FindContentFonts()!);
        _ctx.SetService(lib);
        _canvas = UiBenchScene.Build(lib);
        // Build creates the event system, so this can only be read after it.
        _events = EventSystem.Current!;
        // More than one full sweep of 240 frames, so the pointer has covered its whole path before
        // measuring starts.
        _host.Run(300);
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    [Benchmark]
    public float FrameAndDrawWalk()
    {
        _host.Frame();
        return UiBenchScene.WalkAsDrawn(_canvas);
    }

    [Benchmark]
    public int HitTestOnly()
    {
        // A fixed ray that meets the canvas at (125, 75) in its own units: column 11, row 6, which
        // is widget 131, a text label.
        _events.RaycastAll(new Ray(new Vector3(0, 1.5f, 0), new Vector3(0.5f, 0.3f, 3f)), _hits);
        return _hits.Count;
    }
}

/// <summary><c>ui-bench [--seconds S]</c>: the 300-widget canvas drawn in a window without vsync, against the same scene without it.</summary>
public static class UiWindowBench
{
    public static bool Handles(string verb) => verb == "ui-bench";

    public static int Run(string[] args)
    {
        int i = Array.IndexOf(args, "--seconds");
        // Falls back to 5 seconds when the option is missing or is the last argument; text that is
        // not a number makes double.Parse throw.
        double seconds = i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], CultureInfo.InvariantCulture) : 5;
        // The pass without the canvas is the baseline; the difference between the two printed
        // lines is the cost of the UI.
        foreach (bool withUi in new[] { false, true })
        {
            using var ctx = new EngineContext(new StopwatchClock());
            var lib = FontLibrary.LoadDirectory(FontLibrary.FindContentFonts()!);
            ctx.SetService(lib);
            var canvas = UiBenchScene.Build(lib);
            // The canvas is built in both passes and only switched off, so the scenes are
            // otherwise the same.
            canvas.GameObject.SetActive(withUi);
            using var host = new DesktopHost(ctx, new DesktopOptions { VSync = false });
            // Start-up frames run first and their times are cleared, so they do not weigh on the
            // percentiles.
            host.Run(maxFrames: 60);
            host.FrameTimes.Clear();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            int frames = host.Run(maxSeconds: seconds);
            // The rate uses the measured time, since a run need not end exactly on the requested
            // second.
            double elapsed = sw.Elapsed.TotalSeconds;
            // Counts this thread's allocations only; work on other threads does not show in the
            // figure.
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            var ft = host.FrameTimes;
            Console.WriteLine(FormattableString.Invariant(
                $"ui-bench {(withUi ? "300 widgets" : "no canvas  ")}: {frames / elapsed:F1} fps, frame p50 {ft.Percentile(50) * 1000:F2} ms, p99 {ft.Percentile(99) * 1000:F2} ms, allocated {(frames > 0 ? allocated / frames : 0)} bytes per frame"));
        }
        return 0;
    }
}
