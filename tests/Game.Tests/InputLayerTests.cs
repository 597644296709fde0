/*
 * Checks how the UI input managers of the in-game, hub and title screens switch ray casters by
 * layer, and how the in-game manager handles the sticks, the ray hand and hover ticks. InGame, Hub
 * and WithRig build small UI trees through the fixture's Build and return the parts a test looks
 * at. Layer changes made by a direct call act at once, while queued commands and button presses
 * need Host.Frame to take effect. Several tests read a RunnerProbe, which lists the commands that
 * reached it as text. The dominant hand is static save data, so the constructor sets it to right
 * for each test.
 */
using Engine;
using Engine.UI;
using Engine.XR;
using quelm.SaveDatas;
using Layer = UIInputChangeLayerCommand.Layer;

namespace Game.Tests;

public sealed class InputLayerTests : UiFixture
{
    public InputLayerTests() : base(Scope())
    {
        SystemSaveData.DominantHand = HandData.HandType.right;
    }

    /// <summary>
    /// Passed to the base constructor, so it is static and runs before the fixture is built. The
    /// tables go into the set before the scope is made from it, and the system save data is
    /// initialised while that scope is open.
    /// </summary>
    private static SaveDataScope Scope()
    {
        var set = PlayDataFixture.Set();
        var vibration = new VibrationTable();
        // Gives ids 0 to 9 a vibration row each, so that haptic commands find data for the ids in
        // that range.
        for (int id = 0; id < 10; id++) vibration.list.Add(new VibrationTable.Param { id = id, amplitude = 0.5f, duration = 0.01f, priority = 1 });
        set.Tables.Add(vibration);
        var scope = new SaveDataScope(set);
        SystemSaveData.Initialize();
        return scope;
    }

    /// <summary>
    /// Builds two canvases with a ray caster each under one root, with the manager on the root. The
    /// locals are filled inside the callback, so Build has to run it before returning; the
    /// null-forgiving return relies on that.
    /// </summary>
    private (UIInGameInputManager manager, GraphicRaycaster[] casters) InGame()
    {
        UIInGameInputManager? manager = null;
        GraphicRaycaster[] casters = [];
        Build(() =>
        {
            var root = Ui("InGameUI");
            var controller = root.AddComponent<UIInGameController>();
            var hud = Ui("Hud", root.Transform);
            hud.AddComponent<Canvas>();
            var panel = Ui("Panel", root.Transform);
            panel.AddComponent<Canvas>();
            casters = [hud.AddComponent<GraphicRaycaster>(), panel.AddComponent<GraphicRaycaster>()];
            manager = root.AddComponent<UIInGameInputManager>();
            manager.uiInGameController = controller;
            return root;
        });
        return (manager!, casters);
    }

    /// <summary>
    /// The last layer in a row decides, whatever came before: None then Default ends on, Popup then
    /// None ends off. This screen has no pop-up group, so Popup switches both casters off just as
    /// None does.
    /// </summary>
    [Theory]
    [InlineData(new[] { Layer.Default }, true)]
    [InlineData(new[] { Layer.None }, false)]
    [InlineData(new[] { Layer.Popup }, false)]
    [InlineData(new[] { Layer.None, Layer.Default }, true)]
    [InlineData(new[] { Layer.Popup, Layer.None }, false)]
    [InlineData(new[] { Layer.None, Layer.Popup, Layer.Default }, true)]
    public void The_in_game_ray_casters_take_rays_on_the_default_layer_only(Layer[] layers, bool on)
    {
        var (manager, casters) = InGame();
        foreach (var layer in layers) manager.OnChangeLayer(layer);
        Assert.All(casters, c => Assert.Equal(on, c.Enabled));
        Assert.Equal(layers[^1], manager.currentLayer);
    }

    /// <summary>
    /// Default is the layer the manager starts on, so asking for it again is no change and must not
    /// switch the first caster back on.
    /// </summary>
    [Fact]
    public void Repeating_the_current_layer_leaves_ray_casters_switched_by_other_code()
    {
        var (manager, casters) = InGame();
        casters[0].Enabled = false;
        manager.OnChangeLayer(Layer.Default);
        Assert.False(casters[0].Enabled);
        Assert.True(casters[1].Enabled);
    }

    /// <summary>
    /// Builds the hub with two ray casters in the main group and one in the pop-up group. The
    /// manager tells them apart by the two group transforms set on the controller.
    /// </summary>
    private (UIEntranceInputManager manager, GraphicRaycaster[] main, GraphicRaycaster popup) Hub()
    {
        UIEntranceInputManager? manager = null;
        GraphicRaycaster[] main = [];
        GraphicRaycaster? popup = null;
        Build(() =>
        {
            var root = Ui("EntranceUI");
            var controller = root.AddComponent<UIEntranceController>();
            var mainGroup = Ui("MainGroup", root.Transform);
            var select = Ui("StageSelect", mainGroup.Transform);
            select.AddComponent<Canvas>();
            var fitness = Ui("Fitness", mainGroup.Transform);
            fitness.AddComponent<Canvas>();
            main = [select.AddComponent<GraphicRaycaster>(), fitness.AddComponent<GraphicRaycaster>()];
            var popupGroup = Ui("PopupGroup", root.Transform);
            var dialog = Ui("Dialog", popupGroup.Transform);
            dialog.AddComponent<Canvas>();
            popup = dialog.AddComponent<GraphicRaycaster>();
            controller.mainGroup = mainGroup.Transform;
            controller.popupGroup = popupGroup.Transform;
            manager = root.AddComponent<UIEntranceInputManager>();
            manager.uiEntranceController = controller;
            return root;
        });
        return (manager!, main, popup!);
    }

    /// <summary>
    /// Main and pop-up casters are never on together, and None turns both off. Every row contains a
    /// real change from the starting Default layer, because repeating the current layer touches
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { Layer.None }, false, false)]
    [InlineData(new[] { Layer.Popup }, false, true)]
    [InlineData(new[] { Layer.Popup, Layer.Default }, true, false)]
    [InlineData(new[] { Layer.None, Layer.Popup }, false, true)]
    [InlineData(new[] { Layer.Popup, Layer.None }, false, false)]
    [InlineData(new[] { Layer.None, Layer.Default }, true, false)]
    public void The_hub_main_screen_takes_rays_on_the_default_layer_and_its_pop_ups_on_the_pop_up_layer(Layer[] layers, bool mainOn, bool popupOn)
    {
        var (manager, main, popup) = Hub();
        foreach (var layer in layers) manager.OnChangeLayer(layer);
        Assert.All(main, c => Assert.Equal(mainOn, c.Enabled));
        Assert.Equal(popupOn, popup.Enabled);
        Assert.Equal(layers[^1], manager.CurrentLayer);
    }

    [Fact]
    public void Repeating_the_hubs_current_layer_leaves_its_ray_casters_as_other_code_set_them()
    {
        var (manager, main, popup) = Hub();
        main[0].Enabled = false;
        manager.OnChangeLayer(Layer.Default);
        Assert.False(main[0].Enabled);
        Assert.True(main[1].Enabled);
        // A real change to Popup comes first, so that the second request for it is a repeat and
        // must leave the caster off.
        manager.OnChangeLayer(Layer.Popup);
        popup.Enabled = false;
        manager.OnChangeLayer(Layer.Popup);
        Assert.False(popup.Enabled);
    }

    [Fact]
    public void The_title_manager_switches_the_title_ui()
    {
        UITitleInputManager? manager = null;
        GraphicRaycaster? caster = null;
        Build(() =>
        {
            var root = Ui("Title");
            var ui = Ui("TitleUI", root.Transform);
            ui.AddComponent<Canvas>();
            caster = ui.AddComponent<GraphicRaycaster>();
            manager = root.AddComponent<UITitleInputManager>();
            // The title manager is given a plain game object, not a controller component, and
            // switches the ray caster found on it.
            manager.uiTitleController = ui;
            return root;
        });
        manager!.OnChangeLayer(Layer.None);
        Assert.False(caster!.Enabled);
        manager.OnChangeLayer(Layer.Default);
        Assert.True(caster.Enabled);
    }

    [Fact]
    public void Commands_reach_the_manager_on_the_bus_and_report_false()
    {
        var (manager, casters) = InGame();
        Host.Frame(); // Start registers the manager
        var probe = new RunnerProbe();
        // Executed directly on a probe, the commands pass on their argument and still return
        // false. The third target has no input methods, and the command must cope with that as
        // well.
        Assert.False(new UIInputChangeLayerCommand(Layer.Popup).Execute(probe));
        Assert.False(new UIInputEnableCommand(false).Execute(probe));
        Assert.False(new UIInputEnableCommand(true).Execute(new RunnerProbeWithoutInput()));
        Assert.Equal(new[] { "Layer Popup", "Enable False" }, probe.Calls);

        // Both commands are queued before the frame, so one frame handles them. The casters go off
        // because of the None layer, and the manager because of the enable command.
        Commands.AddCommand(new UIInputChangeLayerCommand(Layer.None));
        Commands.AddCommand(new UIInputEnableCommand(false));
        Host.Frame();
        Assert.False(manager.Enabled);
        Assert.All(casters, c => Assert.False(c.Enabled));
        // A layer change while off reaches the ray casters at once; switching on keeps the layer.
        manager.OnChangeLayer(Layer.Default);
        Assert.All(casters, c => Assert.True(c.Enabled));
        Commands.AddCommand(new UIInputEnableCommand(true));
        Host.Frame();
        Assert.True(manager.Enabled);
        Assert.Equal(Layer.Default, manager.currentLayer);
    }

    /// <summary>
    /// A command target that offers none of the input calls.
    /// </summary>
    private sealed class RunnerProbeWithoutInput : global::Module.ICommandActionBase
    {
    }

    /// <summary>
    /// Adds a ray rig to the in-game screen and a probe that records ray visibility and haptic
    /// commands. The frame at the end lets the components start before a test presses buttons or
    /// hovers.
    /// </summary>
    private (UIInGameInputManager manager, RigController rig, RunnerProbe probe) WithRig()
    {
        var rig = new GameObject("Rig").AddComponent<RigController>();
        var probe = Runner(typeof(RigSetVisibleCommand), typeof(RigSendHapticImpulseCommand));
        var (manager, _) = InGame();
        Host.Frame();
        return (manager, rig, probe);
    }

    /// <summary>
    /// The left ray is asked first: with both showing, the left stick's 0.5 wins over the right's
    /// -0.25, and with neither the result is 0. The sideways 0.1 on both sticks shows that the
    /// vertical part is the one read.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0.5f)]
    [InlineData(false, true, -0.25f)]
    [InlineData(false, false, 0f)]
    public void The_stick_of_the_hand_whose_ray_shows_scrolls_left_first(bool leftVisible, bool rightVisible, float axis)
    {
        var (manager, rig, _) = WithRig();
        rig.LeftRay!.Visible = leftVisible;
        rig.RightRay!.Visible = rightVisible;
        XRRig.Current!.SetThumbstick(XRHand.Left, new System.Numerics.Vector2(0.1f, 0.5f));
        XRRig.Current.SetThumbstick(XRHand.Right, new System.Numerics.Vector2(0.1f, -0.25f));
        Assert.Equal(axis, manager.GetAxisVerticalStick());
        // The rays and sticks are unchanged, so the 0 comes from the manager being off.
        manager.OnChangeEnable(false);
        Assert.Equal(0f, manager.GetAxisVerticalStick());
    }

    [Fact]
    public void A_list_scrolls_with_the_stick_only_while_the_pointer_is_over_it_and_stops_at_its_end()
    {
        var (manager, rig, _) = WithRig();
        rig.LeftRay!.Visible = true;
        rig.RightRay!.Visible = false;
        XRRig.Current!.SetThumbstick(XRHand.Left, new System.Numerics.Vector2(0f, 0.5f));
        var list = Ui("List", manager.Transform);
        var scroll = list.AddComponent<ScrollRect>();
        scroll.VerticalScrollbar = Ui("Bar", list.Transform).AddComponent<Scrollbar>();
        var input = list.AddComponent<Game.UI.Elements.InputVerticalScroll>();
        input.Speed = 1.5f;
        input.BarValue = 0.2f;
        Host.Run(30);
        Assert.Equal(0.2f, input.BarValue); // the pointer is elsewhere

        // The test adds no EventTrigger itself; it is expected on the list by now, and pointer
        // enter and exit are sent through it.
        var trigger = list.GetComponent<EventTrigger>()!;
        trigger.OnPointerEnter(new PointerEventData(0));
        Host.Run(90);
        // 0.2 plus 0.75 gives 0.95. It is compared to two decimals, since the value is built up
        // over 90 small frame steps.
        Assert.Equal(0.2f + 0.5f * 1.5f, input.BarValue, 2); // the stick's 0.5 at 1.5 a second, for a second
        trigger.OnPointerExit(new PointerEventData(0));
        float left = input.BarValue;
        Host.Run(30);
        Assert.Equal(left, input.BarValue);

        trigger.OnPointerEnter(new PointerEventData(0));
        // A second more would bring 0.95 to 1.7, so an exact 1 shows that the value is held at the
        // end of the bar.
        Host.Run(90);
        Assert.Equal(1f, input.BarValue);
    }

    /// <summary>
    /// The ray starts on the right hand, which is also the stored dominant hand. Pressing the left
    /// trigger must store the left hand, tick it, show its ray and hide the other, with the
    /// commands arriving in that order.
    /// </summary>
    [Fact]
    public void The_activate_button_of_the_other_hand_moves_the_ray_and_stores_the_hand()
    {
        var (manager, rig, probe) = WithRig();
        rig.LeftRay!.Visible = false;
        // The hand that already has the ray: nothing.
        XRRig.Current!.SetButton(XRHand.Right, XRButton.Trigger, true);
        Host.Frame();
        Assert.Empty(probe.Calls);

        XRRig.Current!.SetButton(XRHand.Left, XRButton.Trigger, true);
        // The press is noticed during a frame and answered with queued commands, so a second frame
        // is run before the results are read.
        Host.Frame();
        Host.Frame();
        Assert.Equal(HandData.HandType.left, SystemSaveData.DominantHand);
        Assert.Equal(new[] { "Haptic left", "Ray left True", "Ray right False" }, probe.Calls);
        Assert.True(rig.LeftRay.Visible);
        Assert.False(rig.RightRay!.Visible);

        // A disabled manager does not switch hands.
        probe.Calls.Clear();
        manager.Enabled = false;
        XRRig.Current!.SetButton(XRHand.Left, XRButton.Trigger, false);
        XRRig.Current!.SetButton(XRHand.Right, XRButton.Trigger, false);
        XRRig.Current!.SetButton(XRHand.Right, XRButton.Trigger, true);
        Host.Frame();
        Assert.Empty(probe.Calls);
    }

    /// <summary>
    /// The tick goes to the dominant hand as it is at the time of the hover, since the hand is set
    /// after the manager has started. A button that is either not interactable or not enabled gives
    /// no tick.
    /// </summary>
    [Theory]
    [InlineData(true, true, HandData.HandType.left, "Haptic left")]
    [InlineData(true, true, HandData.HandType.right, "Haptic right")]
    [InlineData(false, true, HandData.HandType.right, null)]
    [InlineData(true, false, HandData.HandType.right, null)]
    public void Hover_ticks_the_dominant_hand_only_over_a_usable_widget(bool interactable, bool enabled, HandData.HandType dominant, string? call)
    {
        var (manager, _, probe) = WithRig();
        SystemSaveData.DominantHand = dominant;
        var button = Widget<Button>("b");
        // The pointer enters the label, which is no widget itself, so the manager has to look up
        // through its parents to find the button.
        var label = Ui("label", button.Transform);
        button.Interactable = interactable;
        button.Enabled = enabled;
        manager.OnPointerEnter(label, null);
        Host.Frame();
        Assert.Equal(call is null ? [] : new[] { call }, probe.Calls);
        probe.Calls.Clear();
        // An element with no widget on it or above it must stay silent, even with everything else
        // unchanged.
        manager.OnPointerEnter(Ui("plain"), null);
        Host.Frame();
        Assert.Empty(probe.Calls);
    }
}
