/*
 * Tests the master data tables without the shipped files: lookups by id, the check for repeated or
 * misplaced ids, reading from JSON, and the loader that hands out tables by class. Lookups are
 * binary searches, so the tests treat ascending unique ids as a precondition and expect
 * MasterDataSet.Read to refuse a file that breaks it. Most tables are built in memory; the file
 * tests write to a temporary directory and delete it afterwards.
 */
using Engine;
using Engine.Hosting;

namespace Game.Tests;

public sealed class MasterDataTableTests
{
    /// <summary>
    /// Keeps the ids in the order given, without sorting, so that tests can also build tables that
    /// break the order.
    /// </summary>
    private static StageMusicTable Musics(params int[] ids)
    {
        var t = new StageMusicTable();
        foreach (int id in ids) t.list.Add(new StageMusicTable.Param { id = id });
        return t;
    }

    [Fact]
    public void Find_misses_name_the_id_and_the_table()
    {
        var empty = Musics();
        Assert.Equal(-1, empty.FindIndex(7));
        Assert.Equal("id:7,TableName:StageMusicTable", Assert.Throws<KeyNotFoundException>(() => empty.Find(7)).Message);
        Assert.Equal("id:-3,TableName:VibrationTable", Assert.Throws<KeyNotFoundException>(() => new VibrationTable().Find(-3)).Message);

        var notes = new AssetNoteTable();
        // Sheets are found by position, so they are added in enumeration order. Index 2 is
        // Vertical, where the single row goes.
        for (int i = 0; i < 3; i++) notes.sheetList.Add(new AssetNoteTable.Sheet { sheetName = ((AssetNoteTable.SheetType)i).ToString() });
        notes.sheetList[2].list.Add(new AssetNoteTable.Param { id = 1 });
        var miss = Assert.Throws<KeyNotFoundException>(() => notes.Find(AssetNoteTable.SheetType.Vertical, 3));
        Assert.Equal("sheetType:Vertical,id:3,TableName:AssetNoteTable", miss.Message);
        Assert.Equal(1, notes.Find(AssetNoteTable.SheetType.Vertical, 1).id);
        // The Normal sheet exists but has no rows. TryFind then gives false and a null row, where
        // Find would throw.
        Assert.False(notes.TryFind(AssetNoteTable.SheetType.Normal, 1, out var none));
        Assert.Null(none);
        // A sheet type beyond the sheets is a caller's error and throws, whereas an unknown id in
        // a valid sheet does not make FindIndex throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => notes.FindIndex(AssetNoteTable.SheetType.Max, 0));
    }

    [Theory]
    [InlineData(10, 0)]
    [InlineData(20, 1)]
    [InlineData(30, 2)]
    [InlineData(25, -1)]
    [InlineData(5, -1)]
    [InlineData(35, -1)]
    public void Lookup_is_a_binary_search_over_sorted_ids(int id, int index)
    {
        // Of the ids tried, 25 falls between two rows, and 5 and 35 lie beyond the ends; all three
        // must give -1.
        var table = Musics(10, 20, 30);
        Assert.Equal(index, table.FindIndex(id));
        Assert.Equal(index >= 0, table.TryFind(id, out var row));
        if (index >= 0) Assert.Same(table.List[index], row);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2 }, null)]
    [InlineData(new[] { 5 }, null)]
    [InlineData(new int[0], null)]
    [InlineData(new[] { 0, 1, 1, 2 }, "id 1 appears twice (rows 1 and 2)")]
    [InlineData(new[] { 0, 2, 1 }, "id 1 at row 2 comes after id 2: rows must be sorted by ascending id")]
    [InlineData(new[] { 3, 0 }, "id 0 at row 1 comes after id 3: rows must be sorted by ascending id")]
    public void Ids_that_repeat_or_run_backwards_are_found_before_a_look_up_misses_them(int[] ids, string? problem)
    {
        // Gaps and an empty table are fine; only repeats and backward steps are problems. Rows are
        // counted from zero, so 0, 1, 1, 2 reports rows 1 and 2.
        Assert.Equal(problem, Musics(ids).FindIdProblem());
        var notes = new AssetNoteTable();
        // The first sheet is valid, so the message must come from the second sheet and carry its
        // name.
        notes.sheetList.Add(new AssetNoteTable.Sheet { sheetName = "Normal", list = [new AssetNoteTable.Param { id = 0 }] });
        notes.sheetList.Add(new AssetNoteTable.Sheet { sheetName = "Horizontal", list = ids.Select(id => new AssetNoteTable.Param { id = id }).ToList() });
        Assert.Equal(problem is null ? null : "sheet Horizontal: " + problem, notes.FindIdProblem());
    }

    [Fact]
    public void A_table_file_with_a_repeated_id_is_refused_naming_the_file_the_table_and_the_id()
    {
        var dir = Directory.CreateTempSubdirectory("masterdata");
        try
        {
            string path = Path.Combine(dir.FullName, "VibrationTable.json");
            File.WriteAllText(path, """{"list":[{"id":0,"name":"a"},{"id":3,"name":"b"},{"id":3,"name":"c"}]}""");
            // The problem is reported while reading, before anyone can search the table and get a
            // false miss.
            var e = Assert.Throws<InvalidDataException>(() => MasterDataSet.Read(path, typeof(VibrationTable)));
            Assert.Equal($"Master data {path} is refused: VibrationTable id 3 appears twice (rows 1 and 2)", e.Message);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Binary_search_finds_every_row_of_a_long_table()
    {
        // The ids run from -100 to 668 in steps of 3, so id + 1 is never in the table and each row
        // also gives a near miss.
        var ids = Enumerable.Range(0, 257).Select(i => i * 3 - 100).ToArray();
        var table = Musics(ids);
        for (int i = 0; i < ids.Length; i++)
        {
            Assert.Equal(i, table.FindIndex(ids[i]));
            Assert.Equal(-1, table.FindIndex(ids[i] + 1));
        }
    }

    [Fact]
    public void GetTable_returns_the_first_table_of_the_class()
    {
        using var ctx = new EngineContext();
        // The host is not used again; creating it on the context is enough for the objects made
        // below.
        _ = new HeadlessHost(ctx);
        var loader = new GameObject("md").AddComponent<MasterDataLoader>();
        var first = Musics(1);
        // Two tables of the same class are added so that the order decides: the first one must be
        // returned.
        loader.masterDataTables.AddRange([new VibrationTable(), first, Musics(2)]);
        Assert.Same(first, loader.GetTable<StageMusicTable>());
        Assert.Null(loader.GetTable<StringTable>());
        // A request for the base class matches any table, so it returns the first in the list.
        Assert.IsType<VibrationTable>(loader.GetTable<BaseMasterData>());
        Assert.Same(loader, MasterDataLoader.Instance);
        loader.gameDefine = new GameDefine();
        // The field accepts an empty table, but the property reads a row from it and throws when
        // there is none.
        Assert.Throws<ArgumentOutOfRangeException>(() => loader.GameDefine);
    }

    [Fact]
    public void A_malformed_table_file_names_itself()
    {
        string dir = Path.Combine(Path.GetTempPath(), "rb-md-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The misspelt field name must be refused, not ignored; otherwise the value would
            // silently stay at its default.
            File.WriteAllText(Path.Combine(dir, "VibrationTable.json"), "{\"list\":[{\"id\":0,\"amplitud\":1}]}");
            var e = Assert.Throws<InvalidDataException>(() => MasterDataSet.Read(Path.Combine(dir, "VibrationTable.json"), typeof(VibrationTable)));
            Assert.Contains("VibrationTable.json", e.Message);
            Assert.Throws<InvalidDataException>(() => MasterDataSet.Load(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Charts_read_from_json()
    {
        // The chart's fields are read as written: the offset stays 88200 and is not converted.
        var chart = ScoreJson.FromJson("{\"bgmName\":\"x\",\"maxBlock\":15,\"BPM\":120,\"offset\":88200,\"notes\":[{\"LPB\":4,\"num\":8,\"block\":7,\"type\":0,\"kind\":3}]}");
        Assert.Equal((120, 88200), (chart.BPM, chart.offset));
        var note = Assert.Single(chart.notes);
        Assert.Equal((4, 8, 7, 0, 3), (note.LPB, note.num, note.block, note.type, note.kind));
    }
}
