/*
 * Draws the pop-up pictures in code and appends them to the caller's sprite list under the names
 * found in the master data tables. AddUnlockThumbnails walks the counter-attack, model and note
 * tables and hands each row to the matching drawing method. Those methods start from ThumbPlate, a
 * tinted plate with a border, and paint their figure over it. Shapes are distance functions,
 * negative inside, with y growing downwards, so the order of the fills decides what covers what.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Authoring.Atlases;

/// <summary>
/// The thumbnails of the unlock pop-ups, in the thumbnail atlas by the file names the master data gives: the
/// counter-attacks, every gauntlet and enemy costume, and the note designs.
/// </summary>
public static partial class AtlasAuthoring
{
    /// <summary>
    /// ThumbPlate scales with this size, but the figures use fixed coordinates around a centre of
    /// 80, so changing it means redrawing them too.
    /// </summary>
    private const int UnlockThumbSize = 160;

    private static void AddUnlockThumbnails(List<(string, Pixels)> sprites)
    {
        var data = MasterDataAuthoring.Shipped.Tables;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The first row to use a name wins; empty and repeated names are skipped. The picture is
        // passed as a function so that a skipped row draws nothing.
        void Add(string name, Func<Pixels> draw)
        {
            if (!string.IsNullOrEmpty(name) && seen.Add(name)) sprites.Add((name, draw()));
        }
        if (data.OfType<CounterAttackTable>().FirstOrDefault() is { } counters)
            for (int i = 0; i < counters.List.Count; i++)
            {
                // The row's position in the list, not an id, picks the drawing, so reordering the
                // table changes which name gets which picture.
                int kind = i;
                Add(counters.List[i].thumbnail_image, () => CounterThumb(kind));
            }
        if (data.OfType<AssetModelTable>().FirstOrDefault() is { } models)
            for (int s = 0; s < models.SheetList.Count; s++)
                foreach (var row in models.SheetList[s].list)
                {
                    int sheet = s;
                    var model = row;
                    // Sheet 0 holds gauntlets, coloured from their path. On the other sheets the
                    // sheet number picks the stage colours and the row's id the costume, with 0 as
                    // the plain one.
                    Add(row.asset_model_path, () => sheet == 0 ? GauntletThumb(model.asset_model_path) : CostumeThumb(sheet, model.id));
                }
        if (data.OfType<AssetNoteTable>().FirstOrDefault() is { } notes)
            foreach (var sheet in notes.SheetList)
                foreach (var row in sheet.list)
                {
                    var note = row;
                    Add(row.asset_model_path, () => NoteThumb(note.asset_model_path));
                }
    }

    private static Pixels ThumbPlate(Color tint)
    {
        const float S = UnlockThumbSize, C = S / 2f;
        var p = new Pixels(UnlockThumbSize, UnlockThumbSize);
        p.Fill((x, y) => RoundRect(x, y, C, C, C - 1f, C - 1f, 20f), (_, y) => Shade(tint, 0.55f - 0.2f * y / S));
        p.Fill((x, y) => MathF.Abs(RoundRect(x, y, C, C, C - 3f, C - 3f, 18f)) - 2f, (_, _) => Shade(tint, 1.4f));
        return p;
    }

    /// <summary>The punch rush (two fists with speed lines), the squat (a crouched figure over an arrow down) and the rolling (a turning arrow).</summary>
    private static Pixels CounterThumb(int kind)
    {
        Color[] tints = [new(0.95f, 0.45f, 0.15f), new(0.25f, 0.75f, 0.45f), new(0.35f, 0.55f, 1f)];
        // A kind above 2 takes the last tint, matching the default drawing below.
        var tint = tints[Math.Clamp(kind, 0, 2)];
        var p = ThumbPlate(tint);
        var ink = new Color(1f, 0.96f, 0.9f);
        switch (kind)
        {
            case 0:
                for (int f = 0; f < 2; f++)
                {
                    // The fists sit at (62, 66) and (106, 96); the speed lines end 8 pixels left
                    // of each.
                    float cx = 62f + f * 44f, cy = 66f + f * 30f;
                    p.Fill((x, y) => RoundRect(x, y, cx, cy, 22f, 18f, 9f), (_, _) => ink);
                    for (int l = 0; l < 3; l++)
                    {
                        float ly = cy - 10f + l * 10f;
                        p.Fill((x, y) => RoundRect(x, y, cx - 42f, ly, 12f, 2.5f, 2.5f), (_, _) => ink);
                    }
                }
                break;
            case 1:
                p.Fill((x, y) => new Vector2(x - 80f, y - 42f).Length() - 13f, (_, _) => ink);
                p.Fill((x, y) => RoundRect(x, y, 80f, 74f, 16f, 18f, 8f), (_, _) => ink);
                p.Fill((x, y) => RoundRect(x, y, 64f, 98f, 20f, 7f, 6f), (_, _) => ink);
                p.Fill((x, y) => RoundRect(x, y, 96f, 98f, 20f, 7f, 6f), (_, _) => ink);
                p.Fill((x, y) => RoundRect(x, y, 80f, 122f, 5f, 14f, 3f), (_, _) => Shade(ink, 0.9f));
                // The arrowhead narrows from a half-width of 16.2 at y = 128 to a point at y =
                // 146.
                p.Fill((x, y) => MathF.Max(MathF.Abs(x - 80f) - (146f - y) * 0.9f, MathF.Max(y - 146f, 128f - y)), (_, _) => Shade(ink, 0.9f));
                break;
            default:
                p.Fill((x, y) =>
                {
                    float dx = x - 80f, dy = y - 80f;
                    float ring = MathF.Abs(new Vector2(dx, dy).Length() - 40f) - 8f;
                    // The upper right quarter is cut out except within 4 pixels of its axes. At dx
                    // = 28, dy = -28 the ring alone gives about -7.6, but the cut gives 24, so the
                    // point stays empty.
                    return dx > 0f && dy < 0f ? MathF.Max(ring, MathF.Min(dx, -dy) - 4f) : ring;
                }, (_, _) => ink);
                p.Fill((x, y) =>
                {
                    float u = x - 86f, v = y - 40f;
                    // The head points right from the ring's top end: its half-height falls from
                    // 23.8 at u = -18 to 4.6 at u = 14, a blunt tip.
                    return MathF.Max(MathF.Max(-u - 18f, u * 0.6f + MathF.Abs(v) - 13f), u - 14f);
                }, (_, _) => ink);
                break;
        }
        return p;
    }

    /// <summary>A fist in the gauntlet's colour, read from its model name.</summary>
    private static Pixels GauntletThumb(string model)
    {
        // The arms are tried in order, so a name containing "Armor" and ending in "02" gets the
        // armour's grey, not the red.
        Color tint = model switch
        {
            _ when model.Contains("Armor", StringComparison.Ordinal) => new Color(0.72f, 0.74f, 0.8f),
            _ when model.Contains("Globe", StringComparison.Ordinal) => new Color(0.98f, 0.78f, 0.2f),
            _ when model.EndsWith("02", StringComparison.Ordinal) => new Color(0.85f, 0.15f, 0.2f),
            _ when model.EndsWith("03", StringComparison.Ordinal) => new Color(0.2f, 0.5f, 0.95f),
            _ => new Color(0.9f, 0.45f, 0.2f),
        };
        var p = ThumbPlate(tint);
        var fist = Fist(tint);
        for (int y = 0; y < fist.Height; y++)
            for (int x = 0; x < fist.Width; x++)
            {
                var c = fist.Data[y * fist.Width + x];
                // The fist is drawn in its own buffer and shifted onto the plate; byte channels
                // are divided by 255 because colours here run from 0 to 1.
                if (c.A > 0) p.Blend(x + 16, y + 14, new Color(c.R / 255f, c.G / 255f, c.B / 255f), c.A / 255f);
            }
        return p;
    }

    /// <summary>An enemy's head in its stage's colours; the alternate costume wears a crown of spikes.</summary>
    private static Pixels CostumeThumb(int model, int costume)
    {
        // Model sheets count from 1 and stages from 0; a sheet beyond the last stage reuses that
        // stage's colours.
        var (_, sky, ground) = Stages[Math.Clamp(model - 1, 0, Stages.Length - 1)];
        var p = ThumbPlate(sky);
        var skin = costume == 0 ? Shade(ground, 1.6f) : Shade(Color.Lerp(ground, new Color(0.6f, 0.2f, 0.7f), 0.5f), 1.5f);
        // Dividing by the radii 46 and 52 makes an ellipse; multiplying by 46 again brings the
        // distance back to roughly pixel scale.
        p.Fill((x, y) => new Vector2((x - 80f) / 46f, (y - 88f) / 52f).Length() * 46f - 46f, (_, y) => Shade(skin, 1.15f - 0.3f * y / 160f));
        for (int e = -1; e <= 1; e += 2)
        {
            float ex = 80f + e * 18f;
            p.Fill((x, y) => new Vector2(x - ex, y - 84f).Length() - 8f, (_, _) => new Color(1f, 0.95f, 0.3f));
            p.Fill((x, y) => new Vector2(x - ex, y - 84f).Length() - 3.5f, (_, _) => new Color(0.1f, 0.08f, 0.1f));
        }
        p.Fill((x, y) => RoundRect(x, y, 80f, 112f, 16f, 3f, 3f), (_, _) => new Color(0.15f, 0.08f, 0.1f));
        if (costume > 0)
            for (int s = -2; s <= 2; s++)
            {
                float sx = 80f + s * 16f;
                // Five spikes, 16 apart, widen from a tip at y = 16 to 19.6 at y = 44, so their
                // bases overlap into one band over the head's top.
                p.Fill((x, y) => MathF.Max(MathF.Abs(x - sx) - (y - 16f) * 0.35f, MathF.Max(16f - y, y - 44f)), (_, _) => new Color(1f, 0.8f, 0.2f));
            }
        return p;
    }

    /// <summary>A glowing note in its element's colour, read from the design's model name.</summary>
    private static Pixels NoteThumb(string model)
    {
        (string Word, Color Tint)[] elements =
        [
            ("Wind", new Color(0.45f, 0.95f, 0.75f)), ("Fire", new Color(1f, 0.45f, 0.15f)), ("Earth", new Color(0.7f, 0.5f, 0.25f)),
            ("Dark", new Color(0.6f, 0.3f, 0.9f)), ("Water", new Color(0.25f, 0.6f, 1f)), ("Lightning", new Color(1f, 0.9f, 0.25f)),
            ("Cake", new Color(1f, 0.6f, 0.8f)),
        ];
        // The first word found in the name wins. With no match the tuple is default, and so is its
        // colour, which the next line turns into light grey.
        var tint = elements.FirstOrDefault(e => model.Contains(e.Word, StringComparison.Ordinal)).Tint;
        if (tint == default) tint = new Color(0.8f, 0.8f, 0.85f);
        var p = ThumbPlate(tint);
        p.Fill((x, y) => new Vector2(x - 80f, y - 80f).Length() - 54f, (x, y) => Shade(tint, 0.9f).WithAlpha(0.35f));
        // The ball covers the middle of the glow, leaving a halo from radius 40 to 54. Its shade
        // falls from 1.25 at (66, 66) to about 0.75 at the far lower right edge.
        p.Fill((x, y) => new Vector2(x - 80f, y - 80f).Length() - 40f, (x, y) => Shade(tint, 1.25f - 0.5f * new Vector2(x - 66f, y - 66f).Length() / 60f));
        p.Fill((x, y) => new Vector2(x - 66f, y - 64f).Length() - 9f, (_, _) => new Color(1f, 1f, 1f, 0.8f));
        return p;
    }
}
