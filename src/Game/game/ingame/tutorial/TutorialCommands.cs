using Module;

/// <summary>The tutorial runner as the explanation view's closing reaches it.</summary>
public interface ITutorialAction
{
    /// <summary>Whether the explanation view is open.</summary>
    bool IsOpenView { set; }
}

/// <summary>The explanation view has closed.</summary>
public sealed class CloseViewCommand : Command
{
    public CloseViewCommand() : base(typeof(CloseViewCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is ITutorialAction tutorial) tutorial.IsOpenView = false;
        return true;
    }
}
