using Engine;
using Engine.UI;

namespace Game.Authoring;

/// <summary>The text fonts of content/fonts, as the editor's font list of the string database held them.</summary>
public static class FontAuthoring
{
    /// <summary>The UI font of each language, indexed by <see cref="LocalizationUtil.Language"/>.</summary>
    public static readonly string[] LanguageFontNames =
    [
        "TextFontEnglish",   // English
        "TextFontJapanese",  // Japanese
        "TextFontSChinese",  // SChinese
        "TextFontTChinese",  // TChinese
        "TextFontJapanese",  // Russian: the Japanese font carries Cyrillic
        "TextFontKorean",    // Korean: Hangul
    ];

    /// <summary>
    /// The installed font library, else content/fonts read and installed as the context's library (so the window
    /// draws the same assets); null when no fonts are found.
    /// </summary>
    public static FontLibrary? Library()
    {
        if (FontLibrary.Current is { } current) return current;
        var dir = FontLibrary.FindContentFonts();
        if (dir is null) return null;
        var library = FontLibrary.LoadDirectory(dir);
        if (EngineContext.HasCurrent) EngineContext.Current.SetService(library);
        return library;
    }

    /// <summary>One font per language (null where the library lacks it).</summary>
    public static List<FontAsset?> LanguageFonts()
    {
        var library = Library();
        var list = new List<FontAsset?>(LanguageFontNames.Length);
        foreach (var name in LanguageFontNames)
            list.Add(library is not null && library.TryGet(name, out var font) ? font : null);
        return list;
    }
}
