/*
 * Holds the player's progress in one in-memory store and turns it into the bytes of the save file
 * and back. Accessors pass each value through the Convert functions on the way in and out, so the
 * store, and the file copied from it, hold only converted values. Saving serialises the store on
 * the calling thread and hands the bytes to a channel that queues writes; loading runs Deserialize
 * on a worker, which resets the store to the defaults, reads the record over them and then repairs
 * values out of range. Because the defaults and repairs come from the master data tables, those
 * must be loaded before Initialize or Load runs. Serialize and ReadRecord must keep the same field
 * order and the same version rules.
 */
using Constants;
using static quelm.SaveDatas.SaveDataUtility;

namespace quelm.SaveDatas;

/// <summary>The player's progress and its save file "SaveData.sav". Values are held scrambled and read and written through these accessors.</summary>
public static class SaveData
{
    /// <summary>The unlock level of a music unlocked from the start.</summary>
    public const MusicUnLockType FirstMusicUnLockType = MusicUnLockType.UnlockToNormal;

    public const string SaveFile = "SaveData.sav";

    /// <summary>Bytes of a record in the first layout (30 musics).</summary>
    public const int Version0RecordSize = 2218;

    /// <summary>Bytes of a record in the current layout (40 musics).</summary>
    public const int Version1RecordSize = 2898;

    private const int MusicBlockSize = 34;

    /// <summary>
    /// The one store behind the accessors. A load refills it field by field on a worker, so wait
    /// for its callback before relying on the values.
    /// </summary>
    internal static SaveDataStore s_Store = new();
    /// <summary>
    /// One channel serves this file, so its writes follow one another and a request made during a
    /// write waits as the pending record.
    /// </summary>
    private static readonly SaveDataChannel s_Channel = new();

    /// <summary>True from an accepted save request until it (and any save coalesced into it) has completed.</summary>
    public static bool IsSaving => s_Channel.IsSaving;

    /// <summary>Tests: holds the progress as saving until disposed, as a slow write would.</summary>
    internal static IDisposable HoldSavingForTests() => s_Channel.Hold();

    /// <summary>
    /// The same Convert function serves for reading and writing, so it has to undo itself:
    /// converting a stored value once more must give the plain value back. Comparisons only make
    /// sense on the plain value.
    /// </summary>
    private static int GetInt(int stored) => ConvertInt(stored);
    private static float GetFloat(float stored) => ConvertFloat(stored);
    private static bool GetBool(bool stored) => ConvertBool(stored);

    /// <summary>
    /// Decides the layout Serialize writes: 0 gives 30 musics, anything above gives 40, and a
    /// negative value gives a record of only these four bytes.
    /// </summary>
    public static int Version { get => GetInt(s_Store.version); set => s_Store.version = ConvertInt(value); }
    public static bool IsTutorialCleared { get => GetBool(s_Store.isTutorialCleared); set => s_Store.isTutorialCleared = ConvertBool(value); }
    /// <summary>
    /// Counts from 1; a loaded value below that is put back to 1.
    /// </summary>
    public static int TutorialLessonNo { get => GetInt(s_Store.tutorialLessonNo); set => s_Store.tutorialLessonNo = ConvertInt(value); }
    public static int TopChapter { get => GetInt(s_Store.topChapter); set => s_Store.topChapter = ConvertInt(value); }
    public static float TodayCaloriesBurned { get => GetFloat(s_Store.todayCaloriesBurned); set => s_Store.todayCaloriesBurned = ConvertFloat(value); }
    public static float TotalCaloriesBurned { get => GetFloat(s_Store.totalCaloriesBurned); set => s_Store.totalCaloriesBurned = ConvertFloat(value); }
    public static bool IsDispTodayCaloriePopup { get => GetBool(s_Store.isDispTodayCaloriePopup); set => s_Store.isDispTodayCaloriePopup = ConvertBool(value); }
    public static int SpecialPunchMaxCount { get => GetInt(s_Store.specialPunchMaxCount); set => s_Store.specialPunchMaxCount = ConvertInt(value); }
    public static int SpecialSquatMaxCount { get => GetInt(s_Store.specialSquatMaxCount); set => s_Store.specialSquatMaxCount = ConvertInt(value); }
    public static int SpecialRollingMaxCount { get => GetInt(s_Store.specialRollingMaxCount); set => s_Store.specialRollingMaxCount = ConvertInt(value); }

    /// <summary>The chosen counter-attack as a <see cref="SpecialAttackType"/> value; the same field as <see cref="GetCurrentSpecialAttack"/>.</summary>
    public static int SpecialType { get => GetCurrentSpecialAttack(); set => SetCurrentSpecialAttack(value); }

    /// <summary>
    /// The enumeration value is the array index, so a value outside the model slots throws. Bit n
    /// of the mask stands for the row whose id is n, not for the row's position in the sheet.
    /// </summary>
    public static Bitmask64 GetUnlockModel(AssetModelType assetModelType) => ConvertBitmask64(s_Store.settingModels[(int)assetModelType].unlockData);
    public static void SetUnlockModel(AssetModelType assetModelType, Bitmask64 value) => s_Store.settingModels[(int)assetModelType].unlockData = ConvertBitmask64(value);
    /// <summary>
    /// Holds a row id from this slot's sheet of AssetModelTable; after a load, an id with no row
    /// there becomes 0.
    /// </summary>
    public static int GetCurrentModelId(AssetModelType assetModelType) => ConvertInt(s_Store.settingModels[(int)assetModelType].currentId);
    public static void SetCurrentModelId(AssetModelType assetModelType, int value) => s_Store.settingModels[(int)assetModelType].currentId = ConvertInt(value);

    /// <summary>
    /// As with models, the bits are row ids within the sheet of this note slot.
    /// </summary>
    public static Bitmask64 GetUnlockNote(AssetNoteType noteType) => ConvertBitmask64(s_Store.settingNotes[(int)noteType].unlockData);
    public static void SetUnlockNote(AssetNoteType noteType, Bitmask64 value) => s_Store.settingNotes[(int)noteType].unlockData = ConvertBitmask64(value);
    /// <summary>
    /// Either a row id or -1, the default, which a load accepts although no row needs to carry it.
    /// </summary>
    public static int GetCurrentNoteId(AssetNoteType noteType) => ConvertInt(s_Store.settingNotes[(int)noteType].currentId);
    public static void SetCurrentNoteId(AssetNoteType noteType, int value) => s_Store.settingNotes[(int)noteType].currentId = ConvertInt(value);

    /// <summary>Bit n stands for the counter-attack of <see cref="SpecialAttackType"/> n + 1 (row n of <c>CounterAttackTable</c>).</summary>
    public static Bitmask64 GetUnlockSpecialAttack() => ConvertBitmask64(s_Store.settingSpecialAttack.unlockData);
    /// <summary>
    /// Set bits by row position here, unlike the model and note masks, which go by row id.
    /// </summary>
    public static void SetUnlockSpecialAttack(Bitmask64 value) => s_Store.settingSpecialAttack.unlockData = ConvertBitmask64(value);
    /// <summary>
    /// Holds the enumeration value, which is one more than the matching unlock bit: type 2 is
    /// unlocked by bit 1. Shift by one when checking the choice against the mask.
    /// </summary>
    public static int GetCurrentSpecialAttack() => ConvertInt(s_Store.settingSpecialAttack.currentId);
    public static void SetCurrentSpecialAttack(int value) => s_Store.settingSpecialAttack.currentId = ConvertInt(value);

    // Per music (index = row position in StageMusicTable), Ziruvodad mode.
    private static ref SaveDataStore.StageMusic Z(int index) => ref s_Store.stageMusics[index];
    // Per music, Normal mode.
    private static ref SaveDataStore.StageMusic N(int index) => ref s_Store.stageMusics_Normal[index];

    /// <summary>
    /// A score of -1 means never played, so 0 is a real result. The index is the row position in
    /// the music table and is checked only by the array access; the file has room for positions 0
    /// to 39.
    /// </summary>
    public static int GetStageMusicEasyScore(int index) => ConvertInt(Z(index).easyScore);
    public static void SetStageMusicEasyScore(int index, int value) => Z(index).easyScore = ConvertInt(value);
    public static int GetStageMusicNormalScore(int index) => ConvertInt(Z(index).normalScore);
    public static void SetStageMusicNormalScore(int index, int value) => Z(index).normalScore = ConvertInt(value);
    public static int GetStageMusicHardScore(int index) => ConvertInt(Z(index).hardScore);
    public static void SetStageMusicHardScore(int index, int value) => Z(index).hardScore = ConvertInt(value);
    /// <summary>
    /// The rating is stored as a converted int, and the cast back does no check. RepairResult
    /// brings loaded ratings into the range None to SS, so the cast gives a defined range after a
    /// load.
    /// </summary>
    public static RatingType GetStageMusicEasyRating(int index) => (RatingType)ConvertInt(Z(index).easyRating);
    public static void SetStageMusicEasyRating(int index, RatingType value) => Z(index).easyRating = ConvertInt((int)value);
    public static RatingType GetStageMusicNormalRating(int index) => (RatingType)ConvertInt(Z(index).normalRating);
    public static void SetStageMusicNormalRating(int index, RatingType value) => Z(index).normalRating = ConvertInt((int)value);
    public static RatingType GetStageMusicHardRating(int index) => (RatingType)ConvertInt(Z(index).hardRating);
    public static void SetStageMusicHardRating(int index, RatingType value) => Z(index).hardRating = ConvertInt((int)value);
    public static bool GetStageMusicIsEasyFullCombo(int index) => ConvertBool(Z(index).isEasyFullCombo);
    public static void SetStageMusicIsEasyFullCombo(int index, bool value) => Z(index).isEasyFullCombo = ConvertBool(value);
    public static bool GetStageMusicIsNormalFullCombo(int index) => ConvertBool(Z(index).isNormalFullCombo);
    public static void SetStageMusicIsNormalFullCombo(int index, bool value) => Z(index).isNormalFullCombo = ConvertBool(value);
    public static bool GetStageMusicIsHardFullCombo(int index) => ConvertBool(Z(index).isHardFullCombo);
    public static void SetStageMusicIsHardFullCombo(int index, bool value) => Z(index).isHardFullCombo = ConvertBool(value);
    public static bool GetStageMusicIsEasyPerfect(int index) => ConvertBool(Z(index).isEasyPerfect);
    public static void SetStageMusicIsEasyPerfect(int index, bool value) => Z(index).isEasyPerfect = ConvertBool(value);
    public static bool GetStageMusicIsNormalPerfect(int index) => ConvertBool(Z(index).isNormalPerfect);
    public static void SetStageMusicIsNormalPerfect(int index, bool value) => Z(index).isNormalPerfect = ConvertBool(value);
    public static bool GetStageMusicIsHardPerfect(int index) => ConvertBool(Z(index).isHardPerfect);
    public static void SetStageMusicIsHardPerfect(int index, bool value) => Z(index).isHardPerfect = ConvertBool(value);
    /// <summary>
    /// The level is kept in the Ziruvodad-mode record for both modes, so code that changes it has
    /// one place to write.
    /// </summary>
    public static MusicUnLockType GetStageMusicUnlockDifficulty(int index) => (MusicUnLockType)ConvertInt(Z(index).unlockDifficulty);
    public static void SetStageMusicUnlockDifficulty(int index, MusicUnLockType value) => Z(index).unlockDifficulty = ConvertInt((int)value);

    /// <summary>
    /// The Normal-mode accessors mirror the set above but go through N, so results of one mode do
    /// not touch the other.
    /// </summary>
    public static int GetStageMusicEasyScore_NormalMode(int index) => ConvertInt(N(index).easyScore);
    public static void SetStageMusicEasyScore_NormalMode(int index, int value) => N(index).easyScore = ConvertInt(value);
    public static int GetStageMusicNormalScore_NormalMode(int index) => ConvertInt(N(index).normalScore);
    public static void SetStageMusicNormalScore_NormalMode(int index, int value) => N(index).normalScore = ConvertInt(value);
    public static int GetStageMusicHardScore_NormalMode(int index) => ConvertInt(N(index).hardScore);
    public static void SetStageMusicHardScore_NormalMode(int index, int value) => N(index).hardScore = ConvertInt(value);
    public static RatingType GetStageMusicEasyRating_NormalMode(int index) => (RatingType)ConvertInt(N(index).easyRating);
    public static void SetStageMusicEasyRating_NormalMode(int index, RatingType value) => N(index).easyRating = ConvertInt((int)value);
    public static RatingType GetStageMusicNormalRating_NormalMode(int index) => (RatingType)ConvertInt(N(index).normalRating);
    public static void SetStageMusicNormalRating_NormalMode(int index, RatingType value) => N(index).normalRating = ConvertInt((int)value);
    public static RatingType GetStageMusicHardRating_NormalMode(int index) => (RatingType)ConvertInt(N(index).hardRating);
    public static void SetStageMusicHardRating_NormalMode(int index, RatingType value) => N(index).hardRating = ConvertInt((int)value);
    public static bool GetStageMusicIsEasyFullCombo_NormalMode(int index) => ConvertBool(N(index).isEasyFullCombo);
    public static void SetStageMusicIsEasyFullCombo_NormalMode(int index, bool value) => N(index).isEasyFullCombo = ConvertBool(value);
    public static bool GetStageMusicIsNormalFullCombo_NormalMode(int index) => ConvertBool(N(index).isNormalFullCombo);
    public static void SetStageMusicIsNormalFullCombo_NormalMode(int index, bool value) => N(index).isNormalFullCombo = ConvertBool(value);
    public static bool GetStageMusicIsHardFullCombo_NormalMode(int index) => ConvertBool(N(index).isHardFullCombo);
    public static void SetStageMusicIsHardFullCombo_NormalMode(int index, bool value) => N(index).isHardFullCombo = ConvertBool(value);
    public static bool GetStageMusicIsEasyPerfect_NormalMode(int index) => ConvertBool(N(index).isEasyPerfect);
    public static void SetStageMusicIsEasyPerfect_NormalMode(int index, bool value) => N(index).isEasyPerfect = ConvertBool(value);
    public static bool GetStageMusicIsNormalPerfect_NormalMode(int index) => ConvertBool(N(index).isNormalPerfect);
    public static void SetStageMusicIsNormalPerfect_NormalMode(int index, bool value) => N(index).isNormalPerfect = ConvertBool(value);
    public static bool GetStageMusicIsHardPerfect_NormalMode(int index) => ConvertBool(N(index).isHardPerfect);
    public static void SetStageMusicIsHardPerfect_NormalMode(int index, bool value) => N(index).isHardPerfect = ConvertBool(value);

    /// <summary>One unlock level serves both modes: this reads the Ziruvodad-mode record's level.</summary>
    public static MusicUnLockType GetStageMusicUnlockDifficulty_NormalMode(int index) => GetStageMusicUnlockDifficulty(index);
    /// <summary>One unlock level serves both modes: this writes the Ziruvodad-mode record's level.</summary>
    public static void SetStageMusicUnlockDifficulty_NormalMode(int index, MusicUnLockType value) => SetStageMusicUnlockDifficulty(index, value);

    /// <summary>Builds the defaults from the master data: tutorial not done, nothing burnt, first unlocks from the tables, musics unplayed.</summary>
    public static void Initialize(bool isFirst)
    {
        // The saving flag is the writer's: new defaults do not stop a write that is running.
        if (isFirst) Version = SaveDataConfig.SAVE_DATA_VERSION;
        // With isFirst false the version is left as it was, because ReadRecord takes it from the
        // file straight afterwards.
        TopChapter = 0;
        IsTutorialCleared = false;
        TutorialLessonNo = 1;
        TodayCaloriesBurned = 0f;
        TotalCaloriesBurned = 0f;
        IsDispTodayCaloriePopup = false;
        SpecialPunchMaxCount = 0;
        SpecialSquatMaxCount = 0;
        SpecialRollingMaxCount = 0;

        // A missing table throws from here on, when the plain progress fields above are already
        // reset but the unlocks and musics are not.
        var loader = MasterDataLoader.Instance ?? throw new InvalidOperationException("The master data is not loaded");
        var models = loader.GetTable<AssetModelTable>() ?? throw new InvalidOperationException("AssetModelTable is missing");
        // The table needs a sheet for each model slot, in the order of AssetModelType, as the
        // sheet is picked by the same index as the slot.
        for (int t = 0; t < SaveDataConfig.Version_0.MaxAssetModel; t++)
        {
            // GetBitOn returns the changed mask, so its result has to be assigned back.
            // First-unlock rows with ids 0 and 2 leave bits 0 and 2 set, wherever the rows stand
            // in the sheet.
            var mask = Bitmask64.Zero;
            foreach (var row in models.SheetList[t].list)
                if (row.is_first_unlock) mask = mask.GetBitOn(row.id);
            SetUnlockModel((AssetModelType)t, mask);
            // Model 0 is the starting choice in each slot and also the value that repairs fall
            // back to, so the sheets need a row with id 0.
            SetCurrentModelId((AssetModelType)t, 0);
        }
        var notes = loader.GetTable<AssetNoteTable>() ?? throw new InvalidOperationException("AssetNoteTable is missing");
        // The three note slots are counted by a literal here, in Serialize, in ReadRecord and in
        // RepairOutOfRange; a change to the count has to reach all four and alters the record's
        // size.
        for (int n = 0; n < 3; n++)
        {
            var mask = Bitmask64.Zero;
            foreach (var row in notes.SheetList[n].list)
                if (row.is_first_unlock) mask = mask.GetBitOn(row.id);
            SetUnlockNote((AssetNoteType)n, mask);
            // Nothing is chosen at first; -1 stands for that, since 0 can be a row id.
            SetCurrentNoteId((AssetNoteType)n, -1);
        }
        var specials = loader.GetTable<CounterAttackTable>() ?? throw new InvalidOperationException("CounterAttackTable is missing");
        var specialMask = Bitmask64.Zero;
        // The bit is the row position i, not an id, so reordering the rows of this table changes
        // what the masks in existing saves unlock.
        for (int i = 0; i < specials.List.Count; i++)
            if (specials.List[i].is_first_unlock) specialMask = specialMask.GetBitOn(i);
        SetUnlockSpecialAttack(specialMask);
        SetCurrentSpecialAttack((int)SpecialAttackType.Punch);

        var musics = loader.GetTable<StageMusicTable>() ?? throw new InvalidOperationException("StageMusicTable is missing");
        // Table rows past the 40th have no slot to reset. With fewer rows than slots, the slots
        // after the last row keep what they held.
        int count = Math.Min(musics.List.Count, SaveDataConfig.Version_1.MaxStageMusic);
        for (int i = 0; i < count; i++)
        {
            foreach (var normalMode in (ReadOnlySpan<bool>)[false, true])
            {
                // The ref makes m the array element itself, so the assignments below land in the
                // store and not in a copy.
                ref var m = ref normalMode ? ref N(i) : ref Z(i);
                // The chain converts -1 once and stores that same converted value in the three
                // scores.
                m.easyScore = m.normalScore = m.hardScore = ConvertInt(-1);
                m.easyRating = m.normalRating = m.hardRating = ConvertInt((int)RatingType.None);
                m.isEasyFullCombo = m.isNormalFullCombo = m.isHardFullCombo = ConvertBool(false);
                m.isEasyPerfect = m.isNormalPerfect = m.isHardPerfect = ConvertBool(false);
            }
            // Set once per music and outside the mode loop, because both modes read this one
            // level.
            SetStageMusicUnlockDifficulty(i, musics.List[i].is_first_unlock ? FirstMusicUnLockType : MusicUnLockType.Lock);
        }
    }

    /// <summary>Saves the record: serialised now, written on a worker. A request made while saving is folded into one follow-up save.</summary>
    public static void Save(Action<SAVE_RESULT>? onComplete) => s_Channel.Save(Serialize, GetSavePath(SaveFile), onComplete);

    /// <summary>Loads the record on a worker and calls <paramref name="onComplete"/> there.</summary>
    public static void Load(Action<LOAD_RESULT>? onComplete) => SaveDataUtility.Load(Deserialize, GetSavePath(SaveFile), SaveFile, onComplete);

    /// <summary>Loads the record on a worker; <paramref name="onComplete"/> also hears why the file could not be loaded.</summary>
    public static void Load(Action<LOAD_RESULT, string?> onComplete) => SaveDataUtility.Load(Deserialize, GetSavePath(SaveFile), onComplete);

    /// <summary>
    /// Looks at the path the save and load use, so the answer concerns this record's own file.
    /// </summary>
    public static bool IsPseudoDataRemaining() => IsPseudoFileRemaining(GetSavePath(SaveFile));

    /// <summary>The record's bytes, values as held (scrambled), in the layout of the stored version.</summary>
    public static byte[] Serialize()
    {
        // The fields are copied as stored, without going through the accessors; converting them
        // here would put plain values into the file.
        var s = s_Store;
        // The layout is chosen by the plain version, while the converted one goes into the file.
        int v = ConvertInt(s.version);
        // The capacity is the size of the larger layout, so the buffer does not have to grow.
        using var buffer = new MemoryStream(Version1RecordSize);
        using var w = new BinaryWriter(buffer);
        w.Write(s.version);
        if (v >= 0)
        {
            w.Write(s.isTutorialCleared);
            w.Write(s.tutorialLessonNo);
            w.Write(s.topChapter);
            WriteFloat(w, s.todayCaloriesBurned);
            WriteFloat(w, s.totalCaloriesBurned);
            w.Write(s.isDispTodayCaloriePopup);
            w.Write(s.specialPunchMaxCount);
            w.Write(s.specialSquatMaxCount);
            w.Write(s.specialRollingMaxCount);
            // The order from here on is the file format: counter-attack, models, notes, then
            // musics. ReadRecord takes them in the same order, so a field moved or added on one
            // side alone shifts everything after it.
            WriteUnlock(w, s.settingSpecialAttack);
            for (int i = 0; i < SaveDataConfig.Version_0.MaxAssetModel; i++) WriteUnlock(w, s.settingModels[i]);
            for (int i = 0; i < 3; i++) WriteUnlock(w, s.settingNotes[i]);
            // Only the number of musics differs between the layouts. The part before them takes
            // 178 bytes and each music 68, so 30 musics give 178 + 2040 = 2218 bytes and 40 give
            // 178 + 2720 = 2898.
            int musics = v > 0 ? SaveDataConfig.Version_1.MaxStageMusic : SaveDataConfig.Version_0.MaxStageMusic;
            // The two modes alternate music by music, so the ten later musics simply follow the
            // first 30: music 30 starts at byte 2218, where the older layout ends. Writing one
            // mode's whole array first would break that.
            for (int j = 0; j < musics; j++)
            {
                WriteMusic(w, s.stageMusics[j]);
                WriteMusic(w, s.stageMusics_Normal[j]);
            }
        }
        w.Flush();
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a record into the store after resetting it to the defaults; a short record fails with the store read as
    /// far as it got. Values out of range (see <see cref="TakeRepairs"/>) are then set to their defaults one by one.
    /// </summary>
    public static void Deserialize(byte[] data)
    {
        // A record that ends early throws out of this call, so the repair step below is not
        // reached and the values read so far stay unchecked.
        ReadRecord(data);
        RepairOutOfRange();
    }

    /// <summary>The values the last load found out of range and set to their defaults ("tutorial lesson 0"), emptied by reading.</summary>
    internal static IReadOnlyList<string> TakeRepairs() => s_Repairs.Take();

    /// <summary>
    /// Refilled by each load that reads its record to the end; TakeRepairs hands the notes over and
    /// empties the list.
    /// </summary>
    private static readonly SaveDataRepairs s_Repairs = new();

    // What a damaged or foreign record may hold and the game must not run on: a chosen model or note design that the
    // tables do not have (the title would wait for a model that never loads), a counter-attack, rating or unlock level
    // outside its enumeration, negative counts and scores below "never played", calories that are negative or not a number.
    private static void RepairOutOfRange()
    {
        // Drops notes of an earlier load that nobody took, so the list speaks only of this record.
        s_Repairs.Clear();
        var s = s_Store;
        // Repaired is given the old value before the setter runs, so the note keeps what the file
        // held while the store gets the default. The note and the replacement come from one call
        // and cannot drift apart.
        if (TutorialLessonNo < 1) TutorialLessonNo = Repaired("tutorial lesson", TutorialLessonNo, 1);
        // The negated comparison catches NaN as well as negatives, since NaN >= 0 is false; a
        // plain < 0 would let NaN through. Positive infinity passes that test and needs its own.
        if (!(TodayCaloriesBurned >= 0) || float.IsInfinity(TodayCaloriesBurned)) TodayCaloriesBurned = Repaired("today's calories", TodayCaloriesBurned, 0f);
        if (!(TotalCaloriesBurned >= 0) || float.IsInfinity(TotalCaloriesBurned)) TotalCaloriesBurned = Repaired("total calories", TotalCaloriesBurned, 0f);
        if (SpecialPunchMaxCount < 0) SpecialPunchMaxCount = Repaired("punch-rush count", SpecialPunchMaxCount, 0);
        if (SpecialSquatMaxCount < 0) SpecialSquatMaxCount = Repaired("squat count", SpecialSquatMaxCount, 0);
        if (SpecialRollingMaxCount < 0) SpecialRollingMaxCount = Repaired("rolling count", SpecialRollingMaxCount, 0);

        var loader = MasterDataLoader.Instance;
        // Row n is type n + 1, so the row count is also the highest valid value: with three rows,
        // 3 passes and 4 is set to Punch. Without the table, the value of rolling is the limit.
        int specials = loader?.GetTable<CounterAttackTable>()?.List.Count ?? (int)SpecialAttackType.rolling;
        int special = GetCurrentSpecialAttack();
        if (special < (int)SpecialAttackType.Punch || special > specials) SetCurrentSpecialAttack(Repaired("counter-attack", special, (int)SpecialAttackType.Punch));
        if (loader?.GetTable<AssetModelTable>() is { } models)
        {
            // Slots without a sheet are skipped, as there is nothing to check their ids against.
            for (int t = 0; t < SaveDataConfig.Version_0.MaxAssetModel && t < models.SheetList.Count; t++)
            {
                int id = GetCurrentModelId((AssetModelType)t);
                // Looks the id up among the rows instead of comparing it with a count, because ids
                // may have gaps.
                if (!models.SheetList[t].list.Exists(row => row.id == id)) SetCurrentModelId((AssetModelType)t, Repaired($"slot {t} model", id, 0));
            }
        }
        if (loader?.GetTable<AssetNoteTable>() is { } notes)
        {
            for (int n = 0; n < 3 && n < notes.SheetList.Count; n++)
            {
                int id = GetCurrentNoteId((AssetNoteType)n);
                // -1 is let through first, as it means no choice and would not be found among the
                // rows.
                if (id != -1 && !notes.SheetList[n].list.Exists(row => row.id == id)) SetCurrentNoteId((AssetNoteType)n, Repaired($"slot {n} note design", id, -1));
            }
        }
        var musics = loader?.GetTable<StageMusicTable>()?.List;
        // Without the music table the count is 0 and the loop does not run, which is why musics
        // can be taken as present inside it.
        int count = Math.Min(musics?.Count ?? 0, SaveDataConfig.Version_1.MaxStageMusic);
        for (int i = 0; i < count; i++)
        {
            foreach (var normalMode in (ReadOnlySpan<bool>)[false, true])
            {
                // Passing fields of m by ref lets RepairResult change the store directly.
                ref var m = ref normalMode ? ref N(i) : ref Z(i);
                string mode = normalMode ? " (Normal mode)" : "";
                RepairResult(ref m.easyScore, ref m.easyRating, $"music {i} Easy", mode);
                RepairResult(ref m.normalScore, ref m.normalRating, $"music {i} Normal", mode);
                RepairResult(ref m.hardScore, ref m.hardRating, $"music {i} Hard", mode);
            }
            // Only the Ziruvodad-mode record is checked, since the level is read from there for
            // both modes.
            int unlock = ConvertInt(s.stageMusics[i].unlockDifficulty);
            // The default depends on the music's own row: one that is open from the start returns
            // to its first level, any other is locked again.
            if (unlock < (int)MusicUnLockType.Lock || unlock > (int)MusicUnLockType.UnlockAll)
                SetStageMusicUnlockDifficulty(i, Repaired($"music {i} unlock level", unlock, musics![i].is_first_unlock ? FirstMusicUnLockType : MusicUnLockType.Lock));
        }
    }

    /// <summary>
    /// Takes the stored, converted fields, so it converts to compare and converts again to store.
    /// Score and rating are judged apart: a score of -7 becomes -1 while a valid rating beside it
    /// stays. In Normal mode the note then reads "music 3 Hard score -7 (Normal mode)".
    /// </summary>
    private static void RepairResult(ref int score, ref int rating, string what, string mode)
    {
        if (ConvertInt(score) < -1) score = ConvertInt(Repaired(what + " score", ConvertInt(score), -1, mode));
        int r = ConvertInt(rating);
        if (r < (int)RatingType.None || r > (int)RatingType.SS) rating = ConvertInt(Repaired(what + " rating", r, (int)RatingType.None, mode));
    }

    private static T Repaired<T>(string name, IFormattable value, T fallback, string suffix = "") => s_Repairs.Repaired(name, value, fallback, suffix);

    private static void ReadRecord(byte[] data)
    {
        // The defaults come first because the record may cover only part of the store: an older
        // one has no musics 30 to 39, and a short one stops midway.
        Initialize(false);
        var s = s_Store;
        using var r = new BinaryReader(new MemoryStream(data, writable: false));
        s.version = r.ReadInt32();
        int v = ConvertInt(s.version);
        // A negative version has no known layout, so nothing more is read; the defaults stand and
        // the store takes the current version.
        if (v < 0)
        {
            Version = SaveDataConfig.SAVE_DATA_VERSION;
            return;
        }
        s.isTutorialCleared = r.ReadBoolean();
        s.tutorialLessonNo = r.ReadInt32();
        s.topChapter = r.ReadInt32();
        s.todayCaloriesBurned = ReadFloat(r);
        s.totalCaloriesBurned = ReadFloat(r);
        s.isDispTodayCaloriePopup = r.ReadBoolean();
        s.specialPunchMaxCount = r.ReadInt32();
        s.specialSquatMaxCount = r.ReadInt32();
        s.specialRollingMaxCount = r.ReadInt32();
        s.settingSpecialAttack = ReadUnlock(r);
        for (int i = 0; i < SaveDataConfig.Version_0.MaxAssetModel; i++) s.settingModels[i] = ReadUnlock(r);
        for (int i = 0; i < 3; i++) s.settingNotes[i] = ReadUnlock(r);
        // Both layouts share these 30 musics, so they are read before the version matters.
        for (int j = 0; j < SaveDataConfig.Version_0.MaxStageMusic; j++)
        {
            s.stageMusics[j] = ReadMusic(r);
            s.stageMusics_Normal[j] = ReadMusic(r);
        }
        // The later musics keep their defaults from Initialize. Raising the version here makes the
        // next save write the 40-music layout, which upgrades the file.
        if (v == 0)
        {
            Version = SaveDataConfig.SAVE_DATA_VERSION;
            return;
        }
        // Reached for any version above 0, so an unfamiliar higher version is read as the current
        // layout too; bytes left after it are ignored.
        for (int j = SaveDataConfig.Version_0.MaxStageMusic; j < SaveDataConfig.Version_1.MaxStageMusic; j++)
        {
            s.stageMusics[j] = ReadMusic(r);
            s.stageMusics_Normal[j] = ReadMusic(r);
        }
        // The store now has the current layout, so a differing version number must not be written
        // back with it.
        if (v != SaveDataConfig.SAVE_DATA_VERSION) Version = SaveDataConfig.SAVE_DATA_VERSION;
    }

    /// <summary>
    /// Stores the four bytes of the float as they are, with no numeric conversion, so a converted
    /// value that is no ordinary number comes back bit for bit.
    /// </summary>
    private static void WriteFloat(BinaryWriter w, float value) => w.Write(BitConverter.SingleToInt32Bits(value));
    private static float ReadFloat(BinaryReader r) => BitConverter.Int32BitsToSingle(r.ReadInt32());

    /// <summary>
    /// Twelve bytes: the mask's eight, then the chosen id's four.
    /// </summary>
    private static void WriteUnlock(BinaryWriter w, in SaveDataStore.UnlockSetting u)
    {
        w.Write(u.unlockData.InternalValue);
        w.Write(u.currentId);
    }

    /// <summary>
    /// The initialisers run in the order written, so the mask is read before the id, as WriteUnlock
    /// put them.
    /// </summary>
    private static SaveDataStore.UnlockSetting ReadUnlock(BinaryReader r)
        => new() { unlockData = new Bitmask64(r.ReadUInt64()), currentId = r.ReadInt32() };

    /// <summary>
    /// Takes 34 bytes: ten for each difficulty (score 4, rating 4, two flags of 1) and four for the
    /// unlock level. The level is written for both modes, though only the Ziruvodad one is used, so
    /// that the blocks are equal in size.
    /// </summary>
    private static void WriteMusic(BinaryWriter w, in SaveDataStore.StageMusic m)
    {
        w.Write(m.easyScore); w.Write(m.easyRating); w.Write(m.isEasyFullCombo); w.Write(m.isEasyPerfect);
        w.Write(m.normalScore); w.Write(m.normalRating); w.Write(m.isNormalFullCombo); w.Write(m.isNormalPerfect);
        w.Write(m.hardScore); w.Write(m.hardRating); w.Write(m.isHardFullCombo); w.Write(m.isHardPerfect);
        w.Write(m.unlockDifficulty);
    }

    /// <summary>
    /// Each initialiser reads from the stream as it runs, top to bottom, so their order is the
    /// file's order. Sorting them differently would load wrong values without an error.
    /// </summary>
    private static SaveDataStore.StageMusic ReadMusic(BinaryReader r) => new()
    {
        easyScore = r.ReadInt32(),
        easyRating = r.ReadInt32(),
        isEasyFullCombo = r.ReadBoolean(),
        isEasyPerfect = r.ReadBoolean(),
        normalScore = r.ReadInt32(),
        normalRating = r.ReadInt32(),
        isNormalFullCombo = r.ReadBoolean(),
        isNormalPerfect = r.ReadBoolean(),
        hardScore = r.ReadInt32(),
        hardRating = r.ReadInt32(),
        isHardFullCombo = r.ReadBoolean(),
        isHardPerfect = r.ReadBoolean(),
        unlockDifficulty = r.ReadInt32(),
    };

    /// <summary>A fresh, unscrambled-zero store (tests).</summary>
    internal static void ResetStoreForTests() => s_Store = new SaveDataStore();
}
