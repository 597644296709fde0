/*
 * Either toggle's change event leads to SetState, which stores the choice, brings both toggles,
 * labels and enabled flags in line with it, then raises onValueChanged. SetStateWithoutNotify does
 * the same work without the event.
 */
using Engine;
using Engine.UI;

namespace Game.UI.Elements;

/// <summary>Two toggles as one on/off choice with coloured labels; the chosen side cannot be clicked.</summary>
public sealed class UIChoiceToggle : Behaviour
{
    public Toggle? stateOff_Toggle;
    public Toggle? stateOn_Toggle;
    public Text? stateOff_text;
    public Text? stateOn_text;
    public Color stateOnTextColor = Color.White;
    public Color stateOffTextColor = Color.White;
    public bool isOn = true;

    /// <summary>Raised with the new value by <see cref="SetState"/>.</summary>
    public readonly UiEvent<bool> onValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set => SetState(value);
    }

    protected override void Awake()
    {
        // The event's argument is ignored: a change of this toggle chooses off, whichever way it
        // went.
        stateOff_Toggle?.OnValueChanged.AddListener(_ => SetState(false));
        stateOn_Toggle?.OnValueChanged.AddListener(_ => SetState(true));
    }

    public void SetState(bool state)
    {
        SetStateWithoutNotify(state);
        onValueChanged.Invoke(isOn);
    }

    public void SetStateWithoutNotify(bool state)
    {
        isOn = state;
        // Setting the toggles without notification keeps the listeners from Awake from calling
        // SetState again.
        stateOn_Toggle?.SetIsOnWithoutNotify(state);
        stateOff_Toggle?.SetIsOnWithoutNotify(!state);
        // The colours follow the choice, not the side: the chosen label gets stateOnTextColor, the
        // other stateOffTextColor.
        if (stateOn_text is not null) stateOn_text.Color = state ? stateOnTextColor : stateOffTextColor;
        if (stateOff_text is not null) stateOff_text.Color = state ? stateOffTextColor : stateOnTextColor;
        // For true, the on toggle is queued to be disabled and the off toggle enabled.
        if (stateOn_Toggle is not null) UIEnableController.Instance.ChangeSelectableEnable(stateOn_Toggle, !state);
        if (stateOff_Toggle is not null) UIEnableController.Instance.ChangeSelectableEnable(stateOff_Toggle, state);
    }
}
