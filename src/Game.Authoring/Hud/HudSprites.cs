using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Authoring.Hud;

/// <summary>
/// The HUD's sprites, drawn here: the hit-rating words and the countdown digits in a blocky pixel face with a dark
/// outline. The words read the same in every language, so one atlas serves them all.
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

    /// <summary>Draws <paramref name="word"/> in <paramref name="fill"/> with a dark outline.</summary>
    public static Sprite Word(string word, Color32 fill)
    {
        const int pad = 2;
        int cols = word.Length * 6 - 1;
        int w = (cols + pad * 2) * Cell, h = (7 + pad * 2) * Cell;
        var ink = new bool[w, h];
        for (int i = 0; i < word.Length; i++)
        {
            var rows = Glyphs[word[i]];
            for (int r = 0; r < 7; r++)
                for (int c = 0; c < 5; c++)
                {
                    if (rows[r][c] != '#') continue;
                    int x0 = (pad + i * 6 + c) * Cell, y0 = (pad + 6 - r) * Cell;
                    for (int dx = 0; dx < Cell; dx++)
                        for (int dy = 0; dy < Cell; dy++) ink[x0 + dx, y0 + dy] = true;
                }
        }
        var tex = new Texture2D(w, h) { FilterMode = FilterMode.Bilinear };
        var outline = new Color32(20, 16, 32, 255);
        var clear = new Color32(0, 0, 0, 0);
        int reach = Cell + 1;
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                if (ink[x, y])
                {
                    // A lighter top half gives the letters some relief.
                    float lift = y % (7 * Cell) > 0 && ((y / Cell) - pad) >= 4 ? 1.12f : 1f;
                    tex.SetPixel(x, y, new Color32(Lift(fill.R, lift), Lift(fill.G, lift), Lift(fill.B, lift), 255));
                    continue;
                }
                bool near = false;
                for (int dx = -reach; dx <= reach && !near; dx++)
                    for (int dy = -reach; dy <= reach && !near; dy++)
                    {
                        int px = x + dx, py = y + dy;
                        near = px >= 0 && py >= 0 && px < w && py < h && ink[px, py] && dx * dx + dy * dy <= reach * reach;
                    }
                tex.SetPixel(x, y, near ? outline : clear);
            }
        tex.Apply();
        return new Sprite(tex, 100f) { Name = word };
    }

    private static byte Lift(byte v, float f) => (byte)Math.Min(255, (int)(v * f));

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
