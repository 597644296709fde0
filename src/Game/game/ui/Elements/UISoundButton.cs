using Engine;
using Engine.UI;

namespace Game.UI.Elements;

/// <summary>Plays its sound on click and the Select sound on hover, while the button can be used.</summary>
public sealed class UISoundButton : Behaviour
{
    public Button? button;
    public UISoundUtility.SeType type = UISoundUtility.SeType.None;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        if (button is null) return;
        button.OnClick.AddListener(() => Play(type));
        var trigger = button.GetComponent<EventTrigger>() ?? button.GameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerEnter, _ => Play(UISoundUtility.SeType.Select));
    }

    private void Play(UISoundUtility.SeType se)
    {
        if (Enabled && button is not null && button.Enabled && button.Interactable) UISoundUtility.PlaySe(se);
    }
}
