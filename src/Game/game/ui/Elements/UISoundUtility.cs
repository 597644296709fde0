using quelm.Sound;

namespace Game.UI.Elements;

/// <summary>The system UI sounds.</summary>
public static class UISoundUtility
{
    public enum SeType
    {
        None = -1,
        Select = 0,
        Decision = 1,
        Cancel = 2,
        General = 3,
        Max = 4,
    }

    /// <summary>The system effect of a kind; null for None and any other value.</summary>
    public static SoundId? GetSoundId(SeType type) => type switch
    {
        SeType.Select => SoundDatabase.SE_System_se_select,
        SeType.Decision => SoundDatabase.SE_System_se_decision,
        SeType.Cancel => SoundDatabase.SE_System_se_cancel,
        SeType.General => SoundDatabase.SE_System_se_general,
        _ => null,
    };

    /// <summary>Plays the system UI sound of <paramref name="type"/> at once.</summary>
    public static void PlaySe(SeType type)
    {
        if (GetSoundId(type) is { } id) SoundManager.PlaySeImmediate(id, false, 1f);
    }
}
