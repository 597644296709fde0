using Engine;

/// <summary>
/// The hub's input manager: the main screen takes rays on the Default layer only, the pop-up group on the Popup
/// layer only, and None switches both off.
/// </summary>
public sealed class UIEntranceInputManager : UIInputManager
{
    public UIEntranceController? uiEntranceController;
    public UIInputChangeLayerCommand.Layer currentLayer = UIInputChangeLayerCommand.Layer.Default;

    public UIInputChangeLayerCommand.Layer CurrentLayer => currentLayer;

    public override void OnChangeLayer(UIInputChangeLayerCommand.Layer layer)
    {
        if (layer == currentLayer) return;
        currentLayer = layer;
        SetRaycasters(uiEntranceController?.MainGroup?.GameObject, layer == UIInputChangeLayerCommand.Layer.Default);
        SetRaycasters(uiEntranceController?.PopupGroup?.GameObject, layer == UIInputChangeLayerCommand.Layer.Popup);
    }
}
