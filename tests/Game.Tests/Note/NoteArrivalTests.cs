using System.Numerics;
using Engine;

namespace Game.Tests.Notes;

/// <summary>A note's flight started part-way along, and its report of reaching (or being struck before) its lane end.</summary>
public sealed class NoteArrivalTests : IDisposable
{
    private const float Step = 1f / 90f;
    private readonly NoteFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Arrivals : INoteArrivalReceiver
    {
        public readonly List<(int Id, float Overshoot, bool Struck, int Frame)> Calls = new();

        public void OnNoteArrived(int noteId, float overshoot, bool struck) => Calls.Add((noteId, overshoot, struck, Time.FrameCount));
    }

    private (NoteItem Note, Arrivals Arrivals, int StartFrame) Launch(NoteDefine.Kinds kind, float startElapsed)
    {
        var h = _f.Holder();
        var note = kind == NoteDefine.Kinds.Hard ? NoteJudgingTests.NoteObject<NoteHard>() : NoteJudgingTests.NoteObject<NoteItem>();
        var record = NoteFixture.Record(h, 7, kind, offset: 1f);
        var arrivals = new Arrivals();
        record.StartElapsed = startElapsed;
        record.ArrivalReceiver = arrivals;
        note.Initialize(record);
        return (note, arrivals, Time.FrameCount);
    }

    [Theory]
    [InlineData(NoteDefine.Kinds.Normal, 0f)]
    [InlineData(NoteDefine.Kinds.ArrowLeft, 0.3f)]
    [InlineData(NoteDefine.Kinds.Hard, 0.05f)]
    public void A_flight_started_along_its_path_reaches_the_lane_end_that_much_sooner_and_reports_its_overshoot_once(NoteDefine.Kinds kind, float startElapsed)
    {
        var (_, arrivals, start) = Launch(kind, startElapsed);
        _f.Run(2.5);
        var (id, overshoot, struck, frame) = Assert.Single(arrivals.Calls);
        Assert.Equal(7, id);
        Assert.False(struck);
        // The first advance comes the frame after the launch; the end is passed in the frame that reaches 1 s
        // (one later when the summed frame steps fall a hair short of it).
        int frames = (int)MathF.Ceiling((1f - startElapsed) / Step - 1e-3f);
        Assert.InRange(frame - start, frames, frames + 1);
        Assert.InRange(overshoot, 0f, Step + 1e-4f);
    }

    [Fact]
    public void A_note_struck_before_its_end_reports_where_its_flight_stood_and_nothing_later()
    {
        var (note, arrivals, _) = Launch(NoteDefine.Kinds.Normal, 0f);
        _f.Run(0.5);
        Assert.True(note.Hit(HandData.HandType.right, StageType.Forest, 1f, new Vector3(0f, 0f, 0.02f), false));
        var (_, overshoot, struck, _) = Assert.Single(arrivals.Calls);
        Assert.True(struck);
        Assert.InRange(overshoot, -0.5f - 2 * Step, -0.5f + 2 * Step);
        _f.Run(2);
        Assert.Single(arrivals.Calls);
    }
}
