using Engine;
using Module;

/// <summary>Marks the final attack's controller for the commands that address it.</summary>
public interface IFinalAttackAction : ICommandActionBase
{
}

/// <summary>The final attack's effect templates.</summary>
public class FinalAttackController : Behaviour, IFinalAttackAction
{
    public Template? titleTemplate;
    public Template? chargeTemplate;
    public Template? fireTemplate;
    public Template? explosionTemplate;
}

/// <summary>The final attack's charge and release effects.</summary>
public class FinalAttackChargeController : Behaviour
{
    public ParticleSystem? chargeMessageEffect;
    public ParticleSystem? chargeAreaEffect;
    public ParticleSystem?[] chargeEffects = [];
    public ParticleSystem? releaseMessageEffect;
    public ParticleSystem? releaseAreaEffect;
}

/// <summary>The final attack's beam.</summary>
public class FinalAttackFireController : Behaviour
{
    public ParticleSystem? lazarEffect;
}

/// <summary>The final attack's explosion.</summary>
public class FinalAttackExplosionController : Behaviour
{
    public ParticleSystem? explosionEffect;
}

/// <summary>The final attack's title.</summary>
public class FinalAttackTitleController : Behaviour
{
    public ParticleSystem? titleEffect;
}

/// <summary>The final attack has finished, to the stage runner.</summary>
public sealed class FinalAttackCompleteCommand : Command
{
    public FinalAttackCompleteCommand() : base(typeof(FinalAttackCompleteCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IFinalAttackReceiver r) r.OnCompleteFinalAttack();
        return true;
    }
}
