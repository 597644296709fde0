/// <summary>
/// The chart's release order: every note is due one lead time before its time. Each pass spawns, in list order,
/// every note already due on the music clock and gives the wait until the next one, recomputed from the clock
/// each time so that drift between the wait and the music never builds up.
/// </summary>
public sealed class RunnerNoteScheduler
{
    private IReadOnlyList<NoteData> _notes = Array.Empty<NoteData>();
    private float _leadTime;

    /// <summary>Index of the next note to spawn.</summary>
    public int NoteId { get; private set; }

    /// <summary>Every note has been spawned.</summary>
    public bool IsFinished => NoteId >= _notes.Count;

    /// <summary>Starts over with <paramref name="notes"/> (in chart order) and the lead time <paramref name="leadTime"/>.</summary>
    public void Reset(IReadOnlyList<NoteData> notes, float leadTime)
    {
        _notes = notes;
        _leadTime = leadTime;
        NoteId = 0;
    }

    /// <summary>
    /// Spawns every due note at <paramref name="musicTime"/> through <paramref name="spawn"/> (note, note id), in list
    /// order, and returns the seconds until the next note is due, or a negative value when none is left.
    /// </summary>
    public float SpawnDue(float musicTime, Action<NoteData, int> spawn)
    {
        while (NoteId < _notes.Count)
        {
            float delay = _notes[NoteId].Timing - _leadTime - musicTime;
            if (delay > 0f) return delay;
            int id = NoteId++;
            spawn(_notes[id], id);
        }
        return -1f;
    }
}
