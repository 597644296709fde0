using Engine.UI;

namespace Game.Authoring.Entrance;

/// <summary>The ranking of the selected music, difficulty and mode, on the right canvas.</summary>
internal static class RankingArea
{
    /// <summary>Fills <paramref name="area"/> (the whole 460 × 900 ranking canvas). Still empty: the ranking view and its controller go here.</summary>
    internal static void Build(RectTransform area)
    {
    }
}
