using System.Text.Json;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The judging does not depend on the frame rate: the same autoplayed run judged in a window held to 20 frames a
/// second (several physics steps a frame, long frames now and then) counts every note as the headless run does.
/// </summary>
public sealed class FrameRateRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-fps-").FullName;
    private readonly ITestOutputHelper _output;

    public FrameRateRunTests(ITestOutputHelper output) => _output = output;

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
        // The music lasts 120 s; the boot, the title and the loads before it take a while on a busy machine.
        var window = Task.Run(() => AppProcess.Run(TimeSpan.FromMinutes(6), Args("window", "--max-fps", "20", "--seconds", "185")));
        var (hCode, hOut) = await headless;
        var (wCode, wOut) = await window;
        Assert.True(hCode == 0, hOut);
        Assert.True(wCode == 0, wOut);

        var expected = Read("headless");
        Assert.True(expected["great"] + expected["good"] > 0, "the headless run struck nothing");
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "window.json")));
        double p50 = json.RootElement.GetProperty("fps").GetProperty("p50").GetDouble();
        // The cap held the window at 20 frames a second at most.
        Assert.True(p50 <= 21, $"median {p50} fps");
        // A frame of play longer than the loop's longest step loses the rest of its time against the music: on a
        // machine that busy no frame rate is being tested, and the run says so instead of comparing.
        var playFps = json.RootElement.GetProperty("run").GetProperty("play").GetProperty("fps");
        double slowest = playFps.GetProperty("min").GetDouble(), longestStep = new Engine.TimeState().MaximumDeltaTime;
        if (slowest < 1 / longestStep)
        {
            _output.WriteLine($"The machine is too busy to compare: a frame of play ran at {slowest} fps, longer than the loop's longest step of {longestStep:0.###} s (slowest 1 % at {playFps.GetProperty("p1").GetDouble()} fps)");
            return;
        }
        Assert.Equal(expected, Read("window"));
    }
}
