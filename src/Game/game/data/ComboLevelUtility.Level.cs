/// <summary>Combo levels.</summary>
public static partial class ComboLevelUtility
{
    /// <summary>The combo levels: none, five levels, and the count.</summary>
    public enum Level
    {
        none = 0,
        Level_1 = 1,
        Level_2 = 2,
        Level_3 = 3,
        Level_4 = 4,
        Level_5 = 5,
        max = 6,
    }
}
