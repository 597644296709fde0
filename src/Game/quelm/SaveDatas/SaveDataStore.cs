namespace quelm.SaveDatas;

/// <summary>The progress store. Every field holds the scrambled form of its value (see <see cref="SaveDataUtility"/>).</summary>
public sealed class SaveDataStore
{
    public int version;
    public bool isTutorialCleared;
    public int tutorialLessonNo;
    public int topChapter;
    public float todayCaloriesBurned;
    public float totalCaloriesBurned;
    public bool isDispTodayCaloriePopup;
    public int specialPunchMaxCount;
    public int specialSquatMaxCount;
    public int specialRollingMaxCount;
    /// <summary>Per model slot, indexed by <c>AssetModelType</c>.</summary>
    public UnlockSetting[] settingModels = new UnlockSetting[SaveDataConfig.Version_0.MaxAssetModel];
    /// <summary>Per note design slot, indexed by <c>AssetNoteType</c>.</summary>
    public UnlockSetting[] settingNotes = new UnlockSetting[3];
    public UnlockSetting settingSpecialAttack;
    /// <summary>Per music row position, Ziruvodad mode.</summary>
    public StageMusic[] stageMusics = new StageMusic[SaveDataConfig.Version_1.MaxStageMusic];
    /// <summary>Per music row position, Normal mode.</summary>
    public StageMusic[] stageMusics_Normal = new StageMusic[SaveDataConfig.Version_1.MaxStageMusic];

    /// <summary>Unlock flags (a bit per item id) and the chosen item.</summary>
    public struct UnlockSetting
    {
        public Bitmask64 unlockData;
        public int currentId;
    }

    /// <summary>Best results of one music in one mode, and its unlock level.</summary>
    public struct StageMusic
    {
        public int easyScore;
        public int easyRating;
        public bool isEasyFullCombo;
        public bool isEasyPerfect;
        public int normalScore;
        public int normalRating;
        public bool isNormalFullCombo;
        public bool isNormalPerfect;
        public int hardScore;
        public int hardRating;
        public bool isHardFullCombo;
        public bool isHardPerfect;
        public int unlockDifficulty;
    }
}
