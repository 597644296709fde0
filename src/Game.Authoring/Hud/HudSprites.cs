using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Authoring.Hud;

/// <summary>
/// The HUD's sprites, drawn here: the hit-rating words and the countdown digits in a chunky face of rounded blocks
/// with a dark outline, and the button plates. The words read the same in every language, so one atlas serves them all.
/// </summary>
public static class HudSprites
{
    /// <summary>Tag of the HUD atlas.</summary>
    public const string AtlasTag = "InGameHud";

    private const int Cell = 5; // texels per font pixel

    // 5×7 glyphs, top row first.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".###."],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
    };

    /// <summary>Colours of the rating words: Bad, Good, Great.</summary>
    public static readonly Color32 BadColor = new(235, 90, 90, 255);
    public static readonly Color32 GoodColor = new(90, 225, 150, 255);
    public static readonly Color32 GreatColor = new(255, 205, 40, 255);
    public static readonly Color32 DigitColor = new(255, 255, 255, 255);

    /// <summary>
    /// Draws <paramref name="word"/> in <paramref name="fill"/>: chunky letters of rounded blocks, lighter on their top
    /// half, in a dark outline with a soft shadow below, smooth at their edges.
    /// </summary>
    public static Sprite Word(string word, Color32 fill)
    {
        const int pad = 2;
        int cols = word.Length * 6 - 1;
        int w = (cols + pad * 2) * Cell, h = (7 + pad * 2) * Cell;
        // The centres of the inked cells, in texels from the top left.
        var cells = new List<Vector2>();
        for (int i = 0; i < word.Length; i++)
        {
            var rows = Glyphs[word[i]];
            for (int r = 0; r < 7; r++)
                for (int c = 0; c < 5; c++)
                    if (rows[r][c] == '#') cells.Add(new Vector2((pad + i * 6 + c + 0.5f) * Cell, (pad + r + 0.5f) * Cell));
        }
        // Distance to the letters: rounded blocks a little larger than a cell, blended smoothly into their neighbours
        // so that a stroke is one smooth shape rather than a row of beads.
        const float round = Cell * 0.45f, half = Cell * 0.5f + 0.6f - round, blend = Cell * 0.8f;
        float Distance(float x, float y)
        {
            float best = 1e6f;
            foreach (var c in cells)
            {
                float qx = MathF.Abs(x - c.X) - half, qy = MathF.Abs(y - c.Y) - half;
                if (qx > best + Cell || qy > best + Cell) continue;
                float d = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length() + MathF.Min(MathF.Max(qx, qy), 0f) - round;
                float k = MathF.Max(blend - MathF.Abs(best - d), 0f) / blend;
                best = MathF.Min(best, d) - k * k * blend * 0.25f;
            }
            return best;
        }
        var p = new Atlases.AtlasAuthoring.Pixels(w, h);
        var field = new float[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) field[y * w + x] = Distance(x + 0.5f, y + 0.5f);
        float At(int x, int y) => x < 0 || y < 0 || x >= w || y >= h ? float.MaxValue : field[y * w + x];
        const float outline = Cell + 1f;
        var dark = new Color(20 / 255f, 16 / 255f, 32 / 255f);
        var ink = new Color(fill.R / 255f, fill.G / 255f, fill.B / 255f);
        var top = Atlases.AtlasAuthoring.Shade(ink, 1.15f);
        int middle = (pad + 3) * Cell;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                p.Blend(x, y, new Color(0f, 0f, 0f, 0.35f), Math.Clamp((outline + 2f - At(x, y - 3)) / 3f, 0f, 1f));
                p.Blend(x, y, dark, Math.Clamp(outline + 0.5f - At(x, y), 0f, 1f));
                p.Blend(x, y, y < middle ? top : ink, Math.Clamp(0.5f - At(x, y), 0f, 1f));
            }
        var tex = new Texture2D(w, h) { FilterMode = FilterMode.Bilinear };
        // Texture rows go bottom-up; the pixels are top-down.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) tex.SetPixel(x, h - 1 - y, p.Data[y * w + x]);
        tex.Apply();
        return new Sprite(tex, 100f) { Name = word };
    }


    private static readonly Dictionary<(int, int), Sprite> s_Plates = new();

    /// <summary>
    /// A button plate of exactly <paramref name="width"/> × <paramref name="height"/> canvas pixels, in greys for the
    /// button's colour to tint: rounded corners, a lighter rim, a face lit from above with a soft gloss, the same
    /// shape as the menu's buttons. One sprite per size.
    /// </summary>
    public static Sprite Plate(int width, int height)
    {
        lock (s_Plates)
        {
            if (s_Plates.TryGetValue((width, height), out var plate)) return plate;
            var p = new Atlases.AtlasAuthoring.Pixels(width, height);
            float r = Math.Min(18f, height * 0.25f);
            p.Fill((x, y) => Atlases.AtlasAuthoring.RoundRect(x, y, width / 2f, height / 2f, width / 2f - 1f, height / 2f - 1f, r), (_, _) => Color.White);
            p.Fill((x, y) => Atlases.AtlasAuthoring.RoundRect(x, y, width / 2f, height / 2f, width / 2f - 4f, height / 2f - 4f, r - 3f),
                (_, y) => new Color(0.98f - 0.3f * y / height, 0.98f - 0.3f * y / height, 0.98f - 0.3f * y / height));
            p.Fill((x, y) => Atlases.AtlasAuthoring.RoundRect(x, y, width / 2f, height * 0.3f, width / 2f - 12f, height * 0.14f, height * 0.14f), (_, _) => new Color(1f, 1f, 1f, 0.16f));
            var tex = new Texture2D(width, height) { FilterMode = FilterMode.Bilinear, Name = $"ButtonPlate{width}x{height}" };
            // Texture rows go bottom-up; the pixels are top-down.
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++) tex.SetPixel(x, height - 1 - y, p.Data[y * width + x]);
            tex.Apply();
            return s_Plates[(width, height)] = new Sprite(tex, 100f) { Name = tex.Name };
        }
    }

    /// <summary>The HUD atlas: "Bad", "Good", "Great" and the countdown digits "0".."3".</summary>
    public static SpriteAtlas Atlas()
    {
        if (SpriteAtlasManager.Get(AtlasTag) is { } existing) return existing;
        var atlas = new SpriteAtlas(AtlasTag);
        atlas.Add("Bad", Word("BAD", BadColor));
        atlas.Add("Good", Word("GOOD", GoodColor));
        atlas.Add("Great", Word("GREAT!", GreatColor));
        for (int i = 0; i <= 3; i++)
        {
            var s = Word(i.ToString(System.Globalization.CultureInfo.InvariantCulture), DigitColor);
            atlas.Add("Count" + s.Name, s);
        }
        SpriteAtlasManager.Register(atlas);
        return atlas;
    }
}
