/*
 * Checks the asset registry in two ways: its generated tables of names, groups and keys against
 * the data file and pinned numbers, and the life of its entries on a headless host. Load creates
 * an entry, frames are pumped until IsLoaded, GetRes reads the result and Release removes the
 * entry. Loads end on pool threads, so tests wait through AssetPump.Until instead of counting
 * frames. An asset's number is the shared key to everything: it indexes the key list, fixes the
 * group and identifies the entry. The later classes load the whole registry from the boot scene
 * and compare the sound keys with the sound catalog.
 */
using Engine;
using Engine.Assets;
using Engine.Hosting;
using static AssetLoadManager;

namespace Game.Tests;

/// <summary>The repository checkout the tests run from.</summary>
internal static class RepoPaths
{
    /// <summary>
    /// Searched once, when the class is first used, and then kept. If the search fails, callers see
    /// a TypeInitializationException with the directory error inside it.
    /// </summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        // Climbs from the folder of the test binaries. Parent is null above the root, which ends
        // the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RhythmBoxing.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("RhythmBoxing.slnx not found above " + AppContext.BaseDirectory);
    }
}

public sealed class AssetLoadManagerTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly AssetLoadManager _registry;

    public AssetLoadManagerTests()
    {
        _host = new HeadlessHost(_ctx);
        Game.Authoring.Authoring.Register(_ctx);
        // The component is added after the host and the authored content are set up, so that
        // content is in place before a test's first Load.
        _registry = new GameObject("AssetLoadManager").AddComponent<AssetLoadManager>();
    }

    /// <summary>
    /// xUnit disposes the instance after each test case, so entries a test leaves behind don't
    /// reach the next one.
    /// </summary>
    public void Dispose() => _ctx.Dispose();

    [Fact]
    public void The_generated_tables_match_the_registry_data_file()
    {
        // Columns are group, name, key and a second name; the last two may be missing. Once blank
        // lines and # lines are gone, a row's position is the number of its asset, so the order of
        // the rows matters as much as their text.
        var rows = File.ReadAllLines(Path.Combine(RepoPaths.Root, "tools", "assets", "asset_registry.tsv"))
            .Where(l => l.Length > 0 && !l.StartsWith('#')).Select(l => l.Split('\t')).ToArray();
        // The numbers run from 0 to 497 and Max is one past the last, so it equals the number of
        // rows.
        Assert.Equal(498, rows.Length);
        Assert.Equal(498, (int)AssetName.Max);
        Assert.Equal(27, Enum.GetValues<GroupType>().Length);
        for (int value = 0; value < rows.Length; value++)
        {
            Assert.Equal(value, (int)Enum.Parse<AssetName>(rows[value][1]));
            // A row with a fourth column gives two names to one number; both must parse to the
            // row's position.
            if (rows[value].Length > 3) Assert.Equal(value, (int)Enum.Parse<AssetName>(rows[value][3]));
            // A row without a key column must appear in the table as an empty string, so that the
            // list keeps one slot per number.
            Assert.Equal(rows[value].Length > 2 ? rows[value][2] : "", AssetNameList[value]);
            Assert.Equal(rows[value][0], Game.Authoring.Assets.RegistryAssets.GroupOf((AssetName)value).ToString());
        }
    }

    /// <summary>
    /// Each row gives a group's first number and its size. The groups lie end to end in enum order:
    /// Sound starts at 1 with 85 names, so TextFont starts at 1 + 85 = 86. A name added to one
    /// group moves the start of every group after it.
    /// </summary>
    [Theory]
    [InlineData(GroupType.None, 0, 1)]
    [InlineData(GroupType.Sound, 1, 85)]
    [InlineData(GroupType.TextFont, 86, 5)]
    [InlineData(GroupType.Hand, 91, 10)]
    [InlineData(GroupType.InGame, 101, 2)]
    [InlineData(GroupType.Enemy, 103, 15)]
    [InlineData(GroupType.NoteNormal, 118, 7)]
    [InlineData(GroupType.NoteVertical, 125, 7)]
    [InlineData(GroupType.NoteHorizontal, 132, 7)]
    [InlineData(GroupType.NoteGuard, 139, 1)]
    [InlineData(GroupType.NoteHard, 140, 1)]
    [InlineData(GroupType.NoteEffectSmall, 141, 7)]
    [InlineData(GroupType.NoteEffectLarge, 148, 7)]
    [InlineData(GroupType.NoteEffectSpecial, 155, 1)]
    [InlineData(GroupType.NoteEffectGuardMiss, 156, 1)]
    [InlineData(GroupType.NoteEffectHardGreat, 157, 1)]
    [InlineData(GroupType.NoteEffectHardMiss, 158, 1)]
    [InlineData(GroupType.StageTimeline, 159, 7)]
    [InlineData(GroupType.StageResultTimeline, 166, 7)]
    [InlineData(GroupType.Special, 173, 3)]
    [InlineData(GroupType.SpecialPunchFire, 176, 5)]
    [InlineData(GroupType.SpecialPunchThunder, 181, 5)]
    [InlineData(GroupType.SpecialPunchWind, 186, 5)]
    [InlineData(GroupType.SpriteAtlas, 191, 52)]
    [InlineData(GroupType.Texture, 243, 24)]
    [InlineData(GroupType.ScoreJson, 267, 230)]
    [InlineData(GroupType.TextFontKorean, 497, 1)]
    public void Group_offsets_and_sizes(GroupType group, int first, int size)
    {
        Assert.Equal(first, (int)AssetNameOffsetList[(int)group]);
        // The last group has no following offset, so Max closes it: 498 - 497 = 1.
        int next = (int)group + 1 < AssetNameOffsetList.Count ? (int)AssetNameOffsetList[(int)group + 1] : (int)AssetName.Max;
        Assert.Equal(size, next - first);
    }

    /// <summary>
    /// Keys can't be worked out from names. UnderWaterCityScore_Standard maps to the Beginner key
    /// and the other way round, and the enemies' keys contain spaces. The expected texts have to
    /// match the table as it stands.
    /// </summary>
    [Theory]
    [InlineData(AssetName.SoundBGMForest01, "BGM_File_BGM_1")]
    [InlineData(AssetName.SoundBGMForest02, "BGM_File_BGM_1_2nd_")]
    [InlineData(AssetName.SoundBGMVolcano01, "BGM_File_BGM_3_Kazan_v02")]
    [InlineData(AssetName.SoundBGMRuins01, "BGM_File_BGM_7_Iseki_master")]
    [InlineData(AssetName.SoundBGMUnderwaterCity01, "BGM_File_BGM_1_Kaitei_master")]
    [InlineData(AssetName.SoundBGMEntrance01, "BGM_File_BGM_6_harp")]
    [InlineData(AssetName.SoundSEForest, "SE_Group_Forest")]
    [InlineData(AssetName.SoundSECommon, "SE_Group_Common")]
    [InlineData(AssetName.TextFontDefault, "TextFontDefault")]
    [InlineData(AssetName.HandNormal01Left, "HandNormal01_Left")]
    [InlineData(AssetName.HandGlobe01Right, "HandGlobe01_Right")]
    [InlineData(AssetName.InGameUI, "UIInGameController")]
    [InlineData(AssetName.InGameTutorialUI, "UIInGameTutorialController")]
    [InlineData(AssetName.EnemyReaperNormal, "Reaper Variant RE")]
    [InlineData(AssetName.EnemyTutorialNormal, "elven_01 Variant")]
    [InlineData(AssetName.StageTimelineUnderwaterCity01, "UnderwaterCityTimeline00")]
    [InlineData(AssetName.StageResultTimelineCandyland01, "DummyTimeline")]
    [InlineData(AssetName.SpecialSquatController, "SpecialDuckController")]
    [InlineData(AssetName.SpecialPunchRushControllerNormal01, "PunchFireEffectNormal01")]
    [InlineData(AssetName.SpecialPunchRollingControllerGlobe01, "PunchWindEffectGlobe01")]
    [InlineData(AssetName.SpriteAtlasKoreanTutorial, "SpriteAtlasKoreanTutorial")]
    [InlineData(AssetName.TextureKoreanEffectSquat_1, "TextureKoreanEffectSquat_1")]
    [InlineData(AssetName.ScoreJsonTutorial01, "score_tutorial01")]
    [InlineData(AssetName.ScoreJsonRush, "score_rush")]
    [InlineData(AssetName.UnderWaterCityScore_Standard, "UnderWaterCityScore_Beginner")]
    [InlineData(AssetName.UnderWaterCityScore_Beginner, "UnderWaterCityScore_Standard")]
    [InlineData(AssetName.UnderWaterCityScore_Standard_Normal, "UnderWaterCityScore_Beginner_Normal")]
    [InlineData(AssetName.CandyLandScore_006_Expert_Normal, "CandyLandScore_006_Expert_Normal")]
    public void Address_keys(AssetName name, string key) => Assert.Equal(key, KeyOf(name));

    /// <summary>
    /// Pins numbers at several places of the enum, so a row inserted or removed before one of them
    /// shows up here.
    /// </summary>
    [Theory]
    [InlineData(AssetName.SoundSEStageStart, 78)]
    [InlineData(AssetName.VolcanoScore_Beginner, 269)]
    [InlineData(AssetName.VolcanoScore_002_Beginner, 272)]
    [InlineData(AssetName.CandyLandScore_006_Expert, 382)]
    [InlineData(AssetName.VolcanoScore_Beginner_Normal, 383)]
    [InlineData(AssetName.UnderWaterCityScore_Standard, 347)]
    [InlineData(AssetName.UnderWaterCityScore_Beginner_Normal, 462)]
    [InlineData(AssetName.CandyLandScore_006_Expert_Normal, 496)]
    public void Member_values(AssetName name, int value)
    {
        Assert.Equal(value, (int)name);
        // Two names for the number 78; xUnit compares the values, so they count as equal.
        Assert.Equal(AssetName.SoundSEForest, AssetName.SoundSEStageStart);
    }

    /// <summary>
    /// The index is counted from the group's first number and may run past its end. Hand starts at
    /// 91 and "score_rush" is number 268, far beyond the ten hands, so its index is 268 - 91 = 177.
    /// </summary>
    [Theory]
    [InlineData(GroupType.StageResultTimeline, "DummyTimeline", 0)]
    [InlineData(GroupType.Enemy, "elven_01 Variant", 0)]
    [InlineData(GroupType.ScoreJson, "UnderWaterCityScore_Beginner", 80)]
    [InlineData(GroupType.Sound, "SE_Group_Common", 84)]
    [InlineData(GroupType.Hand, "score_rush", 177)]
    [InlineData(GroupType.StageTimeline, "CandylandStageTimeline00", 6)]
    [InlineData(GroupType.ScoreJson, "CandyLandScore_006_Expert_Normal", 229)]
    public void GetIndex_scans_from_the_group_start_through_later_groups(GroupType group, string key, int index)
    {
        Assert.Equal(index, GetIndex(group, key));
        // The way back adds the index to the group's start, so it also works for an index beyond
        // the group: 91 + 177 is 268 again.
        Assert.Equal(key, KeyOf(ToAssetName(group, index)));
    }

    [Theory]
    [InlineData(GroupType.ScoreJson, "NoSuchChart")]
    [InlineData(GroupType.ScoreJson, "")]
    [InlineData(GroupType.ScoreJson, "BGM_File_BGM_1")] // before the group: the scan never looks back
    public void GetIndex_of_an_absent_key_is_an_error_naming_the_key(GroupType group, string key)
    {
        var e = Assert.Throws<KeyNotFoundException>(() => GetIndex(group, key));
        Assert.Contains("\"" + key + "\"", e.Message);
        // The Try form reports the same absence without throwing. It sets -1, since 0 is a valid
        // index, that of the group's first name.
        Assert.False(TryGetIndex(group, key, out int index));
        Assert.Equal(-1, index);
    }

    [Fact]
    public void Load_is_refused_while_an_entry_exists_and_one_release_ends_it()
    {
        // Asking about a name that has no entry is allowed and gives false.
        Assert.False(_registry.IsLoaded(AssetName.None));
        Assert.True(_registry.Load<Template>(AssetName.NoteGuard));
        // The entry exists from the moment Load is called, finished or not, so a second Load is
        // refused. Group and index lead to the same number and are refused as well.
        Assert.False(_registry.Load<Template>(AssetName.NoteGuard));
        Assert.False(_registry.Load<Template>(GroupType.NoteGuard, 0));
        Assert.True(_registry.ContainsKey(AssetName.NoteGuard));
        Assert.True(Pump(() => _registry.IsLoaded(GroupType.NoteGuard, 0)));
        Assert.Equal("NoteGuard", _registry.GetRes<Template>(AssetName.NoteGuard)!.Name);
        // Refused loads are not counted: after three calls to Load a single Release removes the
        // entry, and the second Release finds nothing.
        Assert.True(_registry.Release(AssetName.NoteGuard));
        Assert.False(_registry.Release(AssetName.NoteGuard));
        Assert.False(_registry.ContainsKey(AssetName.NoteGuard));
        Assert.Equal(0, Assets.System.LoadedCount);
        // The name can be loaded again after its release. No frame runs before the next line, so
        // Release must also accept an entry that nobody has waited for.
        Assert.True(_registry.Load<Template>(AssetName.NoteGuard));
        Assert.True(_registry.Release(AssetName.NoteGuard));
    }

    [Fact]
    public void Two_names_of_one_value_share_the_entry_and_a_foreign_type_gives_nothing()
    {
        Assert.True(_registry.Load<object>(AssetName.SoundSEStageStart));
        Assert.True(_registry.ContainsKey(AssetName.SoundSEForest));
        Assert.True(Pump(() => _registry.IsLoaded(AssetName.SoundSEForest)));
        Assert.NotNull(_registry.GetRes<object>(AssetName.SoundSEForest));
        // An entry of another type gives null, while a name with no entry throws, as the next line
        // shows. Callers can tell the two cases apart.
        Assert.Null(_registry.GetRes<Template>(AssetName.SoundSEForest));
        Assert.Throws<KeyNotFoundException>(() => _registry.GetRes<object>(AssetName.SoundSECommon));
        Assert.True(_registry.Release(AssetName.SoundSEForest));
    }

    [Fact]
    public void A_failed_load_is_done_failed_and_yields_nothing_until_released()
    {
        // A template key asked for as a timeline: the loader refuses the type.
        Assert.True(_registry.Load<TimelineAsset>(AssetName.NoteHard));
        // IsLoaded means that the load has ended, not that it went well, so a wait on it also ends
        // for a failed load. IsFailed tells which it was.
        Assert.True(Pump(() => _registry.IsLoaded(AssetName.NoteHard)));
        Assert.True(_registry.IsFailed(AssetName.NoteHard));
        Assert.Contains("NoteHard", _registry.GetError(AssetName.NoteHard));
        Assert.Null(_registry.GetRes<TimelineAsset>(AssetName.NoteHard));
        // A failed entry still occupies its name. It has to be released before another Load is
        // accepted, and the release clears the failure too.
        Assert.False(_registry.Load<TimelineAsset>(AssetName.NoteHard));
        Assert.True(_registry.Release(AssetName.NoteHard));
        Assert.False(_registry.IsFailed(AssetName.NoteHard));

        // No catalog holds the empty key of None.
        Assert.True(_registry.Load<object>(AssetName.None));
        // Read without pumping a frame: this load must count as ended and failed as soon as Load
        // returns.
        Assert.True(_registry.IsLoaded(AssetName.None));
        Assert.True(_registry.IsFailed(AssetName.None));
        Assert.True(_registry.Release(AssetName.None));
    }

    private bool Pump(Func<bool> condition) => AssetPump.Until(_host, condition);
}

/// <summary>Runs frames until loads on the thread pool have ended (bounded by wall-clock time).</summary>
internal static class AssetPump
{
    /// <summary>
    /// The condition is tested before the first frame, so one that already holds costs nothing.
    /// False means that the time ran out, so callers wrap the result in Assert.True.
    /// </summary>
    public static bool Until(HeadlessHost host, Func<bool> condition, double seconds = 120)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            host.Frame();
            // Gives the pool threads a moment to work instead of spinning through frames.
            Thread.Sleep(1);
        }
        return true;
    }
}

public sealed class AssetRegistryContentTests : IDisposable
{
    private readonly EngineContext _ctx = new();

    public void Dispose() => _ctx.Dispose();

    [Fact]
    public void Every_registry_name_loads_headless_from_the_boot_scene_registry_and_is_released_leaving_nothing_loaded()
    {
        var host = new HeadlessHost(_ctx);
        Game.Authoring.Authoring.Register(_ctx);
        Engine.Scenes.SceneManager.LoadScene(Game.Authoring.Authoring.BootSceneName);
        host.Frame();
        // Here the registry comes from the boot scene and is read after a frame has run, whereas
        // the tests above add the component themselves.
        var registry = AssetLoadManager.Instance;
        Assert.NotNull(registry);

        var names = new List<AssetName>();
        // Starts at 1 because None ends as a failed load, and stops before Max, which is a count
        // and not an asset. Counting numbers instead of names loads an asset with two names once;
        // a second Load would be refused.
        for (int value = 1; value < (int)AssetName.Max; value++)
        {
            var name = (AssetName)value;
            names.Add(name);
            Assert.True(registry!.Load<object>(name));
        }
        // All loads are requested before the wait, so they are under way together. Failed ones
        // count as ended, and their errors are then gathered so that a single failing assertion
        // lists them all.
        Assert.True(AssetPump.Until(host, () => names.All(registry!.IsLoaded)));
        var failed = names.Where(registry!.IsFailed).Select(n => n + ": " + registry.GetError(n)).ToList();
        Assert.Empty(failed);
        foreach (var name in names) Assert.NotNull(registry.GetRes<object>(name));
        Assert.IsType<Template>(registry.GetRes<object>(AssetName.InGameUI));
        Assert.IsType<Engine.UI.FontAsset>(registry.GetRes<object>(AssetName.TextFontJapanese));
        Assert.IsType<Engine.UI.SpriteAtlas>(registry.GetRes<object>(AssetName.SpriteAtlasInGame));
        Assert.IsType<TimelineAsset>(registry.GetRes<object>(AssetName.StageTimelineForest01));
        Assert.IsType<ScoreJson>(registry.GetRes<object>(AssetName.UnderWaterCityScore_Standard));

        foreach (var name in names) Assert.True(registry.Release(name));
        // Both counts are checked: the registry must have dropped its entries, and the asset
        // system beneath must hold nothing either.
        Assert.Equal(0, registry.Count);
        Assert.Equal(0, Assets.System.LoadedCount);
    }
}

public sealed class AssetRegistrySoundKeyTests
{
    [Fact]
    public void Every_sound_name_of_the_registry_has_the_key_of_its_synthesised_bank()
    {
        var banks = Game.Authoring.Sound.SoundCatalog.BankKeys;
        // Walks the numbers from the first sound up to the first font, which is 1 to 85, so a new
        // sound in the group is covered without a change here.
        for (var name = AssetNameOffsetList[(int)GroupType.Sound]; name < AssetNameOffsetList[(int)GroupType.TextFont]; name++)
        {
            // The catalog is looked up by the name's text. Where two names share a number,
            // ToString gives one of them, and that one must be in the catalog.
            Assert.True(banks.TryGetValue(name.ToString(), out var key), name + " has no sound bank");
            Assert.Equal(key, KeyOf(name));
        }
    }
}
