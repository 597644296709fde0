/*
 * Checks how a result record gathers the runs of one visit: the best score and rating and the
 * earned flags stay, while music, stage, difficulty and mode follow the latest run. VisitRun
 * describes a run in plain values, and its Play method turns them into the playing data that
 * SetResultData takes. A run that was left goes in with its second argument false and adds no
 * score, rating or flag. The save data scope opened for each test must be in place before Play is
 * called, and Dispose closes it.
 */
using Constants;
using quelm.Sound;

namespace Game.Tests;

/// <summary>One run of a visit: its music, difficulty, score against a clear score of 700 of 1000, its hits, and whether it was left.</summary>
public sealed record VisitRun(int Score, int Great = 3, int Good = 0, int Miss = 0, bool Left = false,
    int Music = PlayDataFixture.First, DifficultyType Difficulty = DifficultyType.Easy, InGameModeType Mode = InGameModeType.Ziruvodad)
{
    /// <summary>
    /// Lowest winning score: 700 wins and 699 loses.
    /// </summary>
    public const int Clear = 700;

    public InGamePlayingData Play()
    {
        // Music other than the volcano piece is put in the forest group, so a test that checks the
        // stage has to choose its music accordingly.
        var group = Music == PlayDataFixture.Volcano ? SoundPath.GroupType.Volcano : SoundPath.GroupType.Forest;
        var play = new InGamePlayingData();
        play.SetMusicData(Music, group, Difficulty, Mode, -1);
        play.CompleteScore = 1000;
        play.ClearScore = Clear;
        play.Score = Score;
        // The combo counts greats and goods and ignores misses, so a run with Miss: 1 still has a
        // combo of 3 and must lose its full combo by the miss count.
        play.Combo = Great + Good;
        play.Evaluation.NormalNote.Great = Great;
        play.Evaluation.NormalNote.Good = Good;
        play.Evaluation.NormalNote.Miss = Miss;
        return play;
    }
}

public sealed class InGameResultDataTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every case gets its own scope.
    /// </summary>
    private readonly SaveDataScope _scope = PlayDataFixture.Open().Scope;

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The rows hold VisitRun values and not playing data, because xUnit reads this static member
    /// without a test instance, when no scope has been opened for the case. The 699 row shows that
    /// the rating does not depend on winning: it is a loss and still rated A. In the rows with a
    /// left run, even a score of 990 leaves no trace.
    /// </summary>
    public static TheoryData<string, VisitRun[], int, RatingType, bool, bool, bool> Visits => new()
    {
        // name, runs, best score, best rating, won, full combo, perfect
        { "won then lost on retry", [new(800, Good: 1), new(300, Miss: 2)], 800, RatingType.A, true, true, false },
        { "lost then won", [new(300, Miss: 1), new(750, Miss: 1)], 750, RatingType.A, true, false, false },
        { "a lower retry keeps the best", [new(900, Good: 1), new(860, Good: 1)], 900, RatingType.S, true, true, false },
        { "score equal to the clear score wins", [new(VisitRun.Clear, Miss: 1)], VisitRun.Clear, RatingType.A, true, false, false },
        { "one below the clear score loses", [new(VisitRun.Clear - 1, Miss: 1)], VisitRun.Clear - 1, RatingType.A, false, false, false },
        { "a perfect retry", [new(600, Good: 1), new(990)], 990, RatingType.SS, true, true, true },
        { "left with a flawless score so far", [new(950, Left: true)], -1, RatingType.None, false, false, false },
        { "left after a won run", [new(800, Good: 1), new(0, Left: true)], 800, RatingType.A, true, true, false },
        { "left then lost", [new(990, Left: true), new(100, Miss: 4)], 100, RatingType.C, false, false, false },
    };

    /// <summary>
    /// Feeds the runs into one record in order and checks the sum of them. In the first row 800 and
    /// then 300 leaves 800, the A rating, the win and the full combo, although the last run was
    /// lost.
    /// </summary>
    [Theory]
    [MemberData(nameof(Visits))]
    public void A_visit_keeps_its_best_and_every_flag_once_earned(string name, VisitRun[] runs, int score, RatingType rating, bool win, bool fullCombo, bool perfect)
    {
        var record = new InGameResultData();
        foreach (var run in runs)
        {
            var play = run.Play();
            // A left run passes its own high score flag along, so the record itself has to ignore
            // it.
            if (run.Left) record.SetResultData(play, false, play.IsHighScore);
            else record.SetResultData(play);
        }
        // Comparing one tuple lets the message show the row's name with all five actual values,
        // instead of stopping at the first that differs.
        Assert.True((score, rating, win, fullCombo, perfect) == (record.Score, record.Rating, record.IsWin, record.IsFullCombo, record.IsPerfect),
            $"{name}: {(record.Score, record.Rating, record.IsWin, record.IsFullCombo, record.IsPerfect)}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_plain_fields_follow_the_last_run_even_when_it_was_left(bool lastLeft)
    {
        var record = new InGameResultData();
        record.SetResultData(new VisitRun(900).Play());
        // Every plain field differs from the first run, so none can match by having been left
        // unchanged. The score of 100 is lower than 900, so the best must stay.
        var last = new VisitRun(100, Left: lastLeft, Music: PlayDataFixture.Volcano, Difficulty: DifficultyType.Hard, Mode: InGameModeType.Normal).Play();
        record.SetResultData(last, !lastLeft, false);
        Assert.Equal((PlayDataFixture.Volcano, StageType.Volcano, DifficultyType.Hard, InGameModeType.Normal),
            (record.MusicId, record.StageType, record.Difficulty, record.InGameMode));
        Assert.Equal(900, record.Score);
    }

    /// <summary>
    /// The scores fall from 500 to 300 while the flag is given for the middle run, which shows that
    /// the record takes the flag as passed and does not work it out from its own scores.
    /// </summary>
    [Fact]
    public void High_score_takes_the_flag_it_is_given_and_keeps_it()
    {
        var record = new InGameResultData();
        record.SetResultData(new VisitRun(500).Play(), true, false);
        Assert.False(record.IsHighScore);
        record.SetResultData(new VisitRun(400).Play(), true, true);
        record.SetResultData(new VisitRun(300).Play(), true, false);
        Assert.True(record.IsHighScore);
        // A left run's save stores no score, so it is never a high score.
        var left = new InGameResultData();
        left.SetResultData(new VisitRun(900).Play(), false, true);
        Assert.False(left.IsHighScore);
    }

    [Fact]
    public void A_new_record_has_no_music_no_rating_and_no_score_and_the_tutorial_marker_clears_the_score()
    {
        var record = new InGameResultData();
        Assert.Equal((-1, RatingType.None, -1, StageType.None), (record.MusicId, record.Rating, record.Score, record.StageType));
        Assert.False(record.IsWin || record.IsPerfect || record.IsHighScore || record.IsFullCombo);

        // The win is earned first, so the checks below show that SetTutorialData resets the score
        // to -1 but leaves IsWin as it was.
        record.SetResultData(new VisitRun(800).Play());
        record.SetTutorialData(PlayDataFixture.Tutorial, StageType.Tutorial);
        Assert.Equal((PlayDataFixture.Tutorial, StageType.Tutorial, -1), (record.MusicId, record.StageType, record.Score));
        Assert.True(record.IsWin);
    }

    [Fact]
    public void A_play_without_a_music_row_gives_no_music()
    {
        // Starts from 5 because a new record already holds -1, and the test could not otherwise
        // tell a written -1 from an untouched field.
        var record = new InGameResultData { MusicId = 5 };
        record.SetResultData(new InGamePlayingData(), false, false);
        Assert.Equal(-1, record.MusicId);
    }
}
