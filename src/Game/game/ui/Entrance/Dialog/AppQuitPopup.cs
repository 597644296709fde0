using Engine;
using Engine.UI;
using Game.UI.Elements;
using Module;

/// <summary>The main screen's quit button: opens the quit pop-up under the hub's pop-up group.</summary>
public sealed class AppQuitPopupCallButton : HubPopupCallButton
{
    public Template? popupTemplate;

    protected override Template? PopupToOpen => popupTemplate;
}

/// <summary>The quit pop-up: OK makes the hub quit the game, Cancel gives the main screen back its input.</summary>
public sealed class AppQuitPopupController : HubPopupController
{
    public AppQuitPopupView? view;

    protected override void Awake()
    {
        Open(() =>
        {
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

    private void OnOk()
    {
        if (!CloseLocked()) return;
        Send(new UIEntranceQuitCommand());
    }

    private void OnCancel()
    {
        if (!CloseLocked()) return;
        Send(new UIInputChangeLayerCommand(UIInputChangeLayerCommand.Layer.Default));
    }

    // Both buttons lock at the end of the frame; a second click in the same frame finds the pop-up closing already.
    private bool CloseLocked()
    {
        if (IsClosing) return false;
        if (view?.OkButton is { } ok) UIEnableController.Instance.ChangeSelectableInteractable(ok, false);
        if (view?.CancelButton is { } cancel) UIEnableController.Instance.ChangeSelectableInteractable(cancel, false);
        return Close();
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
