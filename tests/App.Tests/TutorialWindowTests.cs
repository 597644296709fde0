namespace App.Tests;

/// <summary>
/// The tutorial in a window on a private X server, played with real key and mouse events (xdotool) through its
/// first three lessons: the left mouse button (the trigger) turns the slides, then F punches the note parked on its
/// lane, the up arrow with J punches the arrow note upwards, and G holds the guard. The lesson steps are read from
/// the App's log.
/// </summary>
public sealed class TutorialWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rb-tutorialwin-" + Guid.NewGuid().ToString("N"));

    public TutorialWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_first_three_lessons_are_played_with_real_keys_and_mouse()
    {
        if (!WindowDriver.Available) return;

        var log = Path.Combine(_dir, "log");
        // Lanes 6 and 8 (middle row, second column from each side): where the App draws their targets, as its log says
        // (at 1280×720 from the eye, 511,438 and 769,438).
        var (exitCode, err) = await WindowDriver.RunAsync(_dir,
            $"--stage Tutorial --log --seconds 240 --data-dir '{Path.Combine(_dir, "data")}' >/dev/null 2>'{log}'",
            $$"""
            log='{{log}}'
            count() { grep -c "$1" "$log"; }
            waitfor() { local t=$((SECONDS+${3:-90})); until [ "$(count "$1")" -ge "${2:-1}" ]; do sleep 0.2; [ $SECONDS -ge $t ] && { echo "no '$1' in time" >&2; kill $app; exit 10; }; kill -0 $app 2>/dev/null || exit 11; done; }
            click() { xdotool mousemove $1 $2; sleep 0.3; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; }
            target() { local p; p=$(grep "lane targets at pixels" "$log" | tail -n1 | grep -o " $1:[0-9-]*,[0-9-]*" | cut -d: -f2 | tr ',' ' '); echo "${p:-$2}"; }
            slides() { waitfor "slides open" $1; sleep 0.8; for n in 1 2 3 4 5 6; do [ "$(count 'slides closed')" -ge $1 ] && return; click 640 60; sleep 1.1; done; waitfor "slides closed" $1 5; }
            slides 1
            waitfor "lesson 0: practise" 1 20
            xdotool mousemove $(target 6 "511 438"); sleep 0.8
            for t in 1 2 3 4 5; do xdotool key f; sleep 1.2; [ "$(count 'lesson 0: practice done')" -ge 1 ] && break; done
            waitfor "lesson 0: practice done" 1 5
            slides 2
            waitfor "lesson 1: practise" 1 20
            xdotool mousemove $(target 8 "769 438"); sleep 0.6
            for t in 1 2 3 4 5; do xdotool keydown Up; sleep 0.1; xdotool key j; sleep 1.0; xdotool keyup Up; sleep 0.4; [ "$(count 'lesson 1: practice done')" -ge 1 ] && break; done
            waitfor "lesson 1: practice done" 1 5
            slides 3
            waitfor "lesson 2: practise" 1 20
            xdotool keydown g; sleep 1.5; xdotool keyup g
            waitfor "lesson 2: practice done" 1 5
            kill $app; wait $app
            exit 0
            """, TimeSpan.FromMinutes(4));
        var steps = File.Exists(log) ? string.Join("\n", File.ReadLines(log).Where(l => l.Contains("Tutorial:", StringComparison.Ordinal))) : "";
        Assert.True(exitCode == 0, $"exit {exitCode}: {err}\n{steps}");
        foreach (var done in new[] { "lesson 0: practice done", "lesson 1: practice done", "lesson 2: practice done" })
            Assert.Contains(done, steps);
        Assert.Contains("practising note 10 (Single ArrowUp, lane 8)", steps);
    }
}
