using Engine;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Scenes;
using quelm;

namespace App;

/// <summary>Boots engine, authoring and game, runs the loop and writes the report. Tests and the executable share it.</summary>
public static class GameApp
{
    /// <summary>Exit code for a run that could not start (bad command line, no window).</summary>
    public const int ExitCannotRun = 2;

    /// <summary>Exit code for a run that stopped on an error (broken content, a run that could not reach its goal).</summary>
    public const int ExitStoppedOnError = 1;

    /// <summary>How long the exit waits for saves still running before it gives up with a message.</summary>
    public static readonly TimeSpan SaveWaitAtExit = TimeSpan.FromSeconds(5);

    /// <summary>Called before the report is written: later parts add their figures (the run's result, fps).</summary>
    public static readonly List<Action<EngineContext, AppReport>> ReportContributors = new();

    /// <summary>Tests: a headless run also ends after the first frame at which this returns true.</summary>
    internal static Func<bool>? StopWhen;

    /// <summary>
    /// Whether the view shows the game and not its loading: past the boot scene, not on the title a stage start is
    /// leaving, and a stage's run has loaded what it plays (a timed screenshot waits for it).
    /// </summary>
    private static bool ShowsGame(StageStart? start) =>
        SceneManager.GetActiveScene() is { } scene && scene.Name != Game.Authoring.Authoring.BootSceneName
        && start is not { IsTakingTheTitleToTheStage: true }
        && EngineObject.FindFirstObjectByType<RunnerGame>() is not { IsLoaded: false };

    /// <summary>Tests: runs at the end of every frame, headless or in a window.</summary>
    internal static Action? EachFrame;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            stderr.WriteLine(e.Message);
            stderr.WriteLine(AppOptions.Usage);
            return ExitCannotRun;
        }
        if (options.Help)
        {
            stdout.WriteLine(AppOptions.Usage);
            return 0;
        }
        // Files written at the end are checked now, so that a run does not end by losing what it was run for.
        if ((CannotWrite(options.ReportPath, "report") ?? CannotWrite(options.Screenshot, "screenshot")) is { } problem)
        {
            stderr.WriteLine(problem);
            return ExitCannotRun;
        }
        if (!options.Headless && !HasDisplay())
        {
            stderr.WriteLine("No display to open the game window on: run with --headless, or under xvfb-run");
            return ExitCannotRun;
        }
        return Run(options, stderr);
    }

    /// <summary>Why <paramref name="path"/> cannot be written (its folder made, a file created there), or null.</summary>
    internal static string? CannotWrite(string? path, string what)
    {
        if (path is null) return null;
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"Cannot write the {what} '{path}': it is a folder";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var probe = full + ".probe";
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"Cannot write the {what} '{path}': {e.Message}";
        }
    }

    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Sets up the command line's stage run: the stage start on a persistent object, and the autoplay on the rig
    /// when asked. A headless autoplayed run quits once its result is saved (or at its frame or time limit).
    /// </summary>
    private static StageStart StartStage(AppOptions options, StageChoice choice)
    {
        var go = new GameObject("StageStart");
        EngineObject.DontDestroyOnLoad(go);
        var start = go.AddComponent<StageStart>();
        start.Choice = choice;
        start.QuitWhenSaved = options.Headless && options.Autoplay;
        start.PlayStats.TimesFrames = !options.Headless;
        if (options.Autoplay) start.Autoplay = RunnerAutoplay.Install(Engine.XR.XRRig.Install(EngineContext.Current));
        return start;
    }

    public static int Run(AppOptions options, TextWriter stderr)
    {
        int before = ReportContributors.Count;
        try
        {
            return RunCore(options, stderr);
        }
        finally
        {
            // The run's own contributors go with it.
            if (ReportContributors.Count > before) ReportContributors.RemoveRange(before, ReportContributors.Count - before);
        }
    }

    /// <summary>The video quality of the settings file, or the default a first start saves.</summary>
    internal static Engine.Rendering.QualityLevel SavedQuality()
    {
        var saved = quelm.SaveDatas.SystemSaveData.ReadVideoQuality(quelm.SaveDatas.SaveDataUtility.GetSavePath(quelm.SaveDatas.SystemSaveData.SaveFile))
            ?? (Constants.VideoQualityType)Game.Authoring.MasterDataAuthoring.Shipped.Tables.OfType<SystemDataTable>().First().List[1].video_quality_type;
        return saved == Constants.VideoQualityType.Low ? Engine.Rendering.QualityLevel.Low : Engine.Rendering.QualityLevel.High;
    }

    private static DataFolder? ClaimDataFolder(AppOptions options, TextWriter stderr)
    {
        try
        {
            return DataFolder.Claim(options.DataDir ?? Application.DefaultPersistentDataPath);
        }
        catch (DataFolderException e)
        {
            stderr.WriteLine(e.Message);
            return null;
        }
    }

    private static int RunCore(AppOptions options, TextWriter stderr)
    {
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        var previousSync = SynchronizationContext.Current;
        // The data folder is this process's for the whole run: checked writable and locked before anything reads it.
        using var dataFolder = ClaimDataFolder(options, stderr);
        if (dataFolder is null) return ExitCannotRun;
        using var ctx = new EngineContext(options.Headless ? new VirtualClock() : new StopwatchClock());
        var stats = new FrameStats();
        StageStart? stageStart = null;
        Action<EngineContext, AppReport>? runReport = null;
        int frames;
        double seconds;
        AppReport.FpsFigures? fps = null;
        bool savesFinished = true;
        bool shotMissed = false;
        try
        {
            SynchronizationContext.SetSynchronizationContext(ctx.Reactive.SynchronizationContext);
            ctx.Log.Enabled = options.Log;
            // The player's lines (a file set aside, a refused chart, an error in a scene) and --log's detail go to this run's stderr.
            ctx.Log.Output = stderr;
            Application.IsHeadless = options.Headless;
            Application.PersistentDataPath = dataFolder.Path;
            // The save files follow this run's data folder (an earlier run in the same process may have had another).
            quelm.SaveDatas.SaveDataConfig.SavePath = Application.PersistentDataPath;
            quelm.SaveDatas.SaveDataUtility.ForgetFailedSaves();
            // --lang stands for the system locale (the first start saves it) and overrides the saved language for this start.
            if (options.Lang is not null)
            {
                Application.SystemLocale = options.Lang;
                if (!LocalizationUtil.IsKnownLocale(options.Lang)) ctx.Messages.Show(LocalizationUtil.UnknownLocaleMessage(options.Lang));
            }
            quelm.SaveDatas.SystemSaveData.LanguageOverride = options.Lang is null ? null : LocalizationUtil.LanguageOf(options.Lang);
            try
            {
                // The save-file key base comes from configuration: RHYTHMBOXING_SAVE_KEY_BASE or savekey.txt beside the App.
                quelm.SaveDatas.SaveDataConfig.ApplyKeyDerivationBase(Path.Combine(AppContext.BaseDirectory, "savekey.txt"));
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                stderr.WriteLine(e.Message);
                return ExitCannotRun;
            }

            Game.Authoring.Authoring.Register(ctx);
            StartupInitializerApiMain.FuncMain();
            ctx.Log.Enabled = options.Log; // the start-up hook silences the logger; --log wins
            // A save file that cannot be read is told at once (in the window too, which stays at the title without
            // it); a headless run ends there. The game never plays on without the file, nor writes over it.
            bool bootFailureTold = false;
            using var bootWatch = ctx.Loop.Register(LoopPhase.Input, () =>
            {
                if (bootFailureTold || quelm.SaveDatas.SaveDataManager.Failure is not { } failure) return;
                bootFailureTold = true;
                ctx.Fail(failure);
            });
            if (options.Scene is not null && !SceneManager.IsRegistered(options.Scene))
            {
                stderr.WriteLine($"Unknown scene '{options.Scene}'");
                return ExitCannotRun;
            }
            if (options.Stage is not null)
            {
                // The boot and the title run as usual; the stage start then does what the hub does with a choice.
                try
                {
                    stageStart = StartStage(options, StageChoice.Resolve(options, Game.Authoring.MasterDataAuthoring.Shipped));
                }
                catch (ArgumentException e)
                {
                    stderr.WriteLine(e.Message);
                    return ExitCannotRun;
                }
                var start = stageStart;
                runReport = (_, report) => report.Run = AppReport.RunFigures.From(
                    start.Choice!, start.Runner?.PlayingData ?? start.Play, start.Runner?.NoteTiming, start.Runner is { } r && (r.IsResult || r.IsSavePlayingData), start.PlayStats.Figures(), start.LoadSeconds);
                ReportContributors.Add(runReport);
            }
            else if (options.Scene is null)
            {
                // A start through the title reports the last run played from the hub.
                var watch = RunWatch.Install();
                runReport = (_, report) => { if (watch.Figures() is { } figures) report.Run = figures; };
                ReportContributors.Add(runReport);
            }
            SceneManager.LoadScene(options.Scene ?? Game.Authoring.Authoring.BootSceneName);
            using var eachFrame = EachFrame is { } each ? ctx.Loop.Register(LoopPhase.EndOfFrame, each) : null;

            if (options.Headless)
            {
                // A frame-rate cap makes the virtual clock step that much per frame.
                var host = options.MaxFps is { } cap ? new HeadlessHost(ctx, 1.0 / cap) : new HeadlessHost(ctx);
                int limit = options.Frames ?? int.MaxValue;
                if (options.Seconds is { } s) limit = (int)Math.Min(limit, Math.Ceiling(s / host.Clock.FrameStep - 1e-9));
                frames = 0;
                var stopWhen = StopWhen;
                while (frames < limit && !ctx.QuitRequested)
                {
                    host.Frame();
                    stats.Record(ctx.Loop.LastUpdateSeconds);
                    frames++;
                    if (stopWhen is not null && stopWhen()) break;
                }
                seconds = frames * host.Clock.FrameStep;
                host.End();
            }
            else
            {
                // The first frames are drawn at the saved video quality (the title applies it again once the settings are loaded).
                Engine.Rendering.RenderWorld.Of(ctx).Quality = SavedQuality();
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                using var record = ctx.Loop.Register(LoopPhase.Render, () => stats.Record(ctx.Loop.LastUpdateSeconds), order: int.MinValue);
                using var desktop = new DesktopHost(ctx, new DesktopOptions
                {
                    ScreenshotPath = options.Screenshot,
                    ScreenshotAtSeconds = options.ScreenshotAt ?? 0,
                    ScreenshotReady = () => ShowsGame(stageStart),
                    MaxFps = options.MaxFps ?? 0,
                });
                try
                {
                    frames = desktop.Run(options.Frames ?? int.MaxValue, options.Seconds ?? double.PositiveInfinity);
                    if (desktop.ScreenshotDue)
                    {
                        stderr.WriteLine(FormattableString.Invariant(
                            $"The screenshot {options.Screenshot} was not saved: the run ended after {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds:0.0} s, before the view had shown a scene at {options.ScreenshotAt ?? 0:0.###} s (--screenshot-at)"));
                        shotMissed = true;
                    }
                    if (desktop.FrameTimes.Count > 0)
                    {
                        // Frames per second: the median frame, the slowest 1 % of frames and the slowest frame.
                        var times = desktop.FrameTimes;
                        fps = AppReport.FpsFigures.OfDurations(times.Percentile(50), times.Percentile(99), times.Percentile(100));
                    }
                }
                catch (NotSupportedException e)
                {
                    stderr.WriteLine($"Cannot open the game window: {e.Message}");
                    return ExitCannotRun;
                }
                seconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
            }
        }
        catch (Exception e)
        {
            // Broken content names its file in the message; anything else is a fault of the game itself.
            string line = e is InvalidDataException or FileNotFoundException or DirectoryNotFoundException
                ? $"RhythmBoxing stopped: {e.Message}"
                : $"RhythmBoxing stopped: {e.GetType().Name}: {e.Message}";
            stderr.WriteLine(line);
            if (options.Log) stderr.WriteLine(e);
            // A player who started the window sees it there too.
            if (!options.Headless)
                ErrorLine.ShowAlone("RhythmBoxing", line, options.Seconds ?? double.PositiveInfinity, options.Screenshot,
                    Path.Combine(Game.Authoring.Assets.RegistryAssets.FontDirectory, "TextFontEnglish.otf"));
            return ExitStoppedOnError;
        }
        finally
        {
            // However the run ended, the saves and loads still running finish before the process may end.
            savesFinished = quelm.SaveDatas.SaveDataUtility.WaitUntilIdle(SaveWaitAtExit);
            if (!savesFinished)
                stderr.WriteLine($"Saving did not finish within {SaveWaitAtExit.TotalSeconds:0} s: the save files in {Application.PersistentDataPath} may not hold the last changes");
            SynchronizationContext.SetSynchronizationContext(previousSync);
        }
        // A save file that could not be read was told when found; the game did not start on it.
        if (quelm.SaveDatas.SaveDataManager.Failure is not null) return ExitCannotRun;
        int code = savesFinished && !shotMissed ? 0 : ExitStoppedOnError;
        foreach (var (path, why) in quelm.SaveDatas.SaveDataUtility.FailedSaves)
        {
            stderr.WriteLine($"{path} does not hold the last changes: its last save failed ({why})");
            code = ExitStoppedOnError;
        }

        if (options.ReportPath is not null)
        {
            var report = new AppReport
            {
                Frames = frames,
                Seconds = Math.Round(seconds, 3),
                Scene = SceneManager.GetActiveScene()?.Name,
                FrameTimeMs = stats.Summary(),
                Fps = fps,
                Gc = new AppReport.GcCounts(GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2),
                AllocatedBytes = GC.GetTotalAllocatedBytes(precise: true) - allocated,
            };
            foreach (var contribute in ReportContributors) contribute(ctx, report);
            try
            {
                report.Write(options.ReportPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"Cannot write the report '{options.ReportPath}': {e.Message}");
                return ExitStoppedOnError;
            }
        }
        // The reason was told when it happened. A window run went on from where the player was taken back to.
        return ctx.Failure is not null && options.Headless ? ExitStoppedOnError : code;
    }
}
