using Engine.UI;

namespace Game.Authoring.Entrance;

/// <summary>The options button, on the left of the bar below the stage select.</summary>
internal static class OptionsButtonArea
{
    /// <summary>Fills <paramref name="area"/> (460 × 96 canvas pixels). Still empty: the button that opens the options pop-up goes here.</summary>
    internal static void Build(RectTransform area)
    {
    }
}
