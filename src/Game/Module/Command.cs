namespace Module;

/// <summary>Base of every message on the command bus. Receivers look a command up under <see cref="TargetType"/>.</summary>
public abstract class Command
{
    /// <summary>Empty base of every payload; each concrete command nests its own <c>ActionData</c>.</summary>
    public class Data
    {
    }

    private readonly Type _targetType;
    private readonly Data? _data;

    /// <param name="type">The class receivers register for; concrete commands pass their own class.</param>
    /// <param name="data">The payload, or null for commands without one.</param>
    protected Command(Type type, Data? data)
    {
        _targetType = type;
        _data = data;
    }

    /// <summary>The class under which receivers look this command up.</summary>
    public Type TargetType => _targetType;

    /// <summary>The payload, or null.</summary>
    public Data? GetData => _data;

    /// <summary>Calls the receiver with the payload's values; the result is not read by the bus.</summary>
    public abstract bool Execute(ICommandActionBase receiver);
}
