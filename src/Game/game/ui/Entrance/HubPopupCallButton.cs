using Engine;
using Engine.UI;

/// <summary>
/// A main-screen button that opens a pop-up under the hub's pop-up group; while the pop-up it opened is still up, a
/// click opens nothing more.
/// </summary>
public abstract class HubPopupCallButton : Behaviour
{
    public Button? button;

    private UIEntranceController? _uiEntranceController;
    private GameObject? _popup;

    /// <summary>The pop-up this button opened, while it is up.</summary>
    public GameObject? Popup => _popup is not null && IsAlive(_popup) ? _popup : null;

    /// <summary>The template of the pop-up the button opens.</summary>
    protected abstract Template? PopupToOpen { get; }

    protected override void Awake()
    {
        _uiEntranceController = GetComponentInParent<UIEntranceController>();
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(OnClick);
    }

    private void OnClick()
    {
        if (Popup is not null) return;
        var template = PopupToOpen ?? throw new InvalidOperationException($"{GameObject.Name}: the button has no pop-up template");
        var parent = _uiEntranceController?.PopupGroup
            ?? throw new InvalidOperationException($"{GameObject.Name}: the button is not under a hub UI with a pop-up group");
        _popup = EngineObject.Instantiate(template, parent);
    }
}
