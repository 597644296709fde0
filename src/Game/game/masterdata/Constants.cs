namespace Constants;

/// <summary>The three difficulties of a music.</summary>
public enum DifficultyType
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>The two play modes.</summary>
public enum InGameModeType
{
    Normal = 0,
    Ziruvodad = 1,
}

/// <summary>A run's rating.</summary>
public enum RatingType
{
    None = -1,
    C = 0,
    B = 1,
    A = 2,
    S = 3,
    SS = 4,
}

/// <summary>How far a music is unlocked.</summary>
public enum MusicUnLockType
{
    Lock = -1,
    UnlockToEasy = 0,
    UnlockToNormal = 1,
    UnlockToHard = 2,
    UnlockAll = 2,
}

/// <summary>The counter-attack kinds.</summary>
public enum SpecialAttackType
{
    None = 0,
    Punch = 1,
    Squat = 2,
    rolling = 3,
}

/// <summary>The model slots: the gauntlets, then the seven enemy costumes.</summary>
public enum AssetModelType
{
    None = -1,
    Hand = 0,
    Eleven = 1,
    Ifrit = 2,
    Goblin = 3,
    Reaper = 4,
    Leviathan = 5,
    Metatron = 6,
    CookieGirl = 7,
}

/// <summary>The note design slots.</summary>
public enum AssetNoteType
{
    None = -1,
    Normal = 0,
    Vertical = 1,
    Horizontal = 2,
}

/// <summary>The two video quality levels.</summary>
public enum VideoQualityType
{
    Low = 0,
    High = 1,
}
