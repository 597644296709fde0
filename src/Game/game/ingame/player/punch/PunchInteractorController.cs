/*
 * Forwards five controller buttons of one hand to the PunchController found among this object's
 * children. Bind creates the input actions on a rig, and enabling or disabling the component hooks
 * or unhooks them together with their handlers. The tracker is searched for separately by a
 * coroutine begun in Start, so buttons may be live before there is anything to receive them.
 * Actions made by Bind are given back to the same rig on the next Bind or on destruction.
 */
using System.Collections;
using Engine;
using Engine.XR;

/// <summary>Binds a hand's controller buttons and hands each press to the fist tracker below it.</summary>
public sealed class PunchInteractorController : Behaviour
{
    public XRInputAction? primaryButtonEnter;
    public XRInputAction? secondaryButtonEnter;
    public XRInputAction? menuButtonEnter;
    public XRInputAction? triggerButtonEnter;
    public XRInputAction? anyButtonEnter;

    private PunchController? _punchController;
    private XRRig? _boundRig;
    /// <summary>
    /// The handlers are kept in fields because unsubscribing needs a delegate equal to the one
    /// subscribed; a lambda written anew in Unhook would not remove the one added in Hook.
    /// </summary>
    private readonly Action<XRActionContext> _onPrimary;
    private readonly Action<XRActionContext> _onSecondary;
    private readonly Action<XRActionContext> _onMenu;
    private readonly Action<XRActionContext> _onTrigger;
    private readonly Action<XRActionContext> _onAny;

    public PunchInteractorController()
    {
        // The field is read at each press, not captured here, so the handlers can be hooked before
        // the tracker is found; until then a press does nothing.
        _onPrimary = c => _punchController?.OnPrimaryButtonEntered(c);
        _onSecondary = c => _punchController?.OnSecondaryButtonEntered(c);
        _onMenu = c => _punchController?.OnMenuButtonEntered(c);
        _onTrigger = c => _punchController?.OnTriggerButtonEntered(c);
        _onAny = c => _punchController?.OnAnyButtonEntered(c);
    }

    /// <summary>
    /// Binds five actions of its own to the buttons of <paramref name="hand"/> on the engine's rig, so that enabling
    /// and disabling them never switches the buttons off for the other scenes' readers (the menus' pointer, a
    /// following scene's fists).
    /// </summary>
    public void Bind(XRRig rig, XRHand hand)
    {
        // The order matters: the old actions must be unhooked and released while the fields still
        // hold them, before the new ones overwrite them. On a disabled component the new actions
        // are only stored, and OnEnable hooks them later.
        bool enabled = IsActiveAndEnabled;
        if (enabled) Detach();
        Release();
        _boundRig = rig;
        primaryButtonEnter = rig.CreateAction(hand, XRButton.Primary);
        secondaryButtonEnter = rig.CreateAction(hand, XRButton.Secondary);
        menuButtonEnter = rig.CreateAction(hand, XRButton.Menu);
        triggerButtonEnter = rig.CreateAction(hand, XRButton.Trigger);
        anyButtonEnter = rig.CreateAction(hand, XRButton.Any);
        if (enabled) Attach();
    }

    // Gives the bound actions back to the rig.
    private void Release()
    {
        // Without a bound rig there is nothing to give back, so actions assigned to the public
        // fields without Bind are left alone.
        if (_boundRig is not { } rig) return;
        foreach (var action in new[] { primaryButtonEnter, secondaryButtonEnter, menuButtonEnter, triggerButtonEnter, anyButtonEnter })
            if (action is not null) rig.RemoveAction(action);
        // Makes a second Release do nothing, for example when the component is destroyed after an
        // earlier release.
        _boundRig = null;
    }

    protected override void OnDestroy() => Release();

    /// <summary>The fist tracker the presses go to, once found.</summary>
    public PunchController? PunchController => _punchController;

    protected override void OnEnable() => Attach();

    protected override void OnDisable() => Detach();

    protected override void Start() => StartCoroutine(FindPunchController());

    private IEnumerator FindPunchController()
    {
        // Lets one frame pass before the first search, then tries once per frame until a tracker
        // turns up, inactive children included. The search ends there and is not repeated.
        yield return null;
        while (_punchController is null)
        {
            _punchController = GetComponentInChildren<PunchController>(includeInactive: true);
            if (_punchController is null) yield return null;
        }
    }

    private void Attach()
    {
        Hook(primaryButtonEnter, _onPrimary);
        Hook(secondaryButtonEnter, _onSecondary);
        Hook(menuButtonEnter, _onMenu);
        Hook(triggerButtonEnter, _onTrigger);
        Hook(anyButtonEnter, _onAny);
    }

    private void Detach()
    {
        Unhook(primaryButtonEnter, _onPrimary);
        Unhook(secondaryButtonEnter, _onSecondary);
        Unhook(menuButtonEnter, _onMenu);
        Unhook(triggerButtonEnter, _onTrigger);
        Unhook(anyButtonEnter, _onAny);
    }

    private static void Hook(XRInputAction? action, Action<XRActionContext> handler)
    {
        if (action is null) return;
        action.Enable();
        // Removing before adding keeps a single subscription however often Attach runs, so one
        // press is not reported twice; removing an absent handler is harmless.
        action.Performed -= handler;
        action.Performed += handler;
    }

    private static void Unhook(XRInputAction? action, Action<XRActionContext> handler)
    {
        if (action is null) return;
        action.Disable();
        action.Performed -= handler;
    }
}
