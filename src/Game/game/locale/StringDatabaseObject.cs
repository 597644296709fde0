using Engine;
using Engine.UI;
using quelm;

/// <summary>The string database of the persistent root: the string table and one UI font per language.</summary>
public class StringDatabaseObject : Behaviour, IStringDatabase, StartupInitializerApiMain.IStartupInitializer
{
    /// <summary>The string table.</summary>
    public StringTable stringTable = new();

    /// <summary>One UI font per language, indexed by <see cref="LocalizationUtil.Language"/>.</summary>
    public List<FontAsset?> fontList = new();

    private LocalizationUtil.Language m_currentLanguage = LocalizationUtil.Language.English;

    // Ids already reported missing, so a missing row is logged once rather than every frame.
    private readonly HashSet<int> _reportedMissing = new();

    public virtual int GetId(string text)
    {
        var list = stringTable.list;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].text_japanese, text, StringComparison.Ordinal)) return i;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].text_english, text, StringComparison.Ordinal)) return i;
        return -1;
    }

    public virtual string GetString(int id) => GetString(id, m_currentLanguage);

    /// <summary>
    /// The row's text in the language; "" for a language outside the six. An id the table lacks gives the id itself
    /// (its name when it is one of <see cref="StringDatabase.IDs"/>), so the gap shows on screen instead of failing.
    /// </summary>
    public virtual string GetString(int id, LocalizationUtil.Language language)
    {
        if (!stringTable.TryFind(id, out var row))
        {
            if (_reportedMissing.Add(id)) Engine.Debug.LogWarning("StringTable has no row with id " + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return MissingText(id);
        }
        return language switch
        {
            LocalizationUtil.Language.English => row.text_english,
            LocalizationUtil.Language.Japanese => row.text_japanese,
            LocalizationUtil.Language.SChinese => row.text_schinese,
            LocalizationUtil.Language.TChinese => row.text_tchinese,
            LocalizationUtil.Language.Russian => row.text_russian,
            LocalizationUtil.Language.Korean => row.text_korean,
            _ => "",
        };
    }

    /// <summary>The placeholder shown for an id the table lacks.</summary>
    public static string MissingText(int id) =>
        Enum.IsDefined((StringDatabase.IDs)id) ? ((StringDatabase.IDs)id).ToString() : "#" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public virtual void SetLanguage(LocalizationUtil.Language language) => m_currentLanguage = language;

    public virtual LocalizationUtil.Language GetLanguage() => m_currentLanguage;

    /// <summary>Gives the label the current language's font (nothing when the list has none for it).</summary>
    public virtual void AttachFont(Text label)
    {
        int index = (int)m_currentLanguage;
        if (index >= 0 && index < fontList.Count && fontList[index] is { } font) label.Font = font;
    }

    public virtual void InitializeBeforeAwake() => StringDatabase.SetImpl(this);
}
