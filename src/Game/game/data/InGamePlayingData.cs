using Constants;
using quelm.Sound;

/// <summary>
/// The record of one run: the chosen music, difficulty and mode, what follows from them (chart, timelines, sound
/// bank, note design), and the run's running figures with its hit tallies.
/// </summary>
public sealed class InGamePlayingData : DataInterface
{
    private StageMusicTable.Param? musicParam;
    private string musicDisplayName = "";
    private DifficultyType difficulty;
    private int score;
    private int clearScore;
    private int perfectScore;
    private int completeScore;
    private int maxCombo;
    private int combo;
    private float calorie;
    private AssetLoadManager.AssetName soundBundle;
    private SoundPath soundPath;
    private int jsonPathIndex = -1;
    private string jsonPath = "";
    private int stageTimeLineIndex;
    private int resultTimeLineIndex;
    private List<ComboLevelTable.Param> comboList = new();
    private int noteId = -1;
    private int noteSeGroupId;
    private SoundPath.GroupType groupType;

    public float CurrentTimeRate { get; set; }
    public InGameEvaluation Evaluation { get; set; } = new();
    public InGameModeType InGameMode { get; set; }
    /// <summary>Whether guard notes are played (Normal mode).</summary>
    public bool IsUseGuard { get; set; }

    /// <summary>The music's row id; -1 without a row.</summary>
    public int MusicId => musicParam?.id ?? -1;
    public StageMusicTable.Param? MusicParam => musicParam;
    public string MusicDisplayName => musicDisplayName;
    public DifficultyType Difficulty => difficulty;
    public int MaxCombo => maxCombo;
    public AssetLoadManager.AssetName SoundBundle => soundBundle;
    public SoundPath SoundPath => soundPath;
    /// <summary>The chart's index in the group ScoreJson; -1 when the chosen mode and difficulty have no chart.</summary>
    public int JsonPathIndex => jsonPathIndex;
    public string JsonPath => jsonPath;
    public int StageTimeLineIndex => stageTimeLineIndex;
    public int ResultTimeLineIndex => resultTimeLineIndex;
    public List<ComboLevelTable.Param> ComboList => comboList;
    public int NoteId => noteId;
    public int NoteSeGroupId => noteSeGroupId;

    /// <summary>The effect bank of the note design's hit sounds.</summary>
    public AssetLoadManager.AssetName NoteSoundBank => AssetLoadManager.AssetName.SoundSEStageStart + noteSeGroupId;

    /// <summary>The effect bank of the stage's own sounds and its enemy's; none for a stage without one.</summary>
    public AssetLoadManager.AssetName StageSoundBank => StageType is >= global::StageType.Forest and <= global::StageType.Candyland
        ? AssetLoadManager.AssetName.SoundSEStageStart + (StageType - global::StageType.Forest)
        : AssetLoadManager.AssetName.None;

    /// <summary>
    /// The run's sound banks, each once: the music, the common effects, the note design's sounds and the stage's
    /// own effects (the last two are one bank when the design is the stage's own).
    /// </summary>
    public AssetLoadManager.AssetName[] SoundBanks()
    {
        var stage = StageSoundBank;
        return stage == AssetLoadManager.AssetName.None || stage == NoteSoundBank
            ? [soundBundle, AssetLoadManager.AssetName.SoundSECommon, NoteSoundBank]
            : [soundBundle, AssetLoadManager.AssetName.SoundSECommon, NoteSoundBank, stage];
    }
    public SoundPath.GroupType GroupType => groupType;
    public StageType StageType => (StageType)groupType;

    public int Score { get => score; set => score = value; }
    public int ClearScore { get => clearScore; set => clearScore = value; }
    public int PerfectScore { get => perfectScore; set => perfectScore = value; }
    /// <summary>The chart's maximum score.</summary>
    public int CompleteScore { get => completeScore; set => completeScore = value; }
    public float Calorie { get => calorie; set => calorie = value; }

    /// <summary>The current combo; raising it above the maximum raises the maximum.</summary>
    public int Combo
    {
        get => combo;
        set
        {
            combo = value;
            if (value > maxCombo) maxCombo = value;
        }
    }

    public RatingType Rating => InGamePlayingDataUtility.GetRatingFromScore(MusicId, difficulty, score, completeScore);

    public bool IsHighScore => score > 0 && score > StageMusicService.GetScore(MusicId, difficulty, InGameMode);

    /// <summary>No missed punch note and no obstacle, guard or enemy-attack miss.</summary>
    public bool IsFullCombo => Evaluation.NormalNote.Miss <= 0 && Evaluation.Collisions.All <= 0;

    public bool IsPerfectClear => IsFullCombo && Evaluation.RushHit.IsSuccess && Evaluation.NormalNote.Great == maxCombo;

    /// <summary>
    /// Builds the run from master data. A music id the table lacks, or a bank name that names no asset, throws
    /// (the record is then partly set).
    /// </summary>
    public void SetMusicData(int musicId, SoundPath.GroupType soundGroupType, DifficultyType difficultyType, InGameModeType inGameMode, int noteId)
    {
        var loader = Loader();
        var table = loader.GetTable<StageMusicTable>() ?? throw new InvalidOperationException("The master data holds no StageMusicTable");
        musicParam = table.Find(musicId);
        difficulty = difficultyType;
        musicDisplayName = musicParam.display_name;
        InitTmpData();
        soundBundle = Enum.Parse<AssetLoadManager.AssetName>(musicParam.music_bundle);
        soundPath = new SoundPath(SoundPath.SoundType.BGM, SoundPath.GroupType.None, musicParam.name);
        stageTimeLineIndex = AssetLoadManager.GetIndex(AssetLoadManager.GroupType.StageTimeline, musicParam.stage_timeline_asset_path);
        resultTimeLineIndex = AssetLoadManager.GetIndex(AssetLoadManager.GroupType.StageResultTimeline, musicParam.result_timeline_asset_path);
        groupType = soundGroupType;
        InGameMode = inGameMode;
        this.noteId = noteId < 0 ? musicParam.note_id : noteId;
        var notes = loader.GetTable<AssetNoteTable>() ?? throw new InvalidOperationException("The master data holds no AssetNoteTable");
        noteSeGroupId = notes.Find(AssetNoteTable.SheetType.Normal, this.noteId).play_se_group_id;
        jsonPath = StageMusicService.GetChartKey(musicParam, inGameMode, difficultyType);
        // A mode and difficulty without a chart leave the index unset rather than pointing at the group's first chart.
        jsonPathIndex = StageMusicService.IsChartKeySet(jsonPath) ? AssetLoadManager.GetIndex(AssetLoadManager.GroupType.ScoreJson, jsonPath) : -1;
        int? group = difficultyType switch
        {
            DifficultyType.Easy => musicParam.easy_combo_group,
            DifficultyType.Normal => musicParam.normal_combo_group,
            DifficultyType.Hard => musicParam.hard_combo_group,
            _ => null,
        };
        if (group is { } g)
        {
            var combos = loader.GetTable<ComboLevelTable>() ?? throw new InvalidOperationException("The master data holds no ComboLevelTable");
            comboList = combos.List.Where(row => row.group == g).ToList();
        }
        if (inGameMode == InGameModeType.Normal) IsUseGuard = true;
        else if (inGameMode == InGameModeType.Ziruvodad) IsUseGuard = false;
    }

    /// <summary>Zeroes the run's figures and counted tallies; the chart's totals stay.</summary>
    public void InitTmpData()
    {
        score = 0;
        clearScore = 0;
        perfectScore = 0;
        completeScore = 0;
        maxCombo = 0;
        combo = 0;
        calorie = 0;
        var e = Evaluation;
        e.NormalNote.Great = 0;
        e.NormalNote.Good = 0;
        e.NormalNote.Miss = 0;
        e.Collisions.ObstacleMiss = 0;
        e.Collisions.GuardMiss = 0;
        e.Collisions.EnemyAttackMiss = 0;
        e.RushHit.HitCount = 0;
    }

    /// <summary>The fraction of the complete score that <paramref name="rating"/> needs at the run's difficulty (C..SS only).</summary>
    public float GetRatingRate(RatingType rating)
    {
        var p = musicParam ?? throw new InvalidOperationException("The run has no music");
        return InGamePlayingDataUtility.GetRatingRate(p, difficulty, rating);
    }

    internal static MasterDataLoader Loader() =>
        MasterDataLoader.Instance ?? throw new InvalidOperationException("No MasterDataLoader is present");
}
