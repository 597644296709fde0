/*
 * Sets the process's locale variables, has the engine read them again and compares the language
 * tag it derives.
 */
namespace Engine.Tests.Core;

/// <summary>The system locale read from the environment, as the language detection gets it.</summary>
public sealed class SystemLocaleTests : IDisposable
{
    private static readonly string[] Variables = ["LC_ALL", "LC_MESSAGES", "LANG"];
    /// <summary>
    /// Filled before the test body changes anything. A variable that was not set is kept as null,
    /// and writing null back removes it again.
    /// </summary>
    private readonly Dictionary<string, string?> _saved = Variables.ToDictionary(v => v, Environment.GetEnvironmentVariable);

    public void Dispose()
    {
        foreach (var (name, value) in _saved) Environment.SetEnvironmentVariable(name, value);
        // Drops the locale derived from the test's values, so the next reader works it out from
        // the restored environment.
        Application.SystemLocale = null!;
    }

    [Theory]
    [InlineData("ja_JP.UTF-8", null, null, "ja-JP")]
    [InlineData("C.UTF-8", null, "ko_KR.UTF-8", "ko-KR")]     // C names no language: the next variable decides
    [InlineData("POSIX", "C", "zh_TW.UTF-8", "zh-TW")]
    [InlineData(null, "sr_RS@latin", null, "sr-RS")]
    [InlineData("", null, "ru_RU", "ru-RU")]
    public void The_first_variable_that_names_a_language_gives_the_locale(string? all, string? messages, string? lang, string expected)
    {
        Environment.SetEnvironmentVariable("LC_ALL", all);
        Environment.SetEnvironmentVariable("LC_MESSAGES", messages);
        Environment.SetEnvironmentVariable("LANG", lang);
        // Assigning null clears a value kept from an earlier read. The next read then goes through
        // the variables in order, drops the encoding or the @ modifier, and turns the underscore
        // into a hyphen.
        Application.SystemLocale = null!;
        Assert.Equal(expected, Application.SystemLocale);
    }
}
