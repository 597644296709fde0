/// <summary>Editor data asset of the string database's kinds; nothing reads it at run time.</summary>
public sealed class StringDatabaseType
{
    public enum TYPE
    {
        JAPANESE = 0,
        ENGLISH = 1,
    }
}
