// Made by `Bench.dll music-levels`: the gain of each music measured on its whole render, with its description's hash.
namespace Game.Authoring.Sound;

internal static partial class MusicLevels
{
    /// <summary>
    /// Of finds a row by exact name and uses its gain only if Key equals the first 16 characters of
    /// MusicCache.KeyOf, in upper-case hex. Changing any hashed field, such as tempo or seed,
    /// therefore makes the row count as missing. The hash covers the description, with the style by
    /// name only, and not the synthesis code, so a change to how instruments or styles sound leaves
    /// the keys matching and the table has to be made again. Key and gain belong together. A
    /// repeated name would not throw; the later row would win. A gain of 0.356 means a measured
    /// peak near 2.5.
    /// </summary>
    private static readonly Dictionary<string, (string Key, float Gain)> s_Levels = new(StringComparer.Ordinal)
    {
        ["BGM_6_harp"] = ("010693291E511F8A", 0.8914268f),
        ["BGM_Candyland01"] = ("73458545AEC01B8C", 0.3982288f),
        ["BGM_Candyland02"] = ("0C9F8ABDABC93339", 0.35598624f),
        ["BGM_Candyland03"] = ("461514EE0887537D", 0.40695795f),
        ["BGM_Candyland04"] = ("EF637E67AE6B016B", 0.40753296f),
        ["BGM_Candyland05"] = ("F3E390D758510CE1", 0.3811198f),
        ["BGM_Candyland06"] = ("26619E700FA27BCD", 0.38535824f),
        ["BGM_Forest01"] = ("8AC844EAD8135BE7", 0.5601363f),
        ["BGM_Forest02"] = ("60DD1CB207D114FA", 0.5624958f),
        ["BGM_Forest03"] = ("1466872EB52F8DAF", 0.51841396f),
        ["BGM_Forest04"] = ("E9DA5BCC13B43DE1", 0.44861028f),
        ["BGM_Forest05"] = ("2D2913630F9EFC59", 0.5729547f),
        ["BGM_Graveyard01"] = ("8085B3CD42669D01", 0.3916721f),
        ["BGM_Graveyard02"] = ("45A8E3B6720C7E3B", 0.38428304f),
        ["BGM_Graveyard03"] = ("3AF0ABB0E1D633F3", 0.37423733f),
        ["BGM_Graveyard04"] = ("9A7676742FEB5FC4", 0.4002158f),
        ["BGM_Graveyard05"] = ("124C9D051CE1BD7C", 0.37505972f),
        ["BGM_Ruins01"] = ("9EAE9BE78799FD5B", 0.559927f),
        ["BGM_Ruins02"] = ("94A2D134F3A1F266", 0.57414615f),
        ["BGM_Ruins03"] = ("81796F893824D911", 0.56102276f),
        ["BGM_Ruins04"] = ("9C3616A94257AE95", 0.53827715f),
        ["BGM_Ruins05"] = ("5519C51B7FFE972D", 0.5314244f),
        ["BGM_SkyIsland01"] = ("1FE0E7D462B5E6BB", 0.5693867f),
        ["BGM_SkyIsland02"] = ("A7D89442D05BFBD0", 0.5992302f),
        ["BGM_SkyIsland03"] = ("9B434F9EA77D0B74", 0.6124529f),
        ["BGM_SkyIsland04"] = ("18789CD1604B07A3", 0.60304433f),
        ["BGM_SkyIsland05"] = ("B47C35878824D600", 0.58394593f),
        ["BGM_UnderwaterCity01"] = ("71BB13D116D3911D", 0.5039394f),
        ["BGM_UnderwaterCity02"] = ("5176A62797755B0E", 0.44155613f),
        ["BGM_UnderwaterCity03"] = ("694A09CD3711F449", 0.46960345f),
        ["BGM_UnderwaterCity04"] = ("99C84BF5E8DC6ED1", 0.46506456f),
        ["BGM_UnderwaterCity05"] = ("1148448F07DF6B92", 0.45345137f),
        ["BGM_UnderwaterCity06"] = ("ECC76468E4DBF173", 0.46002474f),
        ["BGM_Volcano01"] = ("C04CBF3EAA2065F0", 0.52983683f),
        ["BGM_Volcano02"] = ("61869B1F92AE62B5", 0.5073176f),
        ["BGM_Volcano03"] = ("14B85FFC802A33A8", 0.49867156f),
        ["BGM_Volcano04"] = ("7653B25DFC94A8CD", 0.5187754f),
        ["BGM_Volcano05"] = ("D7A2B42CE1E8C020", 0.53010815f),
        ["BGM_Volcano06"] = ("2D8DEA8E518D382C", 0.5080851f),
    };
}
