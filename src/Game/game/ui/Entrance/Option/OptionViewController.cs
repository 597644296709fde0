using Constants;
using Engine;
using Game.UI.Elements;
using Module;
using quelm.SaveDatas;
using quelm.Sound;

/// <summary>
/// The options' logic: fills the widgets from the settings, keeps the player's edits in a working copy (volumes
/// heard, vibration and gauntlet applied at once) and, when something changed, writes the copy to the settings and
/// saves both files.
/// </summary>
public sealed class OptionViewController : Behaviour
{
    private OptionView? _view;
    private OptionModel? _model;
    private FitnessViewRefreshCommand? _fitnessViewRefreshCommand;
    private SystemDataTable? _systemDataTable;

    public OptionView? View
    {
        get => _view;
        set => _view = value;
    }

    /// <summary>The working copy, once initialised.</summary>
    public OptionModel? Model => _model;

    private OptionView ViewOrThrow => _view ?? throw new InvalidOperationException($"{GameObject.Name}: the options have no view");
    private OptionModel ModelOrThrow => _model ?? throw new InvalidOperationException($"{GameObject.Name}: the options are not initialised");

    private SystemDataTable.Param Row(int position) =>
        (_systemDataTable ?? throw new InvalidOperationException($"{GameObject.Name}: the options are not initialised")).List[position];

    /// <summary>Builds the working copy, binds the widgets and fills them from the settings.</summary>
    public void Initialize()
    {
        var table = MasterDataLoader.Instance?.GetTable<SystemDataTable>() ?? throw new InvalidOperationException("The master data holds no SystemDataTable");
        // Rows 0, 1 and 2 are the minimum, default and maximum of every setting.
        if (table.List.Count < 3) throw new InvalidOperationException("SystemDataTable holds fewer than three rows");
        _systemDataTable = table;
        _fitnessViewRefreshCommand = new FitnessViewRefreshCommand();
        _model = new OptionModel();
        ViewOrThrow.Initialize();
        AddListeners();
        Refresh();
        Backup();
    }

    private void AddListeners()
    {
        var view = ViewOrThrow;
        var model = ModelOrThrow;
        view.UserHeightSlider?.Slider?.OnValueChanged.AddListener(v => model.UserHeight = v);
        view.AutoSettingUserHeightButton?.OnClick.AddListener(() =>
        {
            float height = OptionUtility.GetAutoSettingUserHeight();
            model.UserHeight = height;
            if (view.UserHeightSlider?.Slider is { } slider) slider.Value = height;
        });
        view.LanguageChangeStateButton?.onValueChanged.AddListener(state => model.LanguageType = (LocalizationUtil.Language)state);
        view.VibrationToggle?.onValueChanged.AddListener(on => SystemSaveData.IsEnabledVibration = on);
        view.BgmVolumeSlider?.Slider?.OnValueChanged.AddListener(v =>
        {
            SoundManager.SetBgmVolume(OptionUtility.InverseLerp(Row(0).bgm_volume, Row(2).bgm_volume, v));
            model.BgmVolume = v;
        });
        view.SeVolumeSlider?.Slider?.OnValueChanged.AddListener(v =>
        {
            SoundManager.SetSeVolume(OptionUtility.InverseLerp(Row(0).se_volume, Row(2).se_volume, v));
            model.SeVolume = v;
        });
        view.HitSoundToggle?.onValueChanged.AddListener(on => model.IsPlayHitSound = on);
        view.BodyWeightSlider?.Slider?.OnValueChanged.AddListener(v => model.BodyWeight = MathF.Truncate(v));
        view.SexChangeStateButton?.onValueChanged.AddListener(state => model.Sex = (UserSpec.Sex)(state + 1));
        view.AgeSlider?.Slider?.OnValueChanged.AddListener(v => model.Age = (int)v);
        view.ObjectiveCaloriesSlider?.Slider?.OnValueChanged.AddListener(v => model.ObjectiveCalories = MathF.Truncate(v));
    }

    /// <summary>The working copy and every widget from the settings (setting a widget also runs its listener).</summary>
    public void Refresh()
    {
        var view = ViewOrThrow;
        var model = ModelOrThrow;
        model.UserHeight = SystemSaveData.UserHeight;
        model.LanguageType = SystemSaveData.LanguageType;
        view.UserHeightSlider?.SetSliderValueRange(Row(0).user_height, Row(2).user_height, model.UserHeight);
        view.LanguageChangeStateButton?.SetState((int)model.LanguageType);
        view.VibrationToggle?.SetState(SystemSaveData.IsEnabledVibration);
        model.BgmVolume = SystemSaveData.BgmVolume;
        model.SeVolume = SystemSaveData.SeVolume;
        model.IsPlayHitSound = SystemSaveData.IsPlayHitSound;
        view.BgmVolumeSlider?.SetSliderValueRange(Row(0).bgm_volume, Row(2).bgm_volume, model.BgmVolume);
        view.SeVolumeSlider?.SetSliderValueRange(Row(0).se_volume, Row(2).se_volume, model.SeVolume);
        view.HitSoundToggle?.SetState(model.IsPlayHitSound);
        view.GauntletViewController?.Refresh(SaveData.GetCurrentModelId(AssetModelType.Hand));
        model.BodyWeight = SystemSaveData.BodyWeight;
        model.Sex = SystemSaveData.Sex;
        model.Age = SystemSaveData.Age;
        model.ObjectiveCalories = SystemSaveData.ObjectiveCalories;
        view.BodyWeightSlider?.SetSliderValueRange(Row(0).body_weight, Row(2).body_weight, model.BodyWeight);
        // Shown without its listener: a sex of None (no state of its own) stays None until the player picks one.
        view.SexChangeStateButton?.SetStateWithoutNotify((int)model.Sex - 1);
        view.AgeSlider?.SetSliderValueRange(Row(0).age, Row(2).age, model.Age);
        view.ObjectiveCaloriesSlider?.SetSliderValueRange(Row(0).objective_calories, Row(2).objective_calories, model.ObjectiveCalories);
    }

    /// <summary>Remembers what is applied at once (vibration, gauntlet) as it stands at the opening.</summary>
    public void Backup()
    {
        var model = ModelOrThrow;
        model.LastIsEnabledVibration = SystemSaveData.IsEnabledVibration;
        model.LastGauntletId = SaveData.GetCurrentModelId(AssetModelType.Hand);
    }

    /// <summary>Whether any setting differs from the settings (vibration and gauntlet from the opening); floats compare exactly.</summary>
    public bool IsDifference
    {
        get
        {
            var model = ModelOrThrow;
            return SystemSaveData.UserHeight != model.UserHeight
                || SystemSaveData.LanguageType != model.LanguageType
                || SystemSaveData.IsEnabledVibration != model.LastIsEnabledVibration
                || SystemSaveData.BgmVolume != model.BgmVolume
                || SystemSaveData.SeVolume != model.SeVolume
                || SystemSaveData.IsPlayHitSound != model.IsPlayHitSound
                || SystemSaveData.BodyWeight != model.BodyWeight
                || SystemSaveData.Sex != model.Sex
                || SystemSaveData.Age != model.Age
                || SystemSaveData.ObjectiveCalories != model.ObjectiveCalories
                || SaveData.GetCurrentModelId(AssetModelType.Hand) != model.LastGauntletId;
        }
    }

    /// <summary>
    /// Asks for the language change when the language is another, refreshes the fitness panel, writes the working
    /// copy to the settings and saves both files.
    /// </summary>
    public void Save()
    {
        var model = ModelOrThrow;
        if (StringDatabase.GetLanguage() != model.LanguageType) Send(new OptionLanguageChangeCommand(model.LanguageType));
        if (_fitnessViewRefreshCommand is not null) Send(_fitnessViewRefreshCommand);
        SystemSaveData.UserHeight = model.UserHeight;
        SystemSaveData.LanguageType = model.LanguageType;
        SystemSaveData.BgmVolume = model.BgmVolume;
        SystemSaveData.SeVolume = model.SeVolume;
        SystemSaveData.IsPlayHitSound = model.IsPlayHitSound;
        SystemSaveData.BodyWeight = model.BodyWeight;
        SystemSaveData.Sex = model.Sex;
        SystemSaveData.Age = model.Age;
        SystemSaveData.ObjectiveCalories = model.ObjectiveCalories;
        SystemSaveData.Save(null);
        SaveData.Save(null);
    }

    private static void Send(Command command) => CommandManager.Instance?.AddCommand(command);
}
