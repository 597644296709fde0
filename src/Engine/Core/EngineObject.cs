namespace Engine;

/// <summary>
/// Base of everything that lives in a scene: game objects and components. Destroyed objects stay
/// reachable as C# references; <see cref="IsAlive"/> is the test for "still there".
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once <see cref="Destroy(EngineObject?, float)"/> was called; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True when <paramref name="obj"/> is not null and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a game object (with its children) or a component at the end of the frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineContext.Current.Lifecycle.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once, outside the deferred queue (editor-style teardown and tests).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineContext.Current.Lifecycle.DestroyNow(obj);
    }

    /// <summary>Instantiates a template as a child of <paramref name="parent"/> (or as a root of the active scene).</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    /// <summary>Keeps a root object alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => EngineContext.Current.Scenes.MoveToPersistent(go);

    /// <summary>First active, enabled component of type T in the loaded scenes, in hierarchy order; null if none.</summary>
    public static T? FindFirstObjectByType<T>() where T : class => EngineContext.Current.Scenes.FindFirst<T>(includeInactive: false);

    /// <summary>All components of type T in the loaded scenes, in hierarchy order.</summary>
    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class => EngineContext.Current.Scenes.FindAll<T>(includeInactive);

    public override string ToString() => $"{GetType().Name}({Name})";
}
