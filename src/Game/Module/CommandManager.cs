using Engine;
using Module;

/// <summary>
/// Scene-object singleton that owns the command bus. Commands queued with <see cref="AddCommand"/> are delivered
/// in this component's frame update, never inside the sender's call.
/// </summary>
public class CommandManager : SingletonComponent<CommandManager>
{
    private readonly CommandSystem m_CommandSystem = new();

    internal CommandSystem CommandSystem => m_CommandSystem;

    protected override void CustomAwake()
    {
        m_CommandSystem.Initialize();
        // Registrations wait only while no bus exists, so the bus created then is the adopted one.
        LateRegistrations.Drain(this);
    }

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

    /// <summary>
    /// Runs <paramref name="register"/> with the bus at once when it exists; otherwise as soon as a bus is created
    /// in this engine context, unless <paramref name="owner"/> is destroyed by then. Registrations that wait run in
    /// the order they were made, so their invokers keep that order on the bus.
    /// </summary>
    public static void WhenReady(Component owner, Action<CommandManager> register)
    {
        if (Instance is { } manager) register(manager);
        else LateRegistrations.For(EngineContext.Current).Add(owner, register);
    }

    /// <summary>Hands the invoker back to the bus while the bus still exists (it may be gone at shutdown) and clears the reference.</summary>
    public static void DeleteInvoker(ref CommandInvoker? invoker)
    {
        if (invoker is not null && EngineContext.HasCurrent && Instance is { } manager) manager.DeleteCommandInvoker(invoker);
        invoker = null;
    }

    protected override void Update() => m_CommandSystem.Update();

    private (Module.Internal.CommandInvokerManager invokers, Module.Internal.CommandList list) Lists =>
        m_CommandSystem.CommandInvokerManager is { } m && m_CommandSystem.CommandList is { } l
            ? (m, l)
            : throw new InvalidOperationException("CommandManager is not initialised yet");

    // The registrations of one engine context made before its bus existed.
    private sealed class LateRegistrations
    {
        private readonly List<(Component owner, Action<CommandManager> register)> _waiting = new();

        public static LateRegistrations For(EngineContext context)
        {
            var late = context.GetService<LateRegistrations>();
            if (late is null) context.SetService(late = new LateRegistrations());
            return late;
        }

        public void Add(Component owner, Action<CommandManager> register) => _waiting.Add((owner, register));

        // Every waiting registration runs even when one throws; the first failure is rethrown afterwards so the
        // engine reports it with the bus's name.
        public static void Drain(CommandManager manager)
        {
            if (EngineContext.Current.GetService<LateRegistrations>() is not { _waiting.Count: > 0 } late) return;
            var waiting = late._waiting.ToArray();
            late._waiting.Clear();
            Exception? first = null;
            foreach (var (owner, register) in waiting)
            {
                if (!IsAlive(owner) || owner.IsDestroyPending) continue;
                try
                {
                    register(manager);
                }
                catch (Exception e)
                {
                    first ??= new InvalidOperationException($"{owner.GetType().Name} on \"{owner.GameObject.Name}\" failed to register with the command bus: {e.Message}", e);
                }
            }
            if (first is not null) throw first;
        }
    }
}
