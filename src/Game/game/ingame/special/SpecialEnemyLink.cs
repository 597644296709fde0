using Module;

/// <summary>
/// The enemy commands a counter-attack queues: a reel or knock-back, a forced strike, and the back-off after it.
/// Tests swap the makers to watch the enemy's side; a null maker queues nothing.
/// </summary>
public static class SpecialEnemyLink
{
    /// <summary>Makes the enemy's damage command (true: knocked back, false: a reel).</summary>
    public static Func<bool, Command>? Damage { get; set; } = DefaultDamage;

    /// <summary>Makes the command that has the enemy strike at once.</summary>
    public static Func<Command>? ForceAttack { get; set; } = DefaultForceAttack;

    /// <summary>Makes the command that has the enemy back off.</summary>
    public static Func<Command>? MoveBack { get; set; } = DefaultMoveBack;

    public static Command DefaultDamage(bool isLarge) => new EnemyDamageCommand(isLarge);

    public static Command DefaultForceAttack() => new EnemyForceAttackCommand();

    public static Command DefaultMoveBack() => new EnemyMotionCommand(EnemyController.AnimationType.MoveBack);

    /// <summary>Puts the enemy's own commands back.</summary>
    public static void Reset()
    {
        Damage = DefaultDamage;
        ForceAttack = DefaultForceAttack;
        MoveBack = DefaultMoveBack;
    }

    public static void QueueDamage(bool isLarge) => Queue(Damage?.Invoke(isLarge));

    public static void QueueForceAttack() => Queue(ForceAttack?.Invoke());

    public static void QueueMoveBack() => Queue(MoveBack?.Invoke());

    private static void Queue(Command? command)
    {
        if (command is not null) CommandManager.Instance?.AddCommand(command);
    }
}
