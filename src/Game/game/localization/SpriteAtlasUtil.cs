using Engine.UI;
using static AssetLoadManager;

/// <summary>The sprite atlas of each (language, use), as registry asset names.</summary>
public static class SpriteAtlasUtil
{
    /// <summary>What an atlas is used for.</summary>
    public enum Type
    {
        None = 0,
        OutGameCommon = 1,
        OutGameEnemyColor = 2,
        OutGameFitness = 3,
        OutGameGauntlet = 4,
        OutGameOption = 5,
        OutGamePopup = 6,
        OutGameStageSelect = 7,
        OutGameStageSelectCat = 8,
        OutGameStageSelectPic = 9,
        OutGameStageSelectThumb = 10,
        InGameResult = 11,
        InGameTutorial = 12,
        InGameHUD = 13,
    }

    private const int TypeCount = 14;

    // The per-language atlases lie in the registry as eight consecutive names per language, from English on.
    private const int LanguageUseCount = 8;

    private static readonly AssetName[][] s_Table = Build();

    private static AssetName[][] Build()
    {
        var table = new AssetName[(int)LocalizationUtil.Language.Max][];
        for (int language = 0; language < table.Length; language++)
        {
            var first = AssetName.SpriteAtlasEnglishEnemyColor + language * LanguageUseCount;
            table[language] =
            [
                AssetName.None,                       // None
                AssetName.None,                       // OutGameCommon: no atlas
                first,                                // OutGameEnemyColor
                first + 1,                            // OutGameFitness
                first + 2,                            // OutGameGauntlet
                first + 3,                            // OutGameOption
                first + 4,                            // OutGamePopup
                first + 5,                            // OutGameStageSelect
                AssetName.SpriteAtlasStageSelectCat,  // shared by every language
                AssetName.SpriteAtlasStageSelectPic,
                AssetName.SpriteAtlasStageSelectThumb,
                first + 6,                            // InGameResult
                first + 7,                            // InGameTutorial
                AssetName.SpriteAtlasInGame,          // InGameHUD
            ];
        }
        return table;
    }

    /// <summary>The language's fourteen atlas names, indexed by <see cref="Type"/>; any other language value gives English's.</summary>
    public static IReadOnlyList<AssetName> GetAssetNames(LocalizationUtil.Language languageType) => languageType switch
    {
        LocalizationUtil.Language.Japanese or LocalizationUtil.Language.SChinese or LocalizationUtil.Language.TChinese
            or LocalizationUtil.Language.Russian or LocalizationUtil.Language.Korean => s_Table[(int)languageType],
        _ => s_Table[(int)LocalizationUtil.Language.English],
    };

    /// <summary>
    /// The registry's atlas for the language and use: null while it loads, and null for a use that maps to no atlas
    /// (None, OutGameCommon). An atlas never requested from the registry is its missing-key error.
    /// </summary>
    public static SpriteAtlas? Get(LocalizationUtil.Language language, Type type)
    {
        var name = GetAssetNames(language)[(int)type];
        if (name == AssetName.None) return null;
        var registry = AssetLoadManager.Instance ?? throw new InvalidOperationException("The asset registry is not present");
        return registry.GetRes<SpriteAtlas>(name);
    }
}
