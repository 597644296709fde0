using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using static AssetLoadManager;

namespace Game.Authoring.Assets;

/// <summary>
/// One recipe for every address key of the asset registry but the sound banks (the sound catalog holds those):
/// charts read from <c>content/charts</c>, fonts over the shipped font files, the enemy models, the stage timelines
/// with their gimmick markers and the result timeline, and minimal stand-ins (an empty template, atlas or texture
/// named after the key) for the HUD, notes, effects and stage parts that later content replaces. Catalogs registered after this one are searched first, so they replace a stand-in
/// by registering its key.
/// </summary>
public static class RegistryAssets
{
    /// <summary>Where the charts are read from: <c>content/charts</c> beside the assemblies.</summary>
    public static string ChartDirectory => Path.Combine(AppContext.BaseDirectory, "content", "charts");

    /// <summary>Where the font files are read from: <c>content/fonts</c> beside the assemblies.</summary>
    public static string FontDirectory => Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    /// <summary>
    /// The groups whose assets are still stand-ins here. The sound banks come from the sound catalog and the
    /// gauntlet models (group Hand) from the player rig's catalog and the notes and note effects from the note catalog,
    /// all registered later.
    /// </summary>
    public static readonly GroupType[] PlaceholderGroups =
    [
        GroupType.InGame, GroupType.Special, GroupType.SpecialPunchFire,
        GroupType.SpecialPunchThunder, GroupType.SpecialPunchWind, GroupType.SpriteAtlas, GroupType.Texture,
    ];

    public static AssetCatalog Build()
    {
        var catalog = new AssetCatalog("registry");
        for (int value = 1; value < (int)AssetName.Max; value++)
        {
            var name = (AssetName)value;
            var group = GroupOf(name);
            if (group == GroupType.Sound) continue;
            string key = KeyOf(name);
            // Keys shared by several names (the tutorial enemy, the result timelines) get one recipe.
            if (catalog.TryGetRecipe(key, out _)) continue;
            catalog.Add(key, RecipeOf(group, key));
        }
        return catalog;
    }

    /// <summary>The group holding <paramref name="name"/>.</summary>
    public static GroupType GroupOf(AssetName name)
    {
        var offsets = AssetNameOffsetList;
        for (int g = offsets.Count - 1; g >= 0; g--)
            if (name >= offsets[g]) return (GroupType)g;
        return GroupType.None;
    }

    private static AssetRecipe RecipeOf(GroupType group, string key) => group switch
    {
        GroupType.ScoreJson => new AssetRecipe(_ => ScoreJson.Load(Path.Combine(ChartDirectory, key + ".json"))),
        GroupType.TextFont or GroupType.TextFontKorean => new AssetRecipe(_ => Font(key)),
        GroupType.StageTimeline => new AssetRecipe(_ => Stages.StageTimelines.Stage(key) ?? new TimelineAsset(key)),
        GroupType.StageResultTimeline => new AssetRecipe(_ => Stages.StageTimelines.Result(key)),
        GroupType.Enemy when Enemy.EnemyModels.Looks.Any(l => l.Key == key) => new AssetRecipe(_ => Enemy.EnemyModels.Template(Enemy.EnemyModels.LookOf(key))),
        GroupType.SpriteAtlas => new AssetRecipe(_ => Atlases.AtlasAuthoring.Build(key)),
        GroupType.Texture => new AssetRecipe(_ => new Texture2D(4, 4) { Name = key }),
        _ => new AssetRecipe(_ => new Template(key, () => new GameObject(key))),
    };

    private static FontAsset Font(string key)
    {
        // The default font draws with the English subset; the other fonts have files of their own names.
        string file = key == "TextFontDefault" ? "TextFontEnglish" : key;
        string path = Path.Combine(FontDirectory, file + ".otf");
        // Read and checked here, on the loader's worker: a file that is not a font fails this load, naming the file.
        return new FontAsset(key, OpenTypeFile.Load(path), path);
    }
}
