using System.Numerics;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The window's error line: the newest messages the player was told (<see cref="EngineContext.Messages"/>) on a dark
/// red band along the bottom of the window, over whatever the scene drew, each for <see cref="ShowSeconds"/> of wall time.
/// </summary>
public sealed class ErrorLine
{
    /// <summary>Wall-clock seconds a message stays on screen; the band fades out over the last second.</summary>
    public const double ShowSeconds = 20;

    /// <summary>Messages shown at once, newest at the bottom.</summary>
    public const int MaxMessages = 3;

    private const float FontSize = 20f;
    private const float Spacing = 1f;
    private const int Margin = 12;
    private const int MaxRowsPerMessage = 3;

    private readonly EngineContext _ctx;
    private readonly List<string> _rows = new();
    private PlayerMessages.Entry[] _entries = Array.Empty<PlayerMessages.Entry>();
    private int _firstShown = -1;
    private int _width = -1;
    private int _version;

    public ErrorLine(EngineContext ctx) => _ctx = ctx;

    /// <summary>Draws the band when there is a message to show; call between BeginDrawing and EndDrawing, after the scene.</summary>
    public void Draw(int width, int height)
    {
        var messages = _ctx.Messages;
        if (messages.Version != _version)
        {
            _version = messages.Version;
            _entries = messages.Lines.ToArray();
            _firstShown = -1;
        }
        if (_entries.Length == 0) return;
        // The newest messages still within their time.
        int first = _entries.Length;
        for (int i = _entries.Length - 1; i >= 0 && i >= _entries.Length - MaxMessages; i--)
        {
            if (_entries[i].Age > ShowSeconds) break;
            first = i;
        }
        if (first == _entries.Length) return;
        var font = Font();
        if (first != _firstShown || width != _width)
        {
            _firstShown = first;
            _width = width;
            _rows.Clear();
            for (int i = first; i < _entries.Length; i++) Wrap(font, _entries[i].Text, width - 2 * Margin, _rows);
        }
        DrawBand(font, _rows, width, height, (float)Math.Clamp(ShowSeconds - _entries[^1].Age, 0, 1));
    }

    private static void DrawBand(Raylib_cs.Font font, List<string> rows, int width, int height, float alpha)
    {
        int rowHeight = (int)(FontSize * 1.3f);
        int bandHeight = rows.Count * rowHeight + Margin;
        int top = height - bandHeight;
        RL.DrawRectangle(0, top, width, bandHeight, new RColor(120, 16, 16, (int)(225 * alpha)));
        var ink = new RColor(255, 255, 255, (int)(255 * alpha));
        for (int r = 0; r < rows.Count; r++)
            RL.DrawTextEx(font, rows[r], new Vector2(Margin, top + Margin / 2 + r * rowHeight), FontSize, Spacing, ink);
        // Drawn now, so that a screenshot of this frame shows it.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// A window of its own for a game that could not start: black, with <paramref name="message"/> on the error line,
    /// until the player closes it, presses a key or clicks, or <paramref name="maxSeconds"/> pass. A PNG of it goes to
    /// <paramref name="screenshotPath"/> when given (and the window closes then). Does nothing without a display.
    /// </summary>
    /// <param name="fontPath">A font file to write with (Raylib's own font when null or not a usable font).</param>
    public static void ShowAlone(string title, string message, double maxSeconds = double.PositiveInfinity, string? screenshotPath = null, string? fontPath = null)
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, title);
        if (!RL.IsWindowReady()) return;
        Raylib_cs.Font? loaded = null;
        try
        {
            RL.SetTargetFPS(30);
            RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
            var font = RL.GetFontDefault();
            if (UsableFont(fontPath))
            {
                var f = RL.LoadFontEx(fontPath!, 48, null!, 0);
                if (f.Texture.Id != 0)
                {
                    RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
                    font = f;
                    loaded = f;
                }
            }
            string heading = title + " could not start";
            var rows = new List<string>();
            int width = -1;
            var started = System.Diagnostics.Stopwatch.StartNew();
            for (int frame = 0; !RL.WindowShouldClose() && started.Elapsed.TotalSeconds < maxSeconds; frame++)
            {
                if (frame > 1 && (RL.GetKeyPressed() != 0 || RL.IsMouseButtonPressed(Raylib_cs.MouseButton.Left))) break;
                int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
                if (w != width)
                {
                    width = w;
                    rows.Clear();
                    Wrap(font, PlayerMessages.OneLine(message), w - 2 * Margin, rows);
                }
                RL.BeginDrawing();
                RL.ClearBackground(new RColor(0, 0, 0, 255));
                float headingWidth = RL.MeasureTextEx(font, heading, FontSize * 1.5f, Spacing).X;
                RL.DrawTextEx(font, heading, new Vector2((w - headingWidth) / 2f, h / 2f - FontSize), FontSize * 1.5f, Spacing, new RColor(200, 200, 200, 255));
                DrawBand(font, rows, w, h, 1f);
                if (screenshotPath is not null && frame == 2)
                {
                    var image = RL.LoadImageFromScreen();
                    RL.ExportImage(image, screenshotPath);
                    RL.UnloadImage(image);
                    RL.EndDrawing();
                    break;
                }
                RL.EndDrawing();
            }
        }
        finally
        {
            if (loaded is { } f) RL.UnloadFont(f);
            RL.CloseWindow();
        }
    }

    // Checked with the engine's own reader first: a broken file is what may have stopped the start.
    private static bool UsableFont(string? path)
    {
        if (path is null) return false;
        try
        {
            Engine.UI.OpenTypeFile.Load(path);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return false;
        }
    }

    // Splits at spaces to fit the window; a message longer than its rows ends with dots.
    private static void Wrap(Raylib_cs.Font font, string text, float maxWidth, List<string> into)
    {
        int rows = 0;
        var row = new System.Text.StringBuilder();
        foreach (var word in text.Split(' '))
        {
            string candidate = row.Length == 0 ? word : row + " " + word;
            if (row.Length > 0 && RL.MeasureTextEx(font, candidate, FontSize, Spacing).X > maxWidth)
            {
                if (++rows == MaxRowsPerMessage)
                {
                    into.Add(row + " ...");
                    return;
                }
                into.Add(row.ToString());
                row.Clear();
                row.Append(word);
            }
            else
            {
                row.Clear();
                row.Append(candidate);
            }
        }
        if (row.Length > 0) into.Add(row.ToString());
    }

    // The UI's default font when the UI backend is up (it draws Latin-1 smoothly), else Raylib's own.
    private Raylib_cs.Font Font()
    {
        if (_ctx.GetService<UiFonts>() is { } fonts && fonts.Library.Default is { } asset)
        {
            try
            {
                var f = fonts.Get(asset);
                if (f.Texture.Id != 0) return f;
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                // A broken font file is reported where it is loaded; the built-in font still draws.
            }
        }
        return RL.GetFontDefault();
    }
}
