using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using quelm.SaveDatas;

namespace App.Tests;

/// <summary>
/// The hub's queued pop-ups in a window (run under xvfb-run), reached with a real click on the title's start and
/// answered with real clicks and keys: the height on a fresh start, which leads to the tutorial; the unlocks that
/// seeded results and calories earn, after which the stage select offers what they opened.
/// </summary>
public sealed class PopupWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rb-popupwin-" + Guid.NewGuid().ToString("N"));

    /// <summary>Where the screenshots of the walk are kept for people to look at (name + step + ".png").</summary>
    public static string ShotPath(string name) => Path.Combine(Path.GetTempPath(), $"rhythmboxing-popup-{name}.png");

    public PopupWindowTests() => GameApp.ReportContributors.Clear();

    public void Dispose()
    {
        GameApp.ReportContributors.Clear();
        GameApp.EachFrame = null;
        GameApp.StopWhen = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string DataDir => Path.Combine(_dir, "data");

    [DisplayFact]
    public async Task A_fresh_start_measures_the_height_in_the_first_pop_up_and_its_close_loads_the_tutorial()
    {
        Task<string>? keys = null, step = null, measure = null, walk = null;
        float stepDone = -1f, measureDone = -1f;
        bool closeGreyed = false, closeGreyedAfterStep = false, tutorial = false;
        float beforeStep = -1f, afterStep = -1f, storedAfterStep = -1f;
        float measured = -1f;
        float quitAt = -1f, eyes = 0f;
        var start = new TitleStart();
        int presses = 0;
        string stage = "the title";
        GameApp.EachFrame = () =>
        {
            start.Watch();
            if (EngineObject.FindFirstObjectByType<RunnerGameTutorial>() is not null)
            {
                tutorial = true;
                measured = SystemSaveData.UserHeight;
                if (quitAt < 0f) quitAt = Time.UnscaledTime;
                if (Time.UnscaledTime - quitAt > 2f) EngineContext.Current.RequestQuit();
                return;
            }
            if (walk is not null || EngineObject.FindFirstObjectByType<HeightSettingPopupController>() is not { IsOpened: true } popup) return;
            var view = popup.GetComponent<HeightSettingPopupView>()!;
            var close = view.CloseButton!;
            if (step is null)
            {
                closeGreyed = !close.Interactable && close.Image?.ActiveSprite?.Name == "btn_ok_disabled";
                beforeStep = view.UserHeightSlider!.Slider!.Value;
                var up = Screen(view.UserHeightSlider!.RightStepButton!);
                stage = "the slider's step";
                step = Task.Run(() => Xdo.Walk(("click", up), ("wait", "0.5")));
                return;
            }
            if (!step.IsCompleted) return;
            // A click or key shows once a frame has taken it: on a loaded machine that may be seconds after the
            // release, so each step waits for what it changes (a click at most ten seconds) before the next.
            if (keys is null)
            {
                if (stepDone < 0f) stepDone = Time.UnscaledTime;
                if (view.UserHeightSlider!.Slider!.Value <= beforeStep && Time.UnscaledTime - stepDone < 10f) return;
                // The step is stored at once and the head stands at its eyes (from the next frame on); OK stays
                // greyed until the measure.
                if (afterStep < 0f)
                {
                    afterStep = view.UserHeightSlider!.Slider!.Value;
                    storedAfterStep = SystemSaveData.UserHeight;
                    closeGreyedAfterStep = !close.Interactable;
                    stepDone = Time.UnscaledTime;
                    return;
                }
                // The head takes the stepped height at a later physics step than the one that stored it: the
                // presses below count from where it then stands.
                float steppedEyes = OptionUtility.GetStandingEyeHeight(afterStep);
                if (MathF.Abs(Camera.Main!.Transform.Position.Y - steppedEyes) > 0.002f && Time.UnscaledTime - stepDone < 10f) return;
                eyes = Camera.Main!.Transform.Position.Y;
                // Two steps taller: the eyes 10 cm higher. The second press waits for the first to show, so that
                // one slow frame never takes both as one.
                stage = "the first Page Up";
                keys = Task.Run(() => Xdo.Walk(("key", "Page_Up")));
                presses = 1;
                return;
            }
            if (!keys.IsCompleted || MathF.Abs(Camera.Main!.Transform.Position.Y - (eyes + 0.05f * presses)) > 0.002f) return;
            if (presses == 1)
            {
                stage = "the second Page Up";
                var first = keys.Result;
                keys = Task.Run(() => first + "; " + Xdo.Walk(("key", "Page_Up"), ("shot", ShotPath("height-1"))));
                presses = 2;
                return;
            }
            // Once the head stands at its new height, the measure and OK, where the taller eyes see them.
            if (measure is null)
            {
                var auto = Screen(view.AutoSettingUserHeightButton!);
                stage = "the measure";
                measure = Task.Run(() => Xdo.Walk(("click", auto)));
                return;
            }
            if (!measure.IsCompleted) return;
            if (measureDone < 0f) measureDone = Time.UnscaledTime;
            if (!close.Interactable && Time.UnscaledTime - measureDone < 10f) return;
            var ok = Screen(close);
            stage = "OK";
            var measuredLog = measure.Result;
            walk = Task.Run(() => measuredLog + "; " + Xdo.Walk(("wait", "0.5"), ("shot", ShotPath("height-2")), ("click", ok)));
        };
        var clicker = start.ClickAsync();
        var err = new StringWriter();
        // The run ends itself once the tutorial has loaded; the limit only stops a run that never gets there.
        string[] args = ["--lang", "en", "--data-dir", DataDir, "--seconds", "240"];
        try
        {
            Assert.True(GameApp.Run(args, TextWriter.Null, err) == 0, err.ToString());
        }
        finally
        {
            start.Ended();
        }
        var log = await clicker.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(walk is not null, $"the walk stopped at {stage}: {log}");
        var walkLog = await keys!.WaitAsync(TimeSpan.FromSeconds(30)) + "; " + await walk!.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(closeGreyed, "OK was not greyed before the measure");
        Assert.True(afterStep > beforeStep, $"the step button did not raise the slider: {beforeStep} -> {afterStep}");
        Assert.Equal(afterStep, storedAfterStep);
        Assert.True(closeGreyedAfterStep, "a step on the slider made OK usable before the measure");
        Assert.True(tutorial, $"the tutorial never loaded: {walkLog}\n{err}");
        // The measure reads the head: the stepped height's eyes and the two steps taller.
        Assert.Equal(afterStep + 0.1f * 1.7f / 1.5f * 100f, measured, 1);

        // The height is in the settings file: the next start reads it.
        GameApp.EachFrame = null;
        GameApp.ReportContributors.Clear();
        float stored = -1f;
        GameApp.StopWhen = () => SaveDataManager.Initialized;
        GameApp.ReportContributors.Add((_, _) => stored = SystemSaveData.UserHeight);
        SystemSaveData.UserHeight = 0f;
        Assert.Equal(0, GameApp.Run(["--headless", "--data-dir", DataDir, "--frames", "600", "--report", Path.Combine(_dir, "r.json")], TextWriter.Null, err));
        Assert.Equal(measured, stored);
    }

    public static TheoryData<string, string[]> Walks => new()
    {
        {
            "en",
            [
                "stage Morning Canopy Hard", "stage Magma Pulse Hard", "stage Leaf Runner Normal", "stage Ember Dance Normal",
                "item New counter-attack unlocked: SpinRush [thumb_counter_rolling]",
                "item New gauntlets unlocked: Crimson Gloves [HandNormal02]",
                "item New gauntlets unlocked: Azure Gloves [HandNormal03]",
                "item New enemy costume unlocked: Eleven Alternate [EnemyEleven02Normal]",
                "item New enemy costume unlocked: Ifrit Alternate [EnemyIfrit02Normal]",
                "item New note design unlocked: Fire Normal [NoteFireNormal]",
                "calories",
            ]
        },
        {
            "ja",
            [
                "stage Morning Canopy Hard", "stage Magma Pulse Hard", "stage Leaf Runner Normal", "stage Ember Dance Normal",
                "item 新しいカウンターアタック「SpinRush」が解放されました！ [thumb_counter_rolling]",
                "item 新しいガントレット「Crimson Gloves」が解放されました！ [HandNormal02]",
                "item 新しいガントレット「Azure Gloves」が解放されました！ [HandNormal03]",
                "item 新しい敵のコスチューム「Eleven Alternate」が解放されました！ [EnemyEleven02Normal]",
                "item 新しい敵のコスチューム「Ifrit Alternate」が解放されました！ [EnemyIfrit02Normal]",
                "item 新しいノーツデザイン「Fire Normal」が解放されました！ [NoteFireNormal]",
                "calories",
            ]
        },
    };

    [DisplayTheory]
    [MemberData(nameof(Walks))]
    public async Task Seeded_results_and_calories_bring_the_unlock_pop_ups_one_after_another(string language, string[] expected)
    {
        // Past the tutorial, the first music cleared on Normal with S, 250 kcal burned today (and in all), and a won
        // Normal run of Magma Pulse with S just ended.
        bool seeded = false, lastRun = false;
        var seen = new List<string>();
        var offScreen = new List<string>();
        Task<string>? click = null;
        GameObject? answered = null;
        float doneAt = -1f;
        bool gauntlet = false;
        (int Music, bool Open) hardOpen = (-1, false);
        var start = new TitleStart();
        GameApp.EachFrame = () =>
        {
            start.Watch();
            if (!seeded && SaveDataManager.Initialized && EngineObject.FindFirstObjectByType<TitleScene>() is not null)
            {
                seeded = true;
                SaveData.IsTutorialCleared = true;
                StageMusicService.SetClearRating(0, Constants.DifficultyType.Normal, Constants.InGameModeType.Normal, Constants.RatingType.S);
                StageMusicService.SetClearRating(5, Constants.DifficultyType.Normal, Constants.InGameModeType.Normal, Constants.RatingType.S);
                SaveData.TotalCaloriesBurned = SaveData.TodayCaloriesBurned = 250f;
                var now = DateTime.Now;
                SystemSaveData.LastPlayDate = now.Year * 10000 + now.Month * 100 + now.Day;
            }
            var queue = EngineObject.FindFirstObjectByType<UIEntrancePopupController>();
            // The hand-off store has answered "no run" (the title led here): the run that just ended stands in its place.
            if (!lastRun && queue is { IsRunning: false } && EngineObject.FindFirstObjectByType<RunnerEntrance>()?.InGameDataReceive is { InGameData.IsReceived: true } receive)
            {
                lastRun = true;
                receive.InGameData.SetPlayData(5, StageType.Volcano, Constants.DifficultyType.Normal, Constants.InGameModeType.Normal, 18000, Constants.RatingType.S, true);
            }
            if (queue is null || (click is not null && !click.IsCompleted)) return;
            if (queue.ActivePopupView is { } popup && EngineObject.IsAlive(popup) && !ReferenceEquals(popup, answered)
                && popup.GetComponent<HubPopupController>() is { IsOpened: true })
            {
                answered = popup;
                seen.Add(Describe(popup));
                if (!OnScreen(popup.GetComponent<RectTransform>()!)) offScreen.Add(seen[^1]);
                var button = popup.GetComponent<StageUnLockView>()?.BackButton ?? popup.GetComponent<UnlockItemPopupView>()?.CloseButton
                    ?? popup.GetComponent<ObjectiveCaloriesPopupView>()!.CloseButton!;
                var at = Screen(button);
                string shot = ShotPath($"unlock-{language}-{seen.Count}");
                click = Task.Run(() => Xdo.Walk(("wait", "0.4"), ("shot", shot), ("click", at)));
                return;
            }
            if (seen.Count > 0 && !queue.IsRunning)
            {
                gauntlet = UnlockModelUtility.IsUnlocked(Constants.AssetModelType.Hand, 1);
                if (doneAt < 0f)
                {
                    doneAt = Time.UnscaledTime;
                    string shot = ShotPath($"unlock-{language}-hub");
                    click = Task.Run(() => Xdo.Walk(("wait", "1"), ("shot", shot)));
                }
                // The refreshed list opens on the last run's music, whose Expert can now be chosen.
                var runner = EngineObject.FindFirstObjectByType<RunnerEntrance>()!;
                var hard = runner.UIObject?.GetComponentInChildren<LevelUnlockedView>(true)?.levelToggleButton[(int)Constants.DifficultyType.Hard];
                hardOpen = (runner.StageSelectModel.StageID.Value, hard is { Interactable: true } && hard.GameObject.ActiveInHierarchy);
                if (Time.UnscaledTime - doneAt > 2f) EngineContext.Current.RequestQuit();
            }
        };
        var clicker = start.ClickAsync();
        var err = new StringWriter();
        // The run ends itself two seconds after the last pop-up; the limit only stops a run that never gets there.
        string[] args = ["--lang", language, "--data-dir", DataDir, "--seconds", "240"];
        try
        {
            Assert.True(GameApp.Run(args, TextWriter.Null, err) == 0, err.ToString());
        }
        finally
        {
            start.Ended();
        }
        var log = await clicker.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(seeded && lastRun, $"the save was never seeded or the run never handed over: {log}");
        Assert.Equal(expected, seen);
        Assert.Empty(offScreen);
        Assert.True(gauntlet, $"the gauntlet was not unlocked: {log}");
        Assert.Equal((5, true), hardOpen);
        Assert.True(UnlockCounterRushUtility.IsUnlocked(2) && UnlockNoteUtility.IsUnlocked(Constants.AssetNoteType.Vertical, 1));
    }

    /// <summary>Whether the four corners of <paramref name="rect"/> fall inside the 1280 x 720 window.</summary>
    private static bool OnScreen(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        foreach (var corner in corners)
        {
            var p = Camera.Main!.WorldToScreenPoint(corner, new Vector2(1280, 720));
            if (p.X < 0 || p.X > 1280 || p.Y < 0 || p.Y > 720) return false;
        }
        return true;
    }

    /// <summary>"stage NAME LEVEL" (the highlighted level), "item MESSAGE [THUMBNAIL]" or "calories".</summary>
    private static string Describe(GameObject popup)
    {
        if (popup.GetComponent<StageUnLockController>() is { } stage)
        {
            var view = stage.stageUnLockView!;
            var lit = new[] { ("Easy", view.beginerText!), ("Normal", view.standardText!), ("Hard", view.expertText!) }
                .Where(l => l.Item2.Color == stage.unLockTargetColor).Select(l => l.Item1);
            return $"stage {view.musicNameText!.Value} {string.Join("+", lit)}";
        }
        if (popup.GetComponent<UnlockItemPopupViewController>() is { } item)
            return $"item {item.view!.targetInfo!.Value} [{item.view.targetThumbnail!.Sprite?.Name ?? "none"}]";
        return popup.GetComponent<ObjectiveCaloriesPopupController>() is not null ? "calories" : popup.Name;
    }

    /// <summary>The pixel of the window at the centre of a widget, as the main camera shows it.</summary>
    private static Vector2 Screen(Component widget)
    {
        var p = Camera.Main!.WorldToScreenPoint(widget.Transform.Position, new Vector2(1280, 720));
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>Real key presses, clicks and screenshots on the game's window through xdotool and ImageMagick's import.</summary>
internal static class Xdo
{
    private static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var o = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10000);
            return o.Trim();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "";
        }
    }

    private static string F(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs the steps in order: ("key", name), ("click", pixel as a <see cref="Vector2"/>), ("wait", seconds),
    /// ("shot", path; skipped without ImageMagick). Returns what was done.
    /// </summary>
    public static string Walk(params (string Kind, object Arg)[] steps)
    {
        var done = new List<string>();
        string w = Run("xdotool", "search", "--name", "RhythmBoxing").Split('\n')[0];
        if (w.Length == 0) return "window not found";
        foreach (var (kind, arg) in steps)
        {
            switch (kind)
            {
                case "key":
                    Run("xdotool", "key", "--window", w, (string)arg);
                    Thread.Sleep(300);
                    break;
                case "click":
                    var at = (Vector2)arg;
                    Run("xdotool", "mousemove", "--window", w, F(at.X), F(at.Y));
                    Thread.Sleep(300);
                    Run("xdotool", "mousedown", "1");
                    Thread.Sleep(100);
                    Run("xdotool", "mouseup", "1");
                    break;
                case "wait":
                    Thread.Sleep(TimeSpan.FromSeconds(double.Parse((string)arg, CultureInfo.InvariantCulture)));
                    break;
                case "shot":
                    Run("import", "-window", "root", (string)arg);
                    break;
            }
            done.Add($"{kind} {arg}");
        }
        return string.Join("; ", done);
    }
}
