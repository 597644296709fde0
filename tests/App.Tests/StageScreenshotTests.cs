using Game.Authoring;
using Game.Authoring.Stages;

namespace App.Tests;

/// <summary>Starts the App on each stage scene alone in a window and checks the screenshot: the scenery (the enemy comes with a run).</summary>
public sealed class StageScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-stage-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string> Stages() => new(StageScenes.All.Select(s => s.Name));

    [DisplayTheory]
    [MemberData(nameof(Stages))]
    public void Each_stage_draws_its_scenery(string stage)
    {
        var shot = Path.Combine(_dir, stage + ".png");
        string[] args = ["--scene", stage, "--screenshot", shot, "--screenshot-at", "2.5", "--data-dir", _dir, "--seconds", "20"];
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(90), args);
        if (code == GameApp.ExitCannotRun) (code, output) = AppProcess.Run(TimeSpan.FromSeconds(90), args);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot written: " + output);
        var keep = Environment.GetEnvironmentVariable("RB_STAGE_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, stage + ".png"), overwrite: true);
        var img = PngImage.Load(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Assert.True(img.DistinctColours() > 60, "the image looks bare");
    }
}

/// <summary>A theory that needs a display: skipped with a reason when DISPLAY is not set.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: window tests run under xvfb-run -a -s \"-screen 0 1280x720x24\"";
    }
}
