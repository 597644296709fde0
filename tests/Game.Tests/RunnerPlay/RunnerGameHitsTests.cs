/*
 * Sends hits, misses and body contacts over the command bus and checks what the stage runner books
 * for them: score, combo, tallies, flying numbers, repeated penalties and the screen flash. The
 * base fixture supplies the stage, its play data, the score board, the number pool and a log of
 * view calls. Send is used where the effect is checked right after it; with Commands.AddCommand
 * the test runs the frames itself. Time moves only when a test runs the host, so the order of
 * sends, frames and log clears is part of each check.
 */
using System.Numerics;
using Engine;
using Module;
using Eval = NoteDefine.Evaluation;

namespace Game.Tests.RunnerPlay;

/// <summary>Hits, misses, combo levels, score, damage and the flash, booked by the stage runner from the bus.</summary>
public sealed class RunnerGameHitsTests : RunnerPlayFixture
{
    // The combo rows of the fixture's music: levels 1..5 from combos 10, 30, 50, 100 and 200; level n adds n x 10
    // per hit and n x 0.5 x combo when the combo ends.

    /// <summary>A step of a scripted sequence: a hit (score, rating) or a miss (the note's miss score).</summary>
    public readonly record struct Step(bool Hit, int Score, Eval Evaluation, int Times = 1)
    {
        public override string ToString() => $"{(Hit ? "hit" : "miss")} {Score} {Evaluation} x{Times}";
    }

    /// <summary>
    /// Rated Great unless a row says otherwise. The rating picks the tally, while the points come
    /// from the score alone.
    /// </summary>
    private static Step Hit(int score, int times = 1, Eval evaluation = Eval.Great) => new(true, score, evaluation, times);

    /// <summary>
    /// The score is the note's own miss score, so rows pass a negative number for a loss.
    /// </summary>
    private static Step Miss(int score) => new(false, score, Eval.Bad);

    /// <summary>
    /// The combo is raised before its level is looked up, so the hit that reaches a level already
    /// earns that level's bonus: ten hits of 100 give 1000 + 10. The glove entries are those of the
    /// last command alone.
    /// </summary>
    public static TheoryData<Step[], int, int, int, (int Great, int Good, int Miss), string[]> Sequences => new()
    {
        // Nine hits stay below the first level.
        { [Hit(100, 9)], 900, 9, 9, (9, 0, 0), ["Glove Play Normal 0", "Glove Stop Combo"] },
        // The tenth reaches level 1: +10 and the first combo effect.
        { [Hit(100, 10)], 1010, 10, 10, (10, 0, 0), ["Glove Stop Normal", "Glove Play Combo 1"] },
        // A miss at combo 10 books its own score, then the level-1 end bonus 0.5 x 10, and the combo restarts.
        { [Hit(100, 10), Miss(-50)], 965, 0, 10, (10, 0, 1), ["Glove Play Normal 0", "Glove Stop Combo"] },
        // A miss at combo 0 adds the level-0 end bonus of 0.
        { [Miss(-50)], -50, 0, 0, (0, 0, 1), ["Glove Play Normal 0", "Glove Stop Combo"] },
        // Good hits: 9 x 50, 20 x 60 at level 1, then the 30th at level 2 is 70.
        { [Hit(50, 30, Eval.Good)], 1720, 30, 30, (0, 30, 0), ["Glove Stop Normal", "Glove Play Combo 2"] },
        // Up to level 5: 90 + 400 + 600 + 2000 + 5000 + 60.
        { [Hit(10, 200)], 8150, 200, 200, (200, 0, 0), ["Glove Stop Normal", "Glove Play Combo 5"] },
        // A Bad rating counts as a miss in the tallies but keeps the combo going.
        { [Hit(100, 2), Hit(0, 1, Eval.Bad), Miss(-20), Hit(100)], 280, 1, 3, (3, 0, 2), ["Glove Play Normal 0", "Glove Stop Combo"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_scripted_sequence_books_score_combo_tallies_and_glove_effects(
        Step[] steps, int score, int combo, int maxCombo, (int Great, int Good, int Miss) tallies, string[] lastGloves)
    {
        foreach (var step in steps)
        {
            for (int i = 0; i < step.Times; i++)
            {
                // Cleared before each command, so after the loops the log holds what the final hit
                // or miss caused and nothing earlier.
                Log.Clear();
                if (step.Hit) Send(new NoteItemEnterCommand(new Vector3(0f, 1f, 1f), step.Score, step.Evaluation, Vector3.UnitZ));
                else Send(new NoteItemExitCommand(step.Score, step.Evaluation));
            }
        }
        Assert.Equal((score, combo, maxCombo), (Play.Score, Play.Combo, Play.MaxCombo));
        var n = Play.Evaluation.NormalNote;
        // The tallies count ratings, not points, so a hit rated Bad and an exit both land in Miss,
        // though only the exit ends the combo.
        Assert.Equal(tallies, (n.Great, n.Good, n.Miss));
        Assert.Equal(lastGloves, Log.Of("Glove"));
        Assert.Equal(combo.ToString(System.Globalization.CultureInfo.InvariantCulture), Board.Combo);
    }

    [Fact]
    public void A_hit_flies_its_number_and_the_score_text_follows_the_arrival_not_the_booking()
    {
        Play.Score = 1200;
        Send(new NoteItemEnterCommand(new Vector3(0f, 1f, 1f), 300, Eval.Great, Vector3.UnitZ));
        // The booking is complete as soon as the command is handled, while the number is still on
        // its way.
        Assert.Equal(1500, Play.Score);
        Assert.Equal([("300", Color.White)], Numbers<ScoreAddController>());
        Assert.Equal("1", Board.Combo);
        // Read before any further time passes, to show that the board still lags behind the booked
        // 1500.
        string before = Board.Score;
        Assert.NotEqual("1,500", before);

        Host.RunSeconds(1.0);
        Assert.Equal(0, InFlight<ScoreAddController>());
        Assert.Equal("1,500", Board.Score);
        // The gauge moves a single time, on arrival. 1500 gives 0.75, so it is full at 2000
        // points.
        Assert.Equal(["Gauge 0.75"], Log.Of("Gauge"));
    }

    [Fact]
    public void A_miss_flies_a_red_number_and_the_board_ends_on_combo_zero()
    {
        for (int i = 0; i < 3; i++) Send(new NoteItemEnterCommand(Vector3.Zero, 100, Eval.Great, Vector3.UnitZ));
        Assert.Equal("3", Board.Combo);
        Send(new NoteItemExitCommand(-40, Eval.Bad));
        Assert.Equal("0", Board.Combo);
        Assert.Contains(("-40", RunnerGame.DamageNumberColor), Numbers<ScoreAddController>());
        // Three hits of 100 less 40 make 260; a combo of 3 lies below the first level, so its end
        // adds no bonus.
        Assert.Equal(260, Play.Score);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(198, false)]
    [InlineData(199, true)]
    [InlineData(450, true)]
    public void Only_hits_at_the_top_combo_level_fly_their_number_with_the_effect(int comboBefore, bool effect)
    {
        // The hit raises the combo first, so starting from 199 reaches 200, the top level, while
        // 198 ends one short.
        Play.Combo = comboBefore;
        Send(new NoteItemEnterCommand(Vector3.Zero, 100, Eval.Great, Vector3.UnitZ));
        // The pool also holds idle numbers, and the search includes inactive objects, so
        // ActiveSelf picks the one in flight. The exact type comparison leaves derived number
        // types out.
        var number = Pool.GameObject.GetComponentsInChildren<ScoreAddController>(true).Single(n => n.GetType() == typeof(ScoreAddController) && n.GameObject.ActiveSelf);
        Assert.Equal(effect, number.effect!.IsPlaying);
    }

    public enum Source { Hit, Rush, Duck, Rolling }

    [Theory]
    [InlineData(Source.Hit)]
    [InlineData(Source.Rush)]
    [InlineData(Source.Duck)]
    [InlineData(Source.Rolling)]
    public void A_score_of_zero_moves_the_gauge_at_once_and_shows_no_number(Source source)
    {
        Play.Score = 500;
        // All four sources of points must share the rule for zero, since no number will arrive
        // later to update the gauge for them.
        Command command = source switch
        {
            Source.Hit => new NoteItemEnterCommand(Vector3.Zero, 0, Eval.Good, Vector3.UnitZ),
            Source.Rush => new SpecialRushAddScoreCommand(Vector3.Zero, 0, Vector3.UnitZ),
            Source.Duck => new SpecialDuckAddScoreCommand(Vector3.Zero, 0, Vector3.UnitZ),
            _ => new SpecialRollingAddScoreCommand(Vector3.Zero, 0, Vector3.UnitZ),
        };
        Send(command);
        Host.Frame();
        // 500 of 2000 points is 0.25, reached without waiting for a flight.
        Assert.Equal(["Gauge 0.25"], Log.Of("Gauge"));
        Assert.Equal(0, InFlight<ScoreAddController>() + InFlight<SpecialRushScoreAddController>()
            + InFlight<SpecialDuckScoreAddController>() + InFlight<SpecialRollingScoreAddController>());
        Assert.Equal(500, Play.Score);
    }

    [Fact]
    public void With_every_number_in_flight_a_hit_is_booked_but_shows_nothing_until_the_next_arrival()
    {
        // Queued together and handled in one frame, so the 40 numbers are in flight at the same
        // time and use up the pool.
        for (int i = 0; i < 40; i++) Commands.AddCommand(new NoteItemEnterCommand(Vector3.Zero, 10, Eval.Great, Vector3.UnitZ));
        Host.Frame();
        Assert.Equal(40, InFlight<ScoreAddController>());
        int booked = Play.Score;
        Send(new NoteItemEnterCommand(Vector3.Zero, 0, Eval.Great, Vector3.UnitZ));
        Send(new NoteItemEnterCommand(Vector3.Zero, 25, Eval.Great, Vector3.UnitZ));
        // At combo 41 (level 2) each hit also carries the level's 20.
        Assert.Equal(booked + 20 + 45, Play.Score);
        // Neither hit may move the gauge by itself while older numbers are flying; the next
        // arrival does it.
        Assert.Empty(Log.Of("Gauge"));
        Host.RunSeconds(1.0);
        // An arrival shows the whole booked score and not just its own share, so the two hits
        // without a number are included.
        Assert.Equal(Play.Score.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), Board.Score);
    }

    [Fact]
    public void Hits_outside_play_are_ignored_while_misses_and_note_returns_are_still_handled()
    {
        Stage.Playing = false;
        Send(new NoteItemEnterCommand(Vector3.Zero, 100, Eval.Great, Vector3.UnitZ));
        Send(new NoteObstacleEnterCommand(-100));
        // Neither points, combo nor the collision count may change, so both commands are dropped
        // entirely and not just left unscored.
        Assert.Equal((0, 0, 0), (Play.Score, Play.Combo, Play.Evaluation.Collisions.All));
        Send(new NoteItemExitCommand(-30, Eval.Bad));
        Assert.Equal((-30, 1), (Play.Score, Play.Evaluation.NormalNote.Miss));

        var pool = new NotePoolManager<NoteItemBase>();
        var noteTemplate = new Template("note", () =>
        {
            var go = new GameObject("note");
            go.AddComponent<NoteItem>();
            return go;
        });
        // Only the second entry has a template, with a single note. Popping it empties the pool,
        // so the count of 1 at the end proves that the note came back.
        pool.Init([new(null, 0), new(noteTemplate, 1)]);
        var note = pool.Pop(NotePoolIndex.Normal)!;
        // Switched on by hand, as a note in play would be; being inactive after the push then
        // shows that the return switched it off.
        note.GameObject.SetActive(true);
        Stage.NotePools = pool;
        Send(new NoteItemPushCommand(new NoteItemPushCommand.ActionData(NotePoolType.NoteItem, NotePoolIndex.Normal, note)));
        Assert.False(note.GameObject.ActiveSelf);
        Assert.Equal(1, pool.GetPool(NotePoolIndex.Normal).Count);
    }

    public enum Contact { Obstacle, Guard, Attack }

    /// <summary>A contact: its kind, penalty, and the seconds at which it begins and ends.</summary>
    public readonly record struct Touch(Contact Kind, int Penalty, double Enter, double Exit)
    {
        public override string ToString() => $"{Kind} {Penalty} {Enter}-{Exit}";
    }

    /// <summary>
    /// A hold lasts as long as any contact does. In the third row the contacts cover 0 to 2.5
    /// seconds together, so penalties fall at 0, 1 and 2, at the rate of the contact that began the
    /// hold. In the last row the gap from 0.5 to 1.0 ends the first hold.
    /// </summary>
    public static TheoryData<Touch[], int[]> Contacts => new()
    {
        // One short contact books once.
        { [new(Contact.Obstacle, -100, 0.0, 0.5)], [-100] },
        // A contact held 2.5 s books at 0, 1 and 2 s.
        { [new(Contact.Guard, -100, 0.0, 2.5)], [-100, -100, -100] },
        // Two overlapping contacts over 2.5 s: three penalties, all of the first.
        { [new(Contact.Obstacle, -100, 0.0, 1.2), new(Contact.Attack, -300, 0.5, 2.5)], [-100, -100, -100] },
        // A third contact later in the hold adds none.
        { [new(Contact.Obstacle, -100, 0.0, 1.2), new(Contact.Attack, -300, 0.5, 2.5), new(Contact.Guard, -500, 1.5, 2.2)], [-100, -100, -100] },
        // Two contacts apart: each starts its own hold with its own penalty.
        { [new(Contact.Obstacle, -100, 0.0, 0.5), new(Contact.Guard, -200, 1.0, 1.5)], [-100, -200] },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void Held_contacts_book_one_penalty_at_once_and_one_a_second_until_the_last_ends(Touch[] touches, int[] penalties)
    {
        // Splits each contact into a begin and an end on one time line. The sort is stable, so
        // events at the same time keep the order in which the contacts are listed.
        var events = touches.SelectMany(t => new[] { (Time: t.Enter, Touch: t, Enter: true), (Time: t.Exit, Touch: t, Enter: false) })
            .OrderBy(e => e.Time).ToList();
        var booked = new List<int>();
        int last = Play.Score;
        double now = 0;
        // The test keeps its own clock, adding this step per frame; the contact times are right
        // only while Host.Frame advances the engine by the same amount.
        const double Step = 1.0 / 90.0;
        // The extra event at 4 seconds only lets time run on after the last exit, so a penalty
        // booked too late would still be seen.
        foreach (var e in events.Append((Time: 4.0, Touch: default(Touch), Enter: false)))
        {
            // The small tolerance absorbs rounding in the repeated additions, which could
            // otherwise cost one frame too many.
            while (now < e.Time - 1e-9)
            {
                Host.Frame();
                now += Step;
                // Records changes from frame to frame, so two penalties booked in one frame would
                // appear as one larger entry and fail the comparison.
                if (Play.Score != last) booked.Add(Play.Score - last);
                last = Play.Score;
            }
            // Leaves before the closing event's empty contact is turned into a command; its
            // default kind would send an obstacle exit.
            if (e.Time >= 4.0) break;
            Commands.AddCommand(e.Touch.Kind switch
            {
                Contact.Obstacle => e.Enter ? new NoteObstacleEnterCommand(e.Touch.Penalty) : new NoteObstacleExitCommand(),
                Contact.Guard => e.Enter ? new NoteGuardEnterCommand(e.Touch.Penalty) : new NoteGuardExitCommand(),
                _ => e.Enter ? new NoteAttackEnterCommand(e.Touch.Penalty) : new NoteAttackExitCommand(),
            });
        }
        Assert.Equal(penalties, booked);
        // The counter has to be back at zero and the repeat gone, or the next contact would not
        // start a hold of its own.
        Assert.Equal(0, Stage.DamageCounter);
        Assert.Null(Stage.DamageTween);
        var c = Play.Evaluation.Collisions;
        // A contact is tallied once by kind, however many penalties its hold books and even if it
        // adds none itself.
        Assert.Equal((touches.Count(t => t.Kind == Contact.Obstacle), touches.Count(t => t.Kind == Contact.Guard), touches.Count(t => t.Kind == Contact.Attack)),
            (c.ObstacleMiss, c.GuardMiss, c.EnemyAttackMiss));
    }

    public enum Stop { PlayEnds, ResultBegins }

    [Theory]
    [InlineData(Stop.PlayEnds)]
    [InlineData(Stop.ResultBegins)]
    public void A_held_contact_stops_booking_when_the_run_ends_and_a_contact_after_books_nothing(Stop stop)
    {
        Send(new NoteObstacleEnterCommand(-100));
        // Penalties fall at 0 and 1 second, so 1.5 seconds give -200 and leave the next one
        // pending when the run stops.
        Host.RunSeconds(1.5);
        Assert.Equal(-200, Play.Score);
        if (stop == Stop.PlayEnds) Stage.Playing = false;
        else Stage.Result = true;
        // Three more penalties would fall in this time if the repeat went on, although the contact
        // itself never ended.
        Host.RunSeconds(3.0);
        Assert.Equal(-200, Play.Score);
        Assert.Null(Stage.DamageTween);

        // Contacts reported afterwards, still held or new, book nothing more.
        Send(new NoteGuardEnterCommand(-300));
        Send(new NoteObstacleExitCommand());
        Send(new NoteAttackEnterCommand(-400));
        Host.RunSeconds(2.5);
        Assert.Equal(-200, Play.Score);
        Assert.Null(Stage.DamageTween);
    }

    [Fact]
    public void An_exit_without_its_enter_does_not_swallow_the_next_contacts_penalty()
    {
        Stage.Playing = false;
        // Ignored because play is off, so this contact is not counted and its later exit has
        // nothing to match.
        Send(new NoteObstacleEnterCommand(-100));
        Stage.Playing = true;
        Send(new NoteObstacleExitCommand());
        Send(new NoteGuardEnterCommand(-70));
        // If the lone exit took the counter to -1, this contact would only bring it back to 0, and
        // the penalty for a first contact would be missed.
        Assert.Equal(-70, Play.Score);
        Assert.Equal(1, Stage.DamageCounter);
    }

    [Fact]
    public void The_flash_fades_in_pulses_while_held_returns_to_white_and_ends_with_the_filter_off()
    {
        Send(new NoteObstacleEnterCommand(-100));
        Host.RunSeconds(0.3);
        // The fade-in has ended by now, so the newest filter colour is the full damage colour.
        Assert.Equal(RunnerGame.DamageColor, Log.Filter[^1]);
        Host.RunSeconds(0.4);
        // The held contact makes the colour swing to the dim shade and back; its presence in the
        // log shows that the pulse began.
        Assert.Contains(RunnerGame.DamageDimColor, Log.Filter);
        Assert.True(Stage.DamageColorChange);

        // A second contact while the flash runs starts no new fade-in.
        Send(new NoteGuardEnterCommand(-100));
        // Two contacts are open at this point, so the flash may end only after both exits.
        Send(new NoteObstacleExitCommand());
        Send(new NoteGuardExitCommand());
        Log.Clear();
        Host.RunSeconds(0.6);
        Assert.Equal(Color.White, Log.Filter[^1]);
        // Exactly one switch-off is expected, after white is reached; a second entry would mean
        // that two fades were running.
        Assert.Equal(["Filter off"], Log.Of("Filter"));
        Assert.False(Stage.DamageColorChange);

        // Nothing more follows, and the fade-in of a new contact starts again from the view's white.
        Log.Clear();
        Host.RunSeconds(0.5);
        Assert.Empty(Log.Filter);
        Send(new NoteAttackEnterCommand(-100));
        Host.RunSeconds(0.1);
        Assert.NotEmpty(Log.Filter);
        Assert.True(Stage.DamageColorChange);
    }

    [Fact]
    public void A_contact_while_the_flash_returns_to_white_goes_back_to_pulsing_and_books_at_once()
    {
        // Begins and ends at once, so the flash is already on its way back to white when the next
        // contact comes.
        Send(new NoteObstacleEnterCommand(-100));
        Send(new NoteObstacleExitCommand());
        Host.RunSeconds(0.3);
        int before = Play.Score;
        Send(new NoteGuardEnterCommand(-50));
        // The earlier contact is over, so this one starts a new hold and books its own 50 straight
        // away, even though the flash is still running.
        Assert.Equal(before - 50, Play.Score);
        Log.Clear();
        Host.RunSeconds(0.6);
        // The interrupted return to white must not finish later and switch the filter off beneath
        // the new contact.
        Assert.Empty(Log.Of("Filter"));
        Assert.Contains(RunnerGame.DamageColor, Log.Filter);
        Send(new NoteGuardExitCommand());
        Host.RunSeconds(0.8);
        Assert.Equal(["Filter off"], Log.Of("Filter"));
    }

    [Fact]
    public void Without_play_a_finished_fade_starts_no_flash()
    {
        Stage.Playing = false;
        // Starts a fade directly, without a contact, so what happens at its end depends on the
        // play state alone.
        Stage.ChangeColorFilter(new Runner.ColorFilterData(1f, 1f, 1f, 1f, 0.2f));
        Host.RunSeconds(0.5);
        // Ending the fade may neither switch the filter on or off nor begin the pulse, and the
        // colour stays at the white it reached.
        Assert.Empty(Log.Of("Filter"));
        Assert.Equal(Color.White, Log.Filter[^1]);
    }
}
