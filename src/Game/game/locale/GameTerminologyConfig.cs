using Constants;

/// <summary>Display names of the game's terms.</summary>
public static class GameTerminologyConfig
{
    /// <summary>The difficulty's name in the current language; "" for a value that is no difficulty.</summary>
    public static string GetDifficulty(DifficultyType difficultyType) => Id(difficultyType) is { } id ? StringDatabase.GetString(id) : "";

    /// <summary>The difficulty's name in the given language.</summary>
    public static string GetDifficulty(DifficultyType difficultyType, LocalizationUtil.Language language) =>
        Id(difficultyType) is { } id ? StringDatabase.GetString(id, language) : "";

    private static StringDatabase.IDs? Id(DifficultyType difficultyType) => difficultyType switch
    {
        DifficultyType.Easy => StringDatabase.IDs.Beginner,
        DifficultyType.Normal => StringDatabase.IDs.Standard,
        DifficultyType.Hard => StringDatabase.IDs.Expert,
        _ => null,
    };
}
