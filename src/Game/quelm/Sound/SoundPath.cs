namespace quelm.Sound;

/// <summary>A sound named by its type, group and file name.</summary>
public readonly struct SoundPath
{
    public enum SoundType
    {
        NONE = 0,
        BGM = 1,
        SE = 2,
        MAX = 3,
    }

    public enum GroupType
    {
        None = 0,
        Forest = 1,
        Volcano = 2,
        Ruins = 3,
        Graveyard = 4,
        UnderwaterCity = 5,
        SkyIsland = 6,
        Candyland = 7,
        Tutorial = 8,
        Common = 9,
        System = 10,
        Max = 11,
    }

    public readonly SoundType Type;
    public readonly GroupType Group;
    public readonly string FileName;

    public SoundPath(SoundType type, GroupType group, string fileName)
    {
        Type = type;
        Group = group;
        FileName = fileName;
    }

    /// <summary>True when type, group and file name (ordinal, case-sensitive) all equal those of <paramref name="path"/>.</summary>
    public bool Check(SoundPath path) => Type == path.Type && Group == path.Group && string.Equals(FileName, path.FileName, StringComparison.Ordinal);

    public override string ToString() => $"{Type}/{Group}/{FileName}";
}
