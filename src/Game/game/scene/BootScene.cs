using System.Collections;
using Engine;
using Module;
using quelm.SaveDatas;
using quelm.SceneControl;

/// <summary>
/// The first scene's behaviour: turns the view white, sets the interface language, starts loading the save files
/// and then loads the "Title" set, activating it once the save files are loaded.
/// </summary>
public sealed class BootScene : Behaviour
{
    /// <summary>The scene set loaded after the boot.</summary>
    public const string TitleSceneName = "Title";

    /// <summary>Unscaled seconds between the start and the title load.</summary>
    public const float LoadDelay = 0.1f;

    /// <summary>Not read: the next scene is always the title.</summary>
    public string nextSceneName = TitleSceneName;

    protected override void Awake() => CommandManager.Instance?.AddCommand(new PostProcessingColorFilterCommand(true, Color.White));

    protected override void Start()
    {
        LocalizationUtil.Init();
        StringDatabase.SetLanguage(LocalizationUtil.GetCurrentLanguage());
        SaveDataManager.Initialize();
        StartCoroutine(Boot());
    }

    private IEnumerator Boot()
    {
        yield return new WaitForSecondsRealtime(LoadDelay);
        CommandManager.Instance?.AddCommand(new EventSystemInputCommand(new EventSystemInputCommand.ActionData(true, false, false)));
        // The single load of the title unloads this scene and every routine on it, so the waits after the load run
        // on the persistent root.
        var root = FindFirstObjectByType<GlobalInstance>();
        if (root is not null) root.StartCoroutine(LoadSceneAsync());
        else StartCoroutine(LoadSceneAsync());
    }

    /// <summary>Loads the title without activating it, then activates it once the save files are loaded.</summary>
    public static IEnumerator LoadSceneAsync()
    {
        SceneLoader.LoadSceneAsync(TitleSceneName, false, false, false);
        while (!SceneLoader.IsSceneLoaded()) yield return null;
        while (!SaveDataManager.Initialized) yield return null;
        SceneLoader.SetActiveSceneToActive();
    }
}
