/*
 * Runs the boot of SaveDataManager against prepared files and checks what ends up in the stores,
 * on disk and in the log. A test saves the files it needs, resets the static stores, then calls
 * Boot, which starts the load and waits until it and any saves that follow have finished. The
 * cases cover missing, damaged, out-of-range and unreadable files: the first two are replaced by
 * defaults, the third is repaired field by field, and the last stops the boot. Initialized is
 * static, so a second boot in one test needs a new manager.
 */
using Constants;
using Engine;
using quelm.SaveDatas;
using static quelm.SaveDatas.SaveDataUtility;

namespace Game.Tests;

public sealed class SaveDataManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the scope is in place when the
    /// manager is created.
    /// </summary>
    private readonly SaveDataScope _scope = new();
    private readonly SaveDataManager _manager;

    public SaveDataManagerTests()
    {
        _manager = new GameObject("SaveDataManager").AddComponent<SaveDataManager>();
        // Called by hand to prepare the component, since Boot relies on a manager that is set up
        // but has not loaded anything.
        _manager.InitializeBeforeAwake();
    }

    public void Dispose() => _scope.Dispose();

    private void Boot()
    {
        // Guards the wait below: if the flag were still true from an earlier boot, the wait would
        // return at once and check nothing.
        Assert.False(SaveDataManager.Initialized);
        SaveDataManager.Initialize();
        Assert.True(SpinWait.SpinUntil(() => SaveDataManager.Initialized, TimeSpan.FromSeconds(30)), "boot load did not finish");
        // Initialized can turn true while defaults or repairs are still being written, so tests
        // that read the files need this second wait.
        Assert.True(SpinWait.SpinUntil(() => !SaveData.IsSaving && !SystemSaveData.IsSaving, TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void First_start_builds_and_saves_both_defaults()
    {
        Boot();
        Assert.Equal(LOAD_RESULT.FAILED_FILE_NOT_FOUND, _manager.SystemLoadResult);
        Assert.Equal(LOAD_RESULT.FAILED_FILE_NOT_FOUND, _manager.ProgressLoadResult);
        Assert.True(File.Exists(_scope.SettingsPath));
        Assert.True(File.Exists(_scope.ProgressPath));
        Assert.Equal(165.5f, SystemSaveData.UserHeight);
        Assert.Equal(HandData.HandType.right, SystemSaveData.DominantHand);
        Assert.Equal(MusicUnLockType.UnlockToNormal, SaveData.GetStageMusicUnlockDifficulty(0));
        Assert.Equal(MusicUnLockType.Lock, SaveData.GetStageMusicUnlockDifficulty(1));
        // Empties the store so that the last assertion tests the saved file and not the defaults
        // left in memory.
        SaveData.ResetStoreForTests();
        Assert.Equal(LOAD_RESULT.SUCCEEDED, LoadFromLocal(SaveData.Deserialize, _scope.ProgressPath));
        Assert.Equal(MusicUnLockType.UnlockToNormal, SaveData.GetStageMusicUnlockDifficulty(2));
    }

    [Theory]
    [InlineData("progress", "flipped")]
    [InlineData("progress", "empty")]
    [InlineData("settings", "flipped")]
    [InlineData("settings", "short")]
    public void A_damaged_file_is_kept_aside_and_replaced_by_defaults(string which, string damage)
    {
        SaveData.Initialize(true);
        // 500 and 70 differ from the defaults 0 and 33, so the end of the test can tell which file
        // was replaced and which one survived.
        SaveData.TotalCaloriesBurned = 500f;
        SaveDataScope.SaveAndWait(SaveData.Save);
        SystemSaveData.Initialize();
        SystemSaveData.Age = 70;
        SaveDataScope.SaveAndWait(SystemSaveData.Save);
        string path = which == "progress" ? _scope.ProgressPath : _scope.SettingsPath;
        byte[] original = File.ReadAllBytes(path);
        // The flipped byte lies in the payload and breaks the checksum; 140 bytes hold the salt
        // but only part of the checksum; the empty file has neither.
        byte[] damaged = damage switch
        {
            "flipped" => original.Select((b, i) => i == original.Length - 2 ? (byte)(b ^ 0x40) : b).ToArray(),
            "empty" => [],
            _ => original[..140],
        };
        File.WriteAllBytes(path, damaged);
        // Both stores are cleared so that the boot can only get its values from the files.
        SaveData.ResetStoreForTests();
        SystemSaveData.ResetStoreForTests();

        Boot();

        // The copy must equal the damaged bytes, not the original ones: the file is kept for
        // recovery exactly as the boot found it.
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(SetAside.Copies(path))));
        // The path now holds a valid file again, written by the boot from the defaults.
        Assert.Equal(LOAD_RESULT.SUCCEEDED, LoadFromLocal(which == "progress" ? SaveData.Deserialize : SystemSaveData.Deserialize, path));
        if (which == "progress")
        {
            // Only the damaged store goes back to its defaults; the other keeps the value from its
            // own intact file.
            Assert.Equal(0f, SaveData.TotalCaloriesBurned);
            Assert.Equal(70, SystemSaveData.Age);
        }
        else
        {
            Assert.Equal(33, SystemSaveData.Age);
            Assert.Equal(500f, SaveData.TotalCaloriesBurned);
        }
    }

    /// <summary>
    /// With the wrong key base a healthy file looks damaged. The first boot sets the real files
    /// aside and writes defaults under the wrong key; the second, under the right key, cannot read
    /// those and sets them aside too. Had the second copy replaced the first, the real progress
    /// would be lost.
    /// </summary>
    [Fact]
    public void A_boot_under_another_key_base_and_the_next_under_the_right_one_keep_the_real_progress_aside()
    {
        SaveData.Initialize(true);
        SaveData.TotalCaloriesBurned = 500f;
        SaveDataScope.SaveAndWait(SaveData.Save);
        SystemSaveData.Initialize();
        SaveDataScope.SaveAndWait(SystemSaveData.Save);
        byte[] real = File.ReadAllBytes(_scope.ProgressPath);
        var problems = new StringWriter();
        _scope.Context.Log.Output = problems;

        SaveDataConfig.SetKeyDerivationBase(Convert.FromHexString("00112233445566778899AABBCCDDEEFF"));
        Boot();
        SaveDataConfig.ResetKeyDerivationBase();
        // A new manager is needed because Boot asserts that Initialized is false.
        var again = new GameObject("SaveDataManager").AddComponent<SaveDataManager>();
        again.InitializeBeforeAwake();
        Boot();

        // Each boot set both files aside under names of their own: the real ones are still there, byte for byte.
        var copies = SetAside.Copies(_scope.ProgressPath);
        Assert.Equal(2, copies.Count);
        // Copies lists the newest first: index 0 is the file written under the other key, index 1
        // the real progress.
        Assert.Equal(real, File.ReadAllBytes(copies[1]));
        Assert.Equal(2, SetAside.Copies(_scope.SettingsPath).Count);
        string[] lines = problems.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Two boots with two files each give four lines.
        Assert.Equal(4, lines.Length);
        Assert.Contains(lines, l => l.StartsWith(_scope.ProgressPath + ": ", StringComparison.Ordinal) && l.EndsWith(" set aside as " + copies[1], StringComparison.Ordinal));
        SaveData.ResetStoreForTests();
        // Under the restored key base the copy loads like any save file, so a user could put it
        // back.
        Assert.Equal(LOAD_RESULT.SUCCEEDED, LoadFromLocal(SaveData.Deserialize, copies[1]));
        Assert.Equal(500f, SaveData.TotalCaloriesBurned);
    }

    private string[] ProblemLines(StringWriter problems) => problems.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Settings_out_of_range_are_set_to_their_defaults_field_by_field_said_once_and_saved()
    {
        SaveData.Initialize(true);
        SaveDataScope.SaveAndWait(SaveData.Save);
        SystemSaveData.Initialize();
        SystemSaveData.Age = 70;
        SystemSaveData.BgmVolume = 0.25f;
        SystemSaveData.DominantHand = HandData.HandType.left;
        // Out of range: enumerations without such a value, numbers outside the table's minimum and maximum rows.
        SystemSaveData.LanguageType = (LocalizationUtil.Language)9;
        SystemSaveData.VideoQualityType = (VideoQualityType)5;
        SystemSaveData.SeVolume = 3f;
        SystemSaveData.UserHeight = float.NaN;
        SystemSaveData.BodyWeight = 250f;
        SystemSaveData.TotalPlayTime = -4;
        SaveDataScope.SaveAndWait(SystemSaveData.Save);
        SystemSaveData.ResetStoreForTests();
        var problems = new StringWriter();
        _scope.Context.Log.Output = problems;
        // A language given for this start stands in front of the stored one, which is still repaired.
        SystemSaveData.LanguageOverride = LocalizationUtil.Language.Korean;

        Boot();

        Assert.Equal(LocalizationUtil.Language.Korean, SystemSaveData.LanguageType);
        SystemSaveData.LanguageOverride = null;
        Assert.Equal(LOAD_RESULT.SUCCEEDED, _manager.SystemLoadResult);
        // All six fields appear in one line, in an order fixed by the code and not by the
        // assignments above.
        Assert.Equal(
            [$"{_scope.SettingsPath} held values out of range (language 9, video quality 5, total play time -4, height NaN, effect volume 3, body weight 250): set to their defaults"],
            ProblemLines(problems));
        // Each bad field has its default (the language the system's), the good ones are kept.
        Assert.Equal(LocalizationUtil.GetCurrentLanguage(), SystemSaveData.LanguageType);
        Assert.Equal(VideoQualityType.High, SystemSaveData.VideoQualityType);
        Assert.Equal((0.6f, 165.5f, 58.5f, 0), (SystemSaveData.SeVolume, SystemSaveData.UserHeight, SystemSaveData.BodyWeight, SystemSaveData.TotalPlayTime));
        // None of these three equals its default (33, 0.7 and right), which proves that the repair
        // did not reset the whole record.
        Assert.Equal((70, 0.25f, HandData.HandType.left), (SystemSaveData.Age, SystemSaveData.BgmVolume, SystemSaveData.DominantHand));
        // The repair is on disk: the next load finds nothing to repair.
        SystemSaveData.ResetStoreForTests();
        Assert.Equal(LOAD_RESULT.SUCCEEDED, LoadFromLocal(SystemSaveData.Deserialize, _scope.SettingsPath));
        // TakeRepairs hands over what the last load had to correct; an empty result means that the
        // file holds only accepted values.
        Assert.Empty(SystemSaveData.TakeRepairs());
        Assert.Equal(VideoQualityType.High, SystemSaveData.VideoQualityType);
    }

    [Fact]
    public void Progress_out_of_range_is_set_to_its_defaults_and_saved()
    {
        SaveData.Initialize(true);
        SaveData.TotalCaloriesBurned = 500f;
        SaveData.SetStageMusicHardScore(0, 900);
        SaveData.SetStageMusicHardRating(0, RatingType.S);
        // Eight bad values follow, from here to the unlock state, among good ones that must
        // survive.
        SaveData.TutorialLessonNo = 0;
        SaveData.TodayCaloriesBurned = float.PositiveInfinity;
        SaveData.SetCurrentModelId(AssetModelType.Hand, 99); // no such gauntlet: the title would wait for it for ever
        // Note slot 1 accepts the ids 1 and 6 in the small fixture, so 2 is not valid there.
        SaveData.SetCurrentNoteId(AssetNoteType.Vertical, 2);
        SaveData.SetCurrentSpecialAttack(7);
        SaveData.SetStageMusicEasyRating_NormalMode(2, (RatingType)9);
        SaveData.SetStageMusicNormalScore(1, -20);
        SaveData.SetStageMusicUnlockDifficulty(1, (MusicUnLockType)5);
        SaveDataScope.SaveAndWait(SaveData.Save);
        // Valid settings are saved too, so the only line in the log is the one about progress.
        SystemSaveData.Initialize();
        SaveDataScope.SaveAndWait(SystemSaveData.Save);
        SaveData.ResetStoreForTests();
        var problems = new StringWriter();
        _scope.Context.Log.Output = problems;

        Boot();

        string line = Assert.Single(ProblemLines(problems));
        // The line names six values and counts the rest: here the rating of music 2 and the unlock
        // state of music 1 are the 2 more.
        Assert.Equal($"{_scope.ProgressPath} held values out of range (tutorial lesson 0, today's calories Infinity, counter-attack 7, slot 0 model 99, slot 1 note design 2, music 1 Normal score -20 and 2 more): set to their defaults", line);
        Assert.Equal((1, 0f, 1, 0, -1), (SaveData.TutorialLessonNo, SaveData.TodayCaloriesBurned, SaveData.GetCurrentSpecialAttack(), SaveData.GetCurrentModelId(AssetModelType.Hand), SaveData.GetCurrentNoteId(AssetNoteType.Vertical)));
        Assert.Equal((-1, RatingType.None, MusicUnLockType.Lock), (SaveData.GetStageMusicNormalScore(1), SaveData.GetStageMusicEasyRating_NormalMode(2), SaveData.GetStageMusicUnlockDifficulty(1)));
        // Music 0 keeps its score and rating although other musics were repaired.
        Assert.Equal((500f, 900, RatingType.S), (SaveData.TotalCaloriesBurned, SaveData.GetStageMusicHardScore(0), SaveData.GetStageMusicHardRating(0)));
        SaveData.ResetStoreForTests();
        Assert.Equal(LOAD_RESULT.SUCCEEDED, LoadFromLocal(SaveData.Deserialize, _scope.ProgressPath));
        Assert.Empty(SaveData.TakeRepairs());
    }

    [Fact]
    public void A_save_file_that_cannot_be_read_stops_the_boot_and_is_left_as_it_is()
    {
        SystemSaveData.Initialize();
        SaveDataScope.SaveAndWait(SystemSaveData.Save);
        // A folder where the progress file should be: it cannot be read, and nothing may be written over it.
        Directory.CreateDirectory(_scope.ProgressPath);
        File.WriteAllText(Path.Combine(_scope.ProgressPath, "keep.txt"), "mine");

        // Boot cannot be used here, because it waits for Initialized, which stays false when the
        // load fails this way.
        SaveDataManager.Initialize();
        Assert.True(SpinWait.SpinUntil(() => SaveDataManager.Failure is not null, TimeSpan.FromSeconds(30)), "the boot did not report");
        // Waits for the remaining work, so a save that wrongly followed the failure would have
        // finished before the folder is checked.
        Assert.True(WaitUntilIdle(TimeSpan.FromSeconds(30)));

        // A read error says nothing about the content, which may be good. For that reason the boot
        // neither sets anything aside nor writes defaults, as it does for damaged files.
        Assert.Equal(LOAD_RESULT.FAILED_READ_ERROR, _manager.ProgressLoadResult);
        Assert.Equal($"{_scope.ProgressPath}: it is a folder, not a save file; the game stops so that the file is not replaced", SaveDataManager.Failure);
        Assert.False(SaveDataManager.Initialized);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(_scope.ProgressPath, "keep.txt")));
        Assert.Empty(SetAside.Copies(_scope.ProgressPath));
    }

    [Fact]
    public void A_loaded_progress_forgets_the_enemy_costumes_but_keeps_the_gauntlet()
    {
        SaveData.Initialize(true);
        // t + 3 is a valid id for each slot of the fixture, so the zeros after the boot cannot
        // come from the range repair.
        for (int t = 0; t < 8; t++) SaveData.SetCurrentModelId((AssetModelType)t, t + 3);
        SaveDataScope.SaveAndWait(SaveData.Save);
        SystemSaveData.Initialize();
        SaveDataScope.SaveAndWait(SystemSaveData.Save);
        SaveData.ResetStoreForTests();

        Boot();

        Assert.Equal(LOAD_RESULT.SUCCEEDED, _manager.ProgressLoadResult);
        // Slot 0 keeps its model; slots 1 to 7 go back to id 0 at each boot that loads progress
        // successfully.
        Assert.Equal(3, SaveData.GetCurrentModelId(AssetModelType.Hand));
        for (int t = 1; t < 8; t++) Assert.Equal(0, SaveData.GetCurrentModelId((AssetModelType)t));
    }
}
