using quelm.SceneControl;
using static quelm.SceneControl.SceneDatabase.SceneData;

namespace Game.Authoring;

/// <summary>
/// The scene database: "Title", "Entrance" and one set per stage, named after the stage. Each set's main scene is
/// registered under the set's own identifier; a set whose scene is not registered yet fails to load with a message.
/// </summary>
internal static class SceneSets
{
    internal const string Title = "Title";
    internal const string Entrance = "Entrance";

    /// <summary>The stage names, which are the identifiers of their sets.</summary>
    internal static readonly string[] Stages =
    {
        "Forest", "Volcano", "Ruins", "Graveyard", "UnderwaterCity", "SkyIsland", "Candyland", "Tutorial",
    };

    internal static SceneDatabase.SceneData[] Build()
    {
        var sets = new List<SceneDatabase.SceneData>
        {
            new(Title, Scene(Title, reload: false)),
            new(Entrance, Scene(Entrance, reload: false)),
        };
        // A stage's scene is rebuilt by a reload.
        foreach (var stage in Stages) sets.Add(new SceneDatabase.SceneData(stage, Scene(stage, reload: true)));
        return sets.ToArray();
    }

    private static SceneValue Scene(string name, bool reload) => new(new AssetReferenceSceneAsset(name), reload);
}
