/*
 * Compares the game's speed with what the machine can draw at all, by running each measurement as
 * a child process and reading its printed line or JSON report. Run parses the options and picks
 * one of three paths: Bare draws in this process, while Window and Headless start the App once per
 * round, stage and build. Window also starts this program again for the bare figures. Each App run
 * gets its own temporary data folder, and a failed run is reported and left out of the medians
 * instead of ending the whole bench.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using quelm.SaveDatas;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// Whole-game figures per stage, each stage given against the machine's ceiling measured in the same run (under Xvfb):
/// <c>bare-bench --mode clear|cubes [--seconds S] [--msaa]</c> opens a bare Raylib window at 1280×720 without vsync that
/// only clears, or draws 2,000 lit cubes, and prints its frames per second;
/// <c>play-bench [--rounds N] [--seconds S] [--stage NAME] [--quality High|Low|both] [--app DLL]</c> runs, per round,
/// both bare windows and then an autoplayed window run of every music stage at each quality, and prints the median over
/// the rounds of the play's frames per second (p50, p1) and of its ratio to the bare ceilings of the same round;
/// <c>play-bench --headless [--rounds N]</c> runs every stage headless to its result and prints the medians of its load
/// time (request to the fade-in before the countdown) and of its frame times of play.
/// <c>--base DLL</c> runs another build of the App right after each run of this one (interleaved, so both see the
/// same load on the machine) and prints its figures beside them.
/// </summary>
public static class PlayBench
{
    public static bool Handles(string verb) => verb is "bare-bench" or "play-bench";

    private static readonly string[] Stages = ["Forest", "Volcano", "Ruins", "Graveyard", "UnderwaterCity", "SkyIsland", "Candyland"];

    public static int Run(string[] args)
    {
        // Gives the argument after the first occurrence of the name. An option that is missing, or
        // that stands last with no value, gives the fallback.
        string Opt(string name, string fallback)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        double seconds = double.Parse(Opt("--seconds", args[0] == "bare-bench" ? "5" : "12"), CultureInfo.InvariantCulture);
        // Returns before the App is looked for, so a bare run works without an App build.
        if (args[0] == "bare-bench") return Bare(Opt("--mode", "clear"), seconds, args.Contains("--msaa"));

        int rounds = int.Parse(Opt("--rounds", "3"), CultureInfo.InvariantCulture);
        // Four levels up from the output folder, such as bench/bin/Release/net10.0, is the folder
        // that holds src.
        string app = Opt("--app", Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../src/App/bin/Release/net10.0/RhythmBoxing.dll")));
        if (!File.Exists(app)) return Fail($"no App at {app} (build it, or give --app)");
        string only = Opt("--stage", "");
        // A stage given by name replaces the whole list and is handed to the App without a check
        // against Stages.
        var stages = only.Length > 0 ? [only] : Stages;
        var apps = new List<(string Label, string Dll)> { ("this", app) };
        string baseApp = Opt("--base", "");
        if (baseApp.Length > 0)
        {
            if (!File.Exists(baseApp)) return Fail($"no App at {baseApp}");
            // Placed in front, so within each stage the base build runs first and this build
            // directly after it.
            apps.Insert(0, ("base", baseApp));
        }
        return args.Contains("--headless")
            ? Headless(apps, stages, rounds)
            : Window(apps, stages, rounds, seconds, Opt("--quality", "both"));
    }

    // ------------------------------------------------------------------ the bare ceiling

    private static int Bare(string mode, double seconds, bool msaa)
    {
        var flags = msaa ? Raylib_cs.ConfigFlags.Msaa4xHint : 0;
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // Raylib reads the multisampling hint when it creates the window, so the flags must be set
        // before InitWindow.
        RL.SetConfigFlags(flags);
        RL.InitWindow(1280, 720, "bare");
        if (!RL.IsWindowReady()) return Fail("no window (run under Xvfb)");
        var cam = new Raylib_cs.Camera3D(new Vector3(0f, 20f, -40f), new Vector3(0f, 0f, 20f), Vector3.UnitY, 60f, Raylib_cs.CameraProjection.Perspective);
        // Cubes stand in rows of 45, centred on x = 0. Cube 100 is column 10 of row 2, at x = (10
        // - 22) * 1.6 = -19.2 and z = 3.2.
        int side = 45;
        void Frame()
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(25, 25, 38, 255));
            if (mode == "cubes")
            {
                RL.BeginMode3D(cam);
                for (int i = 0; i < 2000; i++)
                {
                    var p = new Vector3((i % side - side / 2) * 1.6f, 0.5f, (i / side) * 1.6f);
                    RL.DrawCube(p, 1f, 1f, 1f, new Raylib_cs.Color(80 + i % 150, 200 - i % 120, 120, 255));
                }
                RL.EndMode3D();
            }
            RL.EndDrawing();
        }
        // These 30 frames are drawn but not recorded, which keeps start-up costs out of the
        // figures.
        for (int i = 0; i < 30; i++) Frame();
        var times = new List<double>(8192);
        var wall = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            Frame();
            // One timestamp ends this frame and starts the next, so the time spent between frames
            // is counted too.
            long now = Stopwatch.GetTimestamp();
            times.Add(Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;
        }
        RL.CloseWindow();
        times.Sort();
        // Times are sorted from fast to slow, and the middle one is inverted into frames per
        // second. For an even count this is the upper of the two middle values.
        double p50 = times[times.Count / 2];
        // BareFps in the parent process finds its figure by the text " fps, p50 " in this line, so
        // a change of wording here must be made there as well.
        Console.WriteLine(FormattableString.Invariant($"bare {mode}{(msaa ? " msaa" : "")}: {times.Count} frames, {times.Count / seconds:F1} fps, p50 {1 / p50:F1} fps"));
        return 0;
    }

    // ------------------------------------------------------------------ window play

    private static int Window(List<(string Label, string Dll)> apps, string[] stages, int rounds, double seconds, string quality)
    {
        // Any value other than "both" becomes the only quality run. The final table looks up just
        // High and Low.
        string[] qualities = quality == "both" ? ["High", "Low"] : [quality];
        var clear = new List<double>();
        var cubes = new List<double>();
        // Keyed by build label, stage and quality, with one entry for each round whose run
        // succeeded.
        var rows = new Dictionary<(string, string, string), List<(double P50, double P1, double Ratio, int Frames)>>();
        string self = Path.Combine(AppContext.BaseDirectory, "Bench.dll");
        for (int r = 0; r < rounds; r++)
        {
            // Both ceilings are measured anew in each round, so a play run is compared with the
            // machine as it was shortly before.
            double c = BareFps(self, "clear"), k = BareFps(self, "cubes");
            clear.Add(c);
            cubes.Add(k);
            Console.WriteLine(FormattableString.Invariant($"round {r + 1}: bare clear {c:F1} fps, 2,000 cubes {k:F1} fps, load average {LoadAverage()}"));
            foreach (var stage in stages)
            {
                foreach (var q in qualities)
                {
                    foreach (var (label, app) in apps)
                    {
                        var play = WindowPlay(app, stage, q, seconds);
                        // A failed run adds no entry, so that median is taken over fewer rounds.
                        if (play is null) continue;
                        var (p50, p1, frames) = play.Value;
                        if (!rows.TryGetValue((label, stage, q), out var list)) rows[(label, stage, q)] = list = new();
                        // 90 fps of play against 120 fps of cubes gives 0.75. If the cubes run
                        // failed, k is NaN and so is the ratio, which Median then drops.
                        list.Add((p50, p1, p50 / k, frames));
                        Console.WriteLine(FormattableString.Invariant($"  {label} {stage} {q}: play p50 {p50:F1} fps, p1 {p1:F1} fps, {frames} frames, {p50 / k:F2} of the cubes' ceiling, load average {LoadAverage()}"));
                    }
                }
            }
        }
        Console.WriteLine();
        Console.WriteLine(FormattableString.Invariant($"bare ceiling, median of {rounds}: clear {Median(clear):F1} fps, 2,000 cubes {Median(cubes):F1} fps"));
        Console.WriteLine("| stage | build | High p50 | High p1 | High / cubes | Low p50 | Low p1 | Low / cubes |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (var stage in stages)
        {
            foreach (var (label, _) in apps)
            {
                // A combination without a successful run shows dashes, so the table keeps its
                // columns.
                string Cells(string q) => rows.TryGetValue((label, stage, q), out var l)
                    ? FormattableString.Invariant($"{Median(l.Select(x => x.P50)):F1} | {Median(l.Select(x => x.P1)):F1} | {Median(l.Select(x => x.Ratio)):F2}")
                    : "– | – | –";
                Console.WriteLine($"| {stage} | {label} | {Cells("High")} | {Cells("Low")} |");
            }
        }
        return 0;
    }

    private static double BareFps(string self, string mode)
    {
        var (code, output, _) = Exec(["dotnet", self, "bare-bench", "--mode", mode], TimeSpan.FromMinutes(1));
        // The marker is 10 characters long, so the figure starts at + 10 and ends at the next
        // space. From "600 frames, 120.0 fps, p50 121.3 fps" this takes 121.3, the median and not
        // the average.
        int at = output.IndexOf(" fps, p50 ", StringComparison.Ordinal);
        // NaN stands for a failed run: it passes through the ratio without an exception, and
        // Median ignores it.
        if (code != 0 || at < 0) return double.NaN;
        var tail = output[(at + 10)..];
        return double.Parse(tail[..tail.IndexOf(' ')], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Prepares a fresh data folder with the wanted quality, plays one stage in a window and reads
    /// the App's report. Gives null when the preparation or the run fails.
    /// </summary>
    private static (double P50, double P1, int Frames)? WindowPlay(string app, string stage, string quality, double seconds)
    {
        string dir = Directory.CreateTempSubdirectory("rb-play-bench-").FullName;
        try
        {
            if (!Prepare(app, dir, quality)) return null;
            string report = Path.Combine(dir, "r.json");
            // Boot, title, load and the countdown come before play.
            var (code, _, err) = Exec(["dotnet", app, "--autoplay", "--stage", stage, "--data-dir", dir, "--report", report,
                "--seconds", (seconds + 20).ToString(CultureInfo.InvariantCulture)], TimeSpan.FromMinutes(3));
            // A zero exit code alone is not enough, since the figures come from the report file.
            if (code != 0 || !File.Exists(report))
            {
                Console.Error.WriteLine($"  {stage} {quality}: the run failed ({code}): {err.Trim()}");
                return null;
            }
            // The property names must match the report the App writes: GetProperty throws on a
            // missing one, and nothing here catches that.
            var play = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("run").GetProperty("play");
            var fps = play.GetProperty("fps");
            return (fps.GetProperty("p50").GetDouble(), fps.GetProperty("p1").GetDouble(), play.GetProperty("frames").GetInt32());
        }
        finally
        {
            // A folder that can't be deleted must not hide the run's result or replace its
            // exception.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A data folder whose settings hold <paramref name="quality"/>: a first start makes the files, then the quality is written in.</summary>
    private static bool Prepare(string app, string dir, string quality)
    {
        var (code, _, err) = Exec(["dotnet", app, "--headless", "--frames", "200", "--data-dir", dir], TimeSpan.FromMinutes(2));
        string path = Path.Combine(dir, SystemSaveData.SaveFile);
        if (code != 0 || !File.Exists(path))
        {
            Fail($"the first start in {dir} failed: {err.Trim()}");
            return false;
        }
        // Reading the record checks its values against the master data, which it looks for in an engine.
        using var ctx = new Engine.EngineContext();
        // Loading fills the static SystemSaveData. It has to come before the change below, because
        // the whole record is written back and the other settings would otherwise not be those of
        // the file.
        if (SaveDataUtility.LoadFile(SystemSaveData.Deserialize, path, out var problem) != SaveDataUtility.LOAD_RESULT.SUCCEEDED)
        {
            Fail($"{path} does not load: {problem}");
            return false;
        }
        // Any name other than "Low" selects High.
        SystemSaveData.VideoQualityType = quality == "Low" ? Constants.VideoQualityType.Low : Constants.VideoQualityType.High;
        return SaveDataUtility.WriteFile(SystemSaveData.Serialize(), path) == SaveDataUtility.SAVE_RESULT.SUCCEEDED;
    }

    // ------------------------------------------------------------------ headless runs

    private static int Headless(List<(string Label, string Dll)> apps, string[] stages, int rounds)
    {
        // Keyed by build label and stage, with no quality, since headless runs keep the App's
        // default settings.
        var rows = new Dictionary<(string, string), List<(double Load, double Max, double P99, int Frames, double PeakMiB)>>();
        for (int r = 0; r < rounds; r++)
        {
            Console.WriteLine($"round {r + 1}: load average {LoadAverage()}");
            foreach (var stage in stages)
                foreach (var (label, app) in apps)
                {
                    string dir = Directory.CreateTempSubdirectory("rb-play-bench-").FullName;
                    try
                    {
                        string report = Path.Combine(dir, "r.json");
                        // No play time is passed here: the run ends by itself at the stage's
                        // result, or is killed after five minutes.
                        var (code, _, err, peak) = ExecMeasured(["dotnet", app, "--headless", "--autoplay", "--stage", stage, "--data-dir", dir, "--report", report], TimeSpan.FromMinutes(5));
                        if (code != 0 || !File.Exists(report))
                        {
                            Console.Error.WriteLine($"  {stage}: the run failed ({code}): {err.Trim()}");
                            // The finally block still deletes the data folder before the loop
                            // moves on.
                            continue;
                        }
                        var run = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("run");
                        var play = run.GetProperty("play");
                        var ft = play.GetProperty("frameTimeMs");
                        // The order must follow the tuple in rows: load, max, p99, frames, peak.
                        // Max and p99 are both doubles, so swapping them would compile and
                        // mislabel the table.
                        var row = (run.GetProperty("loadMs").GetDouble(), ft.GetProperty("max").GetDouble(), ft.GetProperty("p99").GetDouble(), play.GetProperty("frames").GetInt32(), peak);
                        if (!rows.TryGetValue((label, stage), out var list)) rows[(label, stage)] = list = new();
                        list.Add(row);
                        var te = run.GetProperty("noteTimingErrorMs");
                        Console.WriteLine(FormattableString.Invariant($"  {label} {stage}: load {row.Item1:F0} ms, play max {row.Item2:F2} ms, p99 {row.Item3:F2} ms, {row.Item4} frames, peak {peak:F0} MiB, timing error max {te.GetProperty("max").GetDouble():F4} ms of {te.GetProperty("count").GetInt32()}, load average {LoadAverage()}"));
                    }
                    finally
                    {
                        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
                    }
                }
        }
        Console.WriteLine();
        Console.WriteLine($"| stage | build | load ms (median of {rounds}) | play frame max ms | play p99 ms | peak RSS MiB |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- |");
        foreach (var stage in stages)
            foreach (var (label, _) in apps)
            {
                // Unlike the window table, this one leaves out a stage and build that had no
                // successful run.
                if (!rows.TryGetValue((label, stage), out var l)) continue;
                Console.WriteLine(FormattableString.Invariant($"| {stage} | {label} | {Median(l.Select(x => x.Load)):F0} | {Median(l.Select(x => x.Max)):F2} | {Median(l.Select(x => x.P99)):F2} | {Median(l.Select(x => x.PeakMiB)):F0} |"));
            }
        return 0;
    }

    // ------------------------------------------------------------------ helpers

    private static (int Code, string Out, string Err) Exec(string[] argv, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(argv[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Each argument is passed on separately, so paths with spaces need no quoting. The first
        // element is the program itself and is skipped.
        foreach (var a in argv.AsSpan(1)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{argv[0]} did not start");
        // Both pipes are read while the process runs. If they were read only after the wait, a
        // child that filled a pipe would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // Child processes are killed as well, since one left alive could hold the pipes open
            // and keep the reads below from finishing.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            // The code -1 makes callers treat a timeout like any other failed run, and the reason
            // is put ahead of the error text.
            return (-1, stdout.Result, $"killed after {limit.TotalSeconds:F0} s; " + stderr.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs a process to its end like <see cref="Exec"/>, with its peak resident memory in MiB (its own, from /proc).</summary>
    private static (int Code, string Out, string Err, double PeakMiB) ExecMeasured(string[] argv, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(argv[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in argv.AsSpan(1)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{argv[0]} did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        double peak = 0;
        var wall = Stopwatch.StartNew();
        // The wait doubles as the sampling interval: every 20 ms without an exit takes one
        // reading. The process has to be alive for this, because its memory figures are gone once
        // it has ended.
        while (!p.WaitForExit(20))
        {
            // The kernel's figure is itself a peak, so only growth after the last reading is
            // missed. The maximum also keeps a failed reading of 0 from erasing an earlier one.
            peak = Math.Max(peak, PeakMiB(p.Id));
            if (wall.Elapsed > limit)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                return (-1, stdout.Result, $"killed after {limit.TotalSeconds:F0} s; " + stderr.Result, peak);
            }
        }
        // A process that ends within the first 20 ms is never sampled and reports a peak of 0.
        return (p.ExitCode, stdout.Result, stderr.Result, peak);
    }

    // VmHWM: the process's high-water mark of resident memory.
    private static double PeakMiB(int pid)
    {
        try
        {
            // The kernel gives the value in kB: "VmHWM: 204800 kB" becomes 204800 / 1024 = 200
            // MiB.
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Reached when the process ended before the read or the line is absent.
        return 0;
    }

    private static string LoadAverage()
    {
        // Keeps the first three fields, the averages over 1, 5 and 15 minutes, and drops the
        // process counts after them.
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    private static double Median(IEnumerable<double> values)
    {
        // Dropping NaN and infinite values keeps failed bare runs from spoiling a median. If
        // nothing is left, the result is NaN.
        var v = values.Where(double.IsFinite).OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        // An odd count takes the middle value, so 3, 5, 9 gives 5. An even count averages the
        // middle two, so 4, 6 gives 5.
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Returns 1 so that callers can hand it straight back as the exit code. Prepare uses only the
    /// message.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine("play-bench: " + message);
        return 1;
    }
}
