/// <summary>A string of the table with a placeholder that a pop-up fills with the name of what was unlocked.</summary>
public sealed class PopupMessage
{
    public PopupMessage(int stringId, string keyName)
    {
        StringId = stringId;
        KeyName = keyName;
    }

    public int StringId { get; }

    public string KeyName { get; }

    /// <summary>The string in the current language with every <see cref="KeyName"/> replaced by <paramref name="targetName"/>.</summary>
    public string GetMessage(string targetName) =>
        StringDatabase.GetString(StringId).Replace(KeyName, targetName, StringComparison.Ordinal);
}
