using Engine;
using Engine.UI;

namespace Game.UI.Elements;

/// <summary>Plays its sound on a value change and the Select sound on hover, while the toggle can be used.</summary>
public sealed class UISoundToggle : Behaviour
{
    public Toggle? toggle;
    public UISoundUtility.SeType type = UISoundUtility.SeType.None;

    protected override void Awake()
    {
        toggle ??= GetComponent<Toggle>();
        if (toggle is null) return;
        toggle.OnValueChanged.AddListener(_ => Play(type));
        var trigger = toggle.GetComponent<EventTrigger>() ?? toggle.GameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerEnter, _ => Play(UISoundUtility.SeType.Select));
    }

    private void Play(UISoundUtility.SeType se)
    {
        if (Enabled && toggle is not null && toggle.Enabled && toggle.Interactable) UISoundUtility.PlaySe(se);
    }
}
