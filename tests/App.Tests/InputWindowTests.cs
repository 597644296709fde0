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

    [Fact]
    public async Task Real_keys_and_mouse_move_the_rig_in_the_window()
    {
        // scripts/setup.sh installs both; without them there is no X server to drive.
        if (!WindowDriver.Available) return;

        var log = Path.Combine(_dir, "app.log");
        var (exitCode, err) = await WindowDriver.RunAsync(_dir,
            $"--seconds 60 --log --data-dir '{Path.Combine(_dir, "data")}' 2>'{log}' >/dev/null",
            """
            xdotool keydown a; sleep 0.8; xdotool keyup a
            sleep 0.5
            xdotool mousemove --window "$w" 100 650; sleep 0.3; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
            sleep 0.5
            xdotool keydown space; sleep 0.8; xdotool keyup space
            sleep 0.5
            kill $app; wait $app
            exit 0
            """, TimeSpan.FromMinutes(3));
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(exitCode == 0, $"exit {exitCode}: {err}\n{Tail(text)}");

        var lines = text.Split('\n').Where(l => l.Contains("XR rig:")).ToList();
        // Holding A stepped the head 0.4 m left before the key came up.
        Assert.Contains(lines, l => l.Contains("sidestep 0.00; head (-0.40, 1.50, 0.00)"));
        // A click off the title's panel punches (one on it would be the pointer's).
        Assert.Contains(lines, l => l.Contains("punch Left"));
        // Holding Space lowered the head the full duck.
        var ducked = (1.5f - Engine.XR.GesturePoser.DuckDepth).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(lines, l => l.Contains("duck off; head (") && l.Contains($", {ducked}, 0.00)"));
    }

    private static string Tail(string text) => text.Length <= 3000 ? text : text[^3000..];
}
