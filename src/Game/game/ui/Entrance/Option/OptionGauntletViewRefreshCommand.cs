using Module;

/// <summary>The gauntlet list's refresh: it selects and applies the gauntlet of <c>Id</c>.</summary>
public interface IOptionGauntletViewReceiver : ICommandActionBase
{
    void OnRefresh(int id);
}

/// <summary>Asks the gauntlet list to show the unlocks again, with the gauntlet <c>Id</c> chosen.</summary>
public sealed class OptionGauntletViewRefreshCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(int id) => Id = id;

        public int Id { get; }
    }

    public OptionGauntletViewRefreshCommand(int id) : base(typeof(OptionGauntletViewRefreshCommand), new ActionData(id)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is IOptionGauntletViewReceiver r) r.OnRefresh(data.Id);
        return true;
    }
}
