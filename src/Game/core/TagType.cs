/// <summary>Tags of the trigger colliders whose contacts the notes filter.</summary>
public class TagType
{
    public enum Types
    {
        NONE = 0,
        HAND = 1,
        NOTE = 2,
        HEAD = 3,
        GUARD = 4,
    }

    private static readonly string[] _list = ["", "Hand", "Note", "Head", "Guard"];

    public static string GetTag(Types types) => _list[(int)types];
}
