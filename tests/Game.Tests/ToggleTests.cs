/*
 * Covers three UI controls: a group of tabs of which one is selected, a stepper through a list of
 * items, and a two-sided choice. The tests build the controls from live components, change their
 * state through properties, methods or button presses, and run a host frame before checking how
 * they look. Event listeners collect the raised values in a list, so that missing and surplus
 * events both show up.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.UI.Elements;

namespace Game.Tests;

public sealed class ToggleTests : UiFixture
{
    /// <summary>
    /// Each tab has its own background and check sprite, since the tests compare sprites by
    /// reference to see which one is shown. There are three of each, so Tabs can build three tabs
    /// at most.
    /// </summary>
    private readonly Sprite[] _backs = [new Sprite(new Texture2D(1, 1)) { Name = "back0" }, new Sprite(new Texture2D(1, 1)) { Name = "back1" }, new Sprite(new Texture2D(1, 1)) { Name = "back2" }];
    private readonly Sprite[] _checks = [new Sprite(new Texture2D(1, 1)) { Name = "check0" }, new Sprite(new Texture2D(1, 1)) { Name = "check1" }, new Sprite(new Texture2D(1, 1)) { Name = "check2" }];

    /// <summary>
    /// Registers the tabs in creation order, which is the order that an index given to Refresh
    /// counts in.
    /// </summary>
    private (ToggleController controller, List<Toggle> tabs) Tabs(int count)
    {
        var controller = new GameObject("tabs").AddComponent<ToggleController>();
        var tabs = new List<Toggle>();
        for (int i = 0; i < count; i++)
        {
            var go = Ui("tab" + i, controller.Transform);
            var back = go.AddComponent<Image>();
            back.Sprite = _backs[i];
            var check = Ui("check", go.Transform).AddComponent<Image>();
            check.Sprite = _checks[i];
            var toggle = go.AddComponent<Toggle>();
            toggle.Graphic = check;
            controller.Register(toggle);
            tabs.Add(toggle);
        }
        return (controller, tabs);
    }

    /// <summary>
    /// Index 7 of three tabs falls back to the last, 2. With no tabs nothing can be chosen, and -1
    /// stands for a null selection.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0)]
    [InlineData(3, 2, 2)]
    [InlineData(3, 7, 2)]
    [InlineData(0, 0, -1)]
    public void Refresh_chooses_the_index_or_the_last_tab_and_disables_only_it(int count, int index, int chosen)
    {
        var (controller, tabs) = Tabs(count);
        // Comes before the first frame, in which Start does its own refresh to the first tab. The
        // row with index 2 still ends on tab 2, so an explicit earlier choice has to survive
        // Start.
        controller.Refresh(index);
        Host.Frame();
        Assert.True(controller.isRefresh);
        Assert.Equal(chosen < 0 ? null : tabs[chosen], controller.selected);
        for (int i = 0; i < count; i++)
        {
            // The selected tab is on but disabled, while the others are off and enabled, ready to
            // be chosen.
            Assert.Equal(i != chosen, tabs[i].Enabled);
            Assert.Equal(i == chosen, tabs[i].IsOn);
            // The chosen tab shows its check sprite as its background.
            Assert.Same(i == chosen ? _checks[i] : _backs[i], tabs[i].Image!.Sprite);
        }
    }

    [Fact]
    public void Choosing_another_tab_enables_the_old_one_and_a_repeat_choice_does_nothing()
    {
        var (controller, tabs) = Tabs(3);
        Host.Frame(); // Start refreshes to the first tab
        Assert.Same(tabs[0], controller.selected);
        tabs[2].IsOn = true;
        Host.Frame();
        Assert.Same(tabs[2], controller.selected);
        Assert.Equal(new[] { true, true, false }, tabs.Select(t => t.Enabled));
        Assert.Equal(new[] { false, false, true }, tabs.Select(t => t.IsOn));
        Assert.Same(_backs[0], tabs[0].Image!.Sprite);
        Assert.Same(_checks[2], tabs[2].Image!.Sprite);

        // Selecting the current tab again must leave it disabled and keep its check sprite as the
        // background.
        controller.ChangeToggle(tabs[2]);
        Host.Frame();
        Assert.Same(_checks[2], tabs[2].Image!.Sprite);
        Assert.False(tabs[2].Enabled);
    }

    [Fact]
    public void Refresh_drops_destroyed_tabs()
    {
        var (controller, tabs) = Tabs(3);
        EngineObject.Destroy(tabs[1].GameObject);
        // The frame lets the destruction take effect before Refresh looks at the tabs.
        Host.Frame();
        controller.Refresh(5);
        Assert.Equal(2, controller.toggles.Count);
        // Index 5 is cut to the last of the two remaining tabs, which was built as the third.
        Assert.Same(tabs[2], controller.selected);
    }

    [Fact]
    public void Stepper_clamps_queues_its_buttons_and_always_raises_its_event()
    {
        UIChangeState? state = null;
        GameObject[] items = [];
        Button? left = null, right = null;
        Build(() =>
        {
            var root = Ui("state");
            left = Widget<Button>("left", root.Transform);
            right = Widget<Button>("right", root.Transform);
            items = [Ui("a", root.Transform), Ui("b", root.Transform), Ui("c", root.Transform)];
            state = root.AddComponent<UIChangeState>();
            state.leftButton = left;
            state.rightButton = right;
            state.itemList.AddRange(items);
            return root;
        });
        var raised = new List<int>();
        // The listener is added once the control is built, so the list holds just what the steps
        // below raise.
        state!.onValueChanged.AddListener(raised.Add);
        (int set, int now, bool leftOn, bool rightOn)[] steps = [(0, 0, false, true), (0, 0, false, true), (5, 2, true, false), (1, 1, true, true), (-3, 0, false, true)];
        // Each row gives the value set, the value kept and the state of both buttons. With three
        // items the range is 0 to 2, so 5 becomes 2 and -3 becomes 0; the button pointing past an
        // end is switched off there.
        foreach (var (set, now, leftOn, rightOn) in steps)
        {
            state.CurrentState = set;
            Host.Frame();
            Assert.Equal(now, state.CurrentState);
            Assert.Equal((leftOn, rightOn), (left!.Interactable, right!.Interactable));
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i == now), items.Select(i => i.ActiveSelf));
        }
        // One event per assignment, carrying the clamped value. The second 0 changes nothing and
        // is raised all the same.
        Assert.Equal(new[] { 0, 0, 2, 1, 0 }, raised);
        right!.Press();
        Assert.Equal(1, state.CurrentState);
        // The state changes within the press, but the left button was switched off at state 0; the
        // frame lets the buttons catch up before it is pressed.
        Host.Frame();
        left!.Press();
        Assert.Equal(0, state.CurrentState);
    }

    [Fact]
    public void Choice_toggle_colours_its_labels_and_locks_the_chosen_side()
    {
        UIChoiceToggle? choice = null;
        Toggle? on = null, off = null;
        Text? onText = null, offText = null;
        Build(() =>
        {
            var root = Ui("choice");
            on = Widget<Toggle>("on", root.Transform);
            off = Widget<Toggle>("off", root.Transform);
            onText = Ui("onText", root.Transform).AddComponent<Text>();
            offText = Ui("offText", root.Transform).AddComponent<Text>();
            choice = root.AddComponent<UIChoiceToggle>();
            (choice.stateOn_Toggle, choice.stateOff_Toggle, choice.stateOn_text, choice.stateOff_text) = (on, off, onText, offText);
            choice.stateOnTextColor = Color.Black;
            choice.stateOffTextColor = Color.White;
            return root;
        });
        var raised = new List<bool>();
        choice!.onValueChanged.AddListener(raised.Add);
        choice.IsOn = false;
        Host.Frame();
        Assert.Equal((false, true), (on!.IsOn, off!.IsOn));
        // The chosen side is disabled, so a click can't switch it off and leave neither side
        // chosen.
        Assert.Equal((true, false), (on.Enabled, off.Enabled));
        // The chosen label takes the on colour and the other the off colour: with IsOn false, the
        // off label is black.
        Assert.Equal((Color.White, Color.Black), (onText!.Color, offText!.Color));
        on.IsOn = true; // a click on the other side
        Host.Frame();
        Assert.True(choice.IsOn);
        Assert.Equal((false, true), (on.Enabled, off.Enabled));
        Assert.Equal((Color.Black, Color.White), (onText.Color, offText.Color));
        // One event per change: switching the opposite toggle along with the clicked one must not
        // raise another.
        Assert.Equal(new[] { false, true }, raised);
    }
}
