using Engine.Platform;
using quelm.Platform.Achievement;
using quelm.Platform.Leaderboard;

namespace quelm.Platform;

/// <summary>The VR platform services: the logged-in user, leaderboards and achievements.</summary>
public interface IPlatformManager
{
    bool IsInitialized { get; }

    ulong MyId { get; }

    IAchievementManager? AchievementManager { get; }

    ILeaderboardManager? LeaderboardManager { get; }

    void Initialize();

    void TerminateWithError(PlatformError error);

    /// <summary>Why the set-up failed, or null: after a failure callers go on offline.</summary>
    PlatformError? InitializeError { get; }

    /// <summary>Starts the set-up; <paramref name="errorCallback"/> hears of a failure.</summary>
    void Initialize(Action<PlatformError>? errorCallback);
}

/// <summary>Static access to the platform services of the persistent root.</summary>
public static class PlatformManager
{
    private static Engine.EngineSlot<IPlatformManager> s_installed;

    private static IPlatformManager? s_Impl => s_installed.Value;

    static PlatformManager() { }

    /// <summary>Installs the manager of the running engine (another engine's counts as not installed).</summary>
    public static void SetImpl(IPlatformManager? impl) => s_installed.Set(impl);

    /// <summary>Whether a platform manager is installed; without one a run is played and saved offline.</summary>
    public static bool IsInstalled => s_Impl is not null;

    private static IPlatformManager Impl => s_Impl ?? throw new InvalidOperationException("The platform manager is not installed");

    public static bool IsInitialized => Impl.IsInitialized;

    public static ulong MyId => Impl.MyId;

    public static IAchievementManager? AchievementManager => Impl.AchievementManager;

    public static ILeaderboardManager? LeaderboardManager => Impl.LeaderboardManager;

    public static PlatformError? InitializeError => Impl.InitializeError;

    public static void Initialize() => Impl.Initialize();

    public static void Initialize(Action<PlatformError>? errorCallback) => Impl.Initialize(errorCallback);

    public static void TerminateWithError(PlatformError error) => Impl.TerminateWithError(error);
}
