/// <summary>Reads the system locale once at boot and maps it to one of the six interface languages.</summary>
public static partial class LocalizationUtil
{
    /// <summary>The interface languages.</summary>
    public enum Language
    {
        English = 0,
        Japanese = 1,
        SChinese = 2,
        TChinese = 3,
        Russian = 4,
        Korean = 5,
        Max = 6,
    }

    private static string _systemLocale = "";
    private static string _systemLanguage = "";
    private static string _systemScript = "";
    private static string _systemCountry = "";

    /// <summary>The language codes the game knows, as a player would write them.</summary>
    public const string KnownCodes = "en, ja, zh-Hans, zh-Hant, ru, ko";

    /// <summary>Where the locale name comes from ("ja-JP", "zh_TW"); the engine's system locale unless replaced.</summary>
    internal static Func<string> LocaleSource = () => Engine.Application.SystemLocale;

    /// <summary>Reads the system locale's language, script and country codes. A failed read leaves them empty, which maps to English.</summary>
    public static void Init()
    {
        try
        {
            _systemLocale = LocaleSource() ?? "";
            (_systemLanguage, _systemScript, _systemCountry) = SplitLocale(_systemLocale);
        }
        catch (Exception e)
        {
            Engine.Debug.LogException(e);
            _systemLocale = "";
            _systemLanguage = "";
            _systemScript = "";
            _systemCountry = "";
        }
    }

    /// <summary>The interface language of the stored locale.</summary>
    public static Language GetCurrentLanguage() => Map(_systemLanguage, _systemScript, _systemCountry);

    /// <summary>The interface language of a locale name such as "ja-JP", "zh_TW" or "zh-Hant", by the rules of <see cref="GetCurrentLanguage"/>.</summary>
    public static Language LanguageOf(string locale)
    {
        var (language, script, country) = SplitLocale(locale ?? "");
        return Map(language, script, country);
    }

    /// <summary>
    /// The language of a code in any letter case: "ja", "zh" by its script ("Hant" Traditional, "Hans" Simplified),
    /// else by its country (TW and HK Traditional), "ru", "ko"; anything else is English.
    /// </summary>
    internal static Language Map(string language, string script, string country)
    {
        if (Is(language, "ja")) return Language.Japanese;
        if (Is(language, "zh"))
        {
            if (Is(script, "Hant")) return Language.TChinese;
            if (Is(script, "Hans")) return Language.SChinese;
            return Is(country, "TW") || Is(country, "HK") ? Language.TChinese : Language.SChinese;
        }
        if (Is(language, "ru")) return Language.Russian;
        if (Is(language, "ko")) return Language.Korean;
        return Language.English;
    }

    private static bool Is(string code, string name) => string.Equals(code, name, StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether <paramref name="locale"/> names one of the game's languages (English among them).</summary>
    public static bool IsKnownLocale(string locale)
    {
        var (language, _, _) = SplitLocale(locale ?? "");
        return Is(language, "en") || Map(language, "", "") != Language.English;
    }

    /// <summary>
    /// Tells the player, once, when the locale read by <see cref="Init"/> names no language of the game (the
    /// settings then start in English).
    /// </summary>
    public static void ReportUnknownLocale()
    {
        if (_systemLanguage.Length > 0 && !IsKnownLocale(_systemLocale)) Engine.Application.ReportError(UnknownLocaleMessage(_systemLocale));
    }

    /// <summary>What the player is told when a locale names no language of the game.</summary>
    public static string UnknownLocaleMessage(string locale) =>
        $"The language '{locale}' is not one of the game's ({KnownCodes}): English is used";

    /// <summary>
    /// Splits "ll-CC", "ll_CC", "ll-Script-CC", "ll-Script" or "ll" (an encoding or modifier after '.' or '@' is
    /// dropped) into the language, the script (4 letters) and the region (2 letters or 3 digits).
    /// </summary>
    internal static (string Language, string Script, string Country) SplitLocale(string locale)
    {
        int cut = locale.IndexOfAny(['.', '@']);
        if (cut >= 0) locale = locale[..cut];
        var parts = locale.Trim().Split('-', '_');
        string language = parts[0];
        string script = "", country = "";
        for (int i = 1; i < parts.Length; i++)
        {
            string p = parts[i];
            if (script.Length == 0 && country.Length == 0 && p.Length == 4 && p.All(char.IsAsciiLetter)) script = p;
            else if ((p.Length == 2 && char.IsAsciiLetter(p[0]) && char.IsAsciiLetter(p[1])) || (p.Length == 3 && p.All(char.IsAsciiDigit)))
            {
                country = p;
                break;
            }
        }
        return (language, script, country);
    }

    /// <summary>Forgets the read locale (tests).</summary>
    internal static void ResetForTests()
    {
        _systemLocale = "";
        _systemLanguage = "";
        _systemScript = "";
        _systemCountry = "";
    }
}
