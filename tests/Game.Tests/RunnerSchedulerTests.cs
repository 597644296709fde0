using static NoteDefine;

namespace Game.Tests;

/// <summary>Release of the chart's notes one lead time before their times, on the music clock.</summary>
public sealed class RunnerSchedulerTests
{
    private static NoteData Note(float t, int lane = 0) => new(t, lane, Types.Single, Kinds.Normal);

    [Fact]
    public void Due_notes_spawn_in_list_order_and_the_wait_runs_to_the_next()
    {
        var notes = new[] { Note(2.5f, 0), Note(2.5f, 1), Note(2.2f, 2), Note(4f, 3) };   // out of order stays in order
        var s = new RunnerNoteScheduler();
        s.Reset(notes, 2f);
        var spawned = new List<(int Lane, int Id)>();
        void Spawn(NoteData n, int id) => spawned.Add((n.Lane, id));

        Assert.Equal(0.4f, s.SpawnDue(0.1f, Spawn), 5);
        Assert.Empty(spawned);
        Assert.Equal(1.5f, s.SpawnDue(0.5f, Spawn), 5);                 // equal times and a past one: one pass
        Assert.Equal([(0, 0), (1, 1), (2, 2)], spawned);
        Assert.Equal(0.02f, s.SpawnDue(1.98f, Spawn), 5);               // the wait is recomputed from the clock
        Assert.True(s.SpawnDue(2.0f, Spawn) < 0);
        Assert.True(s.IsFinished);
        Assert.Equal(4, spawned.Count);
        Assert.True(s.SpawnDue(9f, Spawn) < 0);
        Assert.Equal(4, spawned.Count);
    }

    [Fact]
    public void A_note_earlier_than_the_lead_time_spawns_at_once()
    {
        var s = new RunnerNoteScheduler();
        s.Reset([Note(1.2f)], 2f);
        int n = 0;
        Assert.True(s.SpawnDue(0f, (_, _) => n++) < 0);
        Assert.Equal(1, n);
    }

    [Fact]
    public void An_empty_chart_is_finished_at_once()
    {
        var s = new RunnerNoteScheduler();
        s.Reset([], 2f);
        Assert.True(s.IsFinished);
        Assert.True(s.SpawnDue(0f, (_, _) => Assert.Fail("nothing to spawn")) < 0);
    }
}
