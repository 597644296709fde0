/*
 * Checks how StageMusicService turns a music id, difficulty and mode into a save slot, and what
 * FitnessService's daily reset touches. Tests write through the service, then read back either
 * through it or straight from SaveData by row position, so a wrong slot mapping shows up. Three
 * kinds of id behave differently throughout: one with a row, one without a row, and -1. The save
 * data is static state behind these calls, opened by the fixture's scope and released after each
 * test.
 */
using Constants;
using quelm.SaveDatas;

namespace Game.Tests;

public sealed class StageMusicServiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one opens its own
    /// scope and values written by one test do not reach the next.
    /// </summary>
    private readonly SaveDataScope _scope = PlayDataFixture.Open().Scope;
    /// <summary>
    /// Second has id 3 but position 1, so a mix-up of id and position cannot pass unnoticed.
    /// Unknown has no row at all.
    /// </summary>
    private const int First = PlayDataFixture.First, Second = PlayDataFixture.Second, Unknown = PlayDataFixture.Unknown;

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Records_live_in_the_slot_of_the_row_position_per_mode_and_difficulty()
    {
        // The four writes alternate modes and touch different kinds of record, so a value landing
        // in the wrong mode or field is seen below.
        StageMusicService.SetScore(Second, DifficultyType.Hard, InGameModeType.Normal, 700);
        StageMusicService.SetClearRating(Second, DifficultyType.Normal, InGameModeType.Ziruvodad, RatingType.S);
        StageMusicService.SetFullCombo(Second, DifficultyType.Easy, InGameModeType.Normal, true);
        StageMusicService.SetPerfect(Second, DifficultyType.Easy, InGameModeType.Ziruvodad, true);
        // Second has id 3 at position 1.
        Assert.Equal(700, SaveData.GetStageMusicHardScore_NormalMode(1));
        // The same music and difficulty in Ziruvodad mode still holds -1, the value of a score
        // that was never set, which is distinct from a real score of 0.
        Assert.Equal(-1, SaveData.GetStageMusicHardScore(1));
        Assert.Equal(RatingType.S, SaveData.GetStageMusicNormalRating(1));
        Assert.True(SaveData.GetStageMusicIsEasyFullCombo_NormalMode(1));
        Assert.True(SaveData.GetStageMusicIsEasyPerfect(1));
        Assert.Equal(700, StageMusicService.GetScore(Second, DifficultyType.Hard, InGameModeType.Normal));
        // Ziruvodad received only the perfect flag and Normal only the full combo flag, so neither
        // flag may imply the other across modes.
        Assert.False(StageMusicService.IsFullCombo(Second, DifficultyType.Easy, InGameModeType.Ziruvodad));
        Assert.Equal(RatingType.None, StageMusicService.GetClearRating(First, DifficultyType.Easy, InGameModeType.Normal));
    }

    [Fact]
    public void An_unknown_music_reads_neutral_values_and_is_never_written()
    {
        // Both setters must return without throwing even though no row, and so no slot, belongs to
        // the id.
        StageMusicService.SetScore(Unknown, DifficultyType.Easy, InGameModeType.Normal, 5);
        StageMusicService.SetUnlockDifficulty(Unknown, InGameModeType.Normal, MusicUnLockType.UnlockToHard);
        // The fallback for a missing row is 0, not the -1 of an unplayed slot. Likewise the rating
        // below falls back to C, while an existing but unrated music gives None.
        Assert.Equal(0, StageMusicService.GetScore(Unknown, DifficultyType.Easy, InGameModeType.Normal));
        Assert.Equal(RatingType.C, StageMusicService.GetClearRating(Unknown, DifficultyType.Easy, InGameModeType.Normal));
        Assert.False(StageMusicService.IsPerfect(Unknown, DifficultyType.Easy, InGameModeType.Normal));
        Assert.Equal(MusicUnLockType.Lock, StageMusicService.GetUnlockDifficulty(Unknown, InGameModeType.Ziruvodad));
        Assert.False(StageMusicService.IsUnlocked(Unknown));
        Assert.False(StageMusicService.IsUnlocked(Unknown, DifficultyType.Easy, InGameModeType.Normal));
        Assert.False(StageMusicService.IsNew(Unknown));
        // -1 means no music and yields null, whereas any other id is looked up and throws when its
        // row is missing. Callers have to handle both outcomes.
        Assert.Null(StageMusicService.GetParam(-1));
        Assert.Throws<KeyNotFoundException>(() => StageMusicService.GetParam(Unknown));
        Assert.Equal(-1, StageMusicService.GetParamIndex(Unknown));
        Assert.Equal(1, StageMusicService.GetParamIndex(Second));
    }

    /// <summary>
    /// Levels are cumulative: UnlockToNormal opens Easy and Normal but leaves Hard closed.
    /// </summary>
    [Theory]
    [InlineData(MusicUnLockType.Lock, false, false, false)]
    [InlineData(MusicUnLockType.UnlockToEasy, true, false, false)]
    [InlineData(MusicUnLockType.UnlockToNormal, true, true, false)]
    [InlineData(MusicUnLockType.UnlockToHard, true, true, true)]
    public void The_shared_unlock_level_opens_difficulties_in_both_modes(MusicUnLockType level, bool easy, bool normal, bool hard)
    {
        // Written through one mode and read through the other, because both modes share a single
        // stored level.
        StageMusicService.SetUnlockDifficulty(Second, InGameModeType.Normal, level);
        Assert.Equal(level, StageMusicService.GetUnlockDifficulty(Second, InGameModeType.Ziruvodad));
        foreach (var mode in new[] { InGameModeType.Normal, InGameModeType.Ziruvodad })
        {
            Assert.Equal(easy, StageMusicService.IsUnlocked(Second, DifficultyType.Easy, mode));
            Assert.Equal(normal, StageMusicService.IsUnlocked(Second, DifficultyType.Normal, mode));
            Assert.Equal(hard, StageMusicService.IsUnlocked(Second, DifficultyType.Hard, mode));
        }
        // Without a difficulty, the music counts as unlocked as soon as its level is anything but
        // Lock.
        Assert.Equal(level != MusicUnLockType.Lock, StageMusicService.IsUnlocked(Second));
    }

    [Fact]
    public void A_music_is_new_until_it_has_a_Ziruvodad_score()
    {
        Assert.True(StageMusicService.IsNew(Second));
        Assert.False(StageMusicService.IsNew(First));                 // open from the start
        Assert.False(StageMusicService.IsNew(PlayDataFixture.Tutorial));
        StageMusicService.SetScore(Second, DifficultyType.Easy, InGameModeType.Normal, 300);
        Assert.True(StageMusicService.IsNew(Second));                 // Normal-mode play does not count
        Assert.True(StageMusicService.IsNew(Second, DifficultyType.Normal));
        // A score of 0 is enough to end the new state, because an unplayed slot holds -1. Only the
        // Normal difficulty is written, so Hard stays new below while the music as a whole does
        // not.
        StageMusicService.SetScore(Second, DifficultyType.Normal, InGameModeType.Ziruvodad, 0);
        Assert.False(StageMusicService.IsNew(Second));
        Assert.False(StageMusicService.IsNew(Second, DifficultyType.Normal));
        Assert.True(StageMusicService.IsNew(Second, DifficultyType.Hard));
    }

    /// <summary>
    /// The sentinel must be the whole key, in any of the casings listed: "nonesuch" merely starts
    /// with one and still counts as set.
    /// </summary>
    [Theory]
    [InlineData("ForestScore_Expert", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("none", false)]
    [InlineData("NONE", false)]
    [InlineData("None", false)]
    [InlineData("nOnE", false)]
    [InlineData("null", false)]
    [InlineData("Null", false)]
    [InlineData("NULL", false)]
    [InlineData("nonesuch", true)]
    public void Chart_key_sentinels(string? key, bool set) => Assert.Equal(set, StageMusicService.IsChartKeySet(key));

    [Fact]
    public void Selectable_difficulties_follow_the_set_chart_keys_per_mode()
    {
        // The row is changed in place in the loaded table, and the service sees the edit on its
        // next call.
        var row = _scope.Loader.GetTable<StageMusicTable>()!.Find(Second);
        row.hard_note_json_path_ziruvodad_mode = "None";
        row.easy_note_json_path_normal_mode = "null";
        // Index 0 is Normal mode and index 1 is Ziruvodad. Dropping Normal's easy key leaves
        // Normal and Hard; dropping Ziruvodad's hard key leaves Easy and Normal.
        var lists = StageMusicService.GetSelectableDifficultyLevel(Second);
        Assert.Equal(new[] { DifficultyType.Normal, DifficultyType.Hard }, lists[0]);
        Assert.Equal(new[] { DifficultyType.Easy, DifficultyType.Normal }, lists[1]);

        var tutorial = StageMusicService.GetSelectableDifficultyLevel(PlayDataFixture.Tutorial);
        // A music without chart keys still gets one list per mode, both empty, while -1 gives an
        // outer list with no entries, so indexing that result by mode would fail.
        Assert.Equal(2, tutorial.Count);
        Assert.All(tutorial, Assert.Empty);
        Assert.Empty(StageMusicService.GetSelectableDifficultyLevel(-1));
        Assert.Throws<KeyNotFoundException>(() => StageMusicService.GetSelectableDifficultyLevel(Unknown));
    }

    [Fact]
    public void The_daily_reset_clears_the_pop_up_flag_and_today_figures_only()
    {
        FitnessService.IsDispTodayPopup = true;
        Assert.True(SaveData.IsDispTodayCaloriePopup);
        // Today and total values all differ, so the check after the reset can tell which were
        // cleared: 12 and 300 drop to 0, 40 and 900 stay.
        SaveData.TodayCaloriesBurned = 12;
        SaveData.TotalCaloriesBurned = 40;
        SystemSaveData.TodayPlayTime = 300;
        SystemSaveData.TotalPlayTime = 900;
        FitnessService.ResetStatus();
        Assert.False(FitnessService.IsDispTodayPopup);
        Assert.Equal((0f, 40f, 0, 900), (SaveData.TodayCaloriesBurned, SaveData.TotalCaloriesBurned, SystemSaveData.TodayPlayTime, SystemSaveData.TotalPlayTime));
    }
}
