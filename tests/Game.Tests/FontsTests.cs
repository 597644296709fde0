/*
 * Checks that the fonts in the content folder can draw the shipped string table, language by
 * language, and that the string database gives a label the font of its current language. The tests
 * share one lazily loaded library and find a font's name by using the language's numeric value as
 * an index into FontAuthoring.LanguageFontNames.
 */
using Engine.UI;
using Game.Authoring;

namespace Game.Tests;

/// <summary>The shipped font subsets against the string table.</summary>
public sealed class FontsTests
{
    private static readonly Lazy<FontLibrary> s_Library = new(() =>
        FontLibrary.LoadDirectory(FontLibrary.FindContentFonts() ?? throw new InvalidOperationException("content/fonts not found")));

    /// <summary>
    /// Korean is the default arm, so a language added without an arm of its own would be checked
    /// with Korean text.
    /// </summary>
    private static string Column(StringTable.Param row, LocalizationUtil.Language language) => language switch
    {
        LocalizationUtil.Language.English => row.text_english,
        LocalizationUtil.Language.Japanese => row.text_japanese,
        LocalizationUtil.Language.SChinese => row.text_schinese,
        LocalizationUtil.Language.TChinese => row.text_tchinese,
        LocalizationUtil.Language.Russian => row.text_russian,
        _ => row.text_korean,
    };

    public static TheoryData<LocalizationUtil.Language> Languages() => new(Enumerable.Range(0, 6).Select(i => (LocalizationUtil.Language)i));

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_character_of_a_language_has_a_glyph_in_that_language_font(LocalizationUtil.Language language)
    {
        var font = s_Library.Value.Get(FontAuthoring.LanguageFontNames[(int)language]);
        var missing = new SortedSet<string>();
        foreach (var row in StringsTests.ShippedTable().list)
        {
            var text = Column(row, language);
            // Moves by whole characters: a surrogate pair takes two chars, and stopping on its
            // second half would make ConvertToUtf32 throw.
            for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            {
                int cp = char.ConvertToUtf32(text, i);
                // Spaces and control characters such as line breaks need no glyph.
                if (cp > ' ' && !font.HasGlyph(cp)) missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' in {row.name}");
            }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void Korean_has_a_font_of_its_own_with_Hangul()
    {
        Assert.Equal("TextFontKorean", FontAuthoring.LanguageFontNames[(int)LocalizationUtil.Language.Korean]);
        var korean = s_Library.Value.Get("TextFontKorean");
        // The Japanese font has no 정, so Korean cannot share it. Russian does share it, hence the
        // Cyrillic check below.
        Assert.True(korean.HasGlyph('일') && korean.HasGlyph('정') && !s_Library.Value.Get("TextFontJapanese").HasGlyph('정'));
        Assert.Equal("TextFontJapanese", FontAuthoring.LanguageFontNames[(int)LocalizationUtil.Language.Russian]);
        Assert.True(s_Library.Value.Get("TextFontJapanese").HasGlyph('Ж'));
    }

    [Fact]
    public void The_string_database_attaches_the_current_language_font()
    {
        using var ctx = new Engine.EngineContext();
        // The list keeps the order of the language values, since the database picks by language.
        var database = new StringDatabaseObject { fontList = FontAuthoring.LanguageFontNames.Select(n => (FontAsset?)s_Library.Value.Get(n)).ToList() };
        var label = new Engine.GameObject("label").AddComponent<Text>();
        database.SetLanguage(LocalizationUtil.Language.Korean);
        database.AttachFont(label);
        Assert.Equal("TextFontKorean", label.Font!.Name);
        database.SetLanguage(LocalizationUtil.Language.SChinese);
        database.AttachFont(label);
        Assert.Equal("TextFontSChinese", label.Font!.Name);
    }
}
