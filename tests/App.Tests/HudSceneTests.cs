using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Authoring.Hud;

namespace App.Tests;

/// <summary>Starts the App on the HUD demo scenes in a window and checks their screenshots where the widgets stand.</summary>
public sealed class HudSceneTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-hud-").FullName;

    /// <summary>Where the screenshots are kept for people to look at.</summary>
    public static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "rhythmboxing-hud");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Where a world point of the demo scenes lands in a 1280×720 screenshot.</summary>
    private static Vector2 ScreenOf(Vector3 world)
    {
        using var ctx = new EngineContext();
        var cam = new GameObject("probe").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 1.5f, 0f);
        cam.FieldOfView = 70f;
        var p = cam.WorldToScreenPoint(world, new Vector2(1280, 720));
        return new Vector2(p.X, p.Y);
    }

    private static Vector3 OnBoard(float x, float y) =>
        InGameHudTemplate.BoardPosition + Vector3.Transform(new Vector3(x, y, 0f) * InGameHudTemplate.BoardMetresPerPixel, Engine.Rotation.Euler(-12f, 0f, 0f));

    private PngImage Shoot(string scene, string lang)
    {
        Directory.CreateDirectory(ShotDir);
        var shot = Path.Combine(ShotDir, $"{scene}-{lang}.png");
        string[] args = ["--scene", scene, "--lang", lang, "--screenshot", shot, "--screenshot-at", "1.2", "--data-dir", _dir, "--seconds", "20"];
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), args);
        if (code == GameApp.ExitCannotRun) (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), args);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot written: " + output);
        var img = PngImage.Load(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        return img;
    }

    private static void IsBlue(PngImage img, Vector3 world, string what)
    {
        var px = img.Around(ScreenOf(world));
        Assert.True(px.Z > 0.7f && px.Z > px.X * 2f, $"{what} pixel {px} is not the button's blue");
    }

    [DisplayFact]
    public void Hud_pause_and_result_scenes_draw_their_widgets_where_they_stand()
    {
        var hud = Shoot(HudScenes.Hud, "en");
        Assert.True(hud.DistinctColours() > 100, "the HUD looks blank");
        // The gauge's filled part is cyan; its track past the fill is dark.
        var fill = hud.Around(ScreenOf(OnBoard(-600f, -55f)));
        Assert.True(fill.Y > 0.7f && fill.Z > 0.7f && fill.X < 0.3f, $"gauge fill pixel {fill} is not cyan");
        // Away from the gauge's end, where the flying numbers land and may stand at the moment of the shot.
        var track = hud.Around(ScreenOf(OnBoard(400f, -55f)));
        Assert.True(track.Y < 0.4f, $"gauge track pixel {track} is lit");

        var pause = Shoot(HudScenes.Pause, "ja");
        IsBlue(pause, InGameHudTemplate.PausePosition + new Vector3(-0.2f, -75f * 0.0019f, 0f), "Resume");

        var result = Shoot(HudScenes.Result, "ko");
        IsBlue(result, InGameHudTemplate.ResultPosition + new Vector3(-200f * 0.0017f - 0.1f, -380f * 0.0017f, 0f), "Retry");
    }
}
