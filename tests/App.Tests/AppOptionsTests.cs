using App;

namespace App.Tests;

public sealed class AppOptionsTests
{
    [Fact]
    public void Every_option_is_parsed_and_kept()
    {
        var o = AppOptions.Parse([
            "--headless", "--frames", "600", "--seconds", "2.5", "--data-dir", "/tmp/rb", "--lang", "ja", "--report", "r.json", "--log",
            "--stage", "Forest", "--music", "3", "--difficulty", "hard", "--mode", "Ziruvodad", "--special", "Rolling", "--autoplay",
            "--screenshot", "s.png", "--screenshot-at", "1.5",
        ]);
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
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal(1.5, o.ScreenshotAt);
    }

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
        var o = AppOptions.Parse(line.Split(' '));
        Assert.Equal((stage, difficulty, mode, special), (o.Stage, o.Difficulty, o.Mode, o.Special));
    }

    [Fact]
    public void The_difficulty_names_taken_are_the_ones_the_game_shows()
    {
        var strings = Game.Authoring.MasterDataAuthoring.Shipped.Tables.OfType<StringTable>().Single();
        string Shown(StringDatabase.IDs id) => strings.List.Single(r => r.id == (int)id).text_english;
        Assert.Equal([Shown(StringDatabase.IDs.Beginner), Shown(StringDatabase.IDs.Standard), Shown(StringDatabase.IDs.Expert)], AppOptions.DifficultyNames);
    }

    [Fact]
    public void No_arguments_mean_a_window_run_without_limits()
    {
        var o = AppOptions.Parse([]);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.Seconds);
        Assert.Null(o.ReportPath);
    }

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
    [InlineData("--stage Forest --music -1", "whole number")]
    [InlineData("--music 3", "'--music' belongs to a stage run")]
    [InlineData("--difficulty Easy", "'--difficulty' belongs to a stage run")]
    [InlineData("--mode Normal", "'--mode' belongs to a stage run")]
    [InlineData("--special Squat --headless", "'--special' belongs to a stage run")]
    [InlineData("--autoplay --headless", "'--autoplay' belongs to a stage run")]
    [InlineData("--stage Forest --scene Title", "exclude each other")]
    public void Bad_arguments_are_refused_with_a_clear_message(string line, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(line.Split(' ')));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Bad_command_line_exits_with_usage()
    {
        var err = new StringWriter();
        Assert.Equal(GameApp.ExitCannotRun, GameApp.Run(["--frames", "x"], TextWriter.Null, err));
        Assert.Contains("Usage:", err.ToString());
        var output = new StringWriter();
        Assert.Equal(0, GameApp.Run(["--help"], output, TextWriter.Null));
        Assert.Contains("--headless", output.ToString());
    }

    [Fact]
    public void A_window_run_without_a_display_exits_with_a_clear_message()
    {
        if (!OperatingSystem.IsLinux()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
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

    [Theory]
    [InlineData(new double[] { 5 }, 50, 5)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 50, 2)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 99, 4)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 90, 9)]
    public void Percentiles_use_the_nearest_rank(double[] sorted, double p, double expected) =>
        Assert.Equal(expected, FrameStats.Percentile(sorted, p));
}
