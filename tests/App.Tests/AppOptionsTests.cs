/*
 * Checks the command line from two sides: what AppOptions.Parse returns or refuses, and what
 * GameApp.Run does with an argument array, judged by its exit code and the text it writes. The Run
 * tests hand in StringWriters where they read the output and TextWriter.Null where they don't.
 * Some of them change static or process-wide state, such as the locale, the report contributors
 * and the display variables, and put it back in a finally block so that later tests start clean.
 * The last two tests cover the frame statistics: nearest-rank percentiles and the frame rates
 * derived from them.
 */
using App;

namespace App.Tests;

public sealed class AppOptionsTests
{
    [Fact]
    public void Every_option_is_parsed_and_kept()
    {
        // Values are deliberately unlike any default, and "hard" goes in lower case to show that
        // it comes back as "Hard".
        var o = AppOptions.Parse([
            "--headless", "--frames", "600", "--seconds", "2.5", "--data-dir", "/tmp/rb", "--lang", "ja", "--report", "r.json", "--log",
            "--stage", "Forest", "--music", "3", "--difficulty", "hard", "--mode", "Ziruvodad", "--special", "Rolling", "--autoplay",
        ]);
        // A headless run refuses a screenshot, so the two screenshot options need a command line
        // of their own.
        var window = AppOptions.Parse(["--screenshot", "s.png", "--screenshot-at", "1.5"]);
        Assert.True(o.Headless);
        Assert.Equal(600, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("/tmp/rb", o.DataDir);
        Assert.Equal("ja", o.Lang);
        Assert.Equal("r.json", o.ReportPath);
        Assert.True(o.Log);
        Assert.Equal("Forest", o.Stage);
        Assert.Equal(3, o.Music);
        Assert.Equal("Hard", o.Difficulty);
        Assert.Equal("Ziruvodad", o.Mode);
        Assert.Equal("Rolling", o.Special);
        Assert.True(o.Autoplay);
        Assert.Equal("s.png", window.Screenshot);
        Assert.Equal(1.5, window.ScreenshotAt);
    }

    /// <summary>
    /// A null column means the option is absent from the line and must stay null, not fall back to
    /// a default. The last three rows map shown names to internal ones: Beginner gives Easy,
    /// standard gives Normal, EXPERT gives Hard.
    /// </summary>
    [Theory]
    [InlineData("--stage forest", "Forest", null, null, null)]
    [InlineData("--stage UNDERWATERCITY --difficulty easy --mode normal --special squat", "UnderwaterCity", "Easy", "Normal", "Squat")]
    [InlineData("--stage Candyland --special punchrush --mode ZIRUVODAD --difficulty Normal", "Candyland", "Normal", "Ziruvodad", "PunchRush")]
    [InlineData("--stage tutorial --autoplay", "Tutorial", null, null, null)]
    // The names the game shows the difficulties under.
    [InlineData("--stage Forest --difficulty Beginner", "Forest", "Easy", null, null)]
    [InlineData("--stage Forest --difficulty standard", "Forest", "Normal", null, null)]
    [InlineData("--stage Forest --difficulty EXPERT", "Forest", "Hard", null, null)]
    public void Stage_values_are_taken_in_any_letter_case_and_kept_in_their_own(string line, string stage, string? difficulty, string? mode, string? special)
    {
        // Splitting on single spaces means a row can't carry a value that itself contains a space.
        var o = AppOptions.Parse(line.Split(' '));
        Assert.Equal((stage, difficulty, mode, special), (o.Stage, o.Difficulty, o.Mode, o.Special));
    }

    [Fact]
    public void The_difficulty_names_taken_are_the_ones_the_game_shows()
    {
        // Takes the texts from the shipped master data, so renaming a difficulty there without
        // changing the parser fails here. Single also fails when the table or a row is missing or
        // doubled.
        var strings = Game.Authoring.MasterDataAuthoring.Shipped.Tables.OfType<StringTable>().Single();
        string Shown(StringDatabase.IDs id) => strings.List.Single(r => r.id == (int)id).text_english;
        // The comparison is ordered: the names must stand from easiest to hardest.
        Assert.Equal([Shown(StringDatabase.IDs.Beginner), Shown(StringDatabase.IDs.Standard), Shown(StringDatabase.IDs.Expert)], AppOptions.DifficultyNames);
    }

    [Fact]
    public void No_arguments_mean_a_window_run_without_limits()
    {
        // An absent limit is null rather than 0, which the parser refuses as a value for either
        // limit.
        var o = AppOptions.Parse([]);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.Seconds);
        Assert.Null(o.ReportPath);
    }

    /// <summary>
    /// Each row pairs a bad line with a fragment of its message. "--report --headless" shows that a
    /// following option isn't swallowed as the missing value, and 99999999999 is above
    /// int.MaxValue, 2147483647, so it must be told apart from text that isn't a number.
    /// </summary>
    [Theory]
    [InlineData("--frames", "needs a value")]
    [InlineData("--bogus", "Unknown option")]
    [InlineData("--frames 0", "above 0")]
    [InlineData("--frames -3", "above 0")]
    [InlineData("--frames 1e3", "whole number")]
    [InlineData("--seconds abc", "above 0")]
    [InlineData("--seconds 0", "above 0")]
    [InlineData("--report", "needs a value")]
    [InlineData("--report --headless", "needs a value")]
    [InlineData("--difficulty Extreme", "Easy, Normal, Hard")]
    [InlineData("--special Jump", "PunchRush")]
    [InlineData("--music x", "whole number")]
    [InlineData("--stage Moon", "Forest, Volcano, Ruins, Graveyard, UnderwaterCity, SkyIsland, Candyland, Tutorial")]
    [InlineData("--stage", "needs a value")]
    [InlineData("--stage Forest --mode Exercise", "Normal, Ziruvodad")]
    [InlineData("--stage Forest --music 1.5", "whole number")]
    [InlineData("--frames 99999999999", "Option '--frames' is too large: '99999999999' is above 2147483647")]
    [InlineData("--stage Forest --music 99999999999", "'--music' is too large")]
    [InlineData("--stage Forest --music -99999999999", "'--music' is too small")]
    [InlineData("--headless --screenshot s.png", "A headless run takes no screenshot")]
    [InlineData("--screenshot-at 3", "'--screenshot-at' needs '--screenshot FILE' too")]
    [InlineData("--music 3", "'--music' belongs to a stage run")]
    [InlineData("--difficulty Easy", "'--difficulty' belongs to a stage run")]
    [InlineData("--mode Normal", "'--mode' belongs to a stage run")]
    [InlineData("--special Squat --headless", "'--special' belongs to a stage run")]
    [InlineData("--autoplay --headless", "'--autoplay' belongs to a stage run")]
    [InlineData("--stage Forest --scene Title", "exclude each other")]
    public void Bad_arguments_are_refused_with_a_clear_message(string line, string message)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail the test.
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(line.Split(' ')));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Bad_command_line_exits_with_usage()
    {
        // Usage after a mistake goes to the error writer with ExitCannotRun, while requested help
        // goes to the output writer with 0.
        var err = new StringWriter();
        Assert.Equal(GameApp.ExitCannotRun, GameApp.Run(["--frames", "x"], TextWriter.Null, err));
        Assert.Contains("Usage:", err.ToString());
        var output = new StringWriter();
        Assert.Equal(0, GameApp.Run(["--help"], output, TextWriter.Null));
        Assert.Contains("--headless", output.ToString());
    }

    [Theory]
    [InlineData("--report", "/proc/rb-no-such-place/r.json", "Cannot write the report '/proc/rb-no-such-place/r.json'")]
    [InlineData("--report", "/tmp", "Cannot write the report '/tmp': it is a folder")]
    [InlineData("--screenshot", "/proc/rb-no-such-place/s.png", "Cannot write the screenshot '/proc/rb-no-such-place/s.png'")]
    public void A_file_that_cannot_be_written_at_the_end_stops_the_start(string option, string path, string message)
    {
        var err = new StringWriter();
        // A screenshot can't be combined with a headless run, so only the report rows pass
        // --headless. The three-frame limit keeps the run short should the start not be refused.
        string[] args = option == "--report" ? ["--headless", "--frames", "3", option, path] : ["--frames", "3", option, path];
        Assert.Equal(GameApp.ExitCannotRun, GameApp.Run(args, TextWriter.Null, err));
        Assert.StartsWith(message, err.ToString());
        // Exactly one non-empty line is allowed, so a stack trace or usage text after the message
        // would fail.
        Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("pt-BR", "The language 'pt-BR' is not one of the game's (en, ja, zh-Hans, zh-Hant, ru, ko): English is used")]
    [InlineData("zh-Hant", "")]
    [InlineData("JA", "")]
    public void A_language_code_the_game_does_not_know_says_that_English_is_used(string code, string message)
    {
        // A fresh data folder holds no saved settings, so the language comes from the code passed
        // in.
        var dir = Directory.CreateTempSubdirectory("rb-lang");
        try
        {
            var err = new StringWriter();
            Assert.Equal(0, GameApp.Run(["--headless", "--frames", "30", "--data-dir", dir.FullName, "--lang", code], TextWriter.Null, err));
            Assert.Equal(message, err.ToString().Trim()); // once, though the boot also reads the locale for the new settings
        }
        finally
        {
            // The locale is static and outlives the run; left set, it would reach the tests that
            // follow.
            Engine.Application.SystemLocale = null!;
            dir.Delete(true);
        }
    }

    [Fact]
    public void Seconds_beyond_what_frames_can_count_run_until_the_frame_limit()
    {
        var dir = Directory.CreateTempSubdirectory("rb-seconds");
        try
        {
            var report = Path.Combine(dir.FullName, "r.json");
            // Even at one frame per second this many seconds exceeds an int frame count, so a
            // conversion that overflowed could end the run at once. Only the limit of 3 frames may
            // end it.
            Assert.Equal(0, GameApp.Run(["--headless", "--seconds", "99999999999", "--frames", "3", "--data-dir", dir.FullName, "--report", report], TextWriter.Null, TextWriter.Null));
            Assert.Contains("\"frames\": 3", File.ReadAllText(report));
        }
        finally
        {
            // The contributor list is static, so it is emptied before another test writes a
            // report.
            GameApp.ReportContributors.Clear();
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_window_run_without_a_display_exits_with_a_clear_message()
    {
        // Elsewhere the test returns early and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // Setting null removes the variable for the whole process. That is workable because
            // the assembly turns test parallelization off, and the finally block restores both
            // values.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var err = new StringWriter();
            Assert.Equal(GameApp.ExitCannotRun, GameApp.Run(["--frames", "1"], TextWriter.Null, err));
            Assert.Contains("--headless", err.ToString());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    /// <summary>
    /// Nearest rank picks the value at position ceil(p / 100 * n), counted from 1, and never
    /// interpolates. Of four values, 50 gives rank 2 and 99 gives ceil(3.96) = 4; the input must
    /// already be sorted ascending.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, 50, 5)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 50, 2)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 99, 4)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 90, 9)]
    public void Percentiles_use_the_nearest_rank(double[] sorted, double p, double expected) =>
        Assert.Equal(expected, FrameStats.Percentile(sorted, p));

    [Theory]
    // One long frame among 200 is hidden in the slowest 1 %, never in the slowest frame.
    [InlineData(200, 0.5, 20, 20, 2)]
    [InlineData(50, 0.4, 20, 2.5, 2.5)]
    [InlineData(100, 0, 20, 20, 20)]
    public void Frame_rates_of_play_name_the_median_the_slowest_1_percent_and_the_slowest_frame(int frames, double longFrame, double p50, double p1, double min)
    {
        // Normal frames take 0.05 s, or 20 per second. With 200 of them and one of 0.5 s, the 99th
        // percentile is rank ceil(198.99) = 199, still 0.05 s, and only the minimum drops to 2.
        // With 50 and one of 0.4 s, the rank is 51, the long frame itself, so both figures are
        // 2.5.
        var intervals = new FrameStats();
        for (int i = 0; i < frames; i++) intervals.Record(0.05);
        // A longFrame of 0 means the row has no long frame.
        if (longFrame > 0) intervals.Record(longFrame);
        Assert.Equal(new AppReport.FpsFigures(p50, p1, min), PlayStats.Fps(intervals));
    }
}
