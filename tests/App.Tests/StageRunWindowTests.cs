using System.Diagnostics;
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

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    [Fact]
    public async Task A_run_played_with_real_keys_and_mouse_strikes_notes()
    {
        // scripts/setup.sh installs both; without them there is no X server to drive.
        if (!OnPath("xvfb-run") || !OnPath("xdotool")) return;

        var dll = Path.Combine(AppContext.BaseDirectory, "RhythmBoxing.dll");
        var report = Path.Combine(_dir, "report.json");
        var script = Path.Combine(_dir, "drive.sh");
        File.WriteAllText(script, $$"""
            #!/usr/bin/env bash
            dotnet '{{dll}}' --stage Forest --difficulty Easy --seconds 50 --data-dir '{{Path.Combine(_dir, "data")}}' --report '{{report}}' >/dev/null 2>&1 &
            app=$!
            w=""
            for i in $(seq 1 120); do
              w=$(xdotool search --name RhythmBoxing 2>/dev/null | tail -n1)
              [ -n "$w" ] && break
              sleep 0.25
            done
            [ -z "$w" ] && { kill $app; exit 3; }
            sleep 3
            w=$(xdotool search --name RhythmBoxing 2>/dev/null | tail -n1)
            xdotool windowactivate --sync "$w" >/dev/null 2>&1 || xdotool windowfocus "$w" >/dev/null 2>&1
            xdotool mousemove 640 715
            end=$((SECONDS+45))
            while [ $SECONDS -lt $end ] && kill -0 $app 2>/dev/null; do
              xdotool keydown f; sleep 0.04; xdotool keyup f; sleep 0.08
              xdotool keydown j; sleep 0.04; xdotool keyup j; sleep 0.08
            done
            wait $app
            """.Replace("\r", ""));

        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24 -noreset", "bash", script }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3)))
            await p.WaitForExitAsync(timeout.Token);
        await stdout;
        var err = await stderr;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err}");

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var run = json.RootElement.GetProperty("run");
        Assert.Equal("Forest", run.GetProperty("stage").GetString());
        int struck = run.GetProperty("great").GetInt32() + run.GetProperty("good").GetInt32();
        Assert.True(struck > 0, $"no note struck: {run}");
        Assert.True(run.GetProperty("score").GetInt32() > 0, $"nothing scored: {run}");
    }
}
