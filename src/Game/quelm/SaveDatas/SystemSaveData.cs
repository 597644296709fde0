using Constants;
using static quelm.SaveDatas.SaveDataUtility;

namespace quelm.SaveDatas;

/// <summary>The settings store. Every field holds the scrambled form of its value.</summary>
public sealed class SystemSaveDataStore
{
    public int version;
    public float userHeight;
    public int languageType;
    public int videoQualityType;
    public float bgmVolume;
    public float seVolume;
    public bool isPlayHitSound;
    public float bodyWeight;
    public int sex;
    public int age;
    public float objectiveCalories;
    public bool isEnabledVibration;
    public int lastPlayDate;
    public int todayPlayTime;
    public int totalPlayTime;
    public int dominantHand;
}

/// <summary>The user's settings and profile and their save file "SystemSaveData.sav".</summary>
public static class SystemSaveData
{
    public const int SYSTEM_SAVE_DATA_VERSION = 0;

    public const string SaveFile = "SystemSaveData.sav";

    /// <summary>Bytes of a record.</summary>
    public const int RecordSize = 58;

    internal static SystemSaveDataStore s_Store = new();
    private static readonly SaveDataChannel s_Channel = new();

    /// <summary>True from an accepted save request until it (and any save coalesced into it) has completed.</summary>
    public static bool IsSaving => s_Channel.IsSaving;

    public static int Version { get => ConvertInt(s_Store.version); set => s_Store.version = ConvertInt(value); }
    public static float UserHeight { get => ConvertFloat(s_Store.userHeight); set => s_Store.userHeight = ConvertFloat(value); }
    /// <summary>The interface language: this start's override when there is one, else the saved one.</summary>
    public static LocalizationUtil.Language LanguageType
    {
        get => LanguageOverride ?? StoredLanguageType;
        set
        {
            // The player's own choice replaces the start's override; choosing what is shown changes nothing.
            if (value == LanguageOverride) return;
            LanguageOverride = null;
            StoredLanguageType = value;
        }
    }

    /// <summary>
    /// The language of this start in place of the saved one (the command line's language), or null. The record
    /// keeps its own language until <see cref="LanguageType"/> is set to another one.
    /// </summary>
    public static LocalizationUtil.Language? LanguageOverride { get; set; }

    private static LocalizationUtil.Language StoredLanguageType { get => (LocalizationUtil.Language)ConvertInt(s_Store.languageType); set => s_Store.languageType = ConvertInt((int)value); }
    public static VideoQualityType VideoQualityType { get => (VideoQualityType)ConvertInt(s_Store.videoQualityType); set => s_Store.videoQualityType = ConvertInt((int)value); }
    public static float BgmVolume { get => ConvertFloat(s_Store.bgmVolume); set => s_Store.bgmVolume = ConvertFloat(value); }
    public static float SeVolume { get => ConvertFloat(s_Store.seVolume); set => s_Store.seVolume = ConvertFloat(value); }
    public static bool IsPlayHitSound { get => ConvertBool(s_Store.isPlayHitSound); set => s_Store.isPlayHitSound = ConvertBool(value); }
    public static float BodyWeight { get => ConvertFloat(s_Store.bodyWeight); set => s_Store.bodyWeight = ConvertFloat(value); }
    public static UserSpec.Sex Sex { get => (UserSpec.Sex)ConvertInt(s_Store.sex); set => s_Store.sex = ConvertInt((int)value); }
    public static int Age { get => ConvertInt(s_Store.age); set => s_Store.age = ConvertInt(value); }
    public static float ObjectiveCalories { get => ConvertFloat(s_Store.objectiveCalories); set => s_Store.objectiveCalories = ConvertFloat(value); }
    public static bool IsEnabledVibration { get => ConvertBool(s_Store.isEnabledVibration); set => s_Store.isEnabledVibration = ConvertBool(value); }
    /// <summary>The last day played, year × 10000 + month × 100 + day.</summary>
    public static int LastPlayDate { get => ConvertInt(s_Store.lastPlayDate); set => s_Store.lastPlayDate = ConvertInt(value); }
    /// <summary>Play time today, whole seconds.</summary>
    public static int TodayPlayTime { get => ConvertInt(s_Store.todayPlayTime); set => s_Store.todayPlayTime = ConvertInt(value); }
    /// <summary>Play time in total, whole seconds.</summary>
    public static int TotalPlayTime { get => ConvertInt(s_Store.totalPlayTime); set => s_Store.totalPlayTime = ConvertInt(value); }
    /// <summary>The hand whose pointer ray the menus show.</summary>
    public static HandData.HandType DominantHand { get => (HandData.HandType)ConvertInt(s_Store.dominantHand); set => s_Store.dominantHand = ConvertInt((int)value); }

    /// <summary>Builds the defaults: row 1 of <c>SystemDataTable</c>, the system language, no play time, right hand.</summary>
    public static void Initialize()
    {
        var table = MasterDataLoader.Instance?.GetTable<SystemDataTable>() ?? throw new InvalidOperationException("SystemDataTable is missing");
        var row = table.List[1];
        Version = SYSTEM_SAVE_DATA_VERSION;
        UserHeight = row.user_height;
        StoredLanguageType = LocalizationUtil.GetCurrentLanguage();
        LocalizationUtil.ReportUnknownLocale();
        VideoQualityType = (VideoQualityType)row.video_quality_type;
        BgmVolume = row.bgm_volume;
        SeVolume = row.se_volume;
        IsPlayHitSound = row.is_play_hit_sound;
        BodyWeight = row.body_weight;
        Sex = (UserSpec.Sex)row.sex;
        Age = row.age;
        ObjectiveCalories = row.objective_calories;
        IsEnabledVibration = row.is_enabled_vibration;
        LastPlayDate = 0;
        TodayPlayTime = 0;
        TotalPlayTime = 0;
        DominantHand = HandData.HandType.right;
    }

    /// <summary>Saves the record: serialised now, written on a worker. A request made while saving is folded into one follow-up save.</summary>
    public static void Save(Action<SAVE_RESULT>? onComplete) => s_Channel.Save(Serialize, GetSavePath(SaveFile), onComplete);

    /// <summary>Loads the record on a worker and calls <paramref name="onComplete"/> there.</summary>
    public static void Load(Action<LOAD_RESULT>? onComplete) => SaveDataUtility.Load(Deserialize, GetSavePath(SaveFile), SaveFile, onComplete);

    /// <summary>Loads the record on a worker; <paramref name="onComplete"/> also hears why the file could not be loaded.</summary>
    public static void Load(Action<LOAD_RESULT, string?> onComplete) => SaveDataUtility.Load(Deserialize, GetSavePath(SaveFile), onComplete);

    /// <summary>The record's bytes, values as held (scrambled).</summary>
    public static byte[] Serialize()
    {
        var s = s_Store;
        using var buffer = new MemoryStream(RecordSize);
        using var w = new BinaryWriter(buffer);
        w.Write(s.version);
        if (ConvertInt(s.version) >= 0)
        {
            WriteFloat(w, s.userHeight);
            w.Write(s.languageType);
            w.Write(s.videoQualityType);
            WriteFloat(w, s.bgmVolume);
            WriteFloat(w, s.seVolume);
            w.Write(s.isPlayHitSound);
            WriteFloat(w, s.bodyWeight);
            w.Write(s.sex);
            w.Write(s.age);
            WriteFloat(w, s.objectiveCalories);
            w.Write(s.isEnabledVibration);
            w.Write(s.lastPlayDate);
            w.Write(s.todayPlayTime);
            w.Write(s.totalPlayTime);
            w.Write(s.dominantHand);
        }
        w.Flush();
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a record into the store (not reset first); any version other than 0 becomes 0. Values out of range (see
    /// <see cref="TakeRepairs"/>) are then set to their defaults one by one.
    /// </summary>
    public static void Deserialize(byte[] data)
    {
        ReadRecord(data);
        RepairOutOfRange();
    }

    /// <summary>The values the last load found out of range and set to their defaults ("language 9"), emptied by reading.</summary>
    internal static IReadOnlyList<string> TakeRepairs() => s_Repairs.Take();

    private static readonly SaveDataRepairs s_Repairs = new();

    // Enumerations must name a value; numbers must lie between the minimum and maximum rows of SystemDataTable
    // (rows 0 and 2) and play figures must not be negative. A value that does not is what a damaged or foreign
    // record holds, and the game must not run on it (a language out of range stops the title's font loading).
    private static void RepairOutOfRange()
    {
        s_Repairs.Clear();
        var rows = MasterDataLoader.Instance?.GetTable<SystemDataTable>()?.List;
        // The stored language, not this start's override of it.
        if (!Enum.IsDefined(StoredLanguageType)) StoredLanguageType = Repaired("language", (int)StoredLanguageType, LocalizationUtil.GetCurrentLanguage());
        if (!Enum.IsDefined(VideoQualityType))
            VideoQualityType = Repaired("video quality", (int)VideoQualityType, rows is { Count: > 1 } ? (VideoQualityType)rows[1].video_quality_type : VideoQualityType.High);
        if (DominantHand is not (HandData.HandType.left or HandData.HandType.right)) DominantHand = Repaired("dominant hand", (int)DominantHand, HandData.HandType.right);
        if (LastPlayDate < 0) LastPlayDate = Repaired("last play date", LastPlayDate, 0);
        if (TodayPlayTime < 0) TodayPlayTime = Repaired("today's play time", TodayPlayTime, 0);
        if (TotalPlayTime < 0) TotalPlayTime = Repaired("total play time", TotalPlayTime, 0);
        if (rows is not { Count: > 2 }) return;
        SystemDataTable.Param min = rows[0], def = rows[1], max = rows[2];
        UserHeight = InRange("height", UserHeight, min.user_height, max.user_height, def.user_height);
        BgmVolume = InRange("music volume", BgmVolume, min.bgm_volume, max.bgm_volume, def.bgm_volume);
        SeVolume = InRange("effect volume", SeVolume, min.se_volume, max.se_volume, def.se_volume);
        BodyWeight = InRange("body weight", BodyWeight, min.body_weight, max.body_weight, def.body_weight);
        ObjectiveCalories = InRange("calorie objective", ObjectiveCalories, min.objective_calories, max.objective_calories, def.objective_calories);
        if (!Enum.IsDefined(Sex) || (int)Sex < min.sex || (int)Sex > max.sex) Sex = Repaired("sex", (int)Sex, (UserSpec.Sex)def.sex);
        if (Age < min.age || Age > max.age) Age = Repaired("age", Age, def.age);
    }

    // False for NaN too.
    private static float InRange(string name, float value, float min, float max, float fallback) =>
        value >= min && value <= max ? value : s_Repairs.Repaired(name, value, fallback);

    private static T Repaired<T>(string name, int value, T fallback) => s_Repairs.Repaired(name, value, fallback);

    private static void ReadRecord(byte[] data)
    {
        Read(s_Store, data);
        if (ConvertInt(s_Store.version) != SYSTEM_SAVE_DATA_VERSION) Version = SYSTEM_SAVE_DATA_VERSION;
    }

    /// <summary>
    /// The video quality the settings file at <paramref name="path"/> holds, read without touching the store (the
    /// window takes it before the boot loads the file), or from the file an interrupted save left; null when neither loads.
    /// </summary>
    public static VideoQualityType? ReadVideoQuality(string path)
    {
        var store = new SystemSaveDataStore();
        if (SaveDataUtility.LoadFromLocal(data => Read(store, data), path) != LOAD_RESULT.SUCCEEDED
            && SaveDataUtility.LoadFromLocal(data => Read(store, data), GetTemporaryPath(path)) != LOAD_RESULT.SUCCEEDED)
            return null;
        return (VideoQualityType)ConvertInt(store.videoQualityType);
    }

    private static void Read(SystemSaveDataStore s, byte[] data)
    {
        using var r = new BinaryReader(new MemoryStream(data, writable: false));
        int stored = r.ReadInt32();
        int v = ConvertInt(stored);
        s.version = stored;
        if (v >= 0)
        {
            s.userHeight = ReadFloat(r);
            s.languageType = r.ReadInt32();
            s.videoQualityType = r.ReadInt32();
            s.bgmVolume = ReadFloat(r);
            s.seVolume = ReadFloat(r);
            s.isPlayHitSound = r.ReadBoolean();
            s.bodyWeight = ReadFloat(r);
            s.sex = r.ReadInt32();
            s.age = r.ReadInt32();
            s.objectiveCalories = ReadFloat(r);
            s.isEnabledVibration = r.ReadBoolean();
            s.lastPlayDate = r.ReadInt32();
            s.todayPlayTime = r.ReadInt32();
            s.totalPlayTime = r.ReadInt32();
            s.dominantHand = r.ReadInt32();
        }
    }

    private static void WriteFloat(BinaryWriter w, float value) => w.Write(BitConverter.SingleToInt32Bits(value));
    private static float ReadFloat(BinaryReader r) => BitConverter.Int32BitsToSingle(r.ReadInt32());

    /// <summary>A fresh store (tests).</summary>
    internal static void ResetStoreForTests()
    {
        s_Store = new SystemSaveDataStore();
        LanguageOverride = null;
    }
}
