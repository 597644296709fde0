/// <summary>Which pools a spawned note and its effects come from, and how large each pool is made when a run loads.</summary>
public static class RunnerNoteSpawn
{
    private static readonly NotePoolIndex[] HardEffects = [NotePoolIndex.NoteHardMissEffect, NotePoolIndex.NoteHardGreatEffect];
    private static readonly NotePoolIndex[] GuardEffects = [NotePoolIndex.NoteGuardMissEffect];
    private static readonly NotePoolIndex[] PunchEffects = [NotePoolIndex.NoteSmallEffect, NotePoolIndex.NoteLargeEffect, NotePoolIndex.NoteSpecialEffect];

    /// <summary>The note pool of a single note of <paramref name="kind"/>.</summary>
    public static NotePoolIndex GetNotePool(NoteDefine.Kinds kind) => kind switch
    {
        NoteDefine.Kinds.Hard => NotePoolIndex.NoteHard,
        NoteDefine.Kinds.Horizontal => NotePoolIndex.ObstacleHorizontal,
        NoteDefine.Kinds.Vertical => NotePoolIndex.ObstacleVertical,
        NoteDefine.Kinds.Guard => NotePoolIndex.NoteGuard,
        _ => NotePoolIndex.Normal,
    };

    /// <summary>The effect pools a single note of <paramref name="kind"/> takes one effect each from, in order; obstacles take none.</summary>
    public static ReadOnlySpan<NotePoolIndex> GetEffectPools(NoteDefine.Kinds kind) => kind switch
    {
        NoteDefine.Kinds.Hard => HardEffects,
        NoteDefine.Kinds.Horizontal or NoteDefine.Kinds.Vertical => ReadOnlySpan<NotePoolIndex>.Empty,
        NoteDefine.Kinds.Guard => GuardEffects,
        _ => PunchEffects,
    };

    /// <summary>The attack-note pool of an enemy note of <paramref name="kind"/>; None for the kinds that throw no attack note.</summary>
    public static NotePoolIndex GetAttackPool(NoteDefine.Kinds kind) => kind switch
    {
        NoteDefine.Kinds.EnemyAttackVertical => NotePoolIndex.AttackVertical,
        NoteDefine.Kinds.EnemyAttackHorizontal => NotePoolIndex.AttackHorizontal,
        _ => NotePoolIndex.None,
    };

    /// <summary>Size of each note pool, by pool index (None stays empty).</summary>
    public static int GetNotePoolCapacity(NotePoolIndex index) => index switch
    {
        NotePoolIndex.Normal => 64,
        NotePoolIndex.ObstacleVertical or NotePoolIndex.ObstacleHorizontal => 32,
        NotePoolIndex.AttackVertical or NotePoolIndex.AttackHorizontal => 16,
        NotePoolIndex.NoteGuard or NotePoolIndex.NoteHard => 12,
        _ => 0,
    };

    /// <summary>Size of each note-effect pool (None stays empty).</summary>
    public static int GetNoteEffectPoolCapacity(NotePoolIndex index) =>
        index > NotePoolIndex.None && index < NotePoolIndex.NoteEffectMax ? 64 : 0;
}
