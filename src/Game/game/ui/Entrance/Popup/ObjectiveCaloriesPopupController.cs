using Engine;

/// <summary>The congratulation on today's calorie objective; the close button closes it once it has opened.</summary>
public sealed class ObjectiveCaloriesPopupController : HubPopupController
{
    public ObjectiveCaloriesPopupView? view;

    protected override void Awake()
    {
        var v = view ?? throw new InvalidOperationException($"{GameObject.Name}: the calorie objective pop-up has no view");
        OpenWithCloseButton(v.CloseButton);
    }
}
