using Constants;
using Engine;
using Engine.UI;
using Game.UI.Elements;

/// <summary>One mode toggle: tells its callback its mode whenever its value changes.</summary>
public sealed class InGameModeToggleItemView : Behaviour
{
    public InGameModeType inGameModeType;
    public Toggle? toggle;

    private Action<bool, InGameModeType>? _callback;

    protected override void Awake() => toggle?.OnValueChanged.AddListener(isOn => _callback?.Invoke(isOn, inGameModeType));

    public void SetToggleEvent(Action<bool, InGameModeType> callback) => _callback = callback;
}

/// <summary>
/// The mode toggles (index = mode): the one switched on sets the hub's mode. The whole panel is hidden for the
/// tutorial stage.
/// </summary>
public sealed class InGameModeToggleController : Behaviour
{
    public List<InGameModeToggleItemView> itemViewList = new();
    public ToggleController? toggleController;

    private StageSelectModel? _stageSelectModel;
    private IDisposable? _stageTypeDisposable;

    protected override void Awake()
    {
        _stageSelectModel = GetComponentInParent<RunnerEntrance>()?.StageSelectModel
            ?? throw new InvalidOperationException($"{GameObject.Name}: the mode toggles are not under a hub runner");
        foreach (var item in itemViewList) item.SetToggleEvent(OnToggle);
        toggleController?.Refresh((int)InGameModeType.Normal);
        _stageTypeDisposable = _stageSelectModel.StageType.Subscribe(OnStageType);
    }

    protected override void OnDestroy()
    {
        _stageTypeDisposable?.Dispose();
        _stageTypeDisposable = null;
    }

    private void OnStageType(int stageType)
    {
        bool tutorial = stageType == (int)StageType.Tutorial;
        if (!tutorial && _stageSelectModel is not null) Refresh(_stageSelectModel.InGameMode.Value);
        GameObject.SetActive(!tutorial);
    }

    private void OnToggle(bool isOn, InGameModeType mode)
    {
        if (isOn) _stageSelectModel?.SetInGameMode(mode);
    }

    /// <summary>Chooses the toggle of <paramref name="mode"/>.</summary>
    public void Refresh(InGameModeType mode) => toggleController?.Refresh((int)mode);
}
