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

    /// <summary>
    /// Appends every note of <paramref name="chart"/> to <paramref name="notes"/>, in chart order (not sorted).
    /// A chart with a note that cannot be timed (LPB × BPM not a positive number) is refused whole.
    /// </summary>
    /// <exception cref="InvalidDataException">Names the chart and the first note that cannot be timed.</exception>
    public static void Convert(ScoreJson chart, string chartName, List<NoteData> notes)
    {
        ArgumentNullException.ThrowIfNull(chart);
        var entries = chart.notes ?? throw new InvalidDataException($"The chart {chartName} has no note list");
        int start = notes.Count;
        if (notes.Capacity < start + entries.Count) notes.Capacity = start + entries.Count;
        for (int i = 0; i < entries.Count; i++)
        {
            var n = entries[i];
            var timing = n is null ? null : GetTiming(chart.offset, n.LPB, chart.BPM, n.num);
            if (n is null || timing is null)
            {
                notes.RemoveRange(start, notes.Count - start);
                throw Refuse(chartName, i, n is null ? "is empty" : $"cannot be timed (LPB {n.LPB} x BPM {chart.BPM})");
            }
            notes.Add(new NoteData(timing.Value, n.block, (NoteDefine.Types)n.type, (NoteDefine.Kinds)n.kind));
        }
    }

    /// <summary>The timed notes of <paramref name="chart"/>, in chart order.</summary>
    public static List<NoteData> Convert(ScoreJson chart, string chartName)
    {
        var notes = new List<NoteData>(chart?.notes?.Count ?? 0);
        Convert(chart!, chartName, notes);
        return notes;
    }

    private static InvalidDataException Refuse(string chartName, int index, string why) =>
        new($"The chart {chartName} is refused: note {index} {why}");
}
