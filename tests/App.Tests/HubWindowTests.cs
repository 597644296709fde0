using Engine;
using Module;

namespace App.Tests;

/// <summary>
/// The hub in a window (run under xvfb-run), reached with a real click on the title's start: a language change from
/// the options' command tears its UI down and builds it again in Japanese, with the Japanese atlases and glyphs.
/// </summary>
public sealed class HubWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rb-hubwin-" + Guid.NewGuid().ToString("N"));

    /// <summary>Where the screenshot of the rebuilt hub is kept for people to look at.</summary>
    public static readonly string ShotPath = Path.Combine(Path.GetTempPath(), "rhythmboxing-hub-language.png");

    public HubWindowTests() => GameApp.ReportContributors.Clear();

    public void Dispose()
    {
        GameApp.ReportContributors.Clear();
        GameApp.EachFrame = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [DisplayFact]
    public async Task A_language_change_rebuilds_the_hub_in_japanese()
    {
        File.Delete(ShotPath);
        GameObject? firstUi = null;
        float shownAt = -1f;
        bool asked = false;
        (bool Rebuilt, bool Shown, string? Atlas, int Missing, string? Error)? seen = null;
        var start = new TitleStart();
        bool shot = false;
        GameApp.EachFrame = () =>
        {
            start.Watch();
            var runner = EngineObject.FindFirstObjectByType<RunnerEntrance>();
            // Photographed, and ended, once the rebuilt UI has faded in with its atlas and every glyph.
            if (asked && !shot && Now() is { Rebuilt: true, Shown: true, Atlas: not null, Missing: 0 })
            {
                shot = true;
                WindowShot.ThenQuit(ShotPath);
            }
            if (runner?.UIObject?.GetComponent<UIEntranceController>() is not { IsShown: true } || asked) return;
            firstUi ??= runner.UIObject;
            if (shownAt < 0f) shownAt = Time.UnscaledTime;
            if (Time.UnscaledTime - shownAt < 1f) return;
            CommandManager.Instance!.AddCommand(new OptionLanguageChangeCommand(LocalizationUtil.Language.Japanese));
            asked = true;
        };
        (bool Rebuilt, bool Shown, string? Atlas, int Missing, string? Error) Now()
        {
            var runner = EngineObject.FindFirstObjectByType<RunnerEntrance>();
            var ui = runner?.UIObject;
            int missing = ui?.GetComponentsInChildren<Engine.UI.Text>(true).Sum(t => t.MissingGlyphCount) ?? -1;
            var fitness = SpriteAtlasUtil.GetAssetNames(quelm.SaveDatas.SystemSaveData.LanguageType)[(int)SpriteAtlasUtil.Type.OutGameFitness];
            return (ui is not null && firstUi is not null && !ReferenceEquals(ui, firstUi), ui?.GetComponent<UIEntranceController>() is { IsShown: true },
                runner?.SpriteAtlasLoaded.Contains(fitness) == true ? fitness.ToString() : null, missing, runner?.LoadError ?? EngineContext.Current.Errors.FirstOrDefault());
        }
        GameApp.ReportContributors.Add((_, _) => seen = Now());
        quelm.SaveDatas.SaveDataConfig.SavePath = Path.GetFullPath(Path.Combine(_dir, "data"));
        var clicker = start.ClickAsync();
        var err = new StringWriter();
        // The run ends itself once it has seen what it waits for; the limit only stops a run that never gets there.
        string[] args = ["--lang", "en", "--data-dir", Path.Combine(_dir, "data"), "--report", Path.Combine(_dir, "r.json"), "--seconds", "180"];
        try
        {
            Assert.True(GameApp.Run(args, TextWriter.Null, err) == 0, err.ToString());
        }
        finally
        {
            start.Ended();
        }
        var log = await clicker.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(asked, $"the hub never came up: {log}");
        Assert.NotNull(seen);
        var s = seen!.Value;
        Assert.Null(s.Error);
        Assert.True(s.Rebuilt, "the UI was not built again");
        Assert.True(s.Shown, "the rebuilt UI has not faded in");
        Assert.Equal("SpriteAtlasJapaneseFitness", s.Atlas);
        Assert.Equal(0, s.Missing);
        Assert.True(File.Exists(ShotPath));
    }
}
