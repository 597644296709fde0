/*
 * Builds two pop-up canvases and publishes them as templates for other code to instantiate. Both
 * builders take the same path: a canvas of the fixed size, a localized heading, a view component
 * whose fields receive the widgets as they are made, then a controller on the same object that is
 * handed the view. The music name and the item message start as empty strings and the two pictures
 * as plain white panels.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Authoring.Hud;
using static Game.Authoring.Entrance.EntranceLayout;

namespace Game.Authoring.Entrance;

/// <summary>
/// The unlock pop-ups: the stage unlock (the music's picture and name with its three difficulty labels) and the
/// item unlock (a thumbnail and the message of a counter-attack, gauntlet, costume or note design).
/// </summary>
internal static class UnlockPopups
{
    /// <summary>
    /// Positions in BuildStage are pixels from the canvas centre, so this size allows x from -520
    /// to 520 and y from -300 to 300. The picture's left edge lies at -235 - 224 = -459; shrinking
    /// the canvas means moving the widgets too.
    /// </summary>
    public static readonly Vector2 StageSize = new(1040f, 600f);
    public static readonly Vector2 ItemSize = new(1040f, 520f);

    public static readonly Template StageTemplate = new("StageUnLockPopup", BuildStage);
    public static readonly Template ItemTemplate = new("UnlockItemPopup", BuildItem);

    /// <summary>
    /// Static fields initialise in textual order, so this colour is set after both templates; it is
    /// ready for builds that run once the class is initialised.
    /// </summary>
    private static readonly Color Frame = new(0.14f, 0.17f, 0.26f);

    private static GameObject BuildStage()
    {
        var canvas = PopupLayout.Canvas("StageUnLockPopup", StageSize);
        var t = canvas.Transform;
        PopupLayout.Heading(t, StageSize, StringDatabase.IDs.Popup_NewStage);
        var view = canvas.AddComponent<StageUnLockView>();
        // Shares its centre with the picture and is 8 pixels larger both ways, which leaves a 4
        // pixel rim: (456 - 448) / 2.
        HudLayout.Panel(t, "PictureFrame", -235, 10, 456, 260, Frame);
        view.thumbnail = HudLayout.Panel(t, "Picture", -235, 10, 448, 252, Color.White);
        view.musicNameText = Label(t, "MusicName", 255, 105, 440, 64, "", 44, TextAnchor.MiddleLeft, HudLayout.Gold);
        view.beginerText = LocalizedLabel(t, "Beginner", 255, 35, 440, 52, StringDatabase.IDs.Beginner, 38, TextAnchor.MiddleLeft);
        view.standardText = LocalizedLabel(t, "Standard", 255, -20, 440, 52, StringDatabase.IDs.Standard, 38, TextAnchor.MiddleLeft);
        view.expertText = LocalizedLabel(t, "Expert", 255, -75, 440, 52, StringDatabase.IDs.Expert, 38, TextAnchor.MiddleLeft);
        view.backButton = PopupLayout.AtlasButton(t, "BackButton", 0, -215, SpriteAtlasUtil.Type.OutGamePopup, "btn_ok");
        canvas.AddComponent<StageUnLockController>().stageUnLockView = view;
        return canvas;
    }

    private static GameObject BuildItem()
    {
        var canvas = PopupLayout.Canvas("UnlockItemPopup", ItemSize);
        var t = canvas.Transform;
        PopupLayout.Heading(t, ItemSize, StringDatabase.IDs.Popup_Message_Congratulations);
        var view = canvas.AddComponent<UnlockItemPopupView>();
        HudLayout.Panel(t, "ThumbnailFrame", -330, 0, 208, 208, Frame);
        view.targetThumbnail = HudLayout.Panel(t, "Thumbnail", -330, 0, 192, 192, Color.White);
        var info = Label(t, "Info", 110, 0, 600, 200, "", 38, TextAnchor.MiddleLeft);
        // The message has a box of 600 by 200 pixels and can run over several lines, so it must
        // wrap.
        info.Wrap = true;
        view.targetInfo = info;
        view.closeButton = PopupLayout.AtlasButton(t, "CloseButton", 0, -180, SpriteAtlasUtil.Type.OutGamePopup, "btn_ok");
        canvas.AddComponent<UnlockItemPopupViewController>().view = view;
        return canvas;
    }
}
