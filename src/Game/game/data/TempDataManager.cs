using Module;
using quelm;

/// <summary>The slots of the hand-off store.</summary>
public enum DataId
{
    None = 0,
    /// <summary>The <c>InGamePlayingData</c> of the next run.</summary>
    InGameData = 1,
    /// <summary>The result record of the last run.</summary>
    InGameResultData = 2,
    Max = 3,
}

/// <summary>Marker of the records the hand-off store keeps; the store never looks inside them.</summary>
public interface DataInterface
{
}

/// <summary>The hand-off store's operations.</summary>
public interface DataManagerInterface
{
    /// <summary>The slot's record, which empties the slot; null for an empty slot or an id without a slot.</summary>
    DataInterface? GetData(DataId dataId);

    /// <summary>Stores the record in the slot, replacing what was there; an id without a slot is ignored.</summary>
    void SetData(DataId dataId, DataInterface? data);
}

/// <summary>
/// Carries records across scene changes on the persistent root. Reached through <see cref="SetDataCommand"/> and
/// <see cref="GetDataCommand"/>; reading a slot empties it, so each record is handed over once.
/// </summary>
public class TempDataManager : Engine.Behaviour, ICommandActionBase, DataManagerInterface, StartupInitializerApiMain.IStartupInitializer
{
    private readonly Dictionary<DataId, DataInterface?> _dataDic = new();
    private CommandInvoker? _commandInvoker;

    public virtual DataInterface? GetData(DataId dataId)
    {
        if (!_dataDic.TryGetValue(dataId, out var data)) return null;
        _dataDic[dataId] = null;
        return data;
    }

    public virtual void SetData(DataId dataId, DataInterface? data)
    {
        if (_dataDic.ContainsKey(dataId)) _dataDic[dataId] = data;
    }

    /// <summary>Creates the two slots, both empty.</summary>
    public virtual void InitializeBeforeAwake()
    {
        _dataDic.Clear();
        _dataDic[DataId.InGameData] = null;
        _dataDic[DataId.InGameResultData] = null;
    }

    // Kept for good: the store answers for as long as the application runs.
    protected override void Start() => CommandManager.WhenReady(this, manager =>
    {
        _commandInvoker = manager.CreateCommandInvoker();
        _commandInvoker.RegisterReceiver(typeof(GetDataCommand), this);
        _commandInvoker.RegisterReceiver(typeof(SetDataCommand), this);
    });
}

/// <summary>Puts a record into a slot of the hand-off store.</summary>
public sealed class SetDataCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(DataId dataId, DataInterface? data)
        {
            DataId = dataId;
            Data = data;
        }

        public DataId DataId { get; }
        public DataInterface? Data { get; }
    }

    public SetDataCommand(Data? data) : base(typeof(SetDataCommand), data) { }

    public SetDataCommand(DataId dataId, DataInterface? data) : this(new ActionData(dataId, data)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is DataManagerInterface store) store.SetData(data.DataId, data.Data);
        return true;
    }
}

/// <summary>Takes a record out of a slot of the hand-off store and hands it to a callback (null when the slot is empty).</summary>
public sealed class GetDataCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(DataId dataId, Action<DataInterface?>? callback)
        {
            DataId = dataId;
            Callback = callback;
        }

        public DataId DataId { get; }
        public Action<DataInterface?>? Callback { get; }
    }

    public GetDataCommand(Data? data) : base(typeof(GetDataCommand), data) { }

    public GetDataCommand(DataId dataId, Action<DataInterface?>? callback) : this(new ActionData(dataId, callback)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        // Without a callback the slot keeps its record.
        if (data.Callback is null) return true;
        data.Callback(receiver is DataManagerInterface store ? store.GetData(data.DataId) : null);
        return true;
    }
}
