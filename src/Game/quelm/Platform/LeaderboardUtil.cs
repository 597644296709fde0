using System.Globalization;
using Constants;
using quelm.Platform.Leaderboard;

namespace quelm.Platform;

/// <summary>Board names of the musics.</summary>
public static class LeaderboardUtil
{
    private static readonly Dictionary<string, ApiName> s_Names = BuildNames();

    private static Dictionary<string, ApiName> BuildNames()
    {
        var map = new Dictionary<string, ApiName>(StringComparer.OrdinalIgnoreCase);
        foreach (var value in Enum.GetValues<ApiName>()) map[value.ToString()] = value;
        return map;
    }

    /// <summary>
    /// "RANKING_&lt;music&gt;_&lt;difficulty&gt;" in Ziruvodad mode, the same with "_NORMAL" in Normal mode;
    /// <see cref="ApiName.None"/> for any other mode or a board the platform does not define.
    /// </summary>
    public static ApiName GetApiName(int musicId, DifficultyType difficulty, InGameModeType inGameModeType)
    {
        var inv = CultureInfo.InvariantCulture;
        string? name = inGameModeType switch
        {
            InGameModeType.Ziruvodad => string.Create(inv, $"RANKING_{musicId}_{(int)difficulty}"),
            InGameModeType.Normal => string.Create(inv, $"RANKING_{musicId}_{(int)difficulty}_NORMAL"),
            _ => null,
        };
        return name is not null && s_Names.TryGetValue(name, out var value) ? value : ApiName.None;
    }
}
