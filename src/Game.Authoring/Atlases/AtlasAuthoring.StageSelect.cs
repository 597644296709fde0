/*
 * Draws the stage select's sprites in code and appends them as (name, Pixels) pairs to lists the
 * callers own. The Add methods read master data rows or fixed names, choose a colour set per
 * button state and call a drawing method that returns one finished image. Those methods layer
 * shapes through Paint, where a shape is a signed distance in pixels: negative inside, positive
 * outside, with y running downwards. MathF.Min of two shapes joins them, MathF.Max keeps their
 * overlap, and MathF.Abs minus a width turns an outline into a ring. Later layers cover earlier
 * ones, so the order of the Paint calls is part of each picture.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Authoring.Atlases;

/// <summary>
/// The stage select's drawn sprites: the location tabs, a picture and a thumbnail per music, the list rows, lock and
/// ranking marks, the counter-attack tiles and the enemy costume portraits. Names come from the master data, so every
/// row the menus show has its sprite.
/// </summary>
public static partial class AtlasAuthoring
{
    /// <summary>The emblem of a stage type (1 Forest .. 8 Tutorial): its entry in <see cref="Stages"/>.</summary>
    private static int StageIndex(int stageType) => Math.Clamp(stageType - 1, 0, 7);

    /// <summary>
    /// Takes the first shipped table of the asked type. A missing table throws here, so the build
    /// stops with the type's name instead of quietly producing an atlas without those sprites.
    /// </summary>
    private static T Table<T>() where T : BaseMasterData =>
        MasterDataAuthoring.Shipped.Tables.OfType<T>().FirstOrDefault() ?? throw new InvalidOperationException($"The shipped master data has no {typeof(T).Name}");

    // ---- drawing helpers

    private delegate float Shape(float x, float y);

    /// <summary>Fills the pixels inside a shape, within a box, anti-aliased over one pixel.</summary>
    private static void Paint(Pixels p, float x0, float y0, float x1, float y1, Shape shape, Color colour) =>
        Paint(p, x0, y0, x1, y1, shape, (_, _) => colour);

    /// <summary>
    /// Every shape ends up here; the single-colour overload only wraps its colour in a function.
    /// The box limits which pixels are tested, so a shape reaching more than about a pixel beyond
    /// it is cut off straight. The colour function gets whole pixel coordinates, while the shape
    /// gets pixel centres.
    /// </summary>
    private static void Paint(Pixels p, float x0, float y0, float x1, float y1, Shape shape, Func<float, float, Color> colour)
    {
        // One pixel of margin on each side keeps the soft edge of a shape that touches its box.
        // Clamping to the image lets callers place shapes partly or wholly outside: a box that
        // misses the image gives an empty loop.
        int ax = Math.Max(0, (int)MathF.Floor(x0) - 1), ay = Math.Max(0, (int)MathF.Floor(y0) - 1);
        // bx and by are exclusive limits, hence the clamp to Width and Height and not to the last
        // index.
        int bx = Math.Min(p.Width, (int)MathF.Ceiling(x1) + 1), by = Math.Min(p.Height, (int)MathF.Ceiling(y1) + 1);
        for (int y = ay; y < by; y++)
            for (int x = ax; x < bx; x++)
            {
                // Sampling at the pixel's centre keeps shapes symmetric: a circle centred at 32 in
                // a 64-pixel image covers columns 31 and 32 equally.
                float d = shape(x + 0.5f, y + 0.5f);
                // Coverage falls from 1 to 0 over one pixel across the edge: a distance of -0.5 or
                // less gives 1, 0 gives 0.5, 0.25 gives 0.25, and from 0.5 on the pixel is left
                // alone and its colour is not computed. This only works if shapes return distances
                // in pixels; a scaled distance blurs or sharpens the edge.
                if (d < 0.5f) p.Blend(x, y, colour(x, y), Math.Clamp(0.5f - d, 0f, 1f));
            }
    }

    /// <summary>
    /// Tests the whole image, for plates that fill it and for shapes with no handy box.
    /// </summary>
    private static void PaintAll(Pixels p, Shape shape, Color colour) => Paint(p, 0, 0, p.Width, p.Height, shape, colour);

    /// <summary>
    /// Distance to the centre less the radius: with r = 10, a point 8 away gives -2 and one 13 away
    /// gives 3.
    /// </summary>
    private static float Circle(float x, float y, float cx, float cy, float r) => new Vector2(x - cx, y - cy).Length() - r;

    /// <summary>
    /// A line from a to b with round ends, r being half its thickness: the distance to the nearest
    /// point of the line, less r.
    /// </summary>
    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        var pa = new Vector2(x - ax, y - ay);
        var ba = new Vector2(bx - ax, by - ay);
        // h is how far along the line the nearest point lies, 0 at a and 1 at b; the clamp is what
        // makes the ends round. The lower bound on the divisor covers a line of no length, which
        // comes out as a circle about a.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Math.Max(1e-6f, Vector2.Dot(ba, ba)), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>
    /// Signed distance to a triangle whose corners may be given in either turning order. The
    /// corners must not lie on one line: s would then be 0 and the result would carry no inside or
    /// outside.
    /// </summary>
    private static float Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        var p = new Vector2(x, y);
        Vector2 e0 = b - a, e1 = c - b, e2 = a - c;
        Vector2 v0 = p - a, v1 = p - b, v2 = p - c;
        // pq0, pq1 and pq2 run from the nearest point of each side to p. The clamp holds that
        // point between the side's two corners, so distances beyond a corner are measured to the
        // corner itself.
        Vector2 pq0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0f, 1f);
        Vector2 pq1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0f, 1f);
        Vector2 pq2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0f, 1f);
        // The sign of the turning direction. Multiplying the three side tests by it makes them
        // positive inside for both orders, which lets mirrored pairs such as ears and horns share
        // one formula.
        float s = MathF.Sign(e0.X * e2.Y - e0.Y * e2.X);
        // Smallest squared distance to a side; the root is taken once, at the end.
        float dx = MathF.Min(MathF.Min(Vector2.Dot(pq0, pq0), Vector2.Dot(pq1, pq1)), Vector2.Dot(pq2, pq2));
        // Positive only when p is on the inner side of all three edges, so one negative test marks
        // the point as outside. The return line flips the sign to fit the negative-inside rule.
        float dy = MathF.Min(MathF.Min(s * (v0.X * e0.Y - v0.Y * e0.X), s * (v1.X * e1.Y - v1.Y * e1.X)), s * (v2.X * e2.Y - v2.Y * e2.X));
        return -MathF.Sqrt(dx) * MathF.Sign(dy);
    }

    /// <summary>
    /// Clamps t, so gradients that run slightly past their ends hold the end colour instead of
    /// overshooting.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// Turns a colour into its weighted brightness, scaled by light, with a faint blue cast and its
    /// alpha kept. Green counts most: pure green at light 1 gives 0.59, pure blue only 0.11.
    /// </summary>
    private static Color Grey(Color c, float light)
    {
        float g = (c.R * 0.3f + c.G * 0.59f + c.B * 0.11f) * light;
        return new Color(g, g, g * 1.05f, c.A);
    }

    /// <summary>A padlock centred at (cx, cy), <paramref name="s"/> pixels tall.</summary>
    private static void DrawLock(Pixels p, float cx, float cy, float s, Color colour)
    {
        // The body's top edge lies at cy - 0.06·s, just above bodyTop where the shackle is cut, so
        // the body painted next hides the cut.
        float w = s * 0.8f, bodyTop = cy - s * 0.05f;
        // The shackle is a ring of radius 0.27·s and thickness 0.16·s, cut by MathF.Max to the
        // part above bodyTop.
        Paint(p, cx - s, cy - s, cx + s, cy + s, (x, y) => MathF.Max(MathF.Abs(Circle(x, y, cx, bodyTop, s * 0.27f)) - s * 0.08f, y - bodyTop), colour);
        Paint(p, cx - s, cy - s, cx + s, cy + s, (x, y) => RoundRect(x, y, cx, cy + s * 0.22f, w / 2f, s * 0.28f, s * 0.08f), colour);
        // The keyhole, a circle joined to a short line, goes on last in a darkened tone of the
        // same colour, so it follows whatever colour the caller passes.
        Paint(p, cx - s, cy - s, cx + s, cy + s, (x, y) => MathF.Min(Circle(x, y, cx, cy + s * 0.17f, s * 0.07f), Segment(x, y, cx, cy + s * 0.17f, cx, cy + s * 0.33f, s * 0.03f)),
            Shade(colour, 0.35f));
    }

    // ---- emblems: one small picture per stage, for the tabs and for the pictures' scenery

    /// <summary>The emblem of <paramref name="stage"/> (an index of <see cref="Stages"/>) centred at (cx, cy), about 60·s pixels across.</summary>
    private static void DrawEmblem(Pixels p, int stage, float cx, float cy, float s, bool scenery = false)
    {
        // Shortens the colour literals below; the cases that name a corner c are unaffected, since
        // C# names are case-sensitive.
        static Color C(float r, float g, float b) => new(r, g, b);
        // The shared paint box reaches 34·s from the centre on each side. An emblem part drawn
        // further out than that would be clipped, so a new one has to fit inside or bring its own
        // box.
        float L = cx - 34f * s, T = cy - 34f * s, R = cx + 34f * s, B = cy + 34f * s;
        switch (stage)
        {
            case 0: // forest: a pine
                Paint(p, L, T, R, B, (x, y) => RoundRect(x, y, cx, cy + 22f * s, 4f * s, 8f * s, 1f), C(0.45f, 0.28f, 0.14f));
                // Three tiers, each 22·s tall and starting 14·s below the last, so they overlap by
                // 8·s. Half-widths are 12, 18 and 24 times s, and each lower tier is painted over
                // the foot of the one above, in a darker green.
                for (int i = 0; i < 3; i++)
                {
                    float top = cy - 28f * s + i * 14f * s, half = (12f + i * 6f) * s;
                    var a = new Vector2(cx, top); var b = new Vector2(cx - half, top + 22f * s); var c = new Vector2(cx + half, top + 22f * s);
                    Paint(p, L, T, R, B, (x, y) => Triangle(x, y, a, b, c), C(0.16f + 0.06f * i, 0.62f - 0.05f * i, 0.28f));
                }
                break;
            case 1: // volcano: a cone with a glowing crater, lava and smoke
                {
                    // The cone is a four-sided shape with a flat top, built from the triangles
                    // a-b-c and a-c-d that share the side a-c. Joining them in one Paint avoids a
                    // soft seam along that side.
                    var a = new Vector2(cx - 8f * s, cy - 12f * s); var b = new Vector2(cx - 30f * s, cy + 28f * s);
                    var c = new Vector2(cx + 30f * s, cy + 28f * s); var d = new Vector2(cx + 8f * s, cy - 12f * s);
                    // A lit left flank and a shaded right one, light enough to stand out on the dark tab.
                    Paint(p, L, T, R, B, (x, y) => MathF.Min(Triangle(x, y, a, b, c), Triangle(x, y, a, c, d)), C(0.5f, 0.33f, 0.27f));
                    // The lit flank reuses a and b and ends at foot, just right of the middle, so
                    // it covers the left part of the cone already painted. Crater and lava follow,
                    // because they must lie over both flanks.
                    var foot = new Vector2(cx + 2f * s, cy + 28f * s);
                    Paint(p, L, T, R, B, (x, y) => Triangle(x, y, a, b, foot), C(0.66f, 0.45f, 0.36f));
                    Paint(p, L, T, R, B, (x, y) => RoundRect(x, y, cx, cy - 12f * s, 9f * s, 3f * s, 2f * s), C(1f, 0.55f, 0.1f));
                    Paint(p, L, T, R, B, (x, y) => MathF.Min(Segment(x, y, cx - 3f * s, cy - 10f * s, cx - 9f * s, cy + 10f * s, 2.2f * s),
                        Segment(x, y, cx + 4f * s, cy - 10f * s, cx + 12f * s, cy + 16f * s, 2.2f * s)), C(1f, 0.35f, 0.05f));
                    Paint(p, L, T, R, B, (x, y) => MathF.Min(Circle(x, y, cx - 4f * s, cy - 22f * s, 6f * s), Circle(x, y, cx + 6f * s, cy - 28f * s, 5f * s)), C(0.55f, 0.52f, 0.52f));
                    break;
                }
            case 2: // ruins: two columns under a broken lintel
                {
                    var stone = C(0.88f, 0.78f, 0.55f);
                    // Both columns end at cy + 28·s, but the left one starts at cy - 16·s and the
                    // right one at cy - 8·s. The lintel rests on the taller left column and stops
                    // short of the right one's outer edge, which gives the broken look.
                    Paint(p, L, T, R, B, (x, y) => MathF.Min(RoundRect(x, y, cx - 14f * s, cy + 6f * s, 5f * s, 22f * s, 1.5f * s), RoundRect(x, y, cx + 14f * s, cy + 10f * s, 5f * s, 18f * s, 1.5f * s)), stone);
                    Paint(p, L, T, R, B, (x, y) => RoundRect(x, y, cx - 6f * s, cy - 19f * s, 20f * s, 4f * s, 1f), Shade(stone, 1.1f));
                    Paint(p, L, T, R, B, (x, y) => RoundRect(x, y, cx, cy + 29f * s, 28f * s, 3f * s, 1f), Shade(stone, 0.8f));
                    break;
                }
            case 3: // graveyard: a tombstone with a cross, and the moon (the scenery has its own sky)
                if (!scenery) Paint(p, L, T, R, B, (x, y) => Circle(x, y, cx + 20f * s, cy - 22f * s, 8f * s), C(0.95f, 0.93f, 0.7f));
                // A rectangle joined to a circle of the same half-width, 16·s, gives the stone its
                // rounded top without a step at the sides.
                Paint(p, L, T, R, B, (x, y) => MathF.Min(RoundRect(x, y, cx - 4f * s, cy + 12f * s, 16f * s, 16f * s, 2f), Circle(x, y, cx - 4f * s, cy - 2f * s, 16f * s)), C(0.62f, 0.64f, 0.7f));
                Paint(p, L, T, R, B, (x, y) => MathF.Min(RoundRect(x, y, cx - 4f * s, cy + 6f * s, 2.2f * s, 11f * s, 1f), RoundRect(x, y, cx - 4f * s, cy + 1f * s, 8f * s, 2.2f * s, 1f)), C(0.3f, 0.3f, 0.38f));
                break;
            case 4: // underwater city: a dome with windows under bubbles
                // Keeps the part of the circle above cy + 20·s, its own centre line, so the dome
                // is exactly its upper half.
                Paint(p, L, T, R, B, (x, y) => MathF.Max(Circle(x, y, cx, cy + 20f * s, 24f * s), y - (cy + 20f * s)), C(0.25f, 0.75f, 0.78f));
                for (int i = -1; i <= 1; i++)
                {
                    float wx = cx + i * 10f * s;
                    Paint(p, L, T, R, B, (x, y) => RoundRect(x, y, wx, cy + 12f * s, 3f * s, 4f * s, 1f), C(1f, 0.92f, 0.55f));
                }
                // The absolute value turns the disc into an outline 3·s thick, leaving the bubble
                // see-through; the next one works the same way with a thinner line.
                Paint(p, L, T, R, B, (x, y) => MathF.Abs(Circle(x, y, cx - 12f * s, cy - 20f * s, 5f * s)) - 1.5f * s, C(0.75f, 0.95f, 1f));
                Paint(p, L, T, R, B, (x, y) => MathF.Abs(Circle(x, y, cx + 4f * s, cy - 26f * s, 3.5f * s)) - 1.2f * s, C(0.75f, 0.95f, 1f));
                break;
            case 5: // sky island: a floating island under a cloud
                {
                    // The soil triangle points down, and the rounded grass slab is painted after
                    // it to cover its straight top edge.
                    var a = new Vector2(cx - 24f * s, cy + 4f * s); var b = new Vector2(cx + 24f * s, cy + 4f * s); var c = new Vector2(cx + 2f * s, cy + 28f * s);
                    Paint(p, L, T, R, B, (x, y) => Triangle(x, y, a, b, c), C(0.55f, 0.38f, 0.22f));
                    Paint(p, L, T, R, B, (x, y) => RoundRect(x, y, cx, cy + 3f * s, 26f * s, 5f * s, 5f * s), C(0.35f, 0.75f, 0.35f));
                    Paint(p, L, T, R, B, (x, y) => MathF.Min(MathF.Min(Circle(x, y, cx - 10f * s, cy - 18f * s, 8f * s), Circle(x, y, cx + 2f * s, cy - 22f * s, 10f * s)),
                        Circle(x, y, cx + 13f * s, cy - 17f * s, 7f * s)), C(1f, 1f, 1f));
                    break;
                }
            case 6: // candyland: a swirled lollipop
                Paint(p, L, T, R, B, (x, y) => Segment(x, y, cx, cy, cx, cy + 30f * s, 2.5f * s), C(0.95f, 0.95f, 0.95f));
                Paint(p, L, T, R, B, (x, y) => Circle(x, y, cx, cy - 8f * s, 20f * s), (x, y) =>
                {
                    float dx = x - cx, dy = y - (cy - 8f * s);
                    // Adding the distance from the centre to the angle bends straight sectors into
                    // a spiral. Dividing by 5·s keeps the twist the same at each size: 4 radians
                    // at the rim, which is 20·s out.
                    float swirl = MathF.Atan2(dy, dx) + new Vector2(dx, dy).Length() / (5f * s);
                    // Doubling the angle gives two pink and two pale arms. The jump of a full turn
                    // in Atan2 at the left becomes two whole periods of the sine, so no seam shows
                    // there.
                    return MathF.Sin(swirl * 2f) > 0 ? C(1f, 0.4f, 0.65f) : C(1f, 0.9f, 0.95f);
                });
                break;
            // Takes index 7 and any index without a case of its own, so a stage added to the table
            // shows the glove until it gets its own picture.
            default: // tutorial: a boxing glove
                Paint(p, L, T, R, B, (x, y) => RoundRect(x, y, cx + 2f * s, cy + 22f * s, 14f * s, 7f * s, 2f * s), C(0.95f, 0.95f, 0.95f));
                Paint(p, L, T, R, B, (x, y) => MathF.Min(RoundRect(x, y, cx + 4f * s, cy - 4f * s, 18f * s, 20f * s, 14f * s), Circle(x, y, cx - 15f * s, cy + 2f * s, 8f * s)), C(0.9f, 0.2f, 0.2f));
                Paint(p, L, T, R, B, (x, y) => Segment(x, y, cx - 4f * s, cy - 14f * s, cx + 12f * s, cy - 18f * s, 2.5f * s), C(1f, 0.55f, 0.5f));
                break;
        }
    }

    // ---- the location tabs (shared atlas)

    private const int TabWidth = 88, TabHeight = 80;

    /// <summary>
    /// Adds four sprites per location, all derived from its image name: the bare name is the normal
    /// state and the suffixes mark the others. Code that looks the tabs up has to build the same
    /// suffixes.
    /// </summary>
    private static void AddLocationTabs(List<(string, Pixels)> sprites)
    {
        foreach (var location in Table<StageLocationTable>().List)
        {
            int stage = StageIndex(location.stage_type);
            sprites.Add((location.image, LocationTab(stage, TabState.Normal)));
            sprites.Add((location.image + "-selected", LocationTab(stage, TabState.Selected)));
            sprites.Add((location.image + "-hover", LocationTab(stage, TabState.Hover)));
            sprites.Add((location.image + "-pressed", LocationTab(stage, TabState.Pressed)));
        }
    }

    private enum TabState { Normal, Hover, Pressed, Selected }

    private static Pixels LocationTab(int stage, TabState state)
    {
        var p = new Pixels(TabWidth, TabHeight);
        float cx = TabWidth / 2f, cy = TabHeight / 2f;
        var sky = Stages[stage].Sky;
        // The edge and face colours of each state. The face mixes the stage's sky with a state
        // colour, so tabs stay tinted by their stage: normal goes 72% of the way to dark
        // blue-grey, selected only 35% of the way to orange.
        var (edge, fill) = state switch
        {
            TabState.Selected => (new Color(1f, 0.78f, 0.35f), Mix(sky, new Color(0.95f, 0.6f, 0.2f), 0.35f)),
            TabState.Hover => (new Color(0.7f, 0.78f, 0.95f), Shade(Mix(sky, new Color(0.2f, 0.24f, 0.34f), 0.55f), 1.2f)),
            TabState.Pressed => (FocusRim, Mix(sky, new Color(0.1f, 0.12f, 0.18f), 0.7f)),
            _ => (new Color(0.32f, 0.36f, 0.46f), Mix(sky, new Color(0.14f, 0.16f, 0.23f), 0.72f)),
        };
        // The whole plate is painted in the edge colour first; the smaller face over it leaves the
        // rim visible.
        PaintAll(p, (x, y) => RoundRect(x, y, cx, cy, cx - 1f, cy - 1f, 14f), edge);
        // The plate starts 1 pixel in, so the visible rim is inset - 1 wide: 4 pixels when
        // selected, 3 when pressed and 2 otherwise.
        float inset = state == TabState.Selected ? 5f : state == TabState.Pressed ? 4f : 3f;
        // Pressed, the tab is lit from below and its emblem sits lower, as if pushed in.
        bool pressed = state == TabState.Pressed;
        Paint(p, 0, 0, TabWidth, TabHeight, (x, y) => RoundRect(x, y, cx, cy, cx - inset, cy - inset, 12f),
            (_, y) => pressed ? Shade(fill, 0.85f + 0.35f * y / TabHeight) : Shade(fill, 1.15f - 0.35f * y / TabHeight));
        // At 0.92 the emblem's box is about 63 pixels and at 1.02 about 69, both within the tab's
        // 80-pixel height. Pressing moves the emblem 2 pixels down from its usual place.
        DrawEmblem(p, stage, cx, cy + (pressed ? 3f : 1f), state == TabState.Selected ? 1.02f : 0.92f);
        return p;
    }

    // ---- a picture and a thumbnail per music (shared atlases)

    private const int PictureWidth = 240, PictureHeight = 135, ThumbWidth = 128, ThumbHeight = 72;

    /// <summary>
    /// Adds one scene per distinct image name, reading the thumbnail or the full picture column.
    /// Both modes walk the same rows and derive the scene from stage type and variant, so a music's
    /// thumbnail shows the same scene as its picture, smaller.
    /// </summary>
    private static void AddMusicPictures(List<(string, Pixels)> sprites, bool thumbnails)
    {
        // Several rows may name the same image; the first one decides its scene and the rest are
        // skipped.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var variants = new Dictionary<int, int>();
        foreach (var row in Table<StageMusicTable>().List)
        {
            // The variant is the row's position among the rows of its stage type: the third music
            // of a type gets 2. It is counted before the empty and duplicate names are skipped, so
            // a gap in one image column does not shift the variants of later rows and pictures and
            // thumbnails stay matched.
            int variant = variants.TryGetValue(row.stage_type, out int v) ? v : 0;
            variants[row.stage_type] = variant + 1;
            string name = thumbnails ? row.thumbnail_image : row.pic_image;
            if (string.IsNullOrEmpty(name) || !seen.Add(name)) continue;
            sprites.Add((name, Scene(thumbnails ? ThumbWidth : PictureWidth, thumbnails ? ThumbHeight : PictureHeight, StageIndex(row.stage_type), variant)));
        }
    }

    /// <summary>A landscape of the stage: its sky at the music's time of day, the ground, and its emblems as scenery.</summary>
    private static Pixels Scene(int w, int h, int stage, int variant)
    {
        var p = new Pixels(w, h);
        var (_, sky, ground) = Stages[stage];
        // Light of six times of day, multiplied into the sky. From the seventh music of a stage
        // the tints repeat, though hills and scenery still change.
        Color[] tints = [new(1f, 1f, 1f), new(1f, 0.62f, 0.42f), new(0.38f, 0.42f, 0.75f), new(1f, 0.8f, 0.88f), new(0.85f, 1f, 0.95f), new(0.7f, 0.72f, 0.78f)];
        var tint = tints[variant % tints.Length];
        var skyTop = Shade(sky * tint, 0.75f);
        var skyLow = Shade(Mix(sky, Color.White, 0.35f) * tint, 1.05f);
        float horizon = h * 0.64f;
        // The constant -1 counts as fully inside, so this fills every pixel; the colour function
        // does the work, grading the sky from top to horizon and the ground from horizon to
        // bottom.
        Paint(p, 0, 0, w, h, (_, _) => -1f, (_, y) => y < horizon ? Mix(skyTop, skyLow, y / horizon) : Shade(ground, 1.05f - 0.35f * (y - horizon) / (h - horizon)));
        // Sun or moon, wandering with the variant.
        float k = w / 240f;
        // Over six variants the disc moves from 18% to 83% of the width, while its height cycles
        // through three steps from 20% to 28%.
        float sunX = w * (0.18f + 0.13f * (variant % 6)), sunY = h * (0.2f + 0.04f * (variant % 3));
        // Index 2 is the dark blue tint, so this test must follow if the tints are reordered.
        // Stage 3, the graveyard, has a moon in every variant, which is why its emblem leaves out
        // its own when drawn as scenery.
        bool night = variant % tints.Length == 2 || stage == 3;
        Paint(p, 0, 0, w, horizon, (x, y) => Circle(x, y, sunX, sunY, 14f * k), night ? new Color(0.95f, 0.95f, 0.85f) : new Color(1f, 0.92f, 0.6f, 0.95f));
        // Hills whose line depends on the music.
        float phase = variant * 1.7f + stage;
        // Negative below a wave line, so the fill runs from the wave to the bottom edge. The line
        // stays between 0.02·h and 0.22·h above the horizon, inside the box that starts 0.25·h
        // above it, and makes about 1.3 waves across the width.
        Paint(p, 0, horizon - 0.25f * h, w, h, (x, y) => (horizon - 0.1f * h * (1.2f + MathF.Sin(x / w * 6.3f * 1.3f + phase))) - y,
            (_, y) => Shade(ground, 0.85f + 0.2f * (y - horizon) / h));
        // Scenery: the stage's emblem a few times along the horizon, larger in front.
        var random = new Random(stage * 97 + variant * 13 + 5);
        int count = 3 + variant % 2;
        for (int i = 0; i < count; i++)
        {
            // Each emblem has its own slot of the width and moves at most 0.6 of a slot, so they
            // keep their left-to-right order and do not bunch up.
            float x = w * (0.12f + 0.76f * (i + (float)random.NextDouble() * 0.6f) / count);
            float s = k * (0.55f + 0.25f * (float)random.NextDouble());
            DrawEmblem(p, stage, x, horizon - 8f * k + (float)random.NextDouble() * 10f * k, s, scenery: true);
        }
        // The large foreground emblem is painted last, over the row behind it, and steps left
        // through three places as the variant grows.
        DrawEmblem(p, stage, w * (0.7f - 0.08f * (variant % 3)), h * 0.72f, 1.25f * k, scenery: true);
        // A soft frame so the picture reads as one.
        PaintAll(p, (x, y) => -MathF.Max(MathF.Abs(x - w / 2f) - (w / 2f - 2f), MathF.Abs(y - h / 2f) - (h / 2f - 2f)), new Color(0f, 0f, 0f, 0.35f));
        return p;
    }

    // ---- the stage select's own sprites (one set in each language's atlas)

    /// <summary>The row plates are drawn at half the size they are shown at.</summary>
    private const int RowWidth = 361, RowHeight = 66;

    /// <summary>
    /// These names are fixed in code, not read from master data, so renaming one means changing
    /// whatever asks for it.
    /// </summary>
    private static void AddStageSelectSprites(List<(string, Pixels)> sprites)
    {
        sprites.Add(("row_plate", RowPlate(new Color(0.11f, 0.13f, 0.19f, 0.94f), new Color(0.3f, 0.34f, 0.45f), 0.1f)));
        sprites.Add(("row_plate_hover", RowPlate(new Color(0.18f, 0.22f, 0.32f, 0.96f), new Color(0.62f, 0.7f, 0.9f), 0.15f)));
        // Pressed: the warm focus rim round a plate lit from below.
        sprites.Add(("row_plate_pressed", RowPlate(new Color(0.12f, 0.14f, 0.21f, 0.96f), FocusRim, -0.18f, rim: 2.5f)));
        sprites.Add(("row_plate_selected", RowPlate(new Color(0.98f, 0.62f, 0.2f), new Color(1f, 0.88f, 0.55f), 0.3f)));
        sprites.Add(("row_plate_locked", RowPlate(new Color(0.07f, 0.07f, 0.09f, 0.92f), new Color(0.2f, 0.2f, 0.24f), 0.05f)));
        var icon = new Pixels(64, 64);
        DrawLock(icon, 32f, 32f, 56f, new Color(0.92f, 0.92f, 0.95f));
        sprites.Add(("icon_lock", icon));
        Color[] crowns = [new(1f, 0.8f, 0.2f), new(0.82f, 0.86f, 0.92f), new(0.85f, 0.52f, 0.25f)];
        // Numbered from 1, so crown_1 is the gold colour, crown_2 the silver and crown_3 the
        // bronze.
        for (int i = 0; i < crowns.Length; i++) sprites.Add(($"crown_{i + 1}", Crown(crowns[i])));
        sprites.Add(("icon_offline", Offline()));
        sprites.Add(("btn_close", CloseButton(new Color(0.72f, 0.2f, 0.25f))));
        sprites.Add(("btn_close_hover", CloseButton(new Color(0.92f, 0.3f, 0.35f))));
        sprites.Add(("btn_close_pressed", CloseButton(new Color(0.6f, 0.16f, 0.2f), pressed: true)));
    }

    /// <summary>A row plate with an edge <paramref name="rim"/> pixels wide; a negative <paramref name="sheen"/> lights it from below.</summary>
    private static Pixels RowPlate(Color fill, Color edge, float sheen, float rim = 1.5f)
    {
        var p = new Pixels(RowWidth, RowHeight);
        float cx = RowWidth / 2f, cy = RowHeight / 2f;
        PaintAll(p, (x, y) => RoundRect(x, y, cx, cy, cx - 0.5f, cy - 0.5f, 8f), edge);
        // Brightness runs from 1 + sheen at the top to 1 - sheen at the bottom: 1.1 to 0.9 for a
        // sheen of 0.1, and 0.82 to 1.18 for -0.18. The corner radius shrinks along with the
        // inset, 7 for a rim of 1.5 and 6 for 2.5, so the edge is equally wide round the corners;
        // rim has to stay below 8.5.
        Paint(p, 0, 0, RowWidth, RowHeight, (x, y) => RoundRect(x, y, cx, cy, cx - rim, cy - rim, 8.5f - rim), (_, y) => Shade(fill, 1f + sheen - 2f * sheen * y / RowHeight));
        return p;
    }

    /// <summary>
    /// Band, three points with a ball on each tip, then the red jewel on the band.
    /// </summary>
    private static Pixels Crown(Color gold)
    {
        var p = new Pixels(60, 48);
        Paint(p, 0, 0, 60, 48, (x, y) => RoundRect(x, y, 30f, 38f, 24f, 6f, 2f), Shade(gold, 0.85f));
        for (int i = 0; i < 3; i++)
        {
            // Tips stand at x = 10, 30 and 50, and each point is 22 wide, so neighbours overlap by
            // 2 pixels at the foot and leave no gap. The points end at y = 34, 2 pixels below the
            // top of the band, which joins the two.
            float tx = 10f + i * 20f;
            var a = new Vector2(tx, 6f); var b = new Vector2(tx - 11f, 34f); var c = new Vector2(tx + 11f, 34f);
            Paint(p, 0, 0, 60, 48, (x, y) => Triangle(x, y, a, b, c), (_, y) => Shade(gold, 1.2f - 0.4f * y / 48f));
            Paint(p, 0, 0, 60, 48, (x, y) => Circle(x, y, tx, 7f, 3.5f), Shade(gold, 1.3f));
        }
        Paint(p, 0, 0, 60, 48, (x, y) => Circle(x, y, 30f, 38f, 3.5f), new Color(0.85f, 0.15f, 0.25f));
        return p;
    }

    /// <summary>
    /// A cloud of three circles on a rounded base, joined into one shape so that no seams show,
    /// with a red stroke across it from corner to corner.
    /// </summary>
    private static Pixels Offline()
    {
        var p = new Pixels(120, 120);
        var cloud = new Color(0.62f, 0.7f, 0.85f);
        PaintAll(p, (x, y) => MathF.Min(MathF.Min(Circle(x, y, 42f, 64f, 22f), Circle(x, y, 66f, 54f, 27f)),
            MathF.Min(Circle(x, y, 88f, 68f, 18f), RoundRect(x, y, 62f, 76f, 38f, 14f, 12f))), cloud);
        PaintAll(p, (x, y) => Segment(x, y, 22f, 22f, 98f, 98f, 6f), new Color(0.95f, 0.3f, 0.3f));
        return p;
    }

    /// <summary>The round close button; pressed, it wears the warm rim, darker, with its cross lower.</summary>
    private static Pixels CloseButton(Color fill, bool pressed = false)
    {
        var p = new Pixels(76, 76);
        // Only the cross follows c; both discs stay at 38, so the button keeps its outline when
        // pressed.
        float c = pressed ? 40f : 38f;
        PaintAll(p, (x, y) => Circle(x, y, 38f, 38f, 36f), pressed ? FocusRim : Shade(fill, 1.3f));
        PaintAll(p, (x, y) => Circle(x, y, 38f, 38f, 32f), fill);
        PaintAll(p, (x, y) => MathF.Min(Segment(x, y, 25f, c - 13f, 51f, c + 13f, 4.5f), Segment(x, y, 51f, c - 13f, 25f, c + 13f, 4.5f)), Color.White);
        return p;
    }

    /// <summary>A badge with its label: the new mark, the perfect and the full-combo marks.</summary>
    private static Pixels Mark(Mask label, string name)
    {
        var fill = name switch
        {
            "mark_perfect" => new Color(1f, 0.72f, 0.1f),
            "mark_full_combo" => new Color(0.1f, 0.68f, 0.95f),
            _ => new Color(0.92f, 0.2f, 0.35f),
        };
        // The badge grows with its label, leaving 18 pixels on each side: a label 100 wide gives a
        // badge 136 wide. The corner radius is half the height, which makes the ends round.
        int w = label.Width + 36, h = 60;
        var p = new Pixels(w, h);
        PaintAll(p, (x, y) => RoundRect(x, y, w / 2f, h / 2f, w / 2f - 1f, h / 2f - 1f, h / 2f - 1f), Shade(fill, 0.6f));
        Paint(p, 0, 0, w, h, (x, y) => RoundRect(x, y, w / 2f, h / 2f, w / 2f - 4f, h / 2f - 4f, h / 2f - 4f), (_, y) => Shade(fill, 1.2f - 0.45f * y / h));
        // The translucent dark copy, moved by 1.5 pixels, must be stamped before the white one to
        // read as its shadow.
        p.Stamp(label, w / 2f + 1.5f, h / 2f + 1.5f, new Color32(0, 0, 0, 150));
        p.Stamp(label, w / 2f, h / 2f, White);
        return p;
    }

    // ---- counter-attack tiles

    private const int CounterWidth = 300, CounterHeight = 260;

    /// <summary>
    /// The name decides both the colour here and the picture in CounterTile, each through its own
    /// switch with a default. A new tile needs a case in both, or it comes out orange with a fist.
    /// </summary>
    private static void AddCounterAttackTiles(List<(string, Pixels)> sprites, string name, Mask label)
    {
        var fill = name switch
        {
            "btn_counter_squat" => new Color(0.22f, 0.68f, 0.38f),
            "btn_counter_rolling" => new Color(0.22f, 0.5f, 0.92f),
            _ => new Color(0.95f, 0.48f, 0.14f),
        };
        sprites.Add((name, CounterTile(name, label, fill, 1f, disabled: false)));
        sprites.Add((name + "_hover", CounterTile(name, label, fill, 1.22f, disabled: false)));
        sprites.Add((name + "_pressed", CounterTile(name, label, fill, 0.85f, disabled: false, pressed: true)));
        // Disabled swaps the tile's colour for grey before drawing, so details derived from fill
        // turn grey too.
        sprites.Add((name + "_disabled", CounterTile(name, label, new Color(0.3f, 0.31f, 0.35f), 1f, disabled: true)));
    }

    /// <summary>
    /// A counter-attack tile: its picture and label on a top-lit face; hovered (<paramref name="light"/> above 1) it
    /// has a white rim, <paramref name="pressed"/> the warm focus rim, a face lit from below and its picture and
    /// label lower, as if pushed in.
    /// </summary>
    private static Pixels CounterTile(string name, Mask label, Color fill, float light, bool disabled, bool pressed = false)
    {
        const int w = CounterWidth, h = CounterHeight;
        var p = new Pixels(w, h);
        // Pressed is tested first, as its light of 0.85 would otherwise give the plain dark rim.
        // Any light above 1 counts as hovered.
        var rim = pressed ? FocusRim : light > 1f ? Color.White : Shade(fill, 0.55f);
        PaintAll(p, (x, y) => RoundRect(x, y, w / 2f, h / 2f, w / 2f - 1f, h / 2f - 1f, 26f), rim);
        float inset = pressed ? 6f : 5f, down = pressed ? 3f : 0f;
        // The face radius, 27 - inset, is the plate's 26 less the extra inset, so the rim keeps
        // its width round the corners. At rest the brightness falls from 1.2 to 0.75 times light;
        // pressed, it rises from 0.85 to 1.25 times light.
        Paint(p, 0, 0, w, h, (x, y) => RoundRect(x, y, w / 2f, h / 2f, w / 2f - inset, h / 2f - inset, 27f - inset),
            (_, y) => pressed ? Shade(fill, light * (0.85f + 0.4f * y / h)) : Shade(fill, light * (1.2f - 0.45f * y / h)));
        var ink = disabled ? new Color(0.55f, 0.56f, 0.6f) : Color.White;
        // The picture is centred at 100, above the tile's middle of 130, to leave room for the
        // label centred 42 pixels from the bottom. The same down offset moves both.
        float cx = w / 2f, cy = 100f + down;
        switch (name)
        {
            case "btn_counter_squat":
                // A figure seen from the side, down in a squat with its arms held out, and an arrow pointing down.
                {
                    // Shifts the figure 26 pixels left to make room for the arrow at cx + 72.
                    float fx = cx - 26f;
                    Paint(p, 0, 0, w, h, (x, y) => Circle(x, y, fx + 2f, cy - 54f, 14f), ink);
                    Paint(p, 0, 0, w, h, (x, y) => MathF.Min(MathF.Min(Segment(x, y, fx - 4f, cy - 32f, fx - 22f, cy + 12f, 9f), Segment(x, y, fx - 22f, cy + 12f, fx + 18f, cy + 8f, 9f)),
                        MathF.Min(MathF.Min(Segment(x, y, fx + 18f, cy + 8f, fx + 14f, cy + 48f, 8f), Segment(x, y, fx + 14f, cy + 50f, fx + 32f, cy + 50f, 6f)),
                            Segment(x, y, fx - 2f, cy - 26f, fx + 46f, cy - 24f, 6.5f))), ink);
                    Paint(p, 0, 0, w, h, (x, y) => MathF.Min(Segment(x, y, cx + 72f, cy - 44f, cx + 72f, cy + 16f, 6f),
                        Triangle(x, y, new Vector2(cx + 54f, cy + 12f), new Vector2(cx + 90f, cy + 12f), new Vector2(cx + 72f, cy + 40f))), ink);
                    break;
                }
            case "btn_counter_rolling":
                // Two arrows running round a circle: the arm circles.
                Paint(p, 0, 0, w, h, (x, y) =>
                {
                    // A band 14 pixels wide round a radius of 46.
                    float ring = MathF.Abs(Circle(x, y, cx, cy, 46f)) - 7f;
                    float a = MathF.Atan2(y - cy, x - cx);
                    // The angle in radians to the nearer of two spots almost half a turn apart,
                    // right and left of the centre, where the arrowheads go. With y downwards, the
                    // right head points down and the left one up, so the turn reads as clockwise.
                    float gap = MathF.Min(MathF.Abs(a - 0.2f), MathF.Abs(a + 2.95f));
                    return gap < 0.35f ? MathF.Max(ring, 0.35f - gap) : ring;
                }, ink);
                Paint(p, 0, 0, w, h, (x, y) => MathF.Min(
                    Triangle(x, y, new Vector2(cx + 34f, cy - 8f), new Vector2(cx + 62f, cy - 8f), new Vector2(cx + 48f, cy + 16f)),
                    Triangle(x, y, new Vector2(cx - 34f, cy + 8f), new Vector2(cx - 62f, cy + 8f), new Vector2(cx - 48f, cy - 16f))), ink);
                Paint(p, 0, 0, w, h, (x, y) => Circle(x, y, cx, cy, 14f), ink);
                break;
            default:
                // A fist flying right, with speed lines and a burst.
                for (int i = 0; i < 3; i++)
                {
                    // The lines are 24 pixels apart, and each starts 8 further right than the one
                    // above. The shape captures the loop variable itself, which works because
                    // Paint has finished calling it before the loop moves on.
                    float ly = cy - 24f + i * 24f;
                    Paint(p, 0, 0, w, h, (x, y) => Segment(x, y, cx - 92f + i * 8f, ly, cx - 52f, ly, 4.5f), ink);
                }
                Paint(p, 0, 0, w, h, (x, y) => RoundRect(x, y, cx - 44f, cy + 4f, 9f, 24f, 4f), ink);
                Paint(p, 0, 0, w, h, (x, y) => RoundRect(x, y, cx, cy, 40f, 34f, 16f), ink);
                for (int i = 0; i < 4; i++)
                {
                    // Four knuckles of radius 10 set 18 apart overlap slightly, giving the front
                    // of the fist a bumpy edge from cy - 27 to cy + 27.
                    float ky = cy - 27f + i * 18f;
                    Paint(p, 0, 0, w, h, (x, y) => Circle(x, y, cx + 38f, ky, 10f), ink);
                }
                // Drawn in a shade of the tile's own colour, the crease looks cut into the fist,
                // so it has to come after the fist and knuckles.
                Paint(p, 0, 0, w, h, (x, y) => Segment(x, y, cx - 10f, cy + 4f, cx + 18f, cy + 4f, 3f), Shade(fill, disabled ? 0.9f : 0.75f));
                for (int i = 0; i < 5; i++)
                {
                    // Five rays from -1.1 to 1.1 radians, fanned about the direction the fist
                    // flies in; each is 20 pixels long and starts clear of the knuckles.
                    float a = -1.1f + i * 0.55f;
                    float x0 = cx + 64f + MathF.Cos(a) * 8f, y0 = cy + MathF.Sin(a) * 12f;
                    Paint(p, 0, 0, w, h, (x, y) => Segment(x, y, x0, y0, x0 + MathF.Cos(a) * 20f, y0 + MathF.Sin(a) * 20f, 3.5f), ink);
                }
                break;
        }
        // The lock sits in the top right corner, away from the picture and the label, and keeps
        // its own light colour.
        if (disabled) DrawLock(p, w - 44f, 44f, 46f, new Color(0.85f, 0.85f, 0.9f));
        p.Stamp(label, w / 2f + 2f, h - 42f + 2f + down, new Color32(0, 0, 0, 150));
        p.Stamp(label, w / 2f, h - 42f + down, disabled ? new Color32(170, 170, 180) : White);
        return p;
    }

    // ---- enemy costume portraits

    private const int CostumeSize = 180;

    /// <summary>
    /// Adds four sprites per costume row. The hover and disabled names have columns of their own,
    /// while the pressed name is the normal one with a suffix.
    /// </summary>
    private static void AddCostumeButtons(List<(string, Pixels)> sprites)
    {
        var sheets = Table<AssetModelTable>().SheetList;
        // Starts at sheet 1 because the sheet number doubles as the stage type, which counts from
        // 1; sheet 0 is not read here.
        for (int sheet = 1; sheet < sheets.Count; sheet++)
        {
            var rows = sheets[sheet].list;
            for (int i = 0; i < rows.Count; i++)
            {
                // Each sheet owns two consecutive looks: sheet 3, second row, gives (3 - 1) * 2 +
                // 1 = 5. A third row would run into the next sheet's looks, and an index past the
                // end falls back to the last look.
                var look = Enemy.EnemyModels.Looks[Math.Min((sheet - 1) * 2 + i, Enemy.EnemyModels.Looks.Length - 1)];
                var row = rows[i];
                sprites.Add((row.button_image, Costume(look, sheet, CostumeState.Normal)));
                sprites.Add((row.button_hover_image, Costume(look, sheet, CostumeState.Hover)));
                sprites.Add((row.button_image + "-pressed", Costume(look, sheet, CostumeState.Pressed)));
                sprites.Add((row.button_disabled_image, Costume(look, sheet, CostumeState.Disabled)));
            }
        }
    }

    private enum CostumeState { Normal, Hover, Pressed, Disabled }

    private static Pixels Costume(Enemy.EnemyModels.Look look, int stageType, CostumeState state)
    {
        const int S = CostumeSize;
        const float C = S / 2f;
        var p = new Pixels(S, S);
        bool off = state == CostumeState.Disabled;
        bool pressed = state == CostumeState.Pressed;
        // The state's effect on colour sits in this one function, so a new part has to pass its
        // colour through Tone or it will not grey out, brighten or darken with the rest. The white
        // and focus frames skip it on purpose of staying the same in their state.
        Color Tone(Color c) => off ? Grey(c, 0.55f) : state == CostumeState.Hover ? Shade(c, 1.15f) : pressed ? Shade(c, 0.85f) : c;
        var sky = Stages[StageIndex(stageType)].Sky;
        // Hovered, a white frame; pressed, the warm focus frame round a backdrop lit from below.
        PaintAll(p, (x, y) => RoundRect(x, y, C, C, C - 1f, C - 1f, 22f), state == CostumeState.Hover ? Color.White : pressed ? FocusRim : Tone(Shade(sky, 0.5f)));
        Paint(p, 0, 0, S, S, (x, y) => RoundRect(x, y, C, C, C - 6f, C - 6f, 18f),
            (_, y) => Tone(Shade(Mix(sky, new Color(0.1f, 0.12f, 0.2f), 0.45f), pressed ? 0.8f + 0.4f * y / S : 1.1f - 0.4f * y / S)));
        // Shoulders and chest in the costume's cloth, an accent collar, the head and the costume's extra.
        float headY = 72f, headR = 30f;
        // The body's rounded block reaches down to y = 190, beyond the image, and is cut at 173 so
        // that it ends just inside the bottom frame.
        Paint(p, 0, 0, S, S, (x, y) => MathF.Max(RoundRect(x, y, C, 150f, 58f, 40f, 26f), y - (S - 7f)), Tone(look.Cloth));
        Paint(p, 0, 0, S, S, (x, y) => RoundRect(x, y, C, 114f, 30f, 7f, 6f), Tone(look.Accent));
        // These extras are painted before the head, which then covers their inner ends; the second
        // switch holds those that lie over the head.
        switch (look.Extra)
        {
            case Enemy.EnemyModels.Extra.Hood:
                Paint(p, 0, 0, S, S, (x, y) => MathF.Max(Circle(x, y, C, headY + 4f, headR + 12f), y - (headY + 30f)), Tone(look.Cloth));
                break;
            case Enemy.EnemyModels.Extra.Ears:
                // The right ear mirrors the left about the middle C. Mirroring reverses the corner
                // order, which Triangle allows; fins, horns and bow are built the same way.
                Paint(p, 0, 0, S, S, (x, y) => MathF.Min(Triangle(x, y, new Vector2(C - 26f, headY - 6f), new Vector2(C - 52f, headY - 26f), new Vector2(C - 22f, headY + 10f)),
                    Triangle(x, y, new Vector2(C + 26f, headY - 6f), new Vector2(C + 52f, headY - 26f), new Vector2(C + 22f, headY + 10f))), Tone(look.Skin));
                break;
            case Enemy.EnemyModels.Extra.Fins:
                Paint(p, 0, 0, S, S, (x, y) => MathF.Min(Triangle(x, y, new Vector2(C - 26f, headY - 14f), new Vector2(C - 50f, headY + 2f), new Vector2(C - 26f, headY + 16f)),
                    Triangle(x, y, new Vector2(C + 26f, headY - 14f), new Vector2(C + 50f, headY + 2f), new Vector2(C + 26f, headY + 16f))), Tone(look.Accent));
                break;
        }
        // Shades the skin from 1.08 at the crown to 0.88 at the chin, measured over the head's
        // full height of 60 pixels.
        Paint(p, 0, 0, S, S, (x, y) => Circle(x, y, C, headY, headR), (_, y) => Tone(Shade(look.Skin, 1.08f - 0.2f * (y - headY + headR) / (2f * headR))));
        // A second layer of the hood, in darker cloth, goes over the head once that is painted.
        // The eyes lie within its area, so they have to be drawn after it.
        if (look.Extra == Enemy.EnemyModels.Extra.Hood)
            Paint(p, 0, 0, S, S, (x, y) => MathF.Max(Circle(x, y, C, headY + 2f, headR + 6f), headY - 8f - y), Tone(Shade(look.Cloth, 0.85f)));
        switch (look.Extra)
        {
            case Enemy.EnemyModels.Extra.Horns:
                Paint(p, 0, 0, S, S, (x, y) => MathF.Min(Triangle(x, y, new Vector2(C - 24f, headY - 16f), new Vector2(C - 40f, headY - 48f), new Vector2(C - 10f, headY - 26f)),
                    Triangle(x, y, new Vector2(C + 24f, headY - 16f), new Vector2(C + 40f, headY - 48f), new Vector2(C + 10f, headY - 26f))), Tone(look.Accent));
                break;
            case Enemy.EnemyModels.Extra.Halo:
                // Dividing x by 1.6 stretches the ring into a flat ellipse, 32 pixels across and
                // 20 tall along its centre line. The stretch also makes the line thicker at the
                // left and right than at the top and bottom.
                Paint(p, 0, 0, S, S, (x, y) => MathF.Abs(new Vector2((x - C) / 1.6f, y - (headY - 40f)).Length() - 10f) - 3f, Tone(new Color(1f, 0.9f, 0.4f)));
                break;
            case Enemy.EnemyModels.Extra.Bow:
                Paint(p, 0, 0, S, S, (x, y) => MathF.Min(Triangle(x, y, new Vector2(C, headY - 30f), new Vector2(C - 26f, headY - 46f), new Vector2(C - 24f, headY - 16f)),
                    Triangle(x, y, new Vector2(C, headY - 30f), new Vector2(C + 26f, headY - 46f), new Vector2(C + 24f, headY - 16f))), Tone(look.Cloth));
                break;
        }
        // Glowing eyes in the costume's glow colour.
        var glow = new Color(Math.Min(1f, look.Glow.R * 0.6f), Math.Min(1f, look.Glow.G * 0.6f), Math.Min(1f, look.Glow.B * 0.6f));
        Paint(p, 0, 0, S, S, (x, y) => MathF.Min(Circle(x, y, C - 11f, headY + 2f, 5f), Circle(x, y, C + 11f, headY + 2f, 5f)), Tone(glow));
        // Drawn last and without Tone, so the lock stays bright against the greyed portrait.
        if (off) DrawLock(p, C, C + 6f, 70f, new Color(0.92f, 0.92f, 0.95f));
        return p;
    }
}
