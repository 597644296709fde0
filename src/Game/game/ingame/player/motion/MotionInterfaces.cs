using Engine;
using Module;

/// <summary>A tracker that streams its pose on request.</summary>
public interface IInfoSender : ICommandActionBase
{
    /// <summary>The stream request a tracker answers.</summary>
    public enum SenderType
    {
        None = 0,
        Head = 1,
        Punch = 2,
        Rolling = 3,
    }

    void OnStartSendPosition(SenderType type);
    void OnEndSendPosition(SenderType type);
    void OnStartSendRotation(SenderType type);
    void OnEndSendRotation(SenderType type);
}

/// <summary>The calorie counter's per-second velocity samples.</summary>
public interface IAggregateReceiver : ICommandActionBase
{
    void OnPunchAggregateReceiver(HandData.HandType type, System.Numerics.Vector3 vel);
    void OnHeadAggregateReceiver(System.Numerics.Vector3 vel);
}

/// <summary>The fist tracker: its glove effects and its punch detector.</summary>
public interface IPunchAction : ICommandActionBase
{
    void OnCreatePunch(Template? template);
    void OnDeletePunch();

    /// <summary>Arms punch detection.</summary>
    void OnPunchFire();

    /// <summary>Disarms punch detection.</summary>
    void OnPunchEnd();
}

/// <summary>The fist tracker's glove effects.</summary>
public interface IPunchEffectAction : ICommandActionBase
{
    void OnPlayNormalEffect(int index);
    void OnStopNormalEffect();
    void OnPlayComboEffect(ComboLevelUtility.Level level);
    void OnStopComboEffect();
    void OnPlaySpecialEffect(int index);
    void OnStopSpecialEffect();
}

/// <summary>The head tracker's rise detector.</summary>
public interface IHeadAction : ICommandActionBase
{
    void OnHeadFire();
    void OnHeadEnd();
}

/// <summary>The hand-circle tracker's detector.</summary>
public interface IRollingAction : ICommandActionBase
{
    void OnRollingFire();
    void OnRollingEnd();
}
