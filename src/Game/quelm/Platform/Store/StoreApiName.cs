/*
 * Builds underscore-joined names for a second store platform from enum members and numbers. The
 * enum member names themselves become part of the text, so renaming a member changes the resulting
 * names. Formatting uses the invariant culture, which keeps the numbers independent of the
 * player's locale.
 */
using System.Globalization;

namespace quelm.Platform;

/// <summary>Names on a second store platform that the game does not use.</summary>
public static class StoreApiName
{
    /// <summary>
    /// Supplies the leading part of each name: RANKING with music 12 and difficulty 3 gives
    /// "RANKING_12_3".
    /// </summary>
    public enum ApiType
    {
        STAT = 0,
        ACHIEVEMENT = 1,
        RANKING = 2,
    }

    /// <summary>"{type}_{music}_{difficulty}".</summary>
    public static string GetName(ApiType type, int musicId, int difficulty) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", type, musicId, difficulty);

    /// <summary>"{type}_{music}_{difficulty}_{suffix}".</summary>
    public static string GetName(ApiType type, int musicId, int difficulty, string suffix) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}", type, musicId, difficulty, suffix);
}

/// <summary>Achievement names on the second store platform.</summary>
public static class StoreApiName_AchievementList
{
    public enum Type
    {
        CLEAR_STAGE_ON_FULLCOMBO = 0,
        CLEAR_STAGE_ON_PERFECT = 1,
        COUNTER_RUSH_HIT_COUNT = 2,
        TOTAL_CALORIES = 3,
    }

    public static string GetName(StoreApiName.ApiType apiType, Type type) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}", apiType, type);

    /// <summary>
    /// The value is appended last: ACHIEVEMENT, TOTAL_CALORIES and 500 give
    /// "ACHIEVEMENT_TOTAL_CALORIES_500".
    /// </summary>
    public static string GetName(StoreApiName.ApiType apiType, Type type, int value) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", apiType, type, value);

    public static string GetName(StoreApiName.ApiType apiType, Type type, int first, int second) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}", apiType, type, first, second);
}

/// <summary>The second store platform: never initialised.</summary>
public class StoreManager
{
    /// <summary>
    /// Constant, so code that waits for it to become true would wait forever.
    /// </summary>
    public bool Initialized => false;
}

public class StoreRanking { }

public class StoreStatsManager { }

public class StoreUserData { }
