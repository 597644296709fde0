using System.Diagnostics;

namespace App.Tests;

/// <summary>
/// Runs the game in a window on an X server of its own and drives it with real key and mouse events (xdotool): the
/// script starts the App, waits for its window, gives it the focus and then runs the given actions.
/// </summary>
internal static class WindowDriver
{
    public static bool Available => OnPath("Xvfb") && OnPath("xdotool");

    /// <summary>Runs xdotool with <paramref name="args"/> and gives its output, trimmed.</summary>
    public static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return o.Trim();
    }

    /// <summary>
    /// Moves the pointer of the display to its top left corner, away from every widget: the server of a test run is
    /// shared by its tests one after another, and a pointer left on a button by the last one would show it hovered.
    /// </summary>
    public static void ParkPointer()
    {
        if (OnPath("xdotool")) Xdotool("mousemove", "0", "0");
    }

    /// <summary>The pixel of the display at <paramref name="at"/> as 0..1 floats (ImageMagick's import); null when it cannot be read.</summary>
    public static System.Numerics.Vector3? Pixel(System.Numerics.Vector2 at)
    {
        var psi = new ProcessStartInfo("import") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-window", "root", "-crop", $"1x1+{(int)at.X}+{(int)at.Y}", "-depth", "8", "txt:-" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        var m = System.Text.RegularExpressions.Regex.Match(o, @"\((\d+),(\d+),(\d+)");
        if (!m.Success) return null;
        float C(int g) => int.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture) / 255f;
        return new System.Numerics.Vector3(C(1), C(2), C(3));
    }

    /// <summary>
    /// Waits until the pixel at <paramref name="at"/> passes <paramref name="test"/>, for at most
    /// <paramref name="timeout"/> and no longer than <paramref name="running"/> runs; whether it did.
    /// </summary>
    public static bool AwaitPixel(System.Numerics.Vector2 at, Func<System.Numerics.Vector3, bool> test, TimeSpan timeout, Task running)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout && !running.IsCompleted)
        {
            if (Pixel(at) is { } c && test(c)) return true;
            Thread.Sleep(250);
        }
        return false;
    }

    /// <summary>Saves the whole display as an 8-bit RGB PNG (ImageMagick's import).</summary>
    public static void Photograph(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("import", ["-window", "root", "PNG24:" + path]) { RedirectStandardError = true })!;
        p.WaitForExit(10000);
    }

    /// <summary>Asks the window titled <paramref name="title"/> to close, as a window manager's close button does.</summary>
    public static void CloseWindow(string title)
    {
        var id = Xdotool("search", "--name", title).Split('\n')[0];
        if (ulong.TryParse(id, out var window)) WindowClose.Request(window);
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>
    /// Runs the App with <paramref name="appArguments"/> (shell words, already quoted) and then <paramref name="actions"/>
    /// (shell lines; <c>$app</c> is the App's process and <c>$w</c> its window). Returns the exit code and standard error.
    /// </summary>
    public static async Task<(int ExitCode, string Error)> RunAsync(string dir, string appArguments, string actions, TimeSpan timeout)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "RhythmBoxing.dll");
        var script = Path.Combine(dir, "drive.sh");
        File.WriteAllText(script, $$"""
            #!/usr/bin/env bash
            dotnet '{{dll}}' {{appArguments}} &
            app=$!
            w=""
            for i in $(seq 1 120); do
              w=$(xdotool search --name RhythmBoxing 2>/dev/null | tail -n1)
              [ -n "$w" ] && break
              sleep 0.25
            done
            [ -z "$w" ] && { kill $app; exit 3; }
            sleep 1.5
            w=$(xdotool search --name RhythmBoxing 2>/dev/null | tail -n1)
            xdotool windowactivate --sync "$w" >/dev/null 2>&1 || xdotool windowfocus "$w" >/dev/null 2>&1
            sleep 0.3
            {{actions}}
            """.Replace("\r", ""));

        using var server = XServer.TryStart() ?? throw new InvalidOperationException("Xvfb is not installed");
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(script);
        psi.Environment["DISPLAY"] = server.Display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using (var cancel = new CancellationTokenSource(timeout))
        {
            try
            {
                await p.WaitForExitAsync(cancel.Token);
            }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync();
                server.Dispose();
                Assert.Fail($"the driven window run did not end within {timeout.TotalSeconds} s: {await stderr}");
            }
        }
        // A window the script left running goes with its server.
        server.Dispose();
        await stdout;
        return (p.ExitCode, await stderr);
    }
}
