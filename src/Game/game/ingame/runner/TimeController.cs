using Engine;

/// <summary>The note timing settings of a stage scene.</summary>
public sealed class TimeController : Component
{
    /// <summary>Lead time in seconds: a note is spawned this long before its chart time and flies for this long.</summary>
    public float m_Offset = 2f;

    /// <summary>Flight time in seconds of an enemy attack note.</summary>
    public float m_enemyAttackOffset = 0.25f;

    public float Offset => m_Offset;

    public float EnemyAttackOffset => m_enemyAttackOffset;
}
