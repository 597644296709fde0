namespace Game.Authoring.Sound;

/// <summary>
/// The gain that brings each music's loudest sample to 0.89, as measured on its whole render, kept with the hash of
/// the description it was measured on: a music at a known level can start before all of it is made. A changed
/// description has no level until the table is made again (`dotnet bench/bin/Release/net10.0/Bench.dll music-levels`
/// prints it), and is then made whole before it plays.
/// </summary>
internal static partial class MusicLevels
{
    /// <summary>The level of <paramref name="d"/>, or null when the table has none for this very description.</summary>
    public static float? Of(MusicDescription d) =>
        s_Levels.TryGetValue(d.Name, out var row) && row.Key == MusicCache.KeyOf(d)[..16] ? row.Gain : null;
}
