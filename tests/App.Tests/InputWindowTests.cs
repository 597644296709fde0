using System.Diagnostics;

namespace App.Tests;

/// <summary>
/// Runs the game in a window on a private X server and drives it with real key and mouse events (xdotool);
/// the desktop controls log each gesture with the rig's pose, so the log shows whether the rig moved.
/// </summary>
public sealed class InputWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rb-input-" + Guid.NewGuid().ToString("N"));

    public InputWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    [Fact]
    public async Task Real_keys_and_mouse_move_the_rig_in_the_window()
    {
        // scripts/setup.sh installs both; without them there is no X server to drive.
        if (!OnPath("xvfb-run") || !OnPath("xdotool")) return;

        var dll = Path.Combine(AppContext.BaseDirectory, "RhythmBoxing.dll");
        var log = Path.Combine(_dir, "app.log");
        var script = Path.Combine(_dir, "drive.sh");
        File.WriteAllText(script, $$"""
            #!/usr/bin/env bash
            dotnet '{{dll}}' --seconds 60 --log --data-dir '{{Path.Combine(_dir, "data")}}' 2>'{{log}}' >/dev/null &
            app=$!
            w=""
            for i in $(seq 1 120); do
              w=$(xdotool search --name RhythmBoxing 2>/dev/null | head -n1)
              [ -n "$w" ] && break
              sleep 0.25
            done
            [ -z "$w" ] && { kill $app; exit 3; }
            sleep 1.5
            xdotool windowactivate --sync "$w" >/dev/null 2>&1 || xdotool windowfocus "$w" >/dev/null 2>&1
            sleep 0.3
            xdotool keydown a; sleep 0.8; xdotool keyup a
            sleep 0.5
            xdotool mousemove --window "$w" 640 360; sleep 0.3; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
            sleep 0.5
            xdotool keydown space; sleep 0.8; xdotool keyup space
            sleep 0.5
            kill $app; wait $app
            exit 0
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
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err}\n{Tail(text)}");

        var lines = text.Split('\n').Where(l => l.Contains("XR rig:")).ToList();
        // Holding A stepped the head 0.4 m left before the key came up.
        Assert.Contains(lines, l => l.Contains("sidestep 0.00; head (-0.40, 1.50, 0.00)"));
        Assert.Contains(lines, l => l.Contains("punch Left"));
        // Holding Space lowered the head the full duck.
        var ducked = (1.5f - Engine.XR.GesturePoser.DuckDepth).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(lines, l => l.Contains("duck off; head (") && l.Contains($", {ducked}, 0.00)"));
    }

    private static string Tail(string text) => text.Length <= 3000 ? text : text[^3000..];
}
