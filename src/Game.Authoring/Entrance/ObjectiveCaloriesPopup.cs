/*
 * Builds the pop-up for a reached calorie goal: Build lays out heading, flame, message and one OK
 * button, puts the button in the view and passes the view to the controller.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static Game.Authoring.Entrance.EntranceLayout;

namespace Game.Authoring.Entrance;

/// <summary>The congratulation on today's calorie objective: a flame, the message and OK.</summary>
internal static class ObjectiveCaloriesPopup
{
    public static readonly Vector2 Size = new(1040f, 480f);

    public static readonly Template Template = new("ObjectiveCaloriesPopup", Build);

    private static GameObject Build()
    {
        var canvas = PopupLayout.Canvas("ObjectiveCaloriesPopup", Size);
        var t = canvas.Transform;
        PopupLayout.Heading(t, Size, StringDatabase.IDs.Popup_Message_Congratulations);
        AtlasImage(t, "Flame", 0, 70, SpriteAtlasUtil.Type.OutGameFitness, "icon_flame", alignLeft: false).Transform.LocalScale = new Vector3(1.4f);
        var message = LocalizedLabel(t, "Message", 0, -30, Size.X - 100, 60, StringDatabase.IDs.Popup_TargetCalories_Message, 40);
        message.Wrap = true;
        var view = canvas.AddComponent<ObjectiveCaloriesPopupView>();
        view.closeButton = PopupLayout.AtlasButton(t, "CloseButton", 0, -160, SpriteAtlasUtil.Type.OutGamePopup, "btn_ok");
        // The view already has its close button when the controller receives it; keep that order
        // so that the controller is not handed a half-filled view.
        canvas.AddComponent<ObjectiveCaloriesPopupController>().view = view;
        return canvas;
    }
}
