/*
 * Plays the game in a real window through one long test, on two threads. GameApp.Run holds the
 * test's own thread, while a task started in Start clicks, types and waits through Driver. The two
 * meet in a Board: Publish runs on the game thread as GameApp.EachFrame and writes widget
 * positions and state, and the driver side polls these and writes back LookNow, Looked and Quit.
 * Progress without a widget is read from the App's standard error, which LogFiles appends to a
 * file that Driver rereads while it grows. The test makes two starts on the same data directory,
 * so the second depends on the saves of the first, and each start's results are asserted after its
 * Run has returned.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Constants;
using Engine;
using quelm.SaveDatas;

namespace App.Tests;

/// <summary>
/// A fresh player's road through the whole game in a window (run under xvfb-run), with real keys and mouse only
/// (xdotool): the title, the height pop-up, the tutorial's lessons, a Forest run played from the screen to its
/// result, the hub's records, the options (the music volume, Japanese), the quit pop-up, and a later start that
/// shows it all again in Japanese. The game thread only tells the driver where its widgets are drawn and what it
/// shows; each step is photographed for people to look at.
/// </summary>
public sealed class PlayThroughWindowTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps runs apart; both starts of one test share the directory, which is
    /// how the saves of the first reach the second.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rb-playthroughwin-" + Guid.NewGuid().ToString("N"));

    /// <summary>Where the step screenshots go: rhythmboxing-playthrough-NN-STEP.png.</summary>
    public static string ShotPath(int step, string name) => Path.Combine(Path.GetTempPath(), $"rhythmboxing-playthrough-{step:00}-{name}.png");

    /// <summary>The wall time of each phase, for people to read.</summary>
    public static string PhasesPath => Path.Combine(Path.GetTempPath(), "rhythmboxing-playthrough-phases.txt");

    public PlayThroughWindowTests()
    {
        Directory.CreateDirectory(_dir);
        // The contributors are static, so entries left by another test in the process would
        // otherwise still be registered here.
        GameApp.ReportContributors.Clear();
    }

    public void Dispose()
    {
        GameApp.ReportContributors.Clear();
        // The hook is static and holds a Board; Start clears it on its normal way out, and this
        // covers a Run that throws.
        GameApp.EachFrame = null;
        // Clean-up is best effort: an IOException, such as one from a file still held open, leaves
        // the directory behind instead of failing the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string DataDir => Path.Combine(_dir, "data");

    /// <summary>What the game thread publishes each frame: the scene, states, the records shown and where the widgets are.</summary>
    private sealed class Board
    {
        /// <summary>
        /// A name is present only while the last published frame had that widget usable and on
        /// screen, so a missing key is a signal in itself. It is concurrent because the driver
        /// reads it while the game thread writes.
        /// </summary>
        public readonly ConcurrentDictionary<string, Vector2> Points = new();
        /// <summary>
        /// Volatile makes each write visible to the other thread, but the fields are written one by
        /// one, so two of them read together may come from different frames.
        /// </summary>
        public volatile string Scene = "";
        public volatile bool HubReady, Height;
        public volatile string Records = "";
        public volatile string? Error;
        /// <summary>
        /// Minus one means not published yet; zero would not do, since 0 is a real music ID that
        /// ChooseForest compares with.
        /// </summary>
        public volatile int StageShown = -1, Music = -1, Difficulty = -1;
        public volatile bool Quit, PopupsDone;
        public volatile string Popup = "";
        public volatile bool OptionsOpen, QuitOpen, Exited;
        public volatile int Page = -1, Language = -1;
        /// <summary>
        /// The volume keeps its last value once the options close. An unknown level is NaN, for
        /// which each less-than comparison is false, so a wait on it cannot pass by accident.
        /// </summary>
        public volatile float Bgm = -1f, BgmDecibel = float.NaN;

        /// <summary>Set by the driver; the game thread answers in <see cref="Looked"/> what keeps the screen from reading in Japanese.</summary>
        public volatile bool LookNow;
        /// <summary>
        /// Null means no answer yet, while an empty string is an answer: nothing was found.
        /// </summary>
        public volatile string? Looked;
    }

    /// <summary>
    /// Called on the game thread once a frame, so widgets are read where they live and the driver
    /// sees just plain values.
    /// </summary>
    private static void Publish(Board board)
    {
        board.Scene = PlayThrough.Scene;
        void Point(string name, Engine.UI.Selectable? widget)
        {
            // Removing the name when the widget is missing, not interactable or has no pixel stops
            // the driver from clicking where it used to be.
            if (widget is not null && widget.IsInteractable() && PlayThrough.Pixel(widget) is { } at) board.Points[name] = at;
            else board.Points.TryRemove(name, out _);
        }
        Point("title-start", PlayThrough.TitleStart);
        var height = PlayThrough.HeightPopup;
        board.Height = height is not null;
        Point("height-auto", height?.AutoSettingUserHeightButton);
        Point("height-ok", height?.CloseButton);
        Point("tab-forest", PlayThrough.Tab(StageType.Forest));
        Point("row0", PlayThrough.MusicRow(0));
        Point("standard", PlayThrough.Difficulty(DifficultyType.Normal));
        Point("start", PlayThrough.GameStart);
        Point("punch", PlayThrough.CounterAttack(SpecialAttackType.Punch));
        Point("home", PlayThrough.Result?.HomeButton);
        Point("options", PlayThrough.OptionsCall?.button);
        Point("quit", PlayThrough.QuitButton);
        Point("quit-ok", PlayThrough.QuitPopup?.OkButton);
        board.QuitOpen = PlayThrough.QuitPopup?.OkButton is { Interactable: true };
        var options = PlayThrough.OpenOptions;
        board.OptionsOpen = options is not null;
        Point("opt-tab0", options?.GetCategoryToggle(0));
        Point("opt-tab1", options?.GetCategoryToggle(1));
        Point("opt-language-next", options?.LanguageChangeStateButton?.RightButton);
        // The close button is offered only while the options themselves are open; passing null
        // withdraws the point.
        Point("opt-close", options is null ? null : PlayThrough.OptionsPopup?.closeButton);
        // This spot is a fraction of a rectangle and not a widget's own place, so it bypasses
        // Point and repeats its add-or-remove rule. The quarter is taken along the parent of the
        // slider's handle.
        if (options?.BgmVolumeSlider?.Slider is { } slider && PlayThrough.Pixel(slider.HandleRect?.ParentRect, 0.25f) is { } quarter) board.Points["opt-bgm-quarter"] = quarter;
        else board.Points.TryRemove("opt-bgm-quarter", out _);
        // The page is the index of the first category whose target is active: with target 0
        // inactive and target 1 active it is 1. Closed options or no active target give -1.
        board.Page = options is null ? -1 : Enumerable.Range(0, options.CategoryCount).FirstOrDefault(i => options.GetCategoryTarget(i).ActiveSelf, -1);
        board.Bgm = options?.BgmVolumeSlider?.Slider?.Value ?? board.Bgm;
        board.BgmDecibel = PlayThrough.BgmDecibel ?? float.NaN;
        // The language is asked for only once the string database is installed; until then the
        // board keeps -1, which matches no language the driver waits for.
        if (StringDatabase.IsInstalled) board.Language = (int)StringDatabase.GetLanguage();
        if (board.LookNow)
        {
            // The driver waits on Looked, not on LookNow, so the joined text has to be complete
            // before it is stored; no findings join to an empty string.
            board.Looked = string.Join("; ", PlayThrough.NotReadInJapanese());
            board.LookNow = false;
        }
        board.HubReady = PlayThrough.HubReady;
        var popup = PlayThrough.OpenPopup;
        board.Popup = popup is null ? "" : PlayThrough.Describe(popup);
        Point("popup-answer", popup is null ? null : PlayThrough.AnswerOf(popup));
        // A queue that does not exist yet counts as not done, so the driver cannot take a hub
        // still setting up for one that has no pop-ups left.
        board.PopupsDone = board.HubReady && PlayThrough.PopupQueue is { IsRunning: false };
        // Without a hub this block is skipped, so the stage, music, difficulty and records keep
        // what the hub last showed.
        if (PlayThrough.Hub is { } hub)
        {
            // The first load error is kept, so a later frame without one cannot hide it from the
            // assertion after the run.
            board.Error ??= hub.LoadError;
            board.StageShown = hub.StageSelectModel.StageType.Value;
            board.Music = hub.StageSelectModel.StageID.Value;
            board.Difficulty = (int)hub.StageSelectModel.StageDifficulty.Value;
            var detail = PlayThrough.Detail;
            var ranking = PlayThrough.Ranking;
            // Four texts joined by single spaces: best score, rating, own rank, own score. The
            // test builds its expected string in the same layout, so a change here must be made
            // there too.
            board.Records = $"{detail?.hiScoreText?.Value} {detail?.ratingText?.Value} {ranking?.myRankText?.Value} {ranking?.myScoreText?.Value}";
        }
        // The driver only raises the flag; the request itself is made on the game thread, and
        // again each frame until the loop ends.
        if (board.Quit) EngineContext.Current.RequestQuit();
    }

    /// <summary>The player at the window: real clicks and keys, screenshots, and the App's log to read what it says.</summary>
    private sealed class Driver(Board board, string log, List<string> done)
    {
        /// <summary>The log file read (the App's, or the run's own).</summary>
        public string Log { get; set; } = log;

        /// <summary>What the game publishes: a later start has a board of its own.</summary>
        public Board Board
        {
            // The methods below read the captured parameter, so setting this redirects all of
            // them, including conditions evaluated afterwards.
            get => board;
            set => board = value;
        }

        private string _window = "";
        private int _shot;
        /// <summary>
        /// Without the screenshot tool the road still runs: Shot waits, counts and lists the step
        /// but takes no picture.
        /// </summary>
        private readonly bool _canShoot = File.Exists("/usr/bin/import");
        private readonly Stopwatch _phase = Stopwatch.StartNew();
        public readonly List<(string Phase, double Seconds)> Phases = new();
        public readonly List<string> Shots = new();

        public static string Xdo(params string[] args) => WindowDriver.Xdotool(args);

        /// <summary>
        /// Called at the end of a phase: it stores the time since the previous call, or since the
        /// driver was made, and restarts the watch. Waits between two calls belong to the later
        /// name.
        /// </summary>
        public void Phase(string name)
        {
            Phases.Add((name, Math.Round(_phase.Elapsed.TotalSeconds, 1)));
            _phase.Restart();
        }

        /// <summary>
        /// Polls every 50 ms and returns true or throws, never false, so callers need not check the
        /// result. The exception ends the road, and Start turns it into the failure text.
        /// </summary>
        public bool Until(Func<bool> condition, double seconds, string what)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                if (condition()) return true;
                Thread.Sleep(50);
            }
            throw new TimeoutException($"timed out after {seconds} s waiting for {what}");
        }

        public string Text
        {
            get
            {
                try
                {
                    // LogFiles still has the file open for writing, hence the wide sharing. A file
                    // that cannot be opened yet reads as empty, so counts are 0 and the polling
                    // goes on.
                    using var f = new FileStream(Log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    return new StreamReader(f).ReadToEnd();
                }
                catch (IOException) { return ""; }
            }
        }

        /// <summary>
        /// Counts occurrences of the literal text, not lines; escaping keeps dots and brackets in
        /// it from acting as a pattern.
        /// </summary>
        public int Count(string line) => Regex.Matches(Text, Regex.Escape(line)).Count;

        /// <summary>
        /// The count is a total since the start of the current log, not a number of new lines, so a
        /// repeated event must be awaited with its running number.
        /// </summary>
        public void UntilLog(string line, int count, double seconds) => Until(() => Count(line) >= count, seconds, $"'{line}' ({count}) in the log");

        private string Window()
        {
            // The window may not exist yet, so the search is tried up to 80 times with 250 ms
            // between, about 20 s in all. When several windows match, the first one listed is
            // used.
            for (int i = 0; i < 80 && _window.Length == 0; i++)
            {
                _window = Xdo("search", "--name", "RhythmBoxing").Split('\n')[0];
                if (_window.Length == 0) Thread.Sleep(250);
            }
            return _window;
        }

        public void Move(Vector2 p) => Xdo("mousemove", "--window", Window(), F(p.X), F(p.Y));

        public void ClickAt(Vector2 p)
        {
            Move(p);
            // The pauses spread the move, the press and the release over several frames, so a game
            // that samples input per frame can see each of them.
            Thread.Sleep(300);
            Xdo("mousedown", "1");
            Thread.Sleep(100);
            Xdo("mouseup", "1");
        }

        /// <summary>Clicks the widget published as <paramref name="point"/> once it has stood still for a moment (a pop-up grows as it opens).</summary>
        public void Click(string point, double seconds = 20)
        {
            Vector2 last = default;
            int still = 0;
            Until(() =>
            {
                if (!board.Points.TryGetValue(point, out var p)) { still = 0; return false; }
                // Readings are 50 ms apart, and four repeats are needed after the first sight of a
                // position. Readings A, B, B, B, B, B give 0, 0, 1, 2, 3, 4, so the click lands on
                // the sixth. Any move or disappearance starts the count again.
                still = p == last ? still + 1 : 0;
                last = p;
                return still >= 4;
            }, seconds, point);
            ClickAt(last);
            // The list of clicks goes into the failure message, where it shows how far the road
            // got.
            done.Add($"clicked {point} at {F(last.X)},{F(last.Y)}");
        }

        public void Key(string key) => Xdo("key", "--window", Window(), key);

        public void Hold(string key, double seconds)
        {
            // Unlike Key, this names no window, so the key goes to whichever window has the focus.
            Xdo("keydown", key);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            Xdo("keyup", key);
        }

        public void Shot(string name, int waitMs = 500)
        {
            Thread.Sleep(waitMs);
            // The number rises before use, so the first picture is 01, and the count runs on
            // through the second start because the driver is reused.
            var path = ShotPath(++_shot, name);
            Shots.Add(Path.GetFileName(path));
            if (!_canShoot) return;
            using var p = Process.Start(new ProcessStartInfo("import", ["-window", "root", path]) { RedirectStandardError = true })!;
            p.WaitForExit(10000);
        }

        /// <summary>Answers the hub's queued pop-ups in turn (each photographed), adding what each was to <paramref name="seen"/>.</summary>
        public void AnswerPopups(List<string> seen, string shotName)
        {
            while (true)
            {
                Until(() => board.PopupsDone || board.Points.ContainsKey("popup-answer"), 60, "a pop-up or the free hub");
                // A pop-up on screen outranks the done flag: the method returns only when the
                // queue is idle and nothing is left to answer.
                if (board.PopupsDone && !board.Points.ContainsKey("popup-answer")) return;
                string what = board.Popup;
                seen.Add(what);
                Shot($"{shotName}-{seen.Count}", 400);
                Click("popup-answer");
                // Waiting for the text to change keeps the loop from meeting the same closing
                // pop-up again and recording it twice.
                Until(() => board.Popup != what || board.PopupsDone, 10, what + " to close");
            }
        }

        /// <summary>Where the App draws a lane's target, as its log says.</summary>
        public Vector2 Target(int lane, Vector2 otherwise)
        {
            // The space before the lane number keeps lane 6 from matching inside 16. With "
            // 6:511,438" in the line, lane 6 gives (511, 438). The last match wins, so the newest
            // logged layout is used, and the caller's fallback applies when none is logged.
            var m = Regex.Matches(Text, $@"lane targets at pixels[^\n]* {lane}:(-?\d+),(-?\d+)");
            if (m.Count == 0) return otherwise;
            var g = m[^1].Groups;
            return new Vector2(int.Parse(g[1].Value, CultureInfo.InvariantCulture), int.Parse(g[2].Value, CultureInfo.InvariantCulture));
        }

        /// <summary>What keeps the screen shown now from reading in Japanese ("" when nothing), as the game thread finds it.</summary>
        public string LookAtJapanese()
        {
            // The old answer is cleared before the request is raised; in the other order a fresh
            // answer could be wiped, or an old one taken for new.
            board.Looked = null;
            board.LookNow = true;
            Until(() => board.Looked is not null, 10, "the look at the texts");
            return board.Looked!;
        }

        /// <summary>
        /// The options: the music volume a quarter up its slider, the language on to Japanese, closed; the hub rebuilt
        /// in Japanese. Gives the volume set and the music group's level then.
        /// </summary>
        public (float Bgm, float Decibel) SetOptions()
        {
            Click("options");
            Until(() => board.OptionsOpen, 10, "the options");
            Click("opt-tab1");
            Until(() => board.Page == 1, 5, "the sound page");
            Click("opt-bgm-quarter");
            // The slider is clicked at a whole pixel, so a range is accepted and not exactly 0.25.
            // The level must follow 20 times log10 of the volume: 0.25 gives about -12.04 dB,
            // within half a decibel. The range test comes first, so the logarithm is never taken
            // of the initial -1.
            Until(() => board.Bgm is > 0.2f and < 0.3f && MathF.Abs(board.BgmDecibel - 20f * MathF.Log10(board.Bgm)) < 0.5f, 5, "the music volume to be set and heard");
            var set = (board.Bgm, board.BgmDecibel);
            Shot("options-music-volume", 300);
            Click("opt-tab0");
            Until(() => board.Page == 0, 5, "the game page");
            Click("opt-language-next");
            Shot("options-japanese-chosen", 1200);
            Click("opt-close");
            // The closed options alone are not enough: the hub has to be ready again and the
            // language changed before the next step may look at its texts.
            Until(() => board.HubReady && !board.OptionsOpen && board.Language == (int)LocalizationUtil.Language.Japanese, 60, "the hub in Japanese");
            return set;
        }

        /// <summary>The quit button, the quit pop-up (photographed as <paramref name="shot"/>) and its OK; the game must then end by itself.</summary>
        public void QuitWithThePopup(string shot)
        {
            Click("quit");
            Until(() => board.QuitOpen, 10, "the quit pop-up");
            Shot(shot, 300);
            Click("quit-ok");
            // Exited is set only after Run has returned, and Quit is not raised until the road is
            // over, so passing this wait shows that the pop-up's OK ended the game.
            Until(() => board.Exited, 15, "the game to end after the quit pop-up's OK");
        }

        /// <summary>
        /// Pixels are sent as whole numbers in invariant form, for example 438.6 as "439".
        /// </summary>
        private static string F(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The App's standard error, written to one file and then another (a run's own log for the chart player).</summary>
    private sealed class LogFiles(string first) : TextWriter
    {
        /// <summary>
        /// Appending lets the log return to an earlier file without losing its text, and flushing
        /// at each write lets Driver.Text see a line as soon as it is written.
        /// </summary>
        private StreamWriter _file = new(first, append: true) { AutoFlush = true };
        private readonly Lock _lock = new();

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public void SwitchTo(string path)
        {
            lock (_lock)
            {
                // The driver thread switches files while the App may be writing; the lock keeps a
                // write from reaching the closed writer.
                _file.Dispose();
                _file = new StreamWriter(path, append: true) { AutoFlush = true };
            }
        }

        public override void Write(char value)
        {
            lock (_lock) _file.Write(value);
        }

        public override void Write(string? value)
        {
            // The base class would pass a string on character by character; overriding this and
            // WriteLine writes it whole under one lock, so lines from different threads do not
            // mix.
            lock (_lock) _file.Write(value);
        }

        public override void WriteLine(string? value)
        {
            lock (_lock) _file.WriteLine(value);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) lock (_lock) _file.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>Runs one start of the App in a window with the log to files while <paramref name="road"/> drives it.</summary>
    private (int Exit, string Error) Start(LogFiles err, string log, Board board, Action road, params string[] extra)
    {
        GameApp.ReportContributors.Clear();
        GameApp.EachFrame = () => Publish(board);
        Exception? fault = null;
        // Run blocks this thread until the game ends, so the road has to be driven from another.
        var driver = Task.Run(() =>
        {
            try { road(); }
            catch (Exception e) { fault = e; }
            finally { board.Quit = true; }
        });
        // Both starts are given the same report path, so the first start's report has to be read
        // before the second start begins.
        string[] args = ["--data-dir", DataDir, "--log", "--seconds", "600", "--report", Path.Combine(_dir, "r.json"), .. extra];
        int exit = GameApp.Run(args, TextWriter.Null, err);
        // Set before the wait below, because the road's last step waits for it.
        board.Exited = true;
        board.Quit = true;
        driver.Wait(TimeSpan.FromSeconds(30));
        GameApp.EachFrame = null;
        // Lines that are neither info nor debug, from the App's log and then the run's, cut to the
        // last 20 of the two together.
        var problems = string.Join("\n", File.ReadLines(log).Concat(File.Exists(Path.Combine(_dir, "forest.log")) ? File.ReadLines(Path.Combine(_dir, "forest.log")) : []).Where(l => !l.StartsWith("[info]", StringComparison.Ordinal) && !l.StartsWith("[debug]", StringComparison.Ordinal)).TakeLast(20));
        return (exit, fault is null ? "" : $"{fault.Message}\n{problems}");
    }

    [DisplayFact]
    public void A_fresh_player_plays_from_the_title_through_the_tutorial_and_a_Forest_run_to_the_hubs_records_with_real_input()
    {
        var log = Path.Combine(_dir, "app.log");
        var runLog = Path.Combine(_dir, "forest.log");
        using var err = new LogFiles(log);
        var board = new Board();
        var done = new List<string>();
        var drive = new Driver(board, log, done);
        var play = Path.Combine(AppContext.BaseDirectory, "play_chart.py");
        var chart = Path.Combine(ContentRoot(), "charts", "ForestScore_Standard_Normal.json");
        string playOut = Path.Combine(_dir, "play.out");
        List<string> afterTutorial = new(), afterRun = new();
        // The starting text is not empty, so the later check for an empty result also fails if the
        // look never took place.
        string japaneseHub = "not looked at";
        float bgm = -1f, decibel = float.NaN;
        string records = "";

        var (exit, why) = Start(err, log, board, () =>
        {
            drive.Until(() => board.Points.ContainsKey("title-start"), 60, "the title's start");
            drive.Shot("title");
            drive.Click("title-start");
            drive.Phase("boot and title");
            drive.Until(() => board.Height, 30, "the height pop-up");
            drive.Shot("height-popup");
            drive.Click("height-auto");
            drive.Shot("height-measured", 1000);
            drive.Click("height-ok");
            drive.Phase("hub and height pop-up");

            // The tutorial: the trigger (left button, pointing above the slides) turns each lesson's slides, then the move.
            drive.Until(() => board.Scene == "Tutorial", 30, "the tutorial");
            // Each lesson pairs the log line that proves it done with the input that should do it.
            // The aimed lessons take their target from the log and use fixed positions only if
            // none was logged.
            var moves = new (string Done, Action Move)[]
            {
                ("lesson 0: practice done", () => { drive.Move(drive.Target(6, new(511, 438))); Thread.Sleep(500); drive.Key("f"); }),
                ("lesson 1: practice done", () => { drive.Move(drive.Target(8, new(769, 438))); Thread.Sleep(500); Driver.Xdo("keydown", "Up"); Thread.Sleep(100); drive.Key("j"); Thread.Sleep(1000); Driver.Xdo("keyup", "Up"); }),
                ("lesson 2: practice done", () => drive.Hold("g", 1.5)),
                ("lesson 3: practice done", () => drive.Hold("space", 1.5)),
                ("lesson 4: practice done", () => drive.Hold("a", 1.5)),
                ("lesson 5: practice done", () => drive.Hold("space", 1.5)),
            };
            // Six moves but seven rounds: a last set of slides follows the final practice, and the
            // loop leaves after closing it.
            for (int lesson = 0; lesson <= moves.Length; lesson++)
            {
                drive.UntilLog("slides open", lesson + 1, 90);
                if (lesson == 0) drive.Shot("tutorial-slides", 1200);
                // Each set is clicked through without knowing its length, up to 8 clicks. For
                // lesson 2 the clicks go on while "slides closed" has been logged at most twice,
                // and the third time ends them.
                for (int n = 0; n < 8 && drive.Count("slides closed") <= lesson; n++)
                {
                    Thread.Sleep(800);
                    drive.ClickAt(new Vector2(640, 60));
                }
                drive.UntilLog("slides closed", lesson + 1, 5);
                if (lesson == moves.Length) break;
                var (practised, move) = moves[lesson];
                drive.UntilLog($"lesson {lesson}: practise", 1, 20);
                if (lesson == 2) drive.Shot("tutorial-guard-lesson", 200);
                // A move may miss, so it is tried up to five times; the wait after the loop turns
                // a lesson still not done into a timeout.
                for (int t = 0; t < 5 && drive.Count(practised) == 0; t++)
                {
                    move();
                    Thread.Sleep(1200);
                }
                drive.UntilLog(practised, 1, 5);
            }
            drive.UntilLog("the last lesson is over", 1, 30);
            drive.Phase("tutorial");

            drive.AnswerPopups(afterTutorial, "popup-after-tutorial");
            drive.Shot("hub-after-tutorial", 1500);
            ChooseForest(drive, board);
            drive.Shot("forest-standard", 800);
            drive.Click("start");
            drive.Shot("counter-attack-choice", 800);
            // The run's own log for the chart player, which also needs where the lane targets are drawn (logged once).
            var targets = drive.Text.Split('\n').LastOrDefault(l => l.Contains("lane targets at pixels", StringComparison.Ordinal));
            err.SwitchTo(runLog);
            if (targets is not null) err.WriteLine(targets.TrimEnd('\r'));
            // The driver follows to the new log before the run is started, so the wait for the
            // music below counts this run's lines only.
            drive.Log = runLog;
            drive.Click("punch");
            drive.Phase("stage select");

            // The run, played from what the screen shows (the lane targets the App draws) in time with the music.
            drive.Until(() => board.Scene == "Forest", 30, "the Forest stage");
            // The player is started before the music, so it is already following the run's log
            // when that begins.
            using (var player = Process.Start(new ProcessStartInfo("/usr/bin/python3", [play, runLog, chart, "140"]) { RedirectStandardOutput = true, RedirectStandardError = true })!)
            {
                drive.UntilLog("the music starts", 1, 60);
                drive.Shot("forest-run", 40_000);
                player.WaitForExit(200_000);
                File.WriteAllText(playOut, player.StandardOutput.ReadToEnd() + player.StandardError.ReadToEnd());
            }
            drive.Until(() => board.Points.ContainsKey("home"), 60, "the result's Home");
            drive.Shot("result", 2500);
            drive.Click("home");
            drive.Phase("Forest run");
            drive.AnswerPopups(afterRun, "popup-after-run");
            drive.Until(() => board.HubReady, 60, "the hub after the run");
            ChooseForest(drive, board);
            drive.Shot("hub-records", 2000);
            records = board.Records;
            drive.Phase("back in the hub");
            // The files are switched back and appended to, so the driver again sees the tutorial's
            // lines as well as the new ones.
            err.SwitchTo(log);
            drive.Log = log;

            (bgm, decibel) = drive.SetOptions();
            drive.Shot("hub-japanese", 1000);
            japaneseHub = drive.LookAtJapanese();
            drive.Phase("options");
            drive.QuitWithThePopup("quit-popup");
            drive.Phase("quit");
        }, "--lang", "en");
        var steps = $"{string.Join("; ", done)}\n{(File.Exists(playOut) ? File.ReadAllText(playOut) : "")}";
        // The road's fault is asserted before the exit code, since its message says which wait
        // failed.
        Assert.True(why.Length == 0, $"{why}\n{steps}");
        Assert.True(exit == 0, $"exit {exit}\n{steps}");
        Assert.Null(board.Error);
        // Any pop-ups here were answered so the road could go on; they fail the test now, with
        // their descriptions listed.
        Assert.Empty(afterTutorial);
        // What the run earned depends on how well it was played: the pop-ups are only named.

        var report = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "r.json"))).RootElement;
        var run = report.GetProperty("run");
        Assert.Equal(("Forest", 0, "Normal", "PunchRush"), (run.GetProperty("stage").GetString(), run.GetProperty("musicId").GetInt32(),
            run.GetProperty("difficulty").GetString(), run.GetProperty("special").GetString()));
        int score = run.GetProperty("score").GetInt32();
        Assert.True(score > 0 && run.GetProperty("great").GetInt32() > 0, $"the run scored nothing: {run}");
        string scoreText = score.ToString("#,0", CultureInfo.InvariantCulture);
        // In a fresh player's records the best score and the own score are both this run's, at
        // rank 1: a score of 12345 with rating R reads "12,345 R 1 12,345".
        Assert.Equal($"{scoreText} {run.GetProperty("rating").GetString()} 1 {scoreText}", records);
        Assert.True(japaneseHub.Length == 0, "the hub after the options does not read in Japanese: " + japaneseHub);
        // The save files: the tutorial cleared, the run's score, Japanese and the music volume set.
        void AssertSaved()
        {
            // The files are opened for this check only and released at its end, before the next
            // start uses the same directory.
            using var files = new SavedFiles(DataDir);
            Assert.Equal(SaveDataUtility.LOAD_RESULT.SUCCEEDED, files.LoadProgress());
            Assert.Equal(SaveDataUtility.LOAD_RESULT.SUCCEEDED, files.LoadSettings());
            Assert.True(SaveData.IsTutorialCleared);
            Assert.Equal(score, StageMusicService.GetScore(0, DifficultyType.Normal, InGameModeType.Normal));
            Assert.Equal((LocalizationUtil.Language.Japanese, bgm), (SystemSaveData.LanguageType, SystemSaveData.BgmVolume));
        }
        AssertSaved();

        // A later start: the title and the hub in Japanese, the music as loud, the same music with the same records.
        var again = new Board();
        // Changed before the start: the first board still holds its old points and a set Exited,
        // which would satisfy waits at once.
        drive.Board = again;
        string japaneseTitle = "not looked at", japaneseLater = "not looked at";
        float laterDecibel = float.NaN;
        // No language is passed this time, so Japanese can only come from the saved settings.
        var (exit2, why2) = Start(err, log, again, () =>
        {
            drive.Until(() => again.Points.ContainsKey("title-start"), 60, "the title's start");
            drive.Shot("second-start-title", 1000);
            japaneseTitle = drive.LookAtJapanese();
            drive.Click("title-start", 60);
            drive.Until(() => again.HubReady, 60, "the hub");
            ChooseForest(drive, again);
            drive.Until(() => again.Records == records, 10, "the records");
            drive.Shot("second-start", 1500);
            japaneseLater = drive.LookAtJapanese();
            laterDecibel = again.BgmDecibel;
            drive.Phase("a later start");
            drive.QuitWithThePopup("second-start-quit-popup");
        });
        Assert.True(why2.Length == 0 && exit2 == 0, $"exit {exit2}: {why2}\nshown: {again.Records}, expected {records}");
        Assert.True(japaneseTitle.Length == 0, "the later start's title does not read in Japanese: " + japaneseTitle);
        Assert.True(japaneseLater.Length == 0, "the later start's hub does not read in Japanese: " + japaneseLater);
        Assert.Equal(decibel, laterDecibel);
        // Checked again to show that the later start left the score, the language and the volume
        // as they were.
        AssertSaved();
        File.WriteAllLines(PhasesPath, drive.Phases.Select(p => $"{p.Phase}: {p.Seconds.ToString(CultureInfo.InvariantCulture)} s")
            .Append("pop-ups after the run: " + string.Join(", ", afterRun))
            .Append("run: " + run)
            .Append("screenshots: " + string.Join(", ", drive.Shots)));
    }

    // The Forest tab, its first music and Standard, each clicked unless the hub opened on it.
    private static void ChooseForest(Driver drive, Board board)
    {
        if (board.StageShown != (int)StageType.Forest) drive.Click("tab-forest");
        // The tab must have taken effect before the music is read, or the music compared next
        // could belong to another stage; the difficulty waits for the music in the same way.
        drive.Until(() => board.StageShown == (int)StageType.Forest, 5, "the Forest list");
        if (board.Music != 0) drive.Click("row0");
        drive.Until(() => board.Music == 0, 5, "the first music");
        if (board.Difficulty != (int)DifficultyType.Normal) drive.Click("standard");
        drive.Until(() => board.Difficulty == (int)DifficultyType.Normal, 5, "Standard");
    }

    private static string ContentRoot()
    {
        // Climbs from the test's output directory to the first ancestor that has content/charts,
        // so it does not depend on the working directory or the depth of the build folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "charts"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("No content folder above the tests");
    }
}
