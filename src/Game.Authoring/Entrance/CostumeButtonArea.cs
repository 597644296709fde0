using Engine.UI;
using static Game.Authoring.Entrance.StageSelectLayout;

namespace Game.Authoring.Entrance;

/// <summary>The enemy costume button, under the detail on the stage select canvas.</summary>
internal static class CostumeButtonArea
{
    /// <summary>Fills <paramref name="area"/> (640 × 80 canvas pixels); the detail panel shows the button for every stage but the tutorial.</summary>
    internal static void Build(RectTransform area)
    {
        var button = SpriteButton(area.Transform, "EnemyColorButton", 0, 0, 440, 76, Atlas, "btn_enemy_color");
        var controller = button.GameObject.AddComponent<EnemyColorButtonController>();
        controller.enemyColorButton = button;
        controller.enemyColorController = CostumePopup.Template;
        var detail = area.Transform.Parent?.GameObject.GetComponentInChildren<StageDetailController>(includeInactive: true)
            ?? throw new System.InvalidOperationException("The costume button is built beside no stage detail");
        detail.enemyColorButton = button.GameObject;
    }
}
