using Constants;
using Engine;

/// <summary>The last run as the hub sees it; every field keeps its default when there was none.</summary>
public sealed class InGameData : DataInterface
{
    private int musicID = -1;
    private DifficultyType difficultyType = (DifficultyType)(-1);
    private InGameModeType inGameModeType = InGameModeType.Ziruvodad;
    private int clearScore = -1;
    private StageType stageType = StageType.None;
    private RatingType clearRating = RatingType.None;
    private bool isWin;

    /// <summary>Whether the hand-off store has answered (with a result or with none).</summary>
    public bool IsReceived;

    public int MusicId => musicID;
    public StageType StageType => stageType;
    public DifficultyType DifficultyType => difficultyType;
    public InGameModeType InGameModeType => inGameModeType;
    public int ClearScore => clearScore;
    public RatingType ClearRating => clearRating;
    public bool IsWin => isWin;

    public void SetPlayData(int musicId, StageType stageType, DifficultyType difficulty, InGameModeType inGameModeType, int clearScore, RatingType clearRating, bool isWin)
    {
        musicID = musicId;
        this.stageType = stageType;
        difficultyType = difficulty;
        this.inGameModeType = inGameModeType;
        this.clearScore = clearScore;
        this.clearRating = clearRating;
        this.isWin = isWin;
    }

    public int SetMusicID(int value) => musicID = value;

    public DifficultyType SetDifficultyType(DifficultyType value) => difficultyType = value;

    public int SetClearScore(int value) => clearScore = value;

    public override string ToString() =>
        $"InGameData(music {musicID}, {stageType}, {difficultyType}, {inGameModeType}, score {clearScore}, {clearRating}, win {isWin}, received {IsReceived})";
}

/// <summary>
/// Fetches the result of the run that has just ended from the hand-off store when it is created, and keeps it for
/// the stage list and the unlock pop-ups. It sits among the runner's children, so it outlives a rebuilt hub UI.
/// </summary>
public sealed class InGameDataReceive : Behaviour
{
    private InGameData? inGameData;

    /// <summary>The last run; never null once the component was created.</summary>
    public InGameData InGameData => inGameData ??= new InGameData();

    protected override void Awake()
    {
        var data = new InGameData();
        inGameData = data;
        var bus = CommandManager.Instance ?? throw new InvalidOperationException($"{GameObject.Name}: the command bus is not up");
        bus.AddCommand(new GetDataCommand(DataId.InGameResultData, answer => Receive(data, answer)));
    }

    /// <summary>Copies a run's result into <paramref name="data"/>; any other answer keeps the defaults. Either way it is received.</summary>
    public static void Receive(InGameData data, DataInterface? answer)
    {
        if (answer is InGameResultData result)
            data.SetPlayData(result.MusicId, result.StageType, result.Difficulty, result.InGameMode, result.Score, result.Rating, result.IsWin);
        data.IsReceived = true;
    }

    public void ReleaseData() => inGameData = null;
}
