using Engine;

/// <summary>The main screen's options button: opens the options pop-up under the hub's pop-up group.</summary>
public sealed class OptionCallButton : HubPopupCallButton
{
    public Template? optionViewTemplate;

    protected override Template? PopupToOpen => optionViewTemplate;
}
