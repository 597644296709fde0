/*
 * Runs the App headless and checks its exit code and the figures in its JSON report. Most tests
 * call GameApp.Run inside the test process through RunInProcess, which also lets them see static
 * state such as the report contributors; the last one starts the built assembly with dotnet. Data
 * and reports go to a temporary folder that lives as long as one test.
 */
using System.Diagnostics;
using System.Text.Json;
using App;

namespace App.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rb-app-" + Guid.NewGuid().ToString("N"));

    public HeadlessRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The list is static and outlasts the test: a contributor left in it would put a run into
        // later reports, where the 600-frame test expects none.
        GameApp.ReportContributors.Clear();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Fails with the App's error output unless the exit code is 0. The report path is the same for
    /// each call, so a second run in one test replaces the file; the element returned earlier stays
    /// usable, being parsed from a string already read.
    /// </summary>
    private JsonElement RunInProcess(params string[] extra)
    {
        var report = Path.Combine(_dir, "r.json");
        var err = new StringWriter();
        string[] args = ["--headless", "--data-dir", Path.Combine(_dir, "data"), "--report", report, .. extra];
        Assert.True(GameApp.Run(args, TextWriter.Null, err) == 0, err.ToString());
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    [Fact]
    public void Six_hundred_frames_write_the_report_with_every_figure_that_applies()
    {
        var r = RunInProcess("--frames", "600");
        Assert.Equal(600, r.GetProperty("frames").GetInt32());
        // The headless clock moves 1/90 s a frame, so 600 frames make 6.67 s, compared to two
        // decimals.
        Assert.Equal(600 / 90.0, r.GetProperty("seconds").GetDouble(), 2);
        Assert.Equal("Title", r.GetProperty("scene").GetString()); // the boot hands over to the title
        var ft = r.GetProperty("frameTimeMs");
        double p50 = ft.GetProperty("p50").GetDouble(), p99 = ft.GetProperty("p99").GetDouble(), max = ft.GetProperty("max").GetDouble();
        Assert.True(p50 >= 0 && p50 <= p99 && p99 <= max, ft.ToString());
        var gc = r.GetProperty("gc");
        // Zero is allowed, as a short run may not trigger a collection.
        foreach (var gen in new[] { "gen0", "gen1", "gen2" }) Assert.True(gc.GetProperty(gen).GetInt32() >= 0);
        Assert.True(r.GetProperty("allocatedBytes").GetInt64() > 0);
        Assert.False(r.TryGetProperty("fps", out _)); // window runs only
        Assert.False(r.TryGetProperty("run", out _)); // no stage was played
        Assert.Equal(Path.GetFullPath(Path.Combine(_dir, "data")), Engine.Application.PersistentDataPath);
    }

    [Fact]
    public void Seconds_limit_runs_that_much_virtual_time()
    {
        // One second at 90 frames a second is 90 frames. When both limits are given, the one
        // reached first ends the run: 10 s would be 900 frames, so 30 wins.
        var r = RunInProcess("--seconds", "1");
        Assert.Equal(90, r.GetProperty("frames").GetInt32());
        var both = RunInProcess("--seconds", "10", "--frames", "30");
        Assert.Equal(30, both.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void Contributors_add_their_figures_to_the_report()
    {
        // Must be added before the run starts. The property names of the anonymous object become
        // the keys under "run".
        GameApp.ReportContributors.Add((_, report) => report.Run = new { stage = "Forest", score = 12 });
        var r = RunInProcess("--frames", "2");
        Assert.Equal("Forest", r.GetProperty("run").GetProperty("stage").GetString());
        Assert.Equal(12, r.GetProperty("run").GetProperty("score").GetInt32());
    }

    [Fact]
    public async Task The_executable_runs_headless_as_a_process_and_exits_0()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "RhythmBoxing.dll");
        var report = Path.Combine(_dir, "process.json");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[] { dll, "--headless", "--frames", "600", "--data-dir", Path.Combine(_dir, "data"), "--report", report })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs: if one filled up, the child would block
        // on writing and never exit. After two minutes the wait throws and the test fails.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(timeout.Token);
        await stdout;
        Assert.True(p.ExitCode == 0, await stderr);
        var r = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        Assert.Equal(600, r.GetProperty("frames").GetInt32());
        Assert.Equal("Title", r.GetProperty("scene").GetString()); // the boot hands over to the title
    }
}
