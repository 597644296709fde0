namespace Engine.Assets;

/// <summary>Reads content files so that a missing or unreadable file fails with one sentence naming it.</summary>
public static class ContentFile
{
    /// <summary>The file's bytes; <paramref name="what"/> names the kind of file in the message ("font file").</summary>
    /// <exception cref="FileNotFoundException">"The {what} {path} is missing".</exception>
    /// <exception cref="InvalidDataException">"The {what} {path} cannot be read: ..." (permissions, a folder, a read error).</exception>
    public static byte[] ReadAllBytes(string path, string what) => Read(path, what, File.ReadAllBytes);

    /// <summary>The file's text, as <see cref="ReadAllBytes"/> reads its bytes.</summary>
    public static string ReadAllText(string path, string what) => Read(path, what, File.ReadAllText);

    private static T Read<T>(string path, string what, Func<string, T> read)
    {
        try
        {
            return read(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new FileNotFoundException($"The {what} {path} is missing", path, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The {what} {path} cannot be read: {e.Message}", e);
        }
    }
}
