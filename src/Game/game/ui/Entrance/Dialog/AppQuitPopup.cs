using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.UI.Elements;
using Game.UI.Utility;
using Module;

/// <summary>The main screen's quit button: opens the quit pop-up under the hub's pop-up group.</summary>
public sealed class AppQuitPopupCallButton : Behaviour
{
    public Button? button;
    public Template? popupTemplate;

    private UIEntranceController? _uiEntranceController;
    private GameObject? _popup;

    /// <summary>The pop-up this button opened, while it is up.</summary>
    public GameObject? Popup => _popup is not null && IsAlive(_popup) ? _popup : null;

    protected override void Awake()
    {
        _uiEntranceController = GetComponentInParent<UIEntranceController>();
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(OnClick);
    }

    private void OnClick() => _popup = HubPopups.Open(this, popupTemplate, _uiEntranceController, Popup);
}

/// <summary>The quit pop-up: OK makes the hub quit the game, Cancel gives the main screen back its input.</summary>
public sealed class AppQuitPopupController : Behaviour
{
    public AppQuitPopupView? view;

    private Tween? tweenOpen;
    private Tween? _tweenClose;

    protected override void Awake()
    {
        var scale = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
        tweenOpen = UIAnimationUtility.Open(Transform, scale, () =>
        {
            tweenOpen = null;
            if (view?.OkButton is { } ok) ok.Interactable = true;
            if (view?.CancelButton is { } cancel) cancel.Interactable = true;
        });
        Send(new UIInputChangeLayerCommand(UIInputChangeLayerCommand.Layer.Popup));
        if (view?.OkButton is { } okButton)
        {
            okButton.Interactable = false;
            okButton.OnClick.AddListener(OnOk);
        }
        if (view?.CancelButton is { } cancelButton)
        {
            cancelButton.Interactable = false;
            cancelButton.OnClick.AddListener(OnCancel);
        }
    }

    protected override void OnDestroy()
    {
        tweenOpen?.Kill();
        tweenOpen = null;
        _tweenClose?.Kill();
        _tweenClose = null;
    }

    private void OnOk()
    {
        if (!Close()) return;
        Send(new UIEntranceQuitCommand());
    }

    private void OnCancel()
    {
        if (!Close()) return;
        Send(new UIInputChangeLayerCommand(UIInputChangeLayerCommand.Layer.Default));
    }

    // Both buttons lock at the end of the frame; a second click in the same frame finds the pop-up closing already.
    private bool Close()
    {
        if (_tweenClose is not null) return false;
        if (view?.OkButton is { } ok) UIEnableController.Instance.ChangeSelectableInteractable(ok, false);
        if (view?.CancelButton is { } cancel) UIEnableController.Instance.ChangeSelectableInteractable(cancel, false);
        _tweenClose = UIAnimationUtility.CloseAndDestroy(Transform);
        return true;
    }

    private static void Send(Command command) => CommandManager.Instance?.AddCommand(command);
}

/// <summary>The quit pop-up's widgets.</summary>
public sealed class AppQuitPopupView : Behaviour
{
    public Button? okButton;
    public Button? cancelButton;
    public Canvas? canvas;

    public Button? OkButton => okButton;
    public Button? CancelButton => cancelButton;
    public Canvas? Canvas => canvas;
}

/// <summary>Opening a hub pop-up from a main-screen button.</summary>
internal static class HubPopups
{
    /// <summary>
    /// Instantiates <paramref name="template"/> under the hub's pop-up group and returns it; while
    /// <paramref name="open"/> (the button's earlier pop-up) is still up, nothing more opens.
    /// </summary>
    public static GameObject? Open(Component caller, Template? template, UIEntranceController? root, GameObject? open)
    {
        if (open is not null) return open;
        if (template is null) throw new InvalidOperationException($"{caller.GameObject.Name}: the button has no pop-up template");
        var parent = root?.PopupGroup
            ?? throw new InvalidOperationException($"{caller.GameObject.Name}: the button is not under a hub UI with a pop-up group");
        return EngineObject.Instantiate(template, parent);
    }
}
