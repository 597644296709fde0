/*
 * Steps the desktop arrow punch without a running scene and checks that its touch on a waiting
 * note is judged Great on Easy, Normal and Hard. GesturePoser moves the hands one fixed step at a
 * time, the local Step function records each fist position in track, and the loop turns the latest
 * positions into a mean velocity. That velocity passes through NoteItem's own PunchDirection,
 * RateOf and Judge with thresholds from the loaded master data, so a change to the sweep, the
 * judging or the data can fail the test.
 */
using System.Numerics;
using Constants;
using Engine;
using Engine.XR;
using Game.Authoring.Notes;
using Game.Authoring.Player;
using global::Module;

namespace Game.Tests.Notes;

/// <summary>The desktop arrow punch, judged the way a note judges the fist that touches it.</summary>
public sealed class ArrowPunchJudgingTests : IDisposable
{
    private static readonly MasterDataSet Set = MasterDataSet.Load(MasterDataSet.DefaultDirectory);
    private const int SampleCount = 10;   // steps the fist's tracker averages

    private readonly EngineContext _ctx = new();

    public void Dispose() => _ctx.Dispose();

    public static TheoryData<DifficultyType, ArrowDirection, XRHand> Cases()
    {
        var data = new TheoryData<DifficultyType, ArrowDirection, XRHand>();
        foreach (var d in new[] { DifficultyType.Easy, DifficultyType.Normal, DifficultyType.Hard })
        {
            data.Add(d, ArrowDirection.Left, XRHand.Right);
            data.Add(d, ArrowDirection.Right, XRHand.Right);
            data.Add(d, ArrowDirection.Up, XRHand.Left);
            data.Add(d, ArrowDirection.Down, XRHand.Left);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_arrow_punch_is_great_where_it_first_touches_a_note_at_its_punch_point(DifficultyType difficulty, ArrowDirection arrow, XRHand hand)
    {
        var rig = XRRig.Install(_ctx);
        var poser = new GesturePoser();
        var input = new GestureInput { Aim = (2, 1) };
        // A note waiting at the punch point: the fist reaches it earlier in its sweep than a note still flying in.
        var note = rig.Lanes.GetEndPoint(2, 1) + new Vector3(0f, 0f, GesturePoser.PunchReach);
        var kind = arrow switch
        {
            ArrowDirection.Left => NoteDefine.Kinds.ArrowLeft,
            ArrowDirection.Right => NoteDefine.Kinds.ArrowRight,
            ArrowDirection.Up => NoteDefine.Kinds.ArrowUp,
            _ => NoteDefine.Kinds.ArrowDown,
        };
        // The row is picked by list position, so the score table has to keep its rows in the order
        // of the enum's values.
        var row = Set.Tables.OfType<NoteScoreTable>().Single().List[(int)difficulty];

        var pose = XRRig.RestPose(rig.EyeHeight);
        var track = new List<Vector3>();
        // Twenty steps before the punch fill track, since the mean below reads the eleventh entry
        // from the end and would throw on a shorter list.
        for (int i = 0; i < 20; i++) Step();
        input.Punch(hand, arrow);
        NoteDefine.Evaluation? judged = null;
        for (int i = 0; i < 200 && judged is null; i++)
        {
            var p = Step();
            if (Vector3.Distance(p, note) > NoteTemplates.NoteRadius + PlayerRigTemplate.FistRadius) continue;
            // Ten moves need eleven positions: a fist that travelled 0.2 over the last ten steps
            // gets 0.02 per step.
            var v = (track[^1] - track[^(SampleCount + 1)]) / SampleCount;
            if (NoteItem.PunchDirection(kind, v) != kind) continue;   // touching, but not yet clearly along the arrow
            judged = NoteItem.Judge(NoteItem.RateOf(v, row.note_object_punch_speed_max), row.note_object_score_min, row.note_object_score_max,
                row.note_object_evaluation_rate).evaluation;
        }
        // judged is still null if none of the 200 steps both touches the note and points along the
        // arrow, and that fails here too.
        Assert.Equal(NoteDefine.Evaluation.Great, judged);

        Vector3 Step()
        {
            poser.Step(rig, input, Time.FixedDeltaTime, ref pose);
            var p = pose.GetHand(hand).Position;
            track.Add(p);
            return p;
        }
    }
}
