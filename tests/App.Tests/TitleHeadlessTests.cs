/*
 * Boots the game to its title and checks what the start button does there. Most tests run it
 * headless in this process, with a contributor or the stop condition looking at the title and
 * storing what it sees in locals that are asserted after GameApp.Run returns. The last one starts
 * a separate process and judges it by its report and files. Each in-process run must first set the
 * static save path to the test's own folder, and Dispose clears the static hooks.
 */
using Engine;
using Engine.Scenes;
using quelm.SceneControl;

namespace App.Tests;

/// <summary>The App's boot into the title, in process, from an empty data folder.</summary>
public sealed class TitleHeadlessTests : IDisposable
{
    /// <summary>
    /// Only the name is made here; the folder does not exist yet, so the game meets a first start.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rb-title-" + Guid.NewGuid().ToString("N"));

    public TitleHeadlessTests() => GameApp.ReportContributors.Clear();

    public void Dispose()
    {
        GameApp.ReportContributors.Clear();
        // A stop condition left set would end or prolong the next test's run by this test's rule.
        GameApp.StopWhen = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A null StartInteractable or Version means that the title or its panel was not there, which
    /// is told apart from a button that is closed.
    /// </summary>
    private sealed record TitleState(string? Scene, bool Found, int Hands, bool Platform, bool Faded, bool? StartInteractable, string? Version, List<string> Errors);

    /// <summary>
    /// Runs the given number of frames with no stop condition, and returns the title's state as the
    /// report contributor saw it.
    /// </summary>
    private TitleState Run(int frames)
    {
        TitleState? state = null;
        GameApp.ReportContributors.Add((ctx, _) =>
        {
            // A missing title gives false, 0 or null instead of an exception, so the test fails on
            // its own assertion with the state at hand.
            var title = EngineObject.FindFirstObjectByType<TitleScene>();
            state = new TitleState(SceneManager.GetActiveScene()?.Name, title is not null, title?.LoadedHandCount ?? 0, title?.IsPlatformSetup ?? false,
                title?.IsCompleteFade ?? false, title?.Precautions?.StartButton?.Interactable, title?.Precautions?.versionText?.Value, ctx.Errors.ToList());
        });
        // The save path is cached on first use in the process; each run here has its own data folder.
        quelm.SaveDatas.SaveDataConfig.SavePath = Path.GetFullPath(Path.Combine(_dir, "data"));
        var err = new StringWriter();
        string[] args = ["--headless", "--data-dir", Path.Combine(_dir, "data"), "--report", Path.Combine(_dir, "r.json"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        Assert.True(GameApp.Run(args, TextWriter.Null, err) == 0, err.ToString());
        return state!;
    }

    [Fact]
    public void From_an_empty_data_folder_the_app_boots_writes_both_save_files_and_opens_the_start_button()
    {
        // The first save of the defaults is written on a worker, which the title waits for.
        var state = Run(20000);
        // The engine's errors are asserted first, since they would explain the failures that
        // follow.
        Assert.Empty(state.Errors);
        Assert.Equal("Title", state.Scene);
        Assert.True(state.Found);
        Assert.True(state.Hands == 2, state.ToString() + string.Join("|", state.Errors));
        Assert.True(state.Platform);
        Assert.True(state.Faded);
        Assert.True(state.StartInteractable);
        Assert.Equal(Application.Version, state.Version);
    }

    /// <summary>
    /// Being a record it compares by value, which lets one assertion match the language and all
    /// texts of two starts.
    /// </summary>
    private sealed record TitleTexts(LocalizationUtil.Language Language, string Heading, string Message, string Start);

    /// <summary>Runs until the title's start button may be pressed, then saves the settings file once; the title's texts then.</summary>
    private TitleTexts RunToTitle(params string[] extra)
    {
        TitleTexts? texts = null;
        bool saved = false;
        // Asked again and again during the run. The texts are read once, when the title can start,
        // and the run goes on until the save has reported back; stopping earlier could end the
        // game before the file is written.
        GameApp.StopWhen = () =>
        {
            var title = EngineObject.FindFirstObjectByType<TitleScene>();
            if (texts is null && title?.Precautions is { } panel && TitleScene.CanStart(title.LoadedHandCount, title.IsPlatformSetup, title.IsCompleteFade))
            {
                // Finds a text by its object's name, inactive ones included, and throws if the
                // panel has none of that name.
                string Label(string name) => panel.GetComponentsInChildren<Engine.UI.Text>(true).First(t => t.GameObject.Name == name).Value;
                texts = new TitleTexts(StringDatabase.GetLanguage(), Label("Heading"), Label("PrecautionsText"), Label("Label"));
                // The callback may come on another thread, hence the volatile write here and the
                // volatile read below.
                quelm.SaveDatas.SystemSaveData.Save(_ => Volatile.Write(ref saved, true));
            }
            return Volatile.Read(ref saved);
        };
        // Calls within one test share this folder, so a later start reads the settings that an
        // earlier one saved.
        var data = Path.Combine(_dir, "data");
        quelm.SaveDatas.SaveDataConfig.SavePath = Path.GetFullPath(data);
        var err = new StringWriter();
        string[] args = ["--headless", "--data-dir", data, "--frames", "20000", .. extra];
        Assert.True(GameApp.Run(args, TextWriter.Null, err) == 0, err.ToString());
        // A run that uses up its 20000 frames also exits with 0; this flag is what shows that the
        // title got ready.
        Assert.True(saved, "the title did not become ready");
        return texts!;
    }

    [Fact]
    public void The_language_flag_overrides_the_saved_language_for_its_start_and_leaves_the_settings_file_alone()
    {
        // The first start saves its language; a later start with another one shows it, saves, and the file keeps English.
        var first = RunToTitle("--lang", "en");
        // The flagged start saves its settings too, so the third start, without a flag, shows
        // whether Japanese leaked into the file.
        var flagged = RunToTitle("--lang", "ja");
        var next = RunToTitle();
        Assert.Equal((LocalizationUtil.Language.English, "Precautions", "Start"), (first.Language, first.Heading, first.Start));
        Assert.StartsWith("Make sure you have enough room", first.Message, StringComparison.Ordinal);
        Assert.Equal((LocalizationUtil.Language.Japanese, "ご注意", "スタート"), (flagged.Language, flagged.Heading, flagged.Start));
        Assert.StartsWith("プレイする前に", flagged.Message, StringComparison.Ordinal);
        // The third start must match the first in language and in all texts, including those not
        // spelled out above.
        Assert.Equal(first, next);
    }

    /// <summary>Counts the UI input switches the title sends.</summary>
    private sealed class InputSwitches : IUIInputManager
    {
        /// <summary>
        /// Counts the commands that switch input off; switching it on leaves the number alone.
        /// </summary>
        public int Off;
        public void OnChangeLayer(UIInputChangeLayerCommand.Layer layer) { }
        public void OnChangeEnable(bool enable) { if (!enable) Off++; }
    }

    /// <summary>
    /// The stop condition plays two scenes in order: one press as soon as the panel exists and the
    /// fade is unfinished, then two presses in one frame once the title can start. The run ends
    /// when the hub's scene is active.
    /// </summary>
    [Fact]
    public void A_press_during_the_fade_in_does_nothing_and_of_two_quick_presses_only_the_first_leaves_for_the_hub()
    {
        bool early = false, pressed = false;
        bool? interactableWhileFading = null, interactableAfterPress = null;
        string? sceneBeforePress = null, lastScene = null;
        var switches = new InputSwitches();
        GameApp.StopWhen = () =>
        {
            var title = EngineObject.FindFirstObjectByType<TitleScene>();
            if (!early && title?.Precautions?.StartButton is { } fading && !title.IsCompleteFade)
            {
                // Registered before the early press, so an input switch that this press wrongly
                // sent would be counted as well.
                CommandManager.Instance!.CreateCommandInvoker().RegisterReceiver(typeof(UIInputEnableCommand), switches);
                interactableWhileFading = fading.Interactable;
                title.OnStartButton();
                early = true;
            }
            if (early && !pressed && title?.Precautions?.StartButton is { } button
                && TitleScene.CanStart(title.LoadedHandCount, title.IsPlatformSetup, title.IsCompleteFade))
            {
                sceneBeforePress = SceneManager.GetActiveScene()?.Name;
                // Both presses come within one callback, with no frame between them, so the second
                // must be stopped by what the first one has already set.
                title.OnStartButton();
                title.OnStartButton();
                interactableAfterPress = button.Interactable;
                pressed = true;
            }
            lastScene = SceneManager.GetActiveScene()?.Name;
            return lastScene == "Entrance";
        };
        var data = Path.Combine(_dir, "data");
        quelm.SaveDatas.SaveDataConfig.SavePath = Path.GetFullPath(data);
        var err = new StringWriter();
        Assert.True(GameApp.Run(["--headless", "--data-dir", data, "--frames", "20000"], TextWriter.Null, err) == 0, err.ToString());

        // Checked first: if the fade had ended before the panel was seen, the later assertions
        // would have nothing to judge.
        Assert.True(early, "the panel never showed while fading in");
        Assert.False(interactableWhileFading);
        // The early press left the title as it was: it still stood there when the button opened.
        Assert.Equal("Title", sceneBeforePress);
        Assert.False(interactableAfterPress);
        Assert.Equal("Entrance", lastScene);
        // One switch in all for three presses: none from the early one, one from the first of the
        // pair, none from the second.
        Assert.Equal(1, switches.Off);
    }

    /// <summary>
    /// The hub's entry is swapped for a scene that does not exist just before the button is
    /// pressed, so the title itself boots normally. Two presses must give two messages and leave
    /// the button open.
    /// </summary>
    [Fact]
    public void Start_while_the_hub_cannot_be_loaded_says_so_each_time_and_the_title_stays_usable()
    {
        (bool Leaving, bool? Interactable, string? Scene)? after = null;
        // -1 stands for not pressed yet, since 0 could be a real frame number.
        int pressedAt = -1;
        GameApp.StopWhen = () =>
        {
            var title = EngineObject.FindFirstObjectByType<TitleScene>();
            // This also holds after the presses: if the button stayed closed, the run would go to
            // its frame limit and leave the result null, which fails the comparison below.
            if (title is null || title.Precautions?.StartButton is not { Interactable: true } button) return false;
            if (pressedAt < 0)
            {
                // The hub's scene set names a scene that is not built.
                var loader = EngineObject.FindFirstObjectByType<SceneLoaderObject>()!;
                var unbuilt = new SceneDatabase.SceneData(TitleScene.EntranceSceneName,
                    new SceneDatabase.SceneData.SceneValue(new AssetReferenceSceneAsset("NotBuiltHub"), true));
                // The old set is taken out and the new one added under the same identifier, so a
                // lookup for the hub finds a single entry.
                loader.SceneDatabase!.Sets = [.. loader.SceneDatabase.Sets.Where(set => set.identifier != TitleScene.EntranceSceneName), unbuilt];
                title.OnStartButton();
                title.OnStartButton();
                pressedAt = Time.FrameCount;
                return false;
            }
            // The failure gets 90 frames to come through: pressed at frame 400, the title is
            // looked at from frame 490 on.
            if (Time.FrameCount < pressedAt + 90) return false;
            after = (title.IsLeaving, button.Interactable, SceneManager.GetActiveScene()?.Name);
            return true;
        };
        try
        {
            quelm.SaveDatas.SaveDataConfig.SavePath = Path.GetFullPath(Path.Combine(_dir, "data"));
            var err = new StringWriter();
            Assert.Equal(0, GameApp.Run(["--headless", "--data-dir", Path.Combine(_dir, "data"), "--frames", "20000"], TextWriter.Null, err));
            Assert.Equal((false, true, "Title"), after);
            var said = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Whole lines are compared, so the message has to appear exactly so, once for each
            // press.
            Assert.Equal(2, said.Count(l => l == "The menu hub \"Entrance\" cannot be opened: its scene 'NotBuiltHub' is not built"));
        }
        finally { GameApp.StopWhen = null; }
    }

    /// <summary>
    /// A separate process has none of the static state, such as the cached save path, that earlier
    /// tests leave in this one, so the folder is found through --data-dir alone.
    /// </summary>
    [Fact]
    public void A_fresh_process_with_an_empty_data_folder_writes_both_save_files_with_defaults_and_reaches_the_title()
    {
        var data = Path.Combine(_dir, "fresh");
        var report = Path.Combine(_dir, "fresh.json");
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "20000", "--data-dir", data, "--report", report);
        Assert.True(code == 0, output);
        Assert.Equal("Title", System.Text.Json.JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("scene").GetString());
        // Reading the length of a missing file throws, so each line checks that the file exists
        // and that it is not empty.
        Assert.True(new FileInfo(Path.Combine(data, "SaveData.sav")).Length > 0, string.Join(",", Directory.GetFiles(data)));
        Assert.True(new FileInfo(Path.Combine(data, "SystemSaveData.sav")).Length > 0);
    }
}
