using Engine.UI;

namespace Game.Authoring.Entrance;

/// <summary>The quit button, on the right of the bar below the stage select.</summary>
internal static class QuitButtonArea
{
    /// <summary>Fills <paramref name="area"/> (460 × 96 canvas pixels). Still empty: the button that opens the quit pop-up goes here.</summary>
    internal static void Build(RectTransform area)
    {
    }
}
