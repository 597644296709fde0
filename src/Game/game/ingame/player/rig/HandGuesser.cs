using Engine;

/// <summary>Put on a hand's objects and colliders: says which hand they belong to.</summary>
public sealed class HandGuesser : Component
{
    public HandData? m_Hand;

    public HandData? Hand => m_Hand;

    /// <summary>The hand, or none when no hand data is set.</summary>
    public HandData.HandType HandType => m_Hand?.Type ?? HandData.HandType.none;
}
