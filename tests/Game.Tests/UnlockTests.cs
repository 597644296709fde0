/*
 * Checks what a player earns from play results: musics, difficulties, models, note designs and
 * counter attacks, and also combo levels, height scaling and the lock message. Tests write
 * ratings, calories or unlocks into the save data opened by PlayDataFixture, then query the Unlock
 * utilities. Several utilities have two forms, one reading saved records and one taking a single
 * clear as arguments, and the tests hold both to the same rule. Things already unlocked must drop
 * out of the lists. Each test case opens its own scope and disposes it, so its records do not
 * reach the next case.
 */
using Constants;
using quelm.SaveDatas;

namespace Game.Tests;

public sealed class UnlockTests : IDisposable
{
    private readonly SaveDataScope _scope = PlayDataFixture.Open().Scope;
    /// <summary>
    /// Constants rather than fields, because InlineData arguments must be compile-time constants.
    /// </summary>
    private const int First = PlayDataFixture.First, Second = PlayDataFixture.Second, Volcano = PlayDataFixture.Volcano;

    public void Dispose() => _scope.Dispose();

    [Theory]
    // Second needs a result of First on Normal or harder with A or better.
    [InlineData(DifficultyType.Easy, RatingType.A, false)]
    [InlineData(DifficultyType.Normal, RatingType.B, false)]
    [InlineData(DifficultyType.Normal, RatingType.A, true)]
    [InlineData(DifficultyType.Hard, RatingType.SS, true)]
    [InlineData(DifficultyType.Hard, RatingType.None, false)]
    public void Music_unlock_condition(DifficultyType difficulty, RatingType rating, bool listed)
    {
        // Saved first, because the next line reads the record while the longer overload is given
        // the same clear as arguments; both must agree. Hard with None shows that a high
        // difficulty does not make up for a missing rating.
        StageMusicService.SetClearRating(First, difficulty, InGameModeType.Normal, rating);
        Assert.Equal(listed, UnlockMusicUtility.GetUnlockedStageMusicList(MusicUnLockType.UnlockToEasy).Contains(Second));
        Assert.Equal(listed, UnlockMusicUtility.GetUnlockedStageMusicList(First, rating, difficulty, InGameModeType.Normal, MusicUnLockType.UnlockToEasy).Contains(Second));
    }

    [Fact]
    public void A_never_rated_record_meets_only_condition_rating_None_and_open_musics_are_not_listed_again()
    {
        // Volcano's condition is Easy / None (-1): even the untouched record of First meets it.
        Assert.Equal(new[] { Volcano }, UnlockMusicUtility.GetUnlockedStageMusicList(MusicUnLockType.UnlockToEasy));
        // Once Volcano is open at Easy it leaves the Easy list, yet it is still offered when
        // asking for Normal, since that level is higher than the one it has.
        StageMusicService.SetUnlockDifficulty(Volcano, InGameModeType.Normal, MusicUnLockType.UnlockToEasy);
        Assert.Empty(UnlockMusicUtility.GetUnlockedStageMusicList(MusicUnLockType.UnlockToEasy));
        Assert.Equal(new[] { Volcano }, UnlockMusicUtility.GetUnlockedStageMusicList(MusicUnLockType.UnlockToNormal));
    }

    [Theory]
    // level, clear difficulty, clear rating -> next level (the row needs A)
    [InlineData(MusicUnLockType.UnlockToEasy, DifficultyType.Easy, RatingType.A, MusicUnLockType.UnlockToNormal)]
    [InlineData(MusicUnLockType.UnlockToEasy, DifficultyType.Easy, RatingType.B, MusicUnLockType.Lock)]
    [InlineData(MusicUnLockType.UnlockToNormal, DifficultyType.Normal, RatingType.S, MusicUnLockType.UnlockToHard)]
    [InlineData(MusicUnLockType.UnlockToNormal, DifficultyType.Easy, RatingType.SS, MusicUnLockType.Lock)] // below the current level
    [InlineData(MusicUnLockType.UnlockToHard, DifficultyType.Hard, RatingType.SS, MusicUnLockType.Lock)]   // a Hard clear earns nothing
    public void Next_unlocked_difficulty(MusicUnLockType level, DifficultyType difficulty, RatingType rating, MusicUnLockType earned)
    {
        // The current level decides what a clear can earn, so it is set before either form is
        // asked.
        StageMusicService.SetUnlockDifficulty(First, InGameModeType.Ziruvodad, level);
        // Called before the rating is saved, so the result can only come from the arguments. One A
        // on Easy at level UnlockToEasy earns UnlockToNormal.
        Assert.Equal(earned, UnlockMusicUtility.GetUnlockedDifficulty(First, rating, difficulty, InGameModeType.Ziruvodad));
        StageMusicService.SetClearRating(First, difficulty, InGameModeType.Ziruvodad, rating);
        var map = UnlockMusicUtility.GetUnlockedDifficulty();
        // The two forms say "nothing earned" differently: this map simply has no entry for the
        // music, while the form with arguments returns Lock.
        if (earned == MusicUnLockType.Lock) Assert.False(map.ContainsKey(First));
        else Assert.Equal(earned, map[First]);
        // A music id without a row gives Lock instead of an exception, whatever the clear was.
        Assert.Equal(MusicUnLockType.Lock, UnlockMusicUtility.GetUnlockedDifficulty(PlayDataFixture.Unknown, rating, difficulty, InGameModeType.Normal));
        Assert.Equal(RatingType.A, UnlockMusicUtility.GetUnlockDifficultyToRequiredClearRating(StageMusicService.GetParam(First)!));
    }

    [Fact]
    public void Models_are_earned_by_calories_or_by_a_music_or_stage_result()
    {
        // Hand rows: 1 needs 100 kcal; 2 a result of Second; 3 a Volcano-stage result on Normal with S; 4 either First or the Volcano stage with A.
        Assert.Empty(UnlockModelUtility.GetUnlockedModelList());
        // The limit is inclusive: exactly 100 kcal earns row 1.
        SaveData.TotalCaloriesBurned = 100f;
        Assert.Equal(new[] { 1 }, UnlockModelUtility.GetUnlockedModelList()[AssetModelType.Hand].Select(r => r.id));

        // This one result meets row 3 (the Volcano stage on Normal with S) and the stage half of
        // row 4. Row 2 asks for Second, which has no result yet, so it stays out.
        StageMusicService.SetClearRating(Volcano, DifficultyType.Normal, InGameModeType.Ziruvodad, RatingType.S);
        Assert.Equal(new[] { 1, 3, 4 }, UnlockModelUtility.GetUnlockedModelList()[AssetModelType.Hand].Select(r => r.id));

        // After this, row 1 is no longer listed although the calories still meet its condition;
        // the list holds only what can be newly unlocked.
        UnlockModelUtility.SetModelUnlocked(AssetModelType.Hand, 1);
        Assert.True(UnlockModelUtility.IsUnlocked(AssetModelType.Hand, 1));
        Assert.Equal(new[] { 3, 4 }, UnlockModelUtility.GetUnlockedModelList()[AssetModelType.Hand].Select(r => r.id));
        Assert.Single(UnlockModelUtility.GetUnlockedModelList());
    }

    [Theory]
    // music, stage, rating, difficulty, calories -> hand rows earned
    [InlineData(First, StageType.Forest, RatingType.A, DifficultyType.Easy, 0, new[] { 4 })]
    [InlineData(First, StageType.Forest, RatingType.B, DifficultyType.Easy, 99, new int[0])]
    [InlineData(Second, StageType.Forest, RatingType.C, DifficultyType.Easy, 100, new[] { 1, 2 })]
    [InlineData(Volcano, StageType.Volcano, RatingType.S, DifficultyType.Easy, 0, new[] { 4 })]
    [InlineData(Volcano, StageType.Volcano, RatingType.S, DifficultyType.Normal, 0, new[] { 3, 4 })]
    public void Models_earned_by_one_clear(int music, StageType stage, RatingType rating, DifficultyType difficulty, int calorie, int[] ids)
    {
        // Judges one clear from its arguments, with no saved result. 99 kcal earns nothing while
        // 100 earns row 1. An S on the Volcano stage earns only row 4 on Easy, but rows 3 and 4 on
        // Normal.
        var map = UnlockModelUtility.GetUnlockedModelList(music, stage, rating, difficulty, calorie);
        Assert.Equal(ids, map.TryGetValue(AssetModelType.Hand, out var rows) ? rows.Select(r => r.id) : []);
        // A model type without earned rows has no key at all, so an empty result means an empty
        // map and not a map with an empty list.
        Assert.Equal(ids.Length > 0 ? 1 : 0, map.Count);
    }

    [Fact]
    public void Note_designs_and_counter_attacks_earned_by_a_clear_are_keyed_by_sheet_and_row_position()
    {
        // A rating of B is too low even on Hard, while A on Normal is enough: the better
        // difficulty does not make up for the rating.
        Assert.Empty(UnlockNoteUtility.GetUnlockedList(First, RatingType.B, DifficultyType.Hard));
        var notes = UnlockNoteUtility.GetUnlockedList(First, RatingType.A, DifficultyType.Normal);
        // One clear earns row 2 in three note kinds together, each under its own key. The keys are
        // sorted because a dictionary promises no order.
        Assert.Equal(new[] { AssetNoteType.Normal, AssetNoteType.Vertical, AssetNoteType.Horizontal }, notes.Keys.OrderBy(k => k));
        Assert.All(notes.Values, rows => Assert.Equal(new[] { 2 }, rows.Select(r => r.id)));
        UnlockNoteUtility.SetUnlocked(AssetNoteType.Vertical, 2);
        // Reads the saved flags directly: unlocking Vertical row 2 sets bit 2 of the entry
        // addressed by the number 1. Existing saves depend on this layout, so a change here would
        // shift what players own.
        Assert.True(SaveData.GetUnlockNote((AssetNoteType)1).IsBitOn(2));
        // Only the Vertical key goes away, as its single earned row is now owned.
        Assert.False(UnlockNoteUtility.GetUnlockedList(First, RatingType.A, DifficultyType.Normal).ContainsKey(AssetNoteType.Vertical));

        // Counter attacks ask for less than the note designs above: B is enough on Normal, while C
        // fails even on Hard.
        Assert.Empty(UnlockCounterRushUtility.GetUnlockedList(First, RatingType.C, DifficultyType.Hard));
        Assert.Equal(new[] { 1 }, UnlockCounterRushUtility.GetUnlockedList(First, RatingType.B, DifficultyType.Normal).Select(r => r.id));
        Assert.True(UnlockCounterRushUtility.IsUnlocked(0));   // first unlocked
        // Unlocking by the enum value Squat has to show up under number 1, the same row the clear
        // earned, which is why the list is empty afterwards.
        UnlockCounterRushUtility.SetSpecialAttackUnlocked(SpecialAttackType.Squat);
        Assert.True(UnlockCounterRushUtility.IsUnlocked(1));
        Assert.Empty(UnlockCounterRushUtility.GetUnlockedList(First, RatingType.B, DifficultyType.Normal));
    }

    [Theory]
    // thresholds 10, 30, 50, 100, 200, 300 with levels 0..5
    [InlineData(0, ComboLevelUtility.Level.none)]
    [InlineData(9, ComboLevelUtility.Level.none)]
    [InlineData(10, ComboLevelUtility.Level.Level_1)]
    [InlineData(49, ComboLevelUtility.Level.Level_2)]
    [InlineData(199, ComboLevelUtility.Level.Level_4)]
    [InlineData(299, ComboLevelUtility.Level.Level_5)]
    [InlineData(300, ComboLevelUtility.Level.Level_5)]
    [InlineData(5000, ComboLevelUtility.Level.Level_5)]
    public void Combo_levels(int combo, ComboLevelUtility.Level level)
    {
        // The thresholds act as upper limits that are not included: the first one above the combo
        // gives the level. 9 is below 10, so level 0; 10 is below 30, so level 1; 49 is below 50,
        // so level 2. From 300 on no threshold is left and the result stays at level 5.
        var list = InGamePlayingDataUtility.GetComboList(StageMusicService.GetParam(First)!, DifficultyType.Easy);
        Assert.Equal(level, ComboLevelUtility.GetComboLevel(list, combo));
        Assert.Equal(ComboLevelUtility.Level.Level_5, ComboLevelUtility.GetComboLevelMax());
    }

    [Theory]
    // group 1: add = level x 10, multi = level x 0.5
    [InlineData(0, 5, 0, 0)]
    [InlineData(3, 3, 30, 4)]   // 1.5 x 3 = 4.5 truncated
    [InlineData(5, 7, 50, 17)]  // 2.5 x 7 = 17.5
    public void Combo_bonuses(int level, int combo, int add, int total)
    {
        var list = InGamePlayingDataUtility.GetComboList(StageMusicService.GetParam(First)!, DifficultyType.Normal);
        Assert.Equal(add, ComboLevelUtility.GetBonusAddScore(list, (ComboLevelUtility.Level)level));
        // The total is the multiplier times the combo, cut to a whole number, without the added
        // score: level 5 with combo 7 gives 17, not 67. This method takes the level as an int, the
        // one above as the enum.
        Assert.Equal(total, ComboLevelUtility.GetBonusTotalScore(list, level, combo));
        // max is the enum's end marker and has no row in the list, so asking for its bonus has to
        // throw.
        Assert.ThrowsAny<ArgumentException>(() => ComboLevelUtility.GetBonusAddScore(list, ComboLevelUtility.Level.max));
    }

    [Fact]
    public void A_short_combo_list_is_an_error_only_when_the_combo_passes_it()
    {
        // Keeps only the rows with limits 10 and 30. A combo of 3 is settled by the first row, so
        // the missing rows go unnoticed; 40 passes both limits and finds no row, which throws.
        var list = InGamePlayingDataUtility.GetComboList(StageMusicService.GetParam(First)!, DifficultyType.Easy).Take(2).ToList();
        Assert.Equal(ComboLevelUtility.Level.none, ComboLevelUtility.GetComboLevel(list, 3));
        Assert.ThrowsAny<ArgumentException>(() => ComboLevelUtility.GetComboLevel(list, 40));
    }

    [Theory]
    // settings 120..210 cm -> player 1.05..1.45; grid width 0.32..0.42, height 0.5..0.64
    [InlineData(120f, 1.05f, 0f, 0.32f, 0.5f)]
    [InlineData(100f, 1.05f, 0f, 0.32f, 0.5f)]     // below the minimum: clamped
    [InlineData(165f, 1.25f, 0.5f, 0.37f, 0.57f)]
    [InlineData(210f, 1.45f, 1f, 0.42f, 0.64f)]
    [InlineData(250f, 1.45f, 1f, 0.42f, 0.64f)]    // above the maximum: clamped
    public void Height_correction_and_grid_size(float height, float correction, float t, float width, float gridHeight)
    {
        // The height becomes a share of the 90 cm range, which then scales the other values. For
        // 165 it is (165 - 120) / 90 = 0.5, so the correction is 1.05 + 0.5 × 0.4 = 1.25, the
        // width 0.32 + 0.5 × 0.1 = 0.37 and the grid height 0.5 + 0.5 × 0.14 = 0.57.
        SystemSaveData.UserHeight = height;
        Assert.Equal(correction, UserSpecUtility.GetPlayerHeightCorrection(), 4);
        Assert.Equal(t, UserSpecUtility.GetPlayerHeightCorrection01(), 4);
        var (w, h) = UserSpecUtility.GetNoteLineRangeFromPlayerHeight();
        Assert.Equal(width, w, 4);
        Assert.Equal(gridHeight, h, 4);
    }
}

/// <summary>
/// Kept apart from UnlockTests because the message needs a string database, which is set statically
/// and has to be taken away again after each test.
/// </summary>
public sealed class UnlockLockMessageTests : IDisposable
{
    private sealed class Strings : IStringDatabase
    {
        public int GetId(string text) => 0;
        public string GetString(int id) => GetString(id, LocalizationUtil.Language.English);
        /// <summary>
        /// Answers only the ids the message needs: the sentence with its three placeholders and two
        /// difficulty names. Other ids give "?", so a lookup of the wrong string shows up in the
        /// compared text.
        /// </summary>
        public string GetString(int id, LocalizationUtil.Language language) => id switch
        {
            69 => "Clear {TargetName} on {Difficulty} with rating {Rating} or better to unlock.",
            (int)StringDatabase.IDs.Standard => "Standard",
            (int)StringDatabase.IDs.Beginner => "Beginner",
            _ => "?",
        };
        public void SetLanguage(LocalizationUtil.Language language) { }
        public LocalizationUtil.Language GetLanguage() => LocalizationUtil.Language.English;
        public void AttachFont(Engine.UI.Text label) { }
    }

    private readonly SaveDataScope _scope = PlayDataFixture.Open().Scope;

    /// <summary>
    /// Runs after the field initializer has opened the save data scope, so both are ready when the
    /// test starts.
    /// </summary>
    public UnlockLockMessageTests() => StringDatabase.SetImpl(new Strings());

    public void Dispose()
    {
        // Without this the static database would go on answering from this stub in later tests.
        StringDatabase.SetImpl(null);
        _scope.Dispose();
    }

    [Fact]
    public void The_lock_message_names_the_reference_music_difficulty_and_rating()
    {
        // Second refers to First on Normal with A, and the text shows the localised name
        // "Standard" for Normal. Volcano's condition, Easy with None, gives "Beginner", and the
        // missing rating is printed as the word None.
        Assert.Equal("Clear Music 0 on Standard with rating A or better to unlock.", UnlockMusicUtility.GetLockMessage(PlayDataFixture.Second));
        Assert.Equal("Clear Music 0 on Beginner with rating None or better to unlock.", UnlockMusicUtility.GetLockMessage(PlayDataFixture.Volcano));
        Assert.Throws<KeyNotFoundException>(() => UnlockMusicUtility.GetLockMessage(PlayDataFixture.First)); // its reference -1 has no row
    }
}
