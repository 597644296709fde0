/*
 * Moves the tracked head and hands through keyed poses and checks what the runner is told when a
 * fist or the head meets a note. A test sets a script on XR.Driver, lets the rig settle, reads
 * where the collider really is, places the note relative to that point and then runs the
 * simulation. The assertions read the reports that _runner collected on the way, so the probe is
 * registered in the constructor, before a note exists.
 */
using System.Numerics;
using Engine;
using Engine.XR;
using Game.Tests.Player;
using global::Module;

namespace Game.Tests.Notes;

/// <summary>The player rig under a scripted pose driver strikes punch notes in flight; the runner side gets the reports.</summary>
public sealed class NoteSceneTests : PlayerRigFixture
{
    private readonly RunnerProbe _runner;

    public NoteSceneTests() => _runner = new RunnerProbe().Register();

    /// <summary>
    /// Key at which the scripted fist starts to move. The still stretch before it leaves Script
    /// time to read the resting position.
    /// </summary>
    private const int MoveStep = 40;

    private static XRRigPose PoseWithRightHand(Vector3 hand) => new()
    {
        Head = new XRPose(new Vector3(0f, 1.6f, 0f)),
        LeftHand = new XRPose(new Vector3(-0.3f, 1.0f, 0.1f)),
        RightHand = new XRPose(hand),
    };

    /// <summary>Holds the right fist still, then moves it straight ahead by <paramref name="perStep"/> each physics step.</summary>
    private Vector3 Script(float perStep, int steps)
    {
        var start = new Vector3(0.2f, 1.2f, 0.1f);
        var driver = new ScriptedPoseDriver()
            .Key(0, PoseWithRightHand(start))
            .Key(MoveStep, PoseWithRightHand(start))
            .Key(MoveStep + steps, PoseWithRightHand(start + new Vector3(0f, 0f, perStep * steps)));
        XR.Driver = driver;
        // Settle on the first key and read where the fist really is.
        Host.Run(10);
        // Notes are placed from this measured point and not from start, so the tests do not depend
        // on how the rig maps a tracked hand to its collider.
        return Fist(HandData.HandType.right).Transform.Position;
    }

    private NoteItem Launch(Vector3 at, float flight = 10f)
    {
        var note = NoteJudgingTests.NoteObject<NoteItem>();
        var start = at + new Vector3(0f, 0f, 0.05f);
        var end = at - new Vector3(0f, 0f, 0.05f);
        // The end comes first, then the points one third and two thirds of the way along. With
        // at.Z = 1.4 the note goes from 1.45 to 1.35 and the path holds 1.35, 1.417 and 1.383.
        // Covering just 0.1 m keeps the note almost in place while the fist travels to it.
        var path = new[] { end, start + (end - start) / 3f, start + (end - start) * 2f / 3f };
        var record = new NoteItemBase.IInit(3, NoteDefine.Kinds.Normal, path, [end - new Vector3(0f, 0f, 2f)], flight, 0.2f,
            start, end, 7, 5, 3, 0.4f, 0.4f, 1f, 1f, default, 0, Constants.DifficultyType.Normal, StageType.Forest, null);
        note.Initialize(record);
        return note;
    }

    private static NoteScoreTable.Param Row => MasterDataLoader.Instance!.GetTable<NoteScoreTable>()!.List[1]!;

    [Theory]
    [InlineData(1.0f)]   // at the maximum speed: full score, Great
    [InlineData(0.3f)]   // a slow fist: Good
    public void A_fist_strikes_a_note_in_flight(float rateOfMax)
    {
        var row = Row;
        // The length of the reported Force is the fist's movement per step, so a step of maximum
        // times rateOfMax must come back as that same rate.
        float perStep = row.note_object_punch_speed_max * rateOfMax;
        var fist = Script(perStep, 200);
        var note = Launch(fist + new Vector3(0f, 0f, 1.3f));
        Run(3.0);

        var enter = Assert.Single(_runner.Enters);
        var (score, eval) = NoteItem.Judge(NoteItem.RateOf(enter.Force, row.note_object_punch_speed_max),
            row.note_object_score_min, row.note_object_score_max, row.note_object_evaluation_rate);
        Assert.Equal(rateOfMax, enter.Force.Length() / row.note_object_punch_speed_max, 2);
        Assert.Equal((int)score, enter.Score);
        Assert.Equal(rateOfMax >= 1f ? NoteDefine.Evaluation.Great : NoteDefine.Evaluation.Good, enter.Evaluation);
        // At a rate of 0.3 the score lies 30 percent of the way from minimum to maximum, and the
        // cast drops the fraction.
        Assert.Equal(rateOfMax >= 1f ? row.note_object_score_max : (int)(row.note_object_score_min * 0.7f + row.note_object_score_max * 0.3f), enter.Score);
        // A struck note must not be reported as missed too, and it returns to its pool once:
        // Single throws on none or on two.
        Assert.Equal(0, _runner.Count("exit"));
        Assert.Equal(NotePoolIndex.Normal, _runner.PushedNotes.Single().Item1);
        Assert.True(enter.Force.Z > 0f);
    }

    [Fact]
    public void A_note_the_fist_never_reaches_is_a_miss()
    {
        var fist = Script(0f, 200);
        // The fist rests 0.8 m below the note. The short flight lets the note run out within the
        // run below.
        Launch(fist + new Vector3(0f, 0.8f, 1.3f), flight: 0.5f);
        Run(2.0);
        Assert.Empty(_runner.Enters);
        Assert.Equal(new[] { "exit 0 Bad", "push Normal" }, _runner.Calls);
    }

    private static XRRigPose PoseWithHeadAt(float x) => new()
    {
        Head = new XRPose(new Vector3(x, 1.6f, 0f)),
        LeftHand = new XRPose(new Vector3(x - 0.3f, 1.0f, 0.1f)),
        RightHand = new XRPose(new Vector3(x + 0.3f, 1.0f, 0.1f)),
    };

    [Fact]
    public void A_player_who_leans_into_a_bar_twice_gets_two_enters_and_two_exits()
    {
        // The head stands clear until 40, is inside the bar from 50 to 60, clear again from 70 to
        // 80, inside from 90 to 100 and clear from 110.
        var driver = new ScriptedPoseDriver()
            .Key(0, PoseWithHeadAt(0f)).Key(40, PoseWithHeadAt(0f))
            .Key(50, PoseWithHeadAt(1f)).Key(60, PoseWithHeadAt(1f))
            .Key(70, PoseWithHeadAt(0f)).Key(80, PoseWithHeadAt(0f))
            .Key(90, PoseWithHeadAt(1f)).Key(100, PoseWithHeadAt(1f))
            .Key(110, PoseWithHeadAt(0f));
        XR.Driver = driver;
        Host.Run(5);
        var head = Rig.GetComponentsInChildren<SphereCollider>(includeInactive: true).Single(c => c.CompareTag("Head")).Transform.Position;

        var bar = Game.Authoring.Notes.NoteTemplates.Bar("NoteTestVertical", new Engine.Color(1f, 0f, 0f), vertical: true).GetComponent<NoteObstacle>()!;
        // The bar stands 1 m to the side, exactly as far as the head leans. Its path points
        // coincide, so the head alone causes the enters and exits.
        var at = head + new Vector3(1f, 0f, 0f);
        var record = new NoteItemBase.IInit(1, NoteDefine.Kinds.Vertical, [at, at, at], [at], 100f, 1f,
            at, at, 7, 5, 3, 0.4f, 0.4f, 1f, 1f, default, 0, Constants.DifficultyType.Normal, StageType.Forest, null);
        bar.Initialize(record);
        Run(3.0);
        var row = MasterDataLoader.Instance!.GetTable<NoteScoreTable>()!.List[1]!;
        string enter = $"obstacle enter {row.note_obstacle_score}";
        Assert.Equal(new[] { enter, "obstacle exit", enter, "obstacle exit" }, _runner.Calls);
    }
}
