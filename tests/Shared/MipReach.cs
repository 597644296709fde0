namespace TestSupport;

/// <summary>
/// What bilinear sampling from the mip levels of a packed texture reaches: each texel of a level averages a block of
/// level-0 texels, and a point inside an item's rectangle reads the texel it falls in and the next one out.
/// </summary>
internal static class MipReach
{
    /// <summary>A texel of <see cref="Level"/> that <see cref="Item"/> reaches and that averages <see cref="Other"/>'s texels (-2: two items').</summary>
    internal sealed record Stray(int Item, int Other, int Level, int I, int J);

    /// <summary>
    /// The first texel of levels 0 to <paramref name="levels"/> that an item's rectangle (in level-0 texels) reaches and
    /// that averages texels of another item, given which item each level-0 texel belongs to (-1 none); past the
    /// texture's edge the sampler may wrap round to the other side. Null when every item reaches only its own texels
    /// and empty ones.
    /// </summary>
    internal static Stray? FirstStray(int[] owner, int width, int height, int levels, IReadOnlyList<(float X0, float Y0, float X1, float Y1)> rects)
    {
        for (int level = 0; level <= levels; level++)
        {
            int b = 1 << level, w = width / b, h = height / b;
            // Whose texels each texel of this level averages: one item's, none (-1), or two items' (-2).
            var mixed = new int[w * h];
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++)
                {
                    int o = -1;
                    for (int y = j * b; y < (j + 1) * b; y++)
                        for (int x = i * b; x < (i + 1) * b; x++)
                        {
                            int p = owner[y * width + x];
                            if (p >= 0) o = o == -1 || o == p ? p : -2;
                        }
                    mixed[j * w + i] = o;
                }
            for (int n = 0; n < rects.Count; n++)
            {
                var (x0, y0, x1, y1) = rects[n];
                // Bilinear sampling at u reads the texels floor(u - 0.5) and the one after, u in this level's texels.
                int i0 = (int)MathF.Floor(x0 / b - 0.5f), i1 = (int)MathF.Floor(x1 / b - 0.5f) + 1;
                int j0 = (int)MathF.Floor(y0 / b - 0.5f), j1 = (int)MathF.Floor(y1 / b - 0.5f) + 1;
                for (int j = j0; j <= j1; j++)
                    for (int i = i0; i <= i1; i++)
                    {
                        int o = mixed[(j + h) % h * w + (i + w) % w];
                        if (o != n && o != -1) return new Stray(n, o, level, i, j);
                    }
            }
        }
        return null;
    }
}
