using System.Globalization;
using Constants;

/// <summary>
/// The stage select's small rules: which musics a location lists, where the list opens, how far the bar scrolls,
/// which difficulties can be chosen, and how figures read on the panels.
/// </summary>
public static class StageSelectRules
{
    /// <summary>Shown for a figure that does not apply (no length, no score, no rank).</summary>
    public const string NotPlaying_DispText = "-";

    /// <summary>Rows the list has; a location lists at most this many musics.</summary>
    public const int StageListItemMaxCount = 10;

    /// <summary>The stick's scroll speed over the whole list.</summary>
    public const float ScrollSpeed = 30.0f;

    /// <summary>Rows below the last one the bar reaches the bottom at.</summary>
    public const int ScrollValueMaxOffset = 5;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The listed musics of every stage type, in table order: every row once the tutorial is cleared (locked ones
    /// too), before that only the rows open from the start.
    /// </summary>
    public static void BuildMusicLists(IReadOnlyList<StageMusicTable.Param> rows, bool isTutorialCleared, Dictionary<int, List<StageMusicTable.Param>> lists)
    {
        foreach (var list in lists.Values) list.Clear();
        foreach (var row in rows)
        {
            if (!lists.TryGetValue(row.stage_type, out var list)) lists[row.stage_type] = list = new List<StageMusicTable.Param>();
            if (isTutorialCleared || row.is_first_unlock) list.Add(row);
        }
    }

    /// <summary>
    /// The location the list opens on and its tab index: before the tutorial is cleared the tutorial's (unless the
    /// selection is kept from a rebuilt list); afterwards the opening selection's stage, or the first location.
    /// A stage type without a location row falls back to the first location.
    /// </summary>
    public static (int StageType, int Index) ChooseLocation(IReadOnlyList<StageLocationTable.Param> locations, bool isTutorialCleared, StageType opening, bool keepsSelection)
    {
        if (locations.Count == 0) throw new InvalidOperationException("StageLocationTable has no rows: the stage list has no location to open");
        int wanted = (isTutorialCleared || keepsSelection) && opening != StageType.None ? (int)opening
            : isTutorialCleared ? locations[0].stage_type
            : (int)StageType.Tutorial;
        for (int i = 0; i < locations.Count; i++)
            if (locations[i].stage_type == wanted) return (wanted, i);
        return (locations[0].stage_type, 0);
    }

    /// <summary>
    /// The bar's value with the row at <paramref name="index"/> selected among <paramref name="count"/>: 1 (top) for
    /// the first rows, 0 (bottom) from the sixth-last on; 0 when the two ends meet, 1 for no selection.
    /// </summary>
    public static float ScrollValue(int count, int index)
    {
        if (index < 0) return 1f;
        float from = count - ScrollValueMaxOffset, to = 0f;
        if (from == to) return 0f;
        return Math.Clamp((index - from) / (to - from), 0f, 1f);
    }

    /// <summary>The stick's scroll speed for a list of <paramref name="count"/> rows; 0 for an empty list.</summary>
    public static float ScrollSpeedFor(int count) => count > 0 ? ScrollSpeed / count : 0f;

    /// <summary>"mm:ss" of a length in seconds (the hours dropped), or "-" without one.</summary>
    public static string LengthText(int length) =>
        length > 0 ? string.Create(Inv, $"{length % 3600 / 60:D2}:{length % 60:D2}") : NotPlaying_DispText;

    /// <summary>The tempo as a number, with "BPM" after it when <paramref name="unit"/>; "-" without one.</summary>
    public static string BpmText(int bpm, bool unit) =>
        bpm > 0 ? (unit ? string.Create(Inv, $"{bpm}BPM") : bpm.ToString(Inv)) : NotPlaying_DispText;

    /// <summary>A score grouped by thousands ("#,0"), or "-" for none (0 or below).</summary>
    public static string ScoreText(long score) => score > 0 ? score.ToString("#,0", Inv) : NotPlaying_DispText;

    /// <summary>The rating's name ("C" .. "SS"), or "-" when never rated.</summary>
    public static string RatingText(RatingType rating) => (int)rating < 0 ? NotPlaying_DispText : rating.ToString();

    /// <summary>Whether an unlock level lets a difficulty be chosen: Easy from <c>UnlockToEasy</c>, Normal above it, Hard at <c>UnlockToHard</c>.</summary>
    public static bool IsLevelOpen(MusicUnLockType level, DifficultyType difficulty) => difficulty switch
    {
        DifficultyType.Easy => (int)level >= 0,
        DifficultyType.Normal => (int)level > 0,
        DifficultyType.Hard => level == MusicUnLockType.UnlockToHard,
        _ => false,
    };

    /// <summary>Whether a run of the music at that difficulty and mode can start: the level is open and the mode has that chart.</summary>
    public static bool IsPlayable(StageMusicTable.Param row, MusicUnLockType level, DifficultyType difficulty, InGameModeType mode) =>
        IsLevelOpen(level, difficulty) && StageMusicService.IsChartKeySet(StageMusicService.GetChartKey(row, mode, difficulty));

    /// <summary>
    /// <paramref name="difficulty"/> when it can be played, else the nearest lower one that can, else the nearest
    /// higher one; unchanged when none can (a locked music).
    /// </summary>
    public static DifficultyType ClampDifficulty(StageMusicTable.Param row, MusicUnLockType level, DifficultyType difficulty, InGameModeType mode)
    {
        int wanted = Math.Clamp((int)difficulty, (int)DifficultyType.Easy, (int)DifficultyType.Hard);
        for (int d = wanted; d >= (int)DifficultyType.Easy; d--)
            if (IsPlayable(row, level, (DifficultyType)d, mode)) return (DifficultyType)d;
        for (int d = wanted + 1; d <= (int)DifficultyType.Hard; d++)
            if (IsPlayable(row, level, (DifficultyType)d, mode)) return (DifficultyType)d;
        return difficulty;
    }

    /// <summary>The difficulty a hub selection starts with (<c>default_select_difficulty</c>; Normal without a definition).</summary>
    public static DifficultyType DefaultDifficulty() =>
        MasterDataLoader.Instance?.GameDefine is { } define ? (DifficultyType)define.default_select_difficulty : DifficultyType.Normal;
}
