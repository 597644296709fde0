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
    /// Sets the key-derivation base from the environment variable <see cref="KeyBaseEnvironmentVariable"/> or, when it
    /// is not set, from <paramref name="configFile"/> when that exists: 32 hex digits, in the file on its first line
    /// with nothing but blank lines after it. With neither, the built-in base serves. Returns whether a configured
    /// value was applied. Throws <see cref="FormatException"/> with one line naming the variable or the file when the
    /// value is unusable (empty, blank, not 32 hex digits, not on the file's first line) or the file cannot be read;
    /// the value itself is never shown.
    /// </summary>
    public static bool ApplyKeyDerivationBase(string? configFile = null)
    {
        ResetKeyDerivationBase();
        string? text = Environment.GetEnvironmentVariable(KeyBaseEnvironmentVariable);
        if (text is not null)
        {
            SetKeyDerivationBase(ParseKeyBase(text, KeyBaseEnvironmentVariable));
            return true;
        }
        if (configFile is null || !(File.Exists(configFile) || Directory.Exists(configFile))) return false;
        string where = $"The save key file '{configFile}'";
        if (Directory.Exists(configFile)) throw new FormatException($"{where} is a folder: it must be a file holding the key base, 32 hex digits, on its first line");
        string[] lines;
        try { lines = File.ReadAllLines(configFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{where} cannot be read: {e.Message}", e);
        }
        int first = Array.FindIndex(lines, l => !string.IsNullOrWhiteSpace(l));
        if (first < 0) throw new FormatException($"{where} is {(lines.Length == 0 ? "empty" : "blank")}: it must hold the key base, 32 hex digits, on its first line");
        if (first > 0) throw new FormatException($"{where} has the key base on line {first + 1}: it must be on the first line");
        if (Array.FindIndex(lines, 1, l => !string.IsNullOrWhiteSpace(l)) > 0) throw new FormatException($"{where} holds more than the key base: only its first line may be filled");
        SetKeyDerivationBase(ParseKeyBase(lines[0], where));
        return true;
    }

    private static byte[] ParseKeyBase(string text, string where)
    {
        string hex = text.Trim();
        if (hex.Length == 0) throw new FormatException($"{where} is {(text.Length == 0 ? "empty" : "blank")}: it must hold the save key base, 32 hex digits");
        if (hex.Length != 32 || !hex.All(char.IsAsciiHexDigit))
            throw new FormatException($"{where} must hold the save key base as 32 hex digits (16 bytes), not {hex.Length} characters{(hex.All(char.IsAsciiHexDigit) ? "" : " with some that are not hex digits")}");
        return Convert.FromHexString(hex);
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
