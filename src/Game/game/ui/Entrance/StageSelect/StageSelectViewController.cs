using System.Numerics;
using Constants;
using Engine;
using Engine.UI;
using Game.UI.Elements;
using Module;
using quelm.SaveDatas;

/// <summary>
/// The stage list: the location tabs and the ten music rows of the chosen location. It picks the location and music
/// the hub opens on, writes the chosen music and stage type into the hub's selection, and drives the detail panel,
/// the difficulty toggles and the mode toggles whenever it refreshes.
/// </summary>
public sealed class StageSelectViewController : Behaviour, IUIEntranceStageDataReceiver
{
    public const int StageListItemMaxCount = StageSelectRules.StageListItemMaxCount;
    public const float ScrollSpeed = StageSelectRules.ScrollSpeed;
    public const int ScrollValueMaxOffset = StageSelectRules.ScrollValueMaxOffset;

    public StageSelectView? musicItemInfoBase;
    /// <summary>The row's template: the first row is one of its copies, the other nine are made from it.</summary>
    public Template? musicItemTemplate;
    public RectTransform? content;
    public ToggleController? toggleController;
    public LevelUnlockedController? levelUnlockedController;
    public InputVerticalScroll? verticalMusicScroll;
    public StageDetailController? stageDetailController;
    public InGameModeToggleController? inGameModeToggleController;
    public LocationListController? locationListController;
    /// <summary>Canvas pixels from one row's top to the next.</summary>
    public float rowPitch = 140f;

    private readonly List<StageSelectView> _musicItemList = new();
    private readonly Dictionary<int, List<StageMusicTable.Param>> _stageMusicDict = new();
    private readonly List<StageLocationTable.Param> _stageLocationTable = new();
    private readonly StageDataRefreshRequest _requests = new();
    private StageSelectModel? _model;
    private RunnerEntrance? _runner;
    private InGameDataReceive? inGameDataReceive;
    private CommandInvoker? _commandInvoker;
    private Action? _updateAction;
    private int _stageType = (int)StageType.Forest;
    private Action? _startStep, _refreshStep, _refreshToTopSelectStep;
    private float _pendingBarValue = float.NaN;
    private bool _isActivatingTab;
    private bool _hasRefreshed;
    private bool _toldTooMany;
    private EntranceSelection? _keptSelection;

    /// <summary>The location shown.</summary>
    public int StageTypeShown => _stageType;

    /// <summary>The ten rows, in list order.</summary>
    public IReadOnlyList<StageSelectView> MusicItems => _musicItemList;

    /// <summary>The listed musics of a stage type (empty when it lists none).</summary>
    public IReadOnlyList<StageMusicTable.Param> ListedMusics(int stageType) =>
        _stageMusicDict.TryGetValue(stageType, out var list) ? list : [];

    /// <summary>Whether a step is armed (starting or a refresh waiting for its frame).</summary>
    public bool IsBusy => _updateAction is not null || _requests.HasPending;

    protected override void Awake()
    {
        _startStep = StartStep;
        _refreshStep = RefreshStep;
        _refreshToTopSelectStep = RefreshToTopSelectStep;
        CommandManager.WhenReady(this, manager =>
        {
            _commandInvoker = manager.CreateCommandInvoker();
            _commandInvoker.RegisterReceiver(typeof(UIEntranceStageDataInitCommand), this);
        });
        _runner = GetComponentInParent<RunnerEntrance>()
            ?? throw new InvalidOperationException($"{GameObject.Name}: the stage list is not under a hub runner");
        inGameDataReceive = _runner.InGameDataReceive;
        _model = _runner.StageSelectModel;
        // A list rebuilt for another language reopens on the player's selection, taken before the new panels set their defaults.
        if (_runner.IsUiRebuilt) _keptSelection = _runner.GetOpeningSelection();

        if (musicItemInfoBase is null || musicItemTemplate is null || content is null || toggleController is null)
            throw new InvalidOperationException($"{GameObject.Name}: the stage list lacks its first row, row template, content or toggle controller");
        AddRow(musicItemInfoBase);
        for (int i = 1; i < StageListItemMaxCount; i++)
        {
            var row = EngineObject.Instantiate(musicItemTemplate, content.Transform).GetComponent<StageSelectView>()
                ?? throw new InvalidOperationException($"{GameObject.Name}: the row template '{musicItemTemplate.Name}' carries no StageSelectView");
            row.GameObject.Name = "MusicItem" + i;
            AddRow(row);
        }
        toggleController.Refresh(0);

        var locations = MasterDataLoader.Instance?.GetTable<StageLocationTable>()
            ?? throw new InvalidOperationException("The master data holds no StageLocationTable: the stage list has no locations");
        _stageLocationTable.AddRange(locations.List);
        if (locationListController is not null)
        {
            locationListController.EventListener += CallBackLocationSelect;
            locationListController.CreateListItem(_stageLocationTable);
        }
        _updateAction = _startStep;
    }

    private void AddRow(StageSelectView row)
    {
        int index = _musicItemList.Count;
        if (row.musicItemToggle is { } toggle) toggleController!.Register(toggle);
        row.StageItemButtonClickLisner += CallbackID;
        var rt = row.GameObject.GetRectTransform();
        rt.SetAnchorsAndPivot(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        rt.AnchoredPosition = new Vector2(0f, -index * rowPitch);
        _musicItemList.Add(row);
    }

    protected override void OnDestroy() => CommandManager.DeleteInvoker(ref _commandInvoker);

    protected override void Update()
    {
        if (!float.IsNaN(_pendingBarValue))
        {
            if (verticalMusicScroll is not null) verticalMusicScroll.BarValue = _pendingBarValue;
            _pendingBarValue = float.NaN;
        }
        if (_requests.TryTake(_updateAction is not null, out bool isTop)) _updateAction = isTop ? _refreshToTopSelectStep : _refreshStep;
        _updateAction?.Invoke();
    }

    /// <summary>A refresh request: taken once no step is armed, on the first music when <paramref name="isTopSelect"/>.</summary>
    public void OnRefresh(bool isTopSelect) => _requests.Add(isTopSelect);

    private void StartStep()
    {
        if (inGameDataReceive is null || !IsAlive(inGameDataReceive)) inGameDataReceive = _runner?.InGameDataReceive;
        if (inGameDataReceive is null || !inGameDataReceive.InGameData.IsReceived) return;
        var musics = MasterDataLoader.Instance?.GetTable<StageMusicTable>()
            ?? throw new InvalidOperationException("The master data holds no StageMusicTable: the stage list has no musics");
        StageSelectRules.BuildMusicLists(musics.List, SaveData.IsTutorialCleared, _stageMusicDict);
        var opening = _keptSelection ?? _runner!.GetOpeningSelection();
        (_stageType, int index) = StageSelectRules.ChooseLocation(_stageLocationTable, SaveData.IsTutorialCleared,
            opening?.StageType ?? StageType.None, _runner!.IsUiRebuilt);
        if (locationListController is not null)
        {
            // The stage type is set above: a tab already on raises nothing, and the one that does must not ask for the top music.
            _isActivatingTab = true;
            locationListController.ActiveToggle(index);
            _isActivatingTab = false;
            locationListController.EnableToggleSound(true);
        }
        Send(new RankingInitCommand());
        Send(new EntranceSoundPlayerStartObservationCommand());
        _updateAction = _refreshStep;
        RefreshStep();
    }

    private void RefreshStep()
    {
        var kept = _keptSelection;
        _keptSelection = null;
        if ((kept ?? _runner?.GetOpeningSelection()) is { MusicId: >= 0 } opening) Refresh(opening.MusicId, opening.Difficulty, opening.Mode);
        else Refresh(FirstListedMusic(), DifficultyType.Normal, InGameModeType.Normal);
        _updateAction = null;
    }

    private void RefreshToTopSelectStep()
    {
        Refresh(FirstListedMusic(), DifficultyType.Normal, InGameModeType.Normal);
        _updateAction = null;
    }

    private int FirstListedMusic() => ListedMusics(_stageType) is { Count: > 0 } list ? list[0].id : -1;

    /// <summary>
    /// Shows the location <see cref="StageTypeShown"/> with <paramref name="musicId"/> chosen (the location's first
    /// music when it does not list that one), and passes the choice on to the selection and the panels. An empty
    /// location shows no rows and leaves the selection as it is.
    /// </summary>
    public void Refresh(int musicId, DifficultyType difficultyType, InGameModeType inGameModeType)
    {
        foreach (var location in _stageLocationTable)
            if (location.stage_type == _stageType)
            {
                locationListController?.UpdateLocationLabel(location.displayName);
                break;
            }
        var list = ListedMusics(_stageType);
        if (list.Count > StageListItemMaxCount && !_toldTooMany)
        {
            _toldTooMany = true;
            Debug.LogProblem($"Stage type {_stageType} lists {list.Count} musics; the stage list shows the first {StageListItemMaxCount}");
        }
        int count = Math.Min(list.Count, StageListItemMaxCount);
        for (int j = 0; j < _musicItemList.Count; j++)
        {
            var row = _musicItemList[j];
            bool shown = j < count;
            row.GameObject.SetActive(shown);
            if (!shown) continue;
            row.SetId(list[j].id);
            row.StageInfoItemSetData(list[j]);
        }
        if (content is not null) content.SizeDelta = new Vector2(content.SizeDelta.X, count * rowPitch);
        int index = -1;
        for (int j = 0; j < count; j++)
            if (list[j].id == musicId) index = j;
        if (index < 0 && count > 0)
        {
            // A music this location does not list would start on the wrong stage: its first music stands in.
            index = 0;
            musicId = list[0].id;
        }
        if (verticalMusicScroll is not null) verticalMusicScroll.Speed = StageSelectRules.ScrollSpeedFor(count);
        _pendingBarValue = StageSelectRules.ScrollValue(count, index);
        _hasRefreshed = true;
        if (count == 0)
        {
            // Nothing to choose here: the selection stays, and keeps the difficulty and mode asked for when it is that music.
            toggleController?.Refresh(-1);
            if (_model is null || _model.StageID.Value != musicId) return;
            levelUnlockedController?.Refresh(musicId, difficultyType, inGameModeType);
            inGameModeToggleController?.Refresh(inGameModeType);
            return;
        }
        _model?.SetStageID(musicId);
        _model?.SetStageType(_stageType);
        stageDetailController?.Refresh(musicId, difficultyType, inGameModeType);
        toggleController?.Refresh(index);
        levelUnlockedController?.Refresh(musicId, difficultyType, inGameModeType);
        inGameModeToggleController?.Refresh(inGameModeType);
    }

    private void CallbackID(int id)
    {
        // The rows' radio group chooses its first row when it is made, before any row shows a music.
        if (!_hasRefreshed || _model is null) return;
        _model.SetStageID(id);
        _model.SetStageType(_stageType);
    }

    private void CallBackLocationSelect(int stageType)
    {
        _stageType = stageType;
        if (_isActivatingTab) return;
        OnRefresh(true);
    }

    private static void Send(Command command) => CommandManager.Instance?.AddCommand(command);
}
