using Engine;

namespace quelm;

/// <summary>The start-up hook: brings up the persistent root and its managers before the first scene.</summary>
public static class StartupInitializerApiMain
{
    /// <summary>Resource name of the persistent root template.</summary>
    public const string GlobalInstanceName = "GlobalInstance";

    /// <summary>Implemented by the persistent root's components that install themselves before any scene object starts.</summary>
    public interface IStartupInitializer
    {
        void InitializeBeforeAwake();
    }

    /// <summary>
    /// Runs once, before the first scene: switches logging off, instantiates "GlobalInstance", keeps it across
    /// scene loads, then calls <see cref="IStartupInitializer.InitializeBeforeAwake"/> in hierarchy order.
    /// Returns the root it made.
    /// </summary>
    public static GameObject FuncMain()
    {
        Debug.Enabled = false;
        var template = Resources.Load<Template>(GlobalInstanceName)
            ?? throw new InvalidOperationException($"The template \"{GlobalInstanceName}\" is not registered");
        var root = EngineObject.Instantiate(template);
        EngineObject.DontDestroyOnLoad(root);
        foreach (var initializer in root.GetComponentsInChildren<IStartupInitializer>(includeInactive: true))
            initializer.InitializeBeforeAwake();
        return root;
    }
}
