using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>
/// The App as a process with one broken file, in a copy of its folder (content) or in its data folder: it says in
/// one line what is wrong and which file. Broken content stops the run with the code of a run that stopped on an
/// error instead of hanging or playing on; a damaged platform database is set aside and the run goes on to its result.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class BrokenContentTests : IDisposable
{
    private const string Chart = "content/charts/ForestScore_Beginner_Normal.json";
    private const string PlatformDb = "data/platform.db";
    private static readonly string[] ChartRun = ["--stage", "Forest", "--difficulty", "Easy", "--autoplay"];
    private static readonly string[] TitleRun = [];

    /// <summary>
    /// One broken file (under content/ of the App's copy or data/, the run's data folder): how it is broken, the run,
    /// the words of the message, the exit code, and whether the game runs as a user bound by file permissions.
    /// </summary>
    private sealed record Case(string File, Action<string> Break, string[] Run, string Message, int Exit, bool AsUser = false);

    private static Action<string> Json(Action<JsonNode> edit) => path =>
    {
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        edit(node);
        File.WriteAllText(path, node.ToJsonString());
    };

    private static Action<string> Text(string text) => path => File.WriteAllText(path, text);

    private static void Delete(string path) => File.Delete(path);

    private static void Folder(string path) => Directory.CreateDirectory(Path.Combine(path, "inside"));

    // A sound database from a first start, then made read-only: it opens, and every write during play fails.
    private static void ReadOnlyDatabase(string path)
    {
        string data = Path.GetDirectoryName(path)!;
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(1), "--headless", "--frames", "300", "--data-dir", data);
        Assert.True(code == 0 && File.Exists(path), output);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }

    // An empty file that cannot be written: the database cannot even be set up.
    private static void ReadOnlyEmptyFile(string path)
    {
        File.WriteAllText(path, "");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["chart BPM 0"] = new(Chart, Json(c => c["BPM"] = 0), ChartRun, "its BPM is 0; it must be above 0", 1),
        ["chart BPM negative"] = new(Chart, Json(c => c["BPM"] = -120), ChartRun, "its BPM is -120", 1),
        ["chart BPM as a string"] = new(Chart, Json(c => c["BPM"] = "120"), ChartRun, "is not a chart in JSON", 1),
        ["chart LPB 0"] = new(Chart, Json(c => c["notes"]![3]!["LPB"] = 0), ChartRun, "note 3 has LPB 0", 1),
        ["chart truncated"] = new(Chart, path => File.WriteAllText(path, File.ReadAllText(path)[..200]), ChartRun, "is not a chart in JSON", 1),
        ["chart empty"] = new(Chart, Text(""), ChartRun, "is empty", 1),
        ["chart missing"] = new(Chart, Delete, ChartRun, "is missing", 1),
        ["chart notes null"] = new(Chart, Json(c => c["notes"] = null), ChartRun, "has no note list", 1),
        ["chart unknown type"] = new(Chart, Json(c => c["notes"]![5]!["type"] = 9), ChartRun, "note 5 has type 9, which is not a note type", 1),
        ["chart unknown kind"] = new(Chart, Json(c => c["notes"]![6]!["kind"] = 12), ChartRun, "note 6 has kind 12, which Single notes do not have", 1),
        ["chart lane off the grid"] = new(Chart, Json(c => c["notes"]![7]!["block"] = 15), ChartRun, "note 7 names lane 15, which the lane grid does not have (0 to 14)", 1),
        ["music id twice"] = new("content/masterdata/StageMusicTable.json", Json(t => t["list"]![1]!["id"] = 0), TitleRun, "StageMusicTable id 0 appears twice", 1),
        ["music ids unsorted"] = new("content/masterdata/StageMusicTable.json", Json(t => t["list"]![2]!["id"] = 40), TitleRun, "StageMusicTable id 3 at row 3 comes after id 40", 1),
        ["note score id twice"] = new("content/masterdata/NoteScoreTable.json", Json(t => t["list"]![2]!["id"] = 1), TitleRun, "NoteScoreTable id 1 appears twice", 1),
        ["fonts.json missing"] = new("content/fonts/fonts.json", Delete, TitleRun, "font list", 1),
        ["font file not a font"] = new("content/fonts/TextFontJapanese.otf", Text("not a font"), TitleRun, "is not a usable font", 1),
        ["platform.db not a database"] = new(PlatformDb, Text("these are not the pages of a database, only words"), ChartRun, "not a database; leaderboards and achievements start afresh in a new one; set aside as", 0),
        ["platform.db a folder"] = new(PlatformDb, Folder, ChartRun, "a folder, not a database; leaderboards and achievements start afresh in a new one; set aside as", 0),
        ["platform.db read-only"] = new(PlatformDb, ReadOnlyDatabase, ChartRun, "failed: SQLite Error 8: 'attempt to write a readonly database'", 0, AsUser: true),
        ["platform.db cannot be set up"] = new(PlatformDb, ReadOnlyEmptyFile, ChartRun, "cannot be used: SQLite Error 8: 'attempt to write a readonly database'", 0, AsUser: true),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rb-broken-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task A_broken_file_is_named_in_one_line_and_the_run_stops_or_goes_on_as_it_should(string name)
    {
        var c = Cases[name];
        string data = Path.Combine(_dir, "data"), report = Path.Combine(_dir, "r.json"), file;
        string dll = AppProcess.DllPath;
        if (c.File.StartsWith("content/", StringComparison.Ordinal))
        {
            string app = AppCopy.Make(_dir, c.File["content/".Length..], c.Break);
            dll = Path.Combine(app, "RhythmBoxing.dll");
            file = Path.Combine(app, c.File);
        }
        else
        {
            Directory.CreateDirectory(data);
            file = Path.Combine(_dir, c.File);
            c.Break(file);
        }
        string[] args = ["--headless", "--data-dir", data, "--frames", "30000", "--report", report, .. c.Run];
        var r = await AppProcess.RunAsync(AppProcess.Info(args, asUser: c.AsUser, dll: dll), TimeSpan.FromMinutes(3));
        var lines = r.ErrorLines;
        Assert.True(r.ExitCode == c.Exit, $"exit {r.ExitCode}, stderr:\n{r.Stderr}");
        Assert.True(lines.Count(l => l.Contains(c.Message, StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal)) == 1,
            $"no one line names {file} with \"{c.Message}\":\n{r.Stderr}");
        Assert.DoesNotContain(lines, l => l.StartsWith("at ", StringComparison.Ordinal)); // no stack trace without --log
        // A run that goes on reaches its result.
        if (c.Exit == 0) Assert.Contains("\"result\": \"Win\"", File.ReadAllText(report));
    }

    [DisplayFact]
    public async Task A_window_that_cannot_start_shows_why_on_its_error_line_and_exits_1()
    {
        string app = AppCopy.Make(_dir, "masterdata/StageMusicTable.json", Json(t => t["list"]![1]!["id"] = 0));
        string shot = Path.Combine(_dir, "refused.png");
        string[] args = ["--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot, "--seconds", "20"];
        var r = await AppProcess.RunAsync(AppProcess.Info(args, dll: Path.Combine(app, "RhythmBoxing.dll")), TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 1, r.Stderr);
        Assert.Single(r.ErrorLines, l => l.Contains("StageMusicTable id 0 appears twice", StringComparison.Ordinal));
        var image = PngImage.Load(shot);
        var band = image.Around(new System.Numerics.Vector2(image.Width - 30, image.Height - 8), 3);
        Assert.True(band.X > 0.3f && band.X > 2.5f * band.Y && band.X > 2.5f * band.Z, $"no error line at the bottom ({band}): see {shot}");
    }

    /// <summary>Where the screenshot of the title after a refused chart is kept for people to look at.</summary>
    public static readonly string RefusedChartShot = Path.Combine(Path.GetTempPath(), "rhythmboxing-refused-chart.png");

    [DisplayFact]
    public async Task In_a_window_a_refused_chart_takes_the_player_back_to_the_title_under_the_error_line()
    {
        string app = AppCopy.Make(_dir, Chart["content/".Length..], Json(c => c["BPM"] = 0));
        string report = Path.Combine(_dir, "r.json");
        File.Delete(RefusedChartShot);
        WindowDriver.ParkPointer();
        string[] args = ["--data-dir", Path.Combine(_dir, "data"), "--report", report, "--seconds", "150", .. ChartRun];
        var run = AppProcess.RunAsync(AppProcess.Info(args, dll: Path.Combine(app, "RhythmBoxing.dll")), TimeSpan.FromMinutes(3));
        // Photographed once the title's start button shows white again, however long a loaded machine takes to get
        // there; then the window is closed as a player closes it.
        var start = new System.Numerics.Vector2(570, 461);
        bool back = await Task.Run(() => WindowDriver.AwaitPixel(start, c => c.X > 0.9f && c.Y > 0.9f, TimeSpan.FromSeconds(120), run));
        if (!run.IsCompleted)
        {
            WindowDriver.Photograph(RefusedChartShot);
            WindowDriver.CloseWindow("RhythmBoxing");
        }
        var r = await run;
        Assert.True(r.ExitCode == 0, r.Stderr); // the window goes on
        Assert.True(back, $"the title's start button never showed: {r.Stderr}");
        Assert.Single(r.ErrorLines, l => l.StartsWith("The stage cannot start: The chart ", StringComparison.Ordinal) && l.Contains("its BPM is 0", StringComparison.Ordinal));
        Assert.Contains("\"scene\": \"Title\"", File.ReadAllText(report));
        var shot = PngImage.Load(RefusedChartShot);
        // The title's panel is back in the middle, and the error line runs along the bottom, white on dark red.
        Assert.True(shot.Around(new System.Numerics.Vector2(shot.Width / 2 - 70, shot.Height * 0.64f), 2) is var button && button.X > 0.9f && button.Y > 0.9f,
            $"no start button: see {RefusedChartShot}");
        var band = shot.Around(new System.Numerics.Vector2(shot.Width - 30, shot.Height - 8), 3);
        Assert.True(band.X > 0.3f && band.X > 2.5f * band.Y && band.X > 2.5f * band.Z, $"no error line at the bottom ({band}): see {RefusedChartShot}");
    }
}

/// <summary>A copy of the App's folder (assemblies copied, content linked) for runs over broken content.</summary>
internal static class AppCopy
{
    /// <summary>
    /// Copies the App beside these tests into <paramref name="dir"/>/app with its content linked file by file, then
    /// breaks <paramref name="file"/> (relative to content) with <paramref name="breakIt"/>; returns the folder.
    /// </summary>
    public static string Make(string dir, string file, Action<string> breakIt)
    {
        string source = AppContext.BaseDirectory;
        string app = Path.Combine(dir, "app");
        Directory.CreateDirectory(app);
        // The assemblies are copied: the runtime finds the content beside the real path of the App's assembly.
        foreach (var f in Directory.GetFiles(source))
            if (!f.EndsWith(".pdb", StringComparison.Ordinal)) File.Copy(f, Path.Combine(app, Path.GetFileName(f)));
        Directory.CreateSymbolicLink(Path.Combine(app, "runtimes"), Path.Combine(source, "runtimes"));
        string content = Path.Combine(source, "content");
        string brokenFolder = Path.GetDirectoryName(file)!;
        foreach (var folder in Directory.GetDirectories(content))
        {
            string name = Path.GetFileName(folder), target = Path.Combine(app, "content", name);
            if (name != brokenFolder)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                Directory.CreateSymbolicLink(target, folder);
                continue;
            }
            Directory.CreateDirectory(target);
            foreach (var f in Directory.GetFiles(folder))
            {
                string link = Path.Combine(target, Path.GetFileName(f));
                if (Path.GetFileName(f) == Path.GetFileName(file)) File.Copy(f, link);
                else File.CreateSymbolicLink(link, f);
            }
        }
        breakIt(Path.Combine(app, "content", file));
        return app;
    }
}
