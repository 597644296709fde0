/*
 * Starts the built App as child processes and checks what each run leaves behind: the two save
 * files, copies set aside, the exit code and the error lines. Most tests seed a folder in this
 * process through SavedFiles, dispose it, run the App on the folder with --data-dir, then load the
 * files again or compare their bytes. AssertBothSaved is the shared check for runs that should end
 * with good files. SaveKeyRunTests instead starts the App from the hard-linked copy that
 * PrivateApp makes, so its key files stay out of the build folder the other tests use.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine;
using quelm.SaveDatas;

namespace App.Tests;

/// <summary>The save files as the App's processes leave them: at exit, with a file that cannot be used, and with the key base.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SaveRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-save-run-").FullName;

    public void Dispose()
    {
        // A test that fails between taking a file's permissions away and giving them back leaves
        // mode None behind, so the files get owner read and write again before the delete.
        foreach (var f in Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // An IOException here would fail a test whose checks have passed, so the folder is left
        // behind instead; other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Folder(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The first item only labels the case in the test name; the second holds the arguments, which
    /// end the run by frames, by seconds or by the end of play.
    /// </summary>
    public static TheoryData<string, string[]> Exits => new()
    {
        { "two frames in, as the boot has asked for its files", ["--headless", "--frames", "2"] },
        { "after 600 frames", ["--headless", "--frames", "600"] },
        { "after a second", ["--headless", "--seconds", "1"] },
        { "at the end of an autoplayed run", AppProcess.ShortRun },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public async Task A_normal_exit_leaves_both_save_files_written_even_right_after_a_boot_that_made_them(string _, string[] args)
    {
        // A fresh folder: the boot builds both defaults and saves them while the run may already be ending.
        var folders = Enumerable.Range(0, 3).Select(i => Folder("fresh" + i.ToString(CultureInfo.InvariantCulture))).ToArray();
        // Three processes race their boot against their exit at once, which also loads the
        // machine. WhenAll returns results in the order of its tasks, so runs[i] belongs to
        // folders[i].
        var runs = await Task.WhenAll(folders.Select(f => AppProcess.RunAsync(AppProcess.Info([.. args, "--data-dir", f]))));
        for (int i = 0; i < folders.Length; i++)
        {
            Assert.True(runs[i].ExitCode == 0, runs[i].Stderr);
            Assert.Empty(runs[i].ErrorLines);
            AssertBothSaved(folders[i]);
        }
    }

    /// <summary>
    /// Same check as the headless exits, without --headless. The error lines are not compared,
    /// since a window run may also report that it has no audio device.
    /// </summary>
    [DisplayFact]
    public async Task A_window_run_that_ends_at_once_leaves_both_save_files_written()
    {
        string folder = Folder("window");
        var r = await AppProcess.RunAsync(AppProcess.Info(["--frames", "2", "--data-dir", folder]));
        Assert.True(r.ExitCode == 0, r.Stderr);
        AssertBothSaved(folder);
    }

    [DisplayFact]
    public async Task Work_on_a_save_file_that_never_returns_is_waited_for_a_few_seconds_at_exit_then_told_with_exit_1()
    {
        string folder = Folder("stalled");
        // Only the settings are written: mkfifo refuses a path that exists, so the progress file
        // must not be there yet.
        using (var saved = new SavedFiles(folder)) saved.WriteSettings(() => SystemSaveData.Age = 44);
        string settings = Path.Combine(folder, SystemSaveData.SaveFile);
        byte[] before = File.ReadAllBytes(settings);
        // A named pipe in place of the progress file: the boot's read of it waits for a writer that never comes, as on
        // a stalled disk.
        using (var mkfifo = Process.Start("mkfifo", [Path.Combine(folder, SaveData.SaveFile)])) mkfifo.WaitForExit();

        // Quit after a count of frames, not of seconds: the boot has asked for the read by then however slowly the
        // window opened, so the exit always finds it pending.
        var r = await AppProcess.RunAsync(AppProcess.Info(["--frames", "10", "--data-dir", folder]), TimeSpan.FromSeconds(90));

        Assert.True(r.ExitCode == 1, r.Stderr);
        // The message must be among the lines but need not be the only one, as this is a window
        // run.
        Assert.Contains($"Saving did not finish within 5 s: the save files in {folder} may not hold the last changes", r.ErrorLines);
        Assert.Equal(before, File.ReadAllBytes(settings));
    }

    /// <summary>
    /// A file that merely exists is not enough: both must load with SUCCEEDED. A save goes through
    /// a temporary file, so a leftover .tmp means that one was cut short.
    /// </summary>
    private static void AssertBothSaved(string folder)
    {
        using var saved = new SavedFiles(folder);
        Assert.Equal(SaveDataUtility.LOAD_RESULT.SUCCEEDED, saved.LoadSettings());
        Assert.Equal(SaveDataUtility.LOAD_RESULT.SUCCEEDED, saved.LoadProgress());
        Assert.Empty(Directory.EnumerateFiles(folder, "*.tmp"));
    }

    [Theory]
    [InlineData(SaveData.SaveFile)]
    [InlineData(SystemSaveData.SaveFile)]
    public async Task A_save_file_that_cannot_be_read_is_reported_and_left_alone_and_the_start_stops_with_exit_2(string file)
    {
        string folder = Folder("locked");
        using (var saved = new SavedFiles(folder))
        {
            saved.WriteProgress(() => SaveData.TotalCaloriesBurned = 321f);
            saved.WriteSettings(() => SystemSaveData.Age = 44);
        }
        string path = Path.Combine(folder, file);
        byte[] before = File.ReadAllBytes(path);
        // The bytes are read before this line, because afterwards the test itself may be refused
        // the file.
        File.SetUnixFileMode(path, UnixFileMode.None);

        // Permission bits do not hold root back, so the refusal only shows when the App runs as an
        // ordinary user, which asUser asks for.
        var r = await AppProcess.RunAsync(AppProcess.Info([.. AppProcess.ShortRun, "--data-dir", folder], asUser: true));

        Assert.True(r.ExitCode == 2, r.Stderr);
        Assert.Equal($"{path}: it cannot be read: permission denied; the game stops so that the file is not replaced", Assert.Single(r.ErrorLines));
        // Gives the test its own read access back for the comparison below.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Empty(SetAside.Copies(path));
    }

    /// <summary>
    /// Three runs on one folder: under another key base, under the usual one, then with a damaged
    /// progress file. Each sets one more progress file aside, and the bytes of the first must
    /// survive them all.
    /// </summary>
    [Fact]
    public async Task Files_set_aside_are_reported_without_log_and_a_wrong_key_base_never_costs_the_real_progress()
    {
        string folder = Folder("keys");
        using (var saved = new SavedFiles(folder))
        {
            saved.WriteProgress(() => SaveData.TotalCaloriesBurned = 321f);
            saved.WriteSettings(() => SystemSaveData.Age = 44);
        }
        string progress = Path.Combine(folder, SaveData.SaveFile);
        byte[] real = File.ReadAllBytes(progress);
        var other = new Dictionary<string, string?> { [SaveDataConfig.KeyBaseEnvironmentVariable] = "00112233445566778899AABBCCDDEEFF" };

        // Under another key base both files are set aside and defaults written; back under the right one, those
        // defaults do not decipher and are set aside in turn, beside (never over) the real files.
        var wrong = await AppProcess.RunAsync(AppProcess.Info(["--headless", "--frames", "30", "--data-dir", folder], env: other));
        var right = await AppProcess.RunAsync(AppProcess.Info(["--headless", "--frames", "30", "--data-dir", folder]));

        Assert.True(wrong.ExitCode == 0 && right.ExitCode == 0, wrong.Stderr + right.Stderr);
        // The list has the newest copy first. After two runs copies[0] holds the defaults written
        // under the other key base and copies[1] the real progress.
        var copies = SetAside.Copies(progress);
        Assert.Equal(2, copies.Count);
        Assert.Equal(real, File.ReadAllBytes(copies[1]));
        string why = "it does not decipher under the save key base in use (written under another RHYTHMBOXING_SAVE_KEY_BASE or savekey.txt); ";
        // One line for each save file; only the progress line is compared in full.
        Assert.Equal(2, wrong.ErrorLines.Length);
        Assert.Contains($"{progress}: {why}the progress starts afresh; set aside as {copies[1]}", wrong.ErrorLines);
        Assert.Contains($"{progress}: {why}the progress starts afresh; set aside as {copies[0]}", right.ErrorLines);

        // A damaged file is set aside with its own reason.
        byte[] damaged = File.ReadAllBytes(progress);
        // Flipping one bit of the last byte is sure to change the file while keeping its length
        // and key, so the reason given must be the checksum and not the key base.
        damaged[^1] ^= 0x40;
        File.WriteAllBytes(progress, damaged);
        var third = await AppProcess.RunAsync(AppProcess.Info(["--headless", "--frames", "30", "--data-dir", folder]));
        copies = SetAside.Copies(progress);
        // Single also shows that the settings, left undamaged, loaded without a word. The new copy
        // moves the others down: damaged at 0, defaults at 1, real progress at 2.
        Assert.Equal($"{progress}: checksum mismatch (the file is damaged); the progress starts afresh; set aside as {copies[0]}", Assert.Single(third.ErrorLines));
        Assert.Equal(damaged, File.ReadAllBytes(copies[0]));
        Assert.Equal(real, File.ReadAllBytes(copies[2]));
    }

    [Fact]
    public async Task Settings_out_of_range_are_repaired_once_and_the_run_plays_instead_of_waiting_at_a_black_title()
    {
        string folder = Folder("range");
        using (var saved = new SavedFiles(folder))
        {
            // The empty action writes the progress as it stands in memory, so the App finds both
            // files and only the settings need repair.
            saved.WriteProgress(() => { });
            saved.WriteSettings(() =>
            {
                SystemSaveData.Age = 44;
                // C# lets a cast put any number into an enum, so 9 and 7 reach the file unchecked
                // and the App has to catch them when it loads.
                SystemSaveData.LanguageType = (LocalizationUtil.Language)9;
                SystemSaveData.DominantHand = (HandData.HandType)7;
            });
        }
        string report = Path.Combine(_dir, "range.json");

        var first = await AppProcess.RunAsync(AppProcess.Info([.. AppProcess.ShortRun, "--data-dir", folder, "--report", report]));
        Assert.True(first.ExitCode == 0, first.Stderr);
        Assert.Equal($"{Path.Combine(folder, SystemSaveData.SaveFile)} held values out of range (language 9, dominant hand 7): set to their defaults", Assert.Single(first.ErrorLines));
        // A result of "Win" shows that the run got past the title and played to its end; exit code
        // 0 alone would not.
        Assert.Equal("Win", JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("run").GetProperty("result").GetString());

        // The repair was saved: the next start has nothing to say.
        var second = await AppProcess.RunAsync(AppProcess.Info(["--headless", "--frames", "30", "--data-dir", folder]));
        Assert.True(second.ExitCode == 0, second.Stderr);
        Assert.Empty(second.ErrorLines);
        using var check = new SavedFiles(folder);
        Assert.Equal(SaveDataUtility.LOAD_RESULT.SUCCEEDED, check.LoadSettings());
        // Only the values out of range went back to defaults: hand 7 now reads as right, while Age
        // 44, which was in range, is kept.
        Assert.Equal((44, HandData.HandType.right), (SystemSaveData.Age, SystemSaveData.DominantHand));
    }
}

/// <summary>A copy of the built App in a folder of its own (hard links), to put a key file beside it.</summary>
public sealed class PrivateApp : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("rb-app-copy-").FullName;

    public PrivateApp()
    {
        // The "/." at the end copies what is in the build folder, not the folder itself. With -l
        // the copies share their data with the build, so adding files here is harmless to it, but
        // writing into an existing one would change the build too. Hard links cannot cross file
        // systems; cp then fails and the assert below shows its message.
        var cp = Process.Start(new ProcessStartInfo("cp") { ArgumentList = { "-al", AppContext.BaseDirectory.TrimEnd('/') + "/.", Folder }, RedirectStandardError = true })!;
        cp.WaitForExit();
        Assert.True(cp.ExitCode == 0, cp.StandardError.ReadToEnd());
    }

    public string Dll => Path.Combine(Folder, "RhythmBoxing.dll");
    public string KeyFile => Path.Combine(Folder, "savekey.txt");

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

/// <summary>
/// The fixture is made once and shared by the cases, which xUnit runs one after another within a
/// class, so each may put its own key file at the same path.
/// </summary>
public sealed class SaveKeyRunTests(PrivateApp app) : IClassFixture<PrivateApp>, IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rb-key-run-").FullName;

    public void Dispose()
    {
        // The folder case leaves a directory at this path, which File.Delete would refuse, so it
        // goes first. File.Delete does nothing when no file is there.
        if (Directory.Exists(app.KeyFile)) Directory.Delete(app.KeyFile);
        File.Delete(app.KeyFile);
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// A null file makes savekey.txt a folder, and a null variable leaves the environment alone.
    /// The last case pairs a well-formed key file with a bad variable: the start must stop on the
    /// variable and not fall back to the file.
    /// </summary>
    [Theory]
    [InlineData("empty", "", null, "' is empty: it must hold the key base, 32 hex digits, on its first line")]
    [InlineData("blank", " \n\n", null, "' is blank: it must hold the key base, 32 hex digits, on its first line")]
    [InlineData("on a later line", "\n00112233445566778899AABBCCDDEEFF\n", null, "' has the key base on line 2: it must be on the first line")]
    [InlineData("a folder", null, null, "' is a folder: it must be a file holding the key base, 32 hex digits, on its first line")]
    [InlineData("the variable", "00112233445566778899AABBCCDDEEFF", "0011", " must hold the save key base as 32 hex digits (16 bytes), not 4 characters")]
    public async Task A_bad_key_base_stops_the_start_with_exit_2_and_one_line_naming_its_source(string _, string? file, string? variable, string message)
    {
        if (file is null) Directory.CreateDirectory(app.KeyFile);
        else File.WriteAllText(app.KeyFile, file);
        var env = new Dictionary<string, string?>();
        if (variable is not null) env[SaveDataConfig.KeyBaseEnvironmentVariable] = variable;

        var r = await AppProcess.RunAsync(AppProcess.Info(["--headless", "--frames", "30", "--data-dir", _data], dll: app.Dll, env: env));

        Assert.True(r.ExitCode == 2, r.Stderr);
        // The opening quote is here and the closing one starts the message: "The save key file
        // '<path>" joined with "' is empty: ...". The variable's name stands without quotes.
        string source = variable is null ? $"The save key file '{app.KeyFile}" : SaveDataConfig.KeyBaseEnvironmentVariable;
        Assert.Equal(source + message, Assert.Single(r.ErrorLines));
        // Nothing was saved under the built-in key.
        Assert.Empty(Directory.EnumerateFiles(_data, "*.sav"));
    }
}
