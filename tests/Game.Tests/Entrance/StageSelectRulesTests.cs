using System.Globalization;
using Constants;

namespace Game.Tests.Entrance;

/// <summary>The stage select's rules: where the list opens, what it lists, the bar, the texts and the playable difficulties.</summary>
public sealed class StageSelectRulesTests
{
    // The shipped order: the seven stages, then the tutorial's tab.
    private static readonly List<StageLocationTable.Param> Locations =
        Enumerable.Range(1, 8).Select(t => new StageLocationTable.Param { id = t, stage_type = t, image = "location_" + t }).ToList();

    [Theory]
    // Before the tutorial is cleared the tutorial opens, even back from a run.
    [InlineData(false, StageType.None, false, 8, 7)]
    [InlineData(false, StageType.Volcano, false, 8, 7)]
    // Afterwards: the first location without a run, else the run's stage (the tutorial's too).
    [InlineData(true, StageType.None, false, 1, 0)]
    [InlineData(true, StageType.Volcano, false, 2, 1)]
    [InlineData(true, StageType.Tutorial, false, 8, 7)]
    // A list rebuilt for another language keeps the player's location.
    [InlineData(false, StageType.Volcano, true, 2, 1)]
    [InlineData(true, StageType.Candyland, true, 7, 6)]
    // A stage without a tab falls back to the first location.
    [InlineData(true, (StageType)42, false, 1, 0)]
    public void The_list_opens_on_the_location_of_the_tutorial_the_last_run_or_the_first_tab(bool cleared, StageType opening, bool keeps, int stageType, int index)
    {
        Assert.Equal((stageType, index), StageSelectRules.ChooseLocation(Locations, cleared, opening, keeps));
    }

    [Fact]
    public void A_location_table_without_rows_is_an_error_that_says_so()
    {
        var e = Assert.Throws<InvalidOperationException>(() => StageSelectRules.ChooseLocation([], true, StageType.None, false));
        Assert.Contains("StageLocationTable", e.Message);
    }

    [Theory]
    [InlineData(false, "1:0 2:5", "1:0,3 2:5")]
    [InlineData(true, "1:0,1,3 2:4,5", "1:0,1,3 2:4,5")]
    public void Before_the_tutorial_is_cleared_only_the_musics_open_from_the_start_are_listed(bool cleared, string expectedFirst, string expectedAgain)
    {
        static StageMusicTable.Param Row(int id, int stage, bool first) => new() { id = id, stage_type = stage, is_first_unlock = first };
        var rows = new List<StageMusicTable.Param> { Row(0, 1, true), Row(1, 1, false), Row(4, 2, false), Row(5, 2, true), Row(3, 1, false) };
        var lists = new Dictionary<int, List<StageMusicTable.Param>>();
        static string Text(Dictionary<int, List<StageMusicTable.Param>> l) =>
            string.Join(' ', l.OrderBy(p => p.Key).Select(p => $"{p.Key}:{string.Join(',', p.Value.Select(r => r.id))}"));
        StageSelectRules.BuildMusicLists(rows, cleared, lists);
        Assert.Equal(expectedFirst, Text(lists));
        // Built again (the list is rebuilt on every start), nothing is listed twice; a music that opened meanwhile joins.
        rows[4].is_first_unlock = true;
        StageSelectRules.BuildMusicLists(rows, cleared, lists);
        Assert.Equal(expectedAgain, Text(lists));
    }

    [Theory]
    // Three rows fit the view: the bar stays at the top.
    [InlineData(3, 0, 1f)]
    [InlineData(3, 2, 1f)]
    // Seven rows: the first row gives the top, the second half way, the third on the bottom.
    [InlineData(7, 0, 1f)]
    [InlineData(7, 1, 0.5f)]
    [InlineData(7, 2, 0f)]
    [InlineData(7, 6, 0f)]
    [InlineData(10, 2, 0.6f)]
    [InlineData(10, 9, 0f)]
    // Five rows: the two ends meet.
    [InlineData(5, 0, 0f)]
    // No row chosen: the top.
    [InlineData(7, -1, 1f)]
    [InlineData(0, -1, 1f)]
    public void The_bar_follows_the_chosen_row(int count, int index, float value)
    {
        Assert.Equal(value, StageSelectRules.ScrollValue(count, index), 4);
    }

    [Theory]
    [InlineData(3, 10f)]
    [InlineData(7, 30f / 7f)]
    [InlineData(0, 0f)]
    public void The_stick_scrolls_the_whole_list_at_one_speed_and_an_empty_list_not_at_all(int count, float speed)
    {
        Assert.Equal(speed, StageSelectRules.ScrollSpeedFor(count), 5);
    }

    [Theory]
    [InlineData(0, "-")]
    [InlineData(-3, "-")]
    [InlineData(59, "00:59")]
    [InlineData(132, "02:12")]
    [InlineData(3725, "02:05")]
    public void A_length_reads_minutes_and_seconds_without_the_hours(int length, string text)
    {
        Assert.Equal(text, StageSelectRules.LengthText(length));
    }

    [Theory]
    [InlineData(0L, "-")]
    [InlineData(-1L, "-")]
    [InlineData(999L, "999")]
    [InlineData(1234567L, "1,234,567")]
    public void Scores_group_thousands_in_the_invariant_culture(long score, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A player's own culture groups with dots and spaces; the panels do not follow it.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(text, StageSelectRules.ScoreText(score));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData(RatingType.None, "-")]
    [InlineData(RatingType.C, "C")]
    [InlineData(RatingType.SS, "SS")]
    public void A_rating_reads_its_name_and_a_music_never_rated_a_dash(RatingType rating, string text)
    {
        Assert.Equal(text, StageSelectRules.RatingText(rating));
    }

    [Theory]
    [InlineData(96, true, "96BPM")]
    [InlineData(96, false, "96")]
    [InlineData(0, true, "-")]
    public void A_tempo_reads_with_its_unit_in_the_list_and_without_it_in_the_detail(int bpm, bool unit, string text)
    {
        Assert.Equal(text, StageSelectRules.BpmText(bpm, unit));
    }

    private static StageMusicTable.Param Charts(string normalModeHard = "h", string ziruvodadHard = "h") => new()
    {
        easy_note_json_path_normal_mode = "e",
        normal_note_json_path_normal_mode = "n",
        hard_note_json_path_normal_mode = normalModeHard,
        easy_note_json_path_ziruvodad_mode = "e",
        normal_note_json_path_ziruvodad_mode = "n",
        hard_note_json_path_ziruvodad_mode = ziruvodadHard,
    };

    [Theory]
    // Kept to the unlocked level.
    [InlineData(MusicUnLockType.UnlockToNormal, DifficultyType.Hard, InGameModeType.Normal, "h", DifficultyType.Normal)]
    [InlineData(MusicUnLockType.UnlockToEasy, DifficultyType.Normal, InGameModeType.Normal, "h", DifficultyType.Easy)]
    [InlineData(MusicUnLockType.UnlockToHard, DifficultyType.Hard, InGameModeType.Normal, "h", DifficultyType.Hard)]
    // A chart the mode lacks is not chosen in that mode.
    [InlineData(MusicUnLockType.UnlockToHard, DifficultyType.Hard, InGameModeType.Ziruvodad, "none", DifficultyType.Normal)]
    [InlineData(MusicUnLockType.UnlockToHard, DifficultyType.Hard, InGameModeType.Normal, "none", DifficultyType.Hard)]
    // A locked music keeps what it was asked for: nothing can be played.
    [InlineData(MusicUnLockType.Lock, DifficultyType.Normal, InGameModeType.Normal, "h", DifficultyType.Normal)]
    public void The_chosen_difficulty_is_one_that_can_be_played(MusicUnLockType level, DifficultyType asked, InGameModeType mode, string ziruvodadHard, DifficultyType chosen)
    {
        Assert.Equal(chosen, StageSelectRules.ClampDifficulty(Charts(ziruvodadHard: ziruvodadHard), level, asked, mode));
    }

    [Fact]
    public void A_music_with_only_an_easy_chart_is_played_on_easy_whatever_its_level()
    {
        // The tutorial: level UnlockToNormal, charts for Easy only.
        var row = Charts("none", "none");
        row.normal_note_json_path_normal_mode = row.normal_note_json_path_ziruvodad_mode = "none";
        Assert.Equal(DifficultyType.Easy, StageSelectRules.ClampDifficulty(row, MusicUnLockType.UnlockToNormal, DifficultyType.Normal, InGameModeType.Normal));
    }
}
