/*
 * Carries requests for the fists' glove effects as commands: making or removing the special
 * effect, and playing or stopping an effect set. A convenience constructor packs its arguments
 * into a read-only ActionData, and Execute later unpacks it and calls the matching method on the
 * receiver. Execute returns false only when a payload it needs is missing or of another type; a
 * receiver without the needed interface is passed over and still yields true.
 */
using Engine;
using Module;

/// <summary>Makes the special glove effect on the fists from a counter-attack's template.</summary>
public sealed class CreatePunchCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(Template? template) => Template = template;

        public Template? Template { get; }
    }

    public CreatePunchCommand(Data? data) : base(typeof(CreatePunchCommand), data) { }

    public CreatePunchCommand(Template? template) : this(new ActionData(template)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData d) return false;
        if (receiver is IPunchAction a) a.OnCreatePunch(d.Template);
        return true;
    }
}

/// <summary>Removes the special glove effect from the fists.</summary>
public sealed class DeletePunchCommand : Command
{
    /// <summary>
    /// There is nothing to carry, so the data is null and Execute has no payload to check.
    /// </summary>
    public DeletePunchCommand() : base(typeof(DeletePunchCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IPunchAction a) a.OnDeletePunch();
        return true;
    }
}

/// <summary>Plays or stops one of the fists' glove effect sets.</summary>
public sealed class PunchEffectCommand : Command
{
    public enum PlayType
    {
        Play = 0,
        Stop = 1,
    }

    public enum EffectType
    {
        Normal = 0,
        Combo = 1,
        Special = 2,
    }

    public sealed class ActionData : Data
    {
        public ActionData(PlayType playType, EffectType effectType, int index)
        {
            Type = playType;
            Effect = effectType;
            Index = index;
        }

        public PlayType Type { get; }
        public EffectType Effect { get; }
        public int Index { get; }
    }

    public PunchEffectCommand(Data? data) : base(typeof(PunchEffectCommand), data) { }

    /// <summary>
    /// The index matters only for Play; the Stop cases ignore it, so a stop can leave it at 0.
    /// </summary>
    public PunchEffectCommand(PlayType playType, EffectType effectType, int index = 0) : this(new ActionData(playType, effectType, index)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData d) return false;
        if (receiver is not IPunchEffectAction a) return true;
        // Normal and Special pass the index on unchanged, while a combo Play with index 2 passes
        // the level whose value is 3. A pair outside the defined enum values matches no case, so
        // nothing is called and the result is still true.
        switch (d.Effect, d.Type)
        {
            case (EffectType.Normal, PlayType.Play): a.OnPlayNormalEffect(d.Index); break;
            case (EffectType.Normal, PlayType.Stop): a.OnStopNormalEffect(); break;
            // The combo set is addressed by level: index 0 is the first level.
            case (EffectType.Combo, PlayType.Play): a.OnPlayComboEffect((ComboLevelUtility.Level)(d.Index + 1)); break;
            case (EffectType.Combo, PlayType.Stop): a.OnStopComboEffect(); break;
            case (EffectType.Special, PlayType.Play): a.OnPlaySpecialEffect(d.Index); break;
            case (EffectType.Special, PlayType.Stop): a.OnStopSpecialEffect(); break;
        }
        return true;
    }
}
