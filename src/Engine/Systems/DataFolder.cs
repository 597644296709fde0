using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Why a data folder cannot be used; the message is one line naming the folder.</summary>
public sealed class DataFolderException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The data folder claimed by this process: made when missing, checked writable, and held with an exclusive OS file
/// lock until disposed (the OS drops the lock when the process ends, however it ends), so two games never write one
/// folder at the same time.
/// </summary>
public sealed partial class DataFolder : IDisposable
{
    /// <summary>The file in the folder that carries the lock. It stays when the game ends; only the lock goes.</summary>
    public const string LockFileName = "instance.lock";

    private FileStream? _lock;

    private DataFolder(string path, FileStream lockStream)
    {
        Path = path;
        _lock = lockStream;
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>
    /// Makes the folder when missing, takes its lock and checks that files can be written there.
    /// Throws <see cref="DataFolderException"/> when the name is empty or unusable, a file is in the way, the folder
    /// cannot be made or written, or another process holds it.
    /// </summary>
    public static DataFolder Claim(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new DataFolderException($"Data folder '{path}' is not a folder name");
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataFolderException($"Data folder '{path}' is not a usable folder name: {e.Message}", e);
        }
        if (File.Exists(full)) throw new DataFolderException($"Data folder '{full}' is a file, not a folder");
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"Data folder '{full}' cannot be made: {e.Message}", e);
        }

        string lockPath = System.IO.Path.Combine(full, LockFileName);
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive lock: flock on Unix, a sharing mode on Windows.
            stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderException($"Data folder '{full}' is in use by another running game (it holds '{lockPath}'): close it, or give another --data-dir", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"Data folder '{full}' cannot be written: {e.Message}", e);
        }
        try
        {
            // The lock file may be there from an earlier run: only a new file shows that the folder takes new files.
            string probe = System.IO.Path.Combine(full, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var test = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            test.WriteByte(0);
            test.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream.Dispose();
            throw new DataFolderException($"Data folder '{full}' cannot be written: {e.Message}", e);
        }
        return new DataFolder(full, stream);
    }

    /// <summary>Releases the lock.</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }

    // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION. Unix: flock's EWOULDBLOCK as the errno (11 on Linux, 35 on the BSDs).
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33
        : OperatingSystem.IsLinux() || OperatingSystem.IsAndroid() ? e.HResult == 11
        : e.HResult == 35;

    /// <summary>
    /// Flushes a folder's entries to disk (fsync of the directory), so that a rename done in it survives a power cut.
    /// Nothing to do on Windows, whose file system journals renames. Throws <see cref="IOException"/> on failure.
    /// </summary>
    public static void FlushDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Open(directory, 0 /* O_RDONLY */);
        if (fd < 0) throw new IOException($"Cannot open folder '{directory}' to flush it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (Fsync(fd) != 0) throw new IOException($"Cannot flush folder '{directory}' to disk (errno {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
