/*
 * Clicks on the step buttons and holding them both end in StepBy, which moves the slider by one
 * step, while DoUpdate brings the value text and the step buttons in line with the slider.
 * Dragging reaches DoUpdate through the slider's own change event.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Game.UI.Elements;

/// <summary>A slider with step buttons, hold-to-repeat and a value text.</summary>
public sealed class UISliderEX : Behaviour
{
    public Slider? slider;
    public UIStepButton? leftStepButton;
    public UIStepButton? rightStepButton;
    public Text? sliderValueText;

    public Slider? Slider => slider;
    public UIStepButton? LeftStepButton => leftStepButton;
    public UIStepButton? RightStepButton => rightStepButton;

    /// <summary>Marks a fractional slider (steps of 0.1), set in the template.</summary>
    public bool isFloat;

    public bool IsFloat => isFloat;

    private float Step => IsFloat ? 0.1f : 1f;

    protected override void Awake()
    {
        // Step is read at the click, so a later change of isFloat counts.
        leftStepButton?.Button?.OnClick.AddListener(() => StepBy(-Step));
        rightStepButton?.Button?.OnClick.AddListener(() => StepBy(Step));
        slider?.OnValueChanged.AddListener(_ => DoUpdate());
    }

    protected override void Update()
    {
        // Once the hold delay has passed this steps every frame, so the repeat rate follows the
        // frame rate; left wins when both are held.
        if (leftStepButton is not null && leftStepButton.IsPress_Delay) StepBy(-Step);
        else if (rightStepButton is not null && rightStepButton.IsPress_Delay) StepBy(Step);
    }

    private void StepBy(float step)
    {
        if (slider is null) return;
        slider.Value += step;
        // Refreshes even if the slider raises no change event.
        DoUpdate();
    }

    /// <summary>Sets the range, then the value (clamped by the slider).</summary>
    public void SetSliderValueRange(float min, float max, float now)
    {
        if (slider is null) return;
        slider.MaxValue = max;
        slider.MinValue = min;
        // Set last, so that the value is limited by the new range and not the old one.
        slider.Value = now;
        DoUpdate();
    }

    /// <summary>Queues which step buttons can be pressed and shows the value.</summary>
    public void DoUpdate()
    {
        if (slider is null) return;
        float value = slider.Value;
        // With a range of 0 to 10 and a value of 0, left is locked and right stays usable.
        if (leftStepButton?.Button is { } left) UIEnableController.Instance.ChangeSelectableInteractable(left, value > slider.MinValue);
        if (rightStepButton?.Button is { } right) UIEnableController.Instance.ChangeSelectableInteractable(right, value < slider.MaxValue);
        // The whole-number form cuts the fraction off: 2.9 shows as 2.
        if (sliderValueText is not null)
            sliderValueText.Value = IsFloat
                ? value.ToString("0.0", CultureInfo.InvariantCulture)
                : ((int)value).ToString(CultureInfo.InvariantCulture);
    }
}
