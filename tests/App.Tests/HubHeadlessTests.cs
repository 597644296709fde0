/*
 * Plays the App headless inside the test process, from the title or a command-line run to the hub.
 * The step function given to Run is hung on GameApp.StopWhen, where it both acts as the player,
 * pressing buttons once they are open, and decides when the run ends. What it sees is kept in
 * captured locals and asserted after GameApp.Run returns, together with the JSON report. GameApp's
 * hooks are static, so they are cleared around each test.
 */
using System.Text.Json;
using App;
using Engine;
using quelm.SaveDatas;
using quelm.Sound;

namespace App.Tests;

/// <summary>The road to the hub and back, headless through the App's own entry: the title's start, and a run's Home.</summary>
public sealed class HubHeadlessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-hub-").FullName;

    public HubHeadlessTests() => GameApp.ReportContributors.Clear();

    public void Dispose()
    {
        GameApp.ReportContributors.Clear();
        // A step left here would go on steering and ending the runs of later tests, with its
        // captured locals.
        GameApp.StopWhen = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Null until the entrance exists, has its UI object and that UI reports itself shown, so a hub
    /// still loading does not count as reached.
    /// </summary>
    private static UIEntranceController? ShownHub() =>
        EngineObject.FindFirstObjectByType<RunnerEntrance>()?.UIObject?.GetComponent<UIEntranceController>() is { IsShown: true } ui ? ui : null;

    private JsonElement Run(Func<bool> step, params string[] extra) => Run(step, () => "", extra);

    /// <summary>
    /// The run ends when step returns true. The state function is called only on a timeout, while
    /// the run is still up, because its text describes live scene objects.
    /// </summary>
    private JsonElement Run(Func<bool> step, Func<string> state, params string[] extra)
    {
        var report = Path.Combine(_dir, "r.json");
        var err = new StringWriter();
        string[] args = ["--headless", "--data-dir", Path.Combine(_dir, "data"), "--report", report, .. extra];
        // The loads run in real time on workers while the headless clock races: a wall clock ends a run that stalls.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        bool timedOut = false;
        string last = "";
        GameApp.StopWhen = () =>
        {
            // The single = is an assignment: each call stores whether three minutes have passed.
            // On a timeout step is skipped and true is returned, so the App ends normally and the
            // assertion below can report the last state.
            if (timedOut = wall.Elapsed > TimeSpan.FromMinutes(3)) last = state();
            return timedOut || step();
        };
        Assert.True(GameApp.Run(args, TextWriter.Null, err) == 0, err.ToString());
        Assert.False(timedOut, $"the run stalled before it reached its goal: {last}");
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    [Fact]
    public void The_titles_start_reaches_the_hub_whose_menu_music_plays_on()
    {
        bool pressed = false;
        float firstTime = -1f, lastTime = -1f;
        int framesInHub = 0;
        string? loadError = null;
        var report = Run(() =>
        {
            // Pressed once, and only when CanStart accepts the hands loaded, the platform setup
            // and the fade; until then the step just looks again.
            if (!pressed && EngineObject.FindFirstObjectByType<TitleScene>() is { } title
                && TitleScene.CanStart(title.LoadedHandCount, title.IsPlatformSetup, title.IsCompleteFade))
            {
                title.OnStartButton();
                pressed = true;
            }
            // Keeps the first load error and ends the run on it at once, rather than waiting for
            // the wall clock; the test then fails on the error's own text.
            loadError ??= EngineObject.FindFirstObjectByType<RunnerEntrance>()?.LoadError;
            if (loadError is not null) return true;
            if (ShownHub() is null) return false;
            var music = SoundManager.BgmAudioSource;
            if (music is null || !music.IsPlaying) return false;
            // -1 means no time taken yet. The first reading is made only when the hub is shown and
            // its music plays, so the loading before it is not measured.
            if (firstTime < 0f) firstTime = music.Time;
            lastTime = music.Time;
            // From the first reading to the 180th lie 179 frames, at 90 a second about 1.99 s,
            // well inside the range asserted below.
            return ++framesInHub >= 180;
        });
        Assert.Null(loadError);
        Assert.True(pressed, "the title's start never opened");
        Assert.Equal("Entrance", report.GetProperty("scene").GetString());
        // Two seconds of frames in the hub: the menu music's clock has moved on by about as much.
        Assert.InRange(lastTime - firstTime, 1.5f, 2.5f);
    }

    [Fact]
    public void A_command_line_runs_home_from_its_result_returns_to_the_hub_with_the_runs_result()
    {
        bool home = false;
        InGameData? seen = null;
        var report = Run(() =>
        {
            // The pattern matches only while QuitWhenSaved is true, so it is switched off as soon
            // as the stage's start object is found, long before the result.
            if (EngineObject.FindFirstObjectByType<StageStart>() is { QuitWhenSaved: true } start)
            {
                // This run goes on past its result, to the hub.
                start.QuitWhenSaved = false;
            }
            // The button may exist before it can be used, so the step waits for IsInteractable;
            // home keeps it from being pressed twice.
            if (!home && EngineObject.FindFirstObjectByType<UIInGameResultView>()?.HomeButton is { } button && button.IsInteractable())
            {
                // Home leads to the hub once the tutorial is cleared (before, it plays the stage again).
                SaveData.IsTutorialCleared = true;
                button.Press();
                home = true;
            }
            if (ShownHub() is null) return false;
            // Read during the run, in the same step that found the hub shown, so the entrance is
            // certain to exist here.
            seen = EngineObject.FindFirstObjectByType<RunnerEntrance>()!.InGameDataReceive?.InGameData;
            return true;
        }, () => $"home pressed {home}, scene {Engine.Scenes.SceneManager.GetActiveScene()?.Name}, runner {EngineObject.FindFirstObjectByType<RunnerGame>() is not null}, " +
            $"hub {EngineObject.FindFirstObjectByType<RunnerEntrance>()?.LoadError ?? (EngineObject.FindFirstObjectByType<RunnerEntrance>() is null ? "none" : "up")}, " +
            $"result view {EngineObject.FindFirstObjectByType<UIInGameResultView>() is not null}, loader {EngineObject.FindFirstObjectByType<quelm.SceneControl.SceneLoaderObject>()?.LastLoadError}",
            "--autoplay", "--stage", "Forest", "--music", "4", "--difficulty", "Easy");
        // Checked first, so that a hub reached without the button does not pass.
        Assert.True(home, "the result's Home never opened");
        Assert.Equal("Entrance", report.GetProperty("scene").GetString());
        var run = report.GetProperty("run");
        Assert.NotNull(seen);
        Assert.True(seen!.IsReceived);
        // Music, stage and difficulty must be those of the command line; Normal is the mode when
        // the arguments name none.
        Assert.Equal((4, StageType.Forest, Constants.DifficultyType.Easy, Constants.InGameModeType.Normal),
            (seen.MusicId, seen.StageType, seen.DifficultyType, seen.InGameModeType));
        // The hub's copy is held against the report's figures, not against fixed numbers. A lost
        // run would pass too, as long as both sides say so.
        Assert.Equal(run.GetProperty("score").GetInt32(), seen.ClearScore);
        Assert.Equal(run.GetProperty("rating").GetString(), seen.ClearRating.ToString());
        Assert.Equal(run.GetProperty("result").GetString() == "Win", seen.IsWin);
    }
}
