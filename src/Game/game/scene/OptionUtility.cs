using Constants;
using Engine;
using Engine.Rendering;
using quelm.SaveDatas;
using quelm.Sound;

/// <summary>Applies the saved settings to what a scene has built, and measures the player's height.</summary>
public static class OptionUtility
{
    /// <summary>Applies the saved language to the texts under <paramref name="localizeTargetParent"/> and the saved volumes.</summary>
    public static void DoUpdateSystem(GameObject? localizeTargetParent)
    {
        StringDatabase.SetLanguage(SystemSaveData.LanguageType);
        LocalizationUtil.DoUpdateUITextAll(localizeTargetParent);
        var rows = Rows();
        SoundManager.SetBgmVolume(InverseLerp(rows[0].bgm_volume, rows[2].bgm_volume, SystemSaveData.BgmVolume));
        SoundManager.SetSeVolume(InverseLerp(rows[0].se_volume, rows[2].se_volume, SystemSaveData.SeVolume));
    }

    /// <summary>Sets the engine's quality level for <c>Low</c> or <c>High</c>; any other value changes nothing.</summary>
    public static void ChangeVideoQuality(VideoQualityType type)
    {
        if (type is VideoQualityType.Low or VideoQualityType.High) QualitySettings.SetQualityLevel((int)type);
    }

    /// <summary>The player's height in centimetres from the head's height, or the default height without a head tracker.</summary>
    public static float GetAutoSettingUserHeight()
    {
        var rows = Rows();
        var head = EngineObject.FindFirstObjectByType<HeadController>();
        if (head is null) return rows[1].user_height;
        // To a hundredth of a centimetre: the float noise of a head stood at a saved height must not read as less.
        float height = MathF.Round(head.Transform.Position.Y * HeightCorrection() * 10000f) / 100f;
        return Math.Clamp(height, rows[0].user_height, rows[2].user_height);
    }

    /// <summary>The standing eye height in metres of a player <paramref name="userHeightCm"/> tall: the head that the measure reads as that height.</summary>
    public static float GetStandingEyeHeight(float userHeightCm) => userHeightCm * 0.01f / HeightCorrection();

    private static float HeightCorrection() =>
        MasterDataLoader.Instance?.gameDefine.list is [{ player_height_auto_setting_correction: > 0f and var c }, ..] ? c : 1f;

    /// <summary>The volume 0..1 of <paramref name="value"/> between the minimum and maximum rows; 0 when they are equal.</summary>
    public static float InverseLerp(float min, float max, float value) =>
        min == max ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);

    private static List<SystemDataTable.Param> Rows()
    {
        var table = MasterDataLoader.Instance?.GetTable<SystemDataTable>() ?? throw new InvalidOperationException("The master data holds no SystemDataTable");
        // Rows 0, 1 and 2 are the minimum, default and maximum of every setting.
        if (table.List.Count < 3) throw new ArgumentOutOfRangeException(nameof(SystemDataTable), "SystemDataTable holds fewer than three rows");
        return table.List;
    }
}
