using Engine;
using Engine.Scenes;
using Engine.UI;
using Engine.XR;
using Module;

/// <summary>
/// The component of the persistent root: holds the player rig, adopts the first scene's event system so that it
/// survives scene changes, and turns the application's pause and the headset's focus into <see cref="ApplicationPauseCommand"/>.
/// </summary>
public sealed class GlobalInstance : Behaviour
{
    /// <summary>Name of the first scene's event-system object.</summary>
    public const string EventSystemName = "EventSystem";

    /// <summary>The "Hand" layer: the hands and their models, hidden while paused.</summary>
    public const int HandLayer = 8;

    public RigController? rigController;

    public RigController? RigController => rigController;

    /// <summary>The event system adopted from the first scene, or null when that scene had none.</summary>
    public GameObject? EventSystemObject { get; private set; }

    private Action<Scene, LoadSceneMode>? _onSceneLoaded;

    // The root starts before the first scene is built; the event system is adopted once that scene is there.
    protected override void Start()
    {
        if (AdoptEventSystem()) return;
        _onSceneLoaded = (_, _) =>
        {
            if (!AdoptEventSystem()) return;
            SceneManager.SceneLoaded -= _onSceneLoaded;
            _onSceneLoaded = null;
        };
        SceneManager.SceneLoaded += _onSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (_onSceneLoaded is not null) SceneManager.SceneLoaded -= _onSceneLoaded;
        _onSceneLoaded = null;
    }

    private bool AdoptEventSystem()
    {
        var eventSystem = FindSceneRoot(EventSystemName);
        if (eventSystem is null) return false;
        eventSystem.Transform.SetParent(Transform, false);
        EventSystemObject = eventSystem;
        if (eventSystem.GetComponent<EventSystemController>() is null) eventSystem.AddComponent<EventSystemController>();
        if (eventSystem.GetComponent<XRRayInputModule>() is { } rays) XRRig.Current?.AddPointerSources(rays);
        return true;
    }

    // The window's focus stands for the headset's input focus.
    protected override void OnApplicationFocus(bool hasFocus) => OnPause(!hasFocus);

    protected override void OnApplicationPause(bool paused) => OnPause(paused);

    private bool _isPaused;

    /// <summary>Hides or shows the hands and tells the runners and the title, once per change.</summary>
    public void OnPause(bool pause)
    {
        // The window's focus change arrives both as focus and as pause: one change, one command.
        if (pause == _isPaused) return;
        _isPaused = pause;
        if (rigController is not null && IsAlive(rigController) && rigController.MainCamera is { } camera)
        {
            int bit = 1 << HandLayer;
            camera.CullingMask = pause ? camera.CullingMask & ~bit : camera.CullingMask | bit;
        }
        CommandManager.Instance?.AddCommand(new ApplicationPauseCommand(pause));
    }

    private static GameObject? FindSceneRoot(string name)
    {
        for (int i = 0; i < SceneManager.SceneCount; i++)
            foreach (var root in SceneManager.GetSceneAt(i).GetRootGameObjects())
                if (root.Name == name) return root;
        return null;
    }
}
