using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Authoring.Atlases;

/// <summary>
/// Builds the sprite atlases the registry hands out: the per-language atlases (buttons, tabs and captions carrying
/// that language's text, rasterised by tools/atlases/render_labels.py into content/atlases, and the tutorial's slide
/// pictures, <see cref="TutorialSlides"/>) and the shared ones
/// (HUD icons and rating marks, stage category icons, stage pictures and thumbnails), all drawn here in code and
/// packed into one texture per atlas.
/// </summary>
public static partial class AtlasAuthoring
{
    /// <summary>The language words of the atlas names, in language order.</summary>
    public static readonly string[] LanguageWords = ["English", "Japanese", "SChinese", "TChinese", "Russian", "Korean"];

    /// <summary>The use words of the per-language atlases.</summary>
    public static readonly string[] UseWords = ["EnemyColor", "Fitness", "Gauntlet", "Option", "Popup", "StageSelect", "Result", "Tutorial"];

    /// <summary>The stages of the category icons and pictures, with their palette (sky, ground).</summary>
    public static readonly (string Name, Color Sky, Color Ground)[] Stages =
    [
        ("forest", new Color(0.45f, 0.75f, 0.95f), new Color(0.15f, 0.45f, 0.2f)),
        ("volcano", new Color(0.55f, 0.2f, 0.15f), new Color(0.25f, 0.1f, 0.08f)),
        ("ruins", new Color(0.85f, 0.75f, 0.55f), new Color(0.55f, 0.45f, 0.3f)),
        ("graveyard", new Color(0.2f, 0.2f, 0.35f), new Color(0.12f, 0.14f, 0.16f)),
        ("underwater", new Color(0.1f, 0.35f, 0.6f), new Color(0.05f, 0.2f, 0.3f)),
        ("skyisland", new Color(0.6f, 0.85f, 1f), new Color(0.4f, 0.7f, 0.4f)),
        ("candyland", new Color(1f, 0.75f, 0.85f), new Color(0.85f, 0.45f, 0.6f)),
        ("tutorial", new Color(0.3f, 0.35f, 0.45f), new Color(0.2f, 0.22f, 0.28f)),
        ("rush", new Color(0.95f, 0.55f, 0.15f), new Color(0.5f, 0.2f, 0.1f)),
    ];

    /// <summary>The rating marks, from the lowest.</summary>
    public static readonly string[] Ratings = ["C", "B", "A", "S", "SS"];

    /// <summary>Where the label masks and the sprite list are read from: content/atlases beside the assemblies.</summary>
    public static string Directory => Path.Combine(AppContext.BaseDirectory, "content", "atlases");

    private static readonly Color32 White = new(255, 255, 255);

    /// <summary>The atlas with that registry key (its tag); an unknown key gives an empty atlas of that tag.</summary>
    public static SpriteAtlas Build(string key)
    {
        var sprites = new List<(string Name, Pixels Image)>();
        switch (key)
        {
            case "SpriteAtlasInGame":
                AddHudIcons(sprites);
                AddRatingMarks(sprites);
                break;
            case "SpriteAtlasStageSelectCat":
                AddLocationTabs(sprites);
                break;
            case "SpriteAtlasStageSelectPic":
                AddMusicPictures(sprites, thumbnails: false);
                break;
            case "SpriteAtlasStageSelectThumb":
                AddMusicPictures(sprites, thumbnails: true);
                AddUnlockThumbnails(sprites);
                break;
            default:
                if (TrySplit(key, out var language, out var use)) AddLanguageSprites(sprites, language, use);
                break;
        }
        return Pack(key, sprites);
    }

    private static bool TrySplit(string key, out string language, out string use)
    {
        foreach (var l in LanguageWords)
            foreach (var u in UseWords)
                if (key == "SpriteAtlas" + l + u)
                {
                    language = l;
                    use = u;
                    return true;
                }
        language = use = "";
        return false;
    }

    // ---- per-language sprites

    private sealed record SpriteSpec(string Name, string Kind);

    private static readonly Lazy<Dictionary<string, List<SpriteSpec>>> s_Specs = new(ReadSpecs);

    private static Dictionary<string, List<SpriteSpec>> ReadSpecs()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Directory, "atlas-sprites.json")));
        var result = new Dictionary<string, List<SpriteSpec>>(StringComparer.Ordinal);
        foreach (var atlas in doc.RootElement.GetProperty("atlases").EnumerateObject())
            result[atlas.Name] = atlas.Value.EnumerateArray()
                .Select(e => new SpriteSpec(e.GetProperty("name").GetString()!, e.GetProperty("kind").GetString()!)).ToList();
        return result;
    }

    private static readonly Dictionary<string, Dictionary<string, Mask>> s_Labels = new(StringComparer.Ordinal);

    /// <summary>The label masks of a language file ("English" ... "Korean", or "marks").</summary>
    public static Dictionary<string, Mask> Labels(string language)
    {
        lock (s_Labels)
        {
            if (!s_Labels.TryGetValue(language, out var labels)) s_Labels[language] = labels = ReadLabels(Path.Combine(Directory, $"labels.{language}.bin"));
            return labels;
        }
    }

    private static Dictionary<string, Mask> ReadLabels(string path)
    {
        using var file = File.OpenRead(path);
        using var z = new ZLibStream(file, CompressionMode.Decompress);
        using var r = new BinaryReader(z, Encoding.UTF8);
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "RBLB") throw new InvalidDataException($"{path}: not a label file");
        int count = r.ReadUInt16();
        var labels = new Dictionary<string, Mask>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string name = Encoding.UTF8.GetString(r.ReadBytes(r.ReadUInt16()));
            int w = r.ReadUInt16(), h = r.ReadUInt16();
            labels[name] = new Mask(w, h, r.ReadBytes(w * h));
        }
        return labels;
    }

    private static void AddLanguageSprites(List<(string, Pixels)> sprites, string language, string use)
    {
        var labels = Labels(language);
        if (s_Specs.Value.TryGetValue(use, out var specs))
        {
            // Each label's sprites are drawn apart, side by side; they join the list in the specs' order.
            var drawn = new List<(string, Pixels)>[specs.Count];
            Parallel.For(0, specs.Count, i =>
            {
                var spec = specs[i];
                var label = labels[use + "/" + spec.Name];
                var own = drawn[i] = new List<(string, Pixels)>(5);
                switch (spec.Kind)
                {
                    case "button":
                        own.Add((spec.Name, Button(label, new Color(0.2f, 0.45f, 0.85f), White)));
                        own.Add((spec.Name + "_hover", Button(label, new Color(0.3f, 0.6f, 1f), White, FocusRim)));
                        own.Add((spec.Name + "_pressed", Button(label, new Color(0.16f, 0.36f, 0.72f), White, FocusRim, pressed: true)));
                        own.Add((spec.Name + "_selected", Button(label, new Color(1f, 0.72f, 0.15f), new Color32(40, 30, 10))));
                        own.Add((spec.Name + "_disabled", Button(label, new Color(0.32f, 0.33f, 0.38f), new Color32(150, 150, 160))));
                        break;
                    case "tab":
                        own.Add((spec.Name, Tab(label, new Color(0.18f, 0.2f, 0.28f), new Color32(200, 210, 230))));
                        own.Add((spec.Name + "_hover", Tab(label, new Color(0.26f, 0.3f, 0.42f), White)));
                        own.Add((spec.Name + "_pressed", Tab(label, new Color(0.14f, 0.16f, 0.23f), White, pressed: true)));
                        own.Add((spec.Name + "_selected", Tab(label, new Color(0.2f, 0.55f, 0.95f), White)));
                        break;
                    case "mark":
                        own.Add((spec.Name, Mark(label, spec.Name)));
                        break;
                    case "counter":
                        AddCounterAttackTiles(own, spec.Name, label);
                        break;
                    default:
                        own.Add((spec.Name, Caption(label)));
                        break;
                }
            });
            foreach (var own in drawn) sprites.AddRange(own);
        }
        switch (use)
        {
            case "EnemyColor":
                AddCostumeButtons(sprites);
                break;
            case "StageSelect":
                AddStageSelectSprites(sprites);
                break;
            case "Gauntlet":
                Color[] gauntlets = [new(0.8f, 0.2f, 0.2f), new(0.2f, 0.4f, 0.9f), new(0.7f, 0.7f, 0.75f), new(0.95f, 0.75f, 0.2f)];
                for (int i = 0; i < gauntlets.Length; i++) sprites.Add(($"gauntlet_{i + 1:000}", Fist(gauntlets[i])));
                AddGauntletSprites(sprites);
                break;
            case "Result":
                AddRatingMarks(sprites);
                break;
            case "Fitness":
                sprites.Add(("icon_flame", Flame()));
                sprites.Add(("icon_clock", Clock()));
                sprites.Add(("btn_reset", ResetButton(new Color(0.2f, 0.45f, 0.85f), White.ToColor())));
                sprites.Add(("btn_reset_hover", ResetButton(new Color(0.3f, 0.6f, 1f), White.ToColor())));
                sprites.Add(("btn_reset_pressed", ResetButton(new Color(0.16f, 0.36f, 0.72f), White.ToColor(), pressed: true)));
                sprites.Add(("btn_reset_disabled", ResetButton(new Color(0.32f, 0.33f, 0.38f), new Color(0.6f, 0.6f, 0.65f))));
                break;
            case "Tutorial":
                TutorialSlides.Add(sprites, language);
                break;
        }
    }

    // ---- drawing

    /// <summary>An 8-bit coverage mask, rows top to bottom.</summary>
    public sealed record Mask(int Width, int Height, byte[] Data)
    {
        public byte At(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height ? (byte)0 : Data[y * Width + x];
    }

    /// <summary>RGBA pixels, rows top to bottom, straight alpha.</summary>
    public sealed class Pixels
    {
        public Pixels(int width, int height)
        {
            Width = width;
            Height = height;
            Data = new Color32[width * height];
        }

        public int Width { get; }
        public int Height { get; }
        public Color32[] Data { get; }

        /// <summary>Draws <paramref name="colour"/> over the pixel with the given coverage (0..1).</summary>
        public void Blend(int x, int y, Color colour, float coverage)
        {
            if (x < 0 || y < 0 || x >= Width || y >= Height || coverage <= 0f) return;
            float a = Math.Clamp(coverage * colour.A, 0f, 1f);
            ref var p = ref Data[y * Width + x];
            float da = p.A / 255f;
            float oa = a + da * (1f - a);
            if (oa <= 0f) return;
            byte Mix(float src, byte dst) => (byte)Math.Clamp((int)MathF.Round((src * a + dst / 255f * da * (1f - a)) / oa * 255f), 0, 255);
            p = new Color32(Mix(colour.R, p.R), Mix(colour.G, p.G), Mix(colour.B, p.B), (byte)Math.Clamp((int)MathF.Round(oa * 255f), 0, 255));
        }

        /// <summary>Fills every pixel by a signed distance (negative inside), anti-aliased over one pixel.</summary>
        public void Fill(Func<float, float, float> distance, Func<float, float, Color> colour)
        {
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    float d = distance(x + 0.5f, y + 0.5f);
                    if (d < 0.5f) Blend(x, y, colour(x, y), Math.Clamp(0.5f - d, 0f, 1f));
                }
        }

        /// <summary>Draws a mask centred at (cx, cy) in a colour.</summary>
        public void Stamp(Mask mask, float cx, float cy, Color32 colour)
        {
            int ox = (int)MathF.Round(cx - mask.Width / 2f), oy = (int)MathF.Round(cy - mask.Height / 2f);
            var c = new Color(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
            for (int y = 0; y < mask.Height; y++)
                for (int x = 0; x < mask.Width; x++)
                {
                    byte m = mask.At(x, y);
                    if (m != 0) Blend(ox + x, oy + y, c, m / 255f);
                }
        }
    }

    /// <summary>Signed distance to a rounded rectangle of half sizes (hw, hh) and corner radius r centred at (cx, cy).</summary>
    internal static float RoundRect(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x - cx) - (hw - r), qy = MathF.Abs(y - cy) - (hh - r);
        return new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length() + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    internal static Color Shade(Color c, float f) => new(Math.Clamp(c.R * f, 0f, 1f), Math.Clamp(c.G * f, 0f, 1f), Math.Clamp(c.B * f, 0f, 1f), c.A);

    /// <summary>Warm accent of the pointer's focus: the rim of a hovered or pressed button.</summary>
    internal static readonly Color FocusRim = new(1f, 0.72f, 0.25f);

    /// <summary>
    /// A rounded plate with its label: a lighter rim, a top-lit face with a soft gloss, and, when
    /// <paramref name="rim"/> is given, a rim in that colour; a <paramref name="pressed"/> plate is lit from below,
    /// without gloss, its label a little lower, as if pushed in.
    /// </summary>
    private static Pixels Button(Mask label, Color fill, Color32 ink, Color? rim = null, bool pressed = false)
    {
        int w = Math.Max(label.Width + 56, 220), h = 76;
        var p = new Pixels(w, h);
        float inset = rim is null ? 4f : 5f;
        p.Fill((x, y) => RoundRect(x, y, w / 2f, h / 2f, w / 2f - 1f, h / 2f - 1f, 18f), (_, _) => rim ?? Shade(fill, 1.35f));
        p.Fill((x, y) => RoundRect(x, y, w / 2f, h / 2f, w / 2f - inset, h / 2f - inset, 19f - inset),
            (_, y) => pressed ? Shade(fill, 0.8f + 0.3f * y / h) : Shade(fill, 1.1f - 0.35f * y / h));
        if (!pressed)
            p.Fill((x, y) => RoundRect(x, y, w / 2f, h * 0.3f, w / 2f - inset - 8f, h * 0.14f, h * 0.14f), (_, _) => new Color(1f, 1f, 1f, 0.14f));
        p.Stamp(label, w / 2f, h / 2f + (pressed ? 2f : 0f), ink);
        return p;
    }

    /// <summary>
    /// A tab with its label over a lighter foot line; a <paramref name="pressed"/> tab is lit from below, its foot
    /// line in the warm focus colour and its label a little lower, as if pushed in.
    /// </summary>
    private static Pixels Tab(Mask label, Color fill, Color32 ink, bool pressed = false)
    {
        int w = Math.Max(label.Width + 40, 180), h = 64;
        var p = new Pixels(w, h);
        p.Fill((x, y) => RoundRect(x, y + 12f, w / 2f, h / 2f, w / 2f - 1f, h / 2f, 12f), (_, y) => pressed ? Shade(fill, 0.8f + 0.4f * y / h) : fill);
        p.Fill((x, y) => RoundRect(x, y, w / 2f, h - 3f, w / 2f - 1f, 2f, 1f), (_, _) => pressed ? FocusRim : Shade(fill, 1.6f));
        p.Stamp(label, w / 2f, h / 2f - (pressed ? 0f : 2f), ink);
        return p;
    }

    private static Pixels Caption(Mask label)
    {
        var p = new Pixels(label.Width + 8, label.Height + 8);
        var shadow = new Color32(0, 0, 0, 160);
        p.Stamp(label, p.Width / 2f + 2f, p.Height / 2f + 2f, shadow);
        p.Stamp(label, p.Width / 2f, p.Height / 2f, White);
        return p;
    }

    private static Pixels Badge(Mask letters, Color fill)
    {
        int s = Math.Max(96, letters.Width + 36);
        var p = new Pixels(s, 96);
        p.Fill((x, y) => RoundRect(x, y, s / 2f, 48f, s / 2f - 2f, 46f, 46f), (_, _) => Shade(fill, 0.55f));
        p.Fill((x, y) => RoundRect(x, y, s / 2f, 48f, s / 2f - 7f, 41f, 41f), (_, y) => Shade(fill, 1.2f - 0.4f * y / 96f));
        p.Stamp(letters, s / 2f, 48f, White);
        return p;
    }

    private static void AddRatingMarks(List<(string, Pixels)> sprites)
    {
        var marks = Labels("marks");
        Color[] fills = [new(0.55f, 0.55f, 0.6f), new(0.25f, 0.5f, 0.95f), new(0.2f, 0.8f, 0.35f), new(1f, 0.75f, 0.1f), new(1f, 0.35f, 0.75f)];
        for (int i = 0; i < Ratings.Length; i++) sprites.Add(("rank_" + Ratings[i], Badge(marks[Ratings[i]], fills[i])));
    }

    private static void AddHudIcons(List<(string, Pixels)> sprites)
    {
        const int S = IconSize;
        var heart = new Pixels(S, S);
        heart.Fill((x, y) =>
        {
            // Two circles over a square turned by 45 degrees.
            float u = (x - 32f) / 14f, v = (y - 30f) / 14f;
            float c1 = new Vector2(u + 0.7f, v).Length() - 1f, c2 = new Vector2(u - 0.7f, v).Length() - 1f;
            float rx = (u + v) * 0.7071f, ry = (v - u) * 0.7071f - 0.7f;
            float diamond = MathF.Max(MathF.Abs(rx) - 1.05f, MathF.Abs(ry + 0.35f) - 1.05f);
            return MathF.Min(MathF.Min(c1, c2), diamond) * 14f;
        }, (_, _) => new Color(0.95f, 0.25f, 0.35f));
        sprites.Add(("icon_heart", heart));

        sprites.Add(("icon_flame", Flame()));
        sprites.Add(("icon_clock", Clock()));

        var star = new Pixels(S, S);
        star.Fill((x, y) =>
        {
            float dx = x - 32f, dy = y - 34f;
            float angle = MathF.Atan2(dx, -dy), r = MathF.Sqrt(dx * dx + dy * dy);
            float k = MathF.Cos(MathF.PI / 5f) / MathF.Cos(((angle % (2f * MathF.PI / 5f)) + 2f * MathF.PI / 5f) % (2f * MathF.PI / 5f) - MathF.PI / 5f);
            return r - 28f * (0.5f + 0.5f * (k - 0.8f) / 0.2f * 0.5f);
        }, (_, _) => new Color(1f, 0.85f, 0.2f));
        sprites.Add(("icon_star", star));

        var frame = new Pixels(256, 32);
        frame.Fill((x, y) => MathF.Abs(RoundRect(x, y, 128f, 16f, 126f, 14f, 14f)) - 1.5f, (_, _) => White.ToColor());
        sprites.Add(("gauge_frame", frame));
        var fill = new Pixels(256, 32);
        fill.Fill((x, y) => RoundRect(x, y, 128f, 16f, 122f, 10f, 10f), (x, _) => new Color(0.1f + 0.8f * x / 256f, 0.85f, 1f - 0.6f * x / 256f));
        sprites.Add(("gauge_fill", fill));
    }

    private const int IconSize = 64;

    /// <summary>A flame: an orange tongue, its tip leaning a little, round a yellow heart.</summary>
    private static Pixels Flame()
    {
        var flame = new Pixels(IconSize, IconSize);
        // A drop shape: round at the bottom, narrowing to a point at the top; scale and centre give the heart.
        static float Drop(float x, float y, float cx, float bottom, float r, float height)
        {
            float dy = y - (bottom - r), dx = x - cx;
            if (dy > 0f) return new Vector2(dx, dy).Length() - r;
            float t = Math.Clamp(-dy / height, 0f, 1f);
            float lean = 4f * t * t * r / 18f;
            return MathF.Abs(dx - lean) - r * MathF.Sqrt(1f - t) * (1f - 0.15f * t);
        }
        flame.Fill((x, y) => Drop(x, y, 32f, 60f, 18f, 50f), (_, y) => new Color(1f, 0.3f + 0.35f * y / IconSize, 0.08f));
        flame.Fill((x, y) => Drop(x, y, 32f, 58f, 9f, 26f), (_, y) => new Color(1f, 0.85f + 0.1f * y / IconSize, 0.35f));
        return flame;
    }

    private static Pixels Clock()
    {
        var clock = new Pixels(IconSize, IconSize);
        clock.Fill((x, y) => MathF.Abs(new Vector2(x - 32f, y - 32f).Length() - 26f) - 3f, (_, _) => White.ToColor());
        clock.Fill((x, y) => RoundRect(x, y, 32f, 22f, 2.5f, 12f, 2.5f), (_, _) => White.ToColor());
        clock.Fill((x, y) => RoundRect(x, y, 40f, 32f, 10f, 2.5f, 2.5f), (_, _) => White.ToColor());
        return clock;
    }

    /// <summary>A round button with a circular arrow (the fitness panel's reset of today's figures).</summary>
    /// <summary>The round reset button; pressed, it is lit from below with a warm rim and its arrow sits lower.</summary>
    private static Pixels ResetButton(Color fill, Color ink, bool pressed = false)
    {
        const float S = 88f;
        float C = S / 2f, down = pressed ? 2f : 0f;
        var p = new Pixels((int)S, (int)S);
        p.Fill((x, y) => new Vector2(x - C, y - C).Length() - (C - 1f), (_, _) => pressed ? FocusRim : Shade(fill, 1.35f));
        p.Fill((x, y) => new Vector2(x - C, y - C).Length() - (C - 4f), (_, y) => pressed ? Shade(fill, 0.8f + 0.3f * y / S) : Shade(fill, 1.1f - 0.35f * y / S));
        // Three quarters of a ring, open at the top right, with an arrow head at its end.
        p.Fill((x, y) =>
        {
            float dx = x - C, dy = y - C - down;
            float ring = MathF.Abs(new Vector2(dx, dy).Length() - 22f) - 4.5f;
            return dx > 0f && dy < 0f ? MathF.Max(ring, MathF.Min(dx, -dy) - 2f) : ring;
        }, (_, _) => ink);
        p.Fill((x, y) =>
        {
            // A triangle pointing left at the ring's top end.
            float u = x - (C + 4f), v = y - (C - 22f) - down;
            return MathF.Max(MathF.Max(-u - 10f, u * 0.55f + MathF.Abs(v) - 6f), u - 8f);
        }, (_, _) => ink);
        return p;
    }

    private static Pixels Fist(Color tint)
    {
        var p = new Pixels(128, 128);
        p.Fill((x, y) => RoundRect(x, y, 64f, 70f, 40f, 36f, 18f), (_, y) => Shade(tint, 1.2f - 0.5f * y / 128f));
        for (int i = 0; i < 4; i++)
        {
            float cx = 34f + i * 20f;
            p.Fill((x, y) => RoundRect(x, y, cx, 36f, 9f, 14f, 9f), (_, _) => Shade(tint, 1.3f));
        }
        p.Fill((x, y) => RoundRect(x, y, 64f, 112f, 30f, 10f, 4f), (_, _) => Shade(tint, 0.6f));
        return p;
    }

    private static Color ToColor(this Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    // ---- packing

    // Mip levels a canvas samples: down to an eighth of the size. Each sprite sits in a cell of whole 8-texel blocks
    // with one empty block between cells and along the atlas's edges (so a wrapping sampler finds gutter there too),
    // and the atlas is whole blocks high, so every texel of levels 1 to 3 (and what bilinear sampling reaches
    // around a sprite) stays within one sprite's cell and its gutter.
    private const int AtlasWidth = 1024, MipLevels = 3, Block = 1 << MipLevels;

    /// <summary>
    /// Packs the sprites in rows (tallest first) into one mip-mapped texture and names each sprite by its rectangle.
    /// </summary>
    private static SpriteAtlas Pack(string tag, List<(string Name, Pixels Image)> sprites)
    {
        var atlas = new SpriteAtlas(tag);
        if (sprites.Count == 0) return atlas;
        var order = sprites.Select((s, i) => (s, i)).OrderByDescending(t => t.s.Image.Height).ThenBy(t => t.i).Select(t => t.s).ToList();
        var places = new List<(string Name, Pixels Image, int X, int Y)>();
        int x = Block, y = Block, rowHeight = 0;
        foreach (var (name, image) in order)
        {
            if (x > Block && x + Blocks(image.Width) + Block > AtlasWidth) { x = Block; y += Blocks(rowHeight) + Block; rowHeight = 0; }
            places.Add((name, image, x, y));
            x += Blocks(image.Width) + Block;
            rowHeight = Math.Max(rowHeight, image.Height);
        }
        int height = y + Blocks(rowHeight) + Block;
        var texture = new Texture2D(AtlasWidth, height) { Name = tag, WrapMode = TextureWrapMode.Clamp, MipMaps = true, MaxMipLevel = MipLevels };
        foreach (var (name, image, px, py) in places)
        {
            // Texture rows go bottom-up; the images are top-down.
            for (int row = 0; row < image.Height; row++)
                for (int col = 0; col < image.Width; col++)
                    texture.SetPixel(px + col, height - 1 - (py + row), image.Data[row * image.Width + col]);
        }
        texture.Apply();
        foreach (var (name, image, px, py) in places)
            atlas.Add(name, new Sprite(texture, new RectInt(px, height - py - image.Height, image.Width, image.Height), new Vector2(0.5f, 0.5f)) { Name = name });
        return atlas;
    }

    private static int Blocks(int texels) => (texels + Block - 1) / Block * Block;
}
