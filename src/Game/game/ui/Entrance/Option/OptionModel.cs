/// <summary>The options' working copy of the settings, written to the settings when the pop-up closes.</summary>
public sealed class OptionModel
{
    public float UserHeight { get; set; }
    public LocalizationUtil.Language LanguageType { get; set; }
    public float BgmVolume { get; set; }
    public float SeVolume { get; set; }
    public bool IsPlayHitSound { get; set; }
    public float BodyWeight { get; set; }
    public UserSpec.Sex Sex { get; set; }
    public int Age { get; set; }
    public float ObjectiveCalories { get; set; }

    /// <summary>The vibration setting when the pop-up opened (the toggle writes the settings at once).</summary>
    public bool LastIsEnabledVibration { get; set; }

    /// <summary>The gauntlet worn when the pop-up opened (a choice is worn and stored at once).</summary>
    public int LastGauntletId { get; set; }
}
