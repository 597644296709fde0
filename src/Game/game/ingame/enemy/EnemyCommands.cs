using Engine;
using Engine.Scenes;
using Module;
using quelm.Sound;

/// <summary>The stage runner's enemy, for the commands that steer it.</summary>
public partial interface IEnemyAction
{
    /// <summary>The run's enemy; null before the run has made it.</summary>
    EnemyController? EnemyController { get; }
}

/// <summary>Plays an enemy animation.</summary>
public sealed class EnemyMotionCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(EnemyController.AnimationType animationType) => AnimationType = animationType;

        public EnemyController.AnimationType AnimationType { get; }
    }

    public EnemyMotionCommand(Data? data) : base(typeof(EnemyMotionCommand), data) { }

    public EnemyMotionCommand(EnemyController.AnimationType type) : this(new ActionData(type)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is IEnemyAction action) action.EnemyController?.PlayAnimation(data.AnimationType);
        return true;
    }
}

/// <summary>The enemy reels (small) or is knocked back (large).</summary>
public sealed class EnemyDamageCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(bool isLarge) => IsLarge = isLarge;

        public bool IsLarge { get; }
    }

    public EnemyDamageCommand(Data? data) : base(typeof(EnemyDamageCommand), data) { }

    public EnemyDamageCommand(bool isLarge) : this(new ActionData(isLarge)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is IEnemyAction action) action.EnemyController?.ApplyDamage(data.IsLarge);
        return true;
    }
}

/// <summary>Makes the runner launch an immediate enemy slash.</summary>
public sealed class EnemyForceAttackCommand : Command
{
    public EnemyForceAttackCommand() : base(typeof(EnemyForceAttackCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IEnemyAction action) action.ForceEnemyAttack();
        return true;
    }
}

/// <summary>The enemy has walked up close: show the runner's close-attack warning (gone after 3 s) and sound the alert.</summary>
public sealed class EnemyAdjacentAttackStartCommand : Command
{
    public const float WarningLifetime = 3f;

    public static readonly SoundPath AlertSound = new(SoundPath.SoundType.SE, SoundPath.GroupType.Common, "se_alert_enemy_attack");

    public EnemyAdjacentAttackStartCommand() : base(typeof(EnemyAdjacentAttackStartCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is not IEnemyAction action || !action.IsDodgeAttackEffect) return true;
        if (action.DodgeAttacksTemplate is { } template)
        {
            var warning = template.Instantiate(action.DodgeAttacksRoot);
            warning.AddComponent<AutoDestory>().Init(WarningLifetime);
        }
        SoundManager.PlaySeFade(AlertSound, false, 0.2f, 1f);
        return true;
    }
}
