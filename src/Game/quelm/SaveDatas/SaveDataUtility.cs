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
        /// <summary>The file is there but cannot be read (permissions, a folder in its place, an I/O error): it is reported, never replaced.</summary>
        FAILED_READ_ERROR = 4,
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
    private static readonly ConcurrentDictionary<string, string> s_FailedSaves = new(StringComparer.Ordinal);
    private static readonly object s_IdleGate = new();
    private static int s_Pending;

    public static int ChecksumBit => 256;
    public static int ChecksumByte => ChecksumBit / 8;

    public static string GetSavePath(string fileName) => SaveDataConfig.SavePath + "/" + fileName;

    public static string GetTemporaryPath(string path) => path + ".tmp";

    /// <summary>Reads the file in the background (recovering a temporary file left by a crash) and calls <paramref name="onComplete"/> there.</summary>
    public static void Load(Action<byte[]> Deserialize, string filePath, string file, Action<LOAD_RESULT>? onComplete)
        => Load(Deserialize, filePath, onComplete is null ? null : (result, _) => onComplete(result));

    /// <summary>
    /// <see cref="Load(Action{byte[]}, string, string, Action{LOAD_RESULT})"/> whose completion also hears why the file
    /// could not be loaded (a phrase for the player), or null.
    /// </summary>
    public static void Load(Action<byte[]> Deserialize, string filePath, Action<LOAD_RESULT, string?>? onComplete)
    {
        BeginWork();
        Engine.Workers.Run($"load of '{filePath}'", () =>
        {
            try
            {
                var result = LoadFile(Deserialize, filePath, out string? problem);
                onComplete?.Invoke(result, problem);
            }
            catch (Exception e)
            {
                Engine.Debug.LogException(e);
            }
            finally
            {
                EndWork();
            }
        });
    }

    /// <summary>True while a save or load started here is running, its completion included.</summary>
    public static bool IsBusy => Volatile.Read(ref s_Pending) > 0;

    /// <summary>
    /// Waits until every save and load has finished, completions included (a load that saves defaults in its
    /// completion counts until that save is written). False when <paramref name="timeout"/> passed first.
    /// </summary>
    public static bool WaitUntilIdle(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (s_IdleGate)
        {
            while (Volatile.Read(ref s_Pending) > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(s_IdleGate, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }

    internal static void BeginWork() => Interlocked.Increment(ref s_Pending);

    internal static void EndWork()
    {
        if (Interlocked.Decrement(ref s_Pending) != 0) return;
        lock (s_IdleGate) Monitor.PulseAll(s_IdleGate);
    }

    /// <summary>The save files whose last write failed, with why; a later write that succeeds takes a file off.</summary>
    public static IReadOnlyDictionary<string, string> FailedSaves => s_FailedSaves;

    /// <summary>Forgets failed writes (a new run of the App in the same process).</summary>
    public static void ForgetFailedSaves() => s_FailedSaves.Clear();

    /// <summary>
    /// Enciphers a serialised record and replaces the file at <paramref name="filePath"/> with it: the temporary file is written and
    /// flushed to disk, then renamed over the old file in one step, so the file is always either the old or the new one.
    /// </summary>
    public static SAVE_RESULT WriteFile(byte[] record, string filePath)
    {
        string key = Path.GetFullPath(filePath);
        try
        {
            byte[] bytes = BuildFile(record, Cipher.CreateSalt());
            lock (FileLock(filePath))
            {
                WritePseudoSaveDataFile(filePath, bytes);
                CommitExactChange(filePath);
            }
            s_FailedSaves.TryRemove(key, out _);
            Engine.Debug.Log("Saved " + filePath);
            return SAVE_RESULT.SUCCEEDED;
        }
        catch (Exception e)
        {
            Engine.Debug.LogException(e);
            s_FailedSaves[key] = e.Message;
            Engine.Debug.LogProblem($"{filePath} could not be saved: {e.Message}");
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
    public static LOAD_RESULT LoadFile(Action<byte[]> Deserialize, string filePath) => LoadFile(Deserialize, filePath, out _);

    /// <summary><see cref="LoadFile(Action{byte[]}, string)"/> that also says why the file could not be loaded.</summary>
    public static LOAD_RESULT LoadFile(Action<byte[]> Deserialize, string filePath, out string? problem)
    {
        try
        {
            lock (FileLock(filePath))
            {
                string tmp = GetTemporaryPath(filePath);
                var result = LoadFromLocal(Deserialize, filePath, out problem);
                // A file that cannot be read is left exactly as it is.
                if (result == LOAD_RESULT.FAILED_READ_ERROR || !File.Exists(tmp)) return result;
                if (result == LOAD_RESULT.SUCCEEDED)
                {
                    TryDelete(tmp);
                    return result;
                }
                if (LoadFromLocal(Deserialize, tmp, out _) == LOAD_RESULT.SUCCEEDED)
                {
                    if (result != LOAD_RESULT.FAILED_FILE_NOT_FOUND) KeepAside(filePath, problem + "; the copy left by an interrupted save takes its place");
                    File.Move(tmp, filePath, overwrite: true);
                    FlushFolderOf(filePath);
                    problem = null;
                    return LOAD_RESULT.SUCCEEDED;
                }
                TryDelete(tmp);
                return result;
            }
        }
        catch (Exception e)
        {
            Engine.Debug.LogException(e);
            problem = "it cannot be read: " + e.Message;
            return LOAD_RESULT.FAILED_READ_ERROR;
        }
    }

    /// <summary>Reads, checks, deciphers and inflates the file and hands the record's bytes to <paramref name="Deserialize"/>. Never throws.</summary>
    public static LOAD_RESULT LoadFromLocal(Action<byte[]> Deserialize, string filePath) => LoadFromLocal(Deserialize, filePath, out _);

    /// <summary><see cref="LoadFromLocal(Action{byte[]}, string)"/> that also says why the file could not be loaded.</summary>
    public static LOAD_RESULT LoadFromLocal(Action<byte[]> Deserialize, string filePath, out string? problem)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(filePath))
            {
                problem = "it is a folder, not a save file";
                return LOAD_RESULT.FAILED_READ_ERROR;
            }
            if (!File.Exists(filePath))
            {
                problem = "there is no such file";
                return LOAD_RESULT.FAILED_FILE_NOT_FOUND;
            }
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileSize)
            {
                problem = $"it is larger than any save file ({stream.Length} bytes)";
                return LOAD_RESULT.FAILED_PARSE_ERROR;
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = "there is no such file";
            return LOAD_RESULT.FAILED_FILE_NOT_FOUND;
        }
        catch (UnauthorizedAccessException)
        {
            problem = "it cannot be read: permission denied";
            return LOAD_RESULT.FAILED_READ_ERROR;
        }
        catch (Exception e)
        {
            Engine.Debug.LogException(e);
            problem = "it cannot be read: " + e.Message;
            return LOAD_RESULT.FAILED_READ_ERROR;
        }
        return LoadFromBytes(Deserialize, bytes, out problem);
    }

    /// <summary>The checks and decoding of <see cref="LoadFromLocal(Action{byte[]}, string)"/> over a file's bytes.</summary>
    public static LOAD_RESULT LoadFromBytes(Action<byte[]> Deserialize, byte[] bytes) => LoadFromBytes(Deserialize, bytes, out _);

    /// <summary><see cref="LoadFromBytes(Action{byte[]}, byte[])"/> that also says why the bytes could not be loaded.</summary>
    public static LOAD_RESULT LoadFromBytes(Action<byte[]> Deserialize, byte[] bytes, out string? problem)
    {
        int saltSize = Cipher.SaltSize;
        if (bytes.Length < HeaderSize)
        {
            problem = bytes.Length == 0 ? "it is empty" : $"it is cut short ({bytes.Length} bytes)";
            return bytes.Length < saltSize ? LOAD_RESULT.FAILED_PARSE_ERROR : LOAD_RESULT.FAILED_CHECKSUM_ERROR;
        }
        byte[] salt = bytes.AsSpan(0, saltSize).ToArray();
        ReadOnlySpan<byte> stored = bytes.AsSpan(saltSize, ChecksumByte);
        byte[] payload = bytes.AsSpan(HeaderSize).ToArray();
        byte[] checksum = Generate256BitChecksum(payload);
        if (!stored.SequenceEqual(checksum))
        {
            problem = "checksum mismatch (the file is damaged)";
            return LOAD_RESULT.FAILED_CHECKSUM_ERROR;
        }
        var (key, iv) = DeriveKeyAndIV(salt);
        byte[] deflated, record;
        try { deflated = Cipher.Decrypt(payload, key, iv); }
        catch (Exception)
        {
            // The checksum matched, so the bytes are as written: under another key base.
            problem = "it does not decipher under the save key base in use (written under another RHYTHMBOXING_SAVE_KEY_BASE or savekey.txt)";
            return LOAD_RESULT.FAILED_PARSE_ERROR;
        }
        try { record = Compressor.Decompress(deflated); }
        catch (Exception)
        {
            problem = "its contents do not inflate (written under another save key base, or damaged before it was saved)";
            return LOAD_RESULT.FAILED_PARSE_ERROR;
        }
        try
        {
            Deserialize(record);
        }
        catch (Exception)
        {
            problem = "its record cannot be read (cut short or damaged)";
            return LOAD_RESULT.FAILED_PARSE_ERROR;
        }
        problem = null;
        return LOAD_RESULT.SUCCEEDED;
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

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with its temporary file in one rename, then flushes the folder so
    /// that the rename itself survives a power cut.
    /// </summary>
    public static void CommitExactChange(string path)
    {
        File.Move(GetTemporaryPath(path), path, overwrite: true);
        FlushFolderOf(path);
    }

    private static void FlushFolderOf(string path) => Engine.DataFolder.FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);

    /// <summary>
    /// Moves a file that cannot be loaded aside under a name of its own, never over an earlier one (see
    /// <see cref="Engine.SetAside"/>), and says so on standard error. Returns where it went. Throws when it cannot be moved.
    /// </summary>
    public static string? KeepAside(string path, string reason) => Engine.SetAside.Move(path, reason);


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
