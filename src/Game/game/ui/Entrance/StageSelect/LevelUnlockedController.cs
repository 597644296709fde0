using Constants;
using Engine;
using Engine.UI;
using Game.UI.Elements;

/// <summary>The three difficulty toggles (index = difficulty) and their radio group.</summary>
public sealed class LevelUnlockedView : Behaviour
{
    public const int EASY = 0, NORMAL = 1, HARD = 2;

    public Toggle?[] levelToggleButton = new Toggle?[3];
    public ToggleController? toggleController;

    /// <summary>
    /// Shows the toggles of the difficulties whose Normal-mode chart the music has (whatever mode is chosen) and
    /// chooses <paramref name="difficultyType"/>, its click sound muted.
    /// </summary>
    public void Refresh(int musicId, DifficultyType difficultyType)
    {
        var lists = StageMusicService.GetSelectableDifficultyLevel(musicId);
        var normalMode = lists.Count > 0 ? lists[(int)InGameModeType.Normal] : null;
        for (int i = 0; i < levelToggleButton.Length; i++)
            levelToggleButton[i]?.GameObject.SetActive(normalMode is not null && normalMode.Contains((DifficultyType)i));
        toggleController?.Refresh((int)difficultyType);
    }

    /// <summary>Easy can be chosen from <c>UnlockToEasy</c>, Normal above it, Hard at <c>UnlockToHard</c>; nothing while locked.</summary>
    public void ChangeToggleLock(MusicUnLockType lockType)
    {
        for (int i = 0; i < levelToggleButton.Length; i++)
            if (levelToggleButton[i] is { } toggle) toggle.Interactable = StageSelectRules.IsLevelOpen(lockType, (DifficultyType)i);
    }

    /// <summary>Locks, on top of the unlock level, the difficulties the mode has no chart for.</summary>
    public void LockMissingCharts(StageMusicTable.Param row, InGameModeType mode)
    {
        for (int i = 0; i < levelToggleButton.Length; i++)
            if (levelToggleButton[i] is { } toggle && !StageMusicService.IsChartKeySet(StageMusicService.GetChartKey(row, mode, (DifficultyType)i)))
                toggle.Interactable = false;
    }
}

/// <summary>
/// The difficulty toggles of the selected music: shown for the charts it has, open up to its unlock level and for the
/// charts of the chosen mode. The chosen difficulty is kept to one that can be played, so no run asks for a chart
/// that is not there.
/// </summary>
public sealed class LevelUnlockedController : Behaviour
{
    public LevelUnlockedView? levelUnLockedView;

    private StageSelectModel? _model;
    private IDisposable? _stageIdDisposable;
    private IDisposable? _inGameModeDisposable;

    protected override void Awake()
    {
        _model = GetComponentInParent<RunnerEntrance>()?.StageSelectModel
            ?? throw new InvalidOperationException($"{GameObject.Name}: the difficulty toggles are not under a hub runner");
        var model = _model;
        _stageIdDisposable = model.StageID.Subscribe(id => Refresh(id, StageSelectRules.DefaultDifficulty(), model.InGameMode.Value));
        _inGameModeDisposable = model.InGameMode.Subscribe(mode => Refresh(model.StageID.Value, model.StageDifficulty.Value, mode));
        Init();
    }

    protected override void OnDestroy()
    {
        _stageIdDisposable?.Dispose();
        _inGameModeDisposable?.Dispose();
        _stageIdDisposable = _inGameModeDisposable = null;
    }

    public void Init() => Refresh(_model?.StageID.Value ?? 0, StageSelectRules.DefaultDifficulty(), _model?.InGameMode.Value ?? InGameModeType.Normal);

    /// <summary>
    /// Shows the toggles of <paramref name="musicId"/> and chooses <paramref name="difficultyType"/>, or the nearest
    /// difficulty that can be played in <paramref name="inGameModeType"/>; the choice goes into the selection.
    /// </summary>
    public void Refresh(int musicId, DifficultyType difficultyType, InGameModeType inGameModeType)
    {
        if (levelUnLockedView is null || !StageMusicTableRow(musicId, out var row)) return;
        if ((int)difficultyType < 0) difficultyType = StageSelectRules.DefaultDifficulty();
        var level = StageMusicService.GetUnlockDifficulty(musicId, inGameModeType);
        var chosen = StageSelectRules.ClampDifficulty(row, level, difficultyType, inGameModeType);
        levelUnLockedView.Refresh(musicId, chosen);
        levelUnLockedView.ChangeToggleLock(level);
        levelUnLockedView.LockMissingCharts(row, inGameModeType);
        if (_model is not null) _model.StageDifficulty.Value = chosen;
    }

    private static bool StageMusicTableRow(int musicId, out StageMusicTable.Param row)
    {
        row = null!;
        return musicId >= 0 && MasterDataLoader.Instance?.GetTable<StageMusicTable>() is { } table && table.TryFind(musicId, out row);
    }
}

/// <summary>One difficulty toggle: raises its difficulty when switched on.</summary>
public sealed class DifficultyToggleView : Behaviour
{
    public Toggle? difficultyToggle;
    public DifficultyType difficultyType;

    public event Action<DifficultyType>? DifficultyToggleLesner;

    protected override void Awake() => difficultyToggle?.OnValueChanged.AddListener(isOn =>
    {
        if (isOn) DifficultyToggleLesner?.Invoke(difficultyType);
    });
}

/// <summary>Writes the difficulty toggled on into the hub's selection.</summary>
public sealed class DifficultyToggleController : Behaviour
{
    public DifficultyToggleView?[] difficultyToggleView = new DifficultyToggleView?[3];

    private StageSelectModel? _model;

    protected override void Awake()
    {
        _model = GetComponentInParent<RunnerEntrance>()?.StageSelectModel
            ?? throw new InvalidOperationException($"{GameObject.Name}: the difficulty toggles are not under a hub runner");
        foreach (var view in difficultyToggleView)
            if (view is not null) view.DifficultyToggleLesner += ChangeDifficulty;
    }

    public void ChangeDifficulty(DifficultyType difficulty)
    {
        if (_model is not null) _model.StageDifficulty.Value = difficulty;
    }
}
