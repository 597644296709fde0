/*
 * Measures how a command queue fills and drains. Setup gives each receiver its own invoker and
 * builds the commands once; every Pass then queues the same command objects and has one Update
 * call hand them out. BenchCommand.Execute passes the command's value to the receiver, which adds
 * it to a running sum, so little besides the dispatch itself is timed.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Module;

namespace Bench;

/// <summary>One dispatch pass: 10,000 queued commands delivered to 100 invokers.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CommandBusBench
{
    private EngineContext _ctx = null!;
    private CommandManager _manager = null!;
    private BenchCommand[] _commands = null!;
    private Receiver[] _receivers = null!;

    [Params(10_000)]
    public int Commands { get; set; }

    [Params(100)]
    public int Invokers { get; set; }

    public interface IBenchAction : ICommandActionBase
    {
        void OnValue(int value);
    }

    public sealed class BenchCommand : Command
    {
        public sealed class ActionData : Data
        {
            public ActionData(int value) => Value = value;
            public int Value;
        }

        public BenchCommand(ActionData data) : base(typeof(BenchCommand), data) { }

        public override bool Execute(ICommandActionBase receiver)
        {
            // Null data or a receiver of another type gives false and leaves the receiver
            // untouched.
            if (GetData is not ActionData d || receiver is not IBenchAction a) return false;
            a.OnValue(d.Value);
            return true;
        }
    }

    public sealed class Receiver : IBenchAction
    {
        /// <summary>
        /// Kept across passes and never reset. With each of 10,000 commands delivered once, a pass
        /// adds 0 + 1 + ... + 9,999 = 49,995,000, which would overflow an int in the 43rd pass.
        /// </summary>
        public long Sum;
        public void OnValue(int value) => Sum += value;
    }

    public sealed class Other : Command
    {
        public Other() : base(typeof(Other), null) { }
        public override bool Execute(ICommandActionBase receiver) => false;
    }

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new EngineContext();
        _manager = new GameObject("CommandManager").AddComponent<CommandManager>();
        _receivers = new Receiver[Invokers];
        for (int i = 0; i < Invokers; i++)
        {
            _receivers[i] = new Receiver();
            var invoker = _manager.CreateCommandInvoker();
            invoker.RegisterReceiver(typeof(BenchCommand), _receivers[i]);
            invoker.RegisterReceiver(typeof(Other), _receivers[i]);
        }
        _commands = new BenchCommand[Commands];
        for (int i = 0; i < Commands; i++) _commands[i] = new BenchCommand(new BenchCommand.ActionData(i));
        Pass(); // warm the queue's capacity
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    [Benchmark]
    public void Pass()
    {
        var commands = _commands;
        // Execute only reads a command's data, so the same objects can be queued again in the next
        // pass.
        for (int i = 0; i < commands.Length; i++) _manager.AddCommand(commands[i]);
        _manager.CommandSystem.Update();
    }
}
