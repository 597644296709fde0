using Engine;

namespace Game.Authoring.Entrance;

/// <summary>The pop-up factories of the hub's queue, under its factory group.</summary>
internal static class PopupFactories
{
    /// <summary>
    /// Adds the factories under <paramref name="factoryGroup"/>, one child object each; their order here is the
    /// order in which their pop-ups appear: the height on first start, the music unlocks, the counter-attacks,
    /// the gauntlets and costumes, the note designs, and last the day's calorie objective.
    /// </summary>
    internal static void Build(Transform factoryGroup)
    {
        Factory<HeightSettingPopupFactory>(factoryGroup, "HeightSettingPopupFactory").template = HeightSettingPopup.Template;
        Factory<StageUnLockManager>(factoryGroup, "StageUnLockManager").stageUnLockController = UnlockPopups.StageTemplate;
        Factory<UnlockCounterRushFactory>(factoryGroup, "UnlockCounterRushFactory").template = UnlockPopups.ItemTemplate;
        Factory<UnlockModelPopupFactory>(factoryGroup, "UnlockModelPopupFactory").template = UnlockPopups.ItemTemplate;
        Factory<UnlockNotePopupFactory>(factoryGroup, "UnlockNotePopupFactory").template = UnlockPopups.ItemTemplate;
        Factory<ObjectiveCaloriesPopupFactory>(factoryGroup, "ObjectiveCaloriesPopupFactory").template = ObjectiveCaloriesPopup.Template;
    }

    private static T Factory<T>(Transform factoryGroup, string name) where T : BasePopupFactory, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(factoryGroup, false);
        return go.AddComponent<T>();
    }
}
