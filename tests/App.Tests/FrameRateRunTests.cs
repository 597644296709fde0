using System.Text.Json;

namespace App.Tests;

/// <summary>
/// The judging does not depend on the frame rate: the same autoplayed run judged in a window held to 20 frames a
/// second (several physics steps a frame, long frames now and then) counts every note as the headless run does.
/// </summary>
public sealed class FrameRateRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-fps-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static readonly string[] Counts = ["great", "good", "miss", "obstacleMiss", "guardMiss", "enemyAttackMiss"];

    private string[] Args(string name, params string[] more) =>
        ["--autoplay", "--stage", "Forest", "--music", "4", "--difficulty", "Easy", "--data-dir", Path.Combine(_dir, name),
            "--report", Path.Combine(_dir, name + ".json"), .. more];

    private Dictionary<string, int> Read(string name)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, name + ".json")));
        var run = json.RootElement.GetProperty("run");
        return Counts.ToDictionary(c => c, c => run.GetProperty(c).GetInt32());
    }

    [DisplayFact]
    public async Task An_autoplayed_run_at_20_fps_in_a_window_judges_every_note_as_headless()
    {
        var headless = Task.Run(() => AppProcess.Run(TimeSpan.FromMinutes(5), Args("headless", "--headless")));
        // The music lasts 120 s; the result is saved a few seconds after it.
        var window = Task.Run(() => AppProcess.Run(TimeSpan.FromMinutes(5), Args("window", "--max-fps", "20", "--seconds", "145")));
        var (hCode, hOut) = await headless;
        var (wCode, wOut) = await window;
        Assert.True(hCode == 0, hOut);
        Assert.True(wCode == 0, wOut);

        var expected = Read("headless");
        var actual = Read("window");
        Assert.True(expected["great"] + expected["good"] > 0, "the headless run struck nothing");
        Assert.Equal(expected, actual);
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "window.json")));
        // The cap held the window near 20 frames a second.
        Assert.InRange(json.RootElement.GetProperty("fps").GetProperty("p50").GetDouble(), 5, 21);
    }
}
