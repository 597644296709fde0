/*
 * Builds the costume pop-up and the tile it offers per costume, each wrapped in a Template. Build
 * lays out the canvas and hands EnemyColorController its parts: an empty container, the tile
 * template, the spacing and the close button. BuildItem wires one tile's image, button and view to
 * its controller; neither method creates tiles or picks costumes.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Authoring.Hud;
using Game.UI.Elements;
using static Game.Authoring.Entrance.StageSelectLayout;

namespace Game.Authoring.Entrance;

/// <summary>
/// The pop-up the costume button opens: the costumes of the selected stage's enemy, the locked ones greyed; a close
/// button shows when the enemy has no costume to choose.
/// </summary>
internal static class CostumePopup
{
    public static readonly Vector2 Size = new(900f, 560f);

    public static readonly Template Template = new("EnemyColorSelectPopUp", Build);

    /// <summary>One costume button.</summary>
    public static readonly Template ItemTemplate = new("EnemyColorItem", BuildItem);

    private static GameObject Build()
    {
        var canvas = PopupCanvas("EnemyColorSelectPopUp", Size);
        var t = canvas.Transform;
        var controller = canvas.AddComponent<EnemyColorController>();
        controller.canvas = canvas.GetComponent<Canvas>();
        Caption(t, "Title", -Size.X / 2f + 36, Size.Y / 2f - 58, SpriteAtlasUtil.Type.OutGameEnemyColor, "caption_enemy_color", 1.1f);
        var message = EntranceLayout.LocalizedLabel(t, "Message", 0, 160, Size.X - 80, 56, StringDatabase.IDs.EnemyColorSelect_Message, 32, TextAnchor.MiddleCenter, Dim);
        message.Wrap = true;
        // The container starts empty and spans y −170 to 70, clear of the message, whose box ends
        // at 160 − 28 = 132.
        controller.content = HudLayout.Node(t, "Costumes", 0, -50, Size.X - 60, 240).GetComponent<RectTransform>();
        controller.itemTemplate = ItemTemplate;
        // Tiles are 200 wide, so this pitch leaves 40 pixels between neighbours; change it
        // together with the size in BuildItem.
        controller.itemPitch = 240f;
        controller.closeButton = CounterAttackPopup.CloseButton(t, Size);
        return canvas;
    }

    private static GameObject BuildItem()
    {
        var item = new GameObject("EnemyColorItem");
        item.AddComponent<RectTransform>().SizeDelta = new Vector2(200f, 200f);
        // No sprite is set here, so the bare template has no costume picture.
        var image = item.AddComponent<Image>();
        var button = item.AddComponent<Button>();
        button.TargetGraphic = image;
        item.AddComponent<UISoundButton>().type = UISoundUtility.SeType.Decision;
        var view = item.AddComponent<EnemyColorItemView>();
        view.button = button;
        var controller = item.AddComponent<EnemyColorItemController>();
        controller.enemyColorItemView = view;
        return item;
    }
}
