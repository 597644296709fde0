using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Authoring;

namespace App.Tests;

/// <summary>Photographs the sample-strings panel in each language and checks that every label drew.</summary>
public sealed class LocaleScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-locale-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Where the screenshots are kept for a look: rhythmboxing-locale-CODE.png in the temp folder.</summary>
    public static string ShotPath(string code) => Path.Combine(Path.GetTempPath(), $"rhythmboxing-locale-{code}.png");

    private static readonly string[] Locales = ["en-US", "ja-JP", "zh-CN", "zh-TW", "ru-RU", "ko-KR"];

    /// <summary>Screen point of a panel position (canvas units from its centre) in a 1280×720 shot.</summary>
    private static Vector2 ScreenOf(float x, float y)
    {
        using var ctx = new EngineContext();
        var cam = new GameObject("probe").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 1.5f, 0f);
        var p = cam.WorldToScreenPoint(new Vector3(x * 0.004f, 1.5f + y * 0.004f, 3f), new Vector2(1280, 720));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Pixels in a band of the shot brighter than the panel (text strokes).</summary>
    private static int InkIn(PngImage img, Vector2 from, Vector2 to)
    {
        int ink = 0;
        for (int y = (int)Math.Min(from.Y, to.Y); y <= (int)Math.Max(from.Y, to.Y); y++)
            for (int x = (int)from.X; x <= (int)to.X; x++)
            {
                var c = img.At(Math.Clamp(x, 0, img.Width - 1), Math.Clamp(y, 0, img.Height - 1));
                if (Math.Max(c.X, Math.Max(c.Y, c.Z)) > 0.55f) ink++;
            }
        return ink;
    }

    [DisplayFact]
    public void Each_language_draws_every_sample_label()
    {
        var faults = new List<string>();
        foreach (var locale in Locales)
        {
            var shot = Path.Combine(_dir, locale + ".png");
            // Shot as soon as the view shows the scene: the first frame it may take must already hold the texts.
            string[] args = ["--scene", LocaleSampleScene.Name, "--lang", locale, "--screenshot", shot, "--screenshot-at", "0", "--seconds", "10", "--data-dir", _dir];
            var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), args);
            if (code == GameApp.ExitCannotRun) (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), args);
            Assert.True(code == 0, locale + ": " + output);
            Assert.True(File.Exists(shot), locale + ": no screenshot; " + output);
            File.Copy(shot, ShotPath(locale), overwrite: true);
            var img = PngImage.Load(shot);
            for (int i = 0; i < LocaleSampleScene.SampleIds.Length; i++)
            {
                float y = 260 - i * 66;
                // Every label starts at the left edge with at least a word of ink.
                int ink = InkIn(img, ScreenOf(-670, y - 18), ScreenOf(-520, y + 18));
                if (ink < 40) faults.Add($"{locale} {LocaleSampleScene.SampleIds[i]}: {ink} ink pixels");
            }
            // The language's button sprite (blue, with its label) and the gold selected button.
            var button = img.Around(ScreenOf(500, 250 - 28), 1);
            if (!(button.Z > button.X + 0.2f)) faults.Add($"{locale} resume button: pixel {button} is not blue");
            if (InkIn(img, ScreenOf(440, 235), ScreenOf(560, 265)) < 60) faults.Add($"{locale} resume button: no label");
            var selected = img.Around(ScreenOf(500, 80 - 28), 1);
            if (!(selected.X > 0.7f && selected.Z < 0.4f)) faults.Add($"{locale} selected button: pixel {selected} is not gold");
            // The right half of the header row carries the difficulty names.
            if (InkIn(img, ScreenOf(0, 330), ScreenOf(600, 360)) < 100) faults.Add($"{locale} header: no difficulty names");
        }
        Assert.Empty(faults);
    }
}
