/*
 * Runs the engine's UI in a live desktop window and checks text, shapes and mouse input together
 * in one test. The test first secures a display, then builds a camera, a world-space canvas and
 * its widgets, and only then opens the window. Two loop hooks carry the rest: the render hook
 * starts the clicker task and checks glyphs, while the end-of-frame hook waits for the click, asks
 * for a screenshot and lets its callback quit the run. The hooks and the test body share captured
 * locals such as the click count, which the closing assertions read after the window has gone.
 * Dispose undoes a change of DISPLAY.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;

namespace App.Tests;

/// <summary>
/// Opens a window on an X server (the one in DISPLAY, else a private Xvfb), draws a canvas with a line in each of the
/// six languages and a button, clicks the button with real mouse events (xdotool) and photographs the canvas.
/// </summary>
public sealed class UiWindowTests : IDisposable
{
    /// <summary>
    /// Stays null when an existing display is used, which is how Dispose knows whether there is
    /// anything to stop and restore.
    /// </summary>
    private XServer? _xvfb;
    /// <summary>
    /// Read in the initializer, before EnsureDisplay can overwrite the variable, so that Dispose
    /// can put back the earlier value, null included.
    /// </summary>
    private readonly string? _oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");

    /// <summary>Where the screenshot is kept for people to look at.</summary>
    public static readonly string ShotPath = Path.Combine(Path.GetTempPath(), "rhythmboxing-ui-languages.png");

    /// <summary>
    /// The code is the prefix of a line in the sample file and the font is a key of the font
    /// library. Order matters: the test treats entry 0 as the English line with markup and outlines
    /// entry 1.
    /// </summary>
    private static readonly (string code, string font)[] Languages =
    {
        ("en", "TextFontEnglish"), ("ja", "TextFontJapanese"), ("zh-Hans", "TextFontSChinese"),
        ("zh-Hant", "TextFontTChinese"), ("ru", "TextFontJapanese"), ("ko", "TextFontKorean"),
    };

    public void Dispose()
    {
        if (_xvfb is not null)
        {
            _xvfb.Dispose();
            SetDisplay(_oldDisplay);
        }
    }

    /// <summary>
    /// A nonzero overwrite replaces a value that is already set; with 0 the old one would stay.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int NativeUnsetEnv(string name);

    // The window library reads the native environment, which Environment.SetEnvironmentVariable does not change.
    private static void SetDisplay(string? display)
    {
        // Both copies are needed: processes started from .NET, such as xdotool, inherit the
        // managed environment, while native code in this process reads the other one.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display is null) NativeUnsetEnv("DISPLAY");
        else NativeSetEnv("DISPLAY", display, 1);
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>Makes sure there is an X display: the current one, or a private Xvfb started here.</summary>
    private bool EnsureDisplay()
    {
        // An empty DISPLAY counts as none, just like an unset one.
        if (!string.IsNullOrEmpty(_oldDisplay)) return true;
        _xvfb = XServer.TryStart();
        if (_xvfb is null) return false;
        SetDisplay(_xvfb.Display);
        return true;
    }

    /// <summary>The sample texts of the repository (the build output carries only the fonts).</summary>
    private static readonly string SampleFile = FindSampleFile();

    private static string FindSampleFile()
    {
        // Climbs from the build output towards the root and takes the nearest match; at the root
        // Parent is null, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var f = Path.Combine(dir.FullName, "content", "fonts", "sample-text.txt");
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException("content/fonts/sample-text.txt not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Takes the first line with the prefix and cuts the code and its colon: for "ja" the text
    /// starts at index 3. A code without a line throws.
    /// </summary>
    private static string SampleLine(string code) =>
        File.ReadLines(SampleFile).First(l => l.StartsWith(code + ":", StringComparison.Ordinal))[(code.Length + 1)..].Trim();

    [Fact]
    public async Task Six_languages_draw_with_real_glyphs_and_a_real_mouse_click_raises_on_click()
    {
        // With no display or no xdotool the test ends here without asserting anything. The display
        // comes first, so a server may already be running when xdotool is missing; Dispose stops
        // it.
        if (!EnsureDisplay() || !OnPath("xdotool")) return;
        var fontsDir = FontLibrary.FindContentFonts()!;
        using var ctx = new EngineContext(new StopwatchClock());
        var library = FontLibrary.LoadDirectory(fontsDir);
        ctx.SetService(library);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 1.5f, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.ClearColor = new Color(0.08f, 0.09f, 0.12f);

        var canvasGo = new GameObject("Canvas");
        // At the scale of 0.004 set below, 1400 by 800 units become 5.6 by 3.2 in the world,
        // centred at the camera's height.
        canvasGo.AddComponent<RectTransform>().SizeDelta = new Vector2(1400, 800);
        canvasGo.Transform.Position = new Vector3(0, 1.5f, 3f);
        canvasGo.Transform.LocalScale = new Vector3(0.004f);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var panel = Add<Image>(canvas, "Panel", 0, 0, 1400, 800);
        panel.Color = new Color(0.16f, 0.18f, 0.24f);

        var texts = new List<Text>();
        for (int i = 0; i < Languages.Length; i++)
        {
            var (code, font) = Languages[i];
            // Rows step down by 95 from 330 to -145, which keeps the six of them above the widgets
            // around -300.
            var t = Add<Text>(panel, code, 0, 330 - i * 95, 1340, 90);
            t.Font = library.Get(font);
            t.FontSize = 34;
            t.Wrap = false;
            t.Value = SampleLine(code);
            // Whole words only, as many as fit the panel.
            while (t.PreferredWidth > 1340 && t.Value.Contains(' ')) t.Value = t.Value[..t.Value.LastIndexOf(' ')];
            t.Color = i == 0 ? Color.White : new Color(0.85f, 0.95f, 1f);
            texts.Add(t);
        }
        // Done after the loop, so the tags are not counted when the line is cut to width. The
        // slice needs at least 40 characters left in the English line and throws on fewer.
        texts[0].Value = "<b>English:</b> " + texts[0].Value[..40] + " <color=#FFD000>gold</color> <size=44>big</size> café";
        texts[1].OutlineWidth = 0.04f;

        var buttonImg = Add<Image>(panel, "Button", 0, -300, 360, 110);
        buttonImg.Color = new Color(0.2f, 0.55f, 0.95f);
        var button = buttonImg.GameObject.AddComponent<Button>();
        var label = Add<Text>(buttonImg, "Label", 0, 0, 360, 110);
        label.Font = library.Get("TextFontJapanese");
        label.FontSize = 44;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Value = "Click / クリック";
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Sprite orientation (red lower left, green lower right, blue upper left, white upper right), fills, a mask.
        var tex = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        tex.SetPixel(0, 0, new Color32(255, 0, 0)); tex.SetPixel(1, 0, new Color32(0, 255, 0));
        tex.SetPixel(0, 1, new Color32(0, 0, 255)); tex.SetPixel(1, 1, new Color32(255, 255, 255));
        tex.Apply();
        Add<Image>(panel, "Quadrants", -560, -300, 110, 110).Sprite = new Sprite(tex);
        var radial = Add<Image>(panel, "Radial", -400, -300, 110, 110);
        radial.Type = ImageType.Filled; radial.FillMethod = FillMethod.Radial360; radial.FillOrigin = FillOrigin.RadialTop;
        radial.FillAmount = 0.7f; radial.Color = new Color(1f, 0.6f, 0.1f);
        var gauge = Add<Image>(panel, "Gauge", 450, -300, 300, 40);
        gauge.Type = ImageType.Filled; gauge.FillAmount = 0.5f; gauge.Color = new Color(0.1f, 0.9f, 1f);
        var glow = Add<Text>(panel, "Glow", 450, -240, 300, 60);
        glow.Font = library.Get("TextFontEnglish"); glow.FontSize = 40; glow.Alignment = TextAnchor.MiddleCenter;
        glow.Value = "SS 1,234"; glow.GlowStrength = 1f; glow.GlowColor = new Color(1f, 0.3f, 0.8f);
        var viewport = Add<Image>(panel, "Viewport", -480, -212, 300, 56);
        viewport.Color = new Color(0.3f, 0.3f, 0.36f);
        viewport.GameObject.AddComponent<RectMask2D>();
        // As wide as its viewport but shifted by 60 and -14, and not wrapped, so the text crosses
        // the edges and gives the mask something to cut.
        var clipped = Add<Text>(viewport, "Clipped", 60, -14, 300, 56);
        clipped.Font = library.Get("TextFontEnglish"); clipped.FontSize = 40; clipped.Wrap = false;
        clipped.Value = "Masked: cut at the edges";

        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<MouseInputModule>();

        var size = new Vector2(1280, 720);
        // The size must equal the window's width and height given below, or the click lands beside
        // the button.
        var target = cam.WorldToScreenPoint(buttonImg.Transform.Position, size);
        // Started once the window is open: a private Xvfb ends when its last client leaves, so xdotool must not be first.
        Task<string>? clicker = null;

        // The window lives on this thread: it is closed before the first await.
        var host = new DesktopHost(ctx, new DesktopOptions { Title = "RhythmBoxing UI", Width = 1280, Height = 720 });
        bool shotTaken = false, shotRequested = false;
        var missing = new List<string>();
        ctx.Loop.Register(LoopPhase.EndOfFrame, () =>
        {
            // The flag limits this to one request, since the count stays above zero on later
            // frames.
            if (clicks > 0 && !shotRequested && ctx.Time.FrameCount > 20)
            {
                shotRequested = true;
                label.Value = "Clicked / クリックした";
                // Quitting from the callback keeps the loop alive until the picture is taken;
                // without a click, the run ends at its time limit instead.
                host.RequestScreenshot(ShotPath, _ => { shotTaken = true; ctx.RequestQuit(); });
            }
        });
        ctx.Loop.Register(LoopPhase.Render, () =>
        {
            // Runs on another thread because ClickWindow sleeps and needs this loop to keep
            // drawing and reading input meanwhile.
            if (ctx.Time.FrameCount == 1) clicker = Task.Run(() => ClickWindow("RhythmBoxing UI", (int)target.X, (int)target.Y));
            if (ctx.Time.FrameCount != 2) return;
            // Ask the loaded fonts for every character of each language's sample.
            var fonts = ctx.GetService<UiFonts>()!;
            // Reads the full sample lines, not the shortened ones on the canvas. Going by runes
            // keeps surrogate pairs whole, and a gap is noted in the form "ja U+30AF".
            foreach (var (code, font) in Languages)
                foreach (var line in File.ReadLines(SampleFile).Where(l => l.StartsWith(code + ":", StringComparison.Ordinal)))
                    foreach (var rune in line[(code.Length + 1)..].Trim().EnumerateRunes())
                        if (rune.Value != ' ' && !fonts.HasGlyph(library.Get(font), rune.Value)) missing.Add($"{code} U+{rune.Value:X4}");
        });
        try { host.Run(maxSeconds: 30); }
        finally { host.Dispose(); }
        // Awaited even after a good run, so that an exception in the clicker surfaces and its log
        // can explain a failed click.
        var clickerLog = clicker is null ? "no frame ran" : await clicker.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Empty(ctx.Errors);
        Assert.Empty(missing);
        // Exactly one: a press and release that raised the event twice would fail too.
        Assert.True(clicks == 1, $"clicks {clicks}; {clickerLog}; target {target}");
        // The flag is checked as well because a file from an earlier run may still lie at this
        // path.
        Assert.True(shotTaken && File.Exists(ShotPath), "no screenshot");
        Assert.All(texts, t => Assert.Equal(0, t.MissingGlyphCount));
    }

    /// <summary>
    /// Position and size are in canvas units relative to the parent. The rectangle is set up before
    /// T is added, so the component joins an object already in place.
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

    /// <summary>Waits for the window, then moves the mouse to a pixel of it and clicks (press, short hold, release).</summary>
    private static string ClickWindow(string title, int x, int y)
    {
        static string Run(params string[] args) => WindowDriver.Xdotool(args);
        string w = "";
        // Up to 80 tries with 250 ms between them give the window about 20 seconds to appear. Of
        // several matches the first id is used; empty output splits into one empty string, so
        // index 0 exists.
        for (int i = 0; i < 80 && w.Length == 0; i++)
        {
            w = Run("search", "--name", title).Split('\n')[0];
            if (w.Length == 0) Thread.Sleep(250);
        }
        if (w.Length == 0) return "window not found";
        Thread.Sleep(1500);
        Run("mousemove", "--window", w, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The pauses let the game see the pointer arrive before the press, and see press and
        // release in different frames.
        Thread.Sleep(300);
        Run("mousedown", "1");
        Thread.Sleep(100);
        Run("mouseup", "1");
        return $"clicked window {w} at {x},{y}";
    }
}
