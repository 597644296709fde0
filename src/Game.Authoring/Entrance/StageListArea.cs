using Engine.UI;

namespace Game.Authoring.Entrance;

/// <summary>The stage list: the location tabs and the music rows, on the left of the stage select canvas.</summary>
internal static class StageListArea
{
    /// <summary>
    /// Fills <paramref name="area"/> (760 × 880 canvas pixels). Still empty: the location tabs, the ten music rows
    /// with their scroll bar and the list's controller go here.
    /// </summary>
    internal static void Build(RectTransform area)
    {
    }
}
