/*
 * Tests the press and delayed-hold state of a step button by calling its event trigger directly
 * and running host time. The pointer events carry null data, so the button's handlers must work
 * without it.
 */
using Engine;
using Engine.UI;
using Game.UI.Elements;

namespace Game.Tests;

public sealed class StepTests : UiFixture
{
    [Theory]
    [InlineData(0.2, false)]
    [InlineData(0.45, false)]
    [InlineData(0.6, true)]
    [InlineData(3.0, true)]
    public void A_step_button_counts_as_held_once_its_delay_has_passed(double seconds, bool held)
    {
        UIStepButton? step = null;
        Build(() =>
        {
            var root = Ui("root");
            step = SliderTests.Step("step", root.Transform);
            return root;
        });
        var trigger = step!.GetComponent<EventTrigger>()!;
        trigger.OnPointerDown(null!);
        Host.RunSeconds(seconds);
        Assert.True(step.IsPress);
        Assert.Equal(held, step.IsPress_Delay);
        // The timer may overshoot the delay by a frame at most, even after 3 s of holding, so it
        // has to stop counting once the hold is reached.
        Assert.True(step.delayTimer <= step.Delay + 1f / 90f);
        trigger.OnPointerUp(null!);
        Assert.False(step.IsPress || step.IsPress_Delay);
        Host.RunSeconds(1.0);
        Assert.False(step.IsPress_Delay);
    }

    [Fact]
    public void Only_the_trigger_entries_present_are_hooked()
    {
        UIStepButton? step = null;
        Build(() =>
        {
            var button = Widget<Button>("b");
            // The entry is added before the step button, so it is there whenever the button looks
            // for entries to hook. With no PointerUp entry the release never reaches the button,
            // and it stays pressed.
            button.GameObject.AddComponent<EventTrigger>().Triggers.Add(new EventTrigger.Entry(EventTriggerType.PointerDown));
            step = button.GameObject.AddComponent<UIStepButton>();
            return button.GameObject;
        });
        step!.GetComponent<EventTrigger>()!.OnPointerDown(null!);
        step.GetComponent<EventTrigger>()!.OnPointerUp(null!);
        Assert.True(step.IsPress);
    }
}
