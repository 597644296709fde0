/*
 * Stands in for the platform service so that manager tests can script its answers and check the
 * exact requests. Each request first adds a text line to Requests, then picks success or failure
 * from the public fields, and finally hands the answer to Post, which queues it on the main
 * thread. Callers therefore need to run host frames before a callback arrives. The failure fields
 * are read when the request is made, so changing one later does not alter an answer already
 * queued.
 */
using Engine;
using Engine.Platform;

namespace Game.Tests.Platform;

/// <summary>An in-memory platform that logs every request and answers on the next frame.</summary>
internal sealed class FakePlatformService : IPlatformService
{
    public readonly List<string> Requests = new();
    /// <summary>
    /// List order is the ranking: a row's rank is its index plus one, and Score is never used for
    /// sorting. Tests must add rows best first.
    /// </summary>
    public readonly List<(ulong Id, string Name, long Score)> Board = new();
    /// <summary>
    /// Keys are case-sensitive here, so any matching that ignores case has to come from the code
    /// under test.
    /// </summary>
    public readonly Dictionary<string, ulong> Progress = new(StringComparer.Ordinal);
    public ulong ViewerId = 42;
    public PlatformError? FailAdds;
    public PlatformError? FailStore;
    public PlatformError? FailTopRead;
    public PlatformError? FailCentredRead;
    public bool CoreReady = true;

    public bool IsCoreInitialized { get; private set; }

    public PlatformError? CoreError { get; set; }

    public void InitializeCore()
    {
        Requests.Add("init");
        // With CoreReady false the core stays uninitialised, and no error is set unless a test
        // fills CoreError itself.
        IsCoreInitialized = CoreReady;
    }

    public void GetLoggedInUser(Action<PlatformMessage<PlatformUser>> onAnswer)
    {
        Requests.Add("user");
        Post(onAnswer, PlatformMessage<PlatformUser>.Success(new PlatformUser(ViewerId, "Me")));
    }

    public void GetLeaderboardEntries(string leaderboard, int limit, LeaderboardStartAt startAt, Action<PlatformMessage<LeaderboardRow[]>> onAnswer)
    {
        Requests.Add($"read {leaderboard} {limit} {startAt}");
        // The two read kinds fail separately, so a test can let the top read succeed and break
        // only the follow-up read around the viewer.
        var fail = startAt == LeaderboardStartAt.Top ? FailTopRead : FailCentredRead;
        if (fail is not null)
        {
            Post(onAnswer, PlatformMessage<LeaderboardRow[]>.Failure(fail));
            return;
        }
        int offset = 0;
        if (startAt == LeaderboardStartAt.CenteredOnViewer)
        {
            int me = Board.FindIndex(r => r.Id == ViewerId);
            if (me < 0)
            {
                Post(onAnswer, PlatformMessage<LeaderboardRow[]>.Failure(new PlatformError(PlatformErrorCode.NotYetRanked, "not ranked")));
                return;
            }
            // Puts the viewer in the middle, clamped at the top of the board. With the viewer at
            // index 56, limit 1 gives offset 56 and so only that row, while limit 20 gives 56 - 9
            // = 47.
            offset = Math.Max(0, me - (limit - 1) / 2);
        }
        // Ranks count over the whole board, not the page: offset 56 and i = 0 give rank 57.
        var rows = Board.Skip(offset).Take(limit).Select((r, i) => new LeaderboardRow(r.Id, r.Name, offset + i + 1, r.Score)).ToArray();
        Post(onAnswer, PlatformMessage<LeaderboardRow[]>.Success(rows));
    }

    /// <summary>
    /// Only logs the write. Board stays as it was, so a later read does not show the score.
    /// </summary>
    public void WriteLeaderboardEntry(string leaderboard, long score, Action<PlatformMessage<bool>> onAnswer)
    {
        Requests.Add($"write {leaderboard} {score}");
        Post(onAnswer, PlatformMessage<bool>.Success(true));
    }

    public void GetAllAchievementProgress(Action<PlatformMessage<AchievementProgress[]>> onAnswer)
    {
        Requests.Add("progress");
        if (FailStore is not null)
        {
            Post(onAnswer, PlatformMessage<AchievementProgress[]>.Failure(FailStore));
            return;
        }
        Post(onAnswer, PlatformMessage<AchievementProgress[]>.Success(Progress.Select(p => new AchievementProgress(p.Key, p.Value, false)).ToArray()));
    }

    public void AddAchievementCount(string achievement, ulong count, Action<PlatformMessage<AchievementUpdate>> onAnswer)
    {
        Requests.Add($"add {achievement} {count}");
        if (FailAdds is not null)
        {
            Post(onAnswer, PlatformMessage<AchievementUpdate>.Failure(FailAdds));
            return;
        }
        // The count is added when the request is made, before the answer is delivered. A failed
        // add returns earlier and leaves Progress untouched.
        Progress[achievement] = (Progress.TryGetValue(achievement, out var c) ? c : 0) + count;
        Post(onAnswer, PlatformMessage<AchievementUpdate>.Success(new AchievementUpdate(achievement, false)));
    }

    private static void Post<T>(Action<PlatformMessage<T>> onAnswer, PlatformMessage<T> message) =>
        MainThread.Post(() => onAnswer(message));
}
