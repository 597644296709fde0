/*
 * Checks that chart text becomes a chart, that a chart becomes notes timed in seconds, and that
 * unusable charts throw InvalidDataException. ScoreJson.FromJson covers the text step and
 * NoteDataConverter the timing and validation. RunnerNotePath.Adapt is tested apart from them, on
 * hand-made points that show which vectors move and that the input arrays stay unchanged. The
 * tests call these methods directly and share no state, so their order does not matter. The test
 * over the committed charts also reads files from the repository.
 */
using System.Numerics;

namespace Game.Tests;

/// <summary>Chart conversion into timed notes, its refusal of charts that cannot be timed, and the note path shift.</summary>
public sealed class RunnerChartTests
{
    /// <summary>
    /// The offset counts samples at 44100 a second and is divided as an integer, then num lines of
    /// 60 / (lpb x bpm) seconds are added. For the row -132300, 4, 120, 4 that is -3 + 60 / 480 x 4
    /// = -2.5.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 120, 8, 1.0f)]
    [InlineData(44099, 4, 120, 8, 1.0f)]          // under one second of samples: nothing
    [InlineData(44100, 4, 120, 8, 2.0f)]
    [InlineData(88199, 4, 120, 8, 2.0f)]          // the remainder is dropped
    [InlineData(88200, 4, 120, 0, 2.0f)]
    [InlineData(-44099, 4, 120, 8, 1.0f)]         // towards zero, not down
    [InlineData(-44100, 4, 120, 8, 0.0f)]
    [InlineData(-132300, 4, 120, 4, -2.5f)]
    [InlineData(0, 4, 90, 3, 0.5f)]
    public void A_note_time_is_the_offsets_whole_seconds_plus_its_lines(int offset, int lpb, int bpm, int num, float expected)
    {
        // The result is nullable, so a null answer fails here by throwing instead of comparing as
        // a number.
        Assert.Equal(expected, NoteDataConverter.GetTiming(offset, lpb, bpm, num)!.Value, 6);
    }

    [Fact]
    public void The_time_is_single_precision_arithmetic_over_the_integer_product()
    {
        // 60 / 420 in float, times 7: differs in the last bits from the double computation.
        float expected = 3f + 60f / (float)(4 * 105) * 7f;
        // No precision is given, so the floats must match exactly and a reordered or double-based
        // formula fails. The 5 extra samples vanish in the integer division, which leaves the
        // leading 3.
        Assert.Equal(expected, NoteDataConverter.GetTiming(3 * 44100 + 5, 4, 105, 7));
    }

    [Fact]
    public void Notes_keep_chart_order_lane_type_and_kind()
    {
        // The offset adds 1 second and a line lasts 60 / 480 = 0.125 seconds, so num 16 gives 3
        // and num 8 gives 2. The later note stands first on purpose: sorting by time would break
        // the expected order.
        var chart = new ScoreJson
        {
            BPM = 120,
            offset = 44100,
            notes =
            [
                new NoteJson { LPB = 4, num = 16, block = 7, type = 0, kind = 8 },
                new NoteJson { LPB = 4, num = 8, block = 2, type = 2, kind = 3 },
                new NoteJson { LPB = 4, num = 8, block = 0, type = 3, kind = 5 },
            ],
        };
        var notes = NoteDataConverter.Convert(chart, "Test");
        Assert.Equal([3f, 2f, 2f], notes.Select(n => n.Timing));
        Assert.Equal([7, 2, 0], notes.Select(n => n.Lane));
        Assert.Equal([NoteDefine.Types.Single, NoteDefine.Types.Enemy, NoteDefine.Types.Motion], notes.Select(n => n.Types));
        // A kind number has meaning only together with its type: here 8 belongs to a Single note,
        // 3 to an Enemy note and 5 to a Motion note.
        Assert.Equal([NoteDefine.Kinds.Hard, NoteDefine.Kinds.EnemyAttackHorizontal, NoteDefine.Kinds.MotionThrow], notes.Select(n => n.Kind));
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(120, 0)]
    [InlineData(-120, 4)]
    [InlineData(120, -4)]
    [InlineData(65536, 65536)]   // the product overflows 32 bits
    public void A_chart_with_a_note_that_cannot_be_timed_is_refused_by_name(int bpm, int lpb)
    {
        // The first note is valid whenever the tempo is, so rows with a bad LPB fail only at the
        // second note, after one note could already have been converted. In the last row 65536 x
        // 65536 is 2^32, which wraps to 0 in 32 bits.
        var chart = new ScoreJson
        {
            BPM = bpm,
            notes = [new NoteJson { LPB = 4, num = 8 }, new NoteJson { LPB = lpb, num = 12 }],
        };
        // The list already holds a note from elsewhere, so the count of one at the end shows both
        // that this note survives and that the good first note was not left behind.
        var into = new List<NoteData> { new(9f, 0, NoteDefine.Types.Single, NoteDefine.Kinds.Normal) };
        var e = Assert.Throws<InvalidDataException>(() => NoteDataConverter.Convert(chart, "ForestScore_001_Expert", into));
        Assert.Contains("ForestScore_001_Expert", e.Message);
        Assert.Single(into);   // nothing of the refused chart is kept
    }

    [Theory]
    [InlineData(0, 8, 14, null)]          // the last Single kind on the last lane
    [InlineData(0, 9, 7, "has kind 9, which Single notes do not have (0 to 8)")]
    [InlineData(0, -1, 7, "has kind -1")]
    [InlineData(2, 4, 0, null)]
    [InlineData(2, 5, 7, "has kind 5, which Enemy notes do not have (0 to 4)")]
    [InlineData(3, 5, 7, null)]
    [InlineData(3, 6, 7, "has kind 6, which Motion notes do not have (0 to 5)")]
    [InlineData(1, 40, 7, null)]          // Long and Tutorial notes carry no kind the runner reads
    [InlineData(4, 3, 7, null)]
    [InlineData(5, 0, 7, "has type 5, which is not a note type (0 to 4)")]
    [InlineData(-1, 0, 7, "has type -1")]
    [InlineData(0, 0, 15, "names lane 15, which the lane grid does not have (0 to 14)")]
    [InlineData(0, 0, -1, "names lane -1")]
    [InlineData(3, 0, 20, "names lane 20")]
    public void A_note_the_game_cannot_play_refuses_its_chart_at_load(int type, int kind, int lane, string? refusal)
    {
        // Note 0 is valid and the row's values go into the second note, so the expected "note 1"
        // also fixes that notes are counted from zero.
        var chart = new ScoreJson
        {
            BPM = 120,
            notes = [new NoteJson { LPB = 4, num = 8, block = 3 }, new NoteJson { LPB = 4, num = 9, block = lane, type = type, kind = kind }],
        };
        if (refusal is null)
        {
            // A lane count of 15 allows lanes 0 to 14, which is why the first row passes with lane
            // 14 and lane 15 is refused.
            Assert.Equal(2, NoteDataConverter.Convert(chart, "Test", laneCount: 15).Count);
            return;
        }
        var e = Assert.Throws<InvalidDataException>(() => NoteDataConverter.Convert(chart, "content/charts/Test.json", laneCount: 15));
        // Comparing only the start lets a row give a shortened refusal, such as "has kind -1",
        // without repeating the allowed range.
        Assert.StartsWith($"The chart content/charts/Test.json is refused: note 1 {refusal}", e.Message);
    }

    [Fact]
    public void A_tempo_not_above_0_or_a_missing_note_list_refuses_even_a_chart_without_notes()
    {
        Assert.Contains("its BPM is 0", Assert.Throws<InvalidDataException>(() => NoteDataConverter.Convert(new ScoreJson(), "Test")).Message);
        Assert.Contains("has no note list", Assert.Throws<InvalidDataException>(() => NoteDataConverter.Convert(new ScoreJson { BPM = 120, notes = null! }, "Test")).Message);
        // With just a tempo set the chart converts to an empty list, so the default note list is
        // empty and not null; only an explicit null is refused.
        Assert.Empty(NoteDataConverter.Convert(new ScoreJson { BPM = 120 }, "Test"));
    }

    [Theory]
    [InlineData("""{"BPM":"120","notes":[]}""", "at $.BPM")]      // a number written as a string is not read as one
    [InlineData("""{"BPM":120,"notes":[{"LPB":"4"}]}""", "at $.notes[0].LPB")]
    [InlineData("""{"BPM":120,"notes":[""", "line 1")]
    [InlineData("null", "holds null")]
    public void Chart_text_that_is_not_a_chart_is_refused_saying_where(string json, string where)
    {
        // Malformed JSON, wrong value types and a bare null must all surface as the same exception
        // type, so a caller needs one catch for bad chart text.
        var e = Assert.Throws<InvalidDataException>(() => ScoreJson.FromJson(json));
        Assert.Contains(where, e.Message);
    }

    [Fact]
    public void An_empty_note_entry_is_refused()
    {
        // The null sits inside an otherwise valid list, so the refusal has to come from checking
        // the entry and not from a null dereference.
        var chart = new ScoreJson { BPM = 120, notes = [null!] };
        var e = Assert.Throws<InvalidDataException>(() => NoteDataConverter.Convert(chart, "Broken"));
        Assert.Contains("Broken", e.Message);
    }

    [Fact]
    public void Every_committed_chart_converts_with_its_first_note_after_the_lead_time()
    {
        // The lead is read from a fresh TimeController, and the next assertion pins it to 2
        // seconds so that a changed default is noticed here before the charts are blamed.
        float lead = new TimeController().m_Offset;
        Assert.Equal(2f, lead);
        var files = Directory.GetFiles(Path.Combine(RepoPaths.Root, "content", "charts"), "*.json");
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var chart = ScoreJson.FromJson(File.ReadAllText(file));
            var notes = NoteDataConverter.Convert(chart, Path.GetFileNameWithoutExtension(file), laneCount: 15);
            Assert.Equal(chart.notes.Count, notes.Count);
            // Min throws on an empty sequence, so a committed chart without notes fails here too.
            // The file path is the message and tells which chart starts too early.
            Assert.True(notes.Min(n => n.Timing) >= lead, file);
        }
    }

    /// <summary>
    /// The shift follows lane modulo 5: columns 0 and 1 go left by 0.5, column 2 stays, and 3 and 4
    /// go right. Lane 14 is column 4, hence +0.5.
    /// </summary>
    [Theory]
    [InlineData(0, -0.5f)]
    [InlineData(1, -0.5f)]
    [InlineData(2, 0f)]
    [InlineData(3, 0.5f)]
    [InlineData(4, 0.5f)]
    [InlineData(5, -0.5f)]
    [InlineData(7, 0f)]
    [InlineData(12, 0f)]
    [InlineData(14, 0.5f)]
    public void The_EndIn_point_moves_outwards_by_column(int lane, float shift)
    {
        Vector3[] path = [new(1, 2, 3), new(4, 5, 6), new(7, 8, 9)];
        Vector3[] after = [new(0, 0, 0), new(1, 1, 1)];
        // Only the last of the three path points may move, and the after-path takes its height
        // from the first one, whose Y is 2.
        var (p, a) = RunnerNotePath.Adapt(path, after, lane);
        Assert.Equal(new Vector3(7 + shift, 8, 9), p![2]);
        Assert.Equal(path[0], p[0]);
        Assert.Equal(path[1], p[1]);
        Assert.Equal(new Vector3(7, 8, 9), path[2]);             // the holder's path is not touched
        Assert.All(a!, v => Assert.Equal(2f, v.Y));               // the after-path runs at the lane end's height
        Assert.Equal(new Vector3(1, 2, 1), a![1]);
        Assert.Equal(new Vector3(1, 1, 1), after[1]);
    }

    [Fact]
    public void A_missing_path_stays_missing()
    {
        // Without a path there is no height to take over, so the after-point keeps its own Y of 1.
        var (p, a) = RunnerNotePath.Adapt(null, [new(1, 1, 1)], 0);
        Assert.Null(p);
        Assert.Equal(new Vector3(1, 1, 1), a![0]);
        Assert.Equal((null, null), RunnerNotePath.Adapt(null, null, 3));
    }
}
