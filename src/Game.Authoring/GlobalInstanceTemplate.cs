/*
 * Assembles the persistent object tree: a root carrying GlobalInstance, with the managers on named
 * child objects. A child is parented before its components are added, and passing false to
 * SetParent keeps its local transform as it is. Most managers need no further wiring here; the
 * scene loader, the string database and the root's rig reference are given their data on the spot.
 */
using Engine;
using quelm.Platform;
using quelm.SceneControl;

namespace Game.Authoring;

/// <summary>
/// The persistent root: the managers that install themselves before the first scene. Their order here is the
/// order of the start-up calls.
/// </summary>
internal static class GlobalInstanceTemplate
{
    internal static GameObject Build()
    {
        var root = new GameObject("GlobalInstance");
        var globalInstance = root.AddComponent<GlobalInstance>();
        var saveData = new GameObject("SaveDataManager");
        saveData.Transform.SetParent(root.Transform, false);
        saveData.AddComponent<quelm.SaveDatas.SaveDataManager>();
        var sceneLoader = new GameObject("SceneLoader");
        sceneLoader.Transform.SetParent(root.Transform, false);
        var sceneDatabase = sceneLoader.AddComponent<SceneDatabase>();
        // Filled before the loader component is added and handed the same database, so the
        // loader's reference points at a database that already has its sets.
        sceneDatabase.Sets = SceneSets.Build();
        sceneLoader.AddComponent<SceneLoaderObject>().SceneDatabase = sceneDatabase;
        var platform = new GameObject("PlatformManager");
        platform.Transform.SetParent(root.Transform, false);
        platform.AddComponent<PlatformManagerObject>();
        Sound.SoundManagerTemplate.Build(root);
        var pool = new GameObject("ObjectPool");
        pool.Transform.SetParent(root.Transform, false);
        pool.AddComponent<ObjectPool>();
        var tempData = new GameObject("TempDataManager");
        tempData.Transform.SetParent(root.Transform, false);
        tempData.AddComponent<TempDataManager>();
        var strings = new GameObject("StringDatabase");
        strings.Transform.SetParent(root.Transform, false);
        var database = strings.AddComponent<StringDatabaseObject>();
        // First throws when the shipped tables hold no StringTable, so a missing table stops the
        // build here.
        database.stringTable = MasterDataAuthoring.Shipped.Tables.OfType<StringTable>().First();
        // The list is in language order, with null where the library lacks a font. The call also
        // loads the font library if none is installed yet.
        database.fontList = FontAuthoring.LanguageFonts();
        var playTime = new GameObject("PlayTimeManager");
        playTime.Transform.SetParent(root.Transform, false);
        playTime.AddComponent<PlayTimeManager>();
        var postProcessing = new GameObject("PostProcessingController");
        postProcessing.Transform.SetParent(root.Transform, false);
        postProcessing.AddComponent<PostProcessingController>();
        // Built last, under the finished root; the result goes into the GlobalInstance component
        // added at the top.
        globalInstance.rigController = Player.PlayerRigTemplate.Build(root.Transform);
        return root;
    }
}
