using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.UI.Elements;
using Game.UI.Utility;
using Module;
using quelm.SaveDatas;

/// <summary>
/// The options pop-up: opens over the hub, takes the pop-up layer, and on its close button saves what changed,
/// shrinks away and gives the main screen its input back once the saves (and a language rebuild) are done.
/// </summary>
public sealed class OptionPopupController : Behaviour
{
    /// <summary>The scale the pop-up starts the frame before its opening animation.</summary>
    public const float HiddenScale = 0.0001f;

    public OptionViewController? viewController;
    public Button? closeButton;
    public CanvasGroup? canvasGroup;

    private Vector3 _defaultScale = Vector3.One;
    private Tween? _tweenOpen;
    private Tween? _tweenClose;
    private bool _isClosing;

    /// <summary>Whether the close button was pressed (the pop-up is closing or waiting for the saves).</summary>
    public bool IsClosing => _isClosing;

    protected override void Start()
    {
        _defaultScale = Transform.LocalScale;
        viewController?.Initialize();
        closeButton?.OnClick.AddListener(OnClickClose);
        Open();
    }

    protected override void OnDestroy() => OnRelease();

    /// <summary>Hidden and locked for a frame on the pop-up layer, then grows to its size; the close button unlocks at the end.</summary>
    public void Open()
    {
        Transform.LocalScale = new Vector3(HiddenScale);
        if (canvasGroup is not null) canvasGroup.Alpha = 0f;
        if (closeButton is not null) closeButton.Interactable = false;
        Send(new UIInputChangeLayerCommand(UIInputChangeLayerCommand.Layer.Popup));
        StartCoroutine(OpenNextFrame());
    }

    private IEnumerator OpenNextFrame()
    {
        yield return null;
        if (canvasGroup is not null) canvasGroup.Alpha = 1f;
        _tweenOpen = UIAnimationUtility.Open(Transform, _defaultScale, () =>
        {
            _tweenOpen = null;
            if (closeButton is not null) closeButton.Interactable = true;
        });
    }

    private void OnClickClose()
    {
        if (_isClosing) return;
        _isClosing = true;
        if (viewController is { IsDifference: true } changed) changed.Save();
        Close(() => StartCoroutine(CompleteClose()));
    }

    /// <summary>Shrinks the pop-up away with the input off; <paramref name="callback"/> runs at the end.</summary>
    public void Close(Action? callback)
    {
        _tweenOpen?.Kill();
        _tweenOpen = null;
        _tweenClose = UIAnimationUtility.Close(Transform, () =>
        {
            _tweenClose = null;
            callback?.Invoke();
        });
        if (closeButton is not null) UIEnableController.Instance.ChangeSelectableInteractable(closeButton, false);
        Send(new UIInputEnableCommand(false));
    }

    /// <summary>
    /// Waits while a save file is being written and while the hub rebuilds its UI for another language (which
    /// destroys this pop-up and gives the input back itself); then gives the main screen its input back and goes.
    /// </summary>
    public IEnumerator CompleteClose()
    {
        var runner = GetComponentInParent<RunnerEntrance>();
        while (SaveData.IsSaving || SystemSaveData.IsSaving || runner is { IsChangingLanguage: true }) yield return null;
        Send(new UIInputChangeLayerCommand(UIInputChangeLayerCommand.Layer.Default));
        Send(new UIInputEnableCommand(true));
        Destroy(GameObject);
    }

    /// <summary>Kills the opening and closing tweens still running.</summary>
    public void OnRelease()
    {
        _tweenOpen?.Kill();
        _tweenOpen = null;
        _tweenClose?.Kill();
        _tweenClose = null;
    }

    private static void Send(Command command) => CommandManager.Instance?.AddCommand(command);
}
