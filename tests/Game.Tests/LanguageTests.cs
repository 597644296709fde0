/*
 * Checks how a locale string becomes the interface language, when an unknown one is reported, and
 * what happens before or without a successful read. Each test replaces
 * LocalizationUtil.LocaleSource or the engine's own locale, calls Init, and reads
 * GetCurrentLanguage. That state is static, so the constructor resets it and Dispose first puts
 * back the source that reads the engine's locale.
 */
namespace Game.Tests;

public sealed class LanguageTests : IDisposable
{
    public LanguageTests() => LocalizationUtil.ResetForTests();

    public void Dispose()
    {
        LocalizationUtil.LocaleSource = () => Engine.Application.SystemLocale;
        LocalizationUtil.ResetForTests();
    }

    /// <summary>
    /// Case does not matter, both "-" and "_" separate the parts, and an ending such as ".UTF-8" is
    /// ignored. For Chinese a script part decides first, then the country: TW and HK give
    /// traditional, while others or none give simplified. Hence zh-Hant-CN is traditional although
    /// zh-CN is simplified. Other languages and an empty string fall back to English.
    /// </summary>
    [Theory]
    [InlineData("ja-JP", LocalizationUtil.Language.Japanese)]
    [InlineData("ja", LocalizationUtil.Language.Japanese)]
    [InlineData("ja_JP.UTF-8", LocalizationUtil.Language.Japanese)]
    [InlineData("zh-CN", LocalizationUtil.Language.SChinese)]
    [InlineData("zh-TW", LocalizationUtil.Language.TChinese)]
    [InlineData("zh_HK", LocalizationUtil.Language.TChinese)]
    [InlineData("zh-Hant-TW", LocalizationUtil.Language.TChinese)]
    [InlineData("zh", LocalizationUtil.Language.SChinese)]
    [InlineData("zh-SG", LocalizationUtil.Language.SChinese)]
    [InlineData("zh-tw", LocalizationUtil.Language.TChinese)]
    [InlineData("zh-Hant", LocalizationUtil.Language.TChinese)]
    [InlineData("zh_Hant", LocalizationUtil.Language.TChinese)]
    [InlineData("ZH-HANT", LocalizationUtil.Language.TChinese)]
    [InlineData("zh-Hans", LocalizationUtil.Language.SChinese)]
    [InlineData("zh-Hans-HK", LocalizationUtil.Language.SChinese)]   // the script wins over the country
    [InlineData("zh-Hant-CN", LocalizationUtil.Language.TChinese)]
    [InlineData("zh_TW.UTF-8", LocalizationUtil.Language.TChinese)]
    [InlineData("ru-RU", LocalizationUtil.Language.Russian)]
    [InlineData("ko-KR", LocalizationUtil.Language.Korean)]
    [InlineData("en-US", LocalizationUtil.Language.English)]
    [InlineData("pt-BR", LocalizationUtil.Language.English)]
    [InlineData("JA", LocalizationUtil.Language.Japanese)]
    [InlineData("JA-JP", LocalizationUtil.Language.Japanese)]
    [InlineData("Ko", LocalizationUtil.Language.Korean)]
    [InlineData("RU_ru", LocalizationUtil.Language.Russian)]
    [InlineData("", LocalizationUtil.Language.English)]
    public void System_locale_maps_to_the_interface_language(string locale, LocalizationUtil.Language expected)
    {
        LocalizationUtil.LocaleSource = () => locale;
        LocalizationUtil.Init();
        Assert.Equal(expected, LocalizationUtil.GetCurrentLanguage());
    }

    /// <summary>
    /// The language part has to match as a whole: "EN-gb" is known, but "english" is not, although
    /// it begins with "en".
    /// </summary>
    [Theory]
    [InlineData("en", true)]
    [InlineData("EN-gb", true)]
    [InlineData("zh-Hant", true)]
    [InlineData("ja_JP.UTF-8", true)]
    [InlineData("pt-BR", false)]
    [InlineData("english", false)]
    [InlineData("", false)]
    public void A_code_of_no_language_of_the_game_is_told_that_English_is_used(string locale, bool known)
    {
        Assert.Equal(known, LocalizationUtil.IsKnownLocale(locale));
        using var ctx = new Engine.EngineContext();
        var told = new StringWriter();
        // Set before the report is made, so that the text lands in the writer.
        ctx.Messages.Output = told;
        LocalizationUtil.LocaleSource = () => locale;
        LocalizationUtil.Init();
        LocalizationUtil.ReportUnknownLocale();
        // An empty locale is unknown too, yet nothing is reported for it. Trim drops the line
        // ending, so silence compares equal to an empty string.
        Assert.Equal(known || locale.Length == 0 ? "" : $"The language '{locale}' is not one of the game's (en, ja, zh-Hans, zh-Hant, ru, ko): English is used",
            told.ToString().Trim());
    }

    /// <summary>
    /// Korean is set in between so that the last check means something: after the source throws,
    /// Init must swallow the error and go back to English, not keep the language of the earlier
    /// read.
    /// </summary>
    [Fact]
    public void Before_init_and_after_a_failed_read_the_language_is_English()
    {
        Assert.Equal(LocalizationUtil.Language.English, LocalizationUtil.GetCurrentLanguage());
        LocalizationUtil.LocaleSource = () => "ko-KR";
        LocalizationUtil.Init();
        Assert.Equal(LocalizationUtil.Language.Korean, LocalizationUtil.GetCurrentLanguage());
        LocalizationUtil.LocaleSource = () => throw new InvalidOperationException("no locale service");
        LocalizationUtil.Init();
        Assert.Equal(LocalizationUtil.Language.English, LocalizationUtil.GetCurrentLanguage());
    }

    /// <summary>
    /// Relies on LocaleSource still being the one that reads Application.SystemLocale, which is why
    /// Dispose restores it after tests that replace it. The engine's locale is static as well, so
    /// it is put back even if the check fails.
    /// </summary>
    [Fact]
    public void The_engine_locale_override_is_what_init_reads()
    {
        string before = Engine.Application.SystemLocale;
        try
        {
            Engine.Application.SystemLocale = "ru-RU";
            LocalizationUtil.Init();
            Assert.Equal(LocalizationUtil.Language.Russian, LocalizationUtil.GetCurrentLanguage());
        }
        finally { Engine.Application.SystemLocale = before; }
    }
}
