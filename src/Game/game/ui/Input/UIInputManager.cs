using Engine;
using Engine.UI;
using Engine.XR;
using Module;
using quelm.SaveDatas;

/// <summary>
/// A scene's pointer-UI input: which UI the controller rays can hit (scene managers override
/// <see cref="OnChangeLayer"/>), moving the pointer to the other hand on its activate button, the thumbstick for
/// scrolling and a haptic tick when the pointer enters a usable widget.
/// </summary>
public class UIInputManager : Behaviour, IUIInputManager
{
    public XRInputAction? rightActivateAction;
    public XRInputAction? leftActivateAction;
    public UIStickAction? rightStickAction;
    public UIStickAction? leftStickAction;
    public RigController? rigController;
    public PointerInputModule? uiInputModule;
    public CommandInvoker? commandInvoker;

    private Action<XRActionContext>? _onRight;
    private XRRig? _boundRig;
    private Action<XRActionContext>? _onLeft;
    private Action<GameObject, PointerEventData>? _onPointerEnter;

    protected override void Start()
    {
        rigController ??= FindFirstObjectByType<RigController>();
        uiInputModule ??= FindFirstObjectByType<PointerInputModule>();
        if (uiInputModule is not null)
        {
            _onPointerEnter ??= OnPointerEnter;
            uiInputModule.PointerEntered += _onPointerEnter;
        }
        CommandManager.WhenReady(this, manager =>
        {
            commandInvoker = manager.CreateCommandInvoker();
            commandInvoker.RegisterReceiver(typeof(UIInputChangeLayerCommand), this);
            commandInvoker.RegisterReceiver(typeof(UIInputEnableCommand), this);
        });
    }

    protected override void OnDestroy()
    {
        CommandManager.DeleteInvoker(ref commandInvoker);
        if (_boundRig is { } rig)
        {
            if (rightActivateAction is not null) rig.RemoveAction(rightActivateAction);
            if (leftActivateAction is not null) rig.RemoveAction(leftActivateAction);
            _boundRig = null;
        }
        if (uiInputModule is not null && IsAlive(uiInputModule) && _onPointerEnter is not null) uiInputModule.PointerEntered -= _onPointerEnter;
    }

    protected override void OnEnable()
    {
        BindDefaultActions();
        rightActivateAction?.Enable();
        leftActivateAction?.Enable();
        rightStickAction?.Enable();
        leftStickAction?.Enable();
        _onRight ??= _ => ChangeHand(HandData.HandType.right);
        _onLeft ??= _ => ChangeHand(HandData.HandType.left);
        if (rightActivateAction is not null) rightActivateAction.Performed += _onRight;
        if (leftActivateAction is not null) leftActivateAction.Performed += _onLeft;
    }

    protected override void OnDisable()
    {
        rightActivateAction?.Disable();
        leftActivateAction?.Disable();
        rightStickAction?.Disable();
        leftStickAction?.Disable();
        if (rightActivateAction is not null && _onRight is not null) rightActivateAction.Performed -= _onRight;
        if (leftActivateAction is not null && _onLeft is not null) leftActivateAction.Performed -= _onLeft;
    }

    // The desktop binding: each hand's trigger moves the pointer, each hand's stick scrolls. The triggers' actions
    // are this manager's own, so that disabling them leaves the trigger working for the scene that comes next.
    private void BindDefaultActions()
    {
        var rig = XRRig.Current;
        if (rig is not null && rightActivateAction is null && leftActivateAction is null)
        {
            _boundRig = rig;
            rightActivateAction = rig.CreateAction(XRHand.Right, XRButton.Trigger);
            leftActivateAction = rig.CreateAction(XRHand.Left, XRButton.Trigger);
        }
        rightStickAction ??= new UIStickAction(XRHand.Right);
        leftStickAction ??= new UIStickAction(XRHand.Left);
    }

    /// <summary>Moves the pointer ray to <paramref name="hand"/> unless it is there already.</summary>
    public void ChangeHand(HandData.HandType hand)
    {
        var ray = hand == HandData.HandType.left ? rigController?.LeftRay : rigController?.RightRay;
        if (ray is not null && ray.Visible) return;
        var other = hand == HandData.HandType.left ? HandData.HandType.right : HandData.HandType.left;
        VibrationUtility.PlayHapticImpulse(VibrationUtility.VibrationType.ChangePointer, hand);
        if (CommandManager.Instance is { } manager)
        {
            manager.AddCommand(new RigSetVisibleCommand(hand, true));
            manager.AddCommand(new RigSetVisibleCommand(other, false));
        }
        SystemSaveData.DominantHand = hand;
    }

    internal void OnPointerEnter(GameObject target, PointerEventData? e)
    {
        var selectable = target.GetComponentInParent<Selectable>();
        if (selectable is null || !selectable.Enabled || !selectable.Interactable) return;
        VibrationUtility.PlayHapticImpulse(VibrationUtility.VibrationType.HoverPointer, SystemSaveData.DominantHand);
    }

    /// <summary>The vertical axis of the stick of the hand whose ray shows (left first); 0 when neither shows.</summary>
    public float GetAxisVerticalStick()
    {
        if (rigController?.LeftRay is { Visible: true }) return leftStickAction?.ReadValue().Y ?? 0f;
        if (rigController?.RightRay is { Visible: true }) return rightStickAction?.ReadValue().Y ?? 0f;
        return 0f;
    }

    public virtual void OnChangeLayer(UIInputChangeLayerCommand.Layer layer)
    {
    }

    public virtual void OnChangeEnable(bool enable) => Enabled = enable;

    /// <summary>Switches the ray casters under <paramref name="root"/>.</summary>
    protected static void SetRaycasters(GameObject? root, bool enabled)
    {
        if (root is null || !IsAlive(root)) return;
        foreach (var r in root.GetComponentsInChildren<GraphicRaycaster>(true)) r.Enabled = enabled;
    }
}

/// <summary>The in-game HUD's input manager: the whole in-game UI takes rays on the Default layer only.</summary>
public sealed class UIInGameInputManager : UIInputManager
{
    public UIInGameController? uiInGameController;
    public UIInputChangeLayerCommand.Layer currentLayer = UIInputChangeLayerCommand.Layer.Default;

    public override void OnChangeLayer(UIInputChangeLayerCommand.Layer layer)
    {
        if (layer == currentLayer) return;
        currentLayer = layer;
        SetRaycasters(uiInGameController?.GameObject, layer == UIInputChangeLayerCommand.Layer.Default);
    }
}

/// <summary>The title's input manager: the title UI takes rays on the Default layer only.</summary>
public sealed class UITitleInputManager : UIInputManager
{
    public GameObject? uiTitleController;
    public UIInputChangeLayerCommand.Layer currentLayer = UIInputChangeLayerCommand.Layer.Default;

    public override void OnChangeLayer(UIInputChangeLayerCommand.Layer layer)
    {
        if (layer == currentLayer) return;
        currentLayer = layer;
        SetRaycasters(uiTitleController, layer == UIInputChangeLayerCommand.Layer.Default);
    }
}
