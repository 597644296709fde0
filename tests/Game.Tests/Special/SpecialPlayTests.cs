/*
 * Plays the punch rush, squat and rolling counter-attacks on a headless host and checks scores,
 * enemy reactions and lifetime. A test creates a controller through SpecialFixture, calls
 * Initialize and Play, hands in actions and runs frames of 1/90 s until the phase ends or the
 * object is destroyed. Results are read from the controller, the evaluation data, the recorded
 * runner calls and the list of enemy commands. xUnit builds a new instance for each case, so the
 * recordings start empty.
 */
using System.Numerics;
using Engine;
using quelm.SaveDatas;

namespace Game.Tests.Special;

/// <summary>Counter-attacks played through their phases with actions handed in as the stage runner does.</summary>
public sealed class SpecialPlayTests : IDisposable
{
    private readonly SpecialFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The last argument is the speed threshold, so a speed of 0.01 just reaches it and 0.02 is
    /// twice as much.
    /// </summary>
    private static SpecialRushController.ActionRushData Punch(HandData.HandType hand, float speed) =>
        new(hand, new Vector3(0f, 1f, 0.5f), SpecialFixture.Speed(speed), 0.01f);

    /// <summary>
    /// Passing null for a length leaves that closing timeline out of the controller's list.
    /// </summary>
    private SpecialRushController StartRush(float actionTime, double? success = 0.5, double? failed = 0.5)
    {
        var rush = _f.Create<SpecialRushController>(actionTime, success, failed);
        rush.Initialize(new SpecialRushController.InitRushData(0f));
        rush.Play(_f.Data);
        return rush;
    }

    [Fact]
    public void Punch_rush_to_success_books_each_punch_and_knocks_the_enemy_back()
    {
        var rush = StartRush(actionTime: 1f);
        Assert.Equal(10, rush.ActionMax);
        Assert.Equal(10, _f.Data.Evaluation.RushHit.RequiredCount);
        Assert.Equal(SpecialControllerBase.Seq.Wait, rush.ActionSeq);
        Assert.True(rush.IsPlaying);
        // Twelve punches against a goal of ten: those beyond the goal are still counted, scored
        // and answered by the enemy. Only the first is fast, which singles out the 150 points from
        // the 50 of the others.
        for (int i = 0; i < 12; i++)
        {
            rush.Action(Punch(i % 2 == 0 ? HandData.HandType.left : HandData.HandType.right, i == 0 ? 0.02f : 0.01f));
            _f.Host.Frame();
        }
        Assert.True(_f.RunUntilDestroyed(rush));

        Assert.Equal(12, _f.Data.Evaluation.RushHit.HitCount);
        Assert.True(_f.Data.Evaluation.RushHit.IsSuccess);
        var scores = _f.Scores(nameof(IRunnerGameAction.OnSpecialRushAddScore));
        Assert.Equal(12, scores.Count);
        Assert.Equal(150, scores[0]);                 // twice the threshold
        Assert.All(scores.Skip(1), s => Assert.Equal(50, s));
        Assert.Equal(12, _f.Enemy.Count(e => e == "small"));
        // The large reaction comes last, after one small reaction per punch, and marks the
        // success.
        Assert.Equal("large", _f.Enemy[^1]);
        Assert.DoesNotContain("strike", _f.Enemy);
        Assert.Equal(12, SaveData.SpecialPunchMaxCount);
    }

    [Fact]
    public void Punch_rush_to_failure_has_the_enemy_strike_then_back_off()
    {
        var rush = StartRush(actionTime: 0.5f);
        rush.Action(Punch(HandData.HandType.left, 0.01f));
        rush.Action(Punch(HandData.HandType.right, 0.01f));
        Assert.True(_f.RunUntilDestroyed(rush));

        Assert.Equal(2, _f.Data.Evaluation.RushHit.HitCount);
        Assert.False(_f.Data.Evaluation.RushHit.IsSuccess);
        // Two of the ten punches needed: each still draws its small reaction, then the enemy
        // strikes and moves back. The best count is saved for a failed run too.
        Assert.Equal(["small", "small", "strike", "back"], _f.Enemy);
        Assert.Equal(2, SaveData.SpecialPunchMaxCount);
    }

    [Fact]
    public void Punches_while_lesson_paused_or_after_the_end_are_ignored()
    {
        var rush = StartRush(actionTime: 0.5f);
        rush.OnPause();
        // Pausing shifts the object 10000 units along X, and resuming brings it back to 0.
        Assert.Equal(10000f, rush.Transform.LocalPosition.X);
        rush.Action(Punch(HandData.HandType.left, 0.01f));
        // One second is twice the action time, so the phase would have ended here if its clock had
        // kept running.
        _f.Host.RunSeconds(1.0);                      // the action time stands still while paused
        Assert.Equal(SpecialControllerBase.Seq.Wait, rush.ActionSeq);
        rush.OnUnPause();
        Assert.Equal(0f, rush.Transform.LocalPosition.X);
        rush.Action(Punch(HandData.HandType.left, 0.01f));
        _f.Host.RunUntil(() => rush.ActionSeq == SpecialControllerBase.Seq.End);
        rush.Action(Punch(HandData.HandType.left, 0.01f));
        // Of the three punches handed in, the one between the pause and the end is the one that
        // counts.
        Assert.Equal(1, rush.ActionCount);
        Assert.Equal(1, _f.Data.Evaluation.RushHit.HitCount);
    }

    [Fact]
    public void Lesson_pause_arrives_through_its_command()
    {
        var rush = StartRush(actionTime: 5f);
        // The command takes effect when the bus runs in the next frame, hence the frame before
        // each check.
        CommandManager.Instance!.AddCommand(new NotePauseCommand(true));
        _f.Host.Frame();
        Assert.True(rush.IsPause);
        CommandManager.Instance!.AddCommand(new NotePauseCommand(false));
        _f.Host.Frame();
        Assert.False(rush.IsPause);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Object_stays_until_timeline_routine_and_counter_strike_have_all_ended(bool success)
    {
        // Closing timeline 4 s; routine ends 2 s after the end; the enemy's counter-strike ends 6 / 1.1 s after it.
        var rush = _f.Create<SpecialRushController>(0.2f, success: 4.0, failed: 4.0);
        rush.EndAttackTime = 6f;
        rush.Initialize(new SpecialRushController.InitRushData(0f));
        rush.Play(_f.Data);
        // All ten punches arrive before the first frame and reach the goal of 10. The phase still
        // runs for its 0.2 s, because reaching the goal doesn't end it.
        if (success) for (int i = 0; i < 10; i++) rush.Action(Punch(HandData.HandType.left, 0.01f));
        _f.Host.RunUntil(() => rush.ActionSeq == SpecialControllerBase.Seq.End);

        _f.Host.RunSeconds(3.0);                      // routine done, timeline still playing
        Assert.True(EngineObject.IsAlive(rush.GameObject));
        Assert.False(rush.IsFinished);
        _f.Host.RunSeconds(1.5);                      // timeline done too
        // Now 4.5 s after the end. A success has nothing left to wait for and is gone; a failure
        // is held by the counter-strike until 6 / 1.1 = 5.45 s.
        Assert.Equal(success, !EngineObject.IsAlive(rush.GameObject));
        if (!success)
        {
            Assert.DoesNotContain("back", _f.Enemy);
            // About 0.95 s of the counter-strike remains, so 2 s is enough, and the enemy backs
            // off as the last step.
            Assert.True(_f.RunUntilDestroyed(rush, 2.0));
            Assert.Equal("back", _f.Enemy[^1]);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Missing_closing_timeline_still_ends_and_destroys(bool success)
    {
        var rush = StartRush(actionTime: 0.3f, success: null, failed: null);
        if (success) for (int i = 0; i < 10; i++) rush.Action(Punch(HandData.HandType.left, 0.01f));
        // With no closing timeline to wait for, the object must still go within 5 s, whether ten
        // punches or none were made.
        Assert.True(_f.RunUntilDestroyed(rush, 5.0));
        Assert.Equal(success ? 10 : 0, _f.Data.Evaluation.RushHit.HitCount);
    }

    [Fact]
    public void Squat_to_success_lights_the_stages_and_respects_the_charge_time()
    {
        var duck = _f.Create<SpecialDuckController>(2f);
        duck.chargeTime = 0.3f;
        // Three stages against a goal of two squats, so the number lit has to be scaled to the
        // goal and can't simply equal the count. They start inactive, which makes ActiveSelf show
        // what the controller lit.
        var systems = new ParticleSystem[3];
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("Stage" + i);
            go.Transform.SetParent(duck.Transform, false);
            systems[i] = go.AddComponent<ParticleSystem>();
            go.SetActive(false);
        }
        duck.particleSystems = systems;
        // The speed is twice the threshold, so a rise that is ignored below is refused for its
        // timing or phase and not for being too slow.
        var rise = new SpecialDuckController.ActionDuckData(SpecialFixture.Speed(0.0036f), 0.0018f);

        duck.Initialize(new SpecialDuckController.InitDuckData());
        duck.Action(rise);                            // phase Appear: the rise only opens the action phase
        Assert.Equal(SpecialControllerBase.Seq.Wait, duck.ActionSeq);
        Assert.Equal(0, duck.ActionCount);
        duck.Play(_f.Data);
        Assert.Equal(2, duck.ActionMax);

        duck.Action(rise);                            // the first squat counts at once
        Assert.Equal(1, duck.ActionCount);
        Assert.Equal([true, false, false], systems.Select(s => s.GameObject.ActiveSelf));
        _f.Host.RunSeconds(0.1);
        duck.Action(rise);                            // within the charge time: ignored
        Assert.Equal(1, duck.ActionCount);
        // Together with the 0.1 s above this makes 0.35 s since the counted squat, just over the
        // charge time of 0.3 s. The ignored rise in between must not have restarted the wait.
        _f.Host.RunSeconds(0.25);
        duck.Action(rise);                            // the goal: the last stage lights
        Assert.Equal(2, duck.ActionCount);
        Assert.Equal([true, true, true], systems.Select(s => s.GameObject.ActiveSelf));

        Assert.True(_f.RunUntilDestroyed(duck));
        Assert.Equal(2, _f.Data.Evaluation.RushHit.HitCount);
        Assert.Equal([600, 600], _f.Scores(nameof(IRunnerGameAction.OnSpecialDuckAddScore)));
        Assert.Equal(["small", "small", "large"], _f.Enemy);
        Assert.Equal(2, SaveData.SpecialSquatMaxCount);
    }

    private SpecialRollingController StartRolling(float actionTime, float hitTime)
    {
        var rolling = _f.Create<SpecialRollingController>(actionTime);
        // The factory makes a new tornado per launch with this test's hitTime, the flight time
        // until it scores. Both hands share the template, since the tests don't tell left from
        // right.
        var tornado = new Template("Tornado", () =>
        {
            var go = new GameObject("Tornado");
            go.AddComponent<SpecialRollingAttackController>().hitTime = hitTime;
            return go;
        });
        rolling.attackEffectLeftTemplate = tornado;
        rolling.attackEffectRightTemplate = tornado;
        rolling.Initialize(new SpecialRollingController.InitRollingData(0f));
        rolling.Play(_f.Data);
        return rolling;
    }

    private static SpecialRollingController.ActionRollingData Circle(HandData.HandType hand) =>
        new(hand, StageType.Forest, SpecialFixture.Speed(2f), 1f);

    [Fact]
    public void Rolling_counts_when_the_tornado_hits_and_not_before()
    {
        var rolling = StartRolling(actionTime: 2f, hitTime: 0.5f);
        Assert.Equal(0, rolling.ActionMax);           // mean hit score 0: always a success
        rolling.Action(Circle(HandData.HandType.left));
        rolling.Action(Circle(HandData.HandType.right));
        // No frame has run yet, so both tornadoes are still in flight; the 0.6 s below carries
        // them past their 0.5 s.
        Assert.Equal(0, rolling.ActionCount);
        _f.Host.RunSeconds(0.6);
        Assert.Equal(2, rolling.ActionCount);
        Assert.Equal(2, _f.Scores(nameof(IRunnerGameAction.OnSpecialRollingAddScore)).Count);

        Assert.True(_f.RunUntilDestroyed(rolling));
        Assert.Equal(2, _f.Data.Evaluation.RushHit.HitCount);
        Assert.Equal(["small", "small", "large"], _f.Enemy);
    }

    [Fact]
    public void Tornado_still_in_flight_at_the_end_never_hits()
    {
        var rolling = StartRolling(actionTime: 1f, hitTime: 0.5f);
        // A launch at 0.8 s would land at 1.3 s, but the phase ends at about 1 s. The extra second
        // run after the end passes that landing time, so a late hit would show up in the counts.
        _f.Host.RunSeconds(0.8);                      // launched in the last hit time of the action phase
        rolling.Action(Circle(HandData.HandType.left));
        _f.Host.RunUntil(() => rolling.ActionSeq == SpecialControllerBase.Seq.End);
        _f.Host.RunSeconds(1.0);
        Assert.Equal(0, rolling.ActionCount);
        Assert.Empty(_f.Scores(nameof(IRunnerGameAction.OnSpecialRollingAddScore)));
        Assert.Equal(0, _f.Data.Evaluation.RushHit.HitCount);
    }

    [Fact]
    public void Tornado_landing_between_the_end_and_the_end_command_counts_but_not_in_the_tally()
    {
        // Launched at the start with a flight that comes due in the frame that ends the phase (the 91st of 1/90 s),
        // after the tally is taken and before the end command reaches the tornado.
        var rolling = StartRolling(actionTime: 1f - 0.5f / 90f, hitTime: 1f + 0.5f / 90f);
        // In steps of 1/90 s the action time is 89.5 and the flight 90.5. The phase sees 90
        // elapsed steps in frame 91, and the tornado's own 91st step falls in the same frame. The
        // half steps keep float rounding from moving either of them to a neighbouring frame.
        rolling.Action(Circle(HandData.HandType.right));
        Assert.True(_f.Host.RunUntil(() => rolling.ActionSeq == SpecialControllerBase.Seq.End, 200));
        // The tally was copied before the hit and stays at 0, while the controller's own count
        // goes to 1. The same check after the object is destroyed shows that the tally isn't
        // refreshed later.
        Assert.Equal(0, _f.Data.Evaluation.RushHit.HitCount);
        Assert.Equal(1, rolling.ActionCount);

        Assert.True(_f.RunUntilDestroyed(rolling));
        Assert.Equal(0, _f.Data.Evaluation.RushHit.HitCount);
        Assert.Single(_f.Scores(nameof(IRunnerGameAction.OnSpecialRollingAddScore)));   // still booked with the runner
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(2.5f, 4)]
    [InlineData(5.5f, 7)] // the frames before count: the 6 steps that pass the time are first seen in the 7th
    public void The_action_phase_ends_in_the_first_frame_that_sees_its_time_elapsed(float steps, int endFrame)
    {
        var rush = StartRush(actionTime: steps / 90f); // frames of 1/90 s
        Assert.Equal(SpecialControllerBase.Seq.Wait, rush.ActionSeq);
        // Each frame before endFrame must still be waiting. For 2.5 steps, three steps pass the
        // time and the fourth frame sees it, so frames 1 to 3 are checked here; with endFrame 1
        // the loop is skipped.
        for (int frame = 1; frame < endFrame; frame++)
        {
            _f.Host.Frame();
            Assert.Equal(SpecialControllerBase.Seq.Wait, rush.ActionSeq);
            Assert.True(rush.IsPlaying);
        }
        _f.Host.Frame();
        Assert.Equal(SpecialControllerBase.Seq.End, rush.ActionSeq);
        Assert.False(rush.IsPlaying);
        // No punch was made, so this also covers a failed run from its end to its destruction.
        Assert.True(_f.RunUntilDestroyed(rush, 5.0));
    }
}
