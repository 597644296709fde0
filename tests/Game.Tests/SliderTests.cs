/*
 * Tests a slider with a value label and two step buttons. Make assembles the widget and hands back
 * its parts, and each test first sets the range and value and steps a frame. The tests then read
 * the label and button states, press the buttons, or hold one through its event trigger while
 * counting frames.
 */
using Engine;
using Engine.UI;
using Game.UI.Elements;

namespace Game.Tests;

public sealed class SliderTests : UiFixture
{
    private UISliderEX Make(out UIStepButton left, out UIStepButton right, out Text label)
    {
        UISliderEX? ex = null;
        // Out parameters cannot be captured by a lambda, so the parts are collected in locals and
        // handed over after the build.
        UIStepButton? l = null, r = null;
        Text? t = null;
        Build(() =>
        {
            var root = Ui("sliderEX");
            var slider = Widget<Slider>("slider", root.Transform);
            l = Step("left", root.Transform);
            r = Step("right", root.Transform);
            t = Ui("value", root.Transform).AddComponent<Text>();
            ex = root.AddComponent<UISliderEX>();
            (ex.slider, ex.leftStepButton, ex.rightStepButton, ex.sliderValueText) = (slider, l, r, t);
            return root;
        });
        (left, right, label) = (l!, r!, t!);
        return ex!;
    }

    /// <summary>
    /// Builds a step button with its pointer-down and pointer-up entries in place before the step
    /// component is added; holding and releasing go through that trigger.
    /// </summary>
    internal static UIStepButton Step(string name, Transform parent)
    {
        var button = Widget<Button>(name, parent);
        var trigger = button.GameObject.AddComponent<EventTrigger>();
        trigger.Triggers.Add(new EventTrigger.Entry(EventTriggerType.PointerDown));
        trigger.Triggers.Add(new EventTrigger.Entry(EventTriggerType.PointerUp));
        var step = button.GameObject.AddComponent<UIStepButton>();
        step.button = button;
        return step;
    }

    /// <summary>
    /// The value is clamped to the range first, so 9 in 2..4 becomes 4, and the label drops the
    /// fraction, so 5.7 reads 5. At either end, the button that would step beyond it is switched
    /// off.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, "0", false, true)]
    [InlineData(0f, 10f, 10f, "10", true, false)]
    [InlineData(0f, 10f, 5.7f, "5", true, true)]
    [InlineData(2f, 4f, 9f, "4", true, false)]
    [InlineData(2f, 4f, -9f, "2", false, true)]
    public void Range_sets_the_value_its_text_and_which_step_buttons_work(float min, float max, float now, string text, bool leftOn, bool rightOn)
    {
        var ex = Make(out var left, out var right, out var label);
        ex.SetSliderValueRange(min, max, now);
        Host.Frame();
        Assert.Equal(text, label.Value);
        Assert.Equal((leftOn, rightOn), (left.Button!.Interactable, right.Button!.Interactable));
    }

    [Fact]
    public void Step_buttons_step_by_one_on_click()
    {
        var ex = Make(out var left, out var right, out var label);
        ex.SetSliderValueRange(0f, 10f, 5f);
        Host.Frame();
        right.Button!.Press();
        right.Button.Press();
        left.Button!.Press();
        // Two steps up and one down from 5 give 6.
        Assert.Equal(6f, ex.Slider!.Value);
        Assert.Equal("6", label.Value);
    }

    [Fact]
    public void Holding_a_step_button_repeats_one_step_per_frame_after_its_delay()
    {
        var ex = Make(out _, out var right, out _);
        // The range is far larger than the number of steps taken here, so the maximum cannot cut
        // the repeat short.
        ex.SetSliderValueRange(0f, 1000f, 0f);
        Host.Frame();
        right.GetComponent<EventTrigger>()!.OnPointerDown(null!);
        // 0.5 s at 1/90 s a frame: nothing moves until the delay is reached.
        int frames = 0;
        while (ex.Slider!.Value == 0f && frames < 200)
        {
            Host.Frame();
            frames++;
        }
        Assert.InRange(frames * (1.0 / 90.0), 0.49, 0.53);
        // Sampled once repeating has begun; from here ten frames must add exactly ten.
        float at = ex.Slider.Value;
        for (int i = 0; i < 10; i++) Host.Frame();
        Assert.Equal(at + 10f, ex.Slider.Value);
        right.GetComponent<EventTrigger>()!.OnPointerUp(null!);
        // One frame passes before sampling, so the test demands that the value stands still from
        // the frame after the release onwards.
        Host.Frame();
        float released = ex.Slider.Value;
        Host.Frame();
        Assert.Equal(released, ex.Slider.Value);
    }
}
