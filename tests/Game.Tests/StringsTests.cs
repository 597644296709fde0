/*
 * Checks the shipped string table for completeness and the string database for its lookup rules.
 * The constructor builds a database over the shipped table and installs it behind the static
 * StringDatabase, through which most lookups are made; Dispose takes it out again. xUnit makes a
 * new instance for each case, so a test may swap the table for a small one of its own without
 * affecting the others.
 */
using System.Text.RegularExpressions;
using Constants;
using Game.Authoring;

namespace Game.Tests;

/// <summary>The shipped string table and the string database over it.</summary>
public sealed class StringsTests : IDisposable
{
    private static readonly LocalizationUtil.Language[] s_Languages =
    [
        LocalizationUtil.Language.English, LocalizationUtil.Language.Japanese, LocalizationUtil.Language.SChinese,
        LocalizationUtil.Language.TChinese, LocalizationUtil.Language.Russian, LocalizationUtil.Language.Korean,
    ];

    private readonly StringDatabaseObject _database;

    public StringsTests()
    {
        _database = new StringDatabaseObject { stringTable = ShippedTable() };
        // Installs this object as the implementation behind the static facade, so it has to run
        // before any lookup there.
        _database.InitializeBeforeAwake();
    }

    public void Dispose() => StringDatabase.SetImpl(null);

    /// <summary>
    /// Single fails unless the shipped data holds exactly one string table.
    /// </summary>
    internal static StringTable ShippedTable() => MasterDataAuthoring.Shipped.Tables.OfType<StringTable>().Single();

    /// <summary>
    /// Builds a small table with only the Japanese and English columns filled, in the order given,
    /// which matters where row positions are tested.
    /// </summary>
    private static StringTable Table(params (int id, string ja, string en)[] rows)
    {
        var table = new StringTable();
        foreach (var (id, ja, en) in rows) table.list.Add(new StringTable.Param { id = id, text_japanese = ja, text_english = en });
        return table;
    }

    [Fact]
    public void The_ids_and_the_rows_of_the_table_match_one_to_one_by_value_and_name()
    {
        var rows = ShippedTable().list;
        var ids = Enum.GetValues<StringDatabase.IDs>();
        Assert.Equal(116, ids.Length);
        // The enum values come in ascending order and the comparison is by sequence, so the
        // table's rows must be sorted by id too, with names spelled as in the enum. A new id needs
        // its row in the same place and a new total above.
        Assert.Equal(ids.Select(i => ((int)i, i.ToString())), rows.Select(r => (r.id, r.name)));
    }

    [Fact]
    public void Every_id_has_text_in_all_six_languages_with_the_same_placeholders()
    {
        var placeholder = new Regex(@"\{[A-Za-z]+\}");
        // Faults are gathered instead of asserted one by one, so a single run names every bad
        // text.
        var faults = new List<string>();
        foreach (var id in Enum.GetValues<StringDatabase.IDs>())
        {
            if (id == StringDatabase.IDs.None) continue; // the "no text" id is empty on purpose
            // Sorting lets a translation place its placeholders in another order, while a missing,
            // extra or misspelled one still shows.
            var english = placeholder.Matches(_database.GetString((int)id, LocalizationUtil.Language.English)).Select(m => m.Value).Order().ToList();
            foreach (var language in s_Languages)
            {
                var text = _database.GetString((int)id, language);
                if (string.IsNullOrWhiteSpace(text)) faults.Add($"{id} {language}: empty");
                var own = placeholder.Matches(text).Select(m => m.Value).Order().ToList();
                if (!own.SequenceEqual(english)) faults.Add($"{id} {language}: placeholders {string.Join(",", own)} vs {string.Join(",", english)}");
                // Each opening brace must belong to a recognised placeholder: a text such as "{a}
                // {b" has two braces but one match, and is reported.
                if (text.Contains('{') != (own.Count > 0) || text.Count(c => c == '{') != own.Count) faults.Add($"{id} {language}: broken brace");
            }
        }
        Assert.Empty(faults);
        Assert.Equal("", _database.GetString((int)StringDatabase.IDs.None, LocalizationUtil.Language.Korean));
    }

    [Fact]
    public void Translations_are_written_in_their_own_script()
    {
        // One character within the inclusive range is enough, so texts that mix in Latin letters
        // or digits still pass.
        bool Any(string s, int lo, int hi) => s.Any(c => c >= lo && c <= hi);
        foreach (var row in ShippedTable().list.Where(r => r.id >= (int)StringDatabase.IDs.Option && r.id != (int)StringDatabase.IDs.English && r.id != (int)StringDatabase.IDs.Japanese))
        {
            // Japanese may be written in kana or in ideographs alone, so either range will do. The
            // Chinese columns are tested against the same ideograph range, which cannot tell
            // simplified from traditional.
            Assert.True(Any(row.text_japanese, 0x3040, 0x30FF) || Any(row.text_japanese, 0x4E00, 0x9FFF), $"{row.name} ja: {row.text_japanese}");
            Assert.True(Any(row.text_schinese, 0x4E00, 0x9FFF), $"{row.name} zh-Hans: {row.text_schinese}");
            Assert.True(Any(row.text_tchinese, 0x4E00, 0x9FFF), $"{row.name} zh-Hant: {row.text_tchinese}");
            Assert.True(Any(row.text_russian, 0x0400, 0x04FF), $"{row.name} ru: {row.text_russian}");
            Assert.True(Any(row.text_korean, 0xAC00, 0xD7A3), $"{row.name} ko: {row.text_korean}");
        }
    }

    [Fact]
    public void Texts_follow_the_current_language_and_a_language_outside_the_six_gives_empty()
    {
        Assert.Equal(LocalizationUtil.Language.English, StringDatabase.GetLanguage());
        Assert.Equal("Pause", StringDatabase.GetString(StringDatabase.IDs.Pause));
        StringDatabase.SetLanguage(LocalizationUtil.Language.Korean);
        Assert.Equal("일시 정지", StringDatabase.GetString((int)StringDatabase.IDs.Pause));
        // A language passed in wins over the current one, which is still Korean here.
        Assert.Equal("Пауза", StringDatabase.GetString(StringDatabase.IDs.Pause, LocalizationUtil.Language.Russian));
        StringDatabase.SetLanguage(LocalizationUtil.Language.Max);
        Assert.Equal("", StringDatabase.GetString(StringDatabase.IDs.Pause));
    }

    [Theory]
    [InlineData(9999, "#9999")]
    [InlineData(77, "Mode_Select_Notice_Normal")]
    public void A_missing_id_shows_its_id_instead_of_throwing(int id, string shown)
    {
        // A table without the row (77 is a known id whose row is absent here).
        _database.stringTable = Table((3, "オプション", "Options"));
        Assert.Equal(shown, StringDatabase.GetString(id));
        Assert.Equal(shown, StringDatabase.GetString(id, LocalizationUtil.Language.Japanese));
    }

    [Theory]
    [InlineData("B", 1)]      // Japanese column of row 1 before the English column of row 0
    [InlineData("A", 0)]      // only in English
    [InlineData("C", 2)]      // Japanese match, returned as a row position, not the id
    [InlineData("c", -1)]     // ordinal: case counts
    [InlineData("none", -1)]
    public void GetId_prefers_a_Japanese_match_and_answers_row_positions(string text, int expected)
    {
        // B stands in the Japanese column of row 1 and the English column of row 2, and the answer
        // is 1. C gives its position 2, not its id 30.
        _database.stringTable = Table((10, "X", "A"), (20, "B", "Y"), (30, "C", "B"));
        Assert.Equal(expected, StringDatabase.GetId(text));
    }

    [Fact]
    public void Difficulty_names_come_from_the_string_table_in_the_asked_language()
    {
        StringDatabase.SetLanguage(LocalizationUtil.Language.Japanese);
        // The explicit language overrides the current Japanese, which the calls without one
        // follow.
        Assert.Equal("Expert", GameTerminologyConfig.GetDifficulty(DifficultyType.Hard, LocalizationUtil.Language.English));
        Assert.Equal("ビギナー", GameTerminologyConfig.GetDifficulty(DifficultyType.Easy));
        Assert.Equal("スタンダード", GameTerminologyConfig.GetDifficulty(DifficultyType.Normal));
        // A difficulty value without a name gives an empty text instead of an exception.
        Assert.Equal("", GameTerminologyConfig.GetDifficulty((DifficultyType)7));
    }

    [Fact]
    public void The_facade_fails_before_a_database_is_installed()
    {
        // Undoes the constructor's installation to reach the state before one; Dispose then sets
        // null once more, which changes nothing.
        StringDatabase.SetImpl(null);
        Assert.Throws<InvalidOperationException>(() => StringDatabase.GetString(3));
    }
}
