using Engine;
using Engine.UI;

namespace Game.UI.Elements;

/// <summary>
/// Queues enabled and interactable changes of widgets and applies them at the end of every frame, after the
/// frame's updates: enabled changes first, then interactable changes, each in queue order (a later entry for
/// the same widget wins). Widgets destroyed meanwhile are skipped.
/// </summary>
public sealed class UIEnableController : Behaviour
{
    /// <summary>One queued change.</summary>
    public struct Data
    {
        public Selectable selectable;
        public bool value;

        public Data(Selectable selectable, bool value)
        {
            this.selectable = selectable;
            this.value = value;
        }
    }

    public List<Data> enableList = new(16);
    public List<Data> interactableList = new(16);

    public static UIEnableController? instance;
    private static EngineContext? s_instanceContext;
    private IDisposable? _endOfFrame;

    /// <summary>The controller, made (and kept across scene changes) on first use.</summary>
    public static UIEnableController Instance
    {
        get
        {
            if (instance is not null && IsAlive(instance) && !instance.IsDestroyPending
                && EngineContext.HasCurrent && ReferenceEquals(s_instanceContext, EngineContext.Current))
                return instance;
            var go = new GameObject(nameof(UIEnableController));
            instance = go.AddComponent<UIEnableController>();
            s_instanceContext = EngineContext.Current;
            DontDestroyOnLoad(go);
            return instance;
        }
    }

    protected override void Awake() =>
        _endOfFrame = EngineContext.Current.Loop.Register(LoopPhase.EndOfFrame, Apply);

    protected override void OnDestroy()
    {
        _endOfFrame?.Dispose();
        _endOfFrame = null;
    }

    /// <summary>Queues the widget's component enabled flag.</summary>
    public void ChangeSelectableEnable(Selectable selectable, bool value) => enableList.Add(new Data(selectable, value));

    /// <summary>Queues the widget's interactable flag.</summary>
    public void ChangeSelectableInteractable(Selectable selectable, bool value) => interactableList.Add(new Data(selectable, value));

    private void Apply()
    {
        if (enableList.Count > 0)
        {
            for (int i = 0; i < enableList.Count; i++)
                if (IsLive(enableList[i].selectable)) enableList[i].selectable.Enabled = enableList[i].value;
            enableList.Clear();
        }
        if (interactableList.Count > 0)
        {
            for (int i = 0; i < interactableList.Count; i++)
                if (IsLive(interactableList[i].selectable)) interactableList[i].selectable.Interactable = interactableList[i].value;
            interactableList.Clear();
        }
    }

    private static bool IsLive(Selectable? s) =>
        s is not null && IsAlive(s) && !s.IsDestroyPending && IsAlive(s.GameObject) && !s.GameObject.IsDestroyPending;
}
