using Constants;
using quelm.SaveDatas;

/// <summary>The stages; a name is also the identifier of the stage's scene set. 8 marks the tutorial music.</summary>
public enum StageType
{
    None = 0,
    Forest = 1,
    Volcano = 2,
    Ruins = 3,
    Graveyard = 4,
    UnderwaterCity = 5,
    SkyIsland = 6,
    Candyland = 7,
    Tutorial = 8,
}

/// <summary>The counter-attack of a run; the value minus 1 is its row in CounterAttackTable and its index in the group Special.</summary>
public enum SpecialType
{
    None = 0,
    PunchRush = 1,
    Squat = 2,
    Rolling = 3,
}

/// <summary>
/// Reads and writes the stored results of a music (best score and rating, full-combo and perfect flags per mode and
/// difficulty, the unlock level) and answers which difficulties a music offers. A music's save slot is the position
/// of its row in StageMusicTable; ids that no row has read as 0, C, false or Lock and are never written.
/// </summary>
public static class StageMusicService
{
    private static readonly Func<int, int>[,] s_GetScore =
    {
        { SaveData.GetStageMusicEasyScore_NormalMode, SaveData.GetStageMusicNormalScore_NormalMode, SaveData.GetStageMusicHardScore_NormalMode },
        { SaveData.GetStageMusicEasyScore, SaveData.GetStageMusicNormalScore, SaveData.GetStageMusicHardScore },
    };
    private static readonly Action<int, int>[,] s_SetScore =
    {
        { SaveData.SetStageMusicEasyScore_NormalMode, SaveData.SetStageMusicNormalScore_NormalMode, SaveData.SetStageMusicHardScore_NormalMode },
        { SaveData.SetStageMusicEasyScore, SaveData.SetStageMusicNormalScore, SaveData.SetStageMusicHardScore },
    };
    private static readonly Func<int, RatingType>[,] s_GetRating =
    {
        { SaveData.GetStageMusicEasyRating_NormalMode, SaveData.GetStageMusicNormalRating_NormalMode, SaveData.GetStageMusicHardRating_NormalMode },
        { SaveData.GetStageMusicEasyRating, SaveData.GetStageMusicNormalRating, SaveData.GetStageMusicHardRating },
    };
    private static readonly Action<int, RatingType>[,] s_SetRating =
    {
        { SaveData.SetStageMusicEasyRating_NormalMode, SaveData.SetStageMusicNormalRating_NormalMode, SaveData.SetStageMusicHardRating_NormalMode },
        { SaveData.SetStageMusicEasyRating, SaveData.SetStageMusicNormalRating, SaveData.SetStageMusicHardRating },
    };
    private static readonly Func<int, bool>[,] s_GetFullCombo =
    {
        { SaveData.GetStageMusicIsEasyFullCombo_NormalMode, SaveData.GetStageMusicIsNormalFullCombo_NormalMode, SaveData.GetStageMusicIsHardFullCombo_NormalMode },
        { SaveData.GetStageMusicIsEasyFullCombo, SaveData.GetStageMusicIsNormalFullCombo, SaveData.GetStageMusicIsHardFullCombo },
    };
    private static readonly Action<int, bool>[,] s_SetFullCombo =
    {
        { SaveData.SetStageMusicIsEasyFullCombo_NormalMode, SaveData.SetStageMusicIsNormalFullCombo_NormalMode, SaveData.SetStageMusicIsHardFullCombo_NormalMode },
        { SaveData.SetStageMusicIsEasyFullCombo, SaveData.SetStageMusicIsNormalFullCombo, SaveData.SetStageMusicIsHardFullCombo },
    };
    private static readonly Func<int, bool>[,] s_GetPerfect =
    {
        { SaveData.GetStageMusicIsEasyPerfect_NormalMode, SaveData.GetStageMusicIsNormalPerfect_NormalMode, SaveData.GetStageMusicIsHardPerfect_NormalMode },
        { SaveData.GetStageMusicIsEasyPerfect, SaveData.GetStageMusicIsNormalPerfect, SaveData.GetStageMusicIsHardPerfect },
    };
    private static readonly Action<int, bool>[,] s_SetPerfect =
    {
        { SaveData.SetStageMusicIsEasyPerfect_NormalMode, SaveData.SetStageMusicIsNormalPerfect_NormalMode, SaveData.SetStageMusicIsHardPerfect_NormalMode },
        { SaveData.SetStageMusicIsEasyPerfect, SaveData.SetStageMusicIsNormalPerfect, SaveData.SetStageMusicIsHardPerfect },
    };
    private static readonly Func<int, MusicUnLockType>[] s_GetUnlock = { SaveData.GetStageMusicUnlockDifficulty_NormalMode, SaveData.GetStageMusicUnlockDifficulty };
    private static readonly Action<int, MusicUnLockType>[] s_SetUnlock = { SaveData.SetStageMusicUnlockDifficulty_NormalMode, SaveData.SetStageMusicUnlockDifficulty };

    private static StageMusicTable Table() =>
        InGamePlayingData.Loader().GetTable<StageMusicTable>() ?? throw new InvalidOperationException("The master data holds no StageMusicTable");

    /// <summary>The save slot of a music: the position of the first row with that id, by a linear search; -1 when none.</summary>
    public static int GetSlot(int musicId)
    {
        var list = Table().List;
        for (int i = 0; i < list.Count; i++)
            if (list[i].id == musicId) return i;
        return -1;
    }

    public static int GetScore(int musicId, DifficultyType difficulty, InGameModeType mode)
    {
        int slot = GetSlot(musicId);
        return slot < 0 ? 0 : s_GetScore[(int)mode, (int)difficulty](slot);
    }

    public static void SetScore(int musicId, DifficultyType difficulty, InGameModeType mode, int score)
    {
        int slot = GetSlot(musicId);
        if (slot >= 0) s_SetScore[(int)mode, (int)difficulty](slot, score);
    }

    public static RatingType GetClearRating(int musicId, DifficultyType difficulty, InGameModeType mode)
    {
        int slot = GetSlot(musicId);
        return slot < 0 ? RatingType.C : s_GetRating[(int)mode, (int)difficulty](slot);
    }

    public static void SetClearRating(int musicId, DifficultyType difficulty, InGameModeType mode, RatingType rating)
    {
        int slot = GetSlot(musicId);
        if (slot >= 0) s_SetRating[(int)mode, (int)difficulty](slot, rating);
    }

    public static bool IsFullCombo(int musicId, DifficultyType difficulty, InGameModeType mode)
    {
        int slot = GetSlot(musicId);
        return slot >= 0 && s_GetFullCombo[(int)mode, (int)difficulty](slot);
    }

    public static void SetFullCombo(int musicId, DifficultyType difficulty, InGameModeType mode, bool isFullCombo)
    {
        int slot = GetSlot(musicId);
        if (slot >= 0) s_SetFullCombo[(int)mode, (int)difficulty](slot, isFullCombo);
    }

    public static bool IsPerfect(int musicId, DifficultyType difficulty, InGameModeType mode)
    {
        int slot = GetSlot(musicId);
        return slot >= 0 && s_GetPerfect[(int)mode, (int)difficulty](slot);
    }

    public static void SetPerfect(int musicId, DifficultyType difficulty, InGameModeType mode, bool isPerfect)
    {
        int slot = GetSlot(musicId);
        if (slot >= 0) s_SetPerfect[(int)mode, (int)difficulty](slot, isPerfect);
    }

    /// <summary>The unlock level; one stored value that both modes share. Lock when no row has the id.</summary>
    public static MusicUnLockType GetUnlockDifficulty(int musicId, InGameModeType mode)
    {
        int slot = GetSlot(musicId);
        return slot < 0 ? MusicUnLockType.Lock : s_GetUnlock[(int)mode](slot);
    }

    public static void SetUnlockDifficulty(int musicId, InGameModeType mode, MusicUnLockType unlockType)
    {
        int slot = GetSlot(musicId);
        if (slot >= 0) s_SetUnlock[(int)mode](slot, unlockType);
    }

    public static bool IsUnlocked(int musicId) =>
        GetSlot(musicId) >= 0 && GetUnlockDifficulty(musicId, InGameModeType.Ziruvodad) != MusicUnLockType.Lock;

    /// <summary>Whether the mode's unlock level reaches the difficulty: Easy needs level 0, Normal 1, Hard 2.</summary>
    public static bool IsUnlocked(int musicId, DifficultyType difficulty, InGameModeType mode)
    {
        if (GetSlot(musicId) < 0) return false;
        return (int)GetUnlockDifficulty(musicId, mode) >= (int)difficulty;
    }

    /// <summary>A playable music that is not open from the start and has no Ziruvodad score yet.</summary>
    public static bool IsNew(int musicId)
    {
        int slot = GetSlot(musicId);
        if (slot < 0) return false;
        var row = Table().List[slot];
        if (row.stage_type == (int)StageType.Tutorial || row.is_first_unlock) return false;
        return SaveData.GetStageMusicEasyScore(slot) < 0 && SaveData.GetStageMusicNormalScore(slot) < 0 && SaveData.GetStageMusicHardScore(slot) < 0;
    }

    public static bool IsNew(int musicId, DifficultyType difficulty)
    {
        int slot = GetSlot(musicId);
        if (slot < 0 || Table().List[slot].stage_type == (int)StageType.Tutorial) return false;
        return s_GetScore[(int)InGameModeType.Ziruvodad, (int)difficulty](slot) < 0;
    }

    /// <summary>
    /// Per mode (Normal, then Ziruvodad) the difficulties whose chart key is set. A tutorial row offers none; a
    /// negative id gives an empty list; an id no row has is the table's missing-row error.
    /// </summary>
    public static List<List<DifficultyType>> GetSelectableDifficultyLevel(int musicId)
    {
        var result = new List<List<DifficultyType>>();
        if (musicId < 0) return result;
        var row = Table().Find(musicId);
        foreach (var mode in (ReadOnlySpan<InGameModeType>)[InGameModeType.Normal, InGameModeType.Ziruvodad])
        {
            var list = new List<DifficultyType>();
            if (row.stage_type != (int)StageType.Tutorial)
                foreach (var difficulty in (ReadOnlySpan<DifficultyType>)[DifficultyType.Easy, DifficultyType.Normal, DifficultyType.Hard])
                    if (IsChartKeySet(GetChartKey(row, mode, difficulty))) list.Add(difficulty);
            result.Add(list);
        }
        return result;
    }

    /// <summary>The chart key of a row for a mode and difficulty; a value outside the grid is an error.</summary>
    public static string GetChartKey(StageMusicTable.Param row, InGameModeType mode, DifficultyType difficulty) => (mode, difficulty) switch
    {
        (InGameModeType.Normal, DifficultyType.Easy) => row.easy_note_json_path_normal_mode,
        (InGameModeType.Normal, DifficultyType.Normal) => row.normal_note_json_path_normal_mode,
        (InGameModeType.Normal, DifficultyType.Hard) => row.hard_note_json_path_normal_mode,
        (InGameModeType.Ziruvodad, DifficultyType.Easy) => row.easy_note_json_path_ziruvodad_mode,
        (InGameModeType.Ziruvodad, DifficultyType.Normal) => row.normal_note_json_path_ziruvodad_mode,
        (InGameModeType.Ziruvodad, DifficultyType.Hard) => row.hard_note_json_path_ziruvodad_mode,
        _ => throw new ArgumentOutOfRangeException(nameof(difficulty), $"No chart key for mode {mode} and difficulty {difficulty}"),
    };

    /// <summary>A chart key is set unless it is empty or "none" or "null" in any letter case.</summary>
    public static bool IsChartKeySet(string? key) =>
        !string.IsNullOrEmpty(key)
        && !string.Equals(key, "none", StringComparison.OrdinalIgnoreCase)
        && !string.Equals(key, "null", StringComparison.OrdinalIgnoreCase);

    /// <summary>The music's row; none for a negative id, the table's missing-row error for an unknown one.</summary>
    public static StageMusicTable.Param? GetParam(int musicId) => musicId < 0 ? null : Table().Find(musicId);

    public static int GetParamIndex(int id) => Table().FindIndex(id);
}

/// <summary>The daily fitness state.</summary>
public static class FitnessService
{
    /// <summary>Whether today's calorie-objective pop-up was shown.</summary>
    public static bool IsDispTodayPopup
    {
        get => SaveData.IsDispTodayCaloriePopup;
        set => SaveData.IsDispTodayCaloriePopup = value;
    }

    /// <summary>The daily reset; nothing is saved here.</summary>
    public static void ResetStatus()
    {
        IsDispTodayPopup = false;
        SaveData.TodayCaloriesBurned = 0;
        SystemSaveData.TodayPlayTime = 0;
    }
}
