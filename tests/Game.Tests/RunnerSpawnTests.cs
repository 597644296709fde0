/*
 * Checks the lookups of RunnerNoteSpawn: the pool a note kind is taken from, the effect pools that
 * go with it, and the capacity of each pool. The kind lookups run as theories, one case a row,
 * while the capacities are read by walking NotePoolIndex from zero up to its two end markers.
 * Arrays are compared element by element, so the order of the effects and the numeric order of the
 * enum are held fixed too.
 */
using static NoteDefine;

namespace Game.Tests;

/// <summary>The pools a spawned note and its effects come from, and the pool sizes of a run.</summary>
public sealed class RunnerSpawnTests
{
    /// <summary>
    /// An empty array means that the kind has no effect pool. The arrows expect the same pool and
    /// effects as Normal.
    /// </summary>
    public static TheoryData<Kinds, NotePoolIndex, NotePoolIndex[]> SpawnCases() => new()
    {
        { Kinds.Hard, NotePoolIndex.NoteHard, [NotePoolIndex.NoteHardMissEffect, NotePoolIndex.NoteHardGreatEffect] },
        { Kinds.Horizontal, NotePoolIndex.ObstacleHorizontal, [] },
        { Kinds.Vertical, NotePoolIndex.ObstacleVertical, [] },
        { Kinds.Guard, NotePoolIndex.NoteGuard, [NotePoolIndex.NoteGuardMissEffect] },
        { Kinds.Normal, NotePoolIndex.Normal, [NotePoolIndex.NoteSmallEffect, NotePoolIndex.NoteLargeEffect, NotePoolIndex.NoteSpecialEffect] },
        { Kinds.ArrowLeft, NotePoolIndex.Normal, [NotePoolIndex.NoteSmallEffect, NotePoolIndex.NoteLargeEffect, NotePoolIndex.NoteSpecialEffect] },
        { Kinds.ArrowRight, NotePoolIndex.Normal, [NotePoolIndex.NoteSmallEffect, NotePoolIndex.NoteLargeEffect, NotePoolIndex.NoteSpecialEffect] },
        { Kinds.ArrowUp, NotePoolIndex.Normal, [NotePoolIndex.NoteSmallEffect, NotePoolIndex.NoteLargeEffect, NotePoolIndex.NoteSpecialEffect] },
        { Kinds.ArrowDown, NotePoolIndex.Normal, [NotePoolIndex.NoteSmallEffect, NotePoolIndex.NoteLargeEffect, NotePoolIndex.NoteSpecialEffect] },
    };

    [Theory]
    [MemberData(nameof(SpawnCases))]
    public void A_single_note_takes_its_pool_and_effects_by_kind(Kinds kind, NotePoolIndex pool, NotePoolIndex[] effects)
    {
        Assert.Equal(pool, RunnerNoteSpawn.GetNotePool(kind));
        Assert.Equal(effects, RunnerNoteSpawn.GetEffectPools(kind).ToArray());
    }

    [Theory]
    [InlineData(Kinds.EnemyAttackVertical, NotePoolIndex.AttackVertical)]
    [InlineData(Kinds.EnemyAttackHorizontal, NotePoolIndex.AttackHorizontal)]
    [InlineData(Kinds.EnemyMoveIn, NotePoolIndex.None)]
    [InlineData(Kinds.EnemyMoveOut, NotePoolIndex.None)]
    [InlineData(Kinds.EnemySpecialStart, NotePoolIndex.None)]
    public void Only_slashes_take_an_attack_note(Kinds kind, NotePoolIndex pool)
    {
        Assert.Equal(pool, RunnerNoteSpawn.GetAttackPool(kind));
    }

    [Fact]
    public void Pool_sizes_hold_what_flies_at_once()
    {
        // The cast makes the array position the pool's numeric value, so a member inserted before
        // NoteMax shifts the expected list. Notes and effects both count from zero: value 2 holds
        // 32 as a note pool but 64 as an effect pool.
        int[] notes = Enumerable.Range(0, (int)NotePoolIndex.NoteMax).Select(i => RunnerNoteSpawn.GetNotePoolCapacity((NotePoolIndex)i)).ToArray();
        Assert.Equal([0, 64, 32, 32, 16, 16, 12, 12], notes);
        int[] effects = Enumerable.Range(0, (int)NotePoolIndex.NoteEffectMax).Select(i => RunnerNoteSpawn.GetNoteEffectPoolCapacity((NotePoolIndex)i)).ToArray();
        Assert.Equal([0, 64, 64, 64, 64, 64, 64], effects);
    }
}
