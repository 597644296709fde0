/// <summary>The hit tallies of a run: punch notes, collisions and counter-attack hits.</summary>
public sealed class InGameEvaluation
{
    /// <summary>Punch notes by rating.</summary>
    public sealed class NormalNoteData
    {
        public int Great { get; set; }
        public int Good { get; set; }
        public int Miss { get; set; }
        public int All => Great + Good + Miss;

        public void IncrGreat() => Great++;
        public void IncrGood() => Good++;
        public void IncrMiss() => Miss++;

        /// <summary>Counts one hit: Bad as a miss, Good, Great; every other value is ignored.</summary>
        public void Incr(NoteDefine.Evaluation evaluation)
        {
            switch (evaluation)
            {
                case NoteDefine.Evaluation.Bad: Miss++; break;
                case NoteDefine.Evaluation.Good: Good++; break;
                case NoteDefine.Evaluation.Great: Great++; break;
            }
        }
    }

    /// <summary>Obstacles, guard notes and enemy attacks: misses counted in the run, totals from the chart.</summary>
    public sealed class CollisionsData
    {
        public int ObstacleMiss { get; set; }
        public int ObstacleAll { get; set; }
        public int GuardMiss { get; set; }
        public int GuardAll { get; set; }
        public int EnemyAttackMiss { get; set; }
        public int EnemyAttackAll { get; set; }

        public int ObstacleClear => ObstacleAll - ObstacleMiss;
        public int GuardClear => GuardAll - GuardMiss;
        public int EnemyAttackClear => EnemyAttackAll - EnemyAttackMiss;

        /// <summary>The sum of the misses.</summary>
        public int All => ObstacleMiss + GuardMiss + EnemyAttackMiss;

        public void IncrObstacleMiss() => ObstacleMiss++;
        public void IncrGuardMiss() => GuardMiss++;
        public void IncrEnemyAttackMiss() => EnemyAttackMiss++;
    }

    /// <summary>Counter-attack hits landed and required.</summary>
    public sealed class RushHitData
    {
        public int HitCount { get; set; }
        public int RequiredCount { get; set; }
        public bool IsSuccess => HitCount >= RequiredCount;
    }

    public NormalNoteData NormalNote { get; } = new();
    public CollisionsData Collisions { get; } = new();
    public RushHitData RushHit { get; } = new();
}
