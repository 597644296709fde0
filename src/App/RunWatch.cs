using Engine;

namespace App;

/// <summary>
/// Follows the stage runs started from the menu hub (the tutorial among them), so that the report holds the last of
/// them: its play, note timing and frames of play.
/// </summary>
public sealed class RunWatch : Behaviour
{
    private RunnerGame? _runner;

    /// <summary>The runner last followed (it may have ended since).</summary>
    public RunnerGame? Runner => _runner;

    /// <summary>The last run's play.</summary>
    public InGamePlayingData? Play { get; private set; }

    /// <summary>The last run's note arrival errors.</summary>
    public RunnerNoteTiming? NoteTiming { get; private set; }

    /// <summary>Whether the last run reached its result.</summary>
    public bool Ended { get; private set; }

    /// <summary>The counter-attack chosen for the last run.</summary>
    public SpecialType Special { get; private set; }

    /// <summary>The figures of the last run's frames of play.</summary>
    public PlayStats PlayStats { get; private set; } = new();

    /// <summary>Creates the watch on an object that lasts the whole start.</summary>
    public static RunWatch Install()
    {
        var go = new GameObject("RunWatch");
        DontDestroyOnLoad(go);
        return go.AddComponent<RunWatch>();
    }

    protected override void Update()
    {
        if (_runner is null || !IsAlive(_runner))
        {
            var found = FindFirstObjectByType<RunnerGame>();
            if (found is null) return;
            _runner = found;
            Ended = false;
            PlayStats = new PlayStats();
        }
        if (_runner.PlayingData is { } play)
        {
            Play = play;
            Special = (SpecialType)quelm.SaveDatas.SaveData.SpecialType;
        }
        NoteTiming = _runner.NoteTiming;
        Ended |= _runner.IsResult || _runner.IsSavePlayingData;
        PlayStats.Track(_runner, EngineContext.Current.Loop.LastUpdateSeconds);
    }

    /// <summary>The last run as the report gives it, or null before any run.</summary>
    public AppReport.RunFigures? Figures()
    {
        if (Play is not { } play) return null;
        var choice = new StageChoice(play.StageType, play.MusicId, play.Difficulty, play.InGameMode, Special);
        return AppReport.RunFigures.From(choice, play, NoteTiming, Ended, PlayStats.Figures());
    }
}
