using System.Numerics;
using Engine;
using Module;

// The stage runner's receiver interfaces: everything that happens during a run reaches the runner through one of
// these. Interfaces whose operations carry note, enemy or HUD types are partial; those operations are declared
// beside the types they use.

/// <summary>The notes' and counter-attacks' reports to the stage runner.</summary>
public partial interface IRunnerGameAction : ICommandActionBase
{
    /// <summary>The enemy's cue for the counter-attack.</summary>
    void OnSpecialStart();

    /// <summary>Points of the punch rush.</summary>
    void OnSpecialRushAddScore(Vector3 pos, int score, Vector3 force);

    /// <summary>Points of the squat.</summary>
    void OnSpecialDuckAddScore(Vector3 pos, int score, Vector3 force);

    /// <summary>Points of rolling.</summary>
    void OnSpecialRollingAddScore(Vector3 pos, int score, Vector3 force);
}

/// <summary>Gives the run's HUD score board to the commands that address it.</summary>
public partial interface IRunnerGameDisplayControl : ICommandActionBase
{
}

/// <summary>The fist trackers' reports.</summary>
public interface IPunchReceiver : ICommandActionBase
{
    /// <summary>A punch of one hand: fist position, smoothed velocity and the detector's threshold length.</summary>
    void OnPunchReceiver(HandData.HandType type, Vector3 pos, Vector3 vel, float len);

    /// <summary>A controller button.</summary>
    void OnButtonReceiver(HandData.KeyType keyType);
}

/// <summary>The head tracker's report: a rise out of a squat.</summary>
public interface IHeadReceiver : ICommandActionBase
{
    void OnHeadReceiver(Vector3 vel, float len);
}

/// <summary>The hand-circle trackers' report: an arm circle of one hand.</summary>
public interface IRollingReceiver : ICommandActionBase
{
    void OnRollingReceiver(HandData.HandType type, Vector3 vel, float len);
}

/// <summary>The in-game panels' choices.</summary>
public interface IUIInGameReceiver : ICommandActionBase
{
    void OnResultStart();
    void OnResultEnd();
    void OnResultRetry();
    void OnPauseReturn();
    void OnPauseEnd();
    void OnPauseRetry();
    void OnCompleteCountDown();

    /// <summary>A flying score number reached the gauge.</summary>
    void OnUIAddScore();
}

/// <summary>The trackers' pose stream.</summary>
public interface IInfoReceiver : ICommandActionBase
{
    /// <summary>The kind of tracker whose pose is streamed.</summary>
    public enum ReceiverType
    {
        None = 0,
        Head = 1,
        Punch = 2,
        Rolling = 3,
    }

    void OnReceivePosition(ReceiverType type, int id, float x, float y, float z);

    void OnReceiveRotation(ReceiverType type, int id, float x, float y, float z, float w);
}

/// <summary>The final attack's end.</summary>
public interface IFinalAttackReceiver : ICommandActionBase
{
    void OnCompleteFinalAttack();
}

/// <summary>What the enemy's commands read from the runner.</summary>
public partial interface IEnemyAction : ICommandActionBase
{
    /// <summary>The template of the close-attack warning effect.</summary>
    Template? DodgeAttacksTemplate { get; }

    /// <summary>The transform under which that effect is made.</summary>
    Transform? DodgeAttacksRoot { get; }

    /// <summary>Whether the warning effect is shown.</summary>
    bool IsDodgeAttackEffect { get; }

    /// <summary>Makes the enemy strike.</summary>
    void ForceEnemyAttack();
}

/// <summary>The application's pause and the headset's input focus.</summary>
public interface IApplicationPause : ICommandActionBase
{
    /// <summary>True when the application is paused or loses the headset's input focus, false when it comes back.</summary>
    void OnApplicationPauseEvent(bool isPause);
}

/// <summary>The enemy's cue for the counter-attack, to the stage runner.</summary>
public sealed class SpecialStartCommand : Command
{
    public SpecialStartCommand() : base(typeof(SpecialStartCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IRunnerGameAction action) action.OnSpecialStart();
        return true;
    }
}

/// <summary>The application was paused or resumed, or the headset's input focus was lost or regained.</summary>
public sealed class ApplicationPauseCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(bool isPause) => IsPause = isPause;

        public bool IsPause { get; }
    }

    public ApplicationPauseCommand(Data? data) : base(typeof(ApplicationPauseCommand), data) { }

    public ApplicationPauseCommand(bool isPause) : this(new ActionData(isPause)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is IApplicationPause pause) pause.OnApplicationPauseEvent(data.IsPause);
        return true;
    }
}
