/*
 * Holds the note charts in content/charts to the generator's output, the asset registry, the stage
 * music table and the tutorial lesson table. The registry's ScoreJson group or the table's chart
 * columns supply the keys, and theories turn them into one case per chart. Load reads the JSON
 * straight from disk and Time converts note lines to seconds; the last test instead loads through
 * the asset manager inside an engine context and feeds the charts to the scoring code. Checks on a
 * chart's span rely on notes being in time order, which the beat-grid test enforces.
 */
using Constants;
using Engine;
using Engine.Hosting;
using RhythmBoxing.Tools.Charts;
using static AssetLoadManager;

namespace Game.Tests;

/// <summary>The committed charts are the generator's output, and every chart the registry names is a valid, playable chart.</summary>
public sealed class ChartTests
{
    private static readonly string ChartDir = Path.Combine(RepoPaths.Root, "content", "charts");

    /// <summary>The charts of the registry: the members of the group ScoreJson.</summary>
    private static IEnumerable<AssetName> ChartNames()
    {
        // The offset list holds the first asset name of each group, so a group ends where the next
        // begins; the last group ends at AssetName.Max. The end is exclusive.
        var first = AssetNameOffsetList[(int)GroupType.ScoreJson];
        var end = (int)GroupType.ScoreJson + 1 < AssetNameOffsetList.Count ? AssetNameOffsetList[(int)GroupType.ScoreJson + 1] : AssetName.Max;
        for (var name = first; name < end; name++) yield return name;
    }

    private static IEnumerable<string> RegistryChartKeys() => ChartNames().Select(KeyOf);

    private static ScoreJson Load(string key) => ScoreJson.FromJson(File.ReadAllText(Path.Combine(ChartDir, key + ".json")));

    /// <summary>
    /// Seconds from the start of the music to a note: the offset is in samples at 44100 a second,
    /// num counts lines and LPB is lines per beat. With offset 44100, BPM 120, LPB 4 and num 8 this
    /// is 1 + 8 * 60 / 480 = 2 s.
    /// </summary>
    private static double Time(ScoreJson chart, NoteJson n) => chart.offset / 44100 + n.num * 60.0 / (n.LPB * chart.BPM);

    [Fact]
    public void The_committed_charts_are_exactly_the_generator_output()
    {
        // RB_WRITE_CHARTS=1 rewrites content/charts from the generator.
        if (Environment.GetEnvironmentVariable("RB_WRITE_CHARTS") == "1") ChartGenerator.Write(RepoPaths.Root);
        var generated = ChartGenerator.Generate(RepoPaths.Root);
        var committed = Directory.GetFiles(ChartDir, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToArray();
        // Compares in order, so the generator must list its keys in ordinal order like the sorted
        // file names.
        Assert.Equal(generated.Keys.ToArray(), committed);
        foreach (var (key, json) in generated) Assert.True(json == File.ReadAllText(Path.Combine(ChartDir, key + ".json")), key + " differs from the generator output");
        // A second run must equal the first, so the generator may not depend on anything that
        // varies between calls.
        Assert.Equal(generated, ChartGenerator.Generate(RepoPaths.Root));
    }

    [Fact]
    public void Every_registry_chart_key_has_a_chart_and_every_chart_a_registry_key()
    {
        var keys = RegistryChartKeys().ToHashSet(StringComparer.Ordinal);
        // A key named twice collapses in the set and lowers the count; adding or removing a
        // registry chart means changing this number.
        Assert.Equal(230, keys.Count);
        var files = Directory.GetFiles(ChartDir, "*.json").Select(Path.GetFileNameWithoutExtension).ToHashSet(StringComparer.Ordinal);
        Assert.Empty(keys.Except(files!));
        Assert.Empty(files.Except(keys));
    }

    public static TheoryData<string> ChartKeys()
    {
        var data = new TheoryData<string>();
        foreach (var key in RegistryChartKeys()) data.Add(key);
        return data;
    }

    [Theory]
    [MemberData(nameof(ChartKeys))]
    public void A_chart_is_valid_and_on_the_beat_grid_of_its_music(string key)
    {
        var chart = Load(key);
        var rows = Game.Authoring.MasterDataAuthoring.Shipped.Tables.OfType<StageMusicTable>().Single().List;
        // The first row naming the key in one of its six chart columns gives the tempo; a key that
        // no row names makes First throw and fails the case.
        var row = rows.First(r => new[]
        {
            r.easy_note_json_path_ziruvodad_mode, r.normal_note_json_path_ziruvodad_mode, r.hard_note_json_path_ziruvodad_mode,
            r.easy_note_json_path_normal_mode, r.normal_note_json_path_normal_mode, r.hard_note_json_path_normal_mode,
        }.Contains(key));
        Assert.Equal(row.bpm, chart.BPM);
        Assert.True(chart.BPM > 0);
        Assert.Equal(0, chart.offset % 44100);
        Assert.NotEmpty(chart.notes);
        double previous = 0;
        double sixteenth = 60.0 / chart.BPM / 4;
        foreach (var n in chart.notes)
        {
            Assert.True(n.LPB > 0);
            double t = Time(chart, n);
            Assert.True(t >= ChartGenerator.LeadTime, $"{key}: a note at {t:F3} s is earlier than the lead time");
            Assert.True(t >= previous, $"{key}: notes out of time order at {t:F3} s");
            previous = t;
            // On the track's sixteenth grid (the offset is 0 or whole seconds on the grid).
            double steps = (t - chart.offset / 44100) / sixteenth;
            Assert.True(Math.Abs(steps - Math.Round(steps)) < 1e-6, $"{key}: a note at {t:F3} s is off the beat grid");
            // Blocks are numbered in rows of five columns, so block % 5 is the column, and 2, 7
            // and 12 lie in the centre one.
            Assert.InRange(n.block, 0, 14);
            switch ((NoteDefine.Types)n.type)
            {
                case NoteDefine.Types.Single: Assert.InRange(n.kind, 0, 8); break;
                case NoteDefine.Types.Enemy: Assert.InRange(n.kind, 0, 4); break;
                case NoteDefine.Types.Motion: Assert.InRange(n.kind, 0, 5); break;
                case NoteDefine.Types.Tutorial: Assert.Equal(0, n.kind); break;
                default: Assert.Fail($"{key}: note type {n.type} is not played"); break;
            }
            // A vertical bar or slash on the centre column would keep its grid lane instead of a side lane.
            if ((n.type == 0 && n.kind == 5) || (n.type == 2 && n.kind == 2)) Assert.NotEqual(2, n.block % 5);
        }
        // A music lasts as long as the longest row that plays it asks, in whole bars, then fades out over one more bar.
        int length = rows.Where(r => r.name == row.name).Max(r => r.length);
        // The last note must fall before the music's longest length plus the generator's extra
        // seconds plus one bar of four beats, which is 240 / bpm, or 2 s at 120 BPM. That bar
        // allows for rounding the length up to whole bars.
        Assert.True(previous < length + ChartGenerator.TrackExtraSeconds + 240.0 / row.bpm, $"{key}: the chart runs to {previous:F1} s, into its music's fade");
    }

    private static (int Type, int Kind)[] Kinds(ScoreJson chart) => chart.notes.Select(n => (n.type, n.kind)).Distinct().ToArray();

    public static TheoryData<string, int, bool> StageCharts()
    {
        var data = new TheoryData<string, int, bool>();
        foreach (var r in Game.Authoring.MasterDataAuthoring.Shipped.Tables.OfType<StageMusicTable>().Single().List.Where(r => r.stage_type != 8))
        {
            data.Add(r.easy_note_json_path_ziruvodad_mode, 0, false);
            data.Add(r.normal_note_json_path_ziruvodad_mode, 1, false);
            data.Add(r.hard_note_json_path_ziruvodad_mode, 2, false);
            data.Add(r.easy_note_json_path_normal_mode, 0, true);
            data.Add(r.normal_note_json_path_normal_mode, 1, true);
            data.Add(r.hard_note_json_path_normal_mode, 2, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(StageCharts))]
    public void A_stage_chart_uses_every_note_a_run_plays_and_stays_within_the_pools(string key, int difficulty, bool normalMode)
    {
        var chart = Load(key);
        var kinds = Kinds(chart);
        foreach (int k in new[] { 0, 1, 2, 3, 4, 5, 6, 8 }) Assert.Contains((0, k), kinds);
        Assert.Equal(normalMode, kinds.Contains((0, 7))); // guard notes only where the mode uses the guard
        foreach (int k in new[] { 0, 1, 2, 3 }) Assert.Contains((2, k), kinds);
        Assert.Single(chart.notes, n => n.type == 2 && n.kind == 4);
        Assert.Contains(chart.notes, n => n.type == 3);

        // Every slash comes while the enemy stands close: after a move-in, before its move-out.
        bool close = false;
        foreach (var n in chart.notes.Where(n => n.type == 2))
        {
            // Kind 0 opens the close phase, kinds 1 and 4 end it, and 2, 3 and 4 need it open. The
            // order 0, 2, 4, 3 therefore fails at the 3, as a new 0 must come after a 4.
            if (n.kind == 0) close = true;
            else if (n.kind == 1) close = false;
            else if (n.kind is 2 or 3 or 4) Assert.True(close, $"{key}: enemy note {n.kind} at line {n.num} while the enemy stands far");
            if (n.kind == 4) close = false;
        }

        // Notes in flight at once (a lead time before each): well inside the pools of 64 punch, 32 obstacle, 12 guard and hard notes.
        double[] times = chart.notes.Where(n => n.type == 0).Select(n => Time(chart, n)).ToArray();
        // Counts, from each note, the notes due within one lead time, itself included. The busiest
        // window can be taken to start at a note, so these windows are enough. The end is open:
        // with a lead time of 1 s, notes at 10, 10.5 and 11 give 2.
        int peak = times.Max(t => times.Count(u => u >= t && u < t + ChartGenerator.LeadTime));
        Assert.InRange(peak, 1, 24);

        // Density grows with difficulty: punches per minute of the charted span.
        int punches = chart.notes.Count(n => n.type == 0 && n.kind is <= 4 or 8);
        double minutes = (Time(chart, chart.notes[^1]) - Time(chart, chart.notes[0])) / 60;
        int[] range = difficulty switch { 0 => [25, 80], 1 => [50, 130], _ => [75, 190] };
        Assert.InRange(punches / minutes, range[0], range[1]);
        if (difficulty > 0)
        {
            // The easier chart's key differs only in its difficulty word. If the word were absent
            // the key would stay the same, and the strict comparison of a chart with itself would
            // fail.
            string easier = key.Replace(difficulty == 1 ? "Standard" : "Expert", difficulty == 1 ? "Beginner" : "Standard", StringComparison.Ordinal);
            Assert.True(punches > Load(easier).notes.Count(n => n.type == 0 && n.kind is <= 4 or 8), $"{key} is not denser than {easier}");
        }
    }

    [Theory]
    [InlineData("score_tutorial01")]
    [InlineData("score_rush")]
    public void A_tutorial_chart_has_one_Tutorial_note_per_lesson_and_each_practised_note_is_in_flight_at_its_freeze(string key)
    {
        var chart = Load(key);
        // Lessons in id order pair with the Tutorial notes in chart order, so the two counts must
        // match; the row with id 999 is left out.
        var sheet = Game.Authoring.MasterDataAuthoring.Shipped.Tables.OfType<TutorialLessonTable>().Single()
            .SheetList.Single(s => s.sheetName == key).list.Where(r => r.id != 999).OrderBy(r => r.id).ToList();
        var tutorialIndexes = chart.notes.Select((n, i) => (n, i)).Where(x => x.n.type == 4).Select(x => x.i).ToList();
        Assert.Equal(sheet.Count, tutorialIndexes.Count);
        for (int l = 0; l < sheet.Count; l++)
        {
            var lesson = sheet[l];
            if (lesson.offset <= 0) continue;
            var tutorialNote = chart.notes[tutorialIndexes[l]];
            // A lesson's offset counts notes forward from its Tutorial note; 0 or less means there
            // is no practised note to check, and such lessons are skipped above.
            var practised = chart.notes[tutorialIndexes[l] + lesson.offset];
            Assert.True(practised.type == 0 || (practised.type == 2 && practised.kind is 2 or 3), $"lesson {l} practises a note without an end condition");
            double freeze = Time(chart, tutorialNote) + lesson.start_time;
            double hit = Time(chart, practised);
            // In flight means the freeze falls in the lead time before the hit: with a hit at 10 s
            // and a lead time of 2 s, from 8 s up to but not including 10 s.
            Assert.True(hit - ChartGenerator.LeadTime <= freeze && freeze < hit, $"lesson {l}: the practised note is not in flight at {freeze:F2} s");
        }
        if (key == "score_rush") Assert.Single(chart.notes, n => n.type == 2 && n.kind == 4);
    }

    [Fact]
    public void Every_chart_loads_through_the_registry_and_its_complete_score_allows_every_rating()
    {
        using var ctx = new EngineContext();
        var host = new HeadlessHost(ctx);
        Game.Authoring.Authoring.Register(ctx);
        var registry = new GameObject("AssetLoadManager").AddComponent<AssetLoadManager>();
        new GameObject("MasterDataLoader").AddComponent<MasterDataLoader>().Apply(Game.Authoring.MasterDataAuthoring.Shipped);

        var names = new List<AssetName>();
        foreach (var name in ChartNames())
        {
            names.Add(name);
            Assert.True(registry.Load<ScoreJson>(name));
        }
        // Loads finish over later frames, so the host is pumped until all are in; failures are
        // then listed by their error text.
        Assert.True(AssetPump.Until(host, () => names.All(registry.IsLoaded)));
        Assert.Empty(names.Where(registry.IsFailed).Select(n => registry.GetError(n)));

        foreach (var row in Game.Authoring.MasterDataAuthoring.Shipped.Tables.OfType<StageMusicTable>().Single().List.Where(r => r.stage_type != 8))
        {
            foreach (var mode in new[] { InGameModeType.Normal, InGameModeType.Ziruvodad })
            {
                foreach (var difficulty in new[] { DifficultyType.Easy, DifficultyType.Normal, DifficultyType.Hard })
                {
                    int index = GetIndex(GroupType.ScoreJson, StageMusicService.GetChartKey(row, mode, difficulty));
                    var chart = registry.GetRes<ScoreJson>(GroupType.ScoreJson, index)!;
                    int complete = InGamePlayingDataUtility.GetCompleteScore(row.id, difficulty, chart, SpecialType.PunchRush);
                    Assert.True(complete > 0);
                    Assert.Equal(RatingType.SS, InGamePlayingDataUtility.GetRatingFromScore(row.id, difficulty, complete, complete));
                    Assert.Equal(RatingType.C, InGamePlayingDataUtility.GetRatingFromScore(row.id, difficulty, 0, complete));
                }
            }
        }
        foreach (var name in names) Assert.True(registry.Release(name));
        // One release per load must bring the asset system back to no loaded assets, which shows
        // that nothing else still holds a chart.
        Assert.Equal(0, Engine.Assets.Assets.System.LoadedCount);
    }
}
