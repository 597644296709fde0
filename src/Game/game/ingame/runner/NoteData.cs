/// <summary>One chart note with its time: immutable.</summary>
public sealed class NoteData
{
    /// <summary>Seconds from the start of the music at which the note reaches the end of its lane.</summary>
    public float Timing { get; }

    /// <summary>Lane index in the note lane grid.</summary>
    public int Lane { get; }

    public NoteDefine.Types Types { get; }

    /// <summary>The kind, numbered per <see cref="Types"/>.</summary>
    public NoteDefine.Kinds Kind { get; }

    public NoteData(float timing, int lane, NoteDefine.Types types, NoteDefine.Kinds kind)
    {
        Timing = timing;
        Lane = lane;
        Types = types;
        Kind = kind;
    }
}

/// <summary>Turns a chart into timed notes.</summary>
public static class NoteDataConverter
{
    public const int SampleRate = 44100;

    /// <summary>
    /// A chart note's time: the offset's whole seconds (integer division, towards zero) plus
    /// num × 60 / (LPB × BPM) in single precision. Null when the note cannot be timed.
    /// </summary>
    public static float? GetTiming(int offset, int lpb, int bpm, int num)
    {
        long linesPerMinute = (long)lpb * bpm;
        if (linesPerMinute <= 0 || linesPerMinute > int.MaxValue) return null;
        float timing = (float)(offset / SampleRate) + 60f / (float)(int)linesPerMinute * (float)num;
        return float.IsFinite(timing) ? timing : null;
    }

    /// <summary>The last kind of each note type that has its own numbering; Long and Tutorial notes carry none that is read.</summary>
    public static NoteDefine.Kinds? LastKindOf(NoteDefine.Types type) => type switch
    {
        NoteDefine.Types.Single => NoteDefine.Kinds.Hard,
        NoteDefine.Types.Enemy => NoteDefine.Kinds.EnemySpecialStart,
        NoteDefine.Types.Motion => NoteDefine.Kinds.MotionThrow,
        _ => null,
    };

    /// <summary>
    /// Appends every note of <paramref name="chart"/> to <paramref name="notes"/>, in chart order (not sorted).
    /// A chart is refused whole when its tempo is not above 0 or a note cannot be timed (LPB not
    /// above 0), has a type or kind the game does not know, or names a lane outside the grid of
    /// <paramref name="laneCount"/> lanes (no lane check when it is negative).
    /// </summary>
    /// <exception cref="InvalidDataException">Names the chart and what is wrong with it.</exception>
    public static void Convert(ScoreJson chart, string chartName, List<NoteData> notes, int laneCount = -1)
    {
        ArgumentNullException.ThrowIfNull(chart);
        var entries = chart.notes ?? throw new InvalidDataException($"The chart {chartName} is refused: it has no note list");
        if (chart.BPM <= 0) throw new InvalidDataException($"The chart {chartName} is refused: its BPM is {chart.BPM}; it must be above 0");
        int start = notes.Count;
        if (notes.Capacity < start + entries.Count) notes.Capacity = start + entries.Count;
        for (int i = 0; i < entries.Count; i++)
        {
            var n = entries[i];
            string? why = n is null ? "is empty" : Check(chart, n, laneCount);
            if (why is not null)
            {
                notes.RemoveRange(start, notes.Count - start);
                throw Refuse(chartName, i, why);
            }
            notes.Add(new NoteData(GetTiming(chart.offset, n!.LPB, chart.BPM, n.num)!.Value, n.block, (NoteDefine.Types)n.type, (NoteDefine.Kinds)n.kind));
        }
    }

    // Why the note cannot be played, or null.
    private static string? Check(ScoreJson chart, NoteJson n, int laneCount)
    {
        if (n.LPB <= 0) return $"has LPB {n.LPB}; it must be above 0";
        if (GetTiming(chart.offset, n.LPB, chart.BPM, n.num) is null) return $"cannot be timed (LPB {n.LPB} x BPM {chart.BPM})";
        var type = (NoteDefine.Types)n.type;
        if (!Enum.IsDefined(type)) return $"has type {n.type}, which is not a note type (0 to {(int)NoteDefine.Types.Tutorial})";
        if (LastKindOf(type) is { } last && (n.kind < 0 || n.kind > (int)last))
            return $"has kind {n.kind}, which {type} notes do not have (0 to {(int)last})";
        if (laneCount >= 0 && (n.block < 0 || n.block >= laneCount))
            return $"names lane {n.block}, which the lane grid does not have (0 to {laneCount - 1})";
        return null;
    }

    /// <summary>The timed notes of <paramref name="chart"/>, in chart order.</summary>
    public static List<NoteData> Convert(ScoreJson chart, string chartName, int laneCount = -1)
    {
        var notes = new List<NoteData>(chart?.notes?.Count ?? 0);
        Convert(chart!, chartName, notes, laneCount);
        return notes;
    }

    private static InvalidDataException Refuse(string chartName, int index, string why) =>
        new($"The chart {chartName} is refused: note {index} {why}");
}
