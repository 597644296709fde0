using Engine;
using Engine.Scenes;
using Engine.UI;

namespace Game.Authoring;

/// <summary>
/// The first scene: the scene-object singletons every later scene relies on, the event system the persistent root
/// adopts, and the boot behaviour that loads the title.
/// </summary>
internal static class BootScene
{
    internal static void Build(Scene scene)
    {
        var managers = new GameObject("Managers");
        var commands = new GameObject("CommandManager");
        commands.Transform.SetParent(managers.Transform, false);
        commands.AddComponent<CommandManager>();
        var masterData = new GameObject("MasterDataLoader");
        masterData.Transform.SetParent(managers.Transform, false);
        MasterDataAuthoring.AddLoader(masterData);
        var assets = new GameObject("AssetLoadManager");
        assets.Transform.SetParent(managers.Transform, false);
        assets.AddComponent<AssetLoadManager>();
        // The bus must outlive every later scene load.
        EngineObject.DontDestroyOnLoad(managers);

        var eventSystem = new GameObject(GlobalInstance.EventSystemName);
        eventSystem.AddComponent<EventSystem>();
        eventSystem.AddComponent<XRRayInputModule>();
        eventSystem.AddComponent<MouseInputModule>().Enabled = false;
        eventSystem.AddComponent<TouchInputModule>().Enabled = false;

        new GameObject("BootScene").AddComponent<global::BootScene>();
    }
}
