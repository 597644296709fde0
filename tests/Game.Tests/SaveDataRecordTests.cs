/*
 * Checks that progress and settings survive being scrambled, packed into a file and read back, and
 * that the file has the expected byte layout. The fill helpers put known values into the static
 * stores, a save or BuildFile writes them out, the store is reset, and the assert helpers compare
 * what a load brings back. A decoder built on platform primitives takes files apart without the
 * code that wrote them. The second class covers where the key base comes from and which inputs are
 * refused. Both work on static state, so each test holds a SaveDataScope that resets it first.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Constants;
using quelm;
using quelm.SaveDatas;
using static quelm.SaveDatas.SaveDataUtility;

namespace Game.Tests;

public sealed class SaveDataRecordTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so this field
    /// gives every case its own folder and freshly reset stores.
    /// </summary>
    private readonly SaveDataScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Pairs with AssertProgressFilled: a value changed here must be changed there too. Initialize
    /// comes first so that the setters overwrite its defaults and not the other way round.
    /// </summary>
    private static void FillProgress()
    {
        SaveData.Initialize(true);
        SaveData.IsTutorialCleared = true;
        SaveData.TutorialLessonNo = 2;
        SaveData.TopChapter = 4;
        SaveData.TodayCaloriesBurned = 12.5f;
        SaveData.TotalCaloriesBurned = 1234.75f;
        SaveData.IsDispTodayCaloriePopup = true;
        SaveData.SpecialPunchMaxCount = 101;
        SaveData.SpecialSquatMaxCount = 26;
        SaveData.SpecialRollingMaxCount = 77;
        SaveData.SetUnlockSpecialAttack(new Bitmask64(0b101));
        SaveData.SetCurrentSpecialAttack(3);
        for (int t = 0; t < 8; t++)
        {
            // Bits 0 and 63 are set in every slot and bit t marks the slot, so t = 3 gives
            // 0x8000_0000_0000_0009. The top bit would be lost if a mask were cut to 32 bits; for
            // t = 0 the marker falls on bit 0 and adds nothing.
            SaveData.SetUnlockModel((AssetModelType)t, new Bitmask64(0x8000_0000_0000_0001ul | (1ul << t)));
            SaveData.SetCurrentModelId((AssetModelType)t, t + 3); // ids the fixture's sheets hold
        }
        for (int n = 0; n < 3; n++)
        {
            // One bit for each note type, at 10, 11 and 12, so masks stored under the wrong type
            // show up as a mismatch.
            SaveData.SetUnlockNote((AssetNoteType)n, new Bitmask64(1ul << (n + 10)));
            SaveData.SetCurrentNoteId((AssetNoteType)n, n + 5);
        }
        for (int i = 0; i < 40; i++)
        {
            // Each score carries its difficulty in the thousands and its stage in the rest: stage
            // 7 gets 1007, 2007 and 3007, and 4007 for the easy score of normal mode. A swapped
            // field or a shifted index therefore changes the number read back.
            SaveData.SetStageMusicEasyScore(i, 1000 + i);
            SaveData.SetStageMusicNormalScore(i, 2000 + i);
            SaveData.SetStageMusicHardScore(i, 3000 + i);
            SaveData.SetStageMusicEasyRating(i, RatingType.C);
            SaveData.SetStageMusicNormalRating(i, RatingType.S);
            SaveData.SetStageMusicHardRating(i, RatingType.SS);
            SaveData.SetStageMusicIsHardFullCombo(i, i % 2 == 0);
            // Set to false here and to true in the normal-mode twin below, so the pair fails if
            // both modes share one stored flag.
            SaveData.SetStageMusicIsEasyFullCombo(i, false);
            SaveData.SetStageMusicIsNormalPerfect(i, i % 3 == 0);
            SaveData.SetStageMusicUnlockDifficulty(i, MusicUnLockType.UnlockToHard);
            SaveData.SetStageMusicEasyScore_NormalMode(i, 4000 + i);
            SaveData.SetStageMusicHardRating_NormalMode(i, RatingType.B);
            SaveData.SetStageMusicIsEasyFullCombo_NormalMode(i, true);
            // Only the last of the 40 stages is true, which catches a record that stops one entry
            // short.
            SaveData.SetStageMusicIsHardPerfect_NormalMode(i, i == 39);
        }
    }

    private static void AssertProgressFilled()
    {
        // FillProgress never sets the version, so this 1 has to come from Initialize(true) and
        // then survive the save and load.
        Assert.Equal(1, SaveData.Version);
        Assert.True(SaveData.IsTutorialCleared);
        Assert.Equal(2, SaveData.TutorialLessonNo);
        Assert.Equal(4, SaveData.TopChapter);
        Assert.Equal(12.5f, SaveData.TodayCaloriesBurned);
        Assert.Equal(1234.75f, SaveData.TotalCaloriesBurned);
        Assert.True(SaveData.IsDispTodayCaloriePopup);
        Assert.Equal((101, 26, 77), (SaveData.SpecialPunchMaxCount, SaveData.SpecialSquatMaxCount, SaveData.SpecialRollingMaxCount));
        Assert.Equal(new Bitmask64(0b101), SaveData.GetUnlockSpecialAttack());
        // Reads back the 3 given to SetCurrentSpecialAttack, because SpecialType is a second name
        // for the same stored value.
        Assert.Equal(3, SaveData.SpecialType);
        for (int t = 0; t < 8; t++)
        {
            Assert.Equal(new Bitmask64(0x8000_0000_0000_0001ul | (1ul << t)), SaveData.GetUnlockModel((AssetModelType)t));
            Assert.Equal(t + 3, SaveData.GetCurrentModelId((AssetModelType)t));
        }
        for (int n = 0; n < 3; n++)
        {
            Assert.Equal(new Bitmask64(1ul << (n + 10)), SaveData.GetUnlockNote((AssetNoteType)n));
            Assert.Equal(n + 5, SaveData.GetCurrentNoteId((AssetNoteType)n));
        }
        for (int i = 0; i < 40; i++)
        {
            Assert.Equal((1000 + i, 2000 + i, 3000 + i), (SaveData.GetStageMusicEasyScore(i), SaveData.GetStageMusicNormalScore(i), SaveData.GetStageMusicHardScore(i)));
            Assert.Equal((RatingType.C, RatingType.S, RatingType.SS), (SaveData.GetStageMusicEasyRating(i), SaveData.GetStageMusicNormalRating(i), SaveData.GetStageMusicHardRating(i)));
            Assert.Equal(i % 2 == 0, SaveData.GetStageMusicIsHardFullCombo(i));
            Assert.False(SaveData.GetStageMusicIsEasyFullCombo(i));
            Assert.Equal(i % 3 == 0, SaveData.GetStageMusicIsNormalPerfect(i));
            Assert.Equal(MusicUnLockType.UnlockToHard, SaveData.GetStageMusicUnlockDifficulty(i));
            Assert.Equal(4000 + i, SaveData.GetStageMusicEasyScore_NormalMode(i));
            Assert.Equal(RatingType.B, SaveData.GetStageMusicHardRating_NormalMode(i));
            Assert.True(SaveData.GetStageMusicIsEasyFullCombo_NormalMode(i));
            Assert.Equal(i == 39, SaveData.GetStageMusicIsHardPerfect_NormalMode(i));
        }
    }

    /// <summary>
    /// Pairs with AssertSettingsFilled. Both switches are set to false where the fixture's default
    /// row has true, so a load that fell back to those defaults would be noticed.
    /// </summary>
    private static void FillSettings()
    {
        SystemSaveData.Initialize();
        SystemSaveData.UserHeight = 181.5f;
        SystemSaveData.LanguageType = LocalizationUtil.Language.Korean;
        SystemSaveData.VideoQualityType = VideoQualityType.Low;
        SystemSaveData.BgmVolume = 0.25f;
        SystemSaveData.SeVolume = 0.5f;
        SystemSaveData.IsPlayHitSound = false;
        SystemSaveData.BodyWeight = 72.5f;
        SystemSaveData.Sex = UserSpec.Sex.Woman;
        SystemSaveData.Age = 41;
        SystemSaveData.ObjectiveCalories = 321f;
        SystemSaveData.IsEnabledVibration = false;
        SystemSaveData.LastPlayDate = 20261227;
        SystemSaveData.TodayPlayTime = 3600;
        SystemSaveData.TotalPlayTime = 987654;
        SystemSaveData.DominantHand = HandData.HandType.left;
    }

    private static void AssertSettingsFilled()
    {
        // Not set by FillSettings: the settings record has version 0 after Initialize, while the
        // progress record has 1.
        Assert.Equal(0, SystemSaveData.Version);
        Assert.Equal(181.5f, SystemSaveData.UserHeight);
        Assert.Equal(LocalizationUtil.Language.Korean, SystemSaveData.LanguageType);
        Assert.Equal(VideoQualityType.Low, SystemSaveData.VideoQualityType);
        Assert.Equal((0.25f, 0.5f), (SystemSaveData.BgmVolume, SystemSaveData.SeVolume));
        Assert.False(SystemSaveData.IsPlayHitSound);
        Assert.Equal(72.5f, SystemSaveData.BodyWeight);
        Assert.Equal(UserSpec.Sex.Woman, SystemSaveData.Sex);
        Assert.Equal(41, SystemSaveData.Age);
        Assert.Equal(321f, SystemSaveData.ObjectiveCalories);
        Assert.False(SystemSaveData.IsEnabledVibration);
        Assert.Equal((20261227, 3600, 987654), (SystemSaveData.LastPlayDate, SystemSaveData.TodayPlayTime, SystemSaveData.TotalPlayTime));
        Assert.Equal(HandData.HandType.left, SystemSaveData.DominantHand);
    }

    [Fact]
    public void Progress_round_trips_through_its_file()
    {
        FillProgress();
        Assert.Equal(SAVE_RESULT.SUCCEEDED, SaveDataScope.SaveAndWait(SaveData.Save));
        // The saving flag has to be down again by the time the completion callback has been seen.
        Assert.False(SaveData.IsSaving);
        // Without this reset the asserts could pass on values still in memory, even if the load
        // had read nothing.
        SaveData.ResetStoreForTests();
        Assert.Equal(LOAD_RESULT.SUCCEEDED, SaveDataScope.LoadAndWait(SaveData.Load));
        AssertProgressFilled();
        // The temporary path belonging to the save file must be empty once a save has succeeded,
        // so no half-way file stays beside the real one.
        Assert.False(File.Exists(SaveDataUtility.GetTemporaryPath(_scope.ProgressPath)));
    }

    [Fact]
    public void Settings_round_trip_through_their_file()
    {
        FillSettings();
        Assert.Equal(SAVE_RESULT.SUCCEEDED, SaveDataScope.SaveAndWait(SystemSaveData.Save));
        SystemSaveData.ResetStoreForTests();
        Assert.Equal(LOAD_RESULT.SUCCEEDED, SaveDataScope.LoadAndWait(SystemSaveData.Load));
        AssertSettingsFilled();
    }

    [Theory]
    [InlineData(LocalizationUtil.Language.Russian, LocalizationUtil.Language.Russian)]   // the player's choice replaces the start's language
    [InlineData(LocalizationUtil.Language.English, LocalizationUtil.Language.English)]   // back to the saved one
    [InlineData(LocalizationUtil.Language.Japanese, LocalizationUtil.Language.English)]  // choosing what is shown changes nothing
    public void A_starts_language_override_shows_but_reaches_the_file_only_when_the_player_chooses_another(
        LocalizationUtil.Language chosen, LocalizationUtil.Language saved)
    {
        SystemSaveData.Initialize();
        SystemSaveData.LanguageType = LocalizationUtil.Language.English;
        // Set after the saved language, so from here English is stored while Japanese is shown.
        // Choosing Russian or English stores that choice; choosing Japanese equals what is shown,
        // so English stays in the store and goes to the file.
        SystemSaveData.LanguageOverride = LocalizationUtil.Language.Japanese;
        Assert.Equal(LocalizationUtil.Language.Japanese, SystemSaveData.LanguageType);
        SystemSaveData.LanguageType = chosen;
        Assert.Equal(chosen, SystemSaveData.LanguageType);
        Assert.Equal(SAVE_RESULT.SUCCEEDED, SaveDataScope.SaveAndWait(SystemSaveData.Save));
        SystemSaveData.ResetStoreForTests();
        Assert.Equal(LOAD_RESULT.SUCCEEDED, SaveDataScope.LoadAndWait(SystemSaveData.Load));
        // The override must be gone by now. In the third row it would otherwise still show
        // Japanese here instead of the English read from the file.
        Assert.Equal(saved, SystemSaveData.LanguageType);
    }

    [Fact]
    public void Two_saves_of_one_store_differ_completely_but_load_the_same()
    {
        FillSettings();
        SaveDataScope.SaveAndWait(SystemSaveData.Save);
        byte[] first = File.ReadAllBytes(_scope.SettingsPath);
        SaveDataScope.SaveAndWait(SystemSaveData.Save);
        byte[] second = File.ReadAllBytes(_scope.SettingsPath);
        // The first 160 bytes are salt and checksum, the rest is the enciphered record. Each save
        // draws a new salt, which changes the derived key and so both parts. The asserts compare
        // whole ranges; single bytes may still agree by chance.
        Assert.False(first.AsSpan(0, 160).SequenceEqual(second.AsSpan(0, 160)));
        Assert.False(first.AsSpan(160).SequenceEqual(second.AsSpan(160)));
        SystemSaveData.ResetStoreForTests();
        // Loads the bytes of the first save, although the file on disk now holds the second: a
        // file carries its own salt and does not depend on later saves.
        Assert.Equal(LOAD_RESULT.SUCCEEDED, LoadFromBytes(SystemSaveData.Deserialize, first));
        AssertSettingsFilled();
    }

    /// <summary>Deciphers and inflates a file with nothing but the platform's primitives.</summary>
    private static byte[] IndependentDecode(byte[] file)
    {
        // Layout: bytes 0 to 127 are the salt, 128 to 159 the checksum, and the payload starts at
        // 160. The checksum is skipped here, not verified; the layout test compares it.
        byte[] salt = file[..128];
        byte[] payload = file[160..];
        var password = new byte[320];
        // The password is the 32-byte SHA-256 digest of the key base written ten times over,
        // filling all 320 bytes. The base is read at the time of the call, so decode while the
        // base used for writing is still in force.
        byte[] digest = SHA256.HashData(SaveDataConfig.KeyDerivationBase);
        for (int i = 0; i < 10; i++) digest.CopyTo(password, i * 32);
        byte[] key = Rfc2898DeriveBytes.Pbkdf2(password, salt, 12288, HashAlgorithmName.SHA1, 32);
        // PBKDF2 with the same inputs always yields the same stream, and a shorter request is a
        // prefix of a longer one. The IV is thus the first 16 bytes of the key, which the next
        // line pins down as part of the format.
        byte[] iv = Rfc2898DeriveBytes.Pbkdf2(password, salt, 12288, HashAlgorithmName.SHA1, 16);
        Assert.Equal(key[..16], iv);
        // The mask is XORed over the enciphered bytes, so it has to come off before AES runs;
        // decrypting first would give garbage or a padding error.
        byte[] unmasked = payload.Select(b => (byte)(b ^ Cipher.PayloadMask)).ToArray();
        using var aes = Aes.Create();
        aes.Key = key;
        byte[] deflated = aes.DecryptCbc(unmasked, iv, PaddingMode.PKCS7);
        // The order mirrors writing: the record is deflated first and enciphered second.
        // DeflateStream reads raw deflate data, without a zlib or gzip header.
        using var inflate = new DeflateStream(new MemoryStream(deflated), CompressionMode.Decompress);
        using var record = new MemoryStream();
        inflate.CopyTo(record);
        return record.ToArray();
    }

    [Fact]
    public void Container_layout_with_a_fixed_salt()
    {
        FillProgress();
        FillSettings();
        // A fixed salt takes the only random input out of BuildFile, so whole files can be
        // compared. The cast wraps at 256: i = 0 gives 3, and i = 127 gives 892, stored as 124.
        byte[] salt = Enumerable.Range(0, 128).Select(i => (byte)(i * 7 + 3)).ToArray();
        // The sizes are those of the plain records before compression. A field added, removed or
        // widened changes them, and with them the format of existing files.
        foreach (var (serialize, size) in new (Func<byte[]>, int)[] { (SaveData.Serialize, 2898), (SystemSaveData.Serialize, 58) })
        {
            byte[] record = serialize();
            byte[] file = BuildFile(record, salt);
            Assert.Equal(salt, file[..128]);
            // The checksum covers the payload as stored, enciphered and masked, so it can be
            // checked before anything is deciphered.
            Assert.Equal(SHA256.HashData(file.AsSpan(160)), file[128..160]);
            // PKCS7 pads the deflated data to whole 16-byte AES blocks, and the mask leaves the
            // length alone.
            Assert.Equal(0, (file.Length - 160) % 16);
            byte[] decoded = IndependentDecode(file);
            Assert.Equal(size, decoded.Length);
            Assert.Equal(record, decoded);
            // The same record under the same salt gives the same file.
            Assert.Equal(file, BuildFile(record, salt));
        }
    }

    [Fact]
    public void A_written_file_decodes_independently_and_holds_scrambled_values()
    {
        SaveData.Initialize(true);
        SaveData.TutorialLessonNo = 1;
        SaveDataScope.SaveAndWait(SaveData.Save);
        byte[] record = IndependentDecode(File.ReadAllBytes(_scope.ProgressPath));
        Assert.Equal(2898, record.Length);
        // The version is the first four bytes of the record, read in the machine's byte order. It
        // must not appear there as a plain 1, yet one more pass through ConvertInt must give 1
        // again.
        int storedVersion = BitConverter.ToInt32(record, 0);
        Assert.NotEqual(1, storedVersion);
        Assert.Equal(1, ConvertInt(storedVersion));
        // The bool right after the version holds false scrambled.
        Assert.Equal(ConvertBool(false) ? 1 : 0, record[4]);
    }

    /// <summary>
    /// One function serves both directions: applying it twice returns the input. Loading relies on
    /// this, since the same converters undo what saving did.
    /// </summary>
    [Fact]
    public void Scramblers_are_involutions_that_change_the_stored_value()
    {
        foreach (int v in new[] { 0, 1, -1, int.MaxValue, int.MinValue, 12345 })
        {
            Assert.Equal(v, ConvertInt(ConvertInt(v)));
            Assert.NotEqual(v, ConvertInt(v));
        }
        foreach (float f in new[] { 0f, 1.5f, -3.25f, float.MaxValue, 170f })
        {
            Assert.Equal(f, ConvertFloat(ConvertFloat(f)));
            // Compared as raw bits, since a scrambled float need not be a meaningful number and it
            // is the stored pattern that has to differ.
            Assert.NotEqual(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(ConvertFloat(f)));
        }
        Assert.True(ConvertBool(ConvertBool(true)));
        var mask = new Bitmask64(0x1234);
        Assert.Equal(mask, ConvertBitmask64(ConvertBitmask64(mask)));
        Assert.NotEqual(mask, ConvertBitmask64(mask));
        Assert.Equal("Rhythm", ConvertString(ConvertString("Rhythm")));
        Assert.NotEqual("Rhythm", ConvertString("Rhythm"));
    }

    [Fact]
    public void Normal_mode_unlock_level_is_the_shared_one_and_special_type_is_the_current_attack()
    {
        SaveData.Initialize(true);
        // Written through the normal-mode setter and read through the plain getter, which works
        // only while both use one field. Scores, ratings and combo flags are kept apart by mode.
        SaveData.SetStageMusicUnlockDifficulty_NormalMode(2, MusicUnLockType.UnlockToHard);
        Assert.Equal(MusicUnLockType.UnlockToHard, SaveData.GetStageMusicUnlockDifficulty(2));
        SaveData.SpecialType = 2;
        Assert.Equal(2, SaveData.GetCurrentSpecialAttack());
        SaveData.SetCurrentSpecialAttack(3);
        Assert.Equal(3, SaveData.SpecialType);
    }
}

public sealed class SaveDataKeyBaseTests : IDisposable
{
    private readonly SaveDataScope _scope = new();

    /// <summary>
    /// The environment variable belongs to the whole process and the key base is static, so both
    /// are put back here even after a failed assert. Passing null removes the variable.
    /// </summary>
    public void Dispose()
    {
        Environment.SetEnvironmentVariable(SaveDataConfig.KeyBaseEnvironmentVariable, null);
        SaveDataConfig.ResetKeyDerivationBase();
        _scope.Dispose();
    }

    [Fact]
    public void The_key_base_comes_from_configuration_and_files_need_the_base_they_were_written_with()
    {
        SystemSaveData.Initialize();
        // The same salt goes into both files built below, so a difference between them can come
        // only from the key base.
        byte[] salt = Cipher.CreateSalt();
        byte[] underDefault = BuildFile(SystemSaveData.Serialize(), salt);

        Assert.False(SaveDataConfig.ApplyKeyDerivationBase(Path.Combine(_scope.Folder, "absent.txt")));
        string config = Path.Combine(_scope.Folder, "savekey.txt");
        File.WriteAllText(config, "00112233445566778899AABBCCDDEEFF\n");
        Assert.True(SaveDataConfig.ApplyKeyDerivationBase(config));
        Assert.Equal(Convert.FromHexString("00112233445566778899AABBCCDDEEFF"), SaveDataConfig.KeyDerivationBase.ToArray());
        Assert.NotEqual(underDefault, BuildFile(SystemSaveData.Serialize(), salt));
        // The checksum still matches, but the record does not decipher under another base.
        Assert.Equal(LOAD_RESULT.FAILED_PARSE_ERROR, LoadFromBytes(SystemSaveData.Deserialize, underDefault));

        Environment.SetEnvironmentVariable(SaveDataConfig.KeyBaseEnvironmentVariable, "ffeeddccbbaa99887766554433221100");
        Assert.True(SaveDataConfig.ApplyKeyDerivationBase(config));
        // The file's base starts with 0x00 and the variable's with 0xFF, so this first byte shows
        // that the variable wins.
        Assert.Equal(0xFF, SaveDataConfig.KeyDerivationBase[0]);
        Environment.SetEnvironmentVariable(SaveDataConfig.KeyBaseEnvironmentVariable, "0011");
        Assert.Throws<FormatException>(() => SaveDataConfig.ApplyKeyDerivationBase());
        // Exactly 32 characters long, so it passes a length check and is refused only for its
        // digits; the value before it, 4 characters, fails on length.
        Environment.SetEnvironmentVariable(SaveDataConfig.KeyBaseEnvironmentVariable, "not hex at all, not hex at all!!");
        Assert.Throws<FormatException>(() => SaveDataConfig.ApplyKeyDerivationBase());

        // Restores the built-in base without consulting the variable, which still holds the
        // unusable text, so the file from the start of the test loads again.
        SaveDataConfig.ResetKeyDerivationBase();
        Assert.Equal(LOAD_RESULT.SUCCEEDED, LoadFromBytes(SystemSaveData.Deserialize, underDefault));
    }

    /// <summary>Key files and variable values that must stop the start, with the start of the one line that says why.</summary>
    public static TheoryData<string, string?, string?, string> BadBases => new()
    {
        // (case, file text or "<folder>", variable value, message after the file's or variable's name)
        { "empty file", "", null, " is empty: it must hold the key base, 32 hex digits, on its first line" },
        { "blank file", "  \n\t\n", null, " is blank: it must hold the key base, 32 hex digits, on its first line" },
        { "key on a later line", "\n00112233445566778899AABBCCDDEEFF\n", null, " has the key base on line 2: it must be on the first line" },
        { "more after the key", "00112233445566778899AABBCCDDEEFF\nffeeddcc\n", null, " holds more than the key base: only its first line may be filled" },
        { "a folder", "<folder>", null, " is a folder: it must be a file holding the key base, 32 hex digits, on its first line" },
        { "not hex", "00112233445566778899AABBCCDDEEFG", null, " must hold the save key base as 32 hex digits (16 bytes), not 32 characters with some that are not hex digits" },
        { "too short", "0011", null, " must hold the save key base as 32 hex digits (16 bytes), not 4 characters" },
        { "variable empty", null, "", " is empty: it must hold the save key base, 32 hex digits" },
        { "variable blank", null, "   ", " is blank: it must hold the save key base, 32 hex digits" },
        // The variable wins over a good file, so a bad variable is never passed over silently.
        { "variable short, file good", "00112233445566778899AABBCCDDEEFF", "0011", " must hold the save key base as 32 hex digits (16 bytes), not 4 characters" },
    };

    [Theory]
    [MemberData(nameof(BadBases))]
    public void An_unusable_key_base_is_an_error_naming_its_file_or_variable(string _, string? file, string? variable, string message)
    {
        // The first argument only labels the row. The marker "<folder>" puts a directory where the
        // key file is expected, and a null file leaves nothing at that path.
        string config = Path.Combine(_scope.Folder, "savekey.txt");
        if (file == "<folder>") Directory.CreateDirectory(config);
        else if (file is not null) File.WriteAllText(config, file);
        Environment.SetEnvironmentVariable(SaveDataConfig.KeyBaseEnvironmentVariable, variable);
        // The error must name the source that was actually read. With a variable given that is the
        // variable, even in the last row, where a good file exists as well.
        string name = variable is null ? $"The save key file '{config}'" : SaveDataConfig.KeyBaseEnvironmentVariable;

        // Assert.Throws accepts this exact exception type only, so a subclass or an I/O error from
        // opening the folder would fail the row.
        var e = Assert.Throws<FormatException>(() => SaveDataConfig.ApplyKeyDerivationBase(config));
        Assert.Equal(name + message, e.Message);
    }

    [Fact]
    public void A_key_file_may_end_in_blank_lines_and_carry_spaces_and_a_CRLF()
    {
        string config = Path.Combine(_scope.Folder, "savekey.txt");
        // Surrounding spaces, lower-case digits, a CRLF and a blank line after the key are all
        // accepted; text on a later line, as in the table above, is not.
        File.WriteAllText(config, "  00112233445566778899aabbccddeeff \r\n\r\n");
        Assert.True(SaveDataConfig.ApplyKeyDerivationBase(config));
        Assert.Equal(Convert.FromHexString("00112233445566778899AABBCCDDEEFF"), SaveDataConfig.KeyDerivationBase.ToArray());
        // Applied again without the file, the built-in base comes back: nothing of an earlier run lingers.
        File.Delete(config);
        Assert.False(SaveDataConfig.ApplyKeyDerivationBase(config));
        Assert.Equal(0x3D, SaveDataConfig.KeyDerivationBase[0]);
    }
}
