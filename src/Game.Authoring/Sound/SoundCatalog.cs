using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Engine.Audio;
using quelm.Sound;
using static quelm.Sound.SoundPath;

namespace Game.Authoring.Sound;

/// <summary>One sound of a bank: its path, the name of its generated accessor and how its clip is made.</summary>
public sealed class SoundEntry
{
    internal SoundEntry(SoundPath path, string accessor, Func<PcmData> make)
    {
        Path = path;
        Accessor = accessor;
        Make = make;
        Id = SoundCatalog.IdOf(path);
    }

    public SoundPath Path { get; }
    public SoundId Id { get; }
    /// <summary>Name of the <see cref="SoundDatabase"/> property that returns <see cref="Id"/>.</summary>
    public string Accessor { get; }
    internal Func<PcmData> Make { get; }
}

/// <summary>A sound bank as the editor would have held it: its asset key and its sounds.</summary>
public sealed class SoundBankSpec
{
    internal SoundBankSpec(string key, List<SoundEntry> entries)
    {
        Key = key;
        Entries = entries;
    }

    /// <summary>The asset key the bank loads by.</summary>
    public string Key { get; }
    public IReadOnlyList<SoundEntry> Entries { get; }
}

/// <summary>
/// Every sound of the game, the banks that hold them and their asset keys. Clips are synthesised from compact
/// descriptions (music, effects) or decoded from the committed voice lines, on the thread pool when a bank loads.
/// Ids are derived from each sound's path, so they are the same on every build.
/// </summary>
public static class SoundCatalog
{
    private static readonly Lazy<Catalog> s_Catalog = new(Build);

    /// <summary>The bank the sound manager holds from start-up (the system UI sounds).</summary>
    public static SoundBankSpec BaseBank => s_Catalog.Value.Base;

    /// <summary>Every bank loadable through the asset loader, by key.</summary>
    public static IReadOnlyList<SoundBankSpec> Banks => s_Catalog.Value.Banks;

    /// <summary>The asset key of each sound bank, by the asset registry's name (SoundBGMForest01 → its key).</summary>
    public static IReadOnlyDictionary<string, string> BankKeys => s_Catalog.Value.Keys;

    /// <summary>The music descriptions by file name (every stage music and the hub's).</summary>
    internal static IReadOnlyDictionary<string, MusicDescription> Musics => s_Catalog.Value.Musics;

    /// <summary>Every sound, base bank first, each once (by id).</summary>
    public static IEnumerable<SoundEntry> AllSounds()
    {
        var seen = new HashSet<SoundId>();
        foreach (var e in BaseBank.Entries) if (seen.Add(e.Id)) yield return e;
        foreach (var b in Banks)
            foreach (var e in b.Entries)
                if (seen.Add(e.Id)) yield return e;
    }

    /// <summary>The id of a path: the first 16 bytes of the MD5 of "type/group/file", read as a sound id.</summary>
    public static SoundId IdOf(SoundPath path)
    {
        var text = $"{path.Type}/{path.Group}/{path.FileName}";
        return SoundId.FromBytes(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>Folder of the committed voice lines beside the assemblies.</summary>
    public static string VoiceDirectory => System.IO.Path.Combine(AppContext.BaseDirectory, "content", "voices");

    /// <summary>A bank object with deferred clips (nothing is synthesised until the clips load).</summary>
    public static SoundReferenceDatabase CreateBank(SoundBankSpec spec)
    {
        int n = spec.Entries.Count;
        var ids = new SoundId[n];
        var paths = new SoundPath[n];
        var refs = new SoundReference[n];
        for (int i = 0; i < n; i++)
        {
            var e = spec.Entries[i];
            ids[i] = e.Id;
            paths[i] = e.Path;
            refs[i] = new SoundReference(AudioClip.CreateDeferred(e.Path.FileName, e.Make));
        }
        return new SoundReferenceDatabase(spec.Key, ids, paths, refs);
    }

    /// <summary>Makes a bank and loads all its clips (in parallel on the thread pool); throws when one fails.</summary>
    public static SoundReferenceDatabase LoadBank(SoundBankSpec spec, CancellationToken cancel = default)
    {
        var bank = CreateBank(spec);
        bank.LoadClip();
        foreach (var r in bank.References)
        {
            cancel.ThrowIfCancellationRequested();
            var clip = r.Clip!;
            if (!clip.WaitForLoad()) throw new InvalidOperationException(clip.LoadError ?? $"Clip '{clip.Name}' did not load");
        }
        return bank;
    }

    /// <summary>Adds a recipe per bank: the clips are made on a worker; releasing the bank drops their data.</summary>
    public static void Register(AssetCatalog catalog)
    {
        foreach (var spec in Banks)
        {
            var s = spec;
            catalog.Add<SoundReferenceDatabase>(s.Key, ct => LoadBank(s, ct), bank => bank.UnloadClip());
        }
    }

    // ------------------------------------------------------------------ the sounds

    private sealed record Catalog(SoundBankSpec Base, List<SoundBankSpec> Banks, Dictionary<string, string> Keys, Dictionary<string, MusicDescription> Musics);

    internal static readonly string[] StageWords = { "Forest", "Volcano", "Ruins", "Graveyard", "UnderwaterCity", "SkyIsland", "Candyland" };
    private static readonly int[] StageMusicCounts = { 5, 6, 5, 5, 6, 5, 6 };
    // Number of a stage in the music file names (Forest 1, UnderwaterCity 2, Volcano 3, Graveyard 4, SkyIsland 5, Ruins 7, Candyland 8).
    private static readonly int[] StageFileNumbers = { 1, 3, 7, 4, 2, 5, 8 };
    private static readonly string[] StageTitles = { "", "Kazan", "Iseki", "Bochi", "Kaitei", "Sora", "Okashi" };
    private static readonly string[] Ordinals = { "1st", "2nd", "3rd", "4th", "5th", "6th" };

    /// <summary>The note sounds of every stage group: note type × play type.</summary>
    internal static readonly string[] NoteTypes = { "Normal", "Obstacle", "Attack", "Guard", "Hard" };
    internal static readonly string[] PlayTypes = { "Move", "Hit", "CleanHit", "Damage" };
    internal static readonly string[] EnemySounds = { "SE_Enemy_Swing", "SE_Enemy_Throw", "SE_Enemy_Jump", "SE_Enemy_Land", "SE_Enemy_Damage", "SE_Enemy_Down", "SE_Enemy_Knockback", "SE_Enemy_Laugh", "SE_Enemy_Roar" };
    internal const string TornadoFile = "se_keep_spinning_tornado.wav";

    /// <summary>Each stage group's sound character: base note, brightness, seed.</summary>
    private static (int Note, float Bright) Character(GroupType g) => g switch
    {
        GroupType.Forest => (55, 0.5f),
        GroupType.Volcano => (40, 0.3f),
        GroupType.Ruins => (48, 0.35f),
        GroupType.Graveyard => (43, 0.2f),
        GroupType.UnderwaterCity => (50, 0.15f),
        GroupType.SkyIsland => (64, 0.9f),
        GroupType.Candyland => (67, 0.8f),
        _ => (55, 0.5f),
    };

    private static Catalog Build()
    {
        var banks = new List<SoundBankSpec>();
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        var musics = new Dictionary<string, MusicDescription>(StringComparer.Ordinal);

        // Music rows give each stage music its tempo and the length its charts need.
        var rows = MasterDataAuthoring.Shipped.Tables.OfType<StageMusicTable>().First().List;
        var tempo = new Dictionary<string, (int Bpm, int Length, int Stage)>(StringComparer.Ordinal);
        foreach (var r in rows)
        {
            if (tempo.TryGetValue(r.name, out var t)) tempo[r.name] = (t.Bpm, Math.Max(t.Length, r.length), t.Stage);
            else tempo[r.name] = (r.bpm, r.length, r.stage_type);
        }

        var previewSpecs = new List<SoundBankSpec>();
        for (int s = 0; s < StageWords.Length; s++)
        {
            for (int k = 1; k <= StageMusicCounts[s]; k++)
            {
                string word = StageWords[s];
                string file = $"BGM_{word}{k:00}";
                var (bpm, length, stage) = tempo.TryGetValue(file, out var t) ? t : (100 + 4 * k, 120, s + 1);
                int seed = (s + 1) * 1000 + k * 37;
                var d = new MusicDescription(file, bpm, (seed * 7) % 12, MusicStyles.ForStage(s + 1), seed, length + 2.0);
                musics[file] = d;
                string key = MusicKey(s, k);
                keys[$"SoundBGM{word}{k:00}"] = key;
                banks.Add(new SoundBankSpec(key, new List<SoundEntry>
                {
                    new(new SoundPath(SoundType.BGM, GroupType.None, file), "BGM_" + file, () => MusicSynth.RenderTrack(d)),
                }));
                string previewFile = $"BGM_Preview_{word}{k:00}";
                string previewKey = $"BGM_File_preview_BGM_{StageFileNumbers[s]}_{Ordinals[k - 1]}_{(StageTitles[s].Length > 0 ? StageTitles[s] : "Mori")}";
                keys[$"SoundBGMPreview{word}{k:00}"] = previewKey;
                previewSpecs.Add(new SoundBankSpec(previewKey, new List<SoundEntry>
                {
                    new(new SoundPath(SoundType.BGM, GroupType.None, previewFile), $"BGM_preview_{word}{k:00}", () => MusicSynth.RenderPreview(d)),
                }));
            }
        }
        banks.AddRange(previewSpecs);

        var harp = new MusicDescription("BGM_6_harp", 84, 2, MusicStyles.Harp, 6006, 0, LoopOnly: true);
        musics[harp.Name] = harp;
        keys["SoundBGMEntrance01"] = "BGM_File_BGM_6_harp";
        banks.Add(new SoundBankSpec("BGM_File_BGM_6_harp", new List<SoundEntry>
        {
            new(new SoundPath(SoundType.BGM, GroupType.None, harp.Name), "BGM_BGM_6_harp", () => MusicSynth.RenderTrack(harp)),
        }));

        // Effect banks, one per stage group, then the common one.
        for (int s = 0; s < StageWords.Length; s++)
        {
            var g = (GroupType)(s + 1);
            var entries = StageEffects(g);
            if (g == GroupType.UnderwaterCity) entries.Add(SkyIslandAttackBreak());
            string key = "SE_Group_" + StageWords[s];
            keys["SoundSE" + StageWords[s]] = key;
            banks.Add(new SoundBankSpec(key, entries));
        }
        keys["SoundSEStageStart"] = keys["SoundSEForest"];
        var common = CommonEffects();
        common.AddRange(StageEffects(GroupType.Tutorial, withNotes: false));
        keys["SoundSECommon"] = "SE_Group_Common";
        banks.Add(new SoundBankSpec("SE_Group_Common", common));

        var system = new List<SoundEntry>
        {
            Se(GroupType.System, "se_select", new EffectDescription(EffectKind.Click, 81, 0.12, 0.6f, 0, 1001)),
            Se(GroupType.System, "se_decision", new EffectDescription(EffectKind.Chime, 84, 0.35, 0.6f, 0, 1002)),
            Se(GroupType.System, "se_cancel", new EffectDescription(EffectKind.Click, 69, 0.18, 0.2f, 0, 1003)),
            Se(GroupType.System, "se_general", new EffectDescription(EffectKind.Click, 76, 0.15, 0.4f, 0, 1004)),
        };
        return new Catalog(new SoundBankSpec("SE_Group_System", system), banks, keys, musics);
    }

    private static string MusicKey(int stage, int k)
    {
        int n = StageFileNumbers[stage];
        if (k == 1)
        {
            return stage switch
            {
                0 => "BGM_File_BGM_1",
                1 => "BGM_File_BGM_3_Kazan_v02",
                2 => "BGM_File_BGM_7_Iseki_master",
                4 => "BGM_File_BGM_1_Kaitei_master",
                _ => $"BGM_File_BGM_{n}_{StageTitles[stage]}",
            };
        }
        return $"BGM_File_BGM_{n}_{Ordinals[k - 1]}_{StageTitles[stage]}";
    }

    private static SoundEntry Se(GroupType g, string file, EffectDescription d)
    {
        string stem = System.IO.Path.GetFileNameWithoutExtension(file);
        return new SoundEntry(new SoundPath(SoundType.SE, g, file), $"SE_{g}_{stem}", () => EffectSynth.Render(d));
    }

    private static SoundEntry Voice(string file)
    {
        var path = new SoundPath(SoundType.SE, GroupType.Common, file);
        return new SoundEntry(path, "SE_Common_" + file, () => WavDecoder.Decode(File.ReadAllBytes(System.IO.Path.Combine(VoiceDirectory, file + ".wav"))));
    }

    private static SoundEntry SkyIslandAttackBreak() =>
        Se(GroupType.SkyIsland, "se_attack_break", new EffectDescription(EffectKind.Explosion, 52, 0.9, 0.9f, 0, 6090));

    private static List<SoundEntry> StageEffects(GroupType g, bool withNotes = true)
    {
        var (note, bright) = Character(g);
        int seed = (int)g * 100;
        var list = new List<SoundEntry>();
        if (withNotes)
        {
            for (int t = 0; t < NoteTypes.Length; t++)
            {
                for (int p = 0; p < PlayTypes.Length; p++)
                {
                    var d = NoteEffect(NoteTypes[t], PlayTypes[p], note, bright, seed + t * 10 + p);
                    list.Add(Se(g, $"SE_Note_{NoteTypes[t]}_{PlayTypes[p]}", d));
                }
            }
        }
        for (int i = 0; i < EnemySounds.Length; i++)
            list.Add(Se(g, EnemySounds[i], EnemyEffect(EnemySounds[i], note, bright, seed + 60 + i)));
        list.Add(Se(g, TornadoFile, new EffectDescription(EffectKind.Whoosh, note, 1.6, bright, 1, seed + 80)));
        switch (g)
        {
            case GroupType.Graveyard:
                list.Add(Se(g, "en04_06_4", new EffectDescription(EffectKind.Roar, 38, 2.2, 0.2f, -5, seed + 81)));
                break;
            case GroupType.Ruins:
                list.Add(Se(g, "LOW_cry_1", new EffectDescription(EffectKind.Roar, 34, 2.0, 0.3f, -3, seed + 81)));
                break;
            case GroupType.UnderwaterCity:
                list.Add(Se(g, "en03_02_8", new EffectDescription(EffectKind.Sweep, 48, 1.8, 0.2f, 12, seed + 81)));
                break;
            case GroupType.Volcano:
                list.Add(Se(g, "en02_02_2", new EffectDescription(EffectKind.Hum, 33, 2.0, 0.3f, 0, seed + 81, Loop: true)));
                break;
            case GroupType.SkyIsland:
                list.Add(Se(g, "teleport", new EffectDescription(EffectKind.Sweep, 60, 1.2, 0.9f, 24, seed + 81)));
                list.Add(Se(g, "win_loop", new EffectDescription(EffectKind.Hum, 72, 2.0, 0.9f, 0, seed + 82, Loop: true)));
                list.Add(SkyIslandAttackBreak());
                break;
        }
        return list;
    }

    private static EffectDescription NoteEffect(string noteType, string play, int note, float bright, int seed)
    {
        bool hard = noteType == "Hard";
        int n = hard ? note - 5 : note;
        return (noteType, play) switch
        {
            (_, "Damage") => new EffectDescription(EffectKind.Damage, n, 0.45, bright * 0.6f, -5, seed),
            ("Normal" or "Hard", "Move") => new EffectDescription(EffectKind.Whoosh, n, hard ? 0.4 : 0.25, bright, 1, seed),
            ("Normal" or "Hard", "Hit") => new EffectDescription(EffectKind.Punch, n, hard ? 0.45 : 0.3, bright, 0, seed),
            ("Normal" or "Hard", "CleanHit") => new EffectDescription(EffectKind.CleanHit, n + 7, hard ? 0.7 : 0.5, bright, 0, seed),
            ("Obstacle", "Move") => new EffectDescription(EffectKind.Whoosh, n - 12, 0.55, bright * 0.6f, -1, seed),
            ("Obstacle", "Hit") => new EffectDescription(EffectKind.Thump, n - 7, 0.4, bright, 0, seed),
            ("Obstacle", "CleanHit") => new EffectDescription(EffectKind.Whoosh, n, 0.35, bright, 1, seed),
            ("Attack", "Move") => new EffectDescription(EffectKind.Whoosh, n, 0.45, bright, 1, seed),
            ("Attack", "Hit") => new EffectDescription(EffectKind.Guard, n + 5, 0.45, bright, 0, seed),
            ("Attack", "CleanHit") => new EffectDescription(EffectKind.Guard, n + 12, 0.5, MathF.Min(1, bright + 0.3f), 0, seed),
            ("Guard", "Move") => new EffectDescription(EffectKind.Whoosh, n - 5, 0.3, bright * 0.8f, 1, seed),
            ("Guard", "Hit") => new EffectDescription(EffectKind.Guard, n, 0.5, bright, 0, seed),
            ("Guard", "CleanHit") => new EffectDescription(EffectKind.Guard, n + 7, 0.6, MathF.Min(1, bright + 0.3f), 0, seed),
            _ => new EffectDescription(EffectKind.Punch, n, 0.3, bright, 0, seed),
        };
    }

    private static EffectDescription EnemyEffect(string name, int note, float bright, int seed) => name switch
    {
        "SE_Enemy_Swing" => new EffectDescription(EffectKind.Whoosh, note, 0.35, bright, 1, seed),
        "SE_Enemy_Throw" => new EffectDescription(EffectKind.Whoosh, note, 0.5, bright, 1, seed),
        "SE_Enemy_Jump" => new EffectDescription(EffectKind.Sweep, note, 0.35, bright, 7, seed),
        "SE_Enemy_Land" => new EffectDescription(EffectKind.Thump, note - 12, 0.5, bright * 0.5f, 0, seed),
        "SE_Enemy_Damage" => new EffectDescription(EffectKind.Damage, note, 0.5, bright, -7, seed),
        "SE_Enemy_Down" => new EffectDescription(EffectKind.Thump, note - 17, 0.8, bright * 0.4f, 0, seed),
        "SE_Enemy_Knockback" => new EffectDescription(EffectKind.Punch, note - 5, 0.45, bright, 0, seed),
        "SE_Enemy_Laugh" => new EffectDescription(EffectKind.Laugh, note - 5, 1.2, bright, 0, seed),
        _ => new EffectDescription(EffectKind.Roar, note - 17, 1.4, bright, -3, seed),
    };

    private static List<SoundEntry> CommonEffects()
    {
        const GroupType c = GroupType.Common;
        return new List<SoundEntry>
        {
            Se(c, "hint_enemy_attack", new EffectDescription(EffectKind.Chime, 88, 0.5, 0.8f, 0, 9001)),
            Se(c, "jingle_counter_attack_start", new EffectDescription(EffectKind.Jingle, 72, 1.4, 0.8f, 0, 9002)),
            Se(c, "se_guard_posture", new EffectDescription(EffectKind.Hum, 57, 1.0, 0.4f, 0, 9003, Loop: true)),
            Se(c, "se_guard_hit_great", new EffectDescription(EffectKind.Guard, 60, 0.6, 0.7f, 0, 9004)),
            Se(c, "se_guard_hit_great_2", new EffectDescription(EffectKind.Guard, 64, 0.6, 0.9f, 0, 9005)),
            Voice("Voice_start"),
            Voice("Voice_win"),
            Voice("Voice_lose"),
            Voice("Voice_perfect"),
            Se(c, "keep_spinning_gust", new EffectDescription(EffectKind.Whoosh, 60, 0.9, 0.7f, 1, 9010)),
            Se(c, "keep_spinning_tornado", new EffectDescription(EffectKind.Whoosh, 55, 1.6, 0.5f, 1, 9011)),
            Se(c, "keep_spinning_wind", new EffectDescription(EffectKind.Whoosh, 65, 1.2, 0.9f, -1, 9012)),
            Se(c, "punch_rush_explosion", new EffectDescription(EffectKind.Explosion, 45, 1.2, 0.6f, 0, 9013)),
            Se(c, "punch_rush_fire", new EffectDescription(EffectKind.Punch, 50, 0.35, 0.8f, 0, 9014)),
            Se(c, "punch_rush_fire_b", new EffectDescription(EffectKind.Punch, 52, 0.35, 0.8f, 0, 9015)),
            Se(c, "punch_rush_fire_c", new EffectDescription(EffectKind.Punch, 54, 0.35, 0.85f, 0, 9016)),
            Se(c, "punch_rush_fire_d", new EffectDescription(EffectKind.Punch, 55, 0.35, 0.9f, 0, 9017)),
            Se(c, "punch_rush_fire_e", new EffectDescription(EffectKind.Punch, 57, 0.4, 0.95f, 0, 9018)),
            Se(c, "punch_rush_incineration", new EffectDescription(EffectKind.Explosion, 40, 2.0, 0.8f, 0, 9019)),
            Se(c, "quick_squat_discharge", new EffectDescription(EffectKind.Electric, 48, 0.8, 0.7f, -12, 9020)),
            Se(c, "quick_squat_electric_shock", new EffectDescription(EffectKind.Electric, 60, 0.5, 0.9f, 0, 9021)),
            Se(c, "quick_squat_storage", new EffectDescription(EffectKind.Sweep, 48, 1.0, 0.6f, 12, 9022)),
            Se(c, "se_alert_enemy_attack", new EffectDescription(EffectKind.Chime, 91, 0.4, 1f, 0, 9023)),
            Se(c, "se_countdown", new EffectDescription(EffectKind.Click, 72, 0.2, 0.6f, 0, 9024)),
            Se(c, "se_stage_start", new EffectDescription(EffectKind.Jingle, 67, 1.0, 0.7f, 0, 9025)),
            Se(c, "se_result_win", new EffectDescription(EffectKind.Jingle, 72, 1.6, 0.9f, 0, 9026)),
            Se(c, "se_result_lose", new EffectDescription(EffectKind.Sweep, 55, 1.2, 0.2f, -12, 9027)),
            Se(c, "se_combo_up", new EffectDescription(EffectKind.Chime, 79, 0.5, 0.8f, 0, 9028)),
        };
    }

    // ------------------------------------------------------------------ the generated accessor class

    /// <summary>The source text of <see cref="SoundDatabase"/>: one constant id per sound.</summary>
    public static string GenerateDatabaseSource()
    {
        var sb = new StringBuilder();
        sb.Append("// <auto-generated>Written by SoundCatalog.GenerateDatabaseSource from the sound banks; do not edit.</auto-generated>\n");
        sb.Append("namespace quelm.Sound;\n\n");
        sb.Append("/// <summary>The id of every sound of the banks, one read-only property per sound.</summary>\n");
        sb.Append("public static class SoundDatabase\n{\n");
        sb.Append("    public const string AutoGeneratedFolder = \"/Game_SoundAssets/Scripts/AutoGenerated\";\n");
        sb.Append("    public const string AutoGeneratedFileName = \"SoundDatabase.cs\";\n");
        sb.Append("    public const string BankFolder = \"/Game_SoundAssets/Databases\";\n");
        sb.Append("    public const string BankFileNamePattern = \"SoundReferenceDatabase_{0}.asset\";\n");
        foreach (var e in AllSounds().OrderBy(e => e.Accessor, StringComparer.Ordinal))
        {
            var id = e.Id;
            sb.Append(CultureInfo.InvariantCulture, $"\n    /// <summary>{e.Path.Type} {e.Path.Group} \"{e.Path.FileName}\".</summary>\n");
            sb.Append(CultureInfo.InvariantCulture, $"    public static SoundId {e.Accessor} => new({id.a}, {id.b}, {id.c}, {id.d}L);\n");
        }
        sb.Append("}\n");
        return sb.ToString();
    }
}
