/*
 * An OpenDialogCommand carries the texts and callbacks to the DialogController registered for it,
 * whose OnOpen fills the DialogView and starts the opening tween. The buttons stay locked until
 * that tween completes. A click runs the stored callback, then Close locks the buttons again and
 * shrinks the dialog. The controller's object is reused, so each opening overwrites the texts and
 * callbacks of the one before.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.UI.Elements;
using Game.UI.Utility;
using Module;

/// <summary>Receives <see cref="OpenDialogCommand"/>.</summary>
public interface IDialogController : ICommandActionBase
{
    void OnOpen(string titleText, string messageText, Action? onClickOkButton, Action? onClickCancelButton);
}

/// <summary>Opens the hub's OK/Cancel dialog with a title, a message and what each button does (either may be none).</summary>
public sealed class OpenDialogCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(string titleText, string messageText, Action? onClickOkButton, Action? onClickCancelButton)
        {
            TitleText = titleText;
            MessageText = messageText;
            OnClickOkButton = onClickOkButton;
            OnClickCancelButton = onClickCancelButton;
        }

        public string TitleText { get; }
        public string MessageText { get; }
        public Action? OnClickOkButton { get; }
        public Action? OnClickCancelButton { get; }
    }

    public OpenDialogCommand(string titleText, string messageText, Action? onClickOkButton, Action? onClickCancelButton)
        : this(new ActionData(titleText, messageText, onClickOkButton, onClickCancelButton)) { }

    /// <summary>
    /// Takes any Data, but Execute refuses everything except ActionData.
    /// </summary>
    public OpenDialogCommand(Data? data) : base(typeof(OpenDialogCommand), data) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        // False means there was no usable data; a receiver of another type is passed over and
        // still gives true.
        if (GetData is not ActionData data) return false;
        if (receiver is IDialogController r) r.OnOpen(data.TitleText, data.MessageText, data.OnClickOkButton, data.OnClickCancelButton);
        return true;
    }
}

/// <summary>
/// The reusable OK/Cancel dialog: hidden (scale zero) until a command opens it, closed again by either button,
/// which first runs its callback. It changes no input layer: whoever opens it owns the layer.
/// </summary>
public sealed class DialogController : Behaviour, IDialogController
{
    public DialogView? view;

    /// <summary>
    /// Kept after closing, until the next OnOpen replaces it.
    /// </summary>
    private Action? _onClickOkButton;
    private Action? _onClickCancelButton;
    private Vector3 _defaultScale = Vector3.One;
    private CommandInvoker? _commandInvoker;
    private Tween? _tweenOpen;
    private Tween? _tweenClose;

    /// <summary>Whether the dialog is open or opening.</summary>
    public bool IsOpen { get; private set; }

    protected override void Awake()
    {
        // Must be read before the scale is zeroed, since the opening tween grows the dialog back
        // to this size.
        _defaultScale = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
        view?.OkButton?.OnClick.AddListener(OnClickOk);
        view?.CancelButton?.OnClick.AddListener(OnClickCancel);
        // The receiver is registered only once a manager is there; until then no command reaches
        // this dialog through it.
        CommandManager.WhenReady(this, manager =>
        {
            _commandInvoker = manager.CreateCommandInvoker();
            _commandInvoker.RegisterReceiver(typeof(OpenDialogCommand), this);
        });
    }

    protected override void OnDestroy()
    {
        CommandManager.DeleteInvoker(ref _commandInvoker);
        // A tween left running would go on working on the transform of a destroyed dialog.
        _tweenOpen?.Kill();
        _tweenOpen = null;
        _tweenClose?.Kill();
        _tweenClose = null;
    }

    /// <summary>Shows the texts and opens; a dialog already up takes the new texts and callbacks and opens again.</summary>
    public void OnOpen(string titleText, string messageText, Action? onClickOkButton, Action? onClickCancelButton)
    {
        _onClickOkButton = onClickOkButton;
        _onClickCancelButton = onClickCancelButton;
        view?.DoUpdate(titleText, messageText);
        // Locked directly rather than through the end-of-frame queue, so no click can land on a
        // dialog that is still growing.
        SetButtons(false);
        // Both old tweens go first, as either would compete with the new one for the same scale.
        _tweenOpen?.Kill();
        _tweenClose?.Kill();
        _tweenClose = null;
        IsOpen = true;
        _tweenOpen = UIAnimationUtility.Open(Transform, _defaultScale, () =>
        {
            _tweenOpen = null;
            SetButtons(true);
        });
    }

    private void OnClickOk()
    {
        // Runs before Close, so the callback still sees IsOpen as true, and an exception in it
        // would leave the dialog open.
        _onClickOkButton?.Invoke();
        Close();
    }

    private void OnClickCancel()
    {
        _onClickCancelButton?.Invoke();
        Close();
    }

    private void Close()
    {
        IsOpen = false;
        // Queued, so the lock takes effect at the end of the frame.
        foreach (var b in Buttons())
            if (b is not null) UIEnableController.Instance.ChangeSelectableInteractable(b, false);
        // An opening tween left to finish would unlock the buttons of a closing dialog.
        _tweenOpen?.Kill();
        _tweenOpen = null;
        _tweenClose = UIAnimationUtility.Close(Transform, () => _tweenClose = null);
    }

    private void SetButtons(bool interactable)
    {
        foreach (var b in Buttons())
            if (b is not null) b.Interactable = interactable;
    }

    /// <summary>
    /// Read from the view at each call; an entry is null when the view or that button is missing,
    /// so callers check each one.
    /// </summary>
    private Button?[] Buttons() => [view?.OkButton, view?.CancelButton];
}

/// <summary>The dialog's labels and buttons.</summary>
public sealed class DialogView : Behaviour
{
    public Text? titleText;
    public Text? messageText;
    public Button? okButton;
    public Button? cancelButton;

    public Button? OkButton => okButton;
    public Button? CancelButton => cancelButton;

    public void DoUpdate(string titleText, string messageText)
    {
        // The parameters hide the fields of the same name, hence the explicit this.
        if (this.titleText is not null) this.titleText.Value = titleText;
        if (this.messageText is not null) this.messageText.Value = messageText;
    }
}
