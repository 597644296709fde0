using Engine.UI;

namespace Game.Authoring.Entrance;

/// <summary>The quit button, on the right of the bar below the stage select.</summary>
internal static class QuitButtonArea
{
    /// <summary>Fills <paramref name="area"/> (460 × 96 canvas pixels): the button that opens the quit pop-up.</summary>
    internal static void Build(RectTransform area)
    {
        var button = PopupLayout.AtlasButton(area.Transform, "QuitButton", 0, 0, SpriteAtlasUtil.Type.OutGamePopup, "btn_quit", 1.2f);
        var call = button.GameObject.AddComponent<AppQuitPopupCallButton>();
        call.button = button;
        call.popupTemplate = AppQuitPopupTemplate.Template;
    }
}
