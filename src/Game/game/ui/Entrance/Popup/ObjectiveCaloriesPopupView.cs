using Engine;
using Engine.UI;

/// <summary>The calorie objective pop-up's close button.</summary>
public sealed class ObjectiveCaloriesPopupView : Behaviour
{
    public Button? closeButton;

    public Button? CloseButton => closeButton;
}
