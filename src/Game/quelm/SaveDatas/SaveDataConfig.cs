namespace quelm.SaveDatas;

/// <summary>Save-file versions, sizes, folder and the key-derivation base.</summary>
public static class SaveDataConfig
{
    /// <summary>The progress record's format version written by this build.</summary>
    public const int SAVE_DATA_VERSION = 1;
    public const int TUTORIAL_VERSION = 1;

    /// <summary>Environment variable that may carry the key-derivation base as 32 hex digits.</summary>
    public const string KeyBaseEnvironmentVariable = "RHYTHMBOXING_SAVE_KEY_BASE";

    private static readonly byte[] DefaultKeyBase =
    [
        0x3D, 0x91, 0x5E, 0xC2, 0x07, 0xA8, 0x64, 0xF1, 0x2B, 0xD6, 0x48, 0x9F, 0x13, 0x7C, 0xE5, 0xB0,
    ];

    private static string? s_SavePath;
    private static byte[] s_KeyBase = (byte[])DefaultKeyBase.Clone();

    /// <summary>The folder of the save files: the application's persistent data folder, read on first use unless set.</summary>
    public static string SavePath
    {
        get => s_SavePath ??= Engine.Application.PersistentDataPath;
        set => s_SavePath = value;
    }

    /// <summary>The 16-byte base of the key derivation. Files can be read only with the base they were written with.</summary>
    public static ReadOnlySpan<byte> KeyDerivationBase => s_KeyBase;

    /// <summary>Replaces the key-derivation base; it must be exactly 16 bytes.</summary>
    public static void SetKeyDerivationBase(ReadOnlySpan<byte> value)
    {
        if (value.Length != 16) throw new ArgumentException("The key-derivation base must be 16 bytes", nameof(value));
        s_KeyBase = value.ToArray();
    }

    /// <summary>Restores the built-in key-derivation base.</summary>
    public static void ResetKeyDerivationBase() => s_KeyBase = (byte[])DefaultKeyBase.Clone();

    /// <summary>
    /// Reads the key-derivation base from the environment variable <see cref="KeyBaseEnvironmentVariable"/> or, failing that,
    /// from the first line of <paramref name="configFile"/> when it exists; both hold 32 hex digits. Returns whether a value was applied.
    /// </summary>
    public static bool ApplyKeyDerivationBase(string? configFile = null)
    {
        string? text = Environment.GetEnvironmentVariable(KeyBaseEnvironmentVariable);
        if (string.IsNullOrWhiteSpace(text) && configFile is not null && File.Exists(configFile))
            text = File.ReadLines(configFile).FirstOrDefault();
        if (string.IsNullOrWhiteSpace(text)) return false;
        byte[] bytes;
        try { bytes = Convert.FromHexString(text.Trim()); }
        catch (FormatException) { throw new FormatException("The save key base must be 32 hex digits"); }
        SetKeyDerivationBase(bytes);
        return true;
    }

    /// <summary>Sizes of the first progress-record layout.</summary>
    public static class Version_0
    {
        public const int MaxAssetModel = 8;
        public const int MaxStageMusic = 30;
    }

    /// <summary>Sizes of the current progress-record layout.</summary>
    public static class Version_1
    {
        public const int MaxStageMusic = 40;
    }
}
