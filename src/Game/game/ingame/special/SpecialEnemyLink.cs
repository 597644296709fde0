using Module;

/// <summary>
/// The enemy commands a counter-attack queues: a reel or knock-back, a forced strike, and the back-off after it.
/// The enemy installs its own command makers; without them nothing is queued.
/// </summary>
public static class SpecialEnemyLink
{
    /// <summary>Makes the enemy's damage command (true: knocked back, false: a reel).</summary>
    public static Func<bool, Command>? Damage { get; set; }

    /// <summary>Makes the command that has the enemy strike at once.</summary>
    public static Func<Command>? ForceAttack { get; set; }

    /// <summary>Makes the command that has the enemy back off.</summary>
    public static Func<Command>? MoveBack { get; set; }

    public static void QueueDamage(bool isLarge) => Queue(Damage?.Invoke(isLarge));

    public static void QueueForceAttack() => Queue(ForceAttack?.Invoke());

    public static void QueueMoveBack() => Queue(MoveBack?.Invoke());

    private static void Queue(Command? command)
    {
        if (command is not null) CommandManager.Instance?.AddCommand(command);
    }
}
