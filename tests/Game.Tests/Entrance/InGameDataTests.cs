/*
 * Checks how a stored run result is copied into the hub's record of the last run. Each row of
 * Answers pairs one possible answer of the store with the seven values expected afterwards, and
 * the theory passes that answer through InGameDataReceive.Receive into a fresh InGameData. No hub
 * or save data is started, so the rows depend on nothing but their own values.
 */
using Constants;

namespace Game.Tests.Entrance;

/// <summary>The last run as the hub sees it, from the answer of the hand-off store.</summary>
public sealed class InGameDataTests
{
    /// <summary>
    /// The last row holds a lost run with music id 0 and score 0, which must come through as real
    /// values and not be mistaken for the default of -1.
    /// </summary>
    public static TheoryData<DataInterface?, int, StageType, DifficultyType, InGameModeType, int, RatingType, bool> Answers() => new()
    {
        // No stored result (the first entry after the title), or an answer of another kind: the defaults.
        { null, -1, StageType.None, (DifficultyType)(-1), InGameModeType.Ziruvodad, -1, RatingType.None, false },
        { new InGamePlayingData(), -1, StageType.None, (DifficultyType)(-1), InGameModeType.Ziruvodad, -1, RatingType.None, false },
        {
            new InGameResultData { MusicId = 7, StageType = StageType.Volcano, Difficulty = DifficultyType.Normal, InGameMode = InGameModeType.Normal, Score = 5400, Rating = RatingType.A, IsWin = true },
            7, StageType.Volcano, DifficultyType.Normal, InGameModeType.Normal, 5400, RatingType.A, true
        },
        {
            new InGameResultData { MusicId = 0, StageType = StageType.Forest, Difficulty = DifficultyType.Easy, InGameMode = InGameModeType.Ziruvodad, Score = 0, Rating = RatingType.C, IsWin = false },
            0, StageType.Forest, DifficultyType.Easy, InGameModeType.Ziruvodad, 0, RatingType.C, false
        },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_record_takes_a_runs_result_and_keeps_its_defaults_otherwise_and_is_received_either_way(
        DataInterface? answer, int music, StageType stage, DifficultyType difficulty, InGameModeType mode, int score, RatingType rating, bool win)
    {
        var data = new InGameData();
        Assert.False(data.IsReceived);
        // Receive marks the record as received even for null or a foreign type, so IsReceived
        // tells that the store has answered, not that a result exists.
        InGameDataReceive.Receive(data, answer);
        Assert.True(data.IsReceived);
        Assert.Equal((music, stage, difficulty, mode, score, rating, win),
            (data.MusicId, data.StageType, data.DifficultyType, data.InGameModeType, data.ClearScore, data.ClearRating, data.IsWin));
    }
}
