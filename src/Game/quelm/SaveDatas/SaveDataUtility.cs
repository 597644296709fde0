using System.Collections.Concurrent;
using System.Text;

namespace quelm.SaveDatas;

/// <summary>The save-file container (salt, checksum, enciphered and compressed record), its background save and load, and the value scramblers.</summary>
public static class SaveDataUtility
{
    public enum LOAD_RESULT
    {
        SUCCEEDED = 0,
        FAILED_CHECKSUM_ERROR = 1,
        FAILED_FILE_NOT_FOUND = 2,
        FAILED_PARSE_ERROR = 3,
    }

    public enum SAVE_RESULT
    {
        SUCCEEDED = 0,
        FAILED = 1,
    }

    /// <summary>Files larger than this are not read: no record comes near it.</summary>
    public const int MaxFileSize = 64 * 1024;

    private const int HeaderSize = 128 + 32;

    // Scramble masks of the in-memory stores; stored files can be read only with the same values.
    private const int IntMask = 0x5A3C96E1;
    private const int FloatMask = 0x2E5B17C3;
    private const bool BoolMask = true;
    private const ulong Bitmask64Mask = 0xA5C396E10F5A3C87ul;
    private const char StringMask = (char)0x5AC3;

    private static readonly StringBuilder s_StringCache = new();
    private static readonly ConcurrentDictionary<string, object> s_FileLocks = new(StringComparer.Ordinal);

    public static int ChecksumBit => 256;
    public static int ChecksumByte => ChecksumBit / 8;

    public static string GetSavePath(string fileName) => SaveDataConfig.SavePath + "/" + fileName;

    public static string GetTemporaryPath(string path) => path + ".tmp";

    /// <summary>
    /// Serialises the record now, on the calling thread, then enciphers and writes it in the background and calls
    /// <paramref name="onComplete"/> there. <paramref name="file"/> is not used.
    /// </summary>
    public static void Save(Func<byte[]> Serialize, string filePath, string file, Action<SAVE_RESULT>? onComplete)
    {
        byte[]? record;
        try { record = Serialize(); }
        catch (Exception e)
        {
            Engine.Debug.LogException(e);
            record = null;
        }
        Engine.Workers.Run($"save of '{filePath}'", () =>
        {
            var result = record is null ? SAVE_RESULT.FAILED : WriteFile(record, filePath);
            onComplete?.Invoke(result);
        });
    }

    /// <summary>Reads the file in the background (recovering a temporary file left by a crash) and calls <paramref name="onComplete"/> there.</summary>
    public static void Load(Action<byte[]> Deserialize, string filePath, string file, Action<LOAD_RESULT>? onComplete)
    {
        Engine.Workers.Run($"load of '{filePath}'", () =>
        {
            var result = LoadFile(Deserialize, filePath);
            onComplete?.Invoke(result);
        });
    }

    /// <summary>
    /// Enciphers a serialised record and replaces the file at <paramref name="filePath"/> with it: the temporary file is written and
    /// flushed to disk, then renamed over the old file in one step, so the file is always either the old or the new one.
    /// </summary>
    public static SAVE_RESULT WriteFile(byte[] record, string filePath)
    {
        try
        {
            byte[] bytes = BuildFile(record, Cipher.CreateSalt());
            lock (FileLock(filePath))
            {
                WritePseudoSaveDataFile(filePath, bytes);
                CommitExactChange(filePath);
            }
            return SAVE_RESULT.SUCCEEDED;
        }
        catch (Exception e)
        {
            Engine.Debug.LogException(e);
            return SAVE_RESULT.FAILED;
        }
    }

    /// <summary>The file's bytes for a serialised record under a given salt: salt (128), checksum (32), payload.</summary>
    internal static byte[] BuildFile(byte[] record, byte[] salt)
    {
        var (key, iv) = DeriveKeyAndIV(salt);
        byte[] payload = Cipher.Encrypt(Compressor.Compress(record), key, iv);
        byte[] checksum = Generate256BitChecksum(payload);
        var bytes = new byte[salt.Length + checksum.Length + payload.Length];
        salt.CopyTo(bytes, 0);
        checksum.CopyTo(bytes, salt.Length);
        payload.CopyTo(bytes, salt.Length + checksum.Length);
        return bytes;
    }

    /// <summary>
    /// Loads the file at <paramref name="filePath"/>. When it is missing or damaged and a complete temporary file from an interrupted
    /// save is there, that file is loaded and takes the real file's place; a damaged temporary file is deleted.
    /// </summary>
    public static LOAD_RESULT LoadFile(Action<byte[]> Deserialize, string filePath)
    {
        try
        {
            lock (FileLock(filePath))
            {
                string tmp = GetTemporaryPath(filePath);
                var result = LoadFromLocal(Deserialize, filePath);
                if (!File.Exists(tmp)) return result;
                if (result == LOAD_RESULT.SUCCEEDED)
                {
                    TryDelete(tmp);
                    return result;
                }
                if (LoadFromLocal(Deserialize, tmp) == LOAD_RESULT.SUCCEEDED)
                {
                    if (result != LOAD_RESULT.FAILED_FILE_NOT_FOUND) KeepAside(filePath, Why(result) + "; the save left by an interrupted write replaces it");
                    File.Move(tmp, filePath, overwrite: true);
                    return LOAD_RESULT.SUCCEEDED;
                }
                TryDelete(tmp);
                return result;
            }
        }
        catch (Exception e)
        {
            Engine.Debug.LogException(e);
            return LOAD_RESULT.FAILED_PARSE_ERROR;
        }
    }

    /// <summary>Reads, checks, deciphers and inflates the file and hands the record's bytes to <paramref name="Deserialize"/>. Never throws.</summary>
    public static LOAD_RESULT LoadFromLocal(Action<byte[]> Deserialize, string filePath)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(filePath)) return LOAD_RESULT.FAILED_FILE_NOT_FOUND;
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileSize) return LOAD_RESULT.FAILED_PARSE_ERROR;
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (FileNotFoundException)
        {
            return LOAD_RESULT.FAILED_FILE_NOT_FOUND;
        }
        catch (Exception e)
        {
            // A read error counts as a damaged file.
            Engine.Debug.LogException(e);
            return LOAD_RESULT.FAILED_PARSE_ERROR;
        }
        return LoadFromBytes(Deserialize, bytes);
    }

    /// <summary>The checks and decoding of <see cref="LoadFromLocal"/> over a file's bytes.</summary>
    public static LOAD_RESULT LoadFromBytes(Action<byte[]> Deserialize, byte[] bytes)
    {
        int saltSize = Cipher.SaltSize;
        if (bytes.Length < saltSize) return LOAD_RESULT.FAILED_PARSE_ERROR;
        if (bytes.Length < HeaderSize) return LOAD_RESULT.FAILED_CHECKSUM_ERROR;
        byte[] salt = bytes.AsSpan(0, saltSize).ToArray();
        ReadOnlySpan<byte> stored = bytes.AsSpan(saltSize, ChecksumByte);
        byte[] payload = bytes.AsSpan(HeaderSize).ToArray();
        byte[] checksum = Generate256BitChecksum(payload);
        if (!stored.SequenceEqual(checksum)) return LOAD_RESULT.FAILED_CHECKSUM_ERROR;
        try
        {
            var (key, iv) = DeriveKeyAndIV(salt);
            Deserialize(Compressor.Decompress(Cipher.Decrypt(payload, key, iv)));
            return LOAD_RESULT.SUCCEEDED;
        }
        catch (Exception)
        {
            return LOAD_RESULT.FAILED_PARSE_ERROR;
        }
    }

    /// <summary>
    /// Key and IV of a file. The IV is the first 16 bytes of the same PBKDF2 derivation as the key (see <see cref="Cipher.CreateIV"/>),
    /// so one derivation yields both.
    /// </summary>
    private static (byte[] Key, byte[] IV) DeriveKeyAndIV(byte[] salt)
    {
        byte[] password = Cipher.CreatePassword(SaveDataConfig.KeyDerivationBase);
        byte[] key = Cipher.CreateKey(password, salt);
        return (key, key[..Cipher.IVSize]);
    }

    public static byte[] Generate256BitChecksum(byte[] data) => Cipher.Hash(data);

    /// <summary>Writes the data to the temporary path of <paramref name="path"/>, replacing any file there, and flushes it to disk.</summary>
    public static void WritePseudoSaveDataFile(string path, byte[] data)
    {
        using var stream = new FileStream(GetTemporaryPath(path), FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(data, 0, data.Length);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Replaces the file at <paramref name="path"/> with its temporary file in one rename.</summary>
    public static void CommitExactChange(string path) => File.Move(GetTemporaryPath(path), path, overwrite: true);

    /// <summary>
    /// Moves a file that cannot be loaded aside under a name of its own, never over an earlier one (see
    /// <see cref="Engine.SetAside"/>), and says so on standard error. Returns where it went. Throws when it cannot be moved.
    /// </summary>
    public static string? KeepAside(string path, string reason) => Engine.SetAside.Move(path, reason);

    /// <summary>What a failed load result means, for the player.</summary>
    public static string Why(LOAD_RESULT result) => result switch
    {
        LOAD_RESULT.FAILED_CHECKSUM_ERROR => "checksum mismatch (the file is damaged)",
        LOAD_RESULT.FAILED_PARSE_ERROR => "it does not decipher or read as a save record (damaged, or written under another save key base)",
        LOAD_RESULT.FAILED_FILE_NOT_FOUND => "no such file",
        _ => "loaded",
    };

    public static bool IsPseudoFileRemaining(string path) => File.Exists(GetTemporaryPath(path));

    public static byte[]? ReadPseudoSaveDataFile(string path)
    {
        string tmp = GetTemporaryPath(path);
        return File.Exists(tmp) ? File.ReadAllBytes(tmp) : null;
    }

    /// <summary>Deletes the file and a sibling named <paramref name="filePath"/> + ".txt" when they exist.</summary>
    public static void Delete(string filePath, string file)
    {
        if (File.Exists(filePath)) File.Delete(filePath);
        if (File.Exists(filePath + ".txt")) File.Delete(filePath + ".txt");
    }

    public static void DebugAbort(SAVE_RESULT result) { }

    public static int ConvertInt(int value) => value ^ IntMask;

    public static float ConvertFloat(float value) => BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(value) ^ FloatMask);

    public static bool ConvertBool(bool value) => value ^ BoolMask;

    public static Bitmask64 ConvertBitmask64(Bitmask64 value) => new(value.InternalValue ^ Bitmask64Mask);

    public static string ConvertString(string value)
    {
        lock (s_StringCache)
        {
            s_StringCache.Clear();
            foreach (char c in value) s_StringCache.Append((char)(c ^ StringMask));
            return s_StringCache.ToString();
        }
    }

    private static object FileLock(string path) => s_FileLocks.GetOrAdd(Path.GetFullPath(path), _ => new object());

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
