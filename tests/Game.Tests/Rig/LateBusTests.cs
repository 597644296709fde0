/*
 * Checks that components which react to commands still receive them when the CommandManager
 * appears only after they have started. Each test runs once with the manager made first and once
 * with it made three frames later. It then adds commands, lets a frame handle them and reads the
 * effect from the components, the colour filter or the data store.
 */
using Engine;
using Engine.Hosting;

namespace Game.Tests.Player;

/// <summary>The persistent rig starts before the first scene brings the command bus.</summary>
public sealed class LateBusTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;

    public LateBusTests() => _host = new HeadlessHost(_ctx);

    public void Dispose() => _ctx.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Trackers_and_the_guard_take_their_commands_whether_the_bus_came_before_or_after_them(bool busLate)
    {
        CommandManager? manager = busLate ? null : new GameObject("CommandManager").AddComponent<CommandManager>();
        var punch = new GameObject("Fist").AddComponent<PunchController>();
        var head = new GameObject("Head").AddComponent<HeadController>();
        var rolling = new GameObject("Hand").AddComponent<RollingController>();
        var guard = new GameObject("Guard").AddComponent<GuardController>();
        _host.Run(3);
        // Creates the manager only in the late case; in the early one it already exists, so there
        // is one manager either way.
        manager ??= new GameObject("CommandManager").AddComponent<CommandManager>();
        // Gives components that started without a manager a frame to find it before the first
        // command is added.
        _host.Frame();

        manager.AddCommand(new PunchFireCommand());
        manager.AddCommand(new HeadFireCommand());
        manager.AddCommand(new RollingFireCommand());
        manager.AddCommand(new GuardActionStateCommand(true));
        _host.Frame();
        Assert.Equal((true, true, true, true), (punch.IsFired, head.IsFired, rolling.IsFired, guard.IsObserving));

        // Registered once: one end command disarms each for good.
        manager.AddCommand(new PunchEndCommand());
        manager.AddCommand(new GuardActionStateCommand(false));
        _host.Run(2);
        // Head and rolling are left out because no end command was sent to them.
        Assert.Equal((false, false), (punch.IsFired, guard.IsObserving));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_roots_filter_and_hand_off_store_answer_whether_the_bus_came_before_or_after_them(bool busLate)
    {
        CommandManager? manager = busLate ? null : new GameObject("CommandManager").AddComponent<CommandManager>();
        new GameObject("PostProcessingController").AddComponent<PostProcessingController>();
        var store = new GameObject("TempDataManager").AddComponent<TempDataManager>();
        // Called by hand before any frame runs, so the store is set up before it meets the
        // manager.
        store.InitializeBeforeAwake();
        _host.Run(3);
        manager ??= new GameObject("CommandManager").AddComponent<CommandManager>();
        _host.Frame();

        var record = new InGameResultData();
        DataInterface? read = null;
        manager.AddCommand(new PostProcessingColorFilterCommand(true, Color.Black));
        manager.AddCommand(new SetDataCommand(DataId.InGameResultData, record));
        manager.AddCommand(new GetDataCommand(DataId.InGameResultData, d => read = d));
        _host.Frame();
        Assert.Equal(Color.Black, Engine.Rendering.ColorScaleFilter.Scale);
        // Set and get are queued in the same frame, so this also relies on commands being handled
        // in the order they were added. The store hands back the same instance, not a copy.
        Assert.Same(record, read);
    }
}
