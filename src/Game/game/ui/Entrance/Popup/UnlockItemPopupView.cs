using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>The item unlock pop-up's widgets: name and message labels, the thumbnail and the close button.</summary>
public sealed class UnlockItemPopupView : Behaviour
{
    public Text? targetName;
    public Text? targetInfo;
    public Image? targetThumbnail;
    public Button? closeButton;

    public Button? CloseButton => closeButton;

    public void SetName(string name)
    {
        if (targetName is not null) targetName.Value = name;
    }

    public void SetInfo(string info)
    {
        if (targetInfo is not null) targetInfo.Value = info;
    }

    /// <summary>The thumbnail's sprite; without one the image is hidden rather than drawn white.</summary>
    public void SetThumbnail(Sprite? sprite)
    {
        if (targetThumbnail is null) return;
        targetThumbnail.Sprite = sprite;
        targetThumbnail.Enabled = sprite is not null;
    }
}
