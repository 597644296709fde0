using quelm.SaveDatas;

/// <summary>The combo level of a combo count and its score bonuses, over the rows of one combo group.</summary>
public static partial class ComboLevelUtility
{
    /// <summary>Rows read when looking for the level.</summary>
    private const int LevelRows = 6;

    /// <summary>The level of the first of six rows whose threshold the combo is below; Level_5 when it passes all six.</summary>
    public static Level GetComboLevel(List<ComboLevelTable.Param> list, int combo)
    {
        for (int i = 0; i < LevelRows; i++)
        {
            var row = list[i];
            if (combo < row.level_up_combo_count) return (Level)row.level;
        }
        return Level.Level_5;
    }

    public static Level GetComboLevelMax() => Level.Level_5;

    public static int GetBonusAddScore(List<ComboLevelTable.Param> list, int level) => list[level].bonus_add_score;

    public static int GetBonusAddScore(List<ComboLevelTable.Param> list, Level level) => GetBonusAddScore(list, (int)level);

    /// <summary>The level row's multiplier times the combo, truncated toward zero.</summary>
    public static int GetBonusTotalScore(List<ComboLevelTable.Param> list, int level, int combo) => (int)(list[level].bonus_multi * combo);

    public static int GetBonusTotalScore(List<ComboLevelTable.Param> list, Level level, int combo) => GetBonusTotalScore(list, (int)level, combo);
}

/// <summary>The player-height correction and the note grid's size.</summary>
public static class UserSpecUtility
{
    private static MasterDataLoader Loader() => InGamePlayingData.Loader();

    /// <summary>The stored user height mapped from the settings' range onto the game's player-height range.</summary>
    public static float GetPlayerHeightCorrection()
    {
        var settings = Loader().GetTable<SystemDataTable>() ?? throw new InvalidOperationException("The master data holds no SystemDataTable");
        float min = settings.List[0].user_height, max = settings.List[2].user_height;
        float t = max == min ? 0f : Math.Clamp((SystemSaveData.UserHeight - min) / (max - min), 0f, 1f);
        var define = Loader().GameDefine;
        return define.player_height_min + (define.player_height_max - define.player_height_min) * t;
    }

    /// <summary>The correction's position between the player-height minimum and maximum, 0..1.</summary>
    public static float GetPlayerHeightCorrection01()
    {
        var define = Loader().GameDefine;
        float range = define.player_height_max - define.player_height_min;
        return range == 0f ? 0f : Math.Clamp((GetPlayerHeightCorrection() - define.player_height_min) / range, 0f, 1f);
    }

    /// <summary>The note grid's interval width and height at the player's height.</summary>
    public static (float width, float height) GetNoteLineRangeFromPlayerHeight()
    {
        var define = Loader().GameDefine;
        float t = GetPlayerHeightCorrection01();
        return (Lerp(define.note_interval_width_min, define.note_interval_width_max, t),
                Lerp(define.note_interval_height_min, define.note_interval_height_max, t));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
