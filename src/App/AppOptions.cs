/*
 * Turns the argument list into one checked settings object. Parse walks the arguments once,
 * sending each value through a helper that takes the next argument and another that checks its
 * form, then tests which options may be combined. Every failure is an ArgumentException whose text
 * names the option, so a caller can show it as it is. The setters are private, so nothing outside
 * the class changes the result after Parse returns it.
 */
using System.Globalization;

namespace App;

/// <summary>The command line, parsed. Stage options are kept for the direct stage start.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// The switches are false when absent, and the other options are null when absent, which lets
    /// Parse tell an option that was left out from one given as 0.
    /// </summary>
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public double? Seconds { get; private set; }
    public string? DataDir { get; private set; }
    public string? Lang { get; private set; }
    public string? ReportPath { get; private set; }
    public bool Log { get; private set; }
    public bool Help { get; private set; }

    /// <summary>
    /// Stage, Difficulty, Mode and Special hold the spelling from the tables below, whatever case
    /// the user typed.
    /// </summary>
    public string? Stage { get; private set; }
    public int? Music { get; private set; }
    public string? Difficulty { get; private set; }
    public string? Mode { get; private set; }
    public string? Special { get; private set; }
    public bool Autoplay { get; private set; }
    public string? Screenshot { get; private set; }
    public double? ScreenshotAt { get; private set; }
    /// <summary>Development option (not in the usage text): start in this registered scene instead of the boot scene.</summary>
    public string? Scene { get; private set; }

    /// <summary>Development option: the window's frame-rate cap (tests force a slow frame rate with it).</summary>
    public int? MaxFps { get; private set; }

    /// <summary>
    /// Paired by index with DifficultyNames: an entry added, removed or moved in one must be
    /// changed in the other, or DifficultyOf returns the wrong difficulty.
    /// </summary>
    private static readonly string[] Difficulties = ["Easy", "Normal", "Hard"];

    /// <summary>The difficulties by the names the game shows them under, in the order of <see cref="Difficulties"/>.</summary>
    public static readonly string[] DifficultyNames = ["Beginner", "Standard", "Expert"];
    private static readonly string[] Modes = ["Normal", "Ziruvodad"];
    private static readonly string[] Specials = ["PunchRush", "Squat", "Rolling"];
    /// <summary>
    /// The accepted values for --stage. The usage text lists them again by hand, as it does the
    /// modes, specials and difficulties, so a new entry belongs in both places.
    /// </summary>
    private static readonly string[] Stages = ["Forest", "Volcano", "Ruins", "Graveyard", "UnderwaterCity", "SkyIsland", "Candyland", "Tutorial"];

    public const string Usage =
        """
        Usage: RhythmBoxing [options]
          --headless                 no window, no audio device, virtual clock (1/90 s per frame)
          --frames N                 quit after N frames
          --seconds S                quit after S seconds
          --data-dir DIR             folder for saves and local databases
          --lang CODE                language override: en, ja, zh-Hans, zh-Hant, ru, ko
          --report FILE              write a JSON report at exit
          --log                      logging on (standard error)
          --stage NAME --music ID --difficulty Beginner|Standard|Expert (or Easy|Normal|Hard)
          --mode Normal|Ziruvodad --special PunchRush|Squat|Rolling
                                     start straight in a stage run (NAME: Forest, Volcano, Ruins,
                                     Graveyard, UnderwaterCity, SkyIsland, Candyland, Tutorial;
                                     without --music the stage's first music)
          --autoplay                 the autoplay driver plays the stage run; a headless run
                                     then quits once its result is saved
          --screenshot FILE --screenshot-at SECONDS
                                     save one screenshot (window runs only)
          --help                     this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on a bad one.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        // The index also moves inside Value, which steps over the argument it takes, so each pass
        // starts on an option name.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Option names must match exactly, case included. An option given twice keeps its last
            // value.
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--log": o.Log = true; break;
                case "--autoplay": o.Autoplay = true; break;
                // Only sets a flag: parsing goes on, so a bad argument beside --help still throws.
                case "--help" or "-h": o.Help = true; break;
                case "--frames": o.Frames = PositiveInt(a, Value(args, ref i)); break;
                case "--seconds": o.Seconds = PositiveNumber(a, Value(args, ref i)); break;
                case "--data-dir": o.DataDir = Value(args, ref i); break;
                case "--lang": o.Lang = Value(args, ref i); break;
                case "--report": o.ReportPath = Value(args, ref i); break;
                case "--stage": o.Stage = OneOf(a, Value(args, ref i), Stages); break;
                // Any int passes here, zero and negative ones too; whether such a music exists is
                // not checked in this class.
                case "--music": o.Music = WholeNumber(a, Value(args, ref i)); break;
                case "--difficulty": o.Difficulty = DifficultyOf(a, Value(args, ref i)); break;
                case "--mode": o.Mode = OneOf(a, Value(args, ref i), Modes); break;
                case "--special": o.Special = OneOf(a, Value(args, ref i), Specials); break;
                case "--screenshot": o.Screenshot = Value(args, ref i); break;
                case "--screenshot-at": o.ScreenshotAt = NonNegativeNumber(a, Value(args, ref i)); break;
                case "--scene": o.Scene = Value(args, ref i); break;
                case "--max-fps": o.MaxFps = PositiveInt(a, Value(args, ref i)); break;
                // Stray values end up here too, such as the second one in '--frames 10 20'.
                default: throw new ArgumentException($"Unknown option '{a}'");
            }
        }
        // The combination checks wait until all arguments are read, so the order of options on the
        // command line does not matter.
        if (o.Stage is null)
        {
            // Names only the first match in this fixed order, not in the order typed: '--mode
            // Normal --music 3' without a stage complains about --music.
            string? needsStage = o.Music is not null ? "--music"
                : o.Difficulty is not null ? "--difficulty"
                : o.Mode is not null ? "--mode"
                : o.Special is not null ? "--special"
                : o.Autoplay ? "--autoplay"
                : null;
            if (needsStage is not null) throw new ArgumentException($"Option '{needsStage}' belongs to a stage run: give --stage too");
        }
        else if (o.Scene is not null) throw new ArgumentException("Options '--stage' and '--scene' exclude each other");
        if (o.Headless && o.Screenshot is not null)
            throw new ArgumentException("A headless run takes no screenshot: drop '--screenshot' or '--headless'");
        // Only this direction is an error: --screenshot without a time is accepted and leaves
        // ScreenshotAt null.
        if (o.ScreenshotAt is not null && o.Screenshot is null)
            throw new ArgumentException("Option '--screenshot-at' needs '--screenshot FILE' too");
        return o;
    }

    /// <summary>
    /// Returns the argument after the option and leaves i on it, so the loop's own step reaches the
    /// next option: in '--frames 10 --log', i goes from 0 to 1 here and then to 2.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        // A following '--' word counts as a forgotten value, so '--data-dir --log' fails instead
        // of using '--log' as a folder. A single dash passes, which lets '-5' reach the number
        // checks.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"Option '{name}' needs a value");
        return args[++i];
    }

    /// <summary>
    /// WholeNumber runs first, so text that is no number or does not fit gets its own message, and
    /// only zero and negative values get the one here.
    /// </summary>
    private static int PositiveInt(string name, string v)
    {
        int n = WholeNumber(name, v);
        return n > 0 ? n : throw new ArgumentException($"Option '{name}' needs a whole number above 0, not '{v}'");
    }

    // A whole number that fits: one too large to count says so rather than calling itself not a number.
    private static int WholeNumber(string name, string v)
    {
        // Only digits with an optional leading sign are accepted, independent of the system's
        // language; spaces, group separators and decimals fail.
        if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return n;
        // Reached only when the int parse failed, so a number that parses here is out of range and
        // cannot be 0; its sign tells which limit it broke. '3000000000' is reported as above
        // 2147483647.
        if (System.Numerics.BigInteger.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var big))
            throw new ArgumentException(big > 0
                ? $"Option '{name}' is too large: '{v}' is above {int.MaxValue}"
                : $"Option '{name}' is too small: '{v}' is below {int.MinValue}");
        throw new ArgumentException($"Option '{name}' needs a whole number, not '{v}'");
    }

    /// <summary>
    /// The number style allows digits and a decimal point only, so '1.5' passes while '-1', '1e3'
    /// and '1,5' fail. A digit string too long for a double parses as infinity, which the finite
    /// check rejects.
    /// </summary>
    private static double PositiveNumber(string name, string v) =>
        double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double d) && d > 0 && double.IsFinite(d)
            ? d
            : throw new ArgumentException($"Option '{name}' needs a number of seconds above 0, not '{v}'");

    /// <summary>
    /// Needs no test against 0, because the number style admits no minus sign; 0 itself is valid,
    /// unlike in PositiveNumber.
    /// </summary>
    private static double NonNegativeNumber(string name, string v) =>
        double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d)
            ? d
            : throw new ArgumentException($"Option '{name}' needs a number of seconds, not '{v}'");

    /// <summary>A difficulty by its shown name or its own (Beginner or Easy, ...), as its own name.</summary>
    private static string DifficultyOf(string name, string v)
    {
        // The position in the shown names picks the returned name: 'standard' matches index 1 and
        // gives 'Normal'.
        for (int i = 0; i < DifficultyNames.Length; i++)
            if (string.Equals(DifficultyNames[i], v, StringComparison.OrdinalIgnoreCase)) return Difficulties[i];
        // The game's own names are tried second and come back in the table's spelling, so 'HARD'
        // gives 'Hard'.
        foreach (var d in Difficulties)
            if (string.Equals(d, v, StringComparison.OrdinalIgnoreCase)) return d;
        throw new ArgumentException($"Option '{name}' takes {string.Join(", ", DifficultyNames)} (or {string.Join(", ", Difficulties)}), not '{v}'");
    }

    /// <summary>
    /// Matches without regard to case but returns the table's entry, so 'forest' becomes 'Forest'
    /// and later code sees one spelling only.
    /// </summary>
    private static string OneOf(string name, string v, string[] allowed)
    {
        foreach (var a in allowed)
            if (string.Equals(a, v, StringComparison.OrdinalIgnoreCase)) return a;
        throw new ArgumentException($"Option '{name}' takes {string.Join(", ", allowed)}, not '{v}'");
    }
}
