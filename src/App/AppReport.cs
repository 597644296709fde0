using System.Text.Json;
using System.Text.Json.Serialization;

namespace App;

/// <summary>The JSON written by --report. Figures that do not apply stay null and are left out.</summary>
public sealed class AppReport
{
    public int Frames { get; set; }
    public double Seconds { get; set; }
    public string? Scene { get; set; }
    public FrameTimes? FrameTimeMs { get; set; }
    /// <summary>Frames per second of window runs.</summary>
    public FpsFigures? Fps { get; set; }
    public GcCounts? Gc { get; set; }
    public long? AllocatedBytes { get; set; }
    /// <summary>The stage run's result and statistics, filled by the game when a run took place.</summary>
    public object? Run { get; set; }

    public sealed record FrameTimes(double P50, double P99, double Max);
    public sealed record TimingErrors(int Count, double MeanAbs, double Max);

    /// <summary>
    /// The run section: the choice, the run's figures and tallies, and the punch notes' arrival errors (ms).
    /// Figures of a run that has not loaded are left out, and so is the result of a run that has not ended.
    /// </summary>
    public sealed record RunFigures(
        string Stage, int MusicId, string Difficulty, string Mode, string Special,
        int? Score, string? Rating, int? MaxCombo, bool? FullCombo, bool? Perfect,
        int? Great, int? Good, int? Miss, int? ObstacleMiss, int? GuardMiss, int? EnemyAttackMiss,
        double? Kcal, string? Result, TimingErrors? NoteTimingErrorMs, PlayFigures? Play = null, double? LoadMs = null)
    {
        /// <summary>The section of a run of <paramref name="choice"/>; <paramref name="play"/> is null until the stage has it.</summary>
        public static RunFigures From(StageChoice choice, InGamePlayingData? play, RunnerNoteTiming? timing, bool ended, PlayFigures? playFigures = null, double? loadSeconds = null)
        {
            ArgumentNullException.ThrowIfNull(choice);
            var stage = choice.Stage.ToString();
            var difficulty = choice.Difficulty.ToString();
            var mode = choice.Mode.ToString();
            var special = choice.Special.ToString();
            TimingErrors? errors = timing is null
                ? null
                : new TimingErrors(timing.Count, Math.Round(timing.MeanAbs * 1000.0, 4), Math.Round(timing.MaxAbs * 1000.0, 4));
            if (play is null)
                return new RunFigures(stage, choice.MusicId, difficulty, mode, special, null, null, null, null, null, null, null, null, null, null, null, null, null, errors, playFigures);
            var e = play.Evaluation;
            return new RunFigures(stage, play.MusicId, play.Difficulty.ToString(), play.InGameMode.ToString(), special,
                play.Score, play.Rating.ToString(), play.MaxCombo, play.IsFullCombo, play.IsPerfectClear,
                e.NormalNote.Great, e.NormalNote.Good, e.NormalNote.Miss,
                e.Collisions.ObstacleMiss, e.Collisions.GuardMiss, e.Collisions.EnemyAttackMiss,
                Math.Round(play.Calorie, 3), ended ? (InGameResultData.IsWinningScore(play) ? "Win" : "Lose") : null, errors, playFigures, MsOf(loadSeconds));
        }

        private static double? MsOf(double? seconds) => seconds is { } s ? Math.Round(s * 1000.0, 1) : null;
    }
    /// <summary>
    /// The frames of play only, from the music's start to the result: update time per frame, bytes allocated per
    /// frame on the main thread and the collections during play.
    /// </summary>
    public sealed record PlayFigures(int Frames, FrameTimes? FrameTimeMs, double AllocatedBytesPerFrame, GcCounts Gc, FpsFigures? Fps = null);

    /// <summary>Frames per second of the median frame, of the slowest 1 % of frames and of the slowest frame.</summary>
    public sealed record FpsFigures(double P50, double P1, double Min)
    {
        /// <summary>The figures of frame durations in seconds: the median, the 99th percentile and the longest.</summary>
        public static FpsFigures OfDurations(double median, double p99, double longest) => new(Rate(median), Rate(p99), Rate(longest));

        private static double Rate(double seconds) => Math.Round(seconds > 0 ? 1.0 / seconds : 0, 1);
    }
    public sealed record GcCounts(int Gen0, int Gen1, int Gen2);

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
    };

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>Writes the report, creating its folder; the previous file is replaced only once the new one is complete.</summary>
    public void Write(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        File.WriteAllText(tmp, ToJson() + "\n");
        File.Move(tmp, full, overwrite: true);
    }
}

/// <summary>Per-frame update times of one run, in seconds; percentiles in milliseconds.</summary>
public sealed class FrameStats
{
    private double[] _samples = new double[4096];

    public int Count { get; private set; }

    public void Record(double seconds)
    {
        if (Count == _samples.Length) Array.Resize(ref _samples, _samples.Length * 2);
        _samples[Count++] = seconds;
    }

    /// <summary>p50, p99 and max in ms (nearest rank), or null with no frames.</summary>
    public AppReport.FrameTimes? Summary()
    {
        if (Count == 0) return null;
        var sorted = _samples.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        return new AppReport.FrameTimes(Ms(Percentile(sorted, 50)), Ms(Percentile(sorted, 99)), Ms(sorted[^1]));
    }

    /// <summary>The p-th percentile (nearest rank) in seconds; 0 with no frames.</summary>
    public double PercentileSeconds(double p)
    {
        if (Count == 0) return 0;
        var sorted = _samples.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        return Percentile(sorted, p);
    }

    internal static double Percentile(double[] sorted, double p)
    {
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private static double Ms(double seconds) => Math.Round(seconds * 1000.0, 4);
}

/// <summary>
/// Measures the frames of play of a run: from the music's start until the result begins, the run is left or the
/// process ends. In a window it also times each frame of play on the wall clock, for the frames per second.
/// </summary>
public sealed class PlayStats
{
    private readonly FrameStats _frames = new();
    private readonly FrameStats _intervals = new();
    private long _lastStamp;
    private int _gen0, _gen1, _gen2, _endGen0, _endGen1, _endGen2;
    private long _allocated, _endAllocated;

    public bool Started { get; private set; }

    public bool Ended { get; private set; }

    /// <summary>Whether frames are also timed on the wall clock (window runs).</summary>
    public bool TimesFrames { get; set; }

    /// <summary>Called once a frame with the last frame's update time, while <paramref name="runner"/> is followed.</summary>
    public void Track(RunnerGame runner, double lastUpdateSeconds)
    {
        bool playing = runner.IsPlayingGame && !runner.IsResult;
        if (!Started)
        {
            if (!playing) return;
            Started = true;
            _gen0 = GC.CollectionCount(0);
            _gen1 = GC.CollectionCount(1);
            _gen2 = GC.CollectionCount(2);
            _allocated = GC.GetAllocatedBytesForCurrentThread();
            _lastStamp = System.Diagnostics.Stopwatch.GetTimestamp();
            return;
        }
        if (Ended) return;
        if (!playing)
        {
            End();
            return;
        }
        _frames.Record(lastUpdateSeconds);
        if (TimesFrames)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            _intervals.Record(System.Diagnostics.Stopwatch.GetElapsedTime(_lastStamp, now).TotalSeconds);
            _lastStamp = now;
        }
    }

    private void End()
    {
        Ended = true;
        _endGen0 = GC.CollectionCount(0);
        _endGen1 = GC.CollectionCount(1);
        _endGen2 = GC.CollectionCount(2);
        _endAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The figures of play: null until play has started; a play still running ends here (the run was cut).</summary>
    public AppReport.PlayFigures? Figures()
    {
        if (!Started) return null;
        if (!Ended) End();
        int n = _frames.Count;
        double perFrame = n == 0 ? 0 : Math.Round((double)(_endAllocated - _allocated) / n, 1);
        return new AppReport.PlayFigures(n, _frames.Summary(), perFrame,
            new AppReport.GcCounts(_endGen0 - _gen0, _endGen1 - _gen1, _endGen2 - _gen2), Fps(_intervals));
    }

    /// <summary>Frames per second of the median frame, the slowest 1 % and the slowest frame; null without timed frames.</summary>
    internal static AppReport.FpsFigures? Fps(FrameStats intervals) =>
        intervals.Count == 0
            ? null
            : AppReport.FpsFigures.OfDurations(intervals.PercentileSeconds(50), intervals.PercentileSeconds(99), intervals.PercentileSeconds(100));
}
