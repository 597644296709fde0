namespace Engine.Platform;

/// <summary>An error answer of the platform services: a numeric code and a message.</summary>
public sealed class PlatformError
{
    public PlatformError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    /// <summary>The numeric code (see <see cref="PlatformErrorCode"/>).</summary>
    public int Code { get; }

    /// <summary>What went wrong, for logs.</summary>
    public string Message { get; }

    public override string ToString() => $"PlatformError({Code}: {Message})";
}

/// <summary>The error codes the platform services answer with.</summary>
public static class PlatformErrorCode
{
    /// <summary>The platform core is not initialised (or failed to initialise).</summary>
    public const int NotInitialized = 1001;

    /// <summary>A request named a leaderboard the application does not define.</summary>
    public const int UnknownLeaderboard = 1002;

    /// <summary>A request named an achievement the application does not define.</summary>
    public const int UnknownAchievement = 1003;

    /// <summary>A request carried an argument out of range.</summary>
    public const int InvalidArgument = 1004;

    /// <summary>The service's storage could not be read or written.</summary>
    public const int StorageFailure = 1005;

    /// <summary>The viewer has no entry on the leaderboard.</summary>
    public const int NotYetRanked = 12074;
}

/// <summary>The answer to one request: either its data or an error. Always delivered on the main thread, on a later frame.</summary>
public sealed class PlatformMessage<T>
{
    private PlatformMessage(T data, PlatformError? error)
    {
        Data = data;
        Error = error;
    }

    /// <summary>An answer that carries data.</summary>
    public static PlatformMessage<T> Success(T data) => new(data, null);

    /// <summary>An error answer.</summary>
    public static PlatformMessage<T> Failure(PlatformError error) => new(default!, error);

    /// <summary>True for an error answer.</summary>
    public bool IsError => Error is not null;

    /// <summary>The error, or null on success.</summary>
    public PlatformError? Error { get; }

    /// <summary>The answer's data; default on an error.</summary>
    public T Data { get; }
}

/// <summary>The logged-in user.</summary>
public readonly record struct PlatformUser(ulong Id, string Name);

/// <summary>One leaderboard row.</summary>
public readonly record struct LeaderboardRow(ulong UserId, string DisplayName, int Rank, long Score);

/// <summary>Where a leaderboard read starts.</summary>
public enum LeaderboardStartAt
{
    /// <summary>From rank 1.</summary>
    Top = 0,
    /// <summary>Around the viewer's own row.</summary>
    CenteredOnViewer = 1,
}

/// <summary>One achievement's progress.</summary>
public readonly record struct AchievementProgress(string Name, ulong Count, bool IsUnlocked);

/// <summary>The answer to an add-count request.</summary>
public readonly record struct AchievementUpdate(string Name, bool JustUnlocked);

/// <summary>
/// The operations of an online platform service (user, leaderboards, achievements). Every request answers
/// through its callback, later, on the main thread.
/// </summary>
public interface IPlatformService
{
    /// <summary>Starts initialising the platform core; <see cref="IsCoreInitialized"/> or <see cref="CoreError"/> tells the outcome.</summary>
    void InitializeCore();

    /// <summary>True once the core is ready for requests.</summary>
    bool IsCoreInitialized { get; }

    /// <summary>Why the core failed to initialise, or null.</summary>
    PlatformError? CoreError { get; }

    /// <summary>Requests the logged-in user.</summary>
    void GetLoggedInUser(Action<PlatformMessage<PlatformUser>> onAnswer);

    /// <summary>Reads up to <paramref name="limit"/> rows of a board, from the top or centred on the viewer.</summary>
    void GetLeaderboardEntries(string leaderboard, int limit, LeaderboardStartAt startAt, Action<PlatformMessage<LeaderboardRow[]>> onAnswer);

    /// <summary>Writes the viewer's score; the answer tells whether the board changed (only a better score does).</summary>
    void WriteLeaderboardEntry(string leaderboard, long score, Action<PlatformMessage<bool>> onAnswer);

    /// <summary>Reads the progress of every achievement.</summary>
    void GetAllAchievementProgress(Action<PlatformMessage<AchievementProgress[]>> onAnswer);

    /// <summary>Adds <paramref name="count"/> to an achievement's progress.</summary>
    void AddAchievementCount(string achievement, ulong count, Action<PlatformMessage<AchievementUpdate>> onAnswer);
}
