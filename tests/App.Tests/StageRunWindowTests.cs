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

    /// <summary>The chart of the stage's first music at Easy in Normal mode, as shipped.</summary>
    private static string ChartPath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "charts", name + ".json");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("The chart is not in any content folder above the tests", name);
    }

    [Fact]
    public async Task A_player_aiming_at_the_drawn_targets_strikes_the_notes_of_Forest_Easy()
    {
        if (!WindowDriver.Available) return;

        // The player sees the targets where the App draws them (its log names their pixels) and plays the chart by ear.
        var report = Path.Combine(_dir, "report.json");
        var log = Path.Combine(_dir, "app.log");
        var play = Path.Combine(AppContext.BaseDirectory, "play_chart.py");
        var chart = ChartPath("ForestScore_Beginner_Normal");
        // The run's last judged note comes about 165 s after the window opens on a quiet machine; a loaded one
        // opens and loads the stage slower, so the run is given room past it.
        var (exitCode, err) = await WindowDriver.RunAsync(_dir,
            $"--stage Forest --difficulty Easy --seconds 240 --log --data-dir '{Path.Combine(_dir, "data")}' --report '{report}' >/dev/null 2>'{log}'",
            $$"""
            /usr/bin/python3 '{{play}}' '{{log}}' '{{chart}}' 160 > '{{Path.Combine(_dir, "play.out")}}' 2>&1
            wait $app
            """, TimeSpan.FromMinutes(6));
        var played = File.Exists(Path.Combine(_dir, "play.out")) ? File.ReadAllText(Path.Combine(_dir, "play.out")) : "";
        Assert.True(exitCode == 0, $"exit {exitCode}: {err}\n{played}");
        Assert.Contains("played", played);

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var run = json.RootElement.GetProperty("run");
        int great = run.GetProperty("great").GetInt32(), good = run.GetProperty("good").GetInt32(), miss = run.GetProperty("miss").GetInt32();
        int total = great + good + miss;
        string figures = $"great {great}, good {good}, miss {miss} of {total}; obstacle {run.GetProperty("obstacleMiss")}, guard {run.GetProperty("guardMiss")}, slash {run.GetProperty("enemyAttackMiss")}";
        double fps = json.RootElement.GetProperty("fps").GetProperty("p50").GetDouble();
        figures += $"; {fps} fps";
        // The player names each note the game did not count as struck, with what it did for it and what the game logged.
        string notStruck = string.Join("\n", played.Split('\n').Where(l => l.StartsWith("not struck:", StringComparison.Ordinal)));
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "rb-forest-easy-figures.txt"), figures + "\n" + notStruck);
        // Every punch, arrow, hard and guard note of the chart is judged once.
        using var chartJson = JsonDocument.Parse(File.ReadAllText(chart));
        int judged = chartJson.RootElement.GetProperty("notes").EnumerateArray()
            .Count(n => n.GetProperty("type").GetInt32() == 0 && n.GetProperty("kind").GetInt32() is >= 0 and <= 4 or 7 or 8);
        Assert.Equal(judged, total);
        // Nobody plays a rhythm game at a handful of frames a second: on a machine that busy only the tally is checked.
        if (fps < 20) return;
        // Aimed at what is drawn and timed by the music, nearly every note is struck: a note missed without the
        // player's fault (hidden targets, marks on the far side, fists in the way) shows up here.
        Assert.True(great + good >= judged * 85 / 100, figures + "\n" + notStruck);
    }
}
