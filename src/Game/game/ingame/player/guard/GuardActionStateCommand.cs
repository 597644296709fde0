/*
 * Carries an on/off flag to the receivers registered for this command type; GuardController
 * answers by starting or ending its posture checks at once.
 */
using Module;

/// <summary>What <see cref="GuardActionStateCommand"/> asks of the guard.</summary>
public interface IGuardAction : ICommandActionBase
{
    void OnChangeState(bool isActive);
}

/// <summary>Switches guard posture detection on or off.</summary>
public sealed class GuardActionStateCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(bool isActive) => IsActive = isActive;

        public bool IsActive { get; set; }
    }

    public GuardActionStateCommand(Data? data) : base(typeof(GuardActionStateCommand), data) { }

    public GuardActionStateCommand(bool isActive) : this(new ActionData(isActive)) { }

    /// <summary>
    /// False means the data is missing or of another type; a receiver that is no IGuardAction is
    /// skipped and still gives true.
    /// </summary>
    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData d) return false;
        if (receiver is IGuardAction guard) guard.OnChangeState(d.IsActive);
        return true;
    }
}
