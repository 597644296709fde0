/// <summary>Names a hand of the rig; one instance per hand, shared by that hand's objects and colliders.</summary>
public partial class HandData
{
    /// <summary>The controller buttons the fist trackers report.</summary>
    public enum KeyType
    {
        Primary = 0,
        Secondary = 1,
        Menu = 2,
        Trigger = 3,
        Any = 4,
    }

    /// <summary>The left hand's data.</summary>
    public static readonly HandData Left = new(HandType.left);

    /// <summary>The right hand's data.</summary>
    public static readonly HandData Right = new(HandType.right);

    public HandType m_Type;

    public HandData(HandType type) => m_Type = type;

    public HandType Type => m_Type;
}
