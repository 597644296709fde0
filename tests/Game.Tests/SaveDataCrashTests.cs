/*
 * Tests that a save survives a process being killed, by running this same assembly as a child
 * program. TestProgram.Main picks the child's role from environment variables: one save under
 * strace, or an endless loop of numbered saves. The parent kills the loop at random moments, loads
 * the file it left and compares the number in it with the last one reported on stdout. SaveData is
 * a static store, so the parallel lanes share it within the parent and take LoadGate around every
 * use; each child has its own copy and each lane its own folder.
 */
using System.Diagnostics;
using System.Globalization;
using quelm.SaveDatas;
using static quelm.SaveDatas.SaveDataUtility;

namespace Game.Tests;

/// <summary>Entry point of the test assembly when it is run as a program: the save loop of the crash test, or nothing.</summary>
public static class TestProgram
{
    public const string ChildFolderVariable = "RHYTHMBOXING_SAVE_CRASH_CHILD";
    public const string SaveOnceVariable = "RHYTHMBOXING_SAVE_ONCE_CHILD";

    public static int Main(string[] args)
    {
        // The single save is checked for first and wins if both variables are set. Exit code 3
        // means that the write failed; without either variable the program ends with 0 and does
        // nothing.
        if (Environment.GetEnvironmentVariable(SaveOnceVariable) is { Length: > 0 } once)
            return WriteFile(SaveData.Serialize(), Path.Combine(once, SaveData.SaveFile)) == SAVE_RESULT.SUCCEEDED ? 0 : 3;
        string? folder = Environment.GetEnvironmentVariable(ChildFolderVariable);
        if (string.IsNullOrEmpty(folder)) return 0;
        SaveDataCrashTests.RunChild(folder, int.Parse(args[0], CultureInfo.InvariantCulture));
        return 0;
    }
}

/// <summary>A process saving in a loop is killed at random moments; every next load must give the old or the new record.</summary>
public sealed class SaveDataCrashTests : IDisposable
{
    /// <summary>
    /// Split evenly over the lanes: 200 / 4 gives 50 kills in each.
    /// </summary>
    private const int Kills = 200;
    private const int Lanes = 4;
    private static readonly object LoadGate = new();
    private readonly SaveDataScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>The child: saves records numbered from <paramref name="start"/> + 1 on, reporting each completed save on stdout.</summary>
    internal static void RunChild(string folder, int start)
    {
        SaveDataConfig.SavePath = folder;
        SaveData.Version = SaveDataConfig.SAVE_DATA_VERSION;
        string path = GetSavePath(SaveData.SaveFile);
        var stdout = Console.Out;
        for (int n = start + 1; ; n++)
        {
            Stamp(n);
            // The loop has no other way out, so a failed write ends the process and the parent
            // sees no further reports.
            if (WriteFile(SaveData.Serialize(), path) != SAVE_RESULT.SUCCEEDED) Environment.Exit(3);
            // A number is reported only after its save has succeeded, and flushed at once. The
            // parent can thus rely on record n, or a later one, being on disk when it has read n.
            stdout.WriteLine(n.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }
    }

    /// <summary>
    /// Puts the same number into three separate fields, so a record mixed from two saves is noticed
    /// when it is loaded.
    /// </summary>
    private static void Stamp(int n)
    {
        SaveData.TutorialLessonNo = n;
        SaveData.TotalCaloriesBurned = n;
        SaveData.SetStageMusicHardScore(39, n);
    }

    private static int LoadNumber(string path, out LOAD_RESULT result)
    {
        lock (LoadGate)
        {
            // The store is emptied first, so that a failed load cannot pass with numbers left over
            // from another lane's load.
            SaveData.ResetStoreForTests();
            result = LoadFile(SaveData.Deserialize, path);
            int n = SaveData.TutorialLessonNo;
            Assert.Equal((float)n, SaveData.TotalCaloriesBurned);
            Assert.Equal(n, SaveData.GetStageMusicHardScore(39));
            return n;
        }
    }

    /// <summary>
    /// The system calls of one save, traced: the temporary file is flushed before it is renamed over the file, and the
    /// folder is flushed after the rename, so that a power cut cannot undo the rename.
    /// </summary>
    [Fact]
    public async Task A_save_flushes_its_file_before_the_rename_and_the_folder_after_it()
    {
        Assert.True(File.Exists("/usr/bin/strace"), "strace is needed to watch the save's system calls (scripts/setup.sh installs it)");
        string dll = typeof(TestProgram).Assembly.Location;
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        string trace = Path.Combine(_scope.Folder, "trace.txt");
        var info = new ProcessStartInfo("/usr/bin/strace") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-f", "-e", "trace=open,openat,rename,renameat,renameat2,fsync,fdatasync", "-o", trace, host, "exec", dll })
            info.ArgumentList.Add(a);
        info.Environment[TestProgram.SaveOnceVariable] = _scope.Folder;
        using (var child = Process.Start(info)!)
        {
            // Reading starts before the wait, so a child that writes much to stderr does not block
            // on a full pipe.
            var err = child.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await child.WaitForExitAsync(limit.Token);
            Assert.True(child.ExitCode == 0, await err);
        }

        string path = Path.Combine(_scope.Folder, SaveData.SaveFile), tmp = GetTemporaryPath(path);
        // With -f and -o, strace starts each line with the process id; it is cut off so that a
        // line begins with the call's name.
        var calls = File.ReadAllLines(trace).Select(l => l[(l.IndexOf(' ') + 1)..].Trim()).ToList();
        int rename = calls.FindIndex(c => c.StartsWith("rename", StringComparison.Ordinal) && c.Contains($"\"{tmp}\"") && c.Contains($"\"{path}\"") && c.EndsWith("= 0", StringComparison.Ordinal));
        Assert.True(rename >= 0, "no rename of the temporary file:\n" + string.Join("\n", calls.Where(c => c.Contains(_scope.Folder))));
        // Gives the descriptor that a successful or failed open returned, as text: a line ending
        // in "= 21" gives "21". Lines that are not an open of this file give null.
        string? Fd(string call, string file) =>
            call.StartsWith("open", StringComparison.Ordinal) && call.Contains($"\"{file}\"") && call.LastIndexOf("= ", StringComparison.Ordinal) is int eq and > 0 ? call[(eq + 2)..].Trim() : null;
        // Looks for an open of the file between from and to, followed before to by a flush of that
        // descriptor. The closing bracket in the pattern keeps descriptor 2 from matching 21.
        bool Flushed(int from, int to, string file)
        {
            for (int i = from; i < to; i++)
                if (Fd(calls[i], file) is { } fd && calls.Skip(i + 1).Take(to - i - 1).Any(c => c.StartsWith($"fsync({fd})", StringComparison.Ordinal) || c.StartsWith($"fdatasync({fd})", StringComparison.Ordinal)))
                    return true;
            return false;
        }
        Assert.True(Flushed(0, rename, tmp), "the temporary file was not flushed before the rename");
        Assert.True(Flushed(rename + 1, calls.Count, _scope.Folder), "the folder was not flushed after the rename");
    }

    [Fact]
    public async Task A_killed_save_leaves_the_old_or_the_new_file()
    {
        string dll = typeof(TestProgram).Assembly.Location;
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int killsDuringWrite = 0;

        void Lane(int lane)
        {
            string folder = Path.Combine(_scope.Folder, "lane" + lane);
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, SaveData.SaveFile);
            // Record 0 is written before the first child starts, so there is an old file to fall
            // back on at the first kill. The lock covers the write too, since Serialize reads the
            // shared store.
            lock (LoadGate)
            {
                SaveData.ResetStoreForTests();
                SaveData.Version = SaveDataConfig.SAVE_DATA_VERSION;
                Stamp(0);
                Assert.Equal(SAVE_RESULT.SUCCEEDED, WriteFile(SaveData.Serialize(), path));
            }
            // The seed is fixed for each lane, so the delays repeat from run to run, though the
            // point in the save where a kill lands does not.
            var random = new Random(1234 + lane);
            int current = 0;
            for (int k = 0; k < Kills / Lanes; k++)
            {
                int reported = current;
                using var firstReport = new ManualResetEventSlim();
                var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
                info.ArgumentList.Add("exec");
                info.ArgumentList.Add(dll);
                info.ArgumentList.Add(current.ToString(CultureInfo.InvariantCulture));
                info.Environment[TestProgram.ChildFolderVariable] = folder;
                using var child = new Process { StartInfo = info };
                child.OutputDataReceived += (_, e) =>
                {
                    if (e.Data is not null && int.TryParse(e.Data, CultureInfo.InvariantCulture, out int n))
                    {
                        // The output handler runs on another thread, hence the volatile write here
                        // and the volatile read after the kill.
                        Volatile.Write(ref reported, n);
                        firstReport.Set();
                    }
                };
                child.Start();
                child.BeginOutputReadLine();
                // Waiting for a first report puts the kill inside the save loop and not in the
                // runtime's start-up.
                if (!firstReport.Wait(TimeSpan.FromSeconds(30)))
                {
                    child.Kill(true);
                    failures.Enqueue($"lane {lane} kill {k}: the child never saved");
                    return;
                }
                Thread.Sleep(random.Next(0, 40));
                child.Kill(entireProcessTree: true);
                // WaitForExit without a time limit also waits until the redirected output has been
                // handled, so the number read next is the last one the child got out.
                child.WaitForExit();
                int last = Volatile.Read(ref reported);
                // A temporary file still present means that the kill came before its rename; the
                // count is only shown in the final message and decides nothing.
                if (File.Exists(GetTemporaryPath(path))) Interlocked.Increment(ref killsDuringWrite);

                int loaded = LoadNumber(path, out var result);
                // One above the report is allowed because the kill can fall between the finished
                // save and its report: after report 17, both 17 and 18 are right.
                if (result != LOAD_RESULT.SUCCEEDED || (loaded != last && loaded != last + 1))
                    failures.Enqueue($"lane {lane} kill {k}: {result}, loaded {loaded} after report {last}");
                // The next child counts on from what is really on disk, which may be one more than
                // was reported.
                current = loaded;
            }
        }

        // Each lane blocks on waits and sleeps, so LongRunning asks for a thread of its own
        // instead of holding one from the pool.
        var lanes = Enumerable.Range(0, Lanes).Select(l => Task.Factory.StartNew(() => Lane(l), TaskCreationOptions.LongRunning)).ToArray();
        await Task.WhenAll(lanes);
        Assert.True(failures.IsEmpty, $"{string.Join("\n", failures)}\n({killsDuringWrite} kills left a temporary file)");
    }
}
