/*
 * Runs the App in a window with --screenshot and --screenshot-at and judges it by its exit code,
 * its output and the PNG. One test makes the shot due long before the stage can show and measures
 * the image; the other makes it due after the run has ended.
 */
namespace App.Tests;

/// <summary>The window's timed screenshot: never of a view still black from loading, and never missed without a word.</summary>
public sealed class ScreenshotWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-shot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The mean brightness of the view above the error line at the bottom.</summary>
    private static float Brightness(PngImage image)
    {
        // Averages the length of the colour vector over a grid of every 20th pixel, leaving out
        // the bottom 80 rows. An image of 90 rows or fewer gives 0/0, NaN, which fails the
        // caller's comparison.
        float sum = 0f;
        int n = 0;
        for (int y = 10; y < image.Height - 80; y += 20)
            for (int x = 10; x < image.Width; x += 20, n++)
                sum += image.At(x, y).Length();
        return sum / n;
    }

    [DisplayFact]
    public void A_shot_due_while_the_stage_still_loads_waits_until_the_stage_shows()
    {
        var shot = Path.Combine(_dir, "stage.png");
        string[] args = ["--stage", "Forest", "--music", "4", "--difficulty", "Easy", "--autoplay", "--screenshot", shot, "--screenshot-at", "0.2",
            "--data-dir", Path.Combine(_dir, "data"), "--seconds", "90"];
        // The limit exceeds the run's own 90 seconds, leaving time for start and exit.
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(150), args);
        Assert.True(code == 0, output);
        var image = PngImage.Load(shot);
        Assert.True(Brightness(image) > 0.3f, $"the view is dark ({Brightness(image):F2}): see {shot}");
        // An evenly bright, empty screen would pass the brightness check alone.
        Assert.True(image.DistinctColours() > 60, $"the image looks bare: see {shot}");
    }

    [DisplayFact]
    public void A_run_that_ends_before_its_shot_says_so_and_exits_1()
    {
        var shot = Path.Combine(_dir, "late.png");
        string[] args = ["--scene", "RenderDemo", "--screenshot", shot, "--screenshot-at", "60", "--data-dir", Path.Combine(_dir, "data"), "--seconds", "1"];
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(90), args);
        Assert.True(code == 1, $"exit {code}: {output}");
        Assert.Single(output.Split('\n'), l => l.StartsWith($"The screenshot {shot} was not saved", StringComparison.Ordinal) && l.Contains("--screenshot-at", StringComparison.Ordinal));
        Assert.False(File.Exists(shot));
    }
}
