// Enumerations declared beside the game scenes but stored in the settings record.

/// <summary>A hand of the player's rig.</summary>
public partial class HandData
{
    /// <summary>The hands; the settings' dominant hand holds left or right.</summary>
    public enum HandType
    {
        none = 0,
        left = 1,
        right = 2,
        max = 3,
    }
}

/// <summary>The player's profile used by the calorie count.</summary>
public partial class UserSpec
{
    public enum Sex
    {
        None = 0,
        Woman = 1,
        Male = 2,
    }
}
