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
    /// The installed font library, else content/fonts beside the assemblies read and installed as the context's
    /// library (so the window draws the same assets). Without its font list, or with a font file that is not a font,
    /// the game has no text: that fails with a message naming the file.
    /// </summary>
    public static FontLibrary Library()
    {
        if (FontLibrary.Current is { } current) return current;
        var library = FontLibrary.LoadDirectory(Assets.RegistryAssets.FontDirectory);
        if (EngineContext.HasCurrent) EngineContext.Current.SetService(library);
        return library;
    }

    /// <summary>One font per language (null where the library lacks it).</summary>
    public static List<FontAsset?> LanguageFonts()
    {
        var library = Library();
        var list = new List<FontAsset?>(LanguageFontNames.Length);
        foreach (var name in LanguageFontNames)
            list.Add(library.TryGet(name, out var font) ? font : null);
        return list;
    }
}
