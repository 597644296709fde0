using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Authoring;
using Game.Authoring.Stages;

namespace App.Tests;

/// <summary>Starts the App on each stage scene alone in a window and checks the screenshot: scenery everywhere, the idle enemy where no runner sets it up.</summary>
public sealed class StageScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-stage-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string> Stages() => new(StageScenes.All.Select(s => s.Name));

    /// <summary>Where the enemy's chest lands on a 1280×720 screenshot taken from the player's eyes.</summary>
    private static Vector2 EnemyChest()
    {
        using var ctx = new EngineContext();
        var cam = new GameObject("probe").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, StageKit.EyeHeight, 0f);
        var chest = StageKit.EnemyPosition + new Vector3(0f, 1.35f * 1.6f, 0f);
        var p = cam.WorldToScreenPoint(chest, new Vector2(1280, 720));
        return new Vector2(p.X, p.Y);
    }

    [DisplayTheory]
    [MemberData(nameof(Stages))]
    public void Each_stage_draws_its_scenery_with_the_enemy_in_view(string stage)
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

        // A music stage's enemy is made by its runner once the run is loaded; the tutorial's idles from the start.
        if (stage != TutorialStage.Name) return;
        // The enemy stands in front of the sky: its chest is not the sky's colour, while the sky above it is.
        var chest = EnemyChest();
        Assert.InRange(chest.X, 600f, 680f);
        var sky = img.Around(new Vector2(640f, 40f));
        var enemy = img.Around(chest, 1);
        Assert.True(Vector3.Distance(enemy, sky) > 0.08f, $"{stage}: enemy pixel {enemy} is the sky {sky}");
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
