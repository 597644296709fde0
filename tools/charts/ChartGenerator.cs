using System.Globalization;
using System.Text;
using System.Text.Json;

namespace RhythmBoxing.Tools.Charts;

/// <summary>
/// Writes every chart of the game from the music rows of the master data: each music's tempo gives the beat grid
/// (sample 0 of the track is beat 0, 4 lines per beat, 4 beats per bar), the difficulty the density and variety, the
/// mode whether guard notes are played. The tutorial charts follow the lesson table. Deterministic: the same master
/// data always gives the same files.
/// </summary>
public static class ChartGenerator
{
    /// <summary>Lines per beat of every chart: one line is a sixteenth note.</summary>
    public const int Lpb = 4;

    /// <summary>The note lead time the charts are made for (seconds a note flies before its time).</summary>
    public const double LeadTime = 2.0;

    /// <summary>Seconds the sound catalog adds to a music row's length before it rounds the track up to whole bars.</summary>
    public const double TrackExtraSeconds = 2.0;

    /// <summary>Closing bars of a track that fade out: no notes there.</summary>
    public const int FadeBars = 1;

    /// <summary>Seconds left free after the counter-attack cue: alert, start, action phase and close.</summary>
    public const double CounterAttackSeconds = 14.0;

    /// <summary>Lanes of the 5 x 3 grid.</summary>
    public const int Blocks = 15;

    // Note types and kinds, numbered as the game reads them.
    public const int Single = 0, Enemy = 2, Motion = 3, Tutorial = 4;
    public const int Normal = 0, ArrowLeft = 1, ArrowRight = 2, ArrowUp = 3, ArrowDown = 4, Vertical = 5, Horizontal = 6, Guard = 7, Hard = 8;
    public const int MoveIn = 0, MoveOut = 1, AttackVertical = 2, AttackHorizontal = 3, SpecialStart = 4;
    public const int MotionNormal = 0, MotionThrow = 5;

    private const int LinesPerBar = Lpb * 4;
    private const int CentreLane = 7;

    /// <summary>One chart entry.</summary>
    public readonly record struct Note(int Num, int Block, int Type, int Kind);

    /// <summary>What a chart is made for; the length is its music's, the longest of the rows that play that music.</summary>
    public sealed record ChartSpec(string Key, string BgmName, int Bpm, int LengthSeconds, int StageType, int Difficulty, bool NormalMode);

    /// <summary>The chart files by key, as their JSON text.</summary>
    public static SortedDictionary<string, string> Generate(string repoRoot)
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var masterData = Path.Combine(repoRoot, "content", "masterdata");
        var lessons = ReadLessons(Path.Combine(masterData, "TutorialLessonTable.json"));
        foreach (var spec in ReadSpecs(Path.Combine(masterData, "StageMusicTable.json")))
        {
            if (result.ContainsKey(spec.Key)) continue;
            var notes = spec.StageType == 8
                ? TutorialChart(spec, lessons.TryGetValue(spec.Key, out var rows) ? rows : [])
                : StageChart(spec);
            result[spec.Key] = ToJson(spec, notes);
        }
        return result;
    }

    /// <summary>Writes <see cref="Generate"/> under <c>content/charts</c>, replacing what is there.</summary>
    public static int Write(string repoRoot)
    {
        var dir = Path.Combine(repoRoot, "content", "charts");
        Directory.CreateDirectory(dir);
        foreach (var old in Directory.GetFiles(dir, "*.json")) File.Delete(old);
        var charts = Generate(repoRoot);
        foreach (var (key, json) in charts) File.WriteAllText(Path.Combine(dir, key + ".json"), json, new UTF8Encoding(false));
        return charts.Count;
    }

    /// <summary>
    /// Every chart key of the music rows with what it is made for; unset keys ("", "none", "null") are skipped. A music
    /// that several rows play lasts as long as the longest of them asks (the sound catalog renders it so).
    /// </summary>
    public static List<ChartSpec> ReadSpecs(string stageMusicTablePath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(stageMusicTablePath));
        var specs = new List<ChartSpec>();
        string[] fields =
        [
            "easy_note_json_path_ziruvodad_mode", "normal_note_json_path_ziruvodad_mode", "hard_note_json_path_ziruvodad_mode",
            "easy_note_json_path_normal_mode", "normal_note_json_path_normal_mode", "hard_note_json_path_normal_mode",
        ];
        foreach (var row in doc.RootElement.GetProperty("list").EnumerateArray())
        {
            for (int f = 0; f < fields.Length; f++)
            {
                string key = row.GetProperty(fields[f]).GetString() ?? "";
                if (key.Length == 0 || key.Equals("none", StringComparison.OrdinalIgnoreCase) || key.Equals("null", StringComparison.OrdinalIgnoreCase)) continue;
                specs.Add(new ChartSpec(key, row.GetProperty("name").GetString() ?? "", row.GetProperty("bpm").GetInt32(),
                    row.GetProperty("length").GetInt32(), row.GetProperty("stage_type").GetInt32(), f % 3, NormalMode: f >= 3));
            }
        }
        var lengths = specs.GroupBy(s => s.BgmName, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Max(s => s.LengthSeconds), StringComparer.Ordinal);
        return specs.Select(s => s with { LengthSeconds = lengths[s.BgmName] }).ToList();
    }

    /// <summary>The lesson rows (offset, start time) of each lesson sheet, by sheet name, in id order.</summary>
    public static Dictionary<string, List<(int Id, int Offset, double StartTime)>> ReadLessons(string path)
    {
        var result = new Dictionary<string, List<(int, int, double)>>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var sheet in doc.RootElement.GetProperty("sheetList").EnumerateArray())
        {
            var rows = sheet.GetProperty("list").EnumerateArray()
                .Select(r => (r.GetProperty("id").GetInt32(), r.GetProperty("offset").GetInt32(), r.GetProperty("start_time").GetDouble()))
                .Where(r => r.Item1 != 999).OrderBy(r => r.Item1).ToList();
            result[sheet.GetProperty("sheetName").GetString() ?? ""] = rows;
        }
        return result;
    }

    /// <summary>Seconds of one line at <paramref name="bpm"/>.</summary>
    public static double LineSeconds(int bpm) => 60.0 / (Lpb * bpm);

    /// <summary>Bars of the music's track: its length and the catalog's extra seconds in whole bars, then the bar that fades out.</summary>
    public static int TrackBars(ChartSpec spec) => (int)Math.Ceiling((spec.LengthSeconds + TrackExtraSeconds) / (60.0 / spec.Bpm * 4)) + FadeBars;

    // ---- Stage charts ----

    private sealed class Builder(ChartSpec spec)
    {
        public readonly List<Note> Notes = new();
        public readonly Rng Rng = new(spec.Key);
        public int LastLane = -1;
        public bool LeftHand;
        private int _arrow;
        private int _obstacle;

        /// <summary>Vertical and horizontal obstacles in turn.</summary>
        public bool NextObstacleVertical() => (_obstacle++ & 1) == 0;

        /// <summary>The arrow kinds in turn, so every chart has all four.</summary>
        public int NextArrow() => ArrowLeft + (_arrow++ % 4);

        public void Add(int num, int block, int type, int kind) => Notes.Add(new Note(num, block, type, kind));

        /// <summary>A punch lane for the next hand: left columns 0-2, right 2-4, never the lane just used.</summary>
        public int PunchLane(bool centreRow = false)
        {
            LeftHand = !LeftHand;
            for (int tries = 0; ; tries++)
            {
                int column = LeftHand ? Rng.Next(3) : 2 + Rng.Next(3);
                int row = centreRow ? 1 : Rng.Next(3);
                int lane = row * 5 + column;
                if (lane != LastLane || tries > 8) return LastLane = lane;
            }
        }
    }

    /// <summary>A stage chart over the whole track: punch phrases with obstacles and guards, two slash phrases and one counter-attack.</summary>
    public static List<Note> StageChart(ChartSpec spec)
    {
        var b = new Builder(spec);
        double barSeconds = 4 * 60.0 / spec.Bpm;
        // Notes to the last bar before the fade.
        int endBar = TrackBars(spec) - FadeBars;
        // Start on a whole bar no earlier than two bars in and the lead time.
        int startBar = Math.Max(2, (int)Math.Ceiling(LeadTime / barSeconds));
        int counterBars = (int)Math.Ceiling(CounterAttackSeconds / barSeconds);
        int phrases = (endBar - startBar) / 8;
        int slashA = Math.Min(1, phrases - 1);
        int counter = Math.Max(slashA + 1, (int)Math.Round(phrases * 0.55));
        int slashB = phrases - 1 > counter ? phrases - 1 : -1;
        int d = spec.Difficulty;

        int bar = startBar;
        for (int p = 0; p < phrases && bar + 8 <= endBar; p++)
        {
            if (p == slashA || p == slashB) SlashPhrase(b, bar, d);
            else if (p == counter)
            {
                // The enemy walks up, gives the cue, and the counter-attack has the floor.
                b.Add(bar * LinesPerBar, CentreLane, Enemy, MoveIn);
                PunchBar(b, bar, d, spec.NormalMode, allowExtras: false);
                b.Add((bar + 2) * LinesPerBar, CentreLane, Enemy, SpecialStart);
                bar += 2 + counterBars;
                // Resume on the next phrase boundary relative to the start, with a short punch lead-in.
                continue;
            }
            else PunchPhrase(b, bar, d, spec.NormalMode);
            bar += 8;
        }
        // Whatever whole bars remain before the end: plain punching.
        for (; bar < endBar; bar++) PunchBar(b, bar, d, spec.NormalMode, allowExtras: true);

        AddMotions(b, spec);
        return Sorted(b.Notes);
    }

    private static readonly int[][][] s_BarPatterns =
    [
        [[0, 8], [0, 8], [0, 4, 8]],                                  // Beginner: halves, sometimes a third
        [[0, 4, 8, 12], [0, 4, 8, 12], [0, 4, 8, 10, 12], [0, 8, 12]], // Standard: quarters with some eighths
        [[0, 4, 6, 8, 12, 14], [0, 2, 4, 8, 10, 12], [0, 4, 8, 10, 12, 14], [0, 4, 6, 8, 10, 12]], // Expert: eighths
    ];

    private static readonly double[] s_ArrowChance = [0.12, 0.2, 0.3];
    private static readonly double[] s_HardChance = [0.05, 0.08, 0.12];

    /// <summary>Eight bars of punches, with obstacle bars and (in Normal mode) guard notes by difficulty.</summary>
    private static void PunchPhrase(Builder b, int bar, int d, bool normalMode)
    {
        int[] obstacleBars = d switch { 0 => [5], 1 => [2, 6], _ => [2, 5, 7] };
        int[] guardBars = d switch { 0 => [7], 1 => [4], _ => [3] };
        for (int i = 0; i < 8; i++)
        {
            int at = bar + i;
            if (obstacleBars.Contains(i))
            {
                // Beat 3 holds the obstacle; punches on beats 1 and 2 only, so the body is free to move.
                bool vertical = b.NextObstacleVertical();
                PunchAt(b, at * LinesPerBar, d);
                if (d > 0) PunchAt(b, at * LinesPerBar + 4, d);
                if (d > 1) b.Add(at * LinesPerBar + 2, b.PunchLane(), Single, Normal);
                int lane = vertical ? (b.Rng.Next(2) == 0 ? 5 + b.Rng.Next(2) : 8 + b.Rng.Next(2)) : CentreLane;
                b.Add(at * LinesPerBar + 8, lane, Single, vertical ? Vertical : Horizontal);
                continue;
            }
            if (normalMode && guardBars.Contains(i))
            {
                PunchAt(b, at * LinesPerBar, d);
                if (d > 0) b.Add(at * LinesPerBar + 12, b.PunchLane(), Single, Normal);
                b.Add(at * LinesPerBar + 8, CentreLane, Single, Guard);
                continue;
            }
            // Every phrase opens on a hard note.
            if (i == 0) b.Add(at * LinesPerBar, b.PunchLane(centreRow: true), Single, Hard);
            // Bars 1 and 4 (plain in every difficulty) make arrows of their downbeats.
            PunchBar(b, at, d, normalMode, allowExtras: true, skipFirst: i == 0, arrows: i is 1 or 4);
        }
    }

    /// <summary>One bar of punches in one of the difficulty's patterns.</summary>
    private static void PunchBar(Builder b, int bar, int d, bool normalMode, bool allowExtras, bool skipFirst = false, bool arrows = false)
    {
        var patterns = s_BarPatterns[d];
        var pattern = patterns[b.Rng.Next(patterns.Length)];
        foreach (int line in pattern)
        {
            if (skipFirst && line == 0) continue;
            // Off-beat eighths are plain punches; downbeats may be arrows or hard notes.
            if (line % 4 != 0 || !allowExtras) b.Add(bar * LinesPerBar + line, b.PunchLane(), Single, Normal);
            else if (arrows) b.Add(bar * LinesPerBar + line, b.PunchLane(), Single, b.NextArrow());
            else PunchAt(b, bar * LinesPerBar + line, d);
        }
    }

    private static void PunchAt(Builder b, int num, int d)
    {
        double roll = b.Rng.NextDouble();
        if (roll < s_HardChance[d]) b.Add(num, b.PunchLane(centreRow: true), Single, Hard);
        else if (roll < s_HardChance[d] + s_ArrowChance[d]) b.Add(num, b.PunchLane(), Single, b.NextArrow());
        else b.Add(num, b.PunchLane(), Single, Normal);
    }

    /// <summary>The enemy walks up, slashes on its bars, and walks back; a few punches before and after.</summary>
    private static void SlashPhrase(Builder b, int bar, int d)
    {
        b.Add(bar * LinesPerBar, CentreLane, Enemy, MoveIn);
        PunchBar(b, bar, d, false, allowExtras: false);
        PunchBar(b, bar + 1, d, false, allowExtras: false);
        int slashes = 0;
        for (int i = 2; i <= 5; i++)
        {
            int at = (bar + i) * LinesPerBar;
            int perBar = d == 2 ? 2 : 1;
            for (int k = 0; k < perBar; k++)
            {
                bool horizontal = (slashes++ % 3) == 2;
                int lane = horizontal ? CentreLane : (slashes % 2 == 0 ? 5 : 9);
                b.Add(at + k * 8, lane, Enemy, horizontal ? AttackHorizontal : AttackVertical);
            }
        }
        b.Add((bar + 6) * LinesPerBar, CentreLane, Enemy, MoveOut);
        PunchBar(b, bar + 6, d, false, allowExtras: false);
        PunchBar(b, bar + 7, d, false, allowExtras: true);
    }

    /// <summary>
    /// The enemy throws: at the first punch of each bar while it stands far, a motion note one lead time (rounded
    /// up to whole beats) before that punch, so its throw starts on a beat just before the note leaves.
    /// </summary>
    private static void AddMotions(Builder b, ChartSpec spec)
    {
        // The lead time rounded up to whole beats, so the throw lands on a beat.
        int lead = (int)Math.Ceiling(LeadTime / (LineSeconds(spec.Bpm) * Lpb)) * Lpb;
        var enemyBusy = new List<(int From, int To)>();
        int? moveIn = null;
        foreach (var n in b.Notes.OrderBy(n => n.Num))
        {
            if (n.Type != Enemy) continue;
            if (n.Kind == MoveIn) moveIn = n.Num;
            else if (n.Kind == MoveOut && moveIn is { } m) { enemyBusy.Add((m - LinesPerBar, n.Num + LinesPerBar)); moveIn = null; }
            else if (n.Kind == SpecialStart && moveIn is { } s)
            {
                enemyBusy.Add((s - LinesPerBar, n.Num + (int)Math.Ceiling(CounterAttackSeconds / LineSeconds(spec.Bpm))));
                moveIn = null;
            }
        }
        var motions = new List<Note>();
        int lastBar = -1;
        foreach (var n in b.Notes.Where(n => n.Type == Single).OrderBy(n => n.Num))
        {
            int bar = n.Num / LinesPerBar;
            if (bar == lastBar) continue;
            lastBar = bar;
            int at = n.Num - lead;
            if (at * LineSeconds(spec.Bpm) < LeadTime) continue;
            if (enemyBusy.Any(w => at >= w.From && at <= w.To)) continue;
            int kind = n.Kind switch
            {
                >= ArrowLeft and <= ArrowDown => n.Kind,
                Hard => MotionThrow,
                _ => MotionNormal,
            };
            motions.Add(new Note(at, CentreLane, Motion, kind));
        }
        b.Notes.AddRange(motions);
    }

    // ---- Tutorial charts ----

    /// <summary>
    /// A lesson chart: per lesson a Tutorial note, then (for a lesson that practises one) the practised note, live
    /// when the lesson freezes, then a few more of its kind. The rush chart's first lesson is followed by the enemy's
    /// counter-attack cue.
    /// </summary>
    public static List<Note> TutorialChart(ChartSpec spec, List<(int Id, int Offset, double StartTime)> lessons)
    {
        var b = new Builder(spec);
        double line = LineSeconds(spec.Bpm);
        int beat = Lpb;
        int num = (int)Math.Ceiling(LeadTime / line / beat) * beat + 4 * beat;
        bool rush = spec.Key.Contains("rush", StringComparison.Ordinal);
        // A warm-up of plain punches.
        for (int i = 0; i < 4; i++, num += 2 * beat) b.Add(num, b.PunchLane(), Single, Normal);
        (int Type, int Kind, int Lane)[] practised =
        [
            (Single, Normal, 6), (Single, ArrowUp, 8), (Single, Guard, CentreLane), (Single, Horizontal, CentreLane),
            (Single, Vertical, 8), (Enemy, AttackHorizontal, CentreLane),
        ];
        for (int l = 0; l < lessons.Count; l++)
        {
            var (_, offset, startTime) = lessons[l];
            num += 4 * beat;
            bool slash = !rush && l < practised.Length && practised[l].Type == Enemy;
            if (slash)
            {
                // The enemy walks up before its slash lesson.
                b.Add(num, CentreLane, Enemy, MoveIn);
                num += 4 * beat;
            }
            b.Add(num, CentreLane, Tutorial, 0);
            if (rush && l == 0)
            {
                // Explanation first, then the enemy walks up and gives the cue.
                num += 4 * beat;
                b.Add(num, CentreLane, Enemy, MoveIn);
                num += 8 * beat;
                b.Add(num, CentreLane, Enemy, SpecialStart);
                num += (int)Math.Ceiling(CounterAttackSeconds / line / beat) * beat;
                for (int i = 0; i < 4; i++, num += 2 * beat) b.Add(num, b.PunchLane(), Single, Normal);
                continue;
            }
            if (offset <= 0 || rush || l >= practised.Length)
            {
                num += 4 * beat;
                continue;
            }
            // The practised note is in flight when the lesson freezes (start time after the Tutorial note).
            double tutorialTime = num * line;
            int target = (int)Math.Ceiling((tutorialTime + startTime + LeadTime * 0.5) / line);
            target = (target + 1) / 2 * 2;
            var (type, kind, lane) = practised[l];
            b.Add(target, lane, type, kind);
            num = target;
            for (int i = 0; i < 3; i++)
            {
                num += 4 * beat;
                b.Add(num, type == Single && kind is Normal or ArrowUp ? b.PunchLane() : lane, type, kind);
            }
            if (slash)
            {
                num += 4 * beat;
                b.Add(num, CentreLane, Enemy, MoveOut);
            }
        }
        return b.Notes; // written in order: the lesson offsets count chart positions
    }

    // ---- Output ----

    private static List<Note> Sorted(List<Note> notes) =>
        notes.Select((n, i) => (n, i)).OrderBy(x => x.n.Num).ThenBy(x => x.n.Type == Enemy ? 0 : x.n.Type == Motion ? 1 : 2).ThenBy(x => x.i).Select(x => x.n).ToList();

    private static string ToJson(ChartSpec spec, List<Note> notes)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"bgmName\": \"").Append(spec.BgmName).Append("\",\n");
        sb.Append("  \"maxBlock\": ").Append(Blocks.ToString(inv)).Append(",\n");
        sb.Append("  \"BPM\": ").Append(spec.Bpm.ToString(inv)).Append(",\n");
        sb.Append("  \"offset\": 0,\n");
        sb.Append("  \"notes\": [\n");
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            sb.Append(inv, $"    {{\"LPB\":{Lpb},\"num\":{n.Num},\"block\":{n.Block},\"type\":{n.Type},\"kind\":{n.Kind}}}");
            sb.Append(i + 1 < notes.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>A small deterministic generator seeded from the chart key.</summary>
    private sealed class Rng
    {
        private ulong _state;

        public Rng(string seed)
        {
            ulong h = 14695981039346656037UL;
            foreach (char c in seed) h = (h ^ c) * 1099511628211UL;
            _state = h == 0 ? 0x9E3779B97F4A7C15UL : h;
        }

        private ulong NextUlong()
        {
            _state ^= _state << 13;
            _state ^= _state >> 7;
            _state ^= _state << 17;
            return _state;
        }

        public int Next(int bound) => (int)(NextUlong() % (ulong)bound);

        public double NextDouble() => (NextUlong() >> 11) * (1.0 / (1UL << 53));
    }
}
