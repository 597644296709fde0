using Engine.Raylib;
using Engine.UI;
using TestSupport;

namespace App.Tests;

/// <summary>The font textures the canvas draws small texts from (no window needed: rasterising is CPU work).</summary>
public sealed unsafe class FontAtlasTests
{
    public static TheoryData<string> FontNames()
    {
        var data = new TheoryData<string>();
        foreach (var f in FontLibrary.LoadDirectory(FontLibrary.FindContentFonts()!).Fonts) data.Add(f.Name);
        return data;
    }

    /// <summary>
    /// A text drawn far below the rasterised size samples a small mip level bilinearly from each glyph's quad: every
    /// texel of every sampled level it reaches (its own and the next one out) holds no ink of another glyph.
    /// </summary>
    [Theory]
    [MemberData(nameof(FontNames))]
    public void The_mip_levels_a_glyph_is_drawn_from_reach_no_ink_of_its_neighbours(string name)
    {
        var asset = FontLibrary.LoadDirectory(FontLibrary.FindContentFonts()!).Get(name);
        var font = UiFonts.Rasterise(Path.GetFullPath(asset.FilePath!), 64, asset.Codepoints, out var atlas);
        Assert.Equal(asset.Codepoints.Length, font.GlyphCount);
        Raylib_cs.Raylib.ImageFormat(ref atlas, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        int width = atlas.Width, height = atlas.Height, levels = UiFonts.MaxMipLevel;
        Assert.True(width % (1 << levels) == 0 && height % (1 << levels) == 0, $"{width}x{height} does not halve {levels} times");
        // Which glyph's ink each texel is (-1 none).
        var ink = new int[width * height];
        Array.Fill(ink, -1);
        var pixels = (byte*)atlas.Data;
        for (int n = 0; n < font.GlyphCount; n++)
        {
            var r = font.Recs[n];
            for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
                for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
                    if (pixels[(y * width + x) * 4 + 3] > 0) ink[y * width + x] = n;
        }
        Raylib_cs.Raylib.UnloadImage(atlas);
        int m = font.GlyphPadding;
        var quads = new (float, float, float, float)[font.GlyphCount];
        for (int n = 0; n < font.GlyphCount; n++)
        {
            var r = font.Recs[n];
            quads[n] = (r.X - m, r.Y - m, r.X + r.Width + m, r.Y + r.Height + m);
        }
        if (MipReach.FirstStray(ink, width, height, levels, quads) is { } s)
            Assert.Fail($"{name}: U+{font.Glyphs[s.Item].Value:X4} at 1/{1 << s.Level} of its size picks up ink of {(s.Other >= 0 ? $"U+{font.Glyphs[s.Other].Value:X4}" : "two glyphs")} (texel {s.I},{s.J} of level {s.Level})");
    }
}
