/*
 * Exercises the store that passes a record from one sender to one reader by slot id. The
 * constructor builds an engine context, a headless host, a command bus and a store; most tests
 * queue set and get commands, run a frame so the bus carries them out, and then assert. Reading
 * takes the record out of its slot, so asking twice is itself a check. The later tests leave the
 * bus out: they execute commands directly on a receiver, or use the store that the start-up hook
 * builds.
 */
using Engine;
using Engine.Hosting;

namespace Game.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so no record or queued command carries over from
/// one case to the next.
/// </summary>
public sealed class TempDataManagerTests : IDisposable
{
    private sealed class Record : DataInterface
    {
        public Record(string name) => Name = name;
        public string Name { get; }
    }

    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly CommandManager _bus;
    private readonly TempDataManager _store;

    public TempDataManagerTests()
    {
        _host = new HeadlessHost(_ctx);
        _bus = new GameObject("CommandManager").AddComponent<CommandManager>();
        _store = new GameObject("TempDataManager").AddComponent<TempDataManager>();
        // Creates the slots. A store without this call has none, as the bare receiver in the
        // command test shows.
        _store.InitializeBeforeAwake();
        _host.Frame();
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Queues one get per id, in order, and runs a single frame. A callback that receives null adds
    /// a null entry, so an empty slot shows as null while a callback that never ran would shorten
    /// the list.
    /// </summary>
    private List<string?> Get(params DataId[] ids)
    {
        var got = new List<string?>();
        foreach (var id in ids) _bus.AddCommand(new GetDataCommand(id, d => got.Add((d as Record)?.Name)));
        _host.Frame();
        return got;
    }

    [Fact]
    public void A_slot_hands_its_record_over_once_and_the_last_write_wins()
    {
        _bus.AddCommand(new SetDataCommand(DataId.InGameData, new Record("first")));
        _bus.AddCommand(new SetDataCommand(DataId.InGameData, new Record("second")));
        _bus.AddCommand(new SetDataCommand(DataId.InGameResultData, new Record("result")));
        _host.Frame();

        Assert.Equal(new string?[] { "second", null, "result", null },
            Get(DataId.InGameData, DataId.InGameData, DataId.InGameResultData, DataId.InGameResultData));
    }

    /// <summary>
    /// The get still calls back for such an id: the expected list holds one null rather than being
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(DataId.None)]
    [InlineData(DataId.Max)]
    [InlineData((DataId)17)]
    public void An_id_without_a_slot_stores_nothing(DataId id)
    {
        _bus.AddCommand(new SetDataCommand(id, new Record("x")));
        _host.Frame();
        Assert.Equal(new string?[] { null }, Get(id));
        Assert.Null(_store.GetData(id));
    }

    [Fact]
    public void A_get_without_callback_leaves_the_record_and_a_get_queued_after_a_set_in_one_frame_receives_it()
    {
        _bus.AddCommand(new SetDataCommand(DataId.InGameData, new Record("kept")));
        // If this get emptied the slot with nobody to receive the record, the read below would
        // give null instead of "kept".
        _bus.AddCommand(new GetDataCommand(DataId.InGameData, null));
        _host.Frame();
        Assert.Equal(new string?[] { "kept" }, Get(DataId.InGameData));

        var got = new List<string?>();
        _bus.AddCommand(new SetDataCommand(DataId.InGameResultData, new Record("same frame")));
        _bus.AddCommand(new GetDataCommand(DataId.InGameResultData, d => got.Add((d as Record)?.Name)));
        _host.Frame();
        Assert.Equal(new string?[] { "same frame" }, got);
    }

    [Fact]
    public void Commands_refuse_a_foreign_payload_and_a_non_store_receiver_gets_a_null_record()
    {
        var store = new GameObject("store").AddComponent<TempDataManager>();
        store.InitializeBeforeAwake();
        store.SetData(DataId.InGameData, new Record("kept"));
        bool called = false;
        // Each command's payload handed to the other: nothing happens and both report false.
        Assert.False(new SetDataCommand(new GetDataCommand.ActionData(DataId.InGameData, _ => called = true)).Execute(store));
        Assert.False(new GetDataCommand(new SetDataCommand.ActionData(DataId.InGameData, new Record("x"))).Execute(store));
        Assert.False(new GetDataCommand((global::Module.Command.Data?)null).Execute(store));
        Assert.False(called);
        // Still "kept": the refused set stored no "x" and the refused get took nothing out.
        Assert.Equal("kept", (store.GetData(DataId.InGameData) as Record)?.Name);

        var receiver = new GameObject("other").AddComponent<TempDataManager>(); // no slots: every get is empty
        Assert.True(new GetDataCommand(DataId.InGameData, _ => { }).Execute(receiver));
        // Starts non-null, so the null assertion proves that the callback ran and was given null.
        DataInterface? handed = new Record("sentinel");
        Assert.True(new GetDataCommand(DataId.InGameData, d => handed = d).Execute(new ForeignReceiver()));
        Assert.Null(handed);
        // The result tells whether the payload fitted the command, not whether anything was
        // stored.
        Assert.True(new SetDataCommand(DataId.InGameData, new Record("x")).Execute(new ForeignReceiver()));
    }

    private sealed class ForeignReceiver : global::Module.ICommandActionBase
    {
    }

    [Fact]
    public void The_start_up_hook_gives_the_persistent_root_a_store_with_both_slots()
    {
        Game.Authoring.Authoring.Register(_ctx);
        var root = global::quelm.StartupInitializerApiMain.FuncMain();
        var store = root.GetComponentInChildren<TempDataManager>();
        Assert.NotNull(store);
        // Both slots are written before either is read, so a shared slot would return "b" for the
        // first.
        store!.SetData(DataId.InGameData, new Record("a"));
        store.SetData(DataId.InGameResultData, new Record("b"));
        Assert.Equal("a", (store.GetData(DataId.InGameData) as Record)?.Name);
        Assert.Equal("b", (store.GetData(DataId.InGameResultData) as Record)?.Name);
    }
}
