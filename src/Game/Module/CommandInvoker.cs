namespace Module;

/// <summary>One component's registration of receivers, at most one per command class.</summary>
public class CommandInvoker
{
    private readonly Dictionary<Type, ICommandActionBase> _receivers = new();
    private bool _active;

    /// <summary>Registers a receiver for a command class; a second registration of the same class throws and keeps the first.</summary>
    public void RegisterReceiver(Type type, ICommandActionBase receiver) => _receivers.Add(type, receiver);

    /// <summary>Hands the command to the receiver registered for exactly its target class; true when that call returned true.</summary>
    public bool SendCommand(Command command)
    {
        if (!_receivers.TryGetValue(command.TargetType, out var receiver)) return false;
        return command.Execute(receiver);
    }

    public bool IsActive => _active;

    public void SetActive(bool active) => _active = active;
}
