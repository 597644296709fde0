using Constants;
using Engine;
using Module;
using quelm.SaveDatas;

/// <summary>
/// The height pop-up of the first start: the player measures the height automatically at least once, may adjust it
/// with the slider (each change is stored at once), and closing starts the tutorial with the punch rush.
/// </summary>
public sealed class HeightSettingPopupController : HubPopupController
{
    public HeightSettingPopupView? view;

    protected override void Awake()
    {
        var v = view ?? throw new InvalidOperationException($"{GameObject.Name}: the height pop-up has no view");
        var rows = SystemRows();
        v.SetSliderInteractable(false);
        // The slider shows the measured height; the stored one changes only when the player acts.
        v.UserHeightSlider?.SetSliderValueRange(rows[0].user_height, rows[2].user_height, OptionUtility.GetAutoSettingUserHeight());
        v.SetUserHeightSliderEvent(height => SystemSaveData.UserHeight = height);
        if (v.AutoSettingUserHeightButton is { } auto) auto.Interactable = false;
        v.SetAutoSettingUserHeightButtonEvent(OnAutoSetting);
        if (v.CloseButton is { } close) close.Interactable = false;
        v.SetCloseButtonEvent(OnClose);
        Open(() =>
        {
            v.SetSliderInteractable(true);
            if (v.AutoSettingUserHeightButton is { } button) button.Interactable = true;
        });
    }

    private void OnAutoSetting()
    {
        if (IsClosing || view is null) return;
        float height = OptionUtility.GetAutoSettingUserHeight();
        SystemSaveData.UserHeight = height;
        if (view.UserHeightSlider?.Slider is { } slider) slider.Value = height;
        view.UserHeightSlider?.DoUpdate();
        if (view.CloseButton is { } close) close.Interactable = true;
    }

    private void OnClose()
    {
        if (!Close()) return;
        var model = GetComponentInParent<UIEntranceController>()?.StageSelectModel
            ?? throw new InvalidOperationException($"{GameObject.Name}: the height pop-up is not in a hub");
        var tutorial = model.GetStageMusicTable().FirstOrDefault(row => row.stage_type == (int)StageType.Tutorial && row.is_first_unlock)
            ?? throw new InvalidOperationException("StageMusicTable has no tutorial row that is unlocked from the start");
        model.SetStageID(tutorial.id);
        KeepPlayableDifficulty(model, tutorial);
        CommandManager.Instance?.AddCommand(new UIEntranceSelectStageCommand(StageType.Tutorial, SpecialAttackType.Punch));
    }

    /// <summary>
    /// The tutorial is played at the selection's difficulty when it has a chart for it in the selected mode, else at
    /// the lowest difficulty that has one (the list may have left a difficulty the tutorial does not have).
    /// </summary>
    internal static void KeepPlayableDifficulty(StageSelectModel model, StageMusicTable.Param tutorial)
    {
        var mode = model.InGameMode.Value;
        if (StageMusicService.IsChartKeySet(StageMusicService.GetChartKey(tutorial, mode, model.StageDifficulty.Value))) return;
        foreach (var difficulty in new[] { DifficultyType.Easy, DifficultyType.Normal, DifficultyType.Hard })
            if (StageMusicService.IsChartKeySet(StageMusicService.GetChartKey(tutorial, mode, difficulty)))
            {
                model.StageDifficulty.Value = difficulty;
                return;
            }
    }

    private static List<SystemDataTable.Param> SystemRows()
    {
        var table = MasterDataLoader.Instance?.GetTable<SystemDataTable>() ?? throw new InvalidOperationException("The master data holds no SystemDataTable");
        // Rows 0 and 2 hold the minimum and maximum of every setting.
        if (table.List.Count < 3) throw new InvalidOperationException("SystemDataTable holds fewer than three rows");
        return table.List;
    }
}
