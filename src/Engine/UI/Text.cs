using System.Globalization;
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One laid-out glyph: baseline-left position in the text's local coordinates (y up).</summary>
public struct TextGlyph
{
    public int Codepoint;
    public FontAsset Font;
    public Vector2 Baseline;
    public float Size;
    public Color Color;
    public bool Bold;
}

/// <summary>
/// A text label: font asset with fallbacks, size, alignment, colour, line spacing, wrapping, and the rich-text tags
/// &lt;color=#RRGGBB[AA]|name&gt;, &lt;size=N&gt; and &lt;b&gt; (unknown tags stay as written). Outline and glow strengths
/// are drawn by the backend. The layout is cached until the text, style or rectangle changes.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private FontAsset? _font;
    private float _fontSize = 32f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _wrap = true;

    private readonly List<TextGlyph> _glyphs = new(32);
    private readonly List<float> _lineWidths = new(4);
    private int _layoutVersion = -1;
    private int _layoutRectVersion = -1;
    private Vector2 _layoutSize;
    private Color _layoutColor;

    public string Value
    {
        get => _text;
        set { if (_text != value) { _text = value ?? ""; SetDirty(); } }
    }

    /// <summary>The font; the font library's default when none is set.</summary>
    public FontAsset? Font
    {
        get => _font ?? FontLibrary.Current?.Default;
        set { _font = value; SetDirty(); }
    }

    /// <summary>Pixels per em in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set { _fontSize = value; SetDirty(); }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set { _alignment = value; SetDirty(); }
    }

    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { _lineSpacing = value; SetDirty(); }
    }

    public bool SupportRichText
    {
        get => _richText;
        set { _richText = value; SetDirty(); }
    }

    /// <summary>Wrap lines at the rectangle's width (otherwise they overflow).</summary>
    public bool Wrap
    {
        get => _wrap;
        set { _wrap = value; SetDirty(); }
    }

    /// <summary>Outline thickness as a fraction of the font size (0 = none).</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Glow strength 0..1 (0 = none).</summary>
    public float GlowStrength { get; set; }
    public Color GlowColor { get; set; } = Color.White;

    /// <summary>Characters of the last layout that no font of the chain could draw.</summary>
    public int MissingGlyphCount { get; private set; }

    /// <summary>Height of the laid-out lines.</summary>
    public float PreferredHeight { get { EnsureLayout(); return _preferredHeight; } }

    /// <summary>Width of the widest laid-out line.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureLayout();
            float w = 0;
            foreach (var l in _lineWidths) w = MathF.Max(w, l);
            return w;
        }
    }

    private float _preferredHeight;

    /// <summary>The glyphs as laid out now (re-laid only when something changed).</summary>
    public IReadOnlyList<TextGlyph> Glyphs
    {
        get { EnsureLayout(); return _glyphs; }
    }

    private void EnsureLayout()
    {
        var rt = RectTransform;
        var size = rt.Size;
        var color = Color;
        if (_layoutVersion == Version && _layoutRectVersion == rt.LayoutVersion && _layoutSize == size && _layoutColor == color) return;
        _layoutVersion = Version;
        _layoutRectVersion = rt.LayoutVersion;
        _layoutSize = size;
        _layoutColor = color;
        Layout(rt.Rect);
        // Without a font yet (the library comes later), lay out again next time.
        if (Font is null) _layoutVersion = -1;
    }

    private readonly List<Style> _styles = new(4);

    private struct Style
    {
        public Color Color;
        public float Size;
        public bool Bold;
        public int Kind; // 0 color, 1 size, 2 bold
    }

    private void Layout(Rect rect)
    {
        _glyphs.Clear();
        _lineWidths.Clear();
        MissingGlyphCount = 0;
        var font = Font;
        if (font is null || _text.Length == 0) { _preferredHeight = 0; return; }

        var color = Color;
        float size = _fontSize;
        bool bold = false;
        _styles.Clear();

        int line = 0;
        float x = 0;
        int lineStart = 0;        // first glyph index of the current line
        int lastBreak = -1;       // glyph index after the last space of the current line
        float maxWidth = _wrap ? rect.Width : float.PositiveInfinity;
        var lineSizes = _lineSizes;
        lineSizes.Clear();
        lineSizes.Add(0);

        string s = _text;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '<' && _richText && TryTag(s, i, ref color, ref size, ref bold, out int end))
            {
                i = end;
                continue;
            }
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(c, s[i + 1]);
                i++;
            }
            if (cp == '\n')
            {
                _lineWidths.Add(x);
                line++;
                lineSizes.Add(0);
                x = 0; lineStart = _glyphs.Count; lastBreak = -1;
                continue;
            }
            if (cp == '\r') continue;
            var f = font.Resolve(cp);
            if (f is null) MissingGlyphCount++;
            float adv = f is null ? size * 0.5f : f.File.GetAdvance(cp) * size / f.File.UnitsPerEm;
            // Chinese, Japanese and Korean lines may break before any of their characters but closing marks.
            if (IsCjk(cp) && !IsClosingMark(cp) && _glyphs.Count > lineStart) lastBreak = _glyphs.Count;
            if (x + adv > maxWidth && _glyphs.Count > lineStart && cp != ' ')
            {
                // Break at the last space of the line, else before this character.
                int breakAt = lastBreak > lineStart ? lastBreak : _glyphs.Count;
                float shift = breakAt < _glyphs.Count ? _glyphs[breakAt].Baseline.X : x;
                float width = shift;
                // Trailing spaces do not count toward the width.
                for (int k = breakAt - 1; k >= lineStart && _glyphs[k].Codepoint == ' '; k--) width = _glyphs[k].Baseline.X;
                _lineWidths.Add(width);
                line++;
                lineSizes.Add(0);
                for (int k = breakAt; k < _glyphs.Count; k++)
                {
                    var g = _glyphs[k];
                    g.Baseline = new Vector2(g.Baseline.X - shift, line);
                    _glyphs[k] = g;
                    lineSizes[line] = MathF.Max(lineSizes[line], g.Size);
                }
                x -= shift;
                lineStart = breakAt;
                lastBreak = -1;
            }
            _glyphs.Add(new TextGlyph { Codepoint = cp, Font = f ?? font, Baseline = new Vector2(x, line), Size = size, Color = color, Bold = bold });
            lineSizes[line] = MathF.Max(lineSizes[line], size);
            x += adv;
            if (cp == ' ' || cp == 0x3000) lastBreak = _glyphs.Count;
        }
        _lineWidths.Add(x);

        // Vertical metrics: each line is as tall as its largest size.
        float asc = font.File.Ascender / (float)font.File.UnitsPerEm;
        float lineFactor = (font.File.Ascender - font.File.Descender + font.File.LineGap) / (float)font.File.UnitsPerEm;
        var baselines = _baselines;
        baselines.Clear();
        float y = 0;
        for (int l = 0; l < lineSizes.Count; l++)
        {
            float ls = lineSizes[l] > 0 ? lineSizes[l] : _fontSize;
            if (l == 0) y = -asc * ls;
            else y -= lineFactor * ls * _lineSpacing;
            baselines.Add(y);
        }
        float lastSize = lineSizes[^1] > 0 ? lineSizes[^1] : _fontSize;
        float height = -y + (lineFactor - asc) * lastSize;
        _preferredHeight = height;

        int h = (int)_alignment % 3, v = (int)_alignment / 3;
        float top = v switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + height * 0.5f,
            _ => rect.Y + height,
        };
        for (int k = 0; k < _glyphs.Count; k++)
        {
            var g = _glyphs[k];
            int l = (int)g.Baseline.Y;
            float w = _lineWidths[l];
            float left = h switch
            {
                0 => rect.X,
                1 => rect.Center.X - w * 0.5f,
                _ => rect.XMax - w,
            };
            g.Baseline = new Vector2(left + g.Baseline.X, top + baselines[l]);
            _glyphs[k] = g;
        }
    }

    private readonly List<float> _lineSizes = new(4);
    private readonly List<float> _baselines = new(4);

    private bool TryTag(string s, int start, ref Color color, ref float size, ref bool bold, out int end)
    {
        end = s.IndexOf('>', start + 1);
        if (end < 0) return false;
        var tag = s.AsSpan(start + 1, end - start - 1);
        if (tag.Length == 0) return false;
        if (tag[0] == '/')
        {
            var name = tag[1..];
            int kind = name.SequenceEqual("color") ? 0 : name.SequenceEqual("size") ? 1 : name.SequenceEqual("b") ? 2 : -1;
            if (kind < 0) return false;
            // Pop the innermost open tag of this kind.
            for (int i = _styles.Count - 1; i >= 0; i--)
            {
                if (_styles[i].Kind != kind) continue;
                var st = _styles[i];
                if (kind == 0) color = st.Color; else if (kind == 1) size = st.Size; else bold = st.Bold;
                _styles.RemoveAt(i);
                break;
            }
            return true;
        }
        if (tag.SequenceEqual("b"))
        {
            _styles.Add(new Style { Bold = bold, Kind = 2 });
            bold = true;
            return true;
        }
        if (tag.StartsWith("color="))
        {
            var val = tag[6..].Trim('"');
            if (!TryParseColor(val, out var c)) return false;
            _styles.Add(new Style { Color = color, Kind = 0 });
            color = c;
            return true;
        }
        if (tag.StartsWith("size="))
        {
            var val = tag[5..].Trim('"');
            if (!float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out var sz) || sz <= 0) return false;
            _styles.Add(new Style { Size = size, Kind = 1 });
            size = sz;
            return true;
        }
        return false;
    }

    /// <summary>Whether a line may break next to the character: CJK ideographs, kana, Hangul and their punctuation.</summary>
    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    /// <summary>Marks that never begin a line (full stops, commas, closing brackets, the long vowel mark, small kana).</summary>
    private static bool IsClosingMark(int cp) =>
        cp is 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF1A or 0xFF1B or 0xFF01 or 0xFF1F or 0x300D or 0x300F or 0x3011 or 0xFF09 or 0x30FC
            or 0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087 or 0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3
            or 0x30E3 or 0x30E5 or 0x30E7;

    private static bool TryParseColor(ReadOnlySpan<char> v, out Color c)
    {
        c = Color.White;
        if (v.Length > 0 && v[0] == '#') return Color.TryParseHtml(v.ToString(), out c);
        switch (v)
        {
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "red": c = Color.Red; return true;
            case "green": c = Color.Green; return true;
            case "blue": c = Color.Blue; return true;
            case "yellow": c = Color.Yellow; return true;
            case "grey" or "gray": c = Color.Gray; return true;
            default: return false;
        }
    }
}
