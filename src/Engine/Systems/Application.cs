using System.Globalization;
using System.Reflection;

namespace Engine;

/// <summary>Process-level facts: data folder, version, locale, quitting.</summary>
public static class Application
{
    private static string? _dataPath;
    private static string? _locale;

    /// <summary>Folder for save files and local databases: $XDG_DATA_HOME/RhythmBoxing unless overridden.</summary>
    public static string PersistentDataPath
    {
        get
        {
            _dataPath ??= DefaultPersistentDataPath;
            Directory.CreateDirectory(_dataPath);
            return _dataPath;
        }
        set => _dataPath = value;
    }

    /// <summary>$XDG_DATA_HOME/RhythmBoxing, or ~/.local/share/RhythmBoxing; not made by reading it.</summary>
    public static string DefaultPersistentDataPath
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, "RhythmBoxing");
        }
    }

    /// <summary>The application's version, from the entry assembly's informational version.</summary>
    public static string Version { get; set; } = ReadVersion();

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var v = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? asm?.GetName().Version?.ToString() ?? "1.0.0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    /// <summary>System locale name such as "ja-JP": the --lang override, else LC_ALL / LC_MESSAGES / LANG, else the current culture.</summary>
    public static string SystemLocale
    {
        get => _locale ??= DetectLocale();
        set => _locale = value;
    }

    private static string DetectLocale()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(v)) continue;
            int dot = v.IndexOf('.');
            if (dot >= 0) v = v[..dot];
            int at = v.IndexOf('@');
            if (at >= 0) v = v[..at];
            // "C", "C.UTF-8" and "POSIX" name no language: the next variable, else the culture, decides.
            if (v.Length == 0 || v == "C" || v == "POSIX") continue;
            return v.Replace('_', '-');
        }
        var c = CultureInfo.CurrentUICulture.Name;
        return string.IsNullOrEmpty(c) ? "en-US" : c;
    }

    /// <summary>True when running without a window (tests, CI, --headless).</summary>
    public static bool IsHeadless { get; set; } = true;

    /// <summary>
    /// Tells the player in one line what went wrong and which file or option it concerns (see <see cref="PlayerMessages"/>);
    /// <paramref name="repeat"/> shows it again when it was shown before.
    /// </summary>
    public static void ReportError(string message, bool repeat = false)
    {
        if (EngineContext.HasCurrent) EngineContext.Current.Messages.Show(message, repeat);
        else Console.Error.WriteLine(PlayerMessages.OneLine(message));
    }

    /// <summary>The run can no longer reach its goal: see <see cref="EngineContext.Fail"/>.</summary>
    public static void Fail(string message)
    {
        if (EngineContext.HasCurrent) EngineContext.Current.Fail(message);
        else Console.Error.WriteLine(PlayerMessages.OneLine(message));
    }

    /// <summary>Ends the application after the current frame.</summary>
    public static void Quit()
    {
        if (EngineContext.HasCurrent) EngineContext.Current.RequestQuit();
    }
}
