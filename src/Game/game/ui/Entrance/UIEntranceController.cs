using Engine;
using Engine.Tweening;
using Engine.UI;
using Module;

/// <summary>
/// The root of the hub UI: fades the main screen in, then opens it to the pointer, asks the stage list to refresh
/// and starts the pop-up queue.
/// </summary>
public sealed class UIEntranceController : Behaviour
{
    /// <summary>Seconds of the main screen's fade-in.</summary>
    public const float FadeInTime = 0.5f;

    public Transform? mainGroup;
    public Transform? popupGroup;
    public UIEntrancePopupController? popupController;
    public CanvasGroup? mainCanvasGroup;

    private Tween? _fadeIn;
    private bool _isShown;

    /// <summary>The main screen: stage list, detail, ranking, fitness panel and the option and quit buttons.</summary>
    public Transform? MainGroup => mainGroup;

    /// <summary>Where every hub pop-up is instantiated.</summary>
    public Transform? PopupGroup => popupGroup;

    /// <summary>Whether the main screen has faded in.</summary>
    public bool IsShown => _isShown;

    /// <summary>The hub runner this UI belongs to, or null outside a hub.</summary>
    public RunnerEntrance? Runner => GetComponentInParent<RunnerEntrance>();

    /// <summary>The hub's selection model (the runner's), or null outside a hub.</summary>
    public StageSelectModel? StageSelectModel => Runner?.StageSelectModel;

    protected override void Start()
    {
        OptionUtility.DoUpdateSystem(GameObject);
        Send(new UIInputChangeLayerCommand(UIInputChangeLayerCommand.Layer.None));
        if (mainCanvasGroup is null)
        {
            OnFadeInComplete();
            return;
        }
        var group = mainCanvasGroup;
        group.Alpha = 0f;
        _fadeIn = Tween.To(() => group.Alpha, a => group.Alpha = a, 1f, FadeInTime).SetLink(GameObject).OnComplete(OnFadeInComplete);
    }

    protected override void OnDestroy()
    {
        _fadeIn?.Kill();
        _fadeIn = null;
    }

    private void OnFadeInComplete()
    {
        _fadeIn = null;
        _isShown = true;
        Send(new UIInputChangeLayerCommand(UIInputChangeLayerCommand.Layer.Default));
        Send(new UIEntranceStageDataInitCommand(false));
        popupController?.CheckPopup();
    }

    private static void Send(Command command) => CommandManager.Instance?.AddCommand(command);
}
