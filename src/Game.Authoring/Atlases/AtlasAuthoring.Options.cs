/*
 * Turns the shipped gauntlet rows into sprites appended to the caller's list. AddGauntletSprites
 * pairs a row with the model style of the same path, and GauntletThumbnail paints that style's
 * colours. Shapes are distance functions, negative inside, with y growing downwards. Later fills
 * paint over earlier ones, so statement order is the layering.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Authoring.Player;

namespace Game.Authoring.Atlases;

public static partial class AtlasAuthoring
{
    /// <summary>The gauntlet page's pictures: each gauntlet row's thumbnail (named by its button image) and the lock.</summary>
    private static void AddGauntletSprites(List<(string, Pixels)> sprites)
    {
        var rows = MasterDataAuthoring.Shipped.Tables.OfType<AssetModelTable>().First().SheetList[(int)AssetModelTable.SheetType.Hand].list;
        foreach (var row in rows)
        {
            // With no match, FirstOrDefault gives a default Style whose Path is null; the check
            // below relies on that to stop the build.
            var style = GauntletModels.Styles.FirstOrDefault(s => s.Path == row.asset_model_path);
            if (style.Path is null) throw new InvalidOperationException($"No gauntlet model has the path '{row.asset_model_path}' of the gauntlet {row.id}");
            sprites.Add((row.button_image, GauntletThumbnail(style)));
        }
        sprites.Add(("icon_lock", Lock()));
    }

    /// <summary>A fist in the glove's colour over its cuff, with the trim as a band, padded or plated as the model is.</summary>
    private static Pixels GauntletThumbnail(GauntletModels.Style style)
    {
        var p = new Pixels(96, 96);
        p.Fill((x, y) => new Vector2(x - 48f, y - 48f).Length() - 46f, (_, _) => new Color(0.1f, 0.12f, 0.18f));
        p.Fill((x, y) => RoundRect(x, y, 48f, 76f, 22f, 12f, 4f), (_, _) => style.Cuff);
        p.Fill((x, y) => RoundRect(x, y, 48f, 66f, 23f, 3f, 1.5f), (_, _) => style.Trim);
        // Padding widens the fist by 3 on each side and rounds its corners by as much.
        float pad = style.Padded ? 3f : 0f;
        p.Fill((x, y) => RoundRect(x, y, 48f, 44f, 28f + pad, 22f + pad, 12f + pad), (_, y) => Shade(style.Glove, 1.25f - 0.5f * y / 96f));
        for (int i = 0; i < 4; i++)
        {
            // Knuckle centres run 29, 41.7, 54.4, 67.1; each is 12 wide, leaving a 0.7 gap.
            float cx = 29f + i * 12.7f;
            p.Fill((x, y) => RoundRect(x, y, cx, 26f, 6f, 8f, 6f), (_, _) => Shade(style.Glove, style.Armored ? 0.8f : 1.35f));
        }
        if (style.Armored) p.Fill((x, y) => RoundRect(x, y, 48f, 48f, 24f, 2f, 1f), (_, _) => style.Trim);
        return p;
    }

    /// <summary>A padlock.</summary>
    private static Pixels Lock()
    {
        var p = new Pixels(64, 64);
        var ink = new Color(0.85f, 0.87f, 0.92f);
        // A ring of radius 13 cut off below y = 28; the body starts at y = 27 and hides the cut.
        p.Fill((x, y) => MathF.Max(MathF.Abs(new Vector2(x - 32f, y - 26f).Length() - 13f) - 3.5f, y - 28f), (_, _) => ink);
        p.Fill((x, y) => RoundRect(x, y, 32f, 42f, 19f, 15f, 4f), (_, _) => ink);
        p.Fill((x, y) => RoundRect(x, y, 32f, 42f, 3f, 6f, 2f), (_, _) => new Color(0.2f, 0.22f, 0.3f));
        return p;
    }
}
