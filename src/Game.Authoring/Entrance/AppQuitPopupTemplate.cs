/*
 * Builds the quit pop-up from code: labels and buttons are placed on one canvas, a view component
 * collects the references, and a controller receives that view.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static Game.Authoring.Entrance.EntranceLayout;

namespace Game.Authoring.Entrance;

/// <summary>The quit pop-up: a title, the question, OK (quit) and Cancel.</summary>
internal static class AppQuitPopupTemplate
{
    /// <summary>
    /// Passes Build as a delegate, so the canvas is made when the template invokes it.
    /// </summary>
    public static readonly Template Template = new("AppQuitPopup", Build);

    private static GameObject Build()
    {
        var canvas = PopupLayout.Canvas("AppQuitPopup", new Vector2(760f, 400f));
        var t = canvas.Transform;
        LocalizedLabel(t, "Title", 0, 130, 700, 70, StringDatabase.IDs.Popup_AppQuit, 56, color: PopupLayout.HeadingColor);
        LocalizedLabel(t, "Message", 0, 25, 700, 90, StringDatabase.IDs.Popup_AppQuit_Message, 40);
        var view = canvas.AddComponent<AppQuitPopupView>();
        view.canvas = canvas.GetComponent<Canvas>();
        // The buttons mirror each other at x -170 and 170.
        view.okButton = PopupLayout.AtlasButton(t, "OkButton", -170, -110, SpriteAtlasUtil.Type.OutGamePopup, "btn_ok", 1.1f);
        view.cancelButton = PopupLayout.AtlasButton(t, "CancelButton", 170, -110, SpriteAtlasUtil.Type.OutGamePopup, "btn_cancel", 1.1f);
        // Comes last, so the view already holds its canvas and both buttons when assigned.
        canvas.AddComponent<AppQuitPopupController>().view = view;
        return canvas;
    }
}
