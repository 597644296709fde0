using System.Numerics;
using Constants;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Game.UI.Utility;
using Module;

/// <summary>
/// The start button: opens the counter-attack pop-up under the hub's pop-up group. A click while that pop-up is open
/// opens no second one.
/// </summary>
public sealed class GameStartController : Behaviour
{
    public Button? startButton;
    public Template? counterAttackSelectPopUpController;
    public UIEntranceController? uiEntranceController;

    /// <summary>Raised when the start controller is destroyed.</summary>
    public event Action? destroyedEvent;

    private GameObject? _popup;

    /// <summary>The open counter-attack pop-up, or null.</summary>
    public GameObject? Popup => _popup is not null && IsAlive(_popup) && !_popup.IsDestroyPending ? _popup : null;

    protected override void Awake()
    {
        uiEntranceController ??= GetComponentInParent<UIEntranceController>();
        startButton?.OnClick.AddListener(StageTransition);
    }

    protected override void OnDestroy() => destroyedEvent?.Invoke();

    public void StageTransition()
    {
        if (Popup is not null) return;
        if (counterAttackSelectPopUpController is null || uiEntranceController?.PopupGroup is not { } group)
            throw new InvalidOperationException($"{GameObject.Name}: the start button has no pop-up template or pop-up group");
        var popup = EngineObject.Instantiate(counterAttackSelectPopUpController, group);
        _popup = popup;
        var scale = popup.Transform.LocalScale;
        popup.Transform.LocalScale = Vector3.Zero;
        var open = UIAnimationUtility.Open(popup.Transform, scale);
        destroyedEvent += () =>
        {
            if (open.IsActive) open.Kill();
        };
        CommandManager.Instance?.AddCommand(new UIInputChangeLayerCommand(UIInputChangeLayerCommand.Layer.Popup));
    }
}

/// <summary>
/// One counter-attack button of the pop-up: starts the selected stage with its counter-attack. A counter-attack
/// that is not unlocked shows its disabled sprite and its button is off.
/// </summary>
public sealed class CounterAttackSelectPopUpView : Behaviour
{
    public Button? CounterAttackButton;
    public Sprite? disabledSprite;
    public SpecialAttackType specialAttackType = SpecialAttackType.Punch;
    public RunnerEntrance? uIEntranceController;

    /// <summary>Whether the counter-attack can be chosen.</summary>
    public bool IsUnlocked { get; private set; }

    protected override void Awake()
    {
        uIEntranceController ??= GetComponentInParent<RunnerEntrance>();
        if (CounterAttackButton is null) throw new InvalidOperationException($"{GameObject.Name}: the counter-attack button has no button");
        CounterAttackButton.OnClick.AddListener(GameStart);
        IsUnlocked = UnlockCounterRushUtility.IsUnlocked((int)specialAttackType - 1);
        if (IsUnlocked) return;
        CounterAttackButton.Enabled = false;
        if (CounterAttackButton.Image is { } image && disabledSprite is not null) image.Sprite = disabledSprite;
    }

    /// <summary>Asks the hub to start the selection's stage with this counter-attack.</summary>
    public void GameStart()
    {
        if (uIEntranceController is null) throw new InvalidOperationException($"{GameObject.Name}: the counter-attack button is not under a hub runner");
        var stage = (StageType)uIEntranceController.StageSelectModel.StageType.Value;
        CommandManager.Instance?.AddCommand(new UIEntranceSelectStageCommand(stage, specialAttackType));
    }
}

/// <summary>The pop-up's cancel button: gives pointer input back to the main screen and closes the pop-up.</summary>
public sealed class CounterAttackPopUpCancelButtonView : Behaviour
{
    public Button? cancelButton;
    public GameObject? counterSelectPopUpController;

    /// <summary>Raised when the cancel view is destroyed.</summary>
    public event Action? destroyedEvent;

    private bool _isClosing;

    protected override void Awake() => cancelButton?.OnClick.AddListener(ClosedCounterSelectPooUp);

    protected override void OnDestroy() => destroyedEvent?.Invoke();

    public void ClosedCounterSelectPooUp()
    {
        if (_isClosing || counterSelectPopUpController is null) return;
        _isClosing = true;
        CommandManager.Instance?.AddCommand(new UIInputChangeLayerCommand(UIInputChangeLayerCommand.Layer.Default));
        var close = UIAnimationUtility.CloseAndDestroy(counterSelectPopUpController.Transform);
        destroyedEvent += () =>
        {
            if (close.IsActive) close.Kill();
        };
    }
}
