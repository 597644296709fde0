/*
 * Plays the game twice over one save folder: the first run changes settings by mouse, the second
 * must find them again. GameApp.Run holds the test's thread until the game ends, so a task on
 * another thread does the clicking. The two sides meet in a Board and in the MouseWalk's points:
 * Publish fills both from the game each frame, and the driver polls them to know where to click
 * and whether a click took effect. Save files, the EachFrame hook and the driver task must
 * therefore be in place before each Run. Checks are collected as steps and asserted only after
 * both runs.
 */
using Constants;
using Engine;
using Engine.Scenes;
using Engine.UI;
using quelm;
using quelm.SaveDatas;
using quelm.Sound;

namespace App.Tests;

/// <summary>
/// The options pop-up in a window (run under xvfb-run), driven with real mouse clicks (xdotool): every tab, the
/// height's + held down, the music slider clicked, an unlocked gauntlet worn, the language switched to Japanese
/// (the hub rebuilds in it), every tab again in Japanese, then a restart that finds every setting kept. Each step
/// is photographed (when ImageMagick's import is there) for people to look at.
/// </summary>
public sealed class OptionsWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rb-options-" + Guid.NewGuid().ToString("N"));

    /// <summary>Where the step screenshots go: rhythmboxing-options-NN-STEP.png.</summary>
    public static string ShotPath(int step, string name) => Path.Combine(Path.GetTempPath(), $"rhythmboxing-options-{step:00}-{name}.png");

    public OptionsWindowTests() => GameApp.ReportContributors.Clear();

    /// <summary>
    /// GameApp's hooks are static: an EachFrame left set would go on publishing into this test's
    /// board during another test's run. A folder that is missing or still in use raises an
    /// IOException, which must not fail the test.
    /// </summary>
    public void Dispose()
    {
        GameApp.ReportContributors.Clear();
        GameApp.EachFrame = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>What the game thread publishes each frame for the driver.</summary>
    private sealed class Board
    {
        /// <summary>
        /// Written on the game thread and polled on the driver's, hence volatile. Each field is
        /// current by itself, but several read together may come from different frames. A -1 means
        /// that no value has been seen yet.
        /// </summary>
        public volatile bool HubReady, OptionsOpen, QuitOpen;
        public volatile int Language = -1, Page = -1;
        public volatile float Height, Bgm, BgmDecibel;
        public volatile string LeftModel = "", RightModel = "";
        public volatile string? Error;
    }

    // The standard and the crimson gloves are open; the others stay locked.
    private static void Seed(string folder) => MouseWalk.Seed(folder, () =>
    {
        SaveData.SetUnlockModel(AssetModelType.Hand, new Bitmask64(0b11));
        SystemSaveData.LanguageType = LocalizationUtil.Language.English;
    });

    /// <summary>
    /// Runs on the game thread every frame, including while scenes load and the hub is rebuilt, so
    /// each lookup has to bear a missing object.
    /// </summary>
    private static void Publish(Board board, MouseWalk walk)
    {
        void Point(string name, Component? widget, float fx = 0.5f) => walk.Publish(name, widget, fx);
        if (SceneManager.GetActiveScene()?.Name == "Title")
            Point("title-start", EngineObject.FindObjectsByType<Button>().FirstOrDefault(b => b.Interactable));
        var rig = EngineObject.FindFirstObjectByType<RigController>();
        board.LeftModel = rig?.LeftActionBase?.Model?.GameObject.Name ?? "";
        board.RightModel = rig?.RightActionBase?.Model?.GameObject.Name ?? "";
        if (PlayThrough.BgmDecibel is { } db) board.BgmDecibel = db;
        var runner = PlayThrough.Hub;
        // Without a hub UI the fields and points below keep what the last frame with one gave
        // them.
        if (runner is null || PlayThrough.HubUi is null) return;
        board.Error ??= runner.LoadError;
        board.HubReady = PlayThrough.HubReady;
        board.Language = (int)StringDatabase.GetLanguage();
        Point("options", PlayThrough.OptionsCall?.button);
        Point("quit", PlayThrough.QuitButton);
        var quitView = PlayThrough.QuitPopup;
        board.QuitOpen = quitView?.OkButton is { Interactable: true };
        Point("quit-ok", quitView?.OkButton);
        var popup = PlayThrough.OptionsPopup;
        var options = popup?.viewController?.View;
        board.OptionsOpen = PlayThrough.OpenOptions is not null;
        if (popup is null || options is null)
        {
            // Drops the closed pop-up's points, so that a later click on one waits for the pop-up
            // to be shown again instead of using an old position. Page, Height and Bgm keep their
            // last values.
            foreach (var key in walk.Points.Keys.Where(k => k.StartsWith("opt-", StringComparison.Ordinal))) walk.Points.TryRemove(key, out _);
            return;
        }
        Point("opt-close", popup.closeButton);
        for (int i = 0; i < options.CategoryCount; i++)
        {
            Point("opt-tab" + i, options.GetCategoryToggle(i));
            if (options.GetCategoryTarget(i).ActiveSelf) board.Page = i;
        }
        Point("opt-height-plus", options.UserHeightSlider?.RightStepButton?.Button);
        // The fraction is taken along the handle's parent rectangle, the stretch the handle moves
        // in, so a click at 0.25 should set a volume near 0.25.
        Point("opt-bgm-quarter", options.BgmVolumeSlider?.Slider?.HandleRect?.ParentRect, 0.25f);
        Point("opt-language-next", options.LanguageChangeStateButton?.RightButton);
        var rows = options.GauntletViewController?.itemList;
        if (rows is not null)
            for (int i = 0; i < rows.Count; i++) Point("opt-gauntlet" + i, rows[i].toggle);
        board.Height = options.UserHeightSlider?.Slider?.Value ?? -1f;
        board.Bgm = options.BgmVolumeSlider?.Slider?.Value ?? -1f;
    }

    /// <summary>Opens the options and photographs every tab; false when a tab does not show its page.</summary>
    private static bool EveryTab(MouseWalk drive, Board board, string language)
    {
        // The pop-up must be closed on entry, since this clicks the hub's options button. On
        // success it stays open at page 0, where the callers go on.
        if (!drive.Click("options") || !drive.Until(() => board.OptionsOpen, 10, "the options")) return false;
        for (int i = 0; i < 5; i++)
        {
            // The second tab is photographed while held, in its pressed look.
            Action? held = i == 1 ? () => drive.Shot($"{language}-tab{i}-pressed", 0) : null;
            if (!drive.Click("opt-tab" + i, holdMs: held is null ? 100 : 400, whileHeld: held) || !drive.Until(() => board.Page == i, 5, $"page {i}")) return false;
            drive.Shot($"{language}-tab{i}", 500);
        }
        return drive.Click("opt-tab0") && drive.Until(() => board.Page == 0, 5, "page 0");
    }

    [DisplayFact]
    public async Task The_options_are_set_with_the_mouse_switch_to_Japanese_and_are_kept_after_a_restart()
    {
        var data = Path.GetFullPath(Path.Combine(_dir, "data"));
        Seed(data);
        var board = new Board();
        var log = new List<string>();
        var drive = new MouseWalk(log, ShotPath);
        GameApp.EachFrame = () => Publish(board, drive);
        var steps = new List<(string Step, bool Ok)>();
        // Records instead of asserting, so that the driver carries on and a failure is reported
        // together with the whole log.
        void Check(string step, bool ok) => steps.Add((step, ok));
        float height = 0f, bgm = 0f;

        var first = Task.Run(() =>
        {
            try
            {
                if (!drive.Click("title-start") || !drive.Until(() => board.HubReady, 30, "the hub")) return;
                string wornLeft = board.LeftModel;
                Check("every tab shows its page in English", EveryTab(drive, board, "en"));
                float before = board.Height;
                // Held: the + button repeats after half a second. Held until five steps have come, for however
                // many frames a loaded machine needs to draw them.
                drive.Click("opt-height-plus", 30000, () => board.Height >= before + 5f);
                Check("the height's + repeats while held", drive.Until(() => board.Height >= before + 5f, 3, "the height to climb"));
                drive.Shot("en-height-held");
                drive.Click("opt-tab1");
                drive.Until(() => board.Page == 1, 5, "the sound page");
                // Read before the click, to prove that the sound itself changed and not just the
                // slider.
                float db = board.BgmDecibel;
                drive.Click("opt-bgm-quarter");
                // The loudness must follow 20·log10(volume): a slider at 0.25 gives about -12.04
                // dB, and half a decibel either way is accepted.
                Check("a click on the music slider moves it and is heard at once",
                    drive.Until(() => MathF.Abs(board.Bgm - 0.25f) < 0.05f && board.BgmDecibel != db
                        && MathF.Abs(board.BgmDecibel - 20f * MathF.Log10(board.Bgm)) < 0.5f, 5, "the music volume"));
                // Keeps the value the slider really landed on, because the restart compares it
                // without a tolerance.
                bgm = board.Bgm;
                drive.Shot("en-music-slider");
                drive.Click("opt-tab2");
                drive.Until(() => board.Page == 2, 5, "the gauntlet page");
                drive.Click("opt-gauntlet1", holdMs: 400, whileHeld: () => drive.Shot("en-gauntlet-pressed", 0));
                Check("the crimson gloves are worn at once", drive.Until(() => board.LeftModel == "HandNormal02_Left" && board.RightModel == "HandNormal02_Right", 10, "the gauntlet")
                    && wornLeft != board.LeftModel);
                drive.Shot("en-gauntlet-worn");
                drive.Click("opt-tab0");
                drive.Until(() => board.Page == 0, 5, "the game page");
                drive.Click("opt-language-next");
                drive.Shot("en-japanese-chosen");
                // What the slider shows as the pop-up closes is what must come back.
                height = board.Height;
                drive.Click("opt-close");
                // HubReady has to fall first; otherwise the old hub, still ready, could pass for
                // the rebuilt one.
                Check("closing with Japanese rebuilds the hub in Japanese",
                    drive.Until(() => !board.HubReady, 5, "the rebuild") && drive.Until(() => board.HubReady && board.Language == (int)LocalizationUtil.Language.Japanese, 30, "the Japanese hub"));
                drive.Shot("ja-hub", 1000);
                Check("every tab shows its page in Japanese", EveryTab(drive, board, "ja"));
                drive.Click("opt-close");
                drive.Until(() => board.HubReady, 10, "the hub");
                drive.Click("quit");
                drive.Until(() => board.QuitOpen, 10, "the quit pop-up");
                drive.Shot("ja-quit");
                drive.Click("quit-ok");
            }
            finally
            {
                log.Add("first run's driver done");
            }
        });
        var err = new StringWriter();
        string[] args = ["--lang", "en", "--data-dir", data, "--seconds", "150"];
        int exit = GameApp.Run(args, TextWriter.Null, err);
        // Rethrows what the driver threw, and makes sure it has stopped writing to the log and the
        // steps before they are read.
        await first.WaitAsync(TimeSpan.FromSeconds(30));
        var why = $"{string.Join("; ", log)}\n{err}";
        Assert.True(exit == 0, why);
        Assert.Null(board.Error);

        // The restart, without the command line's language: the saved Japanese comes back.
        var again = new Board();
        // A new MouseWalk is needed because the old one remembers the first run's window and
        // points. Its step count starts again at 1, and the prefix keeps the names apart: the
        // first shot is rhythmboxing-options-01-restart-options.png.
        var second = new MouseWalk(log, (step, name) => ShotPath(step, "restart-" + name));
        GameApp.EachFrame = () => Publish(again, second);
        var restart = Task.Run(() =>
        {
            if (!second.Click("title-start") || !second.Until(() => again.HubReady, 30, "the hub after the restart")) return;
            Check("after the restart the hub is Japanese and the crimson gloves are worn",
                again.Language == (int)LocalizationUtil.Language.Japanese && again.LeftModel == "HandNormal02_Left");
            if (!second.Click("options") || !second.Until(() => again.OptionsOpen, 10, "the options")) return;
            second.Shot("options");
            // The values are compared exactly, as a kept setting must come back unchanged. The
            // shot before this waits 600 ms, which gives the game time to publish the sliders.
            Check($"after the restart the options show the height {height} and the music volume {bgm} set (shown: {again.Height}, {again.Bgm})",
                again.Height == height && again.Bgm == bgm);
            second.Click("opt-close");
            second.Until(() => again.HubReady, 10, "the hub");
            second.Click("quit");
            second.Until(() => again.QuitOpen, 10, "the quit pop-up");
            second.Click("quit-ok");
        });
        err = new StringWriter();
        exit = GameApp.Run(["--data-dir", data, "--seconds", "150"], TextWriter.Null, err);
        await restart.WaitAsync(TimeSpan.FromSeconds(30));
        why = $"{string.Join("; ", log)}\n{err}";
        Assert.True(exit == 0, why);
        // Six steps come from the first run and two from the restart. A driver that gives up early
        // records fewer, which the check of each step alone would not notice.
        Assert.Equal(8, steps.Count);
        Assert.All(steps, s => Assert.True(s.Ok, $"{s.Step}: {why}"));
    }
}
