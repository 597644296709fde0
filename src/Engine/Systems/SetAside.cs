using System.Globalization;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// Moves a file that cannot be used out of the way so that a fresh one can take its place. The file keeps its own
/// name with the time it was set aside and ".bad" ("SaveData.sav.20261227T214800Z.bad", then "-2", "-3" within one
/// second), never replaces an earlier one, only the newest <see cref="Kept"/> of each file are kept, and one line
/// on the problem output says which file it was, why, and where it now is.
/// </summary>
public static class SetAside
{
    /// <summary>How many set-aside copies of one file are kept; older ones are deleted.</summary>
    public const int Kept = 10;

    private const string Suffix = ".bad";
    private const string StampFormat = "yyyyMMdd'T'HHmmss'Z'";
    private const int MaxTries = 1000;

    /// <summary>
    /// Sets the file (or a folder standing in its place) at <paramref name="path"/> aside for <paramref name="reason"/>
    /// (a short phrase such as "checksum mismatch"). Returns where it went, or null when there was nothing there.
    /// Throws when it cannot be moved.
    /// </summary>
    public static string? Move(string path, string reason) => Move(path, reason, DateTime.UtcNow, Kept);

    internal static string? Move(string path, string reason, DateTime utcNow, int kept)
    {
        // A folder standing where the file belongs is moved aside whole (and, unlike files, never pruned).
        bool folder = Directory.Exists(path);
        if (!folder && !File.Exists(path)) return null;
        string stamp = utcNow.ToString(StampFormat, CultureInfo.InvariantCulture);
        for (int n = 1; n <= MaxTries; n++)
        {
            string target = path + "." + stamp + (n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture)) + Suffix;
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                // Without overwrite: a name taken meanwhile fails here instead of replacing what is there.
                if (folder) Directory.Move(path, target);
                else File.Move(path, target, overwrite: false);
            }
            catch (IOException) when ((File.Exists(target) || Directory.Exists(target)) && (File.Exists(path) || Directory.Exists(path)))
            {
                continue;
            }
            if (!folder) Prune(path, kept);
            Debug.LogProblem($"{path}: {reason}; set aside as {target}");
            return target;
        }
        throw new IOException($"No free name to set {path} aside");
    }

    /// <summary>The set-aside copies of <paramref name="path"/>, newest first.</summary>
    public static IReadOnlyList<string> Copies(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is null || !Directory.Exists(folder)) return [];
        string name = Path.GetFileName(path);
        var pattern = new Regex("^" + Regex.Escape(name) + @"\.(\d{8}T\d{6}Z)(?:-(\d+))?" + Regex.Escape(Suffix) + "$", RegexOptions.CultureInvariant);
        var copies = new List<(string Path, string Stamp, int N)>();
        foreach (var file in Directory.EnumerateFiles(folder, name + ".*" + Suffix))
        {
            var m = pattern.Match(Path.GetFileName(file));
            if (!m.Success) continue;
            int n = m.Groups[2].Success ? int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : 1;
            copies.Add((file, m.Groups[1].Value, n));
        }
        copies.Sort((a, b) =>
        {
            int c = string.CompareOrdinal(b.Stamp, a.Stamp);
            return c != 0 ? c : b.N.CompareTo(a.N);
        });
        return copies.ConvertAll(c => c.Path);
    }

    private static void Prune(string path, int kept)
    {
        var copies = Copies(path);
        for (int i = kept; i < copies.Count; i++)
        {
            try { File.Delete(copies[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An old copy that stays is harmless.
                Debug.LogException(e);
            }
        }
    }
}
