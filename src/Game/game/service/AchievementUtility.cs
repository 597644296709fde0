/*
 * Sends play totals to the platform as achievement counts. Each public setter picks the
 * achievements for its statistic and hands them to one private method, which drops the count while
 * no platform is installed. SetAllCount rebuilds the totals from the save data and the per-stage
 * records, while the code that saves a run calls the calorie, perfect and full-combo setters
 * directly. The values are totals, not increments, so repeating a call sends the same number
 * again.
 */
using Constants;
using quelm.Platform;
using quelm.SaveDatas;
using Api = quelm.Platform.Achievement.ApiName;

/// <summary>Maps play statistics to the platform's achievement counts (the platform keeps the highest count).</summary>
public static class AchievementUtility
{
    /// <summary>
    /// The outer index is the integer value of DifficultyType, so the row order must follow that
    /// enum.
    /// </summary>
    private static readonly Api[][] s_FullCombo =
    [
        [Api.ACHIEVEMENT_CLEAR_STAGE_ON_FULLCOMBO_0_1, Api.ACHIEVEMENT_CLEAR_STAGE_ON_FULLCOMBO_0_5, Api.ACHIEVEMENT_CLEAR_STAGE_ON_FULLCOMBO_0_10],
        [Api.ACHIEVEMENT_CLEAR_STAGE_ON_FULLCOMBO_1_1, Api.ACHIEVEMENT_CLEAR_STAGE_ON_FULLCOMBO_1_5, Api.ACHIEVEMENT_CLEAR_STAGE_ON_FULLCOMBO_1_10],
        [Api.ACHIEVEMENT_CLEAR_STAGE_ON_FULLCOMBO_2_1, Api.ACHIEVEMENT_CLEAR_STAGE_ON_FULLCOMBO_2_5, Api.ACHIEVEMENT_CLEAR_STAGE_ON_FULLCOMBO_2_10],
    ];

    private static readonly Api[] s_Perfect =
        [Api.ACHIEVEMENT_CLEAR_STAGE_ON_PERFECT_0, Api.ACHIEVEMENT_CLEAR_STAGE_ON_PERFECT_1, Api.ACHIEVEMENT_CLEAR_STAGE_ON_PERFECT_2];

    /// <summary>
    /// Indexed by the SpecialType value minus 1, so reordering either one sends counts to the wrong
    /// achievement.
    /// </summary>
    private static readonly Api[] s_RushHit =
        [Api.ACHIEVEMENT_COUNTER_RUSH_HIT_COUNT_0_100, Api.ACHIEVEMENT_COUNTER_RUSH_HIT_COUNT_1_25, Api.ACHIEVEMENT_COUNTER_RUSH_HIT_COUNT_2_75];

    private static readonly Api[] s_TotalCalories =
    [
        Api.ACHIEVEMENT_TOTAL_CALORIES_50, Api.ACHIEVEMENT_TOTAL_CALORIES_100, Api.ACHIEVEMENT_TOTAL_CALORIES_200,
        Api.ACHIEVEMENT_TOTAL_CALORIES_500, Api.ACHIEVEMENT_TOTAL_CALORIES_1000, Api.ACHIEVEMENT_TOTAL_CALORIES_5000,
    ];

    /// <summary>Pushes every count from the stored records (the title calls it once the achievement store is loaded).</summary>
    public static void SetAllCount()
    {
        // The cast drops the fraction, so 99.9 is sent as 99. This push comes before the table
        // lookup, so it still happens when that lookup throws.
        SetTotalCaloriesCount((ulong)Math.Max(0f, SaveData.TotalCaloriesBurned));
        var table = InGamePlayingData.Loader().GetTable<StageMusicTable>() ?? throw new InvalidOperationException("The master data holds no StageMusicTable");
        var rows = table.List.Where(r => r.stage_type != (int)StageType.Tutorial).ToList();
        foreach (var difficulty in (ReadOnlySpan<DifficultyType>)[DifficultyType.Easy, DifficultyType.Normal, DifficultyType.Hard])
        {
            ulong fullCombo = 0, perfect = 0;
            foreach (var row in rows)
            {
                // Both modes add to the same totals: a stage with a full combo in each mode counts
                // as 2.
                foreach (var mode in (ReadOnlySpan<InGameModeType>)[InGameModeType.Normal, InGameModeType.Ziruvodad])
                {
                    if (StageMusicService.IsFullCombo(row.id, difficulty, mode)) fullCombo++;
                    if (StageMusicService.IsPerfect(row.id, difficulty, mode)) perfect++;
                }
            }
            SetFullComboCount(difficulty, fullCombo);
            SetPerfectCount(difficulty, perfect);
        }
        // Clamping comes before the cast because a negative int would wrap to a huge ulong and be
        // sent as an enormous count.
        SetRushHitCount(SpecialType.PunchRush, (ulong)Math.Max(0, SaveData.SpecialPunchMaxCount));
        SetRushHitCount(SpecialType.Squat, (ulong)Math.Max(0, SaveData.SpecialSquatMaxCount));
        SetRushHitCount(SpecialType.Rolling, (ulong)Math.Max(0, SaveData.SpecialRollingMaxCount));
    }

    /// <summary>All six calorie achievements.</summary>
    public static void SetTotalCaloriesCount(ulong totalCalories)
    {
        foreach (var name in s_TotalCalories) SetCount(name, totalCalories);
    }

    /// <summary>The three full-combo achievements of the difficulty; another difficulty does nothing.</summary>
    public static void SetFullComboCount(DifficultyType difficulty, ulong fullComboCount)
    {
        // As uint a negative value becomes very large (-1 is 4294967295), so this one comparison
        // rejects values on both sides of the range.
        if ((uint)difficulty >= (uint)s_FullCombo.Length) return;
        foreach (var name in s_FullCombo[(int)difficulty]) SetCount(name, fullComboCount);
    }

    public static void SetPerfectCount(DifficultyType difficulty, ulong perfectCount)
    {
        if ((uint)difficulty < (uint)s_Perfect.Length) SetCount(s_Perfect[(int)difficulty], perfectCount);
    }

    public static void SetRushHitCount(SpecialType specialType, ulong actionCount)
    {
        // Value 1 maps to entry 0. Value 0 gives -1, which fails the unsigned check below, so
        // nothing is sent.
        int index = (int)specialType - 1;
        if ((uint)index < (uint)s_RushHit.Length) SetCount(s_RushHit[index], actionCount);
    }

    private static void SetCount(Api name, ulong count)
    {
        // A count dropped here is not queued; it reaches the platform only if a later call sends
        // it again.
        if (!PlatformManager.IsInstalled) return;
        PlatformManager.AchievementManager?.SetCount(name, count, null, PlatformManager.TerminateWithError);
    }
}
