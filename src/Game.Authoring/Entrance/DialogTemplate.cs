using System.Numerics;
using Engine;
using static Game.Authoring.Entrance.EntranceLayout;

namespace Game.Authoring.Entrance;

/// <summary>The hub's OK/Cancel dialog, kept hidden in front of the main screen until a command opens it.</summary>
internal static class DialogTemplate
{
    /// <summary>Adds the hidden dialog under <paramref name="group"/>.</summary>
    public static GameObject Build(Transform group)
    {
        var canvas = PopupLayout.Canvas("Dialog", new Vector2(900f, 480f));
        canvas.Transform.SetParent(group, false);
        // Over any pop-up that opens it.
        canvas.GetComponent<Engine.UI.Canvas>()!.SortingOrder = PopupSortingOrder + 5;
        var t = canvas.Transform;
        var view = canvas.AddComponent<DialogView>();
        view.titleText = Label(t, "Title", 0, 170, 840, 70, "", 52, color: PopupLayout.HeadingColor);
        view.messageText = Label(t, "Message", 0, 35, 840, 170, "", 38);
        view.messageText.Wrap = true;
        view.okButton = PopupLayout.AtlasButton(t, "OkButton", -190, -150, SpriteAtlasUtil.Type.OutGamePopup, "btn_ok", 1.1f);
        view.cancelButton = PopupLayout.AtlasButton(t, "CancelButton", 190, -150, SpriteAtlasUtil.Type.OutGamePopup, "btn_cancel", 1.1f);
        canvas.AddComponent<DialogController>().view = view;
        return canvas;
    }
}
