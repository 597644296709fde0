using Constants;
using quelm.SaveDatas;

/// <summary>Shared condition test of the unlock rules.</summary>
internal static class UnlockCondition
{
    private static readonly InGameModeType[] s_Modes = [InGameModeType.Normal, InGameModeType.Ziruvodad];
    private static readonly DifficultyType[] s_Difficulties = [DifficultyType.Easy, DifficultyType.Normal, DifficultyType.Hard];

    public static ReadOnlySpan<InGameModeType> Modes => s_Modes;
    public static ReadOnlySpan<DifficultyType> Difficulties => s_Difficulties;

    /// <summary>A result meets a condition when its difficulty and rating reach both (a never-rated None meets only -1).</summary>
    public static bool Meets(DifficultyType difficulty, RatingType rating, int conditionDifficulty, int conditionRating) =>
        (int)difficulty >= conditionDifficulty && (int)rating >= conditionRating;

    public static StageMusicTable Musics() =>
        InGamePlayingData.Loader().GetTable<StageMusicTable>() ?? throw new InvalidOperationException("The master data holds no StageMusicTable");

    public static T Table<T>() where T : BaseMasterData =>
        InGamePlayingData.Loader().GetTable<T>() ?? throw new InvalidOperationException("The master data holds no " + typeof(T).Name);
}

/// <summary>Which musics become playable and which further difficulty a music opens.</summary>
public static class UnlockMusicUtility
{
    /// <summary>
    /// Rows whose reference music has, in some mode and difficulty, a stored result meeting the row's condition
    /// while the row's own unlock level in that mode is below <paramref name="unlockType"/>. A row whose reference
    /// music has no row is never listed.
    /// </summary>
    public static List<int> GetUnlockedStageMusicList(MusicUnLockType unlockType)
    {
        var result = new List<int>();
        var table = UnlockCondition.Musics();
        foreach (var row in table.List)
        {
            if (table.FindIndex(row.unlock_reference_music_id) < 0) continue;
            bool listed = false;
            foreach (var mode in UnlockCondition.Modes)
            {
                if (StageMusicService.GetUnlockDifficulty(row.id, mode) >= unlockType) continue;
                foreach (var difficulty in UnlockCondition.Difficulties)
                {
                    var rating = StageMusicService.GetClearRating(row.unlock_reference_music_id, difficulty, mode);
                    if (UnlockCondition.Meets(difficulty, rating, row.condition_difficulty, row.condition_rating))
                    {
                        listed = true;
                        break;
                    }
                }
                if (listed) break;
            }
            if (listed) result.Add(row.id);
        }
        return result;
    }

    /// <summary>The same test for one clear of <paramref name="musicId"/>.</summary>
    public static List<int> GetUnlockedStageMusicList(int musicId, RatingType clearRating, DifficultyType clearDifficulty, InGameModeType clearInGameMode, MusicUnLockType unlockType)
    {
        var result = new List<int>();
        foreach (var row in UnlockCondition.Musics().List)
        {
            if (row.unlock_reference_music_id != musicId) continue;
            if (!UnlockCondition.Meets(clearDifficulty, clearRating, row.condition_difficulty, row.condition_rating)) continue;
            if (StageMusicService.GetUnlockDifficulty(row.id, clearInGameMode) < unlockType) result.Add(row.id);
        }
        return result;
    }

    /// <summary>For each music, the next unlock level its stored results earn; musics that earn nothing are absent.</summary>
    public static Dictionary<int, MusicUnLockType> GetUnlockedDifficulty()
    {
        var result = new Dictionary<int, MusicUnLockType>();
        foreach (var row in UnlockCondition.Musics().List)
        {
            var earned = NextLevel(row, (mode, difficulty) => StageMusicService.GetClearRating(row.id, difficulty, mode));
            if (earned != MusicUnLockType.Lock) result[row.id] = earned;
        }
        return result;
    }

    /// <summary>The level one clear earns; Lock when it earns nothing or no row has the id.</summary>
    public static MusicUnLockType GetUnlockedDifficulty(int musicId, RatingType clearRating, DifficultyType clearDifficulty, InGameModeType clearInGameMode)
    {
        if (!UnlockCondition.Musics().TryFind(musicId, out var row)) return MusicUnLockType.Lock;
        return Earns(row, clearInGameMode, clearDifficulty, clearRating) ? (MusicUnLockType)((int)clearDifficulty + 1) : MusicUnLockType.Lock;
    }

    public static RatingType GetUnlockDifficultyToRequiredClearRating(StageMusicTable.Param param) => (RatingType)param.hard_unlock_to_required_clear_rating;

    /// <summary>
    /// The text explaining a locked music: the unlock-condition string with the reference music's display name, the
    /// condition's difficulty name and rating filled in. The music and its reference music must have rows.
    /// </summary>
    public static string GetLockMessage(int musicId)
    {
        var row = UnlockCondition.Musics().Find(musicId);
        return GetConditionMessage(row.unlock_reference_music_id, row.condition_difficulty, row.condition_rating);
    }

    /// <summary>The unlock-condition string for a clear of <paramref name="referenceMusicId"/> (which must have a row) at a difficulty and rating.</summary>
    public static string GetConditionMessage(int referenceMusicId, int conditionDifficulty, int conditionRating)
    {
        var reference = UnlockCondition.Musics().Find(referenceMusicId);
        var rating = (RatingType)conditionRating;
        string ratingName = rating is >= RatingType.C and <= RatingType.SS ? rating.ToString() : "None";
        return StringDatabase.GetString(StringDatabase.IDs.Unlock_Music_Conditions)
            .Replace("{TargetName}", reference.display_name, StringComparison.Ordinal)
            .Replace("{Difficulty}", GameTerminologyConfig.GetDifficulty((DifficultyType)conditionDifficulty), StringComparison.Ordinal)
            .Replace("{Rating}", ratingName, StringComparison.Ordinal);
    }

    private static MusicUnLockType NextLevel(StageMusicTable.Param row, Func<InGameModeType, DifficultyType, RatingType> rating)
    {
        foreach (var mode in UnlockCondition.Modes)
            foreach (var difficulty in UnlockCondition.Difficulties)
                if (Earns(row, mode, difficulty, rating(mode, difficulty))) return (MusicUnLockType)((int)difficulty + 1);
        return MusicUnLockType.Lock;
    }

    // Not Hard, at least the current level, and a rating that reaches the row's requirement.
    private static bool Earns(StageMusicTable.Param row, InGameModeType mode, DifficultyType difficulty, RatingType rating) =>
        difficulty != DifficultyType.Hard
        && (int)difficulty >= (int)StageMusicService.GetUnlockDifficulty(row.id, mode)
        && (int)rating >= row.hard_unlock_to_required_clear_rating;
}

/// <summary>Gauntlet and enemy-costume models unlocked by total calories or by results on a music or a stage.</summary>
public static class UnlockModelUtility
{
    /// <summary>Per model slot, the rows newly earned by the stored results or the total calories.</summary>
    public static Dictionary<AssetModelType, List<AssetModelTable.Param>> GetUnlockedModelList()
    {
        var musics = UnlockCondition.Musics().List;
        float calories = SaveData.TotalCaloriesBurned;
        return Collect((type, row) =>
        {
            if (row.condition_calorie >= 0 && calories >= row.condition_calorie) return true;
            foreach (var music in musics)
            {
                if (!References(row, music.id, music.stage_type)) continue;
                foreach (var mode in UnlockCondition.Modes)
                    foreach (var difficulty in UnlockCondition.Difficulties)
                        if (UnlockCondition.Meets(difficulty, StageMusicService.GetClearRating(music.id, difficulty, mode), row.condition_difficulty, row.condition_rating))
                            return true;
            }
            return false;
        });
    }

    /// <summary>The same for one clear.</summary>
    public static Dictionary<AssetModelType, List<AssetModelTable.Param>> GetUnlockedModelList(int musicId, StageType stageType, RatingType clearRating, DifficultyType clearDifficulty, int calorie) =>
        Collect((type, row) =>
            (row.condition_calorie >= 0 && calorie >= row.condition_calorie)
            || (References(row, musicId, (int)stageType) && UnlockCondition.Meets(clearDifficulty, clearRating, row.condition_difficulty, row.condition_rating)));

    public static bool IsUnlocked(AssetModelType assetModelType, int modelId) => SaveData.GetUnlockModel(assetModelType).IsBitOn(modelId);

    /// <summary>Sets the model's bit in the save (not written to disk here).</summary>
    public static void SetModelUnlocked(AssetModelType assetModelType, int modelId) =>
        SaveData.SetUnlockModel(assetModelType, SaveData.GetUnlockModel(assetModelType).GetBitOn(modelId));

    private static bool References(AssetModelTable.Param row, int musicId, int stageType) =>
        (row.unlock_reference_music_id >= 0 && row.unlock_reference_music_id == musicId)
        || (row.unlock_reference_stage_type > 0 && row.unlock_reference_stage_type == stageType);

    private static Dictionary<AssetModelType, List<AssetModelTable.Param>> Collect(Func<AssetModelType, AssetModelTable.Param, bool> earned)
    {
        var result = new Dictionary<AssetModelType, List<AssetModelTable.Param>>();
        var sheets = UnlockCondition.Table<AssetModelTable>().SheetList;
        for (int s = 0; s < sheets.Count; s++)
        {
            var type = (AssetModelType)s;
            foreach (var row in sheets[s].list)
            {
                if (IsUnlocked(type, row.id) || !earned(type, row)) continue;
                if (!result.TryGetValue(type, out var list)) result[type] = list = new List<AssetModelTable.Param>();
                list.Add(row);
            }
        }
        return result;
    }
}

/// <summary>Note designs unlocked by a result on a music. Flag sets and keys are indexed by the sheet position.</summary>
public static class UnlockNoteUtility
{
    public static Dictionary<AssetNoteType, List<AssetNoteTable.Param>> GetUnlockedList(int musicId, RatingType clearRating, DifficultyType clearDifficulty)
    {
        var result = new Dictionary<AssetNoteType, List<AssetNoteTable.Param>>();
        var sheets = UnlockCondition.Table<AssetNoteTable>().SheetList;
        for (int s = 0; s < sheets.Count; s++)
        {
            var key = (AssetNoteType)s;
            foreach (var row in sheets[s].list)
            {
                if (row.unlock_reference_music_id != musicId) continue;
                if (!UnlockCondition.Meets(clearDifficulty, clearRating, row.condition_difficulty, row.condition_rating)) continue;
                if (IsUnlocked(key, row.id)) continue;
                if (!result.TryGetValue(key, out var list)) result[key] = list = new List<AssetNoteTable.Param>();
                list.Add(row);
            }
        }
        return result;
    }

    public static bool IsUnlocked(AssetNoteType assetNoteType, int Id) => SaveData.GetUnlockNote(assetNoteType).IsBitOn(Id);

    public static void SetUnlocked(AssetNoteType assetNoteType, int Id) =>
        SaveData.SetUnlockNote(assetNoteType, SaveData.GetUnlockNote(assetNoteType).GetBitOn(Id));
}

/// <summary>Counter-attacks unlocked by a result on a music; a counter-attack's bit is its row position.</summary>
public static class UnlockCounterRushUtility
{
    public static List<CounterAttackTable.Param> GetUnlockedList(int musicId, RatingType clearRating, DifficultyType clearDifficulty)
    {
        var result = new List<CounterAttackTable.Param>();
        var list = UnlockCondition.Table<CounterAttackTable>().List;
        for (int i = 0; i < list.Count; i++)
        {
            var row = list[i];
            if (row.unlock_reference_music_id != musicId) continue;
            if (!UnlockCondition.Meets(clearDifficulty, clearRating, row.condition_difficulty, row.condition_rating)) continue;
            if (!IsUnlocked(i)) result.Add(row);
        }
        return result;
    }

    public static bool IsUnlocked(int Id) => SaveData.GetUnlockSpecialAttack().IsBitOn(Id);

    public static void SetSpecialAttackUnlocked(SpecialAttackType specialAttackType) =>
        SaveData.SetUnlockSpecialAttack(SaveData.GetUnlockSpecialAttack().GetBitOn((int)specialAttackType - 1));
}
