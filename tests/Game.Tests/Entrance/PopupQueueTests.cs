/*
 * Drives the pop-up queue of UIEntrancePopupController frame by frame in a headless engine and
 * checks which pop-ups open, in what order and when. The constructor builds a small hierarchy by
 * hand: a command bus with LayerProbe receiving the layer commands, a UI root with a pop-up group,
 * and a queue whose factory group starts empty. A test hangs FakeFactory objects below that group
 * through Factory, calls Check to start the queue, then steps the host. It compares the factories'
 * counters and creation frames with the layers the probe recorded.
 */
using Engine;
using Engine.Hosting;
using Module;

namespace Game.Tests.Entrance;

/// <summary>A factory with a fixed number of pending pop-ups; each pop-up records its creation frame.</summary>
internal sealed class FakeFactory : BasePopupFactory
{
    public int Pending;
    /// <summary>
    /// Counts the reads of IsConditions, so a test can prove that the queue asks a factory once per
    /// check and not again before each pop-up.
    /// </summary>
    public int ConditionReads;
    public readonly List<(string Name, int Frame)> Created = new();
    public bool Throws;
    public bool CloseAtOnce;

    public override bool IsConditions
    {
        get
        {
            ConditionReads++;
            return Pending > 0;
        }
    }

    /// <summary>
    /// Turns true as Create lowers Pending to zero; a factory set to throw stays incomplete,
    /// because its count does not move.
    /// </summary>
    public override bool IsComplete => Pending <= 0;

    public override GameObject? Create(Transform parent)
    {
        // Throws before anything is created or counted, so Pending keeps its value and the queue
        // has to drop the factory by itself to get on to the next one.
        if (Throws) throw new InvalidOperationException("no template");
        // The number is the count before this pop-up is added, so factory A yields A#0 and then
        // A#1.
        var popup = new GameObject($"{GameObject.Name}#{Created.Count}");
        popup.Transform.SetParent(parent, false);
        Created.Add((popup.Name, Time.FrameCount));
        Pending--;
        // Closes the pop-up before the queue has even received it, the shortest life a pop-up can
        // have.
        if (CloseAtOnce) EngineObject.Destroy(popup);
        return popup;
    }
}

/// <summary>Records the layer commands.</summary>
internal sealed class LayerProbe : IUIInputManager
{
    public readonly List<(UIInputChangeLayerCommand.Layer Layer, int Frame)> Layers = new();
    public void OnChangeLayer(UIInputChangeLayerCommand.Layer layer) => Layers.Add((layer, Time.FrameCount));
    public void OnChangeEnable(bool enable) { }
}

/// <summary>The hub's pop-up queue over fake factories.</summary>
public sealed class PopupQueueTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly LayerProbe _layers = new();
    private readonly UIEntranceController _ui;
    private readonly UIEntrancePopupController _queue;
    private readonly Transform _factories;

    public PopupQueueTests()
    {
        _host = new HeadlessHost(_ctx);
        var bus = new GameObject("Bus").AddComponent<CommandManager>();
        bus.CreateCommandInvoker().RegisterReceiver(typeof(UIInputChangeLayerCommand), _layers);
        var root = new GameObject("UI");
        _ui = root.AddComponent<UIEntranceController>();
        var popups = new GameObject("PopupGroup");
        popups.Transform.SetParent(root.Transform, false);
        _ui.popupGroup = popups.Transform;
        var queue = new GameObject("PopupController");
        queue.Transform.SetParent(root.Transform, false);
        _queue = queue.AddComponent<UIEntrancePopupController>();
        _queue.uiEntranceController = _ui;
        _factories = new GameObject("FactoryGroup").Transform;
        _factories.SetParent(queue.Transform, false);
        _queue.factoryGroup = _factories;
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Adds an active factory below the given parent, or directly below the factory group when the
    /// parent is null; siblings are asked in the order they were added.
    /// </summary>
    private FakeFactory Factory(string name, int pending, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? _factories, false);
        var factory = go.AddComponent<FakeFactory>();
        factory.Pending = pending;
        return factory;
    }

    /// <summary>
    /// Runs one frame first and then clears the probe, so the recorded layers are those that follow
    /// CheckPopup and not leftovers of the set-up.
    /// </summary>
    private void Check()
    {
        _host.Frame();
        _layers.Layers.Clear();
        _queue.CheckPopup();
    }

    /// <summary>Closes the pop-up on show (as its close button would), then runs a frame.</summary>
    private void CloseActive()
    {
        Assert.NotNull(_queue.ActivePopupView);
        EngineObject.Destroy(_queue.ActivePopupView!);
        _host.Frame();
    }

    [Fact]
    public void With_nothing_to_show_no_pop_up_opens_and_the_layer_stays()
    {
        var a = Factory("A", 0);
        var b = Factory("B", 0);
        Check();
        // Five idle frames give a wrongly started queue the time to open something or change the
        // layer before the asserts look.
        for (int i = 0; i < 5; i++) _host.Frame();
        Assert.Empty(_layers.Layers);
        Assert.False(_queue.IsRunning);
        Assert.Null(_queue.ActivePopupView);
        // Both factories were asked although neither had anything, so an empty first factory does
        // not end the search.
        Assert.Equal((1, 1), (a.ConditionReads, b.ConditionReads));
    }

    [Fact]
    public void Two_factories_with_two_pop_ups_each_show_four_in_factory_order_each_after_the_previous_closed()
    {
        var a = Factory("A", 2);
        // A factory below another object still counts, in hierarchy order; an inactive one does not.
        var holder = new GameObject("Holder");
        holder.Transform.SetParent(_factories, false);
        var b = Factory("B", 2, holder.Transform);
        var off = Factory("Off", 3);
        off.GameObject.SetActive(false);
        Check();
        var shown = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // The queue gets two frames after the check, or after the previous close, to put the
            // next pop-up on show.
            _host.Frame();
            _host.Frame();
            Assert.NotNull(_queue.ActivePopupView);
            shown.Add(_queue.ActivePopupView!.Name);
            // Nothing more opens while one is up.
            _host.Frame();
            Assert.Equal(shown[^1], _queue.ActivePopupView!.Name);
            // In round i exactly i + 1 pop-ups exist across both factories: after the second round
            // A has made 2 and B 0, after the third 2 and 1.
            Assert.Equal(i + 1, a.Created.Count + b.Created.Count);
            CloseActive();
        }
        _host.Frame();
        _host.Frame();
        Assert.Equal(["A#0", "A#1", "B#0", "B#1"], shown);
        // Four pop-ups give one change to Popup and one back to Default, so the layer brackets the
        // whole run rather than each pop-up.
        Assert.Equal([UIInputChangeLayerCommand.Layer.Popup, UIInputChangeLayerCommand.Layer.Default], _layers.Layers.Select(l => l.Layer));
        Assert.False(_queue.IsRunning);
        // The inactive factory's zero shows that it is left out before its condition is read, not
        // turned down because of it.
        Assert.Equal((1, 1, 0), (a.ConditionReads, b.ConditionReads, off.ConditionReads));
        Assert.Empty(off.Created);
    }

    [Fact]
    public void A_pop_up_closed_in_its_creation_frame_is_followed_by_the_next_a_frame_later()
    {
        var a = Factory("A", 1);
        a.CloseAtOnce = true;
        var b = Factory("B", 1);
        Check();
        Assert.True(_host.RunUntil(() => b.Created.Count > 0, 10));
        // If A's pop-up is created in frame n, B's must come in n + 1: neither in the same frame
        // nor after an extra idle one.
        Assert.Equal(a.Created[0].Frame + 1, b.Created[0].Frame);
    }

    [Fact]
    public void A_factory_that_fails_leaves_the_queue_and_the_next_one_still_shows()
    {
        var broken = Factory("Broken", 1);
        broken.Throws = true;
        var b = Factory("B", 1);
        Check();
        Assert.True(_host.RunUntil(() => b.Created.Count > 0, 10));
        CloseActive();
        _host.Frame();
        _host.Frame();
        // The failure must not cut the run short: the layer still returns to Default once B's
        // pop-up is closed.
        Assert.Equal([UIInputChangeLayerCommand.Layer.Popup, UIInputChangeLayerCommand.Layer.Default], _layers.Layers.Select(l => l.Layer));
        Assert.False(_queue.IsRunning);
    }
}
