using Module;

/// <summary>Receivers of the lesson pause of the tutorial: every live note and the counter-attack.</summary>
public interface INotePause : ICommandActionBase
{
    void OnPause();

    void OnUnPause();
}

/// <summary>Pauses or resumes whatever registered for it (the tutorial's lesson interrupts).</summary>
public sealed class NotePauseCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(bool isPause) => IsPause = isPause;

        public bool IsPause { get; }
    }

    public NotePauseCommand(Data? data) : base(typeof(NotePauseCommand), data) { }

    public NotePauseCommand(bool isPause) : this(new ActionData(isPause)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is INotePause pause)
        {
            if (data.IsPause) pause.OnPause();
            else pause.OnUnPause();
        }
        return true;
    }
}
