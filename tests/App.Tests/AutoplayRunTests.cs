/*
 * Plays stages and tutorials to their end through GameApp.Run and compares three sources: the JSON
 * report, the live engine objects and the save file read back. The engine objects are only
 * reachable while the engine is up, so a callback in GameApp.ReportContributors copies what is
 * needed into an outcome object, and the assertions run after Run has returned. GameApp.StopWhen
 * carries a wall-clock guard of five minutes, since no frame limit is passed. Both hooks are
 * static and are reset in Dispose.
 */
using System.Text.Json;
using App;
using Constants;
using Engine;
using quelm.SaveDatas;

namespace App.Tests;

/// <summary>
/// Whole stage runs played headless by the autoplay driver through the App's own entry, one per stage and mode on
/// the stage's shortest music at Easy, one per counter-attack at Hard, and the tutorial's lessons: each ends by itself
/// once its result is saved.
/// </summary>
public sealed class AutoplayRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each row starts in an empty folder with
    /// no earlier progress.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-autoplay-").FullName;

    public void Dispose()
    {
        // The hooks are static: a leftover contributor would inspect the next test's run, and a
        // leftover StopWhen would stop it by an old clock.
        GameApp.ReportContributors.Clear();
        GameApp.StopWhen = null;
        // A folder that can't be deleted because of an I/O error doesn't fail a test that has
        // already been decided.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>What the run left behind, read while the engine is still up.</summary>
    private sealed class Outcome
    {
        public InGamePlayingData? Play;
        public RatingType CompleteRating = RatingType.None;
        public InGameResultData? Record;
        public SaveDataUtility.LOAD_RESULT? Reload;
        /// <summary>
        /// The defaults are values a finished run shouldn't yield, so an inspection that returned
        /// early shows up as a mismatch rather than passing by chance.
        /// </summary>
        public int StoredScore = -1;
        public RatingType StoredRating = RatingType.None;
    }

    /// <summary>
    /// Seven stages in two modes give 14 rows, and the three Hard rows make 17.
    /// </summary>
    public static TheoryData<string, int, string, string, string> Runs()
    {
        var data = new TheoryData<string, int, string, string, string>();
        string[] specials = ["PunchRush", "Squat", "Rolling"];
        int n = 0;
        (string Stage, int Music)[] stages =
        [
            ("Forest", 4), ("Volcano", 7), ("Ruins", 11), ("Graveyard", 21), ("UnderwaterCity", 24), ("SkyIsland", 33), ("Candyland", 36),
        ];
        // The counter n runs across both loops, so the counter-attacks rotate without multiplying
        // the rows: Forest gets PunchRush then Squat, Volcano gets Rolling then PunchRush, and so
        // on.
        foreach (var (stage, music) in stages)
            foreach (var mode in new[] { "Normal", "Ziruvodad" })
                data.Add(stage, music, "Easy", mode, specials[n++ % specials.Length]);
        // Hard sets the highest counter-attack goals.
        foreach (var special in specials) data.Add("UnderwaterCity", 24, "Hard", "Ziruvodad", special);
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void An_autoplayed_run_ends_by_itself_with_a_full_combo_on_time_and_its_records_stored(string stage, int music, string difficulty, string mode, string special)
    {
        var outcome = new Outcome();
        // The contributor adds nothing to the report here; it serves as the moment to read the
        // engine objects.
        GameApp.ReportContributors.Add((_, _) => Inspect(outcome));
        var report = Path.Combine(_dir, "r.json");
        var err = new StringWriter();
        string[] args = ["--headless", "--autoplay", "--data-dir", _dir, "--report", report,
            "--stage", stage, "--music", music.ToString(System.Globalization.CultureInfo.InvariantCulture), "--difficulty", difficulty, "--mode", mode, "--special", special];
        // No frame limit: a wall-clock guard ends a run that never ends by itself.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        bool timedOut = false;
        // The assignment inside the lambda is intended: its value stops the run and also stays in
        // timedOut, which tells a stopped run from one that ended by itself.
        GameApp.StopWhen = () => timedOut = wall.Elapsed > TimeSpan.FromMinutes(5);
        Assert.True(GameApp.Run(args, TextWriter.Null, err) == 0, err.ToString());
        Assert.False(timedOut, "the run did not end by itself");

        var r = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        var run = r.GetProperty("run");
        Assert.Equal(stage, run.GetProperty("stage").GetString());
        Assert.Equal(music, run.GetProperty("musicId").GetInt32());
        Assert.Equal(mode, run.GetProperty("mode").GetString());
        Assert.Equal(difficulty, run.GetProperty("difficulty").GetString());
        Assert.True(run.GetProperty("fullCombo").GetBoolean(), run.ToString());
        foreach (var miss in new[] { "miss", "obstacleMiss", "guardMiss", "enemyAttackMiss" })
            Assert.True(run.GetProperty(miss).GetInt32() == 0, run.ToString());
        Assert.Equal("Win", run.GetProperty("result").GetString());
        Assert.NotNull(outcome.Play);
        // CompleteRating is what the complete score would earn, so this demands the top result for
        // the music, not just any rating. The report must spell it as the enum does.
        Assert.Equal(outcome.CompleteRating.ToString(), run.GetProperty("rating").GetString());
        Assert.Equal(outcome.Play!.Score, run.GetProperty("score").GetInt32());
        // The counter-attack's motion reached its goal.
        Assert.Equal(special, run.GetProperty("special").GetString());
        // The required count must be above 0, or a counter-attack with no goal could count as
        // reached.
        Assert.True(outcome.Play.Evaluation.RushHit.RequiredCount > 0 && outcome.Play.Evaluation.RushHit.IsSuccess, $"{outcome.Play.Evaluation.RushHit.HitCount} of {outcome.Play.Evaluation.RushHit.RequiredCount} counter-attack hits");
        Assert.True(run.GetProperty("kcal").GetDouble() > 0);

        var timing = run.GetProperty("noteTimingErrorMs");
        // Every punch note gives its arrival, struck ones their projected one.
        Assert.True(timing.GetProperty("count").GetInt32() > 0);
        // The mean error must stay under 2 ms and the worst single one under 1000 / 90, about 11.1
        // ms.
        Assert.True(timing.GetProperty("meanAbs").GetDouble() < 2.0, timing.ToString());
        Assert.True(timing.GetProperty("max").GetDouble() < 1000.0 / 90, timing.ToString());
        // The frames of play are measured on their own, from the music's start to the result.
        Assert.True(run.GetProperty("play").GetProperty("frames").GetInt32() > 0);

        // The save file, read back, holds the run's score and rating as the best; the hand-off store holds the record.
        Assert.Equal(SaveDataUtility.LOAD_RESULT.SUCCEEDED, outcome.Reload);
        // StoredScore and StoredRating were read after the save file was loaded again, so they
        // show what reached the disk.
        Assert.Equal(outcome.Play.Score, outcome.StoredScore);
        Assert.Equal(outcome.CompleteRating, outcome.StoredRating);
        Assert.NotNull(outcome.Record);
        Assert.Equal(music, outcome.Record!.MusicId);
        Assert.Equal(outcome.Play.Score, outcome.Record.Score);
        Assert.True(outcome.Record.IsWin);
        Assert.True(outcome.Record.IsFullCombo);
    }

    [Fact]
    public void The_same_autoplayed_run_twice_gives_the_same_report_frame_for_frame()
    {
        // The first run loads cold and the second warm: their loads take different wall time.
        var reports = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            // Each run gets its own data folder; sharing one would let the second start from the
            // first one's saved progress.
            var dir = Path.Combine(_dir, $"run{i}");
            var report = Path.Combine(dir, "r.json");
            var err = new StringWriter();
            string[] args = ["--headless", "--autoplay", "--data-dir", dir, "--report", report, "--stage", "Forest", "--music", "4", "--difficulty", "Easy"];
            var wall = System.Diagnostics.Stopwatch.StartNew();
            // No flag is kept for the guard here: a run cut short would lack the "Win" result
            // asserted after the loop.
            GameApp.StopWhen = () => wall.Elapsed > TimeSpan.FromMinutes(5);
            Assert.True(GameApp.Run(args, TextWriter.Null, err) == 0, err.ToString());
            reports.Add(WithoutMeasurements(File.ReadAllText(report)));
        }
        // The text has no space after the colon because WithoutMeasurements writes compact JSON.
        // The check also prevents two equally failed runs from passing as equal.
        Assert.Contains("\"result\":\"Win\"", reports[0]);
        Assert.Equal(reports[0], reports[1]);
    }

    /// <summary>The report without what measures the machine (frame times, collections, allocations, the load's wall time).</summary>
    private static string WithoutMeasurements(string json)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        // Remove does nothing when a key is absent, so a report without one of these sections
        // still passes through.
        foreach (var key in new[] { "frameTimeMs", "fps", "gc", "allocatedBytes" }) root.Remove(key);
        (root["run"] as System.Text.Json.Nodes.JsonObject)?.Remove("loadMs");
        // The play section repeats measurements of its own, which have to go separately. Its other
        // fields, such as the frame count, stay and must match between runs.
        if (root["run"]?["play"] is System.Text.Json.Nodes.JsonObject play)
            foreach (var key in new[] { "frameTimeMs", "allocatedBytesPerFrame", "gc", "fps" }) play.Remove(key);
        // Property order is kept, so the string comparison covers order as well as values.
        return root.ToJsonString();
    }

    /// <summary>
    /// Fills the outcome from the live scene. Without a stage runner it returns with Play null,
    /// which the test's NotNull assertion reports.
    /// </summary>
    private static void Inspect(Outcome outcome)
    {
        var start = EngineObject.FindFirstObjectByType<StageStart>();
        var play = start?.Runner?.PlayingData;
        outcome.Play = play;
        if (play is null) return;
        // Passing CompleteScore in both places asks for the rating of a perfect score, whatever
        // the run really scored.
        outcome.CompleteRating = InGamePlayingDataUtility.GetRatingFromScore(play.MusicId, play.Difficulty, play.CompleteScore, play.CompleteScore);
        outcome.Record = EngineObject.FindFirstObjectByType<TempDataManager>()?.GetData(DataId.InGameResultData) as InGameResultData;
        // The reload has to come before the two StageMusicService reads below, so that they answer
        // from the file's content and not from what the run left in memory.
        outcome.Reload = ReloadProgress();
        if (outcome.Reload is null) return;
        outcome.StoredScore = StageMusicService.GetScore(play.MusicId, play.Difficulty, play.InGameMode);
        outcome.StoredRating = StageMusicService.GetClearRating(play.MusicId, play.Difficulty, play.InGameMode);
    }

    /// <summary>The progress save read back from its file; null when the read did not finish.</summary>
    private static SaveDataUtility.LOAD_RESULT? ReloadProgress()
    {
        // Turns the callback of SaveData.Load into a blocking call. The result is stored before
        // the event is set, so a successful wait sees it; after 30 seconds without a callback the
        // answer is null, which fails the caller's SUCCEEDED assertion.
        SaveDataUtility.LOAD_RESULT? reload = null;
        using var loaded = new ManualResetEventSlim();
        SaveData.Load(result =>
        {
            reload = result;
            loaded.Set();
        });
        return loaded.Wait(TimeSpan.FromSeconds(30)) ? reload : null;
    }

    private sealed class TutorialOutcome
    {
        /// <summary>
        /// The values of -1 can't equal a real lesson count, so an inspection that finds no
        /// tutorial runner fails the test.
        /// </summary>
        public int Lessons = -1, LessonsPlayed = -1, Presses, Moves;
        public bool StillHeld;
        public InGameResultData? Record;
        public SaveDataUtility.LOAD_RESULT? Reload;
        public bool Cleared;
        public int LessonNo;
        public MusicUnLockType RushNormal = MusicUnLockType.Lock, RushZiruvodad = MusicUnLockType.Lock;
    }

    /// <summary>
    /// Music 18 has seven lessons and music 19 has two; music 19 is played once with each
    /// counter-attack.
    /// </summary>
    [Theory]
    [InlineData(18, "PunchRush", 7)]
    [InlineData(19, "PunchRush", 2)]
    [InlineData(19, "Squat", 2)]
    [InlineData(19, "Rolling", 2)]
    public void An_autoplayed_tutorial_plays_every_lesson_reaches_its_result_and_saves_it_cleared(int music, string special, int lessons)
    {
        var outcome = new TutorialOutcome();
        GameApp.ReportContributors.Add((_, _) => InspectTutorial(outcome));
        var report = Path.Combine(_dir, "r.json");
        var err = new StringWriter();
        string[] args = ["--headless", "--autoplay", "--data-dir", _dir, "--report", report,
            "--stage", "Tutorial", "--music", music.ToString(System.Globalization.CultureInfo.InvariantCulture), "--special", special];
        var wall = System.Diagnostics.Stopwatch.StartNew();
        bool timedOut = false;
        GameApp.StopWhen = () => timedOut = wall.Elapsed > TimeSpan.FromMinutes(5);
        Assert.True(GameApp.Run(args, TextWriter.Null, err) == 0, err.ToString());
        Assert.False(timedOut, "the tutorial did not end by itself");

        var run = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("run");
        // No difficulty is passed, so this also pins Easy as the one a tutorial run reports.
        Assert.Equal(("Tutorial", music, "Easy"), (run.GetProperty("stage").GetString(), run.GetProperty("musicId").GetInt32(), run.GetProperty("difficulty").GetString()));
        Assert.True(run.TryGetProperty("result", out _), "the result was not reached: " + run);
        foreach (var miss in new[] { "miss", "obstacleMiss", "guardMiss", "enemyAttackMiss" })
            Assert.True(run.GetProperty(miss).GetInt32() == 0, run.ToString());

        // LessonsPlayed is the runner's lesson index, which has to have moved past the last lesson
        // to equal the count: 7 of 7 for music 18.
        Assert.Equal(lessons, outcome.Lessons);
        Assert.Equal(lessons, outcome.LessonsPlayed);
        Assert.False(outcome.StillHeld);
        // Every lesson has slides here, each closed by at least one press.
        Assert.True(outcome.Presses >= lessons, $"{outcome.Presses} presses for {lessons} lessons");
        // One lesson may go without a practice move, so seven lessons need at least 6.
        if (music == 18) Assert.True(outcome.Moves >= lessons - 1, $"{outcome.Moves} practice moves");

        Assert.Equal(SaveDataUtility.LOAD_RESULT.SUCCEEDED, outcome.Reload);
        Assert.True(outcome.Cleared);
        Assert.Equal(1, outcome.LessonNo);
        // The unlock is read for music 19 in both modes, and is expected whichever tutorial music
        // was played.
        Assert.Equal((MusicUnLockType.UnlockToHard, MusicUnLockType.UnlockToHard), (outcome.RushNormal, outcome.RushZiruvodad));
        // A fresh data folder: this is the first clear, which the hub is told of.
        Assert.NotNull(outcome.Record);
        // The record names music 18 even in the rows that play 19, with -1 in place of a score.
        Assert.Equal((18, StageType.Tutorial, -1), (outcome.Record!.MusicId, outcome.Record.StageType, outcome.Record.Score));
    }

    [Fact]
    public void An_autoplayed_tutorial_goes_home_to_the_hub_which_hears_of_its_first_clear()
    {
        InGameData? seen = null;
        var err = new StringWriter();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        bool timedOut = false;
        // StopWhen serves here as a hook into the running game: it lifts the quit at saving,
        // guards the time and watches for the hub.
        GameApp.StopWhen = () =>
        {
            // This run goes on past its save, home.
            if (EngineObject.FindFirstObjectByType<StageStart>() is { QuitWhenSaved: true } start) start.QuitWhenSaved = false;
            if (timedOut = wall.Elapsed > TimeSpan.FromMinutes(5)) return true;
            // The hub object can exist before its screen is up, so the run goes on until the
            // controller reports that it is shown.
            if (EngineObject.FindFirstObjectByType<RunnerEntrance>() is not { } hub
                || hub.UIObject?.GetComponent<UIEntranceController>() is not { IsShown: true }) return false;
            // Captured just before the run is stopped, while the hub still exists. If the hub
            // received nothing, seen stays null and the NotNull assertion fails.
            seen = hub.InGameDataReceive?.InGameData;
            return true;
        };
        var report = Path.Combine(_dir, "r.json");
        Assert.True(GameApp.Run(["--headless", "--autoplay", "--data-dir", _dir, "--report", report, "--stage", "Tutorial"], TextWriter.Null, err) == 0, err.ToString());
        Assert.False(timedOut, "the tutorial never reached the hub");
        Assert.Equal("Entrance", JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("scene").GetString());
        Assert.NotNull(seen);
        Assert.True(seen!.IsReceived);
        // The tutorial's first clear: its first music and stage, the score -1 that marks a tutorial.
        Assert.Equal((18, StageType.Tutorial, -1), (seen.MusicId, seen.StageType, seen.ClearScore));
    }

    /// <summary>
    /// Each part is read on its own, so a missing runner or autoplay driver leaves only its own
    /// fields at their defaults.
    /// </summary>
    private static void InspectTutorial(TutorialOutcome outcome)
    {
        var start = EngineObject.FindFirstObjectByType<StageStart>();
        if (start?.Runner is RunnerGameTutorial tutorial)
        {
            outcome.Lessons = tutorial.Lessons.Count;
            outcome.LessonsPlayed = tutorial.LessonIndex;
            outcome.StillHeld = tutorial.IsPauseTutorial;
        }
        if (EngineObject.FindFirstObjectByType<TutorialAutoplay>() is { } autoplay)
        {
            outcome.Presses = autoplay.PressCount;
            outcome.Moves = autoplay.MoveCount;
        }
        outcome.Record = EngineObject.FindFirstObjectByType<TempDataManager>()?.GetData(DataId.InGameResultData) as InGameResultData;
        // As in Inspect, the save is loaded first; the static progress values below are then the
        // ones from the file. A load that didn't finish leaves them at their defaults.
        outcome.Reload = ReloadProgress();
        if (outcome.Reload is null) return;
        outcome.Cleared = SaveData.IsTutorialCleared;
        outcome.LessonNo = SaveData.TutorialLessonNo;
        outcome.RushNormal = StageMusicService.GetUnlockDifficulty(19, InGameModeType.Normal);
        outcome.RushZiruvodad = StageMusicService.GetUnlockDifficulty(19, InGameModeType.Ziruvodad);
    }
}
