using Engine;

public static partial class LocalizationUtil
{
    /// <summary>
    /// Re-applies the current language to every localisation component on <paramref name="parent"/> and its
    /// descendants, inactive ones included (own components first, then children depth first). Nothing without a parent.
    /// </summary>
    public static void DoUpdateUITextAll(GameObject? parent)
    {
        if (!EngineObject.IsAlive(parent)) return;
        foreach (var component in parent!.GetComponentsInChildren<LocalizationComponent>(includeInactive: true)) component.Change();
    }

    /// <summary>Clears every localisation component under <paramref name="parent"/>, as <see cref="DoUpdateUITextAll"/> reaches them.</summary>
    public static void DoClearUITextAll(GameObject? parent)
    {
        if (!EngineObject.IsAlive(parent)) return;
        foreach (var component in parent!.GetComponentsInChildren<LocalizationComponent>(includeInactive: true)) component.Clear();
    }
}
