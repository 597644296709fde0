/*
 * Checks font loading, glyph lookup and text layout against the font files and sample text in the
 * content fonts folder. The constructor registers a library loaded from that folder with an engine
 * context, and tests fetch fonts from it by name. Layout tests build a Text through MakeText,
 * adjust it and then read Glyphs, which holds the baseline, size, colour and font of each glyph.
 * The manifest tests write their own fonts.json to a temporary folder instead, and delete the
 * folder even when an assertion fails.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class FontTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    /// <summary>
    /// Throws when the folder is not found, so the tests fail instead of passing with nothing
    /// checked.
    /// </summary>
    private static readonly string FontsDir = FontLibrary.FindContentFonts() ?? throw new InvalidOperationException("content/fonts not found");
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case loads its own library and
    /// cannot disturb another.
    /// </summary>
    private readonly FontLibrary _lib = FontLibrary.LoadDirectory(FontsDir);

    public FontTests() => _ctx.SetService(_lib);

    public void Dispose() => _ctx.Dispose();

    /// <summary>The sample lines of one language code.</summary>
    private static IEnumerable<string> Sample(string code) =>
        File.ReadLines(Path.Combine(FontsDir, "sample-text.txt"))
            .Where(l => l.StartsWith(code + ":", StringComparison.Ordinal))
            .Select(l => l[(code.Length + 1)..].Trim());

    // The font each language uses, as the game maps them (Russian shares the Japanese font; Korean has its own, with Hangul).
    [Theory]
    [InlineData("en", "TextFontEnglish")]
    [InlineData("ja", "TextFontJapanese")]
    [InlineData("zh-Hans", "TextFontSChinese")]
    [InlineData("zh-Hant", "TextFontTChinese")]
    [InlineData("ru", "TextFontJapanese")]
    [InlineData("ko", "TextFontKorean")]
    public void Every_character_of_a_language_sample_has_a_glyph_in_its_font(string code, string fontName)
    {
        var font = _lib.Get(fontName);
        var lines = Sample(code).ToList();
        // A code with no sample lines would let the loop below pass without looking at a single
        // glyph. A line such as "en: Hello" arrives here as "Hello".
        Assert.NotEmpty(lines);
        var missing = new List<string>();
        // Runes are whole code points, so a character stored as a surrogate pair is looked up once
        // and not as two halves. Missing ones are gathered first, so that one failure lists them
        // together.
        foreach (var line in lines)
            foreach (var rune in line.EnumerateRunes())
                if (!font.HasGlyph(rune.Value)) missing.Add($"U+{rune.Value:X4} '{rune}'");
        Assert.Empty(missing.Distinct());
        // ASCII and Latin-1 are in every font.
        for (int cp = 0x21; cp <= 0x7E; cp++) Assert.True(font.HasGlyph(cp), $"U+{cp:X4}");
        Assert.True(font.HasGlyph('é'));
    }

    [Fact]
    public void Chinese_faces_are_their_own_and_fall_back_to_the_japanese_font()
    {
        var sc = _lib.Get("TextFontSChinese");
        var tc = _lib.Get("TextFontTChinese");
        var ja = _lib.Get("TextFontJapanese");
        // 选 and 選 are the simplified and traditional forms of one character, which tells the two
        // Chinese faces apart.
        Assert.True(sc.HasGlyph('选'));
        Assert.False(sc.HasGlyph('選'));
        Assert.True(tc.HasGlyph('選'));
        // Resolve returns the font that supplies the glyph: the fallback for オ, the font itself
        // for 选, and null when no font in the chain has it.
        Assert.Same(ja, sc.Resolve('オ'));
        Assert.Same(sc, sc.Resolve('选'));
        Assert.Null(sc.Resolve(0x1F600));
        // This check and the next together require the code points to be in strictly rising order.
        Assert.Equal(sc.Codepoints.Length, sc.Codepoints.Distinct().Count());
        Assert.True(sc.Codepoints.SequenceEqual(sc.Codepoints.Order()));
    }

    [Fact]
    public void Font_metrics_are_read_from_the_file()
    {
        var en = _lib.Get("TextFontEnglish");
        Assert.Equal(1000, en.File.UnitsPerEm);
        Assert.True(en.File.Ascender > 800 && en.File.Descender < 0);
        Assert.True(en.GetAdvance('W', 100) > en.GetAdvance('i', 100));
        var ja = _lib.Get("TextFontJapanese");
        // A full-width glyph advances by one em, which is 100 units at size 100.
        Assert.Equal(100f, ja.GetAdvance('オ', 100), 1);
    }

    [Fact]
    public void Broken_manifests_and_files_fail_with_clear_messages()
    {
        var dir = Directory.CreateTempSubdirectory("fonts");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "fonts.json"), """{"fonts":[{"name":"A","file":"missing.otf"}]}""");
            Assert.Contains("missing.otf", Assert.Throws<FileNotFoundException>(() => FontLibrary.LoadDirectory(dir.FullName)).Message);

            // Copies a real font so that the file itself loads and the unknown fallback name is
            // the only thing left to fail.
            File.Copy(Path.Combine(FontsDir, "TextFontEnglish.otf"), Path.Combine(dir.FullName, "a.otf"));
            File.WriteAllText(Path.Combine(dir.FullName, "fonts.json"), """{"fonts":[{"name":"A","file":"a.otf","fallbacks":["Nope"]}]}""");
            Assert.Contains("Nope", Assert.Throws<InvalidDataException>(() => FontLibrary.LoadDirectory(dir.FullName)).Message);

            Assert.Throws<InvalidDataException>(() => OpenTypeFile.Parse(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }));
            // Forty bytes hold the 12 byte header and less than two 16 byte table records, so the
            // data starts like a font and then runs out.
            var truncated = File.ReadAllBytes(Path.Combine(dir.FullName, "a.otf")).AsSpan(0, 40).ToArray();
            Assert.Throws<InvalidDataException>(() => OpenTypeFile.Parse(truncated));
            Assert.Throws<KeyNotFoundException>(() => new FontLibrary().Get("A"));
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("not a font at all", "is not a usable font: Not an OpenType or TrueType font")]
    [InlineData("", "is not a usable font: truncated or malformed font data")]
    public void A_listed_file_that_is_not_a_font_fails_when_the_list_loads_naming_the_file(string content, string message)
    {
        var dir = Directory.CreateTempSubdirectory("fonts");
        try
        {
            string file = Path.Combine(dir.FullName, "a.otf");
            File.WriteAllText(file, content);
            File.WriteAllText(Path.Combine(dir.FullName, "fonts.json"), """{"fonts":[{"name":"A","file":"a.otf"}]}""");
            // The expected text starts with the full path, so the message must say which file is
            // bad and not only that one is.
            Assert.StartsWith($"The font file {file} {message}", Assert.Throws<InvalidDataException>(() => FontLibrary.LoadDirectory(dir.FullName)).Message);
            File.Delete(Path.Combine(dir.FullName, "fonts.json"));
            Assert.Contains("fonts.json is missing", Assert.Throws<FileNotFoundException>(() => FontLibrary.LoadDirectory(dir.FullName)).Message);
            // The entry has no name, and a.otf is still not a font. The error must be about the
            // manifest, so a bad entry is reported ahead of a bad file.
            File.WriteAllText(Path.Combine(dir.FullName, "fonts.json"), """{"fonts":[{"file":"a.otf"}]}""");
            Assert.Contains("fonts.json is malformed", Assert.Throws<InvalidDataException>(() => FontLibrary.LoadDirectory(dir.FullName)).Message);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Lays out on a lone object, with no canvas. The numbers in the tests rest on size 40 and the
    /// English font set here; callers that need another font, colour or alignment set it before
    /// they read Glyphs.
    /// </summary>
    private Text MakeText(string text, float w = 1000, float h = 200)
    {
        var go = new GameObject("T");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(w, h);
        var t = go.AddComponent<Text>();
        t.Font = _lib.Get("TextFontEnglish");
        t.FontSize = 40;
        t.Value = text;
        return t;
    }

    [Fact]
    public void Rich_text_sets_colour_size_and_bold_per_glyph_and_leaves_unknown_tags_as_text()
    {
        var t = MakeText("a<color=#FF0000>b<size=80>c</size></color><b>d</b><i>e</i>");
        t.Color = Color.White;
        var g = t.Glyphs;
        // Known tags vanish while the italic tag stays as text, so a, b, c and d are glyphs 0 to 3
        // and glyph 4 is the "<" of the italic tag.
        Assert.Equal("abcd<i>e</i>", string.Concat(g.Select(x => char.ConvertFromUtf32(x.Codepoint))));
        Assert.Equal(Color.White, g[0].Color);
        Assert.Equal(Color.Red, g[1].Color);
        // Nested tags add up: c keeps the red of the outer tag and takes size 80 from the inner
        // one. After both close, d is back at size 40 and no longer red.
        Assert.Equal((80f, true), (g[2].Size, g[2].Color == Color.Red));
        Assert.Equal((40f, true, false), (g[3].Size, g[3].Bold, g[3].Color == Color.Red));
        Assert.False(g[4].Bold);
        // Named colours and alpha.
        var t2 = MakeText("<color=#00FF0080>x</color><color=yellow>y</color>");
        // The last two of eight hex digits are alpha: 80 hex is 128, and 128 / 255 is about 0.502.
        Assert.Equal(0x80 / 255f, t2.Glyphs[0].Color.A, 3);
        Assert.Equal(Color.Yellow, t2.Glyphs[1].Color);
        // Without rich text, tags are drawn as written.
        var t3 = MakeText("<b>x</b>");
        t3.SupportRichText = false;
        // Three characters for the opening tag, one for x and four for the closing tag make 8.
        Assert.Equal(8, t3.Glyphs.Count);
    }

    [Fact]
    public void Fallback_glyphs_come_from_the_chain_and_missing_ones_are_counted()
    {
        var t = MakeText("Aオ\U0001F600");
        var g = t.Glyphs;
        Assert.Equal("TextFontEnglish", g[0].Font.Name);
        Assert.Equal("TextFontJapanese", g[1].Font.Name);
        // The emoji takes two chars in the string but is counted once, by code point.
        Assert.Equal(1, t.MissingGlyphCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Alignment_places_lines_inside_the_rect(TextAnchor anchor)
    {
        var t = MakeText("Hello\nWorld wide", 600, 400);
        t.Alignment = anchor;
        var g = t.Glyphs;
        var rect = t.RectTransform.Rect;
        float left = g.Min(x => x.Baseline.X);
        // Y grows upwards, so the first line has the largest baseline. Glyphs of one line share
        // exactly the same Y, which is what lets Distinct count lines.
        float top = g.Max(x => x.Baseline.Y);
        float bottom = g.Min(x => x.Baseline.Y);
        Assert.Equal(2, g.Select(x => x.Baseline.Y).Distinct().Count());
        switch (anchor)
        {
            case TextAnchor.UpperLeft:
                Assert.Equal(rect.X, left, 3);
                Assert.True(top < rect.YMax && top > rect.YMax - 60);
                break;
            case TextAnchor.MiddleCenter:
                // Baselines sit below the visual middle of their lines, so the centre is compared
                // with a tolerance of half the font size.
                Assert.True(MathF.Abs((top + bottom) / 2 - rect.Center.Y) < 20);
                break;
            case TextAnchor.LowerRight:
                var last = g[^1];
                // A glyph's baseline X is its left end, so its advance must be added to reach the
                // right edge of the line.
                Assert.Equal(rect.XMax, last.Baseline.X + t.Font!.GetAdvance(last.Codepoint, 40), 2);
                Assert.True(bottom > rect.Y && bottom < rect.Y + 30);
                break;
        }
    }

    [Fact]
    public void Long_lines_wrap_at_spaces_and_cjk_anywhere_and_layout_is_cached()
    {
        var t = MakeText("Congratulations New release", 400, 400);
        // Rebuilds the lines by grouping glyphs on baseline Y. GroupBy keeps the order of first
        // appearance, so the lines come out in the order of the glyph list.
        var lines = t.Glyphs.GroupBy(x => x.Baseline.Y).Select(gr => string.Concat(gr.Select(x => (char)x.Codepoint)).Trim()).ToList();
        Assert.True(lines.Count >= 2);
        Assert.All(lines, l => Assert.DoesNotContain("  ", l));
        Assert.Equal("Congratulations New release", string.Join(" ", lines));   // words stay whole
        Assert.True(t.PreferredWidth <= 400);

        var cjk = MakeText("おめでとうございますおめでとうございます", 200, 400);
        cjk.Font = _lib.Get("TextFontJapanese");
        int rows = cjk.Glyphs.Select(x => x.Baseline.Y).Distinct().Count();
        Assert.Equal(4, rows);          // 20 full-width glyphs of 40 in 200 units: 5 per line

        var first = cjk.Glyphs;
        Assert.Same(first, cjk.Glyphs);
        var before = first[0].Baseline;
        // A new size must throw away the cached layout: at 400 units a line holds 10 glyphs of 40,
        // so the 20 glyphs now need 2 rows instead of 4.
        cjk.RectTransform.SizeDelta = new Vector2(400, 400);
        Assert.NotEqual(before, cjk.Glyphs[0].Baseline);
        Assert.Equal(2, cjk.Glyphs.Select(x => x.Baseline.Y).Distinct().Count());

        // A Latin name in a Japanese sentence: the line fills up to the width instead of breaking at the name's space,
        // and a full stop never begins a line.
        var mixed = MakeText("Magma Pulseをスタンダードで評価B以上でクリアすると解放されます。", 600, 400);
        mixed.Font = _lib.Get("TextFontJapanese");
        var mixedLines = mixed.Glyphs.GroupBy(x => x.Baseline.Y).Select(gr => string.Concat(gr.Select(x => (char)x.Codepoint))).ToList();
        Assert.StartsWith("Magma Pulseを", mixedLines[0]);
        Assert.True(mixed.PreferredWidth <= 600);
        Assert.All(mixedLines.Skip(1), l => Assert.False(l.StartsWith('。'), l));
        var stop = MakeText("あいうえおかきくけこ。", 400, 400);
        stop.Font = _lib.Get("TextFontJapanese");
        // Ten glyphs of 40 fill the 400 units and the full stop is the eleventh. It may not start
        // a line, so こ moves down with it, leaving nine above.
        Assert.Equal("こ。", string.Concat(stop.Glyphs.Where(g => g.Baseline.Y == stop.Glyphs[^1].Baseline.Y).Select(g => (char)g.Codepoint)));
    }
}
