using Engine.UI;
using static AssetLoadManager;

/// <summary>The text font of each (language, use), as registry asset names.</summary>
public static class FontUtil
{
    /// <summary>What a font is used for.</summary>
    public enum Type
    {
        None = 0,
        Title = 1,
        OutGameCommon = 2,
        InGameCommon = 3,
        InGameTutorial = 4,
    }

    private const int TypeCount = 5;

    // One row per language (English, Japanese, SChinese, TChinese, Russian, Korean): None, then the language's
    // font for all four uses. Russian reads well in the Japanese font's Cyrillic; Korean needs its own font for Hangul.
    private static readonly AssetName[][] s_Table =
    [
        Row(AssetName.TextFontEnglish),
        Row(AssetName.TextFontJapanese),
        Row(AssetName.TextFontSChinese),
        Row(AssetName.TextFontTChinese),
        Row(AssetName.TextFontJapanese),
        Row(AssetName.TextFontKorean),
    ];

    private static AssetName[] Row(AssetName font)
    {
        var row = new AssetName[TypeCount];
        row[0] = AssetName.None;
        for (int i = 1; i < TypeCount; i++) row[i] = font;
        return row;
    }

    /// <summary>The language's five font asset names, indexed by <see cref="Type"/>.</summary>
    public static IReadOnlyList<AssetName> GetAssetNames(LocalizationUtil.Language languageType) => s_Table[(int)languageType];

    /// <summary>The font of the language and use when the registry has it loaded; null otherwise.</summary>
    public static FontAsset? Get(LocalizationUtil.Language language, Type type)
    {
        var name = GetAssetNames(language)[(int)type];
        var registry = AssetLoadManager.Instance;
        if (name == AssetName.None || registry is null || !registry.IsLoaded(name)) return null;
        return registry.GetRes<FontAsset>(name);
    }
}
