using Engine.Raylib;
using Engine.UI;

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
        for (int level = 0; level <= levels; level++)
        {
            int b = 1 << level, w = width / b, h = height / b;
            // Whose ink each texel of this level averages: one glyph's, none (-1), or two glyphs' (-2).
            var mixed = new int[w * h];
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++)
                {
                    int o = -1;
                    for (int y = j * b; y < (j + 1) * b; y++)
                        for (int x = i * b; x < (i + 1) * b; x++)
                        {
                            int p = ink[y * width + x];
                            if (p >= 0) o = o == -1 || o == p ? p : -2;
                        }
                    mixed[j * w + i] = o;
                }
            for (int n = 0; n < font.GlyphCount; n++)
            {
                var r = font.Recs[n];
                float x0 = r.X - m, x1 = r.X + r.Width + m, y0 = r.Y - m, y1 = r.Y + r.Height + m;
                // Bilinear sampling at u reads the texels floor(u - 0.5) and the one after; past the edge it may wrap.
                int i0 = (int)MathF.Floor(x0 / b - 0.5f), i1 = (int)MathF.Floor(x1 / b - 0.5f) + 1;
                int j0 = (int)MathF.Floor(y0 / b - 0.5f), j1 = (int)MathF.Floor(y1 / b - 0.5f) + 1;
                for (int j = j0; j <= j1; j++)
                    for (int i = i0; i <= i1; i++)
                    {
                        int o = mixed[(j + h) % h * w + (i + w) % w];
                        Assert.True(o == n || o == -1,
                            $"{name}: U+{font.Glyphs[n].Value:X4} at 1/{b} of its size picks up ink of {(o >= 0 ? $"U+{font.Glyphs[o].Value:X4}" : "two glyphs")} (texel {i},{j} of level {level})");
                    }
            }
        }
    }
}
