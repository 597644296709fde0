using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.XR;

/// <summary>
/// The running chart as the autoplay driver reads it: every note turned into the action a skilled player takes
/// (a punch or arrow punch for punch notes, the guard for guard notes, a duck or sidestep for obstacles and
/// enemy slashes), timed on the music source's clock.
/// </summary>
public sealed class RunnerAutoplaySource : IAutoplaySource
{
    /// <summary>How long a guard is held after its note's time.</summary>
    public const float GuardHold = 0.2f;

    /// <summary>How long a duck or sidestep is held after an obstacle's time, while it passes the player.</summary>
    public const float ObstacleHold = 0.5f;

    /// <summary>Extra hold after an enemy slash has flown past the player.</summary>
    public const float SlashHold = 0.1f;

    private readonly List<AutoplayAction> _actions = new();

    public IReadOnlyList<AutoplayAction> Actions => _actions;

    public int Revision { get; private set; }

    /// <summary>The music source whose playback time is the clock; none, or not playing, rests the driver.</summary>
    public AudioSource? Clock { get; set; }

    public bool TryGetTime(out double time)
    {
        var clock = Clock;
        if (clock is null || !EngineObject.IsAlive(clock) || !clock.IsPlaying)
        {
            time = 0;
            return false;
        }
        time = clock.Time;
        return true;
    }

    /// <summary>
    /// Replaces the actions with those of <paramref name="notes"/>. <paramref name="laneEnd"/> gives a lane's end point
    /// in the rig's tracking space; <paramref name="enemyAttackOffset"/> is the flight time of an enemy slash to its
    /// line and <paramref name="enemyAttackSpeed"/> the music's enemy attack speed, which divides the slash's times.
    /// </summary>
    public void SetNotes(IReadOnlyList<NoteData> notes, Func<int, Vector3> laneEnd, float enemyAttackOffset, float enemyAttackSpeed = 1f)
    {
        _actions.Clear();
        for (int i = 0; i < notes.Count; i++)
            if (ToAction(notes[i], laneEnd, enemyAttackOffset, enemyAttackSpeed) is { } action) _actions.Add(action);
        // Chart order is not time order; equal times keep chart order.
        var sorted = _actions.OrderBy(a => a.Time).ToArray();
        _actions.Clear();
        _actions.AddRange(sorted);
        Revision++;
    }

    /// <summary>The action for one note, or none for notes the player does not answer (enemy moves, motions, long and tutorial notes).</summary>
    public static AutoplayAction? ToAction(NoteData note, Func<int, Vector3> laneEnd, float enemyAttackOffset, float enemyAttackSpeed = 1f)
    {
        switch (note.Types)
        {
            case NoteDefine.Types.Single:
                {
                    var end = laneEnd(note.Lane);
                    return note.Kind switch
                    {
                        NoteDefine.Kinds.Normal => new AutoplayAction(note.Timing, AutoplayActionKind.Punch, end),
                        // A hard note takes a full-speed punch.
                        NoteDefine.Kinds.Hard => new AutoplayAction(note.Timing, AutoplayActionKind.Punch, end, Drawn: true),
                        NoteDefine.Kinds.ArrowLeft => Arrow(note, end, ArrowDirection.Left),
                        NoteDefine.Kinds.ArrowRight => Arrow(note, end, ArrowDirection.Right),
                        NoteDefine.Kinds.ArrowUp => Arrow(note, end, ArrowDirection.Up),
                        NoteDefine.Kinds.ArrowDown => Arrow(note, end, ArrowDirection.Down),
                        NoteDefine.Kinds.Guard => new AutoplayAction(note.Timing, AutoplayActionKind.Guard, end, Duration: GuardHold),
                        NoteDefine.Kinds.Vertical => new AutoplayAction(note.Timing, AutoplayActionKind.Sidestep, end, Duration: ObstacleHold),
                        NoteDefine.Kinds.Horizontal => new AutoplayAction(note.Timing, AutoplayActionKind.Duck, end, Duration: ObstacleHold),
                        _ => null,
                    };
                }
            case NoteDefine.Types.Enemy:
                {
                    // The enemy slashes at the note's time; its attack note flies to its line and then past the player.
                    var (toLine, past) = NoteAttack.LegTimes(enemyAttackOffset, enemyAttackSpeed > 0f ? enemyAttackSpeed : 1f);
                    float hold = toLine + past + SlashHold;
                    return note.Kind switch
                    {
                        NoteDefine.Kinds.EnemyAttackVertical => new AutoplayAction(note.Timing, AutoplayActionKind.Sidestep, laneEnd(note.Lane), Duration: hold),
                        NoteDefine.Kinds.EnemyAttackHorizontal => new AutoplayAction(note.Timing, AutoplayActionKind.Duck, laneEnd(note.Lane), Duration: hold),
                        _ => null,
                    };
                }
            default:
                return null;
        }
    }

    private static AutoplayAction Arrow(NoteData note, Vector3 end, ArrowDirection direction) =>
        new(note.Timing, AutoplayActionKind.ArrowPunch, end, direction);
}
