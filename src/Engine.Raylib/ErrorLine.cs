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
            for (int i = first; i < _entries.Length; i++) Wrap(font, _entries[i].Text, width - 2 * Margin);
        }
        float alpha = (float)Math.Clamp(ShowSeconds - _entries[^1].Age, 0, 1);
        int rowHeight = (int)(FontSize * 1.3f);
        int bandHeight = _rows.Count * rowHeight + Margin;
        int top = height - bandHeight;
        RL.DrawRectangle(0, top, width, bandHeight, new RColor(120, 16, 16, (int)(225 * alpha)));
        var ink = new RColor(255, 255, 255, (int)(255 * alpha));
        for (int r = 0; r < _rows.Count; r++)
            RL.DrawTextEx(font, _rows[r], new Vector2(Margin, top + Margin / 2 + r * rowHeight), FontSize, Spacing, ink);
        // Drawn now, so that a screenshot of this frame shows it.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
    }

    // Splits at spaces to fit the window; a message longer than its rows ends with dots.
    private void Wrap(Raylib_cs.Font font, string text, float maxWidth)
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
                    _rows.Add(row + " ...");
                    return;
                }
                _rows.Add(row.ToString());
                row.Clear();
                row.Append(word);
            }
            else
            {
                row.Clear();
                row.Append(candidate);
            }
        }
        if (row.Length > 0) _rows.Add(row.ToString());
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
