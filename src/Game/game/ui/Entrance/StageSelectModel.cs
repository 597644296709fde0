using Constants;
using R3;

/// <summary>
/// The hub's selection: the music, its stage type, the difficulty and the play mode. The Entrance runner owns it;
/// every hub panel reads, writes and watches it.
/// </summary>
public sealed class StageSelectModel
{
    private readonly ObservableValue<int> stageID_ = new(0);
    private readonly ObservableValue<int> stageType_ = new(0);
    private readonly ObservableValue<DifficultyType> stageDifficulty_ = new(DifficultyType.Easy);
    private readonly ObservableValue<InGameModeType> inGameMode_ = new(InGameModeType.Normal);
    private List<StageMusicTable.Param>? stageMusicTable;

    /// <summary>The selected music (a <see cref="StageMusicTable"/> id).</summary>
    public ObservableValue<int> StageID => stageID_;

    /// <summary>The selected stage type (a <see cref="StageType"/> value).</summary>
    public ObservableValue<int> StageType => stageType_;

    /// <summary>The selected difficulty; written through its value.</summary>
    public ObservableValue<DifficultyType> StageDifficulty => stageDifficulty_;

    public ObservableValue<InGameModeType> InGameMode => inGameMode_;

    public Observable<int> StageIDObservable => stageID_.AsObservable();

    public Observable<int> StageTypeObservable => stageType_.AsObservable();

    public Observable<DifficultyType> StageDifficultyObservable => stageDifficulty_.AsObservable();

    public Observable<InGameModeType> InGameModeObservable => inGameMode_.AsObservable();

    public void SetStageID(int stage_id) => stageID_.Value = stage_id;

    public void SetStageType(int stage_type) => stageType_.Value = stage_type;

    public void SetInGameMode(InGameModeType inGameModeType) => inGameMode_.Value = inGameModeType;

    /// <summary>The music rows, fetched from the master data on the first call and kept.</summary>
    public List<StageMusicTable.Param> GetStageMusicTable() =>
        stageMusicTable ??= MasterDataLoader.Instance?.GetTable<StageMusicTable>()?.List
            ?? throw new InvalidOperationException("The master data holds no StageMusicTable");

    /// <summary>The first row, in table order, whose id is the selected music; null when no row has it.</summary>
    public StageMusicTable.Param? GetSelectedStageMusicParam()
    {
        int id = stageID_.Value;
        foreach (var row in GetStageMusicTable())
            if (row.id == id) return row;
        return null;
    }
}
