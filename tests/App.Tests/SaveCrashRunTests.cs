using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine;
using quelm.SaveDatas;
using static quelm.SaveDatas.SaveDataUtility;

namespace App.Tests;

/// <summary>
/// The App killed at random moments while it saves, at least 200 times: during the boot's save of the settings it had
/// to rebuild, the saves a stage run makes as it starts, and the save of its result, chosen uniformly. After every
/// kill the files must load as the boot loads them, with the old or the new data and never the defaults where a
/// valid file existed; and every next run's boot reaches the title (its stage start saves only once the title is
/// ready), as a last boot of each folder shows in its report.
/// </summary>
public sealed class SaveCrashRunTests : IDisposable
{
    private const int Kills = 200;

    // Folders killed over side by side, each in its own chain of runs; they share out the kills as they go, so a
    // folder that drew the long result kills does not hold the others up.
    private static readonly int Lanes = Math.Clamp(Environment.ProcessorCount / 2, 4, 8);
    private const float StartCalories = 1000f;
    private const int SettingsAge = 44;

    private readonly string _dir = Directory.CreateTempSubdirectory("rb-crash-run-").FullName;

    // The stores and the engine context this process reads files with are static: one lane at a time.
    private static readonly object StoreGate = new();

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private enum Target { BootSave, StartSave, ResultSave }

    private sealed class Figures
    {
        public int Kills, KillsLeavingTmp, Missed, KeptOld, LoadedNew;
        public readonly int[] ByTarget = new int[3];

        // Kills taken by the lanes, those under way included: a run that ends before its kill gives its place back.
        private int _claimed;

        public bool Claim()
        {
            int c;
            do
            {
                c = Volatile.Read(ref _claimed);
                if (c >= SaveCrashRunTests.Kills) return false;
            }
            while (Interlocked.CompareExchange(ref _claimed, c + 1, c) != c);
            return true;
        }

        public void GiveBack() => Interlocked.Decrement(ref _claimed);
    }

    private static readonly string[] Run = [.. AppProcess.ShortRun, "--log"];

    [Fact]
    public async Task The_App_killed_while_saving_always_boots_again_with_the_old_or_the_new_data()
    {
        var failures = new ConcurrentQueue<string>();
        var figures = new Figures();
        var wall = Stopwatch.StartNew();
        // How long a save takes here, from its request to its end as the log shows them: kills fall inside that span.
        double saveMs = await MeasureSaveMilliseconds(Path.Combine(_dir, "measure"));
        await Task.WhenAll(Enumerable.Range(0, Lanes).Select(l => Task.Factory.StartNew(() => Lane(l, saveMs, figures, failures), TaskCreationOptions.LongRunning)));

        string summary = $"{figures.Kills} kills (boot {figures.ByTarget[0]}, start {figures.ByTarget[1]}, result {figures.ByTarget[2]}) in {Lanes} folders side by side, " +
            $"{figures.KillsLeavingTmp} left a temporary file, {figures.KeptOld} result kills kept the old data and {figures.LoadedNew} loaded the new, " +
            $"{figures.Missed} runs ended before their kill; saves took about {saveMs:0.0} ms; {wall.Elapsed.TotalSeconds:0} s in all";
        Console.WriteLine(summary);
        // Beside the tests' own build, so that other checkouts' runs do not mix their figures in.
        File.WriteAllText(Path.Combine(AppContext.BaseDirectory, "save-crash-figures.txt"), summary + Environment.NewLine);
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(10)) + "\n" + summary);
        Assert.True(figures.Kills >= Kills, summary);
    }

    private static async Task<double> MeasureSaveMilliseconds(string folder)
    {
        // The boot's two saves and the run's two at its start: the run is not waited out to its result.
        const int Wanted = 4;
        var spans = new List<double>();
        var started = new Dictionary<string, long>();
        var enough = new TaskCompletionSource();
        var psi = AppProcess.Info([.. Run, "--data-dir", folder]);
        using var p = new Process { StartInfo = psi };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            long now = Stopwatch.GetTimestamp();
            lock (spans)
            {
                if (line.StartsWith("[info] Saving ", StringComparison.Ordinal)) started[line[14..]] = now;
                else if (line.StartsWith("[info] Saved ", StringComparison.Ordinal) && started.Remove(line[13..], out long t0)) spans.Add(Stopwatch.GetElapsedTime(t0, now).TotalMilliseconds);
                if (spans.Count >= Wanted) enough.TrySetResult();
            }
        };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var exited = p.WaitForExitAsync();
        await Task.WhenAny(enough.Task, exited).WaitAsync(TimeSpan.FromMinutes(2));
        bool ended = p.HasExited;
        if (!ended) p.Kill();
        await exited;
        lock (spans) Assert.True(spans.Count >= Wanted && (!ended || p.ExitCode == 0), $"the measuring run ended with {p.ExitCode} after {spans.Count} saves");
        spans.Sort();
        return Math.Max(2, spans[spans.Count / 2] * 1.5);
    }

    private static void Lane(int lane, double saveMs, Figures figures, ConcurrentQueue<string> failures)
    {
        string folder = Path.Combine(Path.GetTempPath(), "rb-crash-lane-" + Guid.NewGuid().ToString("N"));
        try
        {
            lock (StoreGate)
            {
                using var saved = new SavedFiles(folder);
                saved.WriteProgress(() => SaveData.TotalCaloriesBurned = StartCalories);
                saved.WriteSettings(() => SystemSaveData.Age = SettingsAge);
            }
            var random = new Random(7100 + lane);
            float calories = StartCalories;
            int? age = SettingsAge; // null: no settings file before the run
            for (int attempt = 0, kills = 0; attempt < Kills && failures.IsEmpty && figures.Claim(); attempt++)
            {
                var target = (Target)random.Next(3);
                // The boot saves only what it had to rebuild: here the settings.
                if (target == Target.BootSave)
                {
                    File.Delete(Path.Combine(folder, SystemSaveData.SaveFile));
                    age = null;
                }
                var (killed, problem) = KillWhileSaving(folder, target, random.NextDouble() * saveMs);
                if (problem is not null)
                {
                    failures.Enqueue($"lane {lane} attempt {attempt} ({target}): {problem} (the folder is kept in {Keep(folder)})");
                    return;
                }
                string? tmp = Directory.EnumerateFiles(folder, "*.tmp").FirstOrDefault();
                string? bad;
                float loaded;
                lock (StoreGate) (bad, loaded, age) = Check(folder, target, calories, age);
                lock (figures)
                {
                    if (!killed) figures.Missed++;
                    else
                    {
                        figures.Kills++;
                        figures.ByTarget[(int)target]++;
                        if (tmp is not null) figures.KillsLeavingTmp++;
                        if (target == Target.ResultSave)
                        {
                            if (loaded > calories) figures.LoadedNew++;
                            else figures.KeptOld++;
                        }
                    }
                }
                if (bad is not null)
                {
                    failures.Enqueue($"lane {lane} kill {kills} ({target}){(tmp is null ? "" : ", temporary file left")}: {bad} (the folder is kept in {Keep(folder)})");
                    return;
                }
                calories = loaded;
                if (killed) kills++;
                else figures.GiveBack();
            }
            // The last boot of the folder, to its report: the title is reached and nothing is set aside.
            string report = Path.Combine(folder, "last.json");
            var last = AppProcess.RunAsync(AppProcess.Info(["--headless", "--frames", "600", "--data-dir", folder, "--report", report])).GetAwaiter().GetResult();
            string scene = last.ExitCode == 0 ? JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("scene").GetString() ?? "" : "";
            if (last.ExitCode != 0 || scene != "Title" || last.ErrorLines.Length > 0)
                failures.Enqueue($"lane {lane}: the last boot ended with {last.ExitCode} in '{scene}': {last.Stderr}");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A copy of a folder that failed, for a look at what the kill left.</summary>
    private static string Keep(string folder)
    {
        string kept = Path.Combine(Path.GetTempPath(), "rhythmboxing-save-crash-" + Path.GetFileName(folder));
        Directory.CreateDirectory(kept);
        foreach (var f in Directory.EnumerateFiles(folder)) File.Copy(f, Path.Combine(kept, Path.GetFileName(f)), overwrite: true);
        return kept;
    }

    /// <summary>
    /// Starts a run and kills it <paramref name="delayMs"/> after it asked for the chosen save: whether it was killed
    /// (not ended by itself first), or what went wrong.
    /// </summary>
    private static (bool Killed, string? Problem) KillWhileSaving(string folder, Target target, double delayMs)
    {
        string progress = Path.Combine(folder, SaveData.SaveFile), settings = Path.Combine(folder, SystemSaveData.SaveFile);
        // The boot's save is the first of the settings; the run's start saves the progress first, its result again.
        (string File, int Nth) wanted = target switch
        {
            Target.BootSave => (settings, 1),
            Target.StartSave => (progress, 1),
            _ => (progress, 2),
        };
        using var seen = new ManualResetEventSlim();
        int count = 0;
        var errors = new ConcurrentQueue<string>();
        using var p = new Process { StartInfo = AppProcess.Info([.. Run, "--data-dir", folder]) };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            if (line == "[info] Saving " + wanted.File && Interlocked.Increment(ref count) == wanted.Nth) seen.Set();
            // Besides its info lines (the saves, the run's progress), a run says nothing unless something went wrong.
            else if (line.Length > 0 && !line.StartsWith("[info] ", StringComparison.Ordinal)) errors.Enqueue(line);
        };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var exited = p.WaitForExitAsync();
        WaitHandle.WaitAny([seen.WaitHandle, ((IAsyncResult)exited).AsyncWaitHandle], TimeSpan.FromMinutes(2));
        // A run that ended first may still have lines on their way: all of them are read before it is judged.
        if (!seen.IsSet && p.HasExited) p.WaitForExit();
        if (!seen.IsSet)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (false, $"the run never asked for its {target} (exit {(p.HasExited ? p.ExitCode : -1)}): {string.Join(" | ", errors)}");
        }
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed.TotalMilliseconds < delayMs) Thread.SpinWait(50);
        bool killed = !p.HasExited;
        // The App has no child processes; a tree kill would first walk every process of the machine.
        try { p.Kill(); }
        catch (InvalidOperationException) { killed = false; }
        p.WaitForExit();
        if (!killed && p.ExitCode != 0) return (false, $"the run ended with {p.ExitCode} before its kill: {string.Join(" | ", errors)}");
        return (killed, errors.IsEmpty ? null : "the run reported: " + string.Join(" | ", errors));
    }

    /// <summary>
    /// Loads a copy of the folder as the boot does (recovering an interrupted write): the problem, the calories and the
    /// settings' age loaded (null: no settings file, which only a run that had none before may leave).
    /// </summary>
    private static (string? Problem, float Calories, int? Age) Check(string folder, Target target, float before, int? ageBefore)
    {
        string copy = folder + "-check";
        if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.EnumerateFiles(folder)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        try
        {
            using var saved = new SavedFiles(copy);
            var progress = LoadFile(SaveData.Deserialize, saved.ProgressPath, out string? why);
            if (progress != LOAD_RESULT.SUCCEEDED) return ($"the progress did not load: {progress}, {why}", 0, null);
            float calories = SaveData.TotalCaloriesBurned;
            // Old: as before; new: only a result adds calories. The defaults would show 0.
            if (calories < before || (calories > before && target != Target.ResultSave)) return ($"the progress holds {calories} calories after {before}", calories, null);
            var settings = LoadFile(SystemSaveData.Deserialize, saved.SettingsPath, out why);
            int? age = settings == LOAD_RESULT.SUCCEEDED ? SystemSaveData.Age : null;
            if (settings is not (LOAD_RESULT.SUCCEEDED or LOAD_RESULT.FAILED_FILE_NOT_FOUND)) return ($"the settings did not load: {settings}, {why}", calories, age);
            // A valid settings file stays as it was (the runs change nothing in it that is checked here).
            if (ageBefore is { } was && age != was) return ($"the settings hold age {age?.ToString(CultureInfo.InvariantCulture) ?? "(no file)"} after {was}", calories, age);
            if (SetAside.Copies(saved.ProgressPath).Count + SetAside.Copies(saved.SettingsPath).Count > 0) return ("a file had to be set aside", calories, age);
            return (null, calories, age);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }
}
