namespace Engine.Scenes;

/// <summary>Loads scenes by name from the builders that authoring code registers.</summary>
public static class SceneManager
{
    private static SceneSystem S => EngineContext.Current.Scenes;

    /// <summary>Registers the builder of a scene: it creates the scene's root objects.</summary>
    public static void RegisterScene(string name, Action<Scene> builder) => S.Register(name, builder);

    public static bool IsRegistered(string name) => S.IsRegistered(name);

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public static SceneOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.Load(name, mode);

    /// <summary>Loads a scene over frames; set <see cref="SceneOperation.AllowSceneActivation"/> false to hold it at 0.9.</summary>
    public static SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.Load(name, mode);

    public static SceneOperation UnloadSceneAsync(Scene scene) => S.Unload(scene);

    public static SceneOperation? UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        return s is null ? null : S.Unload(s);
    }

    public static Scene? GetActiveScene() => S.Active;

    public static void SetActiveScene(Scene scene) => S.SetActive(scene);

    public static int SceneCount => S.Loaded.Count;

    public static Scene GetSceneAt(int index) => S.Loaded[index];

    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in S.Loaded) if (s.Name == name) return s;
        return null;
    }

    /// <summary>The scene that holds objects kept across single loads.</summary>
    public static Scene PersistentScene => S.Persistent;

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => S.SceneUnloaded += value;
        remove => S.SceneUnloaded -= value;
    }

    public static event Action<Scene?, Scene>? ActiveSceneChanged
    {
        add => S.ActiveSceneChanged += value;
        remove => S.ActiveSceneChanged -= value;
    }
}
