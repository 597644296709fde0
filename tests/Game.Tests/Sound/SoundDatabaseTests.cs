/*
 * Holds the SoundDatabase accessor class and the sound banks to each other in two ways. As text,
 * the source file in the repository is compared with source generated afresh from the catalog; as
 * compiled code, the static SoundId properties are read by reflection and matched against the
 * catalog's sounds. Reflection sees the assembly that was built, so after the first test rewrites
 * the file the other tests see the new accessors only once the project is rebuilt.
 */
using System.Reflection;
using Game.Authoring.Sound;
using quelm.Sound;

namespace Game.Tests.Sound;

public sealed class SoundDatabaseTests
{
    private static string RepoRoot()
    {
        // Climbs from the directory of the test binaries until a parent holds the solution file,
        // so the depth of the output folder doesn't matter. Past the drive root dir becomes null,
        // which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "RhythmBoxing.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Repository root not found");
    }

    // The accessor class is generated from the banks; set RHYTHMBOXING_WRITE_SOUND_DATABASE=1 to rewrite it.
    [Fact]
    public void Generated_accessor_source_is_up_to_date_with_the_banks()
    {
        var path = Path.Combine(RepoRoot(), "src", "Game", "quelm", "Sound", "SoundDatabase.cs");
        var expected = SoundCatalog.GenerateDatabaseSource();
        if (Environment.GetEnvironmentVariable("RHYTHMBOXING_WRITE_SOUND_DATABASE") == "1") File.WriteAllText(path, expected);
        // Line endings are normalised on the file's side alone, so a CRLF checkout passes while
        // the generated text itself has to use bare \n.
        Assert.Equal(expected, File.ReadAllText(path).Replace("\r\n", "\n"));
    }

    [Fact]
    public void Every_accessor_resolves_in_a_bank_and_every_bank_sound_has_an_accessor()
    {
        var accessors = typeof(SoundDatabase).GetProperties(BindingFlags.Public | BindingFlags.Static)
            .Where(p => p.PropertyType == typeof(SoundId))
            .ToDictionary(p => p.Name, p => (SoundId)p.GetValue(null)!);
        var sounds = SoundCatalog.AllSounds().ToList();
        // The count exposes an accessor that has no sound, the dictionary lookup throws for a
        // sound that has no accessor, and the distinct count exposes two accessors that share one
        // id.
        Assert.Equal(sounds.Count, accessors.Count);
        foreach (var s in sounds) Assert.Equal(s.Id, accessors[s.Accessor]);
        Assert.Equal(accessors.Count, accessors.Values.Distinct().Count());
    }

    [Fact]
    public void The_accessors_the_game_names_exist_and_the_families_hold_every_music()
    {
        string[] named =
        {
            "BGM_BGM_6_harp", "SE_System_se_select", "SE_System_se_decision", "SE_System_se_cancel", "SE_System_se_general",
            "SE_Common_hint_enemy_attack", "SE_Common_jingle_counter_attack_start", "SE_Common_se_guard_posture",
            "SE_Common_se_guard_hit_great", "SE_Common_se_guard_hit_great_2", "SE_Common_Voice_start", "SE_Common_Voice_win",
            "SE_Common_Voice_lose", "SE_Common_Voice_perfect", "SE_Graveyard_en04_06_4", "SE_Ruins_LOW_cry_1",
            "SE_UnderwaterCity_en03_02_8", "SE_Volcano_en02_02_2", "SE_SkyIsland_teleport", "SE_SkyIsland_win_loop",
            "SE_SkyIsland_se_attack_break",
        };
        var names = typeof(SoundDatabase).GetProperties(BindingFlags.Public | BindingFlags.Static).Select(p => p.Name).ToHashSet();
        foreach (var n in named) Assert.Contains(n, names);
        // Preview names also start with BGM_, so they are excluded here and counted separately
        // below. Both numbers follow the content of the banks and must change with it.
        Assert.Equal(39, names.Count(n => n.StartsWith("BGM_", StringComparison.Ordinal) && !n.StartsWith("BGM_preview_", StringComparison.Ordinal)));
        Assert.Equal(38, names.Count(n => n.StartsWith("BGM_preview_", StringComparison.Ordinal)));
    }

    [Fact]
    public void Ids_are_derived_from_paths_deterministically()
    {
        var p = new SoundPath(SoundPath.SoundType.SE, SoundPath.GroupType.System, "se_select");
        Assert.Equal(SoundCatalog.IdOf(p), SoundCatalog.IdOf(new SoundPath(SoundPath.SoundType.SE, SoundPath.GroupType.System, "se_select")));
        // The two paths differ in the case of one letter, which pins that ids are case-sensitive.
        Assert.NotEqual(SoundCatalog.IdOf(p), SoundCatalog.IdOf(new SoundPath(SoundPath.SoundType.SE, SoundPath.GroupType.System, "se_Select")));
        Assert.Equal(SoundCatalog.IdOf(p), (SoundId)typeof(SoundDatabase).GetProperty("SE_System_se_select")!.GetValue(null)!);
    }
}
