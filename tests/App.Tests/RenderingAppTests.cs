using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Authoring;

namespace App.Tests;

/// <summary>Starts the App on the render demo scene in a window and checks its screenshot.</summary>
public sealed class RenderingAppTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-render-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Where a world point of the demo scene lands in a 1280×720 screenshot.</summary>
    private static Vector2 ScreenOf(Vector3 world)
    {
        using var ctx = new EngineContext();
        var cam = new GameObject("probe").AddComponent<Camera>();
        cam.Transform.Position = RenderDemoScene.CameraPosition;
        var p = cam.WorldToScreenPoint(world, new Vector2(1280, 720));
        return new Vector2(p.X, p.Y);
    }

    [DisplayFact]
    public void Demo_scene_opens_a_window_and_draws_lit_fogged_and_mirrored_correctly()
    {
        var shot = Path.Combine(_dir, "demo.png");
        var reportPath = Path.Combine(_dir, "report.json");
        string[] args = ["--scene", "RenderDemo", "--screenshot", shot, "--screenshot-at", "0.5", "--data-dir", _dir, "--seconds", "20", "--report", reportPath];
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), args);
        // A loaded X server now and then refuses a new window; one more try tells that from a real fault.
        if (code == GameApp.ExitCannotRun) (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), args);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot written: " + output);
        using (var report = System.Text.Json.JsonDocument.Parse(File.ReadAllText(reportPath)))
        {
            Assert.Equal("RenderDemo", report.RootElement.GetProperty("scene").GetString());
            var fps = report.RootElement.GetProperty("fps");
            double p50 = fps.GetProperty("p50").GetDouble(), p1 = fps.GetProperty("p1").GetDouble(), min = fps.GetProperty("min").GetDouble();
            Assert.True(0 < min && min <= p1 && p1 <= p50, $"a window run reports its frame rates: {fps}");
        }
        var img = PngImage.Load(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Assert.True(img.DistinctColours() > 200, "the image looks blank");

        // +x is on the screen's right: the green sphere sits right of centre, the red box left.
        var sphereAt = ScreenOf(RenderDemoScene.GreenSpherePosition);
        var boxAt = ScreenOf(RenderDemoScene.RedBoxPosition + new Vector3(-0.55f, 0f, -0.3f));
        Assert.True(sphereAt.X > 640 && boxAt.X < 640);
        var sphere = img.Around(sphereAt);
        var box = img.Around(boxAt);
        Assert.True(sphere.Y > sphere.X * 2 && sphere.Y > sphere.Z * 2, $"sphere pixel {sphere} is not green");
        Assert.True(box.X > box.Y * 2 && box.X > box.Z * 2, $"box pixel {box} is not red");

        // The unlit white quad stays white near the camera.
        var quad = img.Around(ScreenOf(RenderDemoScene.WhiteQuadPosition));
        Assert.True(quad.X > 0.95f && quad.Y > 0.95f && quad.Z > 0.95f, $"quad pixel {quad} is not white");

        // The far white box is tinted towards the fog colour, away from the sky behind it.
        var far = img.Around(ScreenOf(RenderDemoScene.FarBoxPosition + new Vector3(2.5f, -1f, -3f)));
        var fog = Rgb.Of(RenderDemoScene.FogColor);
        Assert.True(Vector3.Distance(far, fog) < Vector3.Distance(far, Vector3.One) * 0.7f, $"far pixel {far} is not fogged towards {fog}");
        Assert.True(Vector3.Distance(far, Rgb.Of(RenderDemoScene.ClearColor)) > 0.4f, $"far pixel {far} is the sky");
        Assert.True(far.X > far.Z + 0.2f, $"far pixel {far} lacks the fog's warmth");
    }

    [DisplayFact]
    public void Unknown_scene_is_refused_with_a_message()
    {
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "2", "--scene", "NoSuchScene", "--data-dir", _dir);
        Assert.Equal(2, code);
        Assert.Contains("Unknown scene 'NoSuchScene'", output);
    }
}
