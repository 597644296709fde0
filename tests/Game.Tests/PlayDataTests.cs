/*
 * Checks the run record InGamePlayingData: its score and combo counters, the full-combo and
 * perfect verdicts, what SetMusicData fills in, the sound banks of a run and the rating rates.
 * xUnit builds the class anew for each test case, so the constructor opens a scope from
 * PlayDataFixture before the test body and Dispose closes it afterwards. Each test makes its own
 * InGamePlayingData. Those about a particular music call SetMusicData first, which reads master
 * data such as the loader's StageMusicTable, and then examine the fields it filled.
 */
using Constants;
using quelm.Sound;

namespace Game.Tests;

public sealed class PlayDataTests : IDisposable
{
    private const int First = PlayDataFixture.First;
    /// <summary>
    /// Kept in a field because one test edits a master-data row through its Loader, and because
    /// Dispose has to close it.
    /// </summary>
    private readonly SaveDataScope _scope;

    public PlayDataTests() => _scope = PlayDataFixture.Open().Scope;

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void The_maximum_combo_never_falls_and_InitTmpData_keeps_the_chart_totals()
    {
        var data = new InGamePlayingData();
        // The maximum goes 5, 5, 8, 8 as the values arrive, while Combo itself follows each one
        // down to 2.
        foreach (int c in new[] { 5, 3, 8, 2 }) data.Combo = c;
        Assert.Equal(8, data.MaxCombo);
        Assert.Equal(2, data.Combo);

        // The same reference is read again after InitTmpData, so the counters must be cleared in
        // place; swapping in a new Evaluation object would leave the old numbers visible here.
        var e = data.Evaluation;
        e.Collisions.ObstacleAll = 4;
        e.Collisions.ObstacleMiss = 1;
        e.RushHit.RequiredCount = 6;
        e.RushHit.HitCount = 2;
        e.NormalNote.IncrGreat();
        data.Score = 10;
        data.Calorie = 1.5f;
        data.InitTmpData();
        Assert.Equal((0, 0, 0, 0f), (data.Score, data.MaxCombo, data.Combo, data.Calorie));
        // The totals that belong to the chart (4 obstacles, 6 required hits) survive, while the
        // player's own counts (1 miss, 2 hits, 1 Great) return to zero.
        Assert.Equal((4, 0, 6, 0, 0), (e.Collisions.ObstacleAll, e.Collisions.ObstacleMiss, e.RushHit.RequiredCount, e.RushHit.HitCount, e.NormalNote.Great));
    }

    /// <summary>
    /// Each row after the first changes one thing in a flawless run of 10. Any kind of miss costs
    /// both verdicts, while a Good or a shortfall in rush hits (4 of 5) costs only the perfect
    /// clear. Reaching exactly the required number, 5 of 5, is enough.
    /// </summary>
    [Theory]
    // great, good, miss, guardMiss, obstacleMiss, hits, required, maxCombo -> full combo, perfect
    [InlineData(10, 0, 0, 0, 0, 0, 0, 10, true, true)]
    [InlineData(9, 1, 0, 0, 0, 0, 0, 10, true, false)]   // one Good: full combo, not perfect
    [InlineData(10, 0, 0, 1, 0, 0, 0, 10, false, false)] // a guard miss alone breaks the full combo
    [InlineData(10, 0, 0, 0, 1, 0, 0, 10, false, false)]
    [InlineData(10, 0, 1, 0, 0, 0, 0, 10, false, false)]
    [InlineData(10, 0, 0, 0, 0, 4, 5, 10, true, false)]  // counter-attack short of its required hits
    [InlineData(10, 0, 0, 0, 0, 5, 5, 10, true, true)]
    public void Full_combo_and_perfect(int great, int good, int miss, int guardMiss, int obstacleMiss, int hits, int required, int maxCombo, bool fullCombo, bool perfect)
    {
        var data = new InGamePlayingData();
        var e = data.Evaluation;
        for (int i = 0; i < great; i++) e.NormalNote.Incr(NoteDefine.Evaluation.Great);
        for (int i = 0; i < good; i++) e.NormalNote.Incr(NoteDefine.Evaluation.Good);
        for (int i = 0; i < miss; i++) e.NormalNote.Incr(NoteDefine.Evaluation.Bad);
        for (int i = 0; i < guardMiss; i++) e.Collisions.IncrGuardMiss();
        for (int i = 0; i < obstacleMiss; i++) e.Collisions.IncrObstacleMiss();
        // None and Max are not real judgements and must leave the counters alone; the check on All
        // below would be off if either were counted.
        e.NormalNote.Incr(NoteDefine.Evaluation.None);
        e.NormalNote.Incr(NoteDefine.Evaluation.Max);
        e.RushHit.HitCount = hits;
        e.RushHit.RequiredCount = required;
        // The setter also raises MaxCombo. All rows pass 10, which equals All except in the miss
        // row, where All is 11.
        data.Combo = maxCombo;
        Assert.Equal(great + good + miss, e.NormalNote.All);
        Assert.Equal(fullCombo, data.IsFullCombo);
        Assert.Equal(perfect, data.IsPerfectClear);
    }

    [Fact]
    public void SetMusicData_builds_the_run_from_master_data()
    {
        var data = new InGamePlayingData();
        data.SetMusicData(First, SoundPath.GroupType.Forest, DifficultyType.Normal, InGameModeType.Normal, -1);
        Assert.Equal(First, data.MusicId);
        Assert.Equal("Music 0", data.MusicDisplayName);
        Assert.Equal(AssetLoadManager.AssetName.SoundBGMForest02, data.SoundBundle);
        // Compared as text, so the test does not depend on how SoundPath defines equality.
        Assert.Equal(new SoundPath(SoundPath.SoundType.BGM, SoundPath.GroupType.None, "BGM_Forest00").ToString(), data.SoundPath.ToString());
        Assert.Equal(0, data.StageTimeLineIndex);
        Assert.Equal(0, data.ResultTimeLineIndex);
        Assert.Equal("ForestScore_Standard_Normal", data.JsonPath);
        // Turns the stored index back into an asset name within the ScoreJson group, so the test
        // checks that index and key agree without fixing the index's number.
        Assert.Equal(AssetLoadManager.AssetName.ForestScore_Standard_Normal, AssetLoadManager.ToAssetName(AssetLoadManager.GroupType.ScoreJson, data.JsonPathIndex));
        Assert.Equal(0, data.NoteId);          // -1 takes the music's own design
        Assert.Equal(4, data.NoteSeGroupId);
        Assert.Equal(6, data.ComboList.Count);
        Assert.All(data.ComboList, r => Assert.Equal(1, r.group));
        Assert.True(data.IsUseGuard);
        Assert.Equal(StageType.Forest, data.StageType);

        // Reuses the same object, so a second call must overwrite what the first left: the guard
        // goes from on to off, the combo rows from group 1 to group 2 and the stage timeline from
        // 0 to 1. The explicit note id 2 is taken as given, unlike the -1 above.
        data.SetMusicData(PlayDataFixture.Volcano, SoundPath.GroupType.Volcano, DifficultyType.Hard, InGameModeType.Ziruvodad, 2);
        Assert.False(data.IsUseGuard);
        Assert.Equal(2, data.NoteId);
        Assert.Equal(6, data.NoteSeGroupId);
        Assert.Equal(1, data.StageTimeLineIndex);
        Assert.All(data.ComboList, r => Assert.Equal(2, r.group));
        Assert.Equal("VolcanoScore_Expert", data.JsonPath);
    }

    /// <summary>
    /// Assert.Equal compares the lists in order: the music's bundle, the common effects, the note
    /// design's bank, then the stage's own. Forest with design 0 needs two effect banks, while
    /// Ruins with design 1 names the same bank twice and must list it once.
    /// </summary>
    [Theory]
    [InlineData(SoundPath.GroupType.Forest, 0, new[] { AssetLoadManager.AssetName.SoundSEUnderwaterCity, AssetLoadManager.AssetName.SoundSEForest })]
    [InlineData(SoundPath.GroupType.Ruins, 1, new[] { AssetLoadManager.AssetName.SoundSERuins })] // the stage's own design: one bank
    [InlineData(SoundPath.GroupType.Tutorial, 2, new[] { AssetLoadManager.AssetName.SoundSECandyland })] // the tutorial's sounds are common
    public void A_run_loads_the_note_designs_bank_and_the_stages_own_each_once(SoundPath.GroupType stage, int noteId, AssetLoadManager.AssetName[] effects)
    {
        var data = new InGamePlayingData();
        data.SetMusicData(First, stage, DifficultyType.Normal, InGameModeType.Normal, noteId);
        Assert.Equal([data.SoundBundle, AssetLoadManager.AssetName.SoundSECommon, .. effects], data.SoundBanks());
    }

    /// <summary>
    /// The words none and null in any of the casings shown, and the empty text, count as no chart
    /// and give -1. They cannot give 0, because 0 is a real index, as the Easy row shows. JsonPath
    /// still keeps the text exactly as the table has it.
    /// </summary>
    [Theory]
    [InlineData(DifficultyType.Easy, InGameModeType.Normal, "score_tutorial01", 0)]
    [InlineData(DifficultyType.Normal, InGameModeType.Normal, "none", -1)]
    [InlineData(DifficultyType.Hard, InGameModeType.Normal, "NULL", -1)]
    [InlineData(DifficultyType.Normal, InGameModeType.Ziruvodad, "", -1)]
    [InlineData(DifficultyType.Hard, InGameModeType.Ziruvodad, "None", -1)]
    public void An_unset_chart_key_leaves_the_chart_index_unset(DifficultyType difficulty, InGameModeType mode, string key, int index)
    {
        var data = new InGamePlayingData();
        data.SetMusicData(PlayDataFixture.Tutorial, SoundPath.GroupType.Tutorial, difficulty, mode, -1);
        Assert.Equal(key, data.JsonPath);
        Assert.Equal(index, data.JsonPathIndex);
    }

    [Fact]
    public void SetMusicData_fails_on_an_unknown_music_and_a_timeline_key_the_registry_lacks_is_an_error_naming_it()
    {
        var data = new InGamePlayingData();
        // Before SetMusicData has run, both ids read -1, so an unfilled record cannot be taken for
        // music or design 0.
        Assert.Equal(-1, data.MusicId);
        Assert.Equal(-1, data.NoteId);
        var e = Assert.Throws<KeyNotFoundException>(() => data.SetMusicData(PlayDataFixture.Unknown, SoundPath.GroupType.Forest, DifficultyType.Easy, InGameModeType.Normal, -1));
        Assert.Equal("id:42,TableName:StageMusicTable", e.Message);

        var row = _scope.Loader.GetTable<StageMusicTable>()!.Find(First);
        // Changes the loaded row itself, so the next SetMusicData call meets a timeline key that
        // has no registered asset. The music id is valid this time, which separates this failure
        // from the one above.
        row.stage_timeline_asset_path = "MissingTimeline";
        var missing = Assert.Throws<KeyNotFoundException>(() => data.SetMusicData(First, SoundPath.GroupType.Forest, DifficultyType.Easy, InGameModeType.Normal, -1));
        Assert.Contains("\"MissingTimeline\"", missing.Message);
    }

    [Theory]
    [InlineData(DifficultyType.Easy, RatingType.C, 0f)]
    [InlineData(DifficultyType.Hard, RatingType.C, 0f)]
    [InlineData(DifficultyType.Easy, RatingType.B, 0.5f)]
    [InlineData(DifficultyType.Normal, RatingType.S, 0.9f)]
    [InlineData(DifficultyType.Hard, RatingType.SS, 0.99f)]
    public void Rating_rates(DifficultyType difficulty, RatingType rating, float rate)
    {
        var data = new InGamePlayingData();
        // The difficulty reaches GetRatingRate only through this call, so it has to come first.
        data.SetMusicData(First, SoundPath.GroupType.Forest, difficulty, InGameModeType.Normal, -1);
        // An exact float comparison: the rate must come back as the very value of the literal,
        // with no arithmetic that could shift its last digits.
        Assert.Equal(rate, data.GetRatingRate(rating));
        Assert.Throws<ArgumentOutOfRangeException>(() => data.GetRatingRate(RatingType.None));
    }
}
