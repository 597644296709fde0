using System.Numerics;
using Module;

/// <summary>Receivers of the counter-attack's end: the tornadoes still in flight.</summary>
public interface ISpecialEventReceiver : ICommandActionBase
{
    void OnComplete();
}

/// <summary>The payload of the three add-score commands: where, how much, and the flying number's push.</summary>
public sealed class SpecialAddScoreData : Command.Data
{
    public SpecialAddScoreData(Vector3 pos, int score, Vector3 force)
    {
        Pos = pos;
        Score = score;
        Force = force;
    }

    public Vector3 Pos { get; }
    public int Score { get; }
    public Vector3 Force { get; }
}

/// <summary>Points of one punch of the punch rush, to the stage runner.</summary>
public sealed class SpecialRushAddScoreCommand : Command
{
    public SpecialRushAddScoreCommand(Data? data) : base(typeof(SpecialRushAddScoreCommand), data) { }

    public SpecialRushAddScoreCommand(Vector3 pos, int score, Vector3 force) : this(new SpecialAddScoreData(pos, score, force)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not SpecialAddScoreData d) return false;
        if (receiver is IRunnerGameAction action) action.OnSpecialRushAddScore(d.Pos, d.Score, d.Force);
        return true;
    }
}

/// <summary>Points of one squat, to the stage runner.</summary>
public sealed class SpecialDuckAddScoreCommand : Command
{
    public SpecialDuckAddScoreCommand(Data? data) : base(typeof(SpecialDuckAddScoreCommand), data) { }

    public SpecialDuckAddScoreCommand(Vector3 pos, int score, Vector3 force) : this(new SpecialAddScoreData(pos, score, force)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not SpecialAddScoreData d) return false;
        if (receiver is IRunnerGameAction action) action.OnSpecialDuckAddScore(d.Pos, d.Score, d.Force);
        return true;
    }
}

/// <summary>Points of one tornado hit, to the stage runner.</summary>
public sealed class SpecialRollingAddScoreCommand : Command
{
    public SpecialRollingAddScoreCommand(Data? data) : base(typeof(SpecialRollingAddScoreCommand), data) { }

    public SpecialRollingAddScoreCommand(Vector3 pos, int score, Vector3 force) : this(new SpecialAddScoreData(pos, score, force)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not SpecialAddScoreData d) return false;
        if (receiver is IRunnerGameAction action) action.OnSpecialRollingAddScore(d.Pos, d.Score, d.Force);
        return true;
    }
}

/// <summary>The counter-attack's time is up: tornadoes still in flight never hit.</summary>
public sealed class SpecialEndCommand : Command
{
    public SpecialEndCommand() : base(typeof(SpecialEndCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is ISpecialEventReceiver r) r.OnComplete();
        return true;
    }
}
