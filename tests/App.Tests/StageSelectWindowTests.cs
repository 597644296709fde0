/*
 * Plays the hub's stage select with real mouse clicks while the game runs in the test's own
 * process. The test thread seeds a save and then blocks in GameApp.Run, whose per-frame callback
 * has Publish copy the game's state into a Board and the widgets' places into the MouseWalk. A
 * worker task started beforehand reads those two, clicks, and notes each check in a list. The list
 * is asserted after the game has quit and the worker has ended, so a failed step does not cut the
 * walk short. The callback, the contributors and the save path are static: they are set before the
 * run, and Dispose clears the first two.
 */
using System.Diagnostics;
using Constants;
using Engine;
using Engine.Scenes;
using Engine.UI;
using quelm;
using quelm.SaveDatas;

namespace App.Tests;

/// <summary>
/// The stage select in a window (run under xvfb-run), driven with real mouse clicks (xdotool) from a seeded save
/// (tutorial cleared, a few musics played): the Volcano and Forest tabs, a music row whose detail and preview
/// follow, Hard greyed at its unlock level, a costume, Start and its counter-attack pop-up with the locked ones
/// greyed, a locked one that does nothing, Punch: the black fade, the saves rewritten and the stage loading. Each
/// step is photographed (when ImageMagick's import is there) for people to look at.
/// </summary>
public sealed class StageSelectWindowTests : IDisposable
{
    /// <summary>
    /// The folder name is new for each test instance, so the English and the Japanese walk never
    /// read each other's save.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rb-stageselect-" + Guid.NewGuid().ToString("N"));

    // How long the walk waits for the game to answer a click before it calls the step failed: a deadline, not a pause
    // (a loaded machine runs the hub at a few frames a second, and a pop-up takes several frames to open).
    private const double Patience = 15;

    /// <summary>Where the step screenshots go: rhythmboxing-stageselect-LANG-NN-STEP.png.</summary>
    public static string ShotPath(string language, int step, string name) =>
        Path.Combine(Path.GetTempPath(), $"rhythmboxing-stageselect-{language}-{step:00}-{name}.png");

    /// <summary>
    /// The contributors are static, so one left by another test in this process would take part in
    /// this run too.
    /// </summary>
    public StageSelectWindowTests() => GameApp.ReportContributors.Clear();

    public void Dispose()
    {
        // These hooks outlive the test: a callback left here would go on publishing into this
        // walk's board during the next test's run.
        GameApp.ReportContributors.Clear();
        GameApp.EachFrame = null;
        // An IOException, as from a file still held open or a folder that was never made, must not
        // fail a walk that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>What the game thread publishes each frame for the driver: states and the screen points of the widgets.</summary>
    private sealed class Board
    {
        /// <summary>
        /// The fields are volatile because the game thread writes them and the worker reads them.
        /// Each is fresh on its own, but several read together may come from two frames, so most
        /// checks poll until the whole combination holds.
        /// </summary>
        public volatile string Scene = "";
        public volatile bool HubReady, Leaving;
        /// <summary>
        /// The fields that start at -1 do so because 0 is a real value for them: music 0 is
        /// Forest's first row, and HardOpen 0 means greyed.
        /// </summary>
        public volatile int Shown, Music = -1, Preview = -1, Popups, Costume = -1, HardOpen = -1;
        public volatile string? Error;
    }

    private static void Seed(string folder, LocalizationUtil.Language language) => MouseWalk.Seed(folder, () =>
    {
        // Music 0 is the first row of Forest and music 5, seeded further down, the first of
        // Volcano, so both tabs the walk opens have a result on the row they select.
        StageMusicService.SetScore(0, DifficultyType.Easy, InGameModeType.Normal, 9545);
        StageMusicService.SetClearRating(0, DifficultyType.Easy, InGameModeType.Normal, RatingType.SS);
        StageMusicService.SetFullCombo(0, DifficultyType.Easy, InGameModeType.Normal, true);
        // Leaf Runner is open up to Standard: Expert stays greyed.
        StageMusicService.SetUnlockDifficulty(1, InGameModeType.Ziruvodad, MusicUnLockType.UnlockToNormal);
        StageMusicService.SetScore(5, DifficultyType.Normal, InGameModeType.Normal, 18564);
        StageMusicService.SetClearRating(5, DifficultyType.Normal, InGameModeType.Normal, RatingType.S);
        StageMusicService.SetPerfect(5, DifficultyType.Normal, InGameModeType.Normal, true);
        // Bits 0 and 1 are set, which opens the first two costumes; the walk later picks the
        // second and expects model id 1.
        SaveData.SetUnlockModel(AssetModelType.Eleven, new Bitmask64(0b11));
        // What these results earn was recorded at an earlier visit: no unlock pop-up stands in front of this walk.
        foreach (var (music, level) in UnlockMusicUtility.GetUnlockedDifficulty())
            StageMusicService.SetUnlockDifficulty(music, InGameModeType.Normal, level);
        // Both unlock queries come after the scores and ratings above are set, because they work
        // out what those results have earned.
        foreach (var music in UnlockMusicUtility.GetUnlockedStageMusicList(MusicUnLockType.UnlockToNormal))
            StageMusicService.SetUnlockDifficulty(music, InGameModeType.Normal, MusicUnLockType.UnlockToNormal);
        foreach (var (type, rows) in UnlockModelUtility.GetUnlockedModelList())
            foreach (var row in rows) UnlockModelUtility.SetModelUnlocked(type, row.id);
        // This is the language the run also gets through --lang, so the save and the flag agree.
        SystemSaveData.LanguageType = language;
    });

    /// <summary>
    /// Runs on the game thread once a frame and looks the objects up anew each time, since they
    /// come and go with their scenes. The worker never touches an engine object itself.
    /// </summary>
    private static void Publish(Board board, MouseWalk walk)
    {
        // The scene is published ahead of the early return below, because the title and the stage
        // must be seen as well as the hub.
        board.Scene = SceneManager.GetActiveScene()?.Name ?? "";
        void Point(string name, Component? widget) => walk.Publish(name, widget);
        // The first button that can be pressed is taken, so while the title's start button is
        // still closed there is none to point at.
        if (board.Scene == "Title")
            Point("title-start", EngineObject.FindObjectsByType<Button>().FirstOrDefault(b => b.Interactable));
        var runner = EngineObject.FindFirstObjectByType<RunnerEntrance>();
        var ui = runner?.UIObject;
        // Without a live hub the rest of the board keeps its last values. Leaving therefore stays
        // true once the hub is gone, and the worker can still see it if it looks late.
        if (runner is null || ui is null || !EngineObject.IsAlive(ui)) return;
        // The first load error is kept; later frames cannot replace it or clear it.
        board.Error ??= runner.LoadError;
        board.Leaving = runner.IsLeaving;
        var root = ui.GetComponent<UIEntranceController>();
        // Ready means shown, with input on the default layer and no language change under way.
        board.HubReady = root is { IsShown: true } && ui.GetComponent<UIEntranceInputManager>()?.CurrentLayer == UIInputChangeLayerCommand.Layer.Default && !runner.IsChangingLanguage;
        var list = ui.GetComponentInChildren<StageSelectViewController>(true);
        if (list is not null) board.Shown = list.StageTypeShown;
        board.Music = runner.StageSelectModel.StageID.Value;
        board.Preview = runner.SoundPlayer?.CurrentMusicParam?.id ?? -1;
        board.Costume = SaveData.GetCurrentModelId(AssetModelType.Eleven);
        // A pop-up already marked for destruction no longer counts, so the number falls as soon as
        // it closes.
        board.Popups = root?.PopupGroup?.Children.Count(c => !c.GameObject.IsDestroyPending) ?? 0;
        // The level held here as Hard is the one the step names call Expert.
        var hard = ui.GetComponentInChildren<LevelUnlockedView>(true)?.levelToggleButton[(int)DifficultyType.Hard];
        // A missing toggle gives -1 and not 0, so a view that was not found cannot pass for a
        // greyed button.
        board.HardOpen = hard is null ? -1 : hard.Interactable ? 1 : 0;
        foreach (var tab in ui.GetComponentsInChildren<LocationListItemView>(true)) Point("tab" + tab.StageType, tab.toggle);
        // Rows are named by their place in the list, not by music id: row1 is music 1 in Forest
        // because that list starts at 0, while in Volcano it would be music 6.
        if (list is not null)
            for (int i = 0; i < list.MusicItems.Count; i++) Point("row" + i, list.MusicItems[i].musicItemToggle);
        Point("costume", ui.GetComponentInChildren<EnemyColorButtonController>(true)?.enemyColorButton);
        Point("start", ui.GetComponentInChildren<GameStartController>(true)?.startButton);
        Point("easy", ui.GetComponentInChildren<LevelUnlockedView>(true)?.levelToggleButton[(int)DifficultyType.Easy]);
        Point("ziruvodad", ui.GetComponentInChildren<InGameModeToggleController>(true)?.itemViewList.FirstOrDefault(i => i.inGameModeType == InGameModeType.Ziruvodad)?.toggle);
        var items = ui.GetComponentsInChildren<EnemyColorItemController>(true);
        // Both names are published even with no pop-up open, with null for an item that is not
        // there, so the wait for item1 is answered by the current frame.
        for (int i = 0; i < 2; i++) Point("item" + i, i < items.Count ? items[i].enemyColorItemView?.button : null);
        foreach (var counter in ui.GetComponentsInChildren<CounterAttackSelectPopUpView>(true)) Point("counter" + counter.specialAttackType, counter.CounterAttackButton);
    }

    /// <summary>
    /// Each language makes the same walk from its own seeded save. The run ends when the stage has
    /// been up for a while, or at the --seconds limit if the walk never gets there.
    /// </summary>
    [DisplayTheory]
    [InlineData("en", LocalizationUtil.Language.English)]
    [InlineData("ja", LocalizationUtil.Language.Japanese)]
    public async Task The_stage_select_is_played_with_the_mouse_from_the_tabs_to_the_stage(string code, LocalizationUtil.Language language)
    {
        var data = Path.GetFullPath(Path.Combine(_dir, "data"));
        Seed(data, language);
        // Taken after seeding, so a later time at the end can only come from the run itself.
        var savedAt = File.GetLastWriteTimeUtc(Path.Combine(data, SaveData.SaveFile));
        var board = new Board();
        var log = new List<string>();
        bool quit = false;
        var sceneSince = Stopwatch.StartNew();
        var drive = new MouseWalk(log, (step, name) => ShotPath(code, step, name));
        GameApp.EachFrame = () =>
        {
            // The scene is compared before and after publishing, so the watch restarts on the
            // frame the scene changes and then measures how long it has been up.
            var before = board.Scene;
            Publish(board, drive);
            if (board.Scene != before) sceneSince.Restart();
            // Once the stage has been up a moment the run is over for this test.
            if (board.Scene == "Forest" && sceneSince.Elapsed.TotalSeconds > 8 && !quit)
            {
                quit = true;
                EngineContext.Current.RequestQuit();
            }
        };
        // The worker alone adds to this list and the test reads it after awaiting the worker, so
        // it needs no lock.
        var steps = new List<(string Step, bool Ok)>();
        void Check(string step, bool ok) => steps.Add((step, ok));
        var driver = Task.Run(() =>
        {
            // Without the title's button or the hub no later step makes sense. The worker then
            // returns with no step noted, which the NotEmpty assertion reports.
            if (!drive.Click("title-start")) return;
            if (!drive.Until(() => board.HubReady, 30, "the hub")) return;
            drive.Shot("hub");
            // The button is held for 400 ms so that the photograph is taken while the tab is drawn
            // pressed.
            drive.Click("tab2", holdMs: 400, whileHeld: () => drive.Shot("tab-pressed", 0));
            // A tab must change the list and also select that stage's first music, hence both
            // conditions.
            Check("the Volcano tab shows Volcano", drive.Until(() => board.Shown == 2 && board.Music == 5, Patience, "the Volcano list"));
            drive.Shot("volcano");
            drive.Click("tab1");
            Check("the Forest tab shows Forest", drive.Until(() => board.Shown == 1 && board.Music == 0, Patience, "the Forest list"));
            drive.Shot("forest");
            drive.Click("row1", holdMs: 400, whileHeld: () => drive.Shot("row-pressed", 0));
            // The row has to be chosen and its preview started, so this wait gets twice the usual
            // patience, 30 s.
            Check("the row chooses Leaf Runner and its preview plays", drive.Until(() => board.Music == 1 && board.Preview == 1, 2 * Patience, "the row's preview"));
            Check("Expert is greyed at Standard", board.HardOpen == 0);
            drive.Shot("row-and-greyed-expert");
            drive.Hold("easy", () => drive.Shot("difficulty-pressed", 0));
            drive.Hold("ziruvodad", () => drive.Shot("mode-pressed", 0));
            drive.Click("costume");
            Check("the costume pop-up opens", drive.Until(() => board.Popups == 1 && drive.Points.ContainsKey("item1"), Patience, "the costume pop-up"));
            drive.Shot("costume-popup");
            drive.Click("item1", holdMs: 400, whileHeld: () => drive.Shot("costume-item-pressed", 0));
            // Choosing must store the costume, close the pop-up and give input back to the hub;
            // the next click needs the last two.
            Check("the second costume is chosen and the pop-up closes", drive.Until(() => board.Costume == 1 && board.Popups == 0 && board.HubReady, Patience, "the costume choice"));
            drive.Shot("costume-chosen");
            drive.Click("start", holdMs: 400, whileHeld: () => drive.Shot("start-pressed", 0));
            Check("Start opens the counter-attack pop-up", drive.Until(() => board.Popups == 1 && drive.Points.ContainsKey("counterPunch"), Patience, "the counter-attack pop-up"));
            drive.Shot("counter-attack-popup");
            drive.Click("counterSquat");
            // Nothing happening cannot be waited for, so the game gets a fixed half second in
            // which a wrong reaction would show.
            Thread.Sleep(500);
            Check("a locked counter-attack does nothing", !board.Leaving && board.Popups == 1);
            drive.Click("counterPunch", holdMs: 400, whileHeld: () => drive.Shot("counter-attack-pressed", 0));
            Check("Punch leaves the hub", drive.Until(() => board.Leaving, Patience, "the stage request"));
            drive.Shot("fade", 700);
            Check("the stage loads", drive.Until(() => board.Scene == "Forest", 20, "the stage"));
            drive.Shot("stage", 5000);
        });
        GameApp.ReportContributors.Clear();
        // The save path is static and may still name an earlier test's folder, so it is pointed at
        // the same folder as --data-dir.
        SaveDataConfig.SavePath = data;
        var err = new StringWriter();
        string[] args = ["--lang", code, "--data-dir", data, "--report", Path.Combine(_dir, "r.json"), "--seconds", "240"];
        // Blocks until the game quits; the worker is already waiting for the title's button by its
        // own deadlines.
        int exit = GameApp.Run(args, TextWriter.Null, err);
        // An exception from the worker surfaces here, and a worker still busy 30 s after the game
        // has ended fails the test by timeout.
        await driver.WaitAsync(TimeSpan.FromSeconds(30));
        var why = $"{string.Join("; ", log)}\n{err}";
        Assert.True(exit == 0, why);
        Assert.Null(board.Error);
        Assert.NotEmpty(steps);
        Assert.All(steps, s => Assert.True(s.Ok, $"{s.Step}: {why}"));
        // Assert.All looks only at the steps that were noted; the count of ten shows that the walk
        // reached its last check.
        Assert.Equal(10, steps.Count);
        Assert.True(File.GetLastWriteTimeUtc(Path.Combine(data, SaveData.SaveFile)) > savedAt, "the progress file was not written again");
    }
}
