using Engine;

namespace Game.Authoring.Entrance;

/// <summary>The pop-up factories of the hub's queue, under its factory group.</summary>
internal static class PopupFactories
{
    /// <summary>
    /// Adds the factories under <paramref name="factoryGroup"/>, one child object each; their order here is the
    /// order in which their pop-ups appear: the height on first start comes before all others.
    /// </summary>
    internal static void Build(Transform factoryGroup)
    {
        Factory<HeightSettingPopupFactory>(factoryGroup, "HeightSettingPopupFactory").template = HeightSettingPopup.Template;
    }

    private static T Factory<T>(Transform factoryGroup, string name) where T : BasePopupFactory, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(factoryGroup, false);
        return go.AddComponent<T>();
    }
}
