/*
 * Turns platform leaderboard messages into Entry values and hands them to the caller's callbacks.
 * A read first asks for the top rows and looks for the player among them; only if the player is
 * missing does a second, nested request follow. Being unranked counts as a normal result, while
 * other platform errors go to the error callback. The class keeps no state between calls except
 * the service.
 */
using Engine.Platform;

namespace quelm.Platform.Leaderboard;

/// <summary>Reads and writes the platform's leaderboards.</summary>
public interface ILeaderboardManager
{
    /// <summary>Reads the top <paramref name="limit"/> rows and the player's own row (empty when not ranked).</summary>
    void Receive(ApiName apiName, ulong myId, int limit, Action<Entry, Entry[]?>? callback, Action<PlatformError>? errorCallback);

    /// <summary>Writes a score; the callback tells whether the board changed. A score of 0 or less writes nothing.</summary>
    void Send(ApiName apiName, long score, Action<bool>? callback, Action<PlatformError>? errorCallback);
}

/// <summary>The leaderboards over the platform service.</summary>
public sealed class LeaderboardManagerObject : ILeaderboardManager
{
    private readonly IPlatformService _service;

    public LeaderboardManagerObject(IPlatformService service) => _service = service;

    /// <summary>
    /// Once the requests are answered, one of the two callbacks is invoked, not both. The row array
    /// is null, not empty, when no rows came back.
    /// </summary>
    public void Receive(ApiName apiName, ulong myId, int limit, Action<Entry, Entry[]?>? callback, Action<PlatformError>? errorCallback)
    {
        string name = apiName.ToString();
        _service.GetLeaderboardEntries(name, limit, LeaderboardStartAt.Top, message =>
        {
            bool ranked = true;
            if (message.IsError)
            {
                // NotYetRanked is let through as a success: rows stays null, own stays the empty
                // entry, and the second request is skipped.
                if (message.Error!.Code != (int)ErrorCode.NotYetRanked)
                {
                    errorCallback?.Invoke(message.Error);
                    return;
                }
                ranked = false;
            }

            var received = message.IsError ? null : message.Data;
            Entry own = default;
            bool found = false;
            Entry[]? rows = received is { Length: > 0 } ? new Entry[received.Length] : null;
            if (rows is not null)
            {
                for (int i = 0; i < received!.Length; i++)
                {
                    rows[i] = ToEntry(received[i]);
                    // The first row with the player's id wins; later rows are still converted but
                    // no longer compared.
                    if (ranked && !found && rows[i].Id == myId)
                    {
                        own = rows[i];
                        found = true;
                    }
                }
            }

            // With limit 10 and a player at rank 57, ranked is true and found is false, so this is
            // passed over and the second request runs.
            if (!ranked || found)
            {
                callback?.Invoke(own, rows);
                return;
            }

            // Ranked below the rows read: ask for the player's own row.
            _service.GetLeaderboardEntries(name, 1, LeaderboardStartAt.CenteredOnViewer, mine =>
            {
                if (mine.IsError)
                {
                    if (mine.Error!.Code != (int)ErrorCode.NotYetRanked)
                    {
                        // A failure here reports only the error; the top rows already read are not
                        // delivered.
                        errorCallback?.Invoke(mine.Error);
                        return;
                    }
                    // Unranked in the second read still delivers the top rows, with an empty own
                    // entry.
                    callback?.Invoke(default, rows);
                    return;
                }
                callback?.Invoke(mine.Data is { Length: > 0 } ? ToEntry(mine.Data[0]) : default, rows);
            });
        });
    }

    public void Send(ApiName apiName, long score, Action<bool>? callback, Action<PlatformError>? errorCallback)
    {
        // Answered at once, without a request, so the callback runs before Send returns.
        if (score <= 0)
        {
            callback?.Invoke(false);
            return;
        }
        _service.WriteLeaderboardEntry(apiName.ToString(), score, message =>
        {
            if (message.IsError) errorCallback?.Invoke(message.Error!);
            else callback?.Invoke(message.Data);
        });
    }

    /// <summary>
    /// Both reads convert through here, so the own entry has the same form whichever request found
    /// it.
    /// </summary>
    private static Entry ToEntry(LeaderboardRow row) => new(row.UserId, row.DisplayName, row.Rank, row.Score);
}
