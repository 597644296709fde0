using Engine;
using Engine.XR;

/// <summary>The global debug flag. The manager object itself removes itself at creation: nothing in play sets the flag.</summary>
public class DebugManager : Behaviour
{
    private static bool isDebugMode;

    /// <summary>Set in the editor; not read.</summary>
    public bool isDebug_Inspector;

    /// <summary>The debug input actions, enabled with the component.</summary>
    public List<XRInputAction> inputActions = new();

    public static bool IsDebugMode
    {
        get => isDebugMode;
        set
        {
            isDebugMode = value;
            Engine.Debug.Log("デバッグモード：" + (value ? "True" : "False"));
        }
    }

    protected override void Awake() => Destroy(GameObject);

    protected override void OnEnable()
    {
        foreach (var action in inputActions) action.Enable();
    }

    protected override void OnDisable()
    {
        foreach (var action in inputActions) action.Disable();
    }

    public void LogStoreStats()
    {
    }
}

/// <summary>A debug-mode toggle for the UI; it removes its object at creation.</summary>
public class UIDebugModeChange : Behaviour
{
    public Engine.UI.Toggle? toggle;

    protected override void Awake() => Destroy(GameObject);

    /// <summary>Passes the toggle's value to the debug flag (attached to no event).</summary>
    public void OnValueChanged(bool value) => DebugManager.IsDebugMode = value;
}
