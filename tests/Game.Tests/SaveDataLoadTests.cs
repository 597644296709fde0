/*
 * Checks the save file format, the defaults and the save queue against real files in the folder of
 * a SaveDataScope. Format tests build a file with BuildFile, damage or shorten it, then load it
 * through LoadFromLocal, LoadFromBytes or LoadFile and look at both the result and the static
 * store. Queue tests call Save and Load, whose callbacks run on a worker, and wait for them with
 * events or WaitUntilIdle. Because the stores outlive a load, a test puts a different value in the
 * store before loading, so that the expected value can only have come from the file.
 */
using System.Security.Cryptography;
using Constants;
using quelm.SaveDatas;
using static quelm.SaveDatas.SaveDataUtility;

namespace Game.Tests;

public sealed class SaveDataLoadTests : IDisposable
{
    /// <summary>
    /// 36 musics go past the 30 slots of a version-0 record, so the version tests can tell the two
    /// layouts apart.
    /// </summary>
    private readonly SaveDataScope _scope = new(WithMusics(36));

    public void Dispose() => _scope.Dispose();

    /// <summary>The small fixture with <paramref name="count"/> music rows, every third one open from the start.</summary>
    private static MasterDataSet WithMusics(int count)
    {
        var set = MasterDataFixture.Small();
        var musics = (StageMusicTable)set.Tables.First(t => t is StageMusicTable);
        musics.list.Clear();
        // Ids run 0, 2, 4 up to 70, so id and position agree only in row 0 and a mix-up of the two
        // would show in the unlock checks.
        for (int i = 0; i < count; i++) musics.list.Add(new StageMusicTable.Param { id = i * 2, is_first_unlock = i % 3 == 0, stage_type = 1 });
        return set;
    }

    /// <summary>
    /// Leaves 42 in the store as well as in the file, so a caller has to reset or change the store
    /// before a load can prove anything.
    /// </summary>
    private byte[] ValidProgressFile()
    {
        SaveData.Initialize(true);
        SaveData.TotalCaloriesBurned = 42f;
        return BuildFile(SaveData.Serialize(), Cipher.CreateSalt());
    }

    /// <summary>
    /// The boundaries follow the layout: 128 bytes of salt, 32 of checksum, then the payload. Below
    /// 128 bytes the salt is incomplete and the result is a parse error; from 128 to 159 the
    /// checksum is missing or cut and the result is a checksum error. With a correct checksum over
    /// an empty payload the load gets past that test and fails on the content.
    /// </summary>
    public static TheoryData<string, LOAD_RESULT> DamageCases => new()
    {
        { "missing", LOAD_RESULT.FAILED_FILE_NOT_FOUND },
        { "0 bytes", LOAD_RESULT.FAILED_PARSE_ERROR },
        { "127 bytes", LOAD_RESULT.FAILED_PARSE_ERROR },
        { "128 bytes", LOAD_RESULT.FAILED_CHECKSUM_ERROR },
        { "159 bytes", LOAD_RESULT.FAILED_CHECKSUM_ERROR },
        { "salt and checksum of an empty payload", LOAD_RESULT.FAILED_PARSE_ERROR },
        { "last byte flipped", LOAD_RESULT.FAILED_CHECKSUM_ERROR },
        { "one payload byte flipped", LOAD_RESULT.FAILED_CHECKSUM_ERROR },
        { "valid", LOAD_RESULT.SUCCEEDED },
    };

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void Damaged_files_give_their_load_result(string damage, LOAD_RESULT expected)
    {
        byte[] valid = ValidProgressFile();
        byte[]? file = damage switch
        {
            "missing" => null,
            "0 bytes" => [],
            "127 bytes" => valid[..127],
            "128 bytes" => valid[..128],
            "159 bytes" => valid[..159],
            "salt and checksum of an empty payload" => [.. valid[..128], .. SHA256.HashData(Array.Empty<byte>())],
            "last byte flipped" => Flip(valid, valid.Length - 1),
            "one payload byte flipped" => Flip(valid, 200),
            _ => valid,
        };
        // For the missing case nothing is written, and the scope's folder has no progress file
        // yet.
        if (file is not null) File.WriteAllBytes(_scope.ProgressPath, file);
        // Clears the 42 that building the file left in the store; otherwise the last assertion
        // would pass without a load.
        SaveData.ResetStoreForTests();
        Assert.Equal(expected, LoadFromLocal(SaveData.Deserialize, _scope.ProgressPath));
        if (expected == LOAD_RESULT.SUCCEEDED) Assert.Equal(42f, SaveData.TotalCaloriesBurned);
    }

    private static byte[] Flip(byte[] bytes, int index)
    {
        // Works on a copy, so the caller can go on using the intact bytes.
        var copy = (byte[])bytes.Clone();
        copy[index] ^= 0x01;
        return copy;
    }

    [Fact]
    public void A_checksum_error_leaves_the_store_untouched()
    {
        // Offset 170 lies in the payload, which starts at 160, so the stored checksum no longer
        // matches.
        File.WriteAllBytes(_scope.ProgressPath, Flip(ValidProgressFile(), 170));
        // Set after the file is built, since building it puts 42 in the store. If the deserializer
        // ran in spite of the checksum, the 7 would be lost.
        SaveData.TotalCaloriesBurned = 7f;
        Assert.Equal(LOAD_RESULT.FAILED_CHECKSUM_ERROR, LoadFromLocal(SaveData.Deserialize, _scope.ProgressPath));
        Assert.Equal(7f, SaveData.TotalCaloriesBurned);
    }

    [Fact]
    public void A_record_that_inflates_beyond_the_cap_is_a_parse_error()
    {
        // One byte above the cap. The zeros compress to very little, so the file itself is small
        // and only the inflated size can be the cause of the refusal.
        var bomb = new byte[Compressor.MaxInflatedSize + 1];
        File.WriteAllBytes(_scope.ProgressPath, BuildFile(bomb, Cipher.CreateSalt()));
        Assert.Equal(LOAD_RESULT.FAILED_PARSE_ERROR, LoadFromLocal(SaveData.Deserialize, _scope.ProgressPath));
        Assert.Throws<InvalidDataException>(() => Compressor.Decompress(Compressor.Compress(bomb)));
        // Dropping one byte gives exactly the cap, which still inflates: the limit is inclusive.
        Assert.Equal(Compressor.MaxInflatedSize, Compressor.Decompress(Compressor.Compress(bomb[1..])).Length);
    }

    /// <summary>Progress records by version: (record bytes, expected result, expected version after the load).</summary>
    public static TheoryData<string> VersionCases => new() { "v0", "v1", "v2", "negative", "truncated" };

    [Theory]
    [MemberData(nameof(VersionCases))]
    public void Progress_versions_load_as_their_layout_says(string version)
    {
        SaveData.Initialize(true);
        SaveData.TotalCaloriesBurned = 99f;
        for (int i = 0; i < 36; i++) SaveData.SetStageMusicHardScore(i, 500 + i);
        // Set after Initialize, which puts the version back to 1. Serialize picks the layout from
        // this field, so the test can produce old, newer and negative records with the current
        // code.
        SaveData.Version = version switch { "v0" => 0, "v2" => 2, "negative" => -3, _ => 1 };
        byte[] record = SaveData.Serialize();
        // Version 0 writes 2218 bytes and a negative version only the four bytes of the number
        // itself. Version 2 is written with the version-1 layout of 2898 bytes.
        Assert.Equal(version switch { "v0" => 2218, "negative" => 4, _ => 2898 }, record.Length);
        // 2300 bytes would be enough for a version-0 record but not for version 1, so the reader
        // runs out of data partway through.
        if (version == "truncated") record = record[..2300];

        // Dirty the store so the load must reset or overwrite everything it reports.
        SaveData.TotalCaloriesBurned = -1f;
        for (int i = 0; i < 36; i++) SaveData.SetStageMusicHardScore(i, 7);
        SaveData.Version = 77;
        var result = LoadFromBytes(SaveData.Deserialize, BuildFile(record, Cipher.CreateSalt()));

        if (version == "truncated")
        {
            Assert.Equal(LOAD_RESULT.FAILED_PARSE_ERROR, result);
            return;
        }
        Assert.Equal(LOAD_RESULT.SUCCEEDED, result);
        // Whatever version the record had, the store ends at version 1, and the next save uses the
        // current layout.
        Assert.Equal(1, SaveData.Version);
        // With a negative version the fields are not read and progress falls back to its defaults,
        // a score of -1 among them. Settings behave differently: they keep what the store held.
        if (version == "negative")
        {
            Assert.Equal(0f, SaveData.TotalCaloriesBurned);
            Assert.Equal(-1, SaveData.GetStageMusicHardScore(0));
            return;
        }
        Assert.Equal(99f, SaveData.TotalCaloriesBurned);
        // Slot 29 is the last one that version 0 holds: 500 + 29 = 529.
        Assert.Equal(529, SaveData.GetStageMusicHardScore(29));
        // Slots 30 and up exist only from version 1 on; a version-0 record leaves them at their defaults.
        Assert.Equal(version == "v0" ? -1 : 535, SaveData.GetStageMusicHardScore(35));
        // After a version-0 load the store serializes to the full 2898 bytes, so saving upgrades
        // the file.
        Assert.Equal(2898, SaveData.Serialize().Length);
    }

    [Theory]
    [InlineData(1, 58, LOAD_RESULT.SUCCEEDED)]
    [InlineData(0, 57, LOAD_RESULT.FAILED_PARSE_ERROR)]
    [InlineData(-1, 4, LOAD_RESULT.SUCCEEDED)]
    public void Settings_versions_load_as_their_layout_says(int version, int bytes, LOAD_RESULT expected)
    {
        SystemSaveData.Initialize();
        SystemSaveData.Age = 50;
        SystemSaveData.Version = version;
        byte[] record = SystemSaveData.Serialize();
        // Math.Min can only shorten the record, so the assertion below also proves that Serialize
        // wrote at least the number of bytes the case asks for.
        record = record[..Math.Min(bytes, record.Length)];
        Assert.Equal(bytes, record.Length);
        // 12 differs from the saved 50, which shows whether the load wrote the field.
        SystemSaveData.Age = 12;
        Assert.Equal(expected, LoadFromBytes(SystemSaveData.Deserialize, BuildFile(record, Cipher.CreateSalt())));
        if (expected != LOAD_RESULT.SUCCEEDED) return;
        // Version 1 and version -1 both end as 0, the current version of the settings.
        Assert.Equal(0, SystemSaveData.Version);
        // A negative version reads nothing else: the store keeps what it held.
        Assert.Equal(version < 0 ? 12 : 50, SystemSaveData.Age);
    }

    [Fact]
    public void Defaults_come_from_the_master_data()
    {
        // The locale is replaced before LocalizationUtil.Init, and SystemSaveData.Initialize takes
        // its default language from the outcome: zh-HK has to give traditional Chinese.
        LocalizationUtil.LocaleSource = () => "zh-HK";
        try
        {
            LocalizationUtil.Init();
            SaveData.Initialize(true);
            // The locale source is static, so the finally block puts it back even when a step
            // throws; otherwise later tests would run under zh-HK.
            SystemSaveData.Initialize();
        }
        finally { LocalizationUtil.LocaleSource = () => Engine.Application.SystemLocale; }

        Assert.Equal(1, SaveData.Version);
        Assert.Equal(1, SaveData.TutorialLessonNo);
        Assert.False(SaveData.IsTutorialCleared);
        Assert.Equal(0f, SaveData.TotalCaloriesBurned);
        for (int t = 0; t < 8; t++)
        {
            // Bit 0 is set for each slot, and odd slots also have bit t + 3. Slot 1 gives 1 + 16 =
            // 17, slot 2 gives 1, slot 3 gives 1 + 64 = 65.
            ulong expected = 1ul | (t % 2 == 1 ? 1ul << (t + 3) : 0);
            Assert.Equal(expected, SaveData.GetUnlockModel((AssetModelType)t).InternalValue);
            Assert.Equal(0, SaveData.GetCurrentModelId((AssetModelType)t));
        }
        for (int n = 0; n < 3; n++)
        {
            // The bit is the id of the design, 5 + n: slot 0 gives 32. A design is unlocked here
            // although none is chosen, hence the -1 below.
            Assert.Equal(1ul << (5 + n), SaveData.GetUnlockNote((AssetNoteType)n).InternalValue);
            Assert.Equal(-1, SaveData.GetCurrentNoteId((AssetNoteType)n));
        }
        // The counter-attack bit is the row's position (1), not its id (20).
        Assert.Equal(0b10ul, SaveData.GetUnlockSpecialAttack().InternalValue);
        Assert.Equal((int)SpecialAttackType.Punch, SaveData.GetCurrentSpecialAttack());
        for (int i = 0; i < 36; i++)
        {
            // Mirrors the fixture, where rows 0, 3, 6 and so on are open from the start.
            var unlock = i % 3 == 0 ? MusicUnLockType.UnlockToNormal : MusicUnLockType.Lock;
            Assert.Equal(unlock, SaveData.GetStageMusicUnlockDifficulty(i));
            Assert.Equal(unlock, SaveData.GetStageMusicUnlockDifficulty_NormalMode(i));
            Assert.Equal(-1, SaveData.GetStageMusicEasyScore(i));
            Assert.Equal(-1, SaveData.GetStageMusicHardScore_NormalMode(i));
            Assert.Equal(RatingType.None, SaveData.GetStageMusicNormalRating(i));
            Assert.Equal(RatingType.None, SaveData.GetStageMusicEasyRating_NormalMode(i));
            Assert.False(SaveData.GetStageMusicIsHardFullCombo(i));
            Assert.False(SaveData.GetStageMusicIsEasyPerfect_NormalMode(i));
        }

        Assert.Equal(0, SystemSaveData.Version);
        Assert.Equal(165.5f, SystemSaveData.UserHeight);
        Assert.Equal(LocalizationUtil.Language.TChinese, SystemSaveData.LanguageType);
        Assert.Equal(VideoQualityType.High, SystemSaveData.VideoQualityType);
        Assert.Equal((0.7f, 0.6f), (SystemSaveData.BgmVolume, SystemSaveData.SeVolume));
        Assert.True(SystemSaveData.IsPlayHitSound);
        Assert.Equal(58.5f, SystemSaveData.BodyWeight);
        Assert.Equal(UserSpec.Sex.Male, SystemSaveData.Sex);
        Assert.Equal(33, SystemSaveData.Age);
        Assert.Equal(250f, SystemSaveData.ObjectiveCalories);
        Assert.True(SystemSaveData.IsEnabledVibration);
        Assert.Equal((0, 0, 0), (SystemSaveData.LastPlayDate, SystemSaveData.TodayPlayTime, SystemSaveData.TotalPlayTime));
        Assert.Equal(HandData.HandType.right, SystemSaveData.DominantHand);
    }

    [Fact]
    public void Saves_requested_while_saving_are_coalesced_and_every_callback_runs()
    {
        SaveData.Initialize(true);
        var results = new System.Collections.Concurrent.ConcurrentQueue<(int, SAVE_RESULT)>();
        // Signalled once by each callback, so the wait ends only when all four requests have been
        // answered.
        using var all = new CountdownEvent(4);
        for (int k = 1; k <= 4; k++)
        {
            // The callback runs later on a worker, and the loop variable is shared by the lambdas;
            // the copy keeps each request's own number.
            int call = k;
            SaveData.TutorialLessonNo = call;
            SaveData.Save(r => { results.Enqueue((call, r)); all.Signal(); });
        }
        Assert.True(all.Wait(TimeSpan.FromSeconds(20)));
        Assert.Equal(4, results.Count);
        Assert.All(results, r => Assert.Equal(SAVE_RESULT.SUCCEEDED, r.Item2));
        // The callback runs before the queue reports itself idle, so IsSaving may stay true for a
        // moment after the last signal.
        SpinWait.SpinUntil(() => !SaveData.IsSaving, TimeSpan.FromSeconds(5));
        Assert.False(SaveData.IsSaving);
        // Overwrites the value so that the 4 checked below must come from the file, which proves
        // the last request's record was the one left on disk.
        SaveData.TutorialLessonNo = 0;
        Assert.Equal(LOAD_RESULT.SUCCEEDED, SaveDataScope.LoadAndWait(SaveData.Load));
        Assert.Equal(4, SaveData.TutorialLessonNo);
    }

    [Fact]
    public void No_save_request_is_dropped_whoever_makes_it_and_whatever_runs_meanwhile()
    {
        SaveData.Initialize(true);
        SystemSaveData.Initialize();
        const int Threads = 8, Requests = 25;
        int called = 0, failed = 0;
        // 8 threads × 25 requests × 2 stores = 400 callbacks.
        using var all = new CountdownEvent(Threads * Requests * 2);
        void Heard(SAVE_RESULT r)
        {
            // Both counters change before the signal, so once the event is set the two totals are
            // final.
            if (r != SAVE_RESULT.SUCCEEDED) Interlocked.Increment(ref failed);
            Interlocked.Increment(ref called);
            all.Signal();
        }
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (int k = 0; k < Requests; k++)
            {
                SaveData.Save(Heard);
                SystemSaveData.Save(Heard);
                // Defaults built while a write runs (as a boot does) once stopped the queue from knowing it was busy.
                if (k % 5 == t % 5)
                {
                    SaveData.Initialize(true);
                    SystemSaveData.Initialize();
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.True(all.Wait(TimeSpan.FromSeconds(60)), $"{called} of {Threads * Requests * 2} callbacks ran");
        // The last callback can run while its worker is still finishing, so idleness is waited for
        // before the flags are read.
        Assert.True(WaitUntilIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal((Threads * Requests * 2, 0), (called, failed));
        Assert.False(SaveData.IsSaving || SystemSaveData.IsSaving || IsBusy);
    }

    /// <summary>
    /// The load has to count as work until its callback returns. If the count fell to zero before
    /// the callback's save was queued, the wait could end early and saved would still be false.
    /// </summary>
    [Fact]
    public void Waiting_for_idle_covers_a_load_whose_completion_saves_and_gives_up_at_its_bound()
    {
        bool saved = false;
        SaveData.Load(result =>
        {
            // What the boot does for a missing file, on the load's worker.
            Assert.Equal(LOAD_RESULT.FAILED_FILE_NOT_FOUND, result);
            SaveData.Initialize(true);
            SaveData.Save(_ => saved = true);
        });
        Assert.True(WaitUntilIdle(TimeSpan.FromSeconds(30)));
        Assert.True(saved);
        Assert.True(File.Exists(_scope.ProgressPath));

        // Marks the utility busy with no real work behind it, so the wait can only end by its time
        // limit and must return false.
        BeginWork();
        // The busy count is shared by the whole process; without EndWork in the finally block,
        // later waits for idle would run into their limits.
        try { Assert.False(WaitUntilIdle(TimeSpan.FromMilliseconds(50))); }
        finally { EndWork(); }
        // A bound of zero still returns true when nothing is running.
        Assert.True(WaitUntilIdle(TimeSpan.Zero));
    }

    [Fact]
    public void A_failed_save_is_reported_in_one_line_until_a_later_save_of_that_file_succeeds()
    {
        SaveData.Initialize(true);
        var problems = new StringWriter();
        _scope.Context.Log.Output = problems;
        // Failed saves are remembered in static state, so entries from earlier tests are dropped
        // before the exact comparison below.
        ForgetFailedSaves();
        // A directory at the temporary path stops the worker from creating its file there.
        Directory.CreateDirectory(GetTemporaryPath(_scope.ProgressPath));
        Assert.Equal(SAVE_RESULT.FAILED, SaveDataScope.SaveAndWait(SaveData.Save));
        string line = Assert.Single(problems.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // Only the start of the line is compared, because the reason after it comes from the
        // operating system.
        Assert.StartsWith($"{_scope.ProgressPath} could not be saved: ", line);
        Assert.Equal([_scope.ProgressPath], FailedSaves.Keys);

        Directory.Delete(GetTemporaryPath(_scope.ProgressPath));
        Assert.Equal(SAVE_RESULT.SUCCEEDED, SaveDataScope.SaveAndWait(SaveData.Save));
        // A successful save of the same path removes its entry.
        Assert.Empty(FailedSaves);
    }

    /// <summary>
    /// Save has to serialize on the calling thread before it returns. If the worker read the store
    /// later, the file could hold 99 or a mixture of old and new fields.
    /// </summary>
    [Fact]
    public void A_save_writes_the_record_as_it_was_when_requested()
    {
        SaveData.Initialize(true);
        SaveData.SpecialPunchMaxCount = 10;
        var done = new ManualResetEventSlim();
        SaveData.Save(_ => done.Set());
        SaveData.SpecialPunchMaxCount = 99; // changed by the game while the worker writes
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)));
        Assert.Equal(LOAD_RESULT.SUCCEEDED, SaveDataScope.LoadAndWait(SaveData.Load));
        Assert.Equal(10, SaveData.SpecialPunchMaxCount);
    }

    /// <summary>
    /// The steps share one folder and build on each other: the file recovered in the first is the
    /// valid file of the second. LoadFile settles what to do with the temporary file before it
    /// gives its result.
    /// </summary>
    [Fact]
    public void A_temporary_file_left_by_a_crash_is_recovered()
    {
        string tmp = GetTemporaryPath(_scope.ProgressPath);
        byte[] valid = ValidProgressFile();

        // Only the temporary file: it becomes the file.
        File.WriteAllBytes(tmp, valid);
        Assert.Equal(LOAD_RESULT.SUCCEEDED, LoadFile(SaveData.Deserialize, _scope.ProgressPath));
        Assert.True(File.Exists(_scope.ProgressPath));
        Assert.False(File.Exists(tmp));

        // A valid file with a half-written temporary file: the file wins, the fragment goes.
        File.WriteAllBytes(tmp, valid[..100]);
        // 100 bytes do not even cover the salt, so the fragment cannot be a complete save and is
        // deleted.
        Assert.Equal(LOAD_RESULT.SUCCEEDED, LoadFile(SaveData.Deserialize, _scope.ProgressPath));
        Assert.False(File.Exists(tmp));

        // A damaged file with a complete temporary file: the temporary file replaces it, the damaged one is kept aside.
        File.WriteAllBytes(_scope.ProgressPath, Flip(valid, 170));
        File.WriteAllBytes(tmp, valid);
        Assert.Equal(LOAD_RESULT.SUCCEEDED, LoadFile(SaveData.Deserialize, _scope.ProgressPath));
        Assert.Equal(valid, File.ReadAllBytes(_scope.ProgressPath));
        // Exactly one copy: only the damaged file was set aside, not the fragment removed earlier.
        Assert.Single(Engine.SetAside.Copies(_scope.ProgressPath));

        // A damaged temporary file with no file: nothing to recover.
        File.Delete(_scope.ProgressPath);
        File.WriteAllBytes(tmp, valid[..150]);
        // The result is that of a missing file, not a parse error, so the caller treats it as a
        // first start. The unusable temporary file is deleted as well.
        Assert.Equal(LOAD_RESULT.FAILED_FILE_NOT_FOUND, LoadFile(SaveData.Deserialize, _scope.ProgressPath));
        Assert.False(File.Exists(tmp));
    }

    [Fact]
    public void A_file_above_the_size_limit_is_not_read()
    {
        // If these zeros were read, the checksum would not match and the result would be a
        // checksum error. The parse error shows that the size alone was decisive.
        File.WriteAllBytes(_scope.ProgressPath, new byte[MaxFileSize + 1]);
        Assert.Equal(LOAD_RESULT.FAILED_PARSE_ERROR, LoadFromLocal(SaveData.Deserialize, _scope.ProgressPath));
    }

    [Fact]
    public void A_save_that_cannot_write_reports_failure_and_keeps_the_old_file()
    {
        SaveData.Initialize(true);
        // Puts a good file in place first, so there is something to lose when the second save
        // fails.
        SaveDataScope.SaveAndWait(SaveData.Save);
        byte[] before = File.ReadAllBytes(_scope.ProgressPath);
        // A directory where the temporary file should go makes the write fail.
        Directory.CreateDirectory(GetTemporaryPath(_scope.ProgressPath));
        Assert.Equal(SAVE_RESULT.FAILED, SaveDataScope.SaveAndWait(SaveData.Save));
        Assert.False(SaveData.IsSaving);
        // Data goes to the temporary path first, so a write that fails there leaves the existing
        // file byte for byte as it was.
        Assert.Equal(before, File.ReadAllBytes(_scope.ProgressPath));
    }
}
