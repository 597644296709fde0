using Engine;

/// <summary>Holds the master-data tables for the whole run.</summary>
public sealed class MasterDataLoader : SingletonComponent<MasterDataLoader>
{
    /// <summary>The tables reached through <see cref="GetTable{T}"/>.</summary>
    public List<BaseMasterData> masterDataTables = new();

    /// <summary>The enemy motion tables, indexed by the stage's <c>StageType</c> value.</summary>
    public List<MotionEnemyTable> motionEnemyDataTables = new();

    /// <summary>The global constants.</summary>
    public GameDefine gameDefine = new();

    /// <summary>The first held table that is a <typeparamref name="T"/>; null when there is none.</summary>
    public T? GetTable<T>() where T : BaseMasterData
    {
        foreach (var table in masterDataTables)
            if (table is T found) return found;
        return null;
    }

    /// <summary>Row 0 of the global constants.</summary>
    public GameDefine.Param GameDefine => gameDefine.list[0];

    public List<MotionEnemyTable> MotionEnemyDataTables => motionEnemyDataTables;

    /// <summary>Fills the loader from a set read from the data files.</summary>
    public void Apply(MasterDataSet set)
    {
        masterDataTables = new List<BaseMasterData>(set.Tables);
        motionEnemyDataTables = new List<MotionEnemyTable>(set.MotionEnemyTables);
        gameDefine = set.GameDefine;
    }
}
