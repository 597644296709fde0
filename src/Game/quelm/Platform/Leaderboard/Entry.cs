namespace quelm.Platform.Leaderboard;

/// <summary>One leaderboard row. The empty entry (default) has id 0, no name, rank 0 and score 0.</summary>
public readonly struct Entry
{
    public Entry(ulong id, string? name, int rank, long score)
    {
        Id = id;
        Name = name;
        Rank = rank;
        Score = score;
    }

    public ulong Id { get; }

    public string? Name { get; }

    public int Rank { get; }

    public long Score { get; }

    public override string ToString() => $"Entry({Id}, {Name}, {Rank}, {Score})";
}

/// <summary>Error codes of the board reads.</summary>
public enum ErrorCode
{
    None = 0,
    NotYetRanked = 12074,
}
