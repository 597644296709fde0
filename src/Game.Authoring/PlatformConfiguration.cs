using System.Globalization;
using Engine;
using Engine.Platform;
using AchievementName = quelm.Platform.Achievement.ApiName;
using LeaderboardName = quelm.Platform.Leaderboard.ApiName;

namespace Game.Authoring;

/// <summary>The application's leaderboards and achievements on the platform, and the local platform service.</summary>
public static class PlatformConfiguration
{
    /// <summary>Every board and achievement the game names; an achievement unlocks at the number its name ends with.</summary>
    public static PlatformCatalog Catalog()
    {
        var catalog = new PlatformCatalog();
        foreach (var board in Enum.GetValues<LeaderboardName>())
            if (board is not LeaderboardName.None and not LeaderboardName.Max) catalog.AddLeaderboard(board.ToString());
        foreach (var achievement in Enum.GetValues<AchievementName>())
        {
            if (achievement is AchievementName.None or AchievementName.Max) continue;
            var name = achievement.ToString();
            catalog.AddAchievement(name, Target(name));
        }
        return catalog;
    }

    /// <summary>Perfect clears unlock at one music; the others at the count their name ends with.</summary>
    internal static ulong Target(string name)
    {
        if (name.Contains("_PERFECT_", StringComparison.Ordinal)) return 1;
        return ulong.Parse(name.AsSpan(name.LastIndexOf('_') + 1), NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>Installs the local platform service unless one is installed already (tests install their own).</summary>
    public static void Install(EngineContext ctx)
    {
        if (ctx.GetService<IPlatformService>() is null) LocalPlatformService.Install(ctx, Catalog());
    }
}
