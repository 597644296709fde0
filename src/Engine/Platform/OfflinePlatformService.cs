/*
 * Answers platform calls without any storage or network: the requests go through Fail, which posts
 * one error, built once from the reason given to the constructor, to the main thread's queue.
 * InitializeCore merely publishes that same error as CoreError, which is null until then; requests
 * fail alike before and after it.
 */
namespace Engine.Platform;

/// <summary>A platform that cannot be reached: the core never initialises and every request answers with an error on a later frame.</summary>
public sealed class OfflinePlatformService : IPlatformService
{
    private readonly MainThreadQueue _mainThread;
    private readonly PlatformError _error;

    /// <summary>
    /// Without a queue argument the current engine's queue is used, so an engine context must then
    /// exist.
    /// </summary>
    public OfflinePlatformService(string reason, MainThreadQueue? mainThread = null)
    {
        _error = new PlatformError(PlatformErrorCode.NotInitialized, reason);
        _mainThread = mainThread ?? EngineContext.Current.MainThread;
    }

    /// <inheritdoc />
    public bool IsCoreInitialized => false;

    /// <inheritdoc />
    public PlatformError? CoreError { get; private set; }

    /// <inheritdoc />
    public void InitializeCore() => CoreError = _error;

    /// <inheritdoc />
    public void GetLoggedInUser(Action<PlatformMessage<PlatformUser>> onAnswer) => Fail(onAnswer);

    /// <inheritdoc />
    public void GetLeaderboardEntries(string leaderboard, int limit, LeaderboardStartAt startAt, Action<PlatformMessage<LeaderboardRow[]>> onAnswer) => Fail(onAnswer);

    /// <inheritdoc />
    public void WriteLeaderboardEntry(string leaderboard, long score, Action<PlatformMessage<bool>> onAnswer) => Fail(onAnswer);

    /// <inheritdoc />
    public void GetAllAchievementProgress(Action<PlatformMessage<AchievementProgress[]>> onAnswer) => Fail(onAnswer);

    /// <inheritdoc />
    public void AddAchievementCount(string achievement, ulong count, Action<PlatformMessage<AchievementUpdate>> onAnswer) => Fail(onAnswer);

    /// <summary>
    /// A null callback throws at the call itself, as in the local service; the request's other
    /// arguments are not looked at.
    /// </summary>
    private void Fail<T>(Action<PlatformMessage<T>> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        var message = PlatformMessage<T>.Failure(_error);
        _mainThread.Post(() => onAnswer(message));
    }
}
