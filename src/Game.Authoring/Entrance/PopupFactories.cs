using Engine;

namespace Game.Authoring.Entrance;

/// <summary>The pop-up factories of the hub's queue, under its factory group.</summary>
internal static class PopupFactories
{
    /// <summary>
    /// Adds the factories under <paramref name="factoryGroup"/>, one child object each; their order here is the
    /// order in which their pop-ups appear. Still empty: the height, stage unlock, counter-attack, model, note and
    /// calorie objective factories go here, in that order.
    /// </summary>
    internal static void Build(Transform factoryGroup)
    {
    }
}
