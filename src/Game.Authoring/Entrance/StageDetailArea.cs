using Engine.UI;

namespace Game.Authoring.Entrance;

/// <summary>The detail of the selected music, on the right of the stage select canvas.</summary>
internal static class StageDetailArea
{
    /// <summary>
    /// Fills <paramref name="area"/> (640 × 780 canvas pixels). Still empty: the music's picture and texts, its
    /// records, the difficulty and mode toggles and the start button go here.
    /// </summary>
    internal static void Build(RectTransform area)
    {
    }
}
