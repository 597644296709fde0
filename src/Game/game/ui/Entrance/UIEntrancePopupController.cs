using Engine;
using Module;

/// <summary>
/// Base of every hub pop-up factory. The pop-up queue asks each factory once per check whether it has pop-ups to
/// show, then has it create them one at a time under the hub's pop-up group.
/// </summary>
public abstract class BasePopupFactory : Behaviour
{
    /// <summary>Whether the factory has pop-ups to show now; may record unlocks and prepare its pending list. Read once per check.</summary>
    public abstract bool IsConditions { get; }

    /// <summary>Whether the factory has nothing left to show; read right after each <see cref="Create"/>.</summary>
    public abstract bool IsComplete { get; }

    /// <summary>Instantiates the next pending pop-up under <paramref name="parent"/> and returns it (null: asked again next frame).</summary>
    public abstract GameObject? Create(Transform parent);
}

/// <summary>
/// The pop-up queue of the hub: when the main screen is up it asks every factory under <see cref="factoryGroup"/>
/// (in hierarchy order) once whether it has something to show, and shows their pop-ups one after another, each in
/// the frame after the previous one was closed, with only the pop-up layer taking pointer input meanwhile.
/// </summary>
public sealed class UIEntrancePopupController : Behaviour
{
    public Transform? factoryGroup;
    public UIEntranceController? uiEntranceController;
    public List<BasePopupFactory> popupFactorys = new();
    public Queue<BasePopupFactory> conditionPopupFactorys = new();
    public GameObject? activePopupView;

    private Action? updateAction;
    private Action? _checkStep;
    private Action? _viewStep;

    /// <summary>Whether a step is armed (a check or pop-ups on show).</summary>
    public bool IsRunning => updateAction is not null;

    public GameObject? ActivePopupView => activePopupView;

    protected override void Start()
    {
        popupFactorys.Clear();
        if (factoryGroup is not null) popupFactorys.AddRange(factoryGroup.GameObject.GetComponentsInChildren<BasePopupFactory>(includeInactive: false));
    }

    protected override void Update() => updateAction?.Invoke();

    /// <summary>Arms the check: every factory is asked again in the next frame's update.</summary>
    public void CheckPopup() => updateAction = _checkStep ??= CheckStep;

    private void CheckStep()
    {
        foreach (var factory in popupFactorys)
        {
            if (!IsAlive(factory)) continue;
            bool conditions;
            try
            {
                conditions = factory.IsConditions;
            }
            catch (Exception e)
            {
                ReportFactory(factory, e);
                continue;
            }
            if (conditions) conditionPopupFactorys.Enqueue(factory);
        }
        if (conditionPopupFactorys.Count == 0)
        {
            updateAction = null;
            return;
        }
        Send(new UIInputChangeLayerCommand(UIInputChangeLayerCommand.Layer.Popup));
        updateAction = _viewStep ??= ViewStep;
    }

    private void ViewStep()
    {
        // A pop-up that destroyed itself counts as gone.
        if (activePopupView is not null && IsAlive(activePopupView)) return;
        activePopupView = null;
        // Once the hub leaves for a stage (the height pop-up's close starts the tutorial), the rest waits: nothing
        // opens over the fade, and the layer stays the one the runner set.
        if (uiEntranceController?.Runner is { IsLeaving: true }) return;
        if (conditionPopupFactorys.Count == 0)
        {
            Send(new UIInputChangeLayerCommand(UIInputChangeLayerCommand.Layer.Default));
            updateAction = null;
            return;
        }
        var factory = conditionPopupFactorys.Peek();
        var parent = uiEntranceController?.PopupGroup ?? Transform;
        try
        {
            if (!IsAlive(factory)) throw new InvalidOperationException("the factory was destroyed");
            activePopupView = factory.Create(parent);
            if (factory.IsComplete) conditionPopupFactorys.Dequeue();
        }
        catch (Exception e)
        {
            // A factory that cannot make its pop-up leaves the queue, so that the hub is not locked on the pop-up layer.
            conditionPopupFactorys.Dequeue();
            ReportFactory(factory, e);
            return;
        }
        LocalizationUtil.DoUpdateUITextAll(activePopupView);
    }

    private static void ReportFactory(BasePopupFactory factory, Exception e)
    {
        string name = IsAlive(factory) ? $"{factory.GameObject.Name} ({factory.GetType().Name})" : factory.GetType().Name;
        Debug.LogProblem($"The hub's pop-up factory {name} failed: {e.Message}");
        Debug.LogException(e);
    }

    private static void Send(Command command) => CommandManager.Instance?.AddCommand(command);
}
