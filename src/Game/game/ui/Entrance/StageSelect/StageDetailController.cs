/*
 * Fills the detail panel for one music and keeps it in step with the hub's `StageSelectModel`. The
 * controller draws the table's first row on Awake, then subscribes to mode, music and difficulty;
 * each callback joins its new value with the model's other two and calls `Refresh`.
 * `StageSelectViewController` also calls that method directly when its list refreshes. `Refresh`
 * finds the table row, has the view write texts, picture and records, switches the enemy colour
 * button and remembers what it showed for a later redraw.
 */
using Constants;
using Engine;
using Engine.UI;
using quelm.SaveDatas;

/// <summary>The detail panel's widgets: the music's name, length, tempo and picture, its records and the mode's notice.</summary>
public sealed class StageDetailView : Behaviour
{
    public const string NotPlaying_DispText = StageSelectRules.NotPlaying_DispText;

    public Text? musicNameText;
    public Text? musicLengthText;
    public Text? bpmText;
    public Text? hiScoreText;
    public Text? ratingText;
    public Image? pic_image;
    public GameObject? fullComboObj;
    public GameObject? perfectObj;
    public GameObject? modeNoticeNormal;
    public GameObject? modeNoticeExercise;

    /// <summary>Shows <paramref name="row"/> with its records at <paramref name="difficulty"/> in <paramref name="inGameMode"/>.</summary>
    public void ChangeStageInfo(StageMusicTable.Param row, DifficultyType difficulty, InGameModeType inGameMode)
    {
        if (musicNameText is not null) musicNameText.Value = row.display_name;
        // Hours are dropped: 125 seconds and 3725 seconds both read "02:05", and 0 reads "-".
        if (musicLengthText is not null) musicLengthText.Value = StageSelectRules.LengthText(row.length);
        if (bpmText is not null) bpmText.Value = StageSelectRules.BpmText(row.bpm, unit: false);
        // The atlas is chosen by the current language, so a language change needs a full redraw to
        // swap the picture; without an atlas the sprite becomes null.
        if (pic_image is not null)
            pic_image.Sprite = SpriteAtlasUtil.Get(SystemSaveData.LanguageType, SpriteAtlasUtil.Type.OutGameStageSelectPic)?.GetSprite(row.pic_image);
        // A negative difficulty means none is chosen; it must be replaced before the record
        // lookups below, which all use it.
        if ((int)difficulty < 0) difficulty = StageSelectRules.DefaultDifficulty();
        if (hiScoreText is not null) hiScoreText.Value = StageSelectRules.ScoreText(StageMusicService.GetScore(row.id, difficulty, inGameMode));
        if (ratingText is not null) ratingText.Value = StageSelectRules.RatingText(StageMusicService.GetClearRating(row.id, difficulty, inGameMode));
        bool perfect = StageMusicService.IsPerfect(row.id, difficulty, inGameMode);
        perfectObj?.SetActive(perfect);
        // Perfect takes precedence, so the two badges are never switched on together.
        fullComboObj?.SetActive(!perfect && StageMusicService.IsFullCombo(row.id, difficulty, inGameMode));
        bool tutorial = row.stage_type == (int)StageType.Tutorial;
        // The tutorial shows neither notice, and so does a mode other than the two tested here.
        modeNoticeNormal?.SetActive(!tutorial && inGameMode == InGameModeType.Normal);
        modeNoticeExercise?.SetActive(!tutorial && inGameMode == InGameModeType.Ziruvodad);
    }
}

/// <summary>
/// The detail panel of the selected music: follows the hub's selection (music, difficulty, mode) and shows the enemy
/// costume button for every stage but the tutorial.
/// </summary>
public sealed class StageDetailController : Behaviour
{
    public StageDetailView? stageDetailView;
    public GameObject? enemyColorButton;
    public LocalizationCallActions? localizationCallActions;

    private StageSelectModel? stageSelectModel;
    private StageMusicTable? stageMusicTable;
    /// <summary>
    /// Stays -1 until the first `Refresh` succeeds.
    /// </summary>
    private int _currentMusicId = -1;
    /// <summary>
    /// Holds the value as passed to `Refresh`, so it can be negative even though the view showed
    /// the default difficulty's records.
    /// </summary>
    private DifficultyType _currentDifficulty;
    private InGameModeType _currentInGameMode;
    private IDisposable? _stageIdDisposable;
    private IDisposable? _stageDifficultyDisposable;
    private IDisposable? _stageInGameModeDisposable;

    public int CurrentMusicId => _currentMusicId;
    public DifficultyType CurrentDifficulty => _currentDifficulty;
    public InGameModeType CurrentInGameMode => _currentInGameMode;

    protected override void Awake()
    {
        stageSelectModel = GetComponentInParent<RunnerEntrance>()?.StageSelectModel
            ?? throw new InvalidOperationException($"{GameObject.Name}: the detail panel is not under a hub runner");
        // Must be set before the first `Refresh`, which uses the table without a null check.
        stageMusicTable = MasterDataLoader.Instance?.GetTable<StageMusicTable>()
            ?? throw new InvalidOperationException("The master data holds no StageMusicTable: the detail panel has no musics");
        if (stageMusicTable.List.Count == 0) throw new InvalidOperationException("StageMusicTable has no rows: the detail panel has no music to show");
        // Drawn ahead of the subscriptions, so the remembered music is a real row by the time the
        // localization action is added.
        Refresh(stageMusicTable.List[0].id, StageSelectRules.DefaultDifficulty(), InGameModeType.Ziruvodad);
        var model = stageSelectModel;
        _stageInGameModeDisposable = model.InGameMode.Subscribe(mode => Refresh(model.StageID.Value, model.StageDifficulty.Value, mode));
        _stageIdDisposable = model.StageID.Subscribe(id => Refresh(id, model.StageDifficulty.Value, model.InGameMode.Value));
        _stageDifficultyDisposable = model.StageDifficulty.Subscribe(difficulty => Refresh(model.StageID.Value, difficulty, model.InGameMode.Value));
        // Redraws the remembered music and difficulty, but takes the mode from the model.
        localizationCallActions?.AddAction(() => Refresh(_currentMusicId, _currentDifficulty, model.InGameMode.Value));
    }

    protected override void OnDestroy()
    {
        // Ends the callbacks from the runner's model, which would otherwise still call `Refresh`
        // on a destroyed panel.
        _stageIdDisposable?.Dispose();
        _stageDifficultyDisposable?.Dispose();
        _stageInGameModeDisposable?.Dispose();
        _stageIdDisposable = _stageDifficultyDisposable = _stageInGameModeDisposable = null;
    }

    /// <summary>Shows <paramref name="musicId"/> (a listed music; an unknown id is the table's missing-row error).</summary>
    public void Refresh(int musicId, DifficultyType difficulty, InGameModeType inGameMode)
    {
        // Looked up first: if the id is unknown, the exception leaves the widgets and the
        // remembered values as they were.
        var row = stageMusicTable!.Find(musicId);
        stageDetailView?.ChangeStageInfo(row, difficulty, inGameMode);
        // The test is "below Tutorial", so a stage type numbered above it hides the button too.
        enemyColorButton?.SetActive(IsActiveEnemyColorButton(row));
        _currentMusicId = musicId;
        _currentDifficulty = difficulty;
        _currentInGameMode = inGameMode;
    }

    /// <summary>Whether the music's stage has an enemy to dress (every stage before the tutorial).</summary>
    public bool IsActiveEnemyColorButton(StageMusicTable.Param row) => row.stage_type < (int)StageType.Tutorial;
}
