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

    private static string _systemLanguage = "";
    private static string _systemCountry = "";

    /// <summary>Where the locale name comes from ("ja-JP", "zh_TW"); the engine's system locale unless replaced.</summary>
    internal static Func<string> LocaleSource = () => Engine.Application.SystemLocale;

    /// <summary>Reads the system locale's language and country codes. A failed read leaves both empty, which maps to English.</summary>
    public static void Init()
    {
        try
        {
            (_systemLanguage, _systemCountry) = SplitLocale(LocaleSource() ?? "");
        }
        catch (Exception e)
        {
            Engine.Debug.LogException(e);
            _systemLanguage = "";
            _systemCountry = "";
        }
    }

    /// <summary>The interface language of the stored locale. Codes compare exactly, case included.</summary>
    public static Language GetCurrentLanguage() => Map(_systemLanguage, _systemCountry);

    /// <summary>The interface language of a locale name such as "ja-JP" or "zh_TW", by the rules of <see cref="GetCurrentLanguage"/>.</summary>
    public static Language LanguageOf(string locale)
    {
        var (language, country) = SplitLocale(locale ?? "");
        return Map(language, country);
    }

    internal static Language Map(string language, string country) => language switch
    {
        "ja" => Language.Japanese,
        "zh" => country is "TW" or "HK" ? Language.TChinese : Language.SChinese,
        "ru" => Language.Russian,
        "ko" => Language.Korean,
        _ => Language.English,
    };

    /// <summary>Splits "ll-CC", "ll_CC", "ll-Script-CC" or "ll" into the language and the region (2 letters or 3 digits).</summary>
    internal static (string Language, string Country) SplitLocale(string locale)
    {
        int cut = locale.IndexOfAny(['.', '@']);
        if (cut >= 0) locale = locale[..cut];
        var parts = locale.Split('-', '_');
        string language = parts[0];
        string country = "";
        for (int i = 1; i < parts.Length; i++)
        {
            string p = parts[i];
            if ((p.Length == 2 && char.IsAsciiLetter(p[0]) && char.IsAsciiLetter(p[1])) || (p.Length == 3 && p.All(char.IsAsciiDigit)))
            {
                country = p;
                break;
            }
        }
        return (language, country);
    }

    /// <summary>Forgets the read locale (tests).</summary>
    internal static void ResetForTests()
    {
        _systemLanguage = "";
        _systemCountry = "";
    }
}
