using Engine;
using Engine.Scenes;

namespace Game.Authoring.Entrance;

/// <summary>
/// The "Entrance" scene: the gym, and the scene controller whose runner template carries the hub runner with the
/// last run's record, the UI's place, the hub UI template and the music player template.
/// </summary>
internal static class EntranceScene
{
    public const string Name = "Entrance";

    internal const string SceneControllerName = "SceneController";
    internal const string RunnerName = "RunnerEntrance";

    internal static void Register() => SceneManager.RegisterScene(Name, Build);

    internal static void Build(Scene scene)
    {
        EntranceGym.Build();
        new GameObject(SceneControllerName).AddComponent<SceneController>().m_runnerTemplate = RunnerTemplate;
    }

    /// <summary>The hub runner with its children; the UI and the music player are made from templates at run time.</summary>
    internal static readonly Template RunnerTemplate = new(RunnerName, () =>
    {
        var go = new GameObject(RunnerName);
        var runner = go.AddComponent<RunnerEntrance>();
        var receive = new GameObject("InGameDataReceive");
        receive.Transform.SetParent(go.Transform, false);
        receive.AddComponent<InGameDataReceive>();
        var uiRoot = new GameObject("UIRoot");
        uiRoot.Transform.SetParent(go.Transform, false);
        runner.uiRoot = uiRoot.Transform;
        runner.uiTemplate = EntranceUiTemplate.Template;
        runner.soundPlayerTemplate = SoundPlayerTemplate;
        return go;
    });

    internal static readonly Template SoundPlayerTemplate = new("EntranceSoundPlayer", () =>
    {
        var go = new GameObject("EntranceSoundPlayer");
        go.AddComponent<EntranceSoundPlayer>();
        return go;
    });
}
