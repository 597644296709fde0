using System.Collections;
using System.Numerics;
using System.Text.Json;
using App;
using Constants;
using Engine;
using Engine.Input;
using Engine.UI;
using Engine.XR;
using quelm;
using quelm.SaveDatas;

namespace App.Tests;

/// <summary>
/// A fresh player's road through the whole game, headless: every press is the mouse of the engine's input moved onto
/// a widget where the camera shows it and clicked, the runs are played by the autoplay, and each start ends (with the
/// App's own exit or through the hub's quit pop-up) so that the save files and the report it leaves can be read
/// before the next start.
/// </summary>
public sealed class PlayThroughHeadlessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-playthrough-").FullName;

    public PlayThroughHeadlessTests() => GameApp.ReportContributors.Clear();

    public void Dispose()
    {
        GameApp.ReportContributors.Clear();
        GameApp.StopWhen = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string DataDir => Path.Combine(_dir, "data");

    /// <summary>The engine's input with a scripted mouse, the desktop controls on the rig and the autoplay for the runs.</summary>
    private sealed class Player
    {
        private readonly FakeInputBackend _input = new();
        private RunnerAutoplay? _autoplay;

        public string Doing { get; set; } = "starting";

        /// <summary>Set once the quit pop-up's OK is pressed: from then on the game is to end by itself.</summary>
        public bool Quitting { get; set; }

        /// <summary>Texts found lacking glyphs along the road.</summary>
        public List<string> Unreadable { get; } = new();

        /// <summary>Called after every frame: installs the devices on the first, then hands each new run to the autoplay.</summary>
        public void Tick()
        {
            if (_autoplay is null)
            {
                var ctx = EngineContext.Current;
                InputSystem.Install(ctx, _input);
                var rig = XRRig.Install(ctx);
                rig.Driver ??= new DesktopPoseDriver();
                _autoplay = RunnerAutoplay.Install(rig);
            }
            if (EngineObject.FindFirstObjectByType<RunnerGame>() is { } runner && !ReferenceEquals(_autoplay.Runner, runner))
                _autoplay.Attach(runner);
        }

        /// <summary>Frames until <paramref name="condition"/> holds; the run fails after <paramref name="seconds"/> of game time.</summary>
        public IEnumerable Until(Func<bool> condition, string what, float seconds = 30f)
        {
            Doing = "waiting for " + what;
            float start = Time.UnscaledTime;
            while (!condition())
            {
                if (Time.UnscaledTime - start > seconds) throw new TimeoutException($"{what} did not come within {seconds:0} s of game time");
                yield return null;
            }
        }

        public void Move(Vector2 pixel) => _input.MousePosition = pixel;

        /// <summary>Answers the hub's queued pop-ups one by one, adding what each was to <paramref name="seen"/>, until the hub is free.</summary>
        public IEnumerable AnswerPopups(List<string> seen)
        {
            while (true)
            {
                GameObject? popup = null;
                foreach (var f in Until(() => (popup = PlayThrough.OpenPopup) is not null || (PlayThrough.HubReady && PlayThrough.PopupQueue is { IsRunning: false }), "a pop-up or the free hub")) yield return f;
                if (popup is null) yield break;
                seen.Add(PlayThrough.Describe(popup));
                var answered = popup;
                foreach (var f in Click(seen[^1] + "'s answer", () => PlayThrough.AnswerOf(answered))) yield return f;
                foreach (var f in Until(() => !EngineObject.IsAlive(answered) || answered.IsDestroyPending, seen[^1] + " to close")) yield return f;
            }
        }

        /// <summary>
        /// Points the mouse at the widget <paramref name="find"/> gives once it is usable and stands still on the view
        /// (a pop-up grows from nothing as it opens), and clicks it: at its centre, or where <paramref name="at"/> says.
        /// </summary>
        public IEnumerable Click(string what, Func<Selectable?> find, float seconds = 30f, Func<Selectable, Vector2?>? at = null)
        {
            Vector2? last = null;
            int still = 0;
            bool Steady()
            {
                var p = find() is { } w && w.IsInteractable() ? at is null ? PlayThrough.Pixel(w) : at(w) : null;
                still = p is not null && p == last ? still + 1 : 0;
                last = p;
                return still >= 5;
            }
            foreach (var f in Until(Steady, what + " to be shown", seconds)) yield return f;
            Doing = "clicking " + what;
            _input.MousePosition = last!.Value;
            for (int i = 0; i < 6; i++) yield return null;
            _input.SetMouseButton(MouseButton.Left, true);
            for (int i = 0; i < 4; i++) yield return null;
            _input.SetMouseButton(MouseButton.Left, false);
            for (int i = 0; i < 4; i++) yield return null;
        }
    }

    /// <summary>Runs the App headless along <paramref name="road"/> (which ends the run by ending) and gives its report.</summary>
    private JsonElement Start(Func<Player, IEnumerable> road, params string[] extra)
    {
        var report = Path.Combine(_dir, "r.json");
        var err = new StringWriter();
        string[] args = ["--headless", "--data-dir", DataDir, "--report", report, .. extra];
        var player = new Player();
        var steps = road(player).GetEnumerator();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        Exception? fault = null;
        bool done = false;
        string where = "";
        GameApp.StopWhen = () =>
        {
            player.Tick();
            try
            {
                done = !steps.MoveNext();
            }
            catch (Exception e)
            {
                fault = e;
            }
            if (fault is not null || done) where = $"{player.Doing}, scene {PlayThrough.Scene}, presses {EngineObject.FindFirstObjectByType<TutorialAutoplay>()?.PressCount}, runner {EngineObject.FindFirstObjectByType<TutorialAutoplay>()?.autoplay?.Runner?.GetType().Name}, driver {XRRig.Current?.Driver?.GetType().Name}, trigger enabled {XRRig.Current?.GetAction(XRRig.Current.DominantHand, XRButton.Trigger).Enabled}, punch controllers {EngineObject.FindObjectsByType<PunchController>().Count}";
            if (fault is null && wall.Elapsed > TimeSpan.FromMinutes(4)) fault = new TimeoutException("the road took over 4 minutes");
            return done || fault is not null;
        };
        int exit = GameApp.Run(args, TextWriter.Null, err);
        Assert.True(fault is null, $"{fault?.Message} ({where})\n{err}");
        Assert.True(exit == 0, $"exit {exit}: {err}");
        Assert.True(done || player.Quitting, $"the run ended before the road did ({player.Doing})\n{err}");
        Assert.Empty(player.Unreadable);
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    /// <summary>What the hub shows of a music's records: the detail's best score and rating, the ranking's own row.</summary>
    private sealed record Records(string Score, string Rating, string MyRank, string MyScore, string RowScores)
    {
        public static Records? Read()
        {
            var detail = PlayThrough.Detail;
            var ranking = PlayThrough.Ranking;
            if (detail is null || ranking is null) return null;
            return new Records(detail.hiScoreText?.Value ?? "", detail.ratingText?.Value ?? "", ranking.myRankText?.Value ?? "",
                ranking.myScoreText?.Value ?? "", string.Join(" ", ranking.Items.Where(EngineObject.IsAlive).Select(i => i.scoreText?.Value ?? "")));
        }
    }

    [Fact]
    public void A_fresh_player_goes_from_the_title_through_the_tutorial_to_a_Forest_run_and_back_and_a_later_start_keeps_it_all()
    {
        // The first start: the title, the height pop-up, the tutorial, the hub.
        float measured = -1f;
        var popups = new List<string>();
        var first = Start(p => FirstVisit(p, h => measured = h, popups), "--lang", "en");
        Assert.Empty(popups);
        Assert.Equal("Entrance", first.GetProperty("scene").GetString());
        var tutorialRun = first.GetProperty("run");
        Assert.Equal(("Tutorial", "Win"), (tutorialRun.GetProperty("stage").GetString(), tutorialRun.GetProperty("result").GetString()));
        using (var files = new SavedFiles(DataDir))
        {
            Assert.Equal(SaveDataUtility.LOAD_RESULT.SUCCEEDED, files.LoadProgress());
            Assert.Equal(SaveDataUtility.LOAD_RESULT.SUCCEEDED, files.LoadSettings());
            Assert.True(SaveData.IsTutorialCleared, "the tutorial is not saved as cleared");
            Assert.Equal(LocalizationUtil.Language.English, SystemSaveData.LanguageType);
            Assert.Equal(measured, SystemSaveData.UserHeight);
            // The cleared tutorial opened its counter-attack lesson.
            Assert.Equal(MusicUnLockType.UnlockToHard, StageMusicService.GetUnlockDifficulty(19, InGameModeType.Normal));
            Assert.True(StageMusicService.GetScore(0, DifficultyType.Normal, InGameModeType.Normal) <= 0, "Forest's first music has a score before it was played");
        }

        // The second start: the hub at once (no height pop-up), a Forest run on Standard with the punch rush, Home,
        // then the options (the music volume, Japanese) and the quit pop-up.
        Records? shown = null;
        popups.Clear();
        string sounds = "";
        var japanese = new Japanese();
        var second = Start(p => ForestRun(p, r => shown = r, popups, s => sounds = s).Cast<object?>().Concat(OptionsThenQuit(p, japanese).Cast<object?>()));
        // The stage's music, voices and effects have stopped: the menu music alone plays on in the hub.
        Assert.Equal("BgmLine:BGM_6_harp", sounds);
        // The won run opened the next levels and musics, the squat for the next run and the enemy's second costume.
        Assert.Equal(["stage Morning Canopy Hard", "stage Leaf Runner Normal", "item New counter-attack unlocked: SquatRush", "item New enemy costume unlocked: Eleven Alternate"], popups);
        Assert.Equal("Entrance", second.GetProperty("scene").GetString());
        var run = second.GetProperty("run");
        Assert.Equal(("Forest", 0, "Normal", "Normal", "PunchRush", "Win"),
            (run.GetProperty("stage").GetString(), run.GetProperty("musicId").GetInt32(), run.GetProperty("difficulty").GetString(),
             run.GetProperty("mode").GetString(), run.GetProperty("special").GetString(), run.GetProperty("result").GetString()));
        int score = run.GetProperty("score").GetInt32();
        string rating = run.GetProperty("rating").GetString()!;
        Assert.True(score > 0, "the run scored nothing");
        string scoreText = score.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture);
        Assert.NotNull(shown);
        Assert.Equal((scoreText, rating, "1", scoreText), (shown!.Score, shown.Rating, shown.MyRank, shown.MyScore));
        Assert.Contains(scoreText, shown.RowScores.Split(' '));
        using (var files = new SavedFiles(DataDir))
        {
            Assert.Equal(SaveDataUtility.LOAD_RESULT.SUCCEEDED, files.LoadProgress());
            Assert.Equal(score, StageMusicService.GetScore(0, DifficultyType.Normal, InGameModeType.Normal));
            Assert.Equal(rating, StageMusicService.GetClearRating(0, DifficultyType.Normal, InGameModeType.Normal).ToString());
            Assert.Equal((int)SpecialType.PunchRush, SaveData.SpecialType);
        }
        // The options: the volume set is heard, the hub came back in Japanese, and both went to the settings file.
        Assert.InRange(japanese.Bgm, 0.2f, 0.3f);
        Assert.True(MathF.Abs(japanese.BgmDecibel - 20f * MathF.Log10(japanese.Bgm)) < 0.5f, $"the music plays at {japanese.BgmDecibel} dB for the volume {japanese.Bgm}");
        japanese.AssertShown("the hub after the options");
        // The rebuild in Japanese started no second music, and the menu music plays on.
        Assert.Equal(sounds, japanese.Playing);
        string unlocks;
        using (var files = new SavedFiles(DataDir))
        {
            Assert.Equal(SaveDataUtility.LOAD_RESULT.SUCCEEDED, files.LoadProgress());
            Assert.Equal(SaveDataUtility.LOAD_RESULT.SUCCEEDED, files.LoadSettings());
            Assert.Equal(LocalizationUtil.Language.Japanese, SystemSaveData.LanguageType);
            Assert.Equal(japanese.Bgm, SystemSaveData.BgmVolume);
            unlocks = Unlocks();
        }

        // A later start (the language from the settings): the title and the hub in Japanese, the volume, the same
        // records on the same choice and no pop-up (nothing new was earned); it leaves through the quit pop-up too.
        Records? again = null;
        var later = new Japanese();
        popups.Clear();
        var third = Start(p => LookAgain(p, r => again = r, later, popups));
        Assert.Equal("Entrance", third.GetProperty("scene").GetString());
        Assert.False(third.TryGetProperty("run", out _), "the later start reports a run it did not play");
        later.AssertShown("the title and the hub of the later start");
        Assert.Empty(popups);
        Assert.Equal(japanese.BgmDecibel, later.BgmDecibel);
        Assert.Equal(shown, again);
        using (var files = new SavedFiles(DataDir))
        {
            Assert.Equal(SaveDataUtility.LOAD_RESULT.SUCCEEDED, files.LoadProgress());
            Assert.Equal(SaveDataUtility.LOAD_RESULT.SUCCEEDED, files.LoadSettings());
            Assert.Equal((LocalizationUtil.Language.Japanese, japanese.Bgm), (SystemSaveData.LanguageType, SystemSaveData.BgmVolume));
            Assert.True(SaveData.IsTutorialCleared, "the tutorial is no longer saved as cleared");
            Assert.Equal(score, StageMusicService.GetScore(0, DifficultyType.Normal, InGameModeType.Normal));
            Assert.Equal(unlocks, Unlocks());
        }
    }

    /// <summary>What the road saw of the language and the music volume.</summary>
    private sealed class Japanese
    {
        public float Bgm = -1f, BgmDecibel = float.NaN;
        public int Looks;
        public string Playing = "";
        public List<string> Problems { get; } = new();

        public void Look()
        {
            Looks++;
            Problems.AddRange(PlayThrough.NotReadInJapanese());
        }

        public void AssertShown(string where)
        {
            Assert.True(Looks > 0, where + " was not looked at");
            Assert.True(Problems.Count == 0, $"{where} does not read in Japanese: {string.Join("; ", Problems)}");
        }
    }

    /// <summary>Every unlock of the progress record: the musics' levels, the counter-attacks, the models and the note designs.</summary>
    private static string Unlocks()
    {
        int musics = MasterDataLoader.Instance!.GetTable<StageMusicTable>()!.List.Count;
        return string.Join(" ", Enumerable.Range(0, musics).Select(i => ((int)SaveData.GetStageMusicUnlockDifficulty(i)).ToString(System.Globalization.CultureInfo.InvariantCulture)))
            + $" special {SaveData.GetUnlockSpecialAttack().InternalValue}"
            + string.Concat(Enum.GetValues<AssetModelType>().Where(t => t >= AssetModelType.Hand).Select(t => $" {t} {SaveData.GetUnlockModel(t).InternalValue}"))
            + string.Concat(Enum.GetValues<AssetNoteType>().Where(t => t >= AssetNoteType.Normal).Select(t => $" {t} {SaveData.GetUnlockNote(t).InternalValue}"));
    }

    // The options: the music volume a quarter up its slider on the sound page, the language on to Japanese on the
    // game page, closed; the hub rebuilds in Japanese; then the quit button, and the quit pop-up's OK ends the game.
    private static IEnumerable OptionsThenQuit(Player p, Japanese seen)
    {
        foreach (var f in p.Click("the options button", () => PlayThrough.OptionsCall?.button)) yield return f;
        foreach (var f in p.Click("the sound tab", () => PlayThrough.OpenOptions?.GetCategoryToggle(1))) yield return f;
        foreach (var f in p.Until(() => PlayThrough.OpenOptions?.GetCategoryTarget(1).ActiveSelf == true, "the sound page")) yield return f;
        foreach (var f in p.Click("the music volume at a quarter", () => PlayThrough.OpenOptions?.BgmVolumeSlider?.Slider,
            at: s => PlayThrough.Pixel(((Slider)s).HandleRect?.ParentRect, 0.25f))) yield return f;
        foreach (var f in p.Until(() => PlayThrough.OpenOptions?.BgmVolumeSlider?.Slider?.Value is > 0.2f and < 0.3f, "the music volume to move")) yield return f;
        seen.Bgm = PlayThrough.OpenOptions!.BgmVolumeSlider!.Slider!.Value;
        seen.BgmDecibel = PlayThrough.BgmDecibel ?? float.NaN;
        foreach (var f in p.Click("the game tab", () => PlayThrough.OpenOptions?.GetCategoryToggle(0))) yield return f;
        foreach (var f in p.Until(() => PlayThrough.OpenOptions?.GetCategoryTarget(0).ActiveSelf == true, "the game page")) yield return f;
        foreach (var f in p.Click("the next language", () => PlayThrough.OpenOptions?.LanguageChangeStateButton?.RightButton)) yield return f;
        foreach (var f in p.Click("the options' close", () => PlayThrough.OptionsPopup is { IsClosing: false } o ? o.closeButton : null)) yield return f;
        foreach (var f in p.Until(() => PlayThrough.HubReady && PlayThrough.OptionsPopup is null && StringDatabase.GetLanguage() == LocalizationUtil.Language.Japanese, "the hub in Japanese")) yield return f;
        for (int i = 0; i < 10; i++) yield return null;
        seen.Look();
        seen.Playing = Playing();
        foreach (var f in Quit(p)) yield return f;
    }

    private static IEnumerable Quit(Player p)
    {
        foreach (var f in p.Click("the quit button", () => PlayThrough.QuitButton)) yield return f;
        foreach (var f in p.Click("the quit pop-up's OK", () => PlayThrough.QuitPopup?.OkButton)) yield return f;
        p.Quitting = true;
        foreach (var f in p.Until(() => false, "the game to end after the quit pop-up's OK", 10f)) yield return f;
    }

    private static IEnumerable FirstVisit(Player p, Action<float> measured, List<string> popups)
    {
        foreach (var f in p.Click("the title's start", () => PlayThrough.TitleStart)) yield return f;
        foreach (var f in p.Until(() => PlayThrough.HeightPopup is not null, "the height pop-up")) yield return f;
        foreach (var f in p.Click("Auto", () => PlayThrough.HeightPopup?.AutoSettingUserHeightButton)) yield return f;
        measured(SystemSaveData.UserHeight);
        foreach (var f in p.Click("OK", () => PlayThrough.HeightPopup?.CloseButton)) yield return f;
        foreach (var f in p.Until(() => PlayThrough.Scene == "Tutorial", "the tutorial")) yield return f;
        foreach (var f in p.Until(() => PlayThrough.HubUi?.GetComponent<UIEntranceController>() is { IsShown: true }, "the hub after the tutorial", 600f)) yield return f;
        foreach (var f in p.AnswerPopups(popups)) yield return f;
    }

    private static IEnumerable ForestRun(Player p, Action<Records?> shown, List<string> popups, Action<string> playing)
    {
        foreach (var f in p.Click("the title's start", () => PlayThrough.TitleStart)) yield return f;
        foreach (var f in p.Until(() => PlayThrough.HubReady, "the hub")) yield return f;
        if (PlayThrough.HeightPopup is not null) throw new InvalidOperationException("the height pop-up came again after the tutorial");
        foreach (var f in ChooseForest(p)) yield return f;
        foreach (var f in p.Click("Start", () => PlayThrough.GameStart)) yield return f;
        foreach (var f in p.Click("the punch rush", () => PlayThrough.CounterAttack(SpecialAttackType.Punch))) yield return f;
        foreach (var f in p.Until(() => PlayThrough.Scene == "Forest", "the Forest stage")) yield return f;
        foreach (var f in p.Until(() => PlayThrough.Result?.HomeButton is { } home && home.IsInteractable(), "the result", 400f)) yield return f;
        p.Unreadable.AddRange(PlayThrough.MissingGlyphs());
        foreach (var f in p.Click("the result's Home", () => PlayThrough.Result?.HomeButton)) yield return f;
        foreach (var f in p.Until(() => PlayThrough.HubUi?.GetComponent<UIEntranceController>() is { IsShown: true }, "the hub after the run")) yield return f;
        foreach (var f in p.AnswerPopups(popups)) yield return f;
        foreach (var f in ChooseForest(p)) yield return f;
        shown(Records.Read());
        playing(Playing());
        p.Unreadable.AddRange(PlayThrough.MissingGlyphs());
    }

    /// <summary>The sources playing now, as "object:clip".</summary>
    private static string Playing() => string.Join(", ",
        EngineObject.FindObjectsByType<Engine.Audio.AudioSource>().Where(a => a.IsPlaying).Select(a => $"{a.GameObject.Name}:{a.Clip?.Name}"));

    private static IEnumerable LookAgain(Player p, Action<Records?> shown, Japanese seen, List<string> popups)
    {
        foreach (var f in p.Until(() => PlayThrough.TitleStart is not null, "the title's start")) yield return f;
        for (int i = 0; i < 10; i++) yield return null;
        seen.Look();
        foreach (var f in p.Click("the title's start", () => PlayThrough.TitleStart)) yield return f;
        foreach (var f in p.AnswerPopups(popups)) yield return f;
        foreach (var f in ChooseForest(p)) yield return f;
        seen.Look();
        seen.BgmDecibel = PlayThrough.BgmDecibel ?? float.NaN;
        shown(Records.Read());
        foreach (var f in Quit(p)) yield return f;
    }

    // The Forest tab, its first music, Standard, each clicked unless the hub opened on it; the ranking board
    // answers on a later frame.
    private static IEnumerable ChooseForest(Player p)
    {
        var model = PlayThrough.Hub!.StageSelectModel;
        if (model.StageType.Value != (int)StageType.Forest)
            foreach (var f in p.Click("the Forest tab", () => PlayThrough.Tab(StageType.Forest))) yield return f;
        foreach (var f in p.Until(() => model.StageType.Value == (int)StageType.Forest, "the Forest list")) yield return f;
        if (model.StageID.Value != 0)
            foreach (var f in p.Click("the first music", () => PlayThrough.MusicRow(0))) yield return f;
        foreach (var f in p.Until(() => model.StageID.Value == 0, "Forest's first music chosen")) yield return f;
        if (model.StageDifficulty.Value != DifficultyType.Normal)
            foreach (var f in p.Click("Standard", () => PlayThrough.Difficulty(DifficultyType.Normal))) yield return f;
        foreach (var f in p.Until(() => model.StageDifficulty.Value == DifficultyType.Normal, "Standard chosen")) yield return f;
        for (int i = 0; i < 30; i++) yield return null;
    }
}
