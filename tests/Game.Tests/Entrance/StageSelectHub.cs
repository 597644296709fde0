using Constants;
using Engine;
using Engine.UI;

namespace Game.Tests.Entrance;

/// <summary>A string table with the few texts the stage select composes (the lock condition, the difficulty names).</summary>
internal sealed class StageSelectStrings : IStringDatabase
{
    public LocalizationUtil.Language Language = LocalizationUtil.Language.English;

    public int GetId(string text) => 0;

    public string GetString(int id) => (StringDatabase.IDs)id switch
    {
        StringDatabase.IDs.Unlock_Music_Conditions => "Clear {TargetName} on {Difficulty} with {Rating}",
        StringDatabase.IDs.Beginner => "Beginner",
        StringDatabase.IDs.Standard => "Standard",
        StringDatabase.IDs.Expert => "Expert",
        _ => "",
    };

    public string GetString(int id, LocalizationUtil.Language language) => GetString(id);
    public void SetLanguage(LocalizationUtil.Language language) => Language = language;
    public LocalizationUtil.Language GetLanguage() => Language;
    public void AttachFont(Text label) { }
}

/// <summary>What the stage select's tests do with a headless hub: find its panels, click them as the pointer would, read the selection.</summary>
internal static class StageSelectHub
{
    public static T Find<T>(this RunnerEntrance runner) where T : Component =>
        runner.UIObject?.GetComponentInChildren<T>(includeInactive: true) ?? throw new InvalidOperationException($"the hub UI has no {typeof(T).Name}");

    public static IEnumerable<T> FindAll<T>(this RunnerEntrance runner) where T : Component =>
        runner.UIObject?.GetComponentsInChildren<T>(includeInactive: true) ?? [];

    /// <summary>A pointer's click on a toggle or button (nothing happens when it cannot be used).</summary>
    public static void Click(this Selectable widget)
    {
        if (widget is IPointerClickHandler handler) handler.OnPointerClick(new PointerEventData(0));
    }

    public static InGameResultData Run(int musicId, StageType stage, DifficultyType difficulty, InGameModeType mode) =>
        new() { MusicId = musicId, StageType = stage, Difficulty = difficulty, InGameMode = mode, Score = 100, Rating = RatingType.B, IsWin = true };

    public static EntranceSelection Selection(this RunnerEntrance runner)
    {
        var m = runner.StageSelectModel;
        return new EntranceSelection(m.StageID.Value, (StageType)m.StageType.Value, m.StageDifficulty.Value, m.InGameMode.Value);
    }

    /// <summary>The tab of a stage type.</summary>
    public static Toggle Tab(this RunnerEntrance runner, StageType stage) =>
        runner.Find<LocationListController>().ListItems.First(t => t.StageType == (int)stage).toggle!;

    /// <summary>The rows that show, in list order.</summary>
    public static List<StageSelectView> ShownRows(this RunnerEntrance runner) =>
        runner.Find<StageSelectViewController>().MusicItems.Where(r => r.GameObject.ActiveSelf).ToList();

    public static Toggle DifficultyToggle(this RunnerEntrance runner, DifficultyType difficulty) =>
        runner.Find<LevelUnlockedView>().levelToggleButton[(int)difficulty]!;

    /// <summary>"T" or "F" per difficulty toggle: whether it can be chosen.</summary>
    public static string OpenToggles(this RunnerEntrance runner) =>
        string.Concat(runner.Find<LevelUnlockedView>().levelToggleButton.Select(t => t!.Interactable ? "T" : "F"));
}

/// <summary>A headless hub for the stage select's tests, with the texts the stage select composes.</summary>
public abstract class StageSelectHubTests : IDisposable
{
    internal readonly HubFixture _f = new();

    /// <summary>A hub whose player has cleared the tutorial unless <paramref name="tutorialCleared"/> says otherwise.</summary>
    protected StageSelectHubTests(bool tutorialCleared = true)
    {
        StringDatabase.SetImpl(new StageSelectStrings());
        global::quelm.SaveDatas.SaveData.IsTutorialCleared = tutorialCleared;
    }

    public virtual void Dispose() => _f.Dispose();

    /// <summary>Starts the hub with the last run's result (if any) and runs until its list has opened.</summary>
    internal RunnerEntrance Ready(InGameResultData? result = null)
    {
        var runner = _f.StartReady(result);
        _f.Run(0.1f);
        return runner;
    }
}
