using Module;

/// <summary>
/// Scene-object singleton that owns the command bus. Commands queued with <see cref="AddCommand"/> are delivered
/// in this component's frame update, never inside the sender's call.
/// </summary>
public class CommandManager : SingletonComponent<CommandManager>
{
    private readonly CommandSystem m_CommandSystem = new();

    internal CommandSystem CommandSystem => m_CommandSystem;

    protected override void CustomAwake() => m_CommandSystem.Initialize();

    /// <summary>Queues a command for the next pass.</summary>
    public void AddCommand(Command command) => Lists.list.Add(command);

    /// <summary>Creates an active invoker at the end of the invoker list.</summary>
    public CommandInvoker CreateCommandInvoker()
    {
        var invoker = new CommandInvoker();
        Lists.invokers.Add(invoker);
        return invoker;
    }

    /// <summary>Deactivates the invoker at once; it leaves the list at the end of the current or next pass.</summary>
    public void DeleteCommandInvoker(CommandInvoker invoker) => Lists.invokers.Remove(invoker);

    protected override void Update() => m_CommandSystem.Update();

    private (Module.Internal.CommandInvokerManager invokers, Module.Internal.CommandList list) Lists =>
        m_CommandSystem.CommandInvokerManager is { } m && m_CommandSystem.CommandList is { } l
            ? (m, l)
            : throw new InvalidOperationException("CommandManager is not initialised yet");
}
