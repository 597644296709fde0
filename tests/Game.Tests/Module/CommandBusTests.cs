/*
 * Tests the command bus from queueing to delivery. Commands go into a queue through
 * CommandManager, and a host frame runs one pass that offers each command to the invokers holding
 * a receiver for its target class. The probe types make delivery visible: a receiver appends
 * "name:value" to a log shared by the whole test, so a single list shows both who was called and
 * in what order. The constructor builds context, host and manager in that order, and the tests
 * then register receivers, send, run a frame and compare the log.
 */
using Engine;
using Engine.Hosting;
using Module;

namespace Game.Tests.Module;

public interface IProbeAction : ICommandActionBase
{
    string Name { get; }
    void Hit(string who, int value);
}

public sealed class ProbeCommand : Command
{
    public class ActionData : Data
    {
        public ActionData(int value) => Value = value;
        /// <summary>
        /// Read only when the command executes, so a change made after queueing but before the pass
        /// is what receivers see.
        /// </summary>
        public int Value;
    }

    /// <summary>
    /// The type handed to the base is the key receivers must register under; the payload may be
    /// null, which Execute has to cope with.
    /// </summary>
    public ProbeCommand(Data? data) : base(typeof(ProbeCommand), data) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        // Both checks come before the hit, so a null or foreign payload, or a receiver lacking the
        // interface, returns false and leaves the log untouched.
        if (GetData is not ActionData d) return false;
        if (receiver is not IProbeAction p) return false;
        p.Hit(p.Name, d.Value);
        return true;
    }
}

/// <summary>A subclass is still delivered under its parent's class.</summary>
public sealed class DerivedProbeCommand : Command
{
    /// <summary>
    /// Derives from Command directly, so only the type passed to the base routes it to receivers
    /// registered for ProbeCommand.
    /// </summary>
    public DerivedProbeCommand(int value) : base(typeof(ProbeCommand), new ProbeCommand.ActionData(value)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ProbeCommand.ActionData d || receiver is not IProbeAction p) return false;
        p.Hit(p.Name, d.Value);
        return true;
    }
}

public sealed class Probe : IProbeAction
{
    private readonly List<string> _log;
    public Probe(string name, List<string> log) { Name = name; _log = log; }
    public string Name { get; }
    /// <summary>
    /// Lets a test act in the middle of a pass: send, delete an invoker, create one or throw.
    /// </summary>
    public Action<int>? OnHit;
    public void Hit(string who, int value)
    {
        // Logged before the callback runs, so a hit whose callback throws still leaves its entry.
        _log.Add($"{who}:{value}");
        OnHit?.Invoke(value);
    }
}

public sealed class CommandBusTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly CommandManager _manager;
    private readonly List<string> _log = new();

    public CommandBusTests()
    {
        _host = new HeadlessHost(_ctx);
        // The helpers below reach the bus through CommandManager.Instance, so the component has to
        // exist before any test body runs.
        _manager = new GameObject("CommandManager").AddComponent<CommandManager>();
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Creates a fresh invoker on each call, so the order of calls in a test is the invoker order
    /// that the expected logs rely on.
    /// </summary>
    private (CommandInvoker invoker, Probe probe) Receiver(string name)
    {
        var probe = new Probe(name, _log);
        var invoker = CommandManager.Instance!.CreateCommandInvoker();
        invoker.RegisterReceiver(typeof(ProbeCommand), probe);
        return (invoker, probe);
    }

    private static void Send(int value) => CommandManager.Instance!.AddCommand(new ProbeCommand(new ProbeCommand.ActionData(value)));

    /// <summary>
    /// Commands still queued; zero after a frame means the pass consumed everything, delivered or
    /// not.
    /// </summary>
    private int Pending => _manager.CommandSystem.CommandList!.Count;

    [Fact]
    public void Pass_delivers_in_queue_order_to_invokers_in_creation_order_never_synchronously()
    {
        Receiver("a");
        Receiver("b");
        Send(1);
        Send(2);
        Assert.Empty(_log);
        _host.Frame();
        Assert.Equal(new[] { "a:1", "b:1", "a:2", "b:2" }, _log);
        Assert.Equal(0, Pending);
        // A second frame with nothing new queued proves that delivered commands are not replayed.
        _host.Frame();
        Assert.Equal(4, _log.Count);
    }

    [Fact]
    public void Command_queued_by_a_receiver_is_delivered_later_in_the_same_pass_to_every_invoker()
    {
        var (_, a) = Receiver("a");
        Receiver("b");
        // The guard on 1 keeps the receiver from queueing again when its own 9 arrives. The 9
        // joins the queue behind 2, so both invokers see 1, 2, 9.
        a.OnHit = v => { if (v == 1) Send(9); };
        Send(1);
        Send(2);
        _host.Frame();
        Assert.Equal(new[] { "a:1", "b:1", "a:2", "b:2", "a:9", "b:9" }, _log);
    }

    [Fact]
    public void Receiver_deleting_its_own_invoker_gets_nothing_more_while_others_still_get_the_current_command()
    {
        var (ia, a) = Receiver("a");
        Receiver("b");
        // Runs while command 1 is being delivered: b must still get 1 although a's invoker, ahead
        // of it, is being deleted, and a must miss 2.
        a.OnHit = _ => CommandManager.Instance!.DeleteCommandInvoker(ia);
        Send(1);
        Send(2);
        _host.Frame();
        Assert.Equal(new[] { "a:1", "b:1", "b:2" }, _log);
        Assert.False(ia.IsActive);
        Assert.Equal(1, _manager.CommandSystem.CommandInvokerManager!.Count);
    }

    [Fact]
    public void Invoker_created_during_a_pass_gets_later_commands_but_not_the_current_one()
    {
        var (_, a) = Receiver("a");
        // The new invoker appears while 1 is being delivered, so its first entry is "late:2"; the
        // guard stops 2 from creating another.
        a.OnHit = v => { if (v == 1) Receiver("late"); };
        Send(1);
        Send(2);
        _host.Frame();
        Assert.Equal(new[] { "a:1", "a:2", "late:2" }, _log);
    }

    [Fact]
    public void Same_command_queued_twice_is_delivered_twice_with_the_payload_in_its_last_form()
    {
        Receiver("a");
        var data = new ProbeCommand.ActionData(1);
        var command = new ProbeCommand(data);
        CommandManager.Instance!.AddCommand(command);
        // The command keeps this same payload object, so both queued entries read 5 and the 1 is
        // never logged.
        data.Value = 5;
        CommandManager.Instance!.AddCommand(command);
        _host.Frame();
        Assert.Equal(new[] { "a:5", "a:5" }, _log);
    }

    [Fact]
    public void Unregistered_class_is_dropped_and_the_queue_is_empty_after_the_pass()
    {
        var other = new Probe("other", _log);
        // An invoker exists but holds a different class, so the command finds no receiver and must
        // still leave the queue.
        CommandManager.Instance!.CreateCommandInvoker().RegisterReceiver(typeof(DerivedProbeCommand), other);
        Send(1);
        _host.Frame();
        Assert.Empty(_log);
        Assert.Equal(0, Pending);
    }

    [Fact]
    public void Target_class_is_the_constructor_constant_not_the_runtime_class()
    {
        Receiver("parent");
        // Registered under the runtime class of the command sent next; its silence shows that the
        // lookup uses the constructor's type.
        CommandManager.Instance!.CreateCommandInvoker().RegisterReceiver(typeof(DerivedProbeCommand), new Probe("derived", _log));
        CommandManager.Instance!.AddCommand(new DerivedProbeCommand(3));
        _host.Frame();
        Assert.Equal(new[] { "parent:3" }, _log);
    }

    [Fact]
    public void Invoker_deleted_twice_is_removed_once_and_removals_apply_on_an_empty_queue()
    {
        var (ia, _) = Receiver("a");
        Receiver("b");
        var manager = _manager.CommandSystem.CommandInvokerManager!;
        CommandManager.Instance!.DeleteCommandInvoker(ia);
        CommandManager.Instance!.DeleteCommandInvoker(ia);
        // Deletion is only noted here, so both invokers still count until the frame applies it,
        // even with no command queued.
        Assert.Equal(2, manager.Count);
        _host.Frame();
        Assert.Equal(1, manager.Count);
        Send(4);
        _host.Frame();
        Assert.Equal(new[] { "b:4" }, _log);
    }

    [Fact]
    public void Second_registration_of_a_class_throws_and_keeps_the_first()
    {
        var (ia, _) = Receiver("a");
        // The throw must leave the first entry intact, which the delivery to "a" below confirms.
        Assert.Throws<ArgumentException>(() => ia.RegisterReceiver(typeof(ProbeCommand), new Probe("second", _log)));
        Send(1);
        _host.Frame();
        Assert.Equal(new[] { "a:1" }, _log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Missing_or_wrong_payload_calls_nothing(bool wrongType)
    {
        Receiver("a");
        var cmd = new ProbeCommand(wrongType ? new OtherData() : null);
        // Checks the return value directly, since through the bus a refusal shows only as an empty
        // log.
        Assert.False(cmd.Execute(new Probe("direct", _log)));
        CommandManager.Instance!.AddCommand(cmd);
        _host.Frame();
        Assert.Empty(_log);
    }

    private sealed class OtherData : Command.Data { }

    /// <summary>Looks like a probe but does not implement its receiver interface.</summary>
    private sealed class Stranger(List<string> log) : ICommandActionBase
    {
        public string Name => "stranger";
        public void Hit(string who, int value) => log.Add($"{who}:{value}");
    }

    [Fact]
    public void A_receiver_without_the_commands_interface_is_not_called_and_the_others_still_are()
    {
        // Registered ahead of "a", so the refused delivery comes first and must not stop the next
        // invoker.
        CommandManager.Instance!.CreateCommandInvoker().RegisterReceiver(typeof(ProbeCommand), new Stranger(_log));
        Receiver("a");
        var command = new ProbeCommand(new ProbeCommand.ActionData(6));
        Assert.False(command.Execute(new Stranger(_log)));
        CommandManager.Instance!.AddCommand(command);
        _host.Frame();
        Assert.Equal(new[] { "a:6" }, _log);
    }

    private sealed class ThrowingCommand : Command
    {
        public ThrowingCommand() : base(typeof(ProbeCommand), new ProbeCommand.ActionData(0)) { }
        /// <summary>
        /// Throws before touching the receiver, so this command adds failures but no log entries.
        /// </summary>
        public override bool Execute(ICommandActionBase receiver) => throw new InvalidOperationException("execute failed");
    }

    [Theory]
    [InlineData("receiver")]
    [InlineData("execute")]
    public void A_throwing_delivery_is_reported_once_and_neither_repeats_nor_jams_the_bus(string where)
    {
        var (_, a) = Receiver("a");
        Receiver("b");
        var failures = new List<string>();
        // Collects one message per failed delivery: a throwing callback in a gives 1, while an
        // Execute that throws for both a and b gives 2.
        _manager.CommandSystem.CommandInvokerManager!.DeliveryFailed += (c, e) => failures.Add(e.Message);
        var logged = new StringWriter();
        _ctx.Log.Enabled = true;
        _ctx.Log.Output = logged;
        if (where == "receiver") a.OnHit = v => { if (v == 1) throw new InvalidOperationException("receiver failed"); };

        Send(1);
        if (where == "execute") CommandManager.Instance!.AddCommand(new ThrowingCommand());
        Send(2);
        _host.Frame();

        // The same log fits both cases: "a:1" is written before the callback throws, and the
        // throwing command writes nothing.
        Assert.Equal(new[] { "a:1", "b:1", "a:2", "b:2" }, _log);
        Assert.Equal(where == "receiver" ? 1 : 2, failures.Count); // an Execute that throws fails for each invoker holding the class
        Assert.Contains("failed", logged.ToString());
        Assert.Equal(0, Pending);

        _host.Frame();
        Assert.Equal(4, _log.Count);
        // The bus must go on working after a failure, with both receivers still registered.
        Send(3);
        _host.Frame();
        Assert.Equal(new[] { "a:3", "b:3" }, _log.Skip(4));
    }

    [Fact]
    public void A_receiver_that_throws_is_told_to_the_player_once_naming_the_command_without_the_log()
    {
        var (_, a) = Receiver("a");
        var told = new StringWriter();
        _ctx.Messages.Output = told;
        // With the log off, the line below can only come through the player messages.
        _ctx.Log.Enabled = false;
        a.OnHit = _ => throw new InvalidOperationException("receiver failed");
        // Three deliveries throw in the same way, yet a single line is expected, so repeats of a
        // failure must stay silent.
        for (int i = 0; i < 3; i++)
        {
            Send(1);
            _host.Frame();
        }
        var line = Assert.Single(told.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Only the start and end of the line are compared; the text between them, which follows
        // the test class name, is left open.
        Assert.StartsWith("Error in the receiver of ProbeCommand (CommandBusTests.", line);
        Assert.EndsWith("): InvalidOperationException: receiver failed", line.TrimEnd());
    }

    [Fact]
    public void Commands_queued_after_the_pass_wait_for_the_next_frame()
    {
        Receiver("a");
        // Created after the manager, which is what places its update behind the manager's pass.
        var late = new GameObject("late sender").AddComponent<LateSender>();
        _host.Frame(); // the sender is updated after the manager: its command misses this frame's pass
        Assert.Empty(_log);
        _host.Frame();
        // The sender queues in each frame, but the second frame's command again comes after the
        // pass, so just one 7 has arrived.
        Assert.Equal(new[] { "a:7" }, _log);
        EngineObject.Destroy(late.GameObject);
    }

    private sealed class LateSender : Behaviour
    {
        protected override void Update() => CommandManager.Instance!.AddCommand(new ProbeCommand(new ProbeCommand.ActionData(7)));
    }
}
