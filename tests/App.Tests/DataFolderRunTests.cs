/*
 * Starts the App as child processes on data folders it cannot use or must share, and checks the
 * exit code, the error lines and what is left on disk. Each test works in its own temporary
 * folder, made by the field initialiser and removed by Dispose. One test refuses a single start
 * for several kinds of bad folder; the other races two starts on one folder and reads the stored
 * score back.
 */
using System.Globalization;
using System.Text.Json;
using Constants;
using quelm.SaveDatas;

namespace App.Tests;

/// <summary>The data folder as the App's processes see it: one game per folder, and a folder that cannot be written stops the start.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-folder-run-").FullName;

    public void Dispose()
    {
        // Removing entries from a folder takes write and execute permission on it, so the owner's
        // bits come back before the recursive delete. The catch below takes IOException only, and
        // a refused permission can surface as UnauthorizedAccessException, which is not one.
        foreach (var d in Directory.EnumerateDirectories(_dir)) File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("read-only")]
    [InlineData("a file")]
    [InlineData("an empty name")]
    [InlineData("under a file")]
    public async Task A_data_folder_that_cannot_be_written_stops_the_start_with_exit_2_and_one_line_naming_it(string kind)
    {
        // Serves two kinds: it is the data folder itself for "a file" and the parent for "under a
        // file". Its content is compared at the end.
        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "x");
        string readOnly = Path.Combine(_dir, "read-only");
        Directory.CreateDirectory(readOnly);
        // Everyone may list and enter the folder, nobody may write in it. Root passes over these
        // bits, hence asUser below.
        File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        // Where the expected text ends in a colon, the reason that follows is left out, so the
        // line is matched by its start only.
        var (folder, line) = kind switch
        {
            "read-only" => (readOnly, $"Data folder '{readOnly}' cannot be written: "),
            "a file" => (file, $"Data folder '{file}' is a file, not a folder"),
            "an empty name" => ("", "Data folder '' is not a folder name"),
            _ => (file + "/data", $"Data folder '{file}/data' cannot be made: "),
        };

        // An autoplayed run: before the check it played on and reported a win while nothing was stored.
        var r = await AppProcess.RunAsync(AppProcess.Info([.. AppProcess.ShortRun, "--data-dir", folder], asUser: true));

        Assert.True(r.ExitCode == 2, r.Stderr);
        Assert.StartsWith(line, Assert.Single(r.ErrorLines));
        Assert.Empty(Directory.EnumerateFileSystemEntries(readOnly));
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public async Task Of_two_games_started_together_on_one_folder_one_stores_its_result_and_the_other_exits_2()
    {
        // Which process gets the folder first is a matter of timing, so the race runs three times,
        // each on a fresh folder without a lock or score from the trial before.
        for (int trial = 0; trial < 3; trial++)
        {
            string folder = Path.Combine(_dir, "shared" + trial.ToString(CultureInfo.InvariantCulture));
            string[] reports = [Path.Combine(_dir, $"r{trial}a.json"), Path.Combine(_dir, $"r{trial}b.json")];
            var runs = reports.Select(report => AppProcess.RunAsync(AppProcess.Info([.. AppProcess.ShortRun, "--data-dir", folder, "--report", report]))).ToArray();
            var results = await Task.WhenAll(runs);

            // With two results, 1 - winner is the other one. FindIndex gives -1 when neither
            // exited with 0, and the && then keeps results[2] from being read.
            int winner = Array.FindIndex(results, r => r.ExitCode == 0);
            Assert.True(winner >= 0 && results[1 - winner].ExitCode == 2, string.Join("\n", results.Select(r => $"{r.ExitCode}: {r.Stderr}")));
            Assert.Equal(
                $"Data folder '{folder}' is in use by another running game (it holds '{Path.Combine(folder, Engine.DataFolder.LockFileName)}'): close it, or give another --data-dir",
                Assert.Single(results[1 - winner].ErrorLines));
            Assert.False(File.Exists(reports[1 - winner]));

            var run = JsonDocument.Parse(File.ReadAllText(reports[winner])).RootElement.GetProperty("run");
            Assert.Equal("Win", run.GetProperty("result").GetString());
            // Both games have exited by now, so the test reads the folder in its own process and
            // compares the stored score with the one the winner reported.
            using var saved = new SavedFiles(folder);
            Assert.Equal(SaveDataUtility.LOAD_RESULT.SUCCEEDED, saved.LoadProgress());
            Assert.Equal(run.GetProperty("score").GetInt32(), StageMusicService.GetScore(4, DifficultyType.Easy, InGameModeType.Normal));
        }
    }
}
