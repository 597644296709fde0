/// <summary>The note types, kinds and hit ratings of a chart.</summary>
public static class NoteDefine
{
    /// <summary>The note type of a chart entry.</summary>
    public enum Types
    {
        Single = 0,
        Long = 1,
        Enemy = 2,
        Motion = 3,
        Tutorial = 4,
    }

    /// <summary>The note kind, numbered per note type (Single, then Motion, then Enemy).</summary>
    public enum Kinds
    {
        Normal = 0,
        ArrowLeft = 1,
        ArrowRight = 2,
        ArrowUp = 3,
        ArrowDown = 4,
        Vertical = 5,
        Horizontal = 6,
        Guard = 7,
        Hard = 8,
        NoteKindMax = 9,

        MotionNormal = 0,
        MotionArrowLeft = 1,
        MotionArrowRight = 2,
        MotionArrowUp = 3,
        MotionArrowDown = 4,
        MotionThrow = 5,

        EnemyMoveIn = 0,
        EnemyMoveOut = 1,
        EnemyAttackVertical = 2,
        EnemyAttackHorizontal = 3,
        /// <summary>The enemy's cue for the counter-attack.</summary>
        EnemySpecialStart = 4,
    }

    /// <summary>The rating of one hit.</summary>
    public enum Evaluation
    {
        None = 0,
        Bad = 1,
        Good = 2,
        Great = 3,
        Max = 4,
    }
}
