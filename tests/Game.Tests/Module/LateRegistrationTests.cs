/*
 * Tests registration with a command bus that does not exist yet or is already gone.
 * CommandManager.WhenReady takes an owner and an action: with no bus the action waits for the
 * manager to be created, and with one it takes effect at once. Each test therefore controls when
 * the CommandManager object appears, then sends a probe command and reads from the shared log
 * which receivers were registered, and in what order.
 */
using Engine;
using Engine.Hosting;
using Module;

namespace Game.Tests.Module;

/// <summary>Components that register before the first scene brings the command bus.</summary>
public sealed class LateRegistrationTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly List<string> _log = new();

    public LateRegistrationTests() => _host = new HeadlessHost(_ctx);

    public void Dispose() => _ctx.Dispose();

    private Behaviour Register(string name)
    {
        var owner = new GameObject(name).AddComponent<Marker>();
        // The owner ties the waiting action to a component's life; the probe carries the same
        // name, so the log tells whose registration ran.
        CommandManager.WhenReady(owner, m => m.CreateCommandInvoker().RegisterReceiver(typeof(ProbeCommand), new Probe(name, _log)));
        return owner;
    }

    private void SendAndDeliver(int value)
    {
        // Needs a live bus, so call it only after the manager has been created.
        CommandManager.Instance!.AddCommand(new ProbeCommand(new ProbeCommand.ActionData(value)));
        _host.Frame();
    }

    [Fact]
    public void Registrations_made_before_the_bus_run_when_it_is_created_in_the_order_they_were_made()
    {
        Register("a");
        Register("b");
        // Lets frames pass without a bus to show that waiting registrations survive them.
        _host.Run(2);
        new GameObject("CommandManager").AddComponent<CommandManager>();
        // Made with the bus present, it must land behind the two that waited.
        Register("after");
        SendAndDeliver(1);
        Assert.Equal(new[] { "a:1", "b:1", "after:1" }, _log);
    }

    [Fact]
    public void An_owner_destroyed_before_the_bus_never_registers()
    {
        var gone = Register("gone");
        Register("kept");
        EngineObject.Destroy(gone.GameObject);
        // The frame lets the destruction take effect before the bus appears, so the waiting action
        // has no live owner left.
        _host.Frame();
        new GameObject("CommandManager").AddComponent<CommandManager>();
        SendAndDeliver(2);
        Assert.Equal(new[] { "kept:2" }, _log);
    }

    [Fact]
    public void A_failing_registration_is_reported_and_the_others_still_register()
    {
        Register("a");
        var bad = new GameObject("bad").AddComponent<Marker>();
        // Sits between two good registrations, so "b" shows that the failure does not cut the rest
        // short.
        CommandManager.WhenReady(bad, _ => throw new InvalidOperationException("no receiver"));
        Register("b");
        new GameObject("CommandManager").AddComponent<CommandManager>();
        _host.Frame();
        // The report has to name the owner object as well as the exception's message.
        Assert.Contains(_ctx.Errors, e => e.Contains("bad") && e.Contains("no receiver"));
        SendAndDeliver(4);
        Assert.Equal(new[] { "a:4", "b:4" }, _log);
    }

    [Fact]
    public void Deleting_an_invoker_after_the_bus_is_gone_only_forgets_it()
    {
        var bus = new GameObject("CommandManager").AddComponent<CommandManager>();
        CommandInvoker? invoker = bus.CreateCommandInvoker();
        EngineObject.Destroy(bus.GameObject);
        _host.Frame();
        // A static call, as no manager is left to ask; the reference is passed by ref so that it
        // can be cleared to null.
        CommandManager.DeleteInvoker(ref invoker);
        Assert.Null(invoker);
    }

    private sealed class Marker : Behaviour { }
}
