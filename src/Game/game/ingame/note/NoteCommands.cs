using Module;

/// <summary>Every live note, addressed by the run-wide note commands.</summary>
public interface INoteAction : ICommandActionBase
{
    int NoteId { get; }
    bool IsInvincible { set; }
    bool IsIgnoreMiss { set; }
    void OnBlank();
    void OnSetPosition(float z);
    float OnGetPosition();
}

/// <summary>Live notes removed at game end.</summary>
public interface INoteDelete : ICommandActionBase
{
    void OnDelete();
}

/// <summary>Visuals hidden and shown on command.</summary>
public interface INoteDisplay : ICommandActionBase
{
    void OnShow();
    void OnHide();
}

public partial interface IRunnerGameAction
{
    /// <summary>A note asks to go back to its pool.</summary>
    void OnPushNote(NotePoolIndex poolIndex, NoteItemBase? noteItem);

    /// <summary>A note effect asks to go back to its pool.</summary>
    void OnPushNoteEffect(NotePoolIndex poolIndex, NoteEffect? noteEffect);
}

/// <summary>Shows or hides every note visual.</summary>
public sealed class NoteDisplayCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(bool isVisible) => IsVisible = isVisible;
        public bool IsVisible { get; }
    }

    public NoteDisplayCommand(Data? data) : base(typeof(NoteDisplayCommand), data) { }
    public NoteDisplayCommand(bool isVisible) : this(new ActionData(isVisible)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is INoteDisplay d)
        {
            if (data.IsVisible) d.OnShow();
            else d.OnHide();
        }
        return true;
    }
}

/// <summary>Removes every live note.</summary>
public sealed class NoteDeleteCommand : Command
{
    public NoteDeleteCommand() : base(typeof(NoteDeleteCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is INoteDelete d) d.OnDelete();
        return true;
    }
}

/// <summary>Auto-hits every live note.</summary>
public sealed class NoteBlankCommand : Command
{
    public NoteBlankCommand() : base(typeof(NoteBlankCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is INoteAction a) a.OnBlank();
        return true;
    }
}

/// <summary>Moves the note with the payload's id to a depth and reads back where it is.</summary>
public sealed class NoteSetPositionCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(int noteId, float z)
        {
            NoteId = noteId;
            Z = z;
        }

        public int NoteId { get; set; }
        public float Z { get; set; }
        public float OutZ { get; set; }
    }

    public NoteSetPositionCommand(Data? data) : base(typeof(NoteSetPositionCommand), data) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is INoteAction a && a.NoteId == data.NoteId)
        {
            a.OnSetPosition(data.Z);
            data.OutZ = a.OnGetPosition();
        }
        return true;
    }
}

/// <summary>Makes every live note invincible or judgeable again.</summary>
public sealed class InvincibleStateCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(bool isInvincible) => IsInvincible = isInvincible;
        public bool IsInvincible { get; }
    }

    public InvincibleStateCommand(Data? data) : base(typeof(InvincibleStateCommand), data) { }
    public InvincibleStateCommand(bool isInvincible) : this(new ActionData(isInvincible)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is INoteAction a) a.IsInvincible = data.IsInvincible;
        return true;
    }
}

/// <summary>Makes failed contacts of every live note count or not count as misses.</summary>
public sealed class IgnoreMissCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(bool isIgnoreMiss) => IsIgnoreMiss = isIgnoreMiss;
        public bool IsIgnoreMiss { get; }
    }

    public IgnoreMissCommand(Data? data) : base(typeof(IgnoreMissCommand), data) { }
    public IgnoreMissCommand(bool isIgnoreMiss) : this(new ActionData(isIgnoreMiss)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is INoteAction a) a.IsIgnoreMiss = data.IsIgnoreMiss;
        return true;
    }
}

/// <summary>A note or note effect asks the stage runner to take it back into its pool.</summary>
public sealed class NoteItemPushCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData() { }

        public ActionData(NotePoolType poolType, NotePoolIndex poolIndex, object? noteItem)
        {
            PoolType = poolType;
            PoolIndex = poolIndex;
            NoteItem = noteItem;
        }

        public NotePoolType PoolType { get; set; }
        public NotePoolIndex PoolIndex { get; set; }
        public object? NoteItem { get; set; }
    }

    public NoteItemPushCommand(Data? data) : base(typeof(NoteItemPushCommand), data) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is IRunnerGameAction runner)
        {
            if (data.PoolType == NotePoolType.NoteItem) runner.OnPushNote(data.PoolIndex, data.NoteItem as NoteItemBase);
            else runner.OnPushNoteEffect(data.PoolIndex, data.NoteItem as NoteEffect);
        }
        return true;
    }
}

/// <summary>Registration helpers shared by the note kinds.</summary>
internal static class NoteInvokers
{
    /// <summary>A new invoker registered for the run-wide note commands, or null without a command manager.</summary>
    public static CommandInvoker? CreateNoteInvoker(ICommandActionBase note)
    {
        var manager = CommandManager.Instance;
        if (manager is null) return null;
        var invoker = manager.CreateCommandInvoker();
        invoker.RegisterReceiver(typeof(NoteBlankCommand), note);
        invoker.RegisterReceiver(typeof(NoteSetPositionCommand), note);
        invoker.RegisterReceiver(typeof(NotePauseCommand), note);
        invoker.RegisterReceiver(typeof(NoteDeleteCommand), note);
        invoker.RegisterReceiver(typeof(InvincibleStateCommand), note);
        invoker.RegisterReceiver(typeof(IgnoreMissCommand), note);
        return invoker;
    }

    public static void Queue(Command command) => CommandManager.Instance?.AddCommand(command);
}
