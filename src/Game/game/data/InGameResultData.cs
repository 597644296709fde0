using Constants;

/// <summary>
/// The summary of the runs of one visit to a stage, carried across retries and back to the hub: the plain fields
/// follow the last run, the score and rating keep the visit's best, and each flag stays set once a run earned it.
/// </summary>
public sealed class InGameResultData : DataInterface
{
    public InGameResultData()
    {
        MusicId = -1;
        StageType = StageType.None;
        Difficulty = DifficultyType.Easy;
        InGameMode = InGameModeType.Normal;
        Rating = RatingType.None;
        Score = -1;
    }

    /// <summary>The music of the last run; -1 when none.</summary>
    public int MusicId { get; set; }

    /// <summary>The stage of the last run.</summary>
    public StageType StageType { get; set; }

    public DifficultyType Difficulty { get; set; }

    public InGameModeType InGameMode { get; set; }

    /// <summary>The best rating of the visit; <see cref="RatingType.None"/> when none.</summary>
    public RatingType Rating { get; set; }

    /// <summary>The best score of the visit; -1 when none, and the tutorial's marker.</summary>
    public int Score { get; set; }

    public bool IsWin { get; set; }

    public bool IsPerfect { get; set; }

    public bool IsHighScore { get; set; }

    public bool IsFullCombo { get; set; }

    /// <summary>Merges a run that reached its result, with the play's own high-score flag.</summary>
    public void SetResultData(InGamePlayingData inGamePlayingData)
    {
        ArgumentNullException.ThrowIfNull(inGamePlayingData);
        SetResultData(inGamePlayingData, true, inGamePlayingData.IsHighScore);
    }

    /// <summary>
    /// Merges a run. A run that reached its result (<paramref name="isGamePlay"/>) raises the best score and rating
    /// and may set the flags; <paramref name="isHighScore"/> is the play's high-score flag as it stood before its
    /// save stored the new best. A run left early counts only as the last run: its save stores no score, rating or
    /// flag, so the record takes none from it either.
    /// </summary>
    public void SetResultData(InGamePlayingData inGamePlayingData, bool isGamePlay, bool isHighScore)
    {
        ArgumentNullException.ThrowIfNull(inGamePlayingData);
        var play = inGamePlayingData;
        MusicId = play.MusicParam is null ? -1 : play.MusicId;
        StageType = play.StageType;
        Difficulty = play.Difficulty;
        InGameMode = play.InGameMode;
        if (!isGamePlay) return;

        var rating = play.Rating;
        if (rating > Rating) Rating = rating;
        if (play.Score > Score) Score = play.Score;
        if (!IsPerfect) IsPerfect = play.IsPerfectClear;
        if (!IsHighScore) IsHighScore = isHighScore;
        if (!IsFullCombo) IsFullCombo = play.IsFullCombo;
        if (!IsWin) IsWin = IsWinningScore(play);
    }

    /// <summary>The tutorial's marker: the music and stage set, the score -1.</summary>
    public void SetTutorialData(int musicId, StageType stageType)
    {
        MusicId = musicId;
        StageType = stageType;
        Score = -1;
    }

    /// <summary>Whether a run's score wins: at least its clear score.</summary>
    public static bool IsWinningScore(InGamePlayingData play)
    {
        ArgumentNullException.ThrowIfNull(play);
        return play.Score >= play.ClearScore;
    }
}
