using System.Text.Json;

namespace App.Tests;

/// <summary>
/// A stage run in a window on a private X server, played with real key and mouse events (xdotool): the mouse holds
/// the aim on the bottom middle lane and F and J punch in turn, so the notes of that lane are struck.
/// </summary>
public sealed class StageRunWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rb-stagewin-" + Guid.NewGuid().ToString("N"));

    public StageRunWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_run_played_with_real_keys_and_mouse_strikes_notes()
    {
        // scripts/setup.sh installs both; without them there is no X server to drive.
        if (!WindowDriver.Available) return;

        var report = Path.Combine(_dir, "report.json");
        var (exitCode, err) = await WindowDriver.RunAsync(_dir,
            $"--stage Forest --difficulty Easy --seconds 50 --data-dir '{Path.Combine(_dir, "data")}' --report '{report}' >/dev/null 2>&1",
            """
            sleep 1.5
            xdotool mousemove 640 715
            end=$((SECONDS+45))
            while [ $SECONDS -lt $end ] && kill -0 $app 2>/dev/null; do
              xdotool keydown f; sleep 0.04; xdotool keyup f; sleep 0.08
              xdotool keydown j; sleep 0.04; xdotool keyup j; sleep 0.08
            done
            wait $app
            """, TimeSpan.FromMinutes(3));
        Assert.True(exitCode == 0, $"exit {exitCode}: {err}");

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var run = json.RootElement.GetProperty("run");
        Assert.Equal("Forest", run.GetProperty("stage").GetString());
        int struck = run.GetProperty("great").GetInt32() + run.GetProperty("good").GetInt32();
        Assert.True(struck > 0, $"no note struck: {run}");
        Assert.True(run.GetProperty("score").GetInt32() > 0, $"nothing scored: {run}");
    }
}
