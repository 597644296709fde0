/*
 * Checks how a run is rated, how a chart's complete score and note totals are computed, and how a
 * result is saved and reported. ResultRatingTests calls the calculations of
 * InGamePlayingDataUtility with small charts and fixture rows. ResultSavingTests builds a run,
 * starts its save and answers the leaderboard request through FakePlatform while the save waits,
 * then compares the stage records, the calorie totals and the counts sent to the platform.
 */
using Constants;
using quelm.SaveDatas;
using quelm.Sound;
using Achievement = quelm.Platform.Achievement.ApiName;
using Board = quelm.Platform.Leaderboard.ApiName;
using K = NoteDefine.Kinds;
using T = NoteDefine.Types;

namespace Game.Tests;

public sealed class ResultRatingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every row runs on freshly opened play
    /// data, which Dispose closes again. Save data is reached through static members, so without
    /// this one case would see another's records.
    /// </summary>
    private readonly SaveDataScope _scope = PlayDataFixture.Open().Scope;

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The difficulty is an int so that 7, which is outside the enum, can be cast and tried.
    /// Thresholds are inclusive: 499 gives exactly 0.5 and B, while 498 gives 0.499 and C. On Hard
    /// 979 gives 0.98, under 0.99, and stays S.
    /// </summary>
    [Theory]
    // Easy thresholds B 0.5, A 0.7, S 0.85, SS 0.95; the rate is (score + 1) / complete score.
    [InlineData(0, 0, 1000, RatingType.C)]     // rate 0.001
    [InlineData(0, 499, 1000, RatingType.B)]   // (499 + 1) / 1000 reaches B exactly
    [InlineData(0, 498, 1000, RatingType.C)]
    [InlineData(0, 699, 1000, RatingType.A)]
    [InlineData(0, 849, 1000, RatingType.S)]
    [InlineData(0, 949, 1000, RatingType.SS)]
    [InlineData(0, 5000, 1000, RatingType.SS)] // clamped to 1
    [InlineData(0, 999, 0, RatingType.C)]      // a complete score of 0 rates 0
    [InlineData(2, 999, 1000, RatingType.SS)]  // Hard SS at 0.99 reached by 999 + 1
    [InlineData(2, 979, 1000, RatingType.S)]
    [InlineData(7, 999, 1000, RatingType.C)]   // not a difficulty
    public void Rating_from_score(int difficulty, int score, int complete, RatingType rating) =>
        Assert.Equal(rating, InGamePlayingDataUtility.GetRatingFromScore(PlayDataFixture.First, (DifficultyType)difficulty, score, complete));

    /// <summary>
    /// 1000 of 1000 would be a full rate on a known music, so the C can only come from the missing
    /// row.
    /// </summary>
    [Theory]
    [InlineData(PlayDataFixture.Unknown)]
    [InlineData(-1)]
    public void A_music_without_a_row_rates_C(int musicId) =>
        Assert.Equal(RatingType.C, InGamePlayingDataUtility.GetRatingFromScore(musicId, DifficultyType.Easy, 1000, 1000));

    [Fact]
    public void Complete_score_counts_punch_kinds_with_their_combo_bonus_and_skips_obstacles()
    {
        // Hard uses combo group 2 (no level bonus, multiplier 0): 3 punches at 300, obstacles give nothing.
        var chart = PlayDataFixture.Chart((T.Single, K.Normal), (T.Single, K.Vertical), (T.Single, K.ArrowLeft), (T.Single, K.Horizontal), (T.Single, K.Hard), (T.Motion, K.MotionThrow));
        // The three that count are Normal, ArrowLeft and Hard. Vertical and Horizontal are the
        // obstacles, and MotionThrow adds nothing either, which leaves 3 x 300.
        Assert.Equal(900, InGamePlayingDataUtility.GetCompleteScore(PlayDataFixture.First, DifficultyType.Hard, chart, SpecialType.PunchRush));

        // Easy uses group 1: base 100, levels change at 10, 30 ... with add 0, 10 ... and the final bonus multi x combo.
        var many = PlayDataFixture.Chart(Enumerable.Repeat((T.Single, K.Guard), 12).ToArray());
        // combos 1..9 level 0 (+0), 10..12 level 1 (+10 each); final level 1 x 0.5 x 12 = 6.
        Assert.Equal(1200 + 30 + 6, InGamePlayingDataUtility.GetCompleteScore(PlayDataFixture.First, DifficultyType.Easy, many, SpecialType.PunchRush));
    }

    [Theory]
    // Normal clear score 2000; PunchRush mean (50 + 150) / 2 = 100 -> 2000 / 100 x 150; Squat mean 400 -> 5 x 600; Rolling mean 0 adds 0.
    [InlineData(SpecialType.PunchRush, 3000)]
    [InlineData(SpecialType.Squat, 3000)]
    [InlineData(SpecialType.Rolling, 0)]
    [InlineData(SpecialType.None, 0)] // no counter-attack chosen: the cue scores nothing instead of reading row -1
    public void The_counter_attack_cue_adds_its_clear_score(SpecialType special, int cue)
    {
        // Only EnemySpecialStart is the cue. The attack beside it scores nothing, as the rows that
        // expect 0 show. The Rolling row also covers a mean of 0, which must not be divided by.
        var chart = PlayDataFixture.Chart((T.Enemy, K.EnemySpecialStart), (T.Enemy, K.EnemyAttackVertical));
        Assert.Equal(cue, InGamePlayingDataUtility.GetCompleteScore(PlayDataFixture.First, DifficultyType.Normal, chart, special));
    }

    [Fact]
    public void Chart_totals_count_obstacles_guards_and_enemy_attacks_with_the_cue()
    {
        var e = new InGameEvaluation();
        // Set beforehand to show both outcomes: a chart that holds the cue keeps the requirement,
        // and one without it resets it to 0.
        e.RushHit.RequiredCount = 9;
        InGamePlayingDataUtility.SetPlayNoteCountFromJson(PlayDataFixture.Chart(
            (T.Single, K.Vertical), (T.Single, K.Horizontal), (T.Single, K.Guard), (T.Single, K.Normal),
            (T.Enemy, K.EnemyAttackVertical), (T.Enemy, K.EnemyAttackHorizontal), (T.Enemy, K.EnemySpecialStart), (T.Enemy, K.EnemyMoveIn)), e);
        // The three enemy attacks are the two attack notes plus the cue. The Normal punch and
        // EnemyMoveIn belong to none of the totals.
        Assert.Equal((2, 1, 3, 9), (e.Collisions.ObstacleAll, e.Collisions.GuardAll, e.Collisions.EnemyAttackAll, e.RushHit.RequiredCount));

        // The same evaluation is passed again, so the zeros prove that totals are overwritten
        // rather than added to.
        InGamePlayingDataUtility.SetPlayNoteCountFromJson(PlayDataFixture.Chart((T.Single, K.Normal)), e);
        Assert.Equal((0, 0, 0, 0), (e.Collisions.ObstacleAll, e.Collisions.GuardAll, e.Collisions.EnemyAttackAll, e.RushHit.RequiredCount));
        // A requirement of 0 counts as met without a single hit.
        Assert.True(e.RushHit.IsSuccess);
    }

    [Theory]
    [InlineData(DifficultyType.Easy, RatingType.A, 1.1f)]
    [InlineData(DifficultyType.Normal, RatingType.A, 1.2f)]
    [InlineData(DifficultyType.Hard, RatingType.S, 1.3f)]
    public void Clear_rating_and_enemy_speed_by_difficulty(DifficultyType difficulty, RatingType clear, float speed)
    {
        Assert.Equal(clear, InGamePlayingDataUtility.GetClearRatingFromDifficulty(difficulty));
        Assert.Equal(speed, InGamePlayingDataUtility.GetEnemyAttackSpeed(PlayDataFixture.First, difficulty));
        // An unknown music has no row to read a speed from, so it falls back to 1 whatever the
        // difficulty.
        Assert.Equal(1f, InGamePlayingDataUtility.GetEnemyAttackSpeed(PlayDataFixture.Unknown, difficulty));
    }
}

public sealed class ResultSavingTests : IDisposable
{
    private readonly SaveDataScope _scope;
    private readonly FakePlatform _platform;
    /// <summary>
    /// Run, Stored and the tests share this music, difficulty and mode. They must stay in step, or
    /// Stored would read a different record from the one the save wrote.
    /// </summary>
    private const int Music = PlayDataFixture.First;
    private const DifficultyType Difficulty = DifficultyType.Easy;
    private const InGameModeType Mode = InGameModeType.Ziruvodad;

    public ResultSavingTests() => (_scope, _platform) = PlayDataFixture.Open();

    public void Dispose() => _scope.Dispose();

    /// <summary>A finished run with the given score against a complete score of 1000, no misses.</summary>
    private static InGamePlayingData Run(int score)
    {
        var data = new InGamePlayingData();
        data.SetMusicData(Music, SoundPath.GroupType.Forest, Difficulty, Mode, -1);
        data.CompleteScore = 1000;
        data.Score = score;
        data.Combo = 3;
        // Two Great and one Good without a miss make a full combo but not a perfect. Tests that
        // need a perfect run change this to three Great and no Good.
        data.Evaluation.NormalNote.Great = 2;
        data.Evaluation.NormalNote.Good = 1;
        data.Calorie = 2.5f;
        return data;
    }

    /// <summary>
    /// Starts a save and returns what its callback reports. The frame before whileWaiting lets the
    /// save send its board request, so that a test can answer it there; the pump then runs until
    /// the callback has fired. A game play save given no answer ends only when the board wait runs
    /// out.
    /// </summary>
    private bool? Save(InGamePlayingData data, bool isGamePlay, Action? whileWaiting = null)
    {
        bool? result = null;
        InGamePlayingDataUtility.Save(data, isGamePlay, ok => result = ok);
        _scope.Host.Frame();
        whileWaiting?.Invoke();
        Assert.True(AssetPump.Until(_scope.Host, () => result is not null));
        return result;
    }

    /// <summary>
    /// Reads the record back from the service, not from the run, because the two may differ after a
    /// save.
    /// </summary>
    private (int Score, RatingType Rating) Stored() =>
        (StageMusicService.GetScore(Music, Difficulty, Mode), StageMusicService.GetClearRating(Music, Difficulty, Mode));

    [Fact]
    public void Board_below_the_local_best_gets_the_local_best()
    {
        StageMusicService.SetScore(Music, Difficulty, Mode, 500);
        var data = Run(400);
        Assert.True(Save(data, true, () => _platform.AnswerEntry(0)));
        Assert.Equal(Board.RANKING_0_0, _platform.RequestedBoard);
        // The board's 0 is below the local best, so a score is sent, and it is the stored 500
        // rather than the run's 400.
        Assert.Equal(new[] { (Board.RANKING_0_0, 500L) }, _platform.Sent);
        Assert.Equal((500, RatingType.C), Stored()); // 400 + 1 of 1000 is C on Easy
        Assert.Equal(400, data.Score);
    }

    /// <summary>
    /// Against 1000 on Easy, 960 gives 0.961 and SS, and 900 gives 0.901 and S. The result is the
    /// higher of that and the stored rating, so B becomes SS and A becomes S, but SS stays.
    /// </summary>
    [Theory]
    [InlineData(RatingType.B, 960, RatingType.SS)] // the adopted best's own rating
    [InlineData(RatingType.A, 900, RatingType.S)]
    [InlineData(RatingType.SS, 900, RatingType.SS)] // never lowered
    public void A_higher_board_score_becomes_the_stored_best_with_its_rating_and_the_run_keeps_its_own(RatingType storedRating, int board, RatingType expected)
    {
        StageMusicService.SetScore(Music, Difficulty, Mode, 500);
        StageMusicService.SetClearRating(Music, Difficulty, Mode, storedRating);
        var data = Run(400);
        Assert.True(Save(data, true, () => _platform.AnswerEntry(board)));
        // The board already holds more than the local best, so there is nothing to send.
        Assert.Empty(_platform.Sent);
        Assert.Equal((board, expected), Stored());
        Assert.Equal(400, data.Score);
        // The adopted score must not leak into the run: 401 of 1000 is under 0.5, so its own
        // rating stays C.
        Assert.Equal(RatingType.C, data.Rating);
    }

    [Fact]
    public void An_equal_board_score_stores_the_run()
    {
        var data = Run(720);
        Assert.True(Save(data, true, () => _platform.AnswerEntry(720)));
        // Only a board below the local best is written to; a tie sends nothing. 721 of 1000 lies
        // between 0.7 and 0.85, hence A.
        Assert.Empty(_platform.Sent);
        Assert.Equal((720, RatingType.A), Stored());
    }

    [Fact]
    public void A_board_read_error_goes_on_with_the_local_values()
    {
        var data = Run(860);
        Assert.True(Save(data, true, () => _platform.AnswerError()));
        // The failed read is logged once, but the save still reports success and stores 860, which
        // rates S at 0.861.
        Assert.Single(_platform.Errors);
        Assert.Equal((860, RatingType.S), Stored());
    }

    [Fact]
    public void A_board_that_never_answers_is_waited_for_five_seconds_then_the_local_values_are_saved()
    {
        var data = Run(860);
        float start = Engine.Time.UnscaledTime;
        bool? result = null;
        // Called directly, since the Save helper would pump to the end and leave no chance to look
        // at the result after 4.5 seconds.
        InGamePlayingDataUtility.Save(data, true, ok => result = ok);
        _scope.Host.RunSeconds(4.5);
        Assert.Null(result);
        Assert.True(AssetPump.Until(_scope.Host, () => result is not null));
        Assert.True(result);
        // The save may not finish before the wait is over, so the constant is the lower bound; 30
        // is only a loose ceiling.
        Assert.InRange(Engine.Time.UnscaledTime - start, InGamePlayingDataUtility.LeaderboardWaitSeconds, 30f);
        Assert.Equal((860, RatingType.S), Stored());
        // A late answer changes nothing.
        _platform.AnswerEntry(5000);
        Assert.Equal((860, RatingType.S), Stored());
        Assert.Empty(_platform.Sent);
    }

    [Fact]
    public void A_run_left_early_keeps_the_records_and_adds_only_calories()
    {
        StageMusicService.SetScore(Music, Difficulty, Mode, 100);
        var data = Run(999);
        // Makes the run perfect. With 999 against a stored 100 it would improve the score, the
        // rating and both flags, so only isGamePlay being false can keep the records as they were.
        data.Evaluation.NormalNote.Good = 0;
        data.Evaluation.NormalNote.Great = 3;
        Assert.True(Save(data, false));
        // No board request is made for such a run, so the save needs no answer to finish.
        Assert.Null(_platform.PendingEntry);
        Assert.Equal((100, RatingType.None), Stored());
        Assert.False(StageMusicService.IsFullCombo(Music, Difficulty, Mode));
        Assert.False(StageMusicService.IsPerfect(Music, Difficulty, Mode));
        Assert.Equal(2.5f, SaveData.TotalCaloriesBurned);
        Assert.Equal(2.5f, SaveData.TodayCaloriesBurned);
        Assert.True(File.Exists(_scope.ProgressPath));
        Assert.True(File.Exists(_scope.SettingsPath));
    }

    [Fact]
    public void A_finished_run_sets_its_flags_and_the_achievement_counts_of_its_difficulty()
    {
        var data = Run(990);
        data.Evaluation.NormalNote.Good = 0;
        data.Evaluation.NormalNote.Great = 3;
        Assert.True(Save(data, true, () => _platform.AnswerEntry(0)));
        Assert.True(StageMusicService.IsFullCombo(Music, Difficulty, Mode));
        Assert.True(StageMusicService.IsPerfect(Music, Difficulty, Mode));
        Assert.Contains((Achievement.ACHIEVEMENT_CLEAR_STAGE_ON_PERFECT_0, 1UL), _platform.Counts);
        // One full combo gives the same count of 1 to the names ending in 1 and in 10: the figure
        // is sent as it is, whether or not it reaches a goal.
        Assert.Contains((Achievement.ACHIEVEMENT_CLEAR_STAGE_ON_FULLCOMBO_0_1, 1UL), _platform.Counts);
        Assert.Contains((Achievement.ACHIEVEMENT_CLEAR_STAGE_ON_FULLCOMBO_0_10, 1UL), _platform.Counts);
        // The run burnt 2.5, and the platform gets the whole part, 2.
        Assert.Contains((Achievement.ACHIEVEMENT_TOTAL_CALORIES_5000, 2UL), _platform.Counts);
    }

    [Fact]
    public void A_save_that_fails_is_reported_as_a_failure()
    {
        // The save folder is a file: neither record can be written.
        string blocker = Path.Combine(_scope.Folder, "not-a-folder");
        File.WriteAllText(blocker, "x");
        SaveDataConfig.SavePath = blocker;
        // Saved as a run left early, so no board is involved and the failure comes from writing
        // alone.
        Assert.False(Save(Run(10), false));

        bool? tutorial = null;
        // The tutorial has its own save path, which must report the same failure through its
        // callback.
        InGamePlayingDataUtility.SaveTutorial(Run(10), ok => tutorial = ok);
        Assert.True(AssetPump.Until(_scope.Host, () => tutorial is not null));
        Assert.False(tutorial);
    }

    /// <summary>
    /// The count is the whole part of the new total, not of the amount added: 49.9 alone would give
    /// 49, but with 0.9 before it the total is 50.8 and the count 50. A count of -1 marks the row
    /// that expects nothing to be sent.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.6f, -1L)]  // a whole part of 0 sends nothing
    [InlineData(1.2f, 1.2f, 1L)]
    [InlineData(49.9f, 50.8f, 50L)] // with 0.9 already burnt
    public void Calories_add_to_today_and_total_and_raise_the_calorie_achievements(float add, float total, long count)
    {
        // Only the total is given a starting value. Today's figure begins at zero, so it ends up
        // equal to the added amount.
        if (total > add) SaveData.TotalCaloriesBurned = total - add;
        InGamePlayingDataUtility.SaveCalorie(new InGamePlayingData(), add);
        Assert.Equal(total, SaveData.TotalCaloriesBurned, 3);
        Assert.Equal(add, SaveData.TodayCaloriesBurned, 3);
        if (count < 0)
        {
            Assert.Empty(_platform.Counts);
            return;
        }
        Assert.Equal(new[]
        {
            Achievement.ACHIEVEMENT_TOTAL_CALORIES_50, Achievement.ACHIEVEMENT_TOTAL_CALORIES_100, Achievement.ACHIEVEMENT_TOTAL_CALORIES_200,
            Achievement.ACHIEVEMENT_TOTAL_CALORIES_500, Achievement.ACHIEVEMENT_TOTAL_CALORIES_1000, Achievement.ACHIEVEMENT_TOTAL_CALORIES_5000,
        }, _platform.Counts.Select(c => c.Name));
        Assert.All(_platform.Counts, c => Assert.Equal((ulong)count, c.Count));
    }

    [Fact]
    public void SetAllCount_pushes_every_figure_with_its_achievement_names()
    {
        SaveData.TotalCaloriesBurned = 123.9f;
        SaveData.SpecialPunchMaxCount = 80;
        SaveData.SpecialSquatMaxCount = 30;
        SaveData.SpecialRollingMaxCount = 5;
        StageMusicService.SetFullCombo(PlayDataFixture.First, DifficultyType.Normal, InGameModeType.Normal, true);
        StageMusicService.SetFullCombo(PlayDataFixture.First, DifficultyType.Normal, InGameModeType.Ziruvodad, true);
        StageMusicService.SetPerfect(PlayDataFixture.Second, DifficultyType.Hard, InGameModeType.Normal, true);
        StageMusicService.SetFullCombo(PlayDataFixture.Tutorial, DifficultyType.Easy, InGameModeType.Normal, true); // tutorial rows never count

        AchievementUtility.SetAllCount();
        var counts = _platform.Counts.ToDictionary(c => c.Name, c => c.Count);
        // 123.9 is cut to 123, not rounded.
        Assert.Equal(123UL, counts[Achievement.ACHIEVEMENT_TOTAL_CALORIES_1000]);
        // The only full combo on Easy is the tutorial's, which is left out, so the count is 0.
        Assert.Equal(0UL, counts[Achievement.ACHIEVEMENT_CLEAR_STAGE_ON_FULLCOMBO_0_5]);
        Assert.Equal(2UL, counts[Achievement.ACHIEVEMENT_CLEAR_STAGE_ON_FULLCOMBO_1_5]); // both modes count
        // The Hard record is perfect but has no full combo flag, and the Normal ones the reverse.
        // Each flag is counted by itself, so neither implies the other here.
        Assert.Equal(0UL, counts[Achievement.ACHIEVEMENT_CLEAR_STAGE_ON_FULLCOMBO_2_1]);
        Assert.Equal(0UL, counts[Achievement.ACHIEVEMENT_CLEAR_STAGE_ON_PERFECT_1]);
        Assert.Equal(1UL, counts[Achievement.ACHIEVEMENT_CLEAR_STAGE_ON_PERFECT_2]);
        Assert.Equal(80UL, counts[Achievement.ACHIEVEMENT_COUNTER_RUSH_HIT_COUNT_0_100]);
        Assert.Equal(30UL, counts[Achievement.ACHIEVEMENT_COUNTER_RUSH_HIT_COUNT_1_25]);
        Assert.Equal(5UL, counts[Achievement.ACHIEVEMENT_COUNTER_RUSH_HIT_COUNT_2_75]);
        // Six calorie, nine full combo, three perfect and three rush hit counts. Figures of 0 are
        // sent too, so the number does not depend on the records.
        Assert.Equal(6 + 9 + 3 + 3, _platform.Counts.Count);

        _platform.Counts.Clear();
        // Neither None nor a difficulty of 3 has achievements, so both calls must pass without
        // sending. The list is cleared first so that only they could fill it.
        AchievementUtility.SetRushHitCount(SpecialType.None, 9);
        AchievementUtility.SetFullComboCount((DifficultyType)3, 9);
        Assert.Empty(_platform.Counts);
    }
}
