using Engine.UI;

namespace Game.Authoring.Entrance;

/// <summary>The enemy costume button, under the detail on the stage select canvas.</summary>
internal static class CostumeButtonArea
{
    /// <summary>Fills <paramref name="area"/> (640 × 80 canvas pixels). Still empty: the costume button and its controller go here.</summary>
    internal static void Build(RectTransform area)
    {
    }
}
