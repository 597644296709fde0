/*
 * Defines what can be asked of the player rig: reading its tracking targets, and commands that
 * show a pointer ray, set a hand model or send a haptic pulse. RigController implements both
 * interfaces and registers itself as receiver of the three commands. Each command holds a
 * read-only payload and, when executed, hands it to the matching IRigAction method. A true result
 * means the payload was valid, not that the rig changed anything.
 */
using Engine;
using Engine.XR;
using Module;

/// <summary>Reads the rig's inverse-kinematics targets.</summary>
public interface IRigAccessor
{
    /// <summary>
    /// RigController returns its own fields here, so a target that was not set reads as null.
    /// </summary>
    Transform? HeadIK { get; }
    Transform? LeftHandIK { get; }
    Transform? RightHandIK { get; }
}

/// <summary>What the rig commands ask of the rig.</summary>
public interface IRigAction : ICommandActionBase
{
    void OnSetVisibleRay(HandData.HandType type, bool isVisible);
    /// <summary>
    /// RigController drops the pulse while vibration is switched off in the saved settings; the
    /// command still returns true.
    /// </summary>
    void OnSendHapticImpulse(HandData.HandType type, float amplitude, float duration);
    /// <summary>
    /// In RigController a null template keeps the current model; otherwise the old model is
    /// destroyed before the new one is made under the hand's model parent.
    /// </summary>
    void OnSetHandModel(HandData.HandType type, Template? template);
}

/// <summary>Shows or hides one hand's pointer ray.</summary>
public sealed class RigSetVisibleCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(HandData.HandType type, bool isVisible)
        {
            Type = type;
            IsVisible = isVisible;
        }

        public HandData.HandType Type { get; }
        public bool IsVisible { get; }
    }

    public RigSetVisibleCommand(Data? data) : base(typeof(RigSetVisibleCommand), data) { }

    public RigSetVisibleCommand(HandData.HandType type, bool isVisible) : this(new ActionData(type, isVisible)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        // For a hand type other than left or right RigController finds no ray and changes nothing.
        if (receiver is IRigAction rig) rig.OnSetVisibleRay(data.Type, data.IsVisible);
        return true;
    }
}

/// <summary>Gives one controller its gauntlet model.</summary>
public sealed class RigSetHandModelCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(HandData.HandType type, Template? template)
        {
            Type = type;
            Template = template;
        }

        public HandData.HandType Type { get; }
        public Template? Template { get; }
    }

    public RigSetHandModelCommand(Data? data) : base(typeof(RigSetHandModelCommand), data) { }

    public RigSetHandModelCommand(HandData.HandType type, Template? template) : this(new ActionData(type, template)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is IRigAction rig) rig.OnSetHandModel(data.Type, data.Template);
        return true;
    }
}

/// <summary>One haptic pulse to one hand; sent by <see cref="VibrationUtility"/> only.</summary>
public sealed class RigSendHapticImpulseCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(HandData.HandType type, float amplitude, float duration)
        {
            Type = type;
            Amplitude = amplitude;
            Duration = duration;
        }

        public HandData.HandType Type { get; }
        public float Amplitude { get; }
        public float Duration { get; }
    }

    public RigSendHapticImpulseCommand(Data? data) : base(typeof(RigSendHapticImpulseCommand), data) { }

    /// <summary>
    /// VibrationUtility takes both numbers from a table row after its priority gate has let the
    /// pulse through. A command built elsewhere would skip that gate and leave no record for later
    /// pulses to be compared with.
    /// </summary>
    public RigSendHapticImpulseCommand(HandData.HandType type, float amplitude, float duration) : this(new ActionData(type, amplitude, duration)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is IRigAction rig) rig.OnSendHapticImpulse(data.Type, data.Amplitude, data.Duration);
        return true;
    }
}
