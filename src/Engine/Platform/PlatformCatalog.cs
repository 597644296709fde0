namespace Engine.Platform;

/// <summary>The application's configuration on the platform: the leaderboards and achievements it defines.</summary>
public sealed class PlatformCatalog
{
    private readonly HashSet<string> _leaderboards = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ulong> _achievements = new(StringComparer.Ordinal);

    /// <summary>Defines a leaderboard by name.</summary>
    public PlatformCatalog AddLeaderboard(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _leaderboards.Add(name);
        return this;
    }

    /// <summary>Defines a count achievement by name, unlocked when its count reaches <paramref name="target"/>.</summary>
    public PlatformCatalog AddAchievement(string name, ulong target)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _achievements[name] = Math.Max(1UL, target);
        return this;
    }

    public bool HasLeaderboard(string name) => _leaderboards.Contains(name);

    public bool TryGetAchievementTarget(string name, out ulong target) => _achievements.TryGetValue(name, out target);

    public IReadOnlyCollection<string> Leaderboards => _leaderboards;

    public IReadOnlyDictionary<string, ulong> Achievements => _achievements;
}
