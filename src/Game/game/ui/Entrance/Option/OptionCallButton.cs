using Engine;
using Engine.UI;

/// <summary>The main screen's options button: opens the options pop-up under the hub's pop-up group.</summary>
public sealed class OptionCallButton : Behaviour
{
    public Button? button;
    public Template? optionViewTemplate;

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

    private void OnClick() => _popup = HubPopups.Open(this, optionViewTemplate, _uiEntranceController, Popup);
}
