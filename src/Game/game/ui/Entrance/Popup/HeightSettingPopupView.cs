using Engine;
using Engine.UI;
using Game.UI.Elements;

/// <summary>The height pop-up's widgets: the height slider, the automatic measure button and the close button.</summary>
public sealed class HeightSettingPopupView : Behaviour
{
    public UISliderEX? userHeightSlider;
    public Button? autoSettingUserHeightButton;
    public Button? closeButton;

    public UISliderEX? UserHeightSlider => userHeightSlider;
    public Button? AutoSettingUserHeightButton => autoSettingUserHeightButton;
    public Button? CloseButton => closeButton;

    public void SetUserHeightSliderEvent(Action<float>? callback)
    {
        if (callback is not null) userHeightSlider?.Slider?.OnValueChanged.AddListener(callback);
    }

    public void SetAutoSettingUserHeightButtonEvent(Action? callback)
    {
        if (callback is not null) autoSettingUserHeightButton?.OnClick.AddListener(callback);
    }

    public void SetCloseButtonEvent(Action? callback)
    {
        if (callback is not null) closeButton?.OnClick.AddListener(callback);
    }

    /// <summary>Locks or frees the slider with its step buttons (freed, each step button follows the value's end).</summary>
    public void SetSliderInteractable(bool interactable)
    {
        if (userHeightSlider is not { } ex) return;
        if (ex.Slider is { } slider) slider.Interactable = interactable;
        if (interactable)
        {
            ex.DoUpdate();
            return;
        }
        // The slider's own updates queue the step buttons' states; a later entry in the queue wins.
        if (ex.LeftStepButton?.Button is { } left) UIEnableController.Instance.ChangeSelectableInteractable(left, false);
        if (ex.RightStepButton?.Button is { } right) UIEnableController.Instance.ChangeSelectableInteractable(right, false);
    }
}
