/*
 * Pins the pure rules of TutorialUtility with tables of inputs and expected results; no engine,
 * HUD or save data is set up. The tables follow a lesson: where a note is parked, which move it
 * asks for, when that move counts as made, which sheets and slides are used, and what comes after
 * the slides. Many rows sit right on a limit, so a changed comparison or tolerance shows up as a
 * single failing row.
 */
using System.Numerics;
using Game.Tutorial;
using K = NoteDefine.Kinds;
using P = Game.Tutorial.TutorialUtility.Practice;
using T = NoteDefine.Types;

namespace Game.Tests.Tutorial;

/// <summary>The lesson rules: parking depths, practice moves and their end, sheets, slides, titles and what follows the slides.</summary>
public sealed class TutorialUtilityTests
{
    [Theory]
    [InlineData(K.Normal, 0.69f)]
    [InlineData(K.ArrowLeft, 0.69f)]
    [InlineData(K.ArrowRight, 0.69f)]
    [InlineData(K.ArrowUp, 0.69f)]
    [InlineData(K.ArrowDown, 0.69f)]
    [InlineData(K.Hard, 0.9f)]
    [InlineData(K.Vertical, 7.5f)]
    [InlineData(K.Horizontal, 7.5f)]
    [InlineData(K.Guard, 7.5f)]
    public void A_practised_note_is_parked_at_the_depth_of_its_kind(K kind, float z)
    {
        // The depth itself is compared exactly, the shifted one to 5 decimals because it is
        // computed. With the strike point at 1 m, Hard gives 1 + (0.9 - 0.69) = 1.21 and Guard 1 +
        // (7.5 - 0.69) = 7.81, so the distance between kinds is kept.
        Assert.Equal(z, TutorialUtility.GetTargetZ(kind));
        // On a stage whose notes are struck at its lanes' end 1 m ahead, a punch note is parked right there.
        Assert.Equal(1f + (z - 0.69f), TutorialUtility.ParkZ(z, 1f), 5);
    }

    [Fact]
    public void Kinds_outside_the_single_notes_are_not_parked() => Assert.Null(TutorialUtility.GetTargetZ(K.NoteKindMax));

    /// <summary>
    /// A depth 0.0005 short still counts and one 0.002 short does not, so the tolerance lies
    /// between these. NaN has to give false, which an ordinary "difference is small" comparison
    /// does by itself.
    /// </summary>
    [Theory]
    [InlineData(0.69f, 0.69f, true)]
    [InlineData(0.6900001f, 0.69f, true)]
    [InlineData(0.6895f, 0.69f, true)]
    [InlineData(0.688f, 0.69f, false)]
    [InlineData(5f, 0.69f, false)]
    [InlineData(float.NaN, 0.69f, false)]
    public void The_parked_depth_counts_within_a_tolerance(float reported, float target, bool parked) =>
        Assert.Equal(parked, TutorialUtility.IsParked(reported, target));

    [Theory]
    [InlineData(T.Single, K.Horizontal, P.Duck)]
    [InlineData(T.Enemy, K.EnemyAttackHorizontal, P.Duck)]
    [InlineData(T.Single, K.Vertical, P.Dodge)]
    [InlineData(T.Enemy, K.EnemyAttackVertical, P.Dodge)]
    [InlineData(T.Single, K.Guard, P.Guard)]
    [InlineData(T.Single, K.Normal, P.Hit)]
    [InlineData(T.Single, K.ArrowUp, P.Hit)]
    [InlineData(T.Single, K.Hard, P.Hit)]
    // Notes the practice table does not cover: a single one ends its practice when hit or judged, others at once.
    [InlineData(T.Single, K.NoteKindMax, P.Hit)]
    [InlineData(T.Enemy, K.EnemyMoveIn, P.None)]
    [InlineData(T.Enemy, K.EnemySpecialStart, P.None)]
    [InlineData(T.Motion, K.MotionNormal, P.None)]
    [InlineData(T.Long, K.Normal, P.None)]
    [InlineData(T.Tutorial, K.Normal, P.None)]
    public void Each_practised_note_asks_for_its_move(T type, K kind, P practice) => Assert.Equal(practice, TutorialUtility.PracticeOf(type, kind));

    /// <summary>
    /// Columns are practice, lane, head position, guarding flag, hit flag and expected result. Rows
    /// placed exactly on a limit (1.445, -0.15) expect false, so the comparisons are strict. Lanes
    /// 8 and 12 are dodged to the left, lanes 6 and 10 to the right. The last Hit row has the head
    /// far to the side and guarding set, yet stays unfinished because only the hit flag matters.
    /// </summary>
    public static TheoryData<P, int, Vector3, bool, bool, bool> Conditions() => new()
    {
        // Duck: below 170 cm × 0.85 × 0.01 = 1.445 m.
        { P.Duck, 7, new Vector3(0f, 1.44f, 0f), false, false, true },
        { P.Duck, 7, new Vector3(0f, 1.445f, 0f), false, false, false },
        { P.Duck, 7, new Vector3(0f, 1.5f, 0f), false, false, false },
        // Dodge: the right-hand columns (2, 3, 4) need the head left of -0.15, the others right of 0.15.
        { P.Dodge, 8, new Vector3(-0.2f, 1.5f, 0f), false, false, true },
        { P.Dodge, 8, new Vector3(-0.15f, 1.5f, 0f), false, false, false },
        { P.Dodge, 8, new Vector3(0.4f, 1.5f, 0f), false, false, false },
        { P.Dodge, 12, new Vector3(-0.4f, 1.5f, 0f), false, false, true },
        { P.Dodge, 6, new Vector3(0.2f, 1.5f, 0f), false, false, true },
        { P.Dodge, 6, new Vector3(-0.4f, 1.5f, 0f), false, false, false },
        { P.Dodge, 10, new Vector3(0.16f, 1.5f, 0f), false, false, true },
        // Guard and hit read their flags only.
        { P.Guard, 7, new Vector3(0f, 0.5f, 0f), true, false, true },
        { P.Guard, 7, new Vector3(0f, 0.5f, 0f), false, true, false },
        { P.Hit, 6, new Vector3(0f, 0.5f, 0f), true, true, true },
        { P.Hit, 6, new Vector3(0.9f, 0.5f, 0f), true, false, false },
        { P.None, 7, new Vector3(float.NaN), false, false, true },
        // No head pose streamed yet: nothing counts.
        { P.Duck, 7, new Vector3(float.NaN), false, false, false },
        { P.Dodge, 8, new Vector3(float.NaN), false, false, false },
        { P.Dodge, 6, new Vector3(float.NaN), false, false, false },
    };

    /// <summary>
    /// The fixed 170f is the player's height in cm that the Duck rows are worked out from; changing
    /// it moves their limit of 1.445 m.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conditions))]
    public void A_practice_ends_when_its_move_is_made(P practice, int lane, Vector3 head, bool guarding, bool hit, bool done) =>
        Assert.Equal(done, TutorialUtility.IsPracticeDone(practice, lane, head, 170f, guarding, hit));

    /// <summary>
    /// The lesson sheet has the chart's own name; the view sheet adds an underscore and the counter
    /// attack's number, so "score_rush" with 2 gives "score_rush_2".
    /// </summary>
    [Theory]
    [InlineData("score_tutorial01", 1, "score_tutorial01", "score_tutorial01_1")]
    [InlineData("score_tutorial01", 3, "score_tutorial01", "score_tutorial01_3")]
    [InlineData("score_rush", 2, "score_rush", "score_rush_2")]
    public void The_sheets_are_named_after_the_chart_and_the_counter_attack(string chart, int special, string lessons, string views)
    {
        Assert.Equal(lessons, TutorialUtility.LessonSheetName(chart));
        Assert.Equal(views, TutorialUtility.ViewSheetName(chart, special));
    }

    [Fact]
    public void Slide_files_leave_out_the_empty_slots_and_keep_their_order()
    {
        // Both the word "none" and an empty string mark an unused slot. A gap in the middle closes
        // up: slots 1 and 3 come out as the first and second slide.
        var row = new TutorialViewTable.Param { image1 = "a", image2 = "none", image3 = "c", image4 = "" };
        Assert.Equal(["a", "c"], TutorialUtility.SlideFiles(row));
        Assert.Empty(TutorialUtility.SlideFiles(new TutorialViewTable.Param { image1 = "none", image2 = "none", image3 = "none", image4 = "none" }));
    }

    /// <summary>
    /// The last slide set has an empty title whatever its number is.
    /// </summary>
    [Theory]
    [InlineData(1, false, "LESSON 1")]
    [InlineData(12, false, "LESSON 12")]
    [InlineData(3, true, "")]
    public void The_slides_title_numbers_the_lesson_but_the_last(int slideNo, bool isLast, string title) =>
        Assert.Equal(title, TutorialUtility.SlideTitle(slideNo, isLast));

    /// <summary>
    /// Zero is a case of its own with no tolerance around it: 0.001 waits, 0 resumes and -0.001
    /// starts the practice.
    /// </summary>
    [Theory]
    [InlineData(1.5f, TutorialUtility.AfterSlides.Wait)]
    [InlineData(0.001f, TutorialUtility.AfterSlides.Wait)]
    [InlineData(0f, TutorialUtility.AfterSlides.Resume)]
    [InlineData(-0.001f, TutorialUtility.AfterSlides.Practise)]
    [InlineData(-1f, TutorialUtility.AfterSlides.Practise)]
    public void The_sign_of_the_wait_time_chooses_what_follows_the_slides(float waitTime, TutorialUtility.AfterSlides after) =>
        Assert.Equal(after, TutorialUtility.AfterSlidesOf(waitTime));

    /// <summary>
    /// Freeze is lead + start and invincible is lead + start / 2: for 2 and 0.5 that is 2.5 and
    /// 2.25. With a negative start of -2 the order turns round, 1 for invincible and 0 for freeze.
    /// These values are exact in binary, so no rounding is allowed for.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 2.5f, 3f)]
    [InlineData(2f, 0.5f, 2.25f, 2.5f)]
    [InlineData(2f, -2f, 1f, 0f)]
    public void Notes_turn_invincible_half_way_from_the_tutorial_notes_time_to_the_freeze(float lead, float start, float invincible, float freeze)
    {
        Assert.Equal(invincible, TutorialUtility.InvincibleTime(lead, start));
        Assert.Equal(freeze, TutorialUtility.FreezeTime(lead, start));
    }
}
