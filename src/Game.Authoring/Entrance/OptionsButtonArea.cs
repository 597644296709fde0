using Engine.UI;

namespace Game.Authoring.Entrance;

/// <summary>The options button, on the left of the bar below the stage select.</summary>
internal static class OptionsButtonArea
{
    /// <summary>Fills <paramref name="area"/> (460 × 96 canvas pixels): the button that opens the options pop-up.</summary>
    internal static void Build(RectTransform area)
    {
        var button = PopupLayout.AtlasButton(area.Transform, "OptionButton", 0, 0, SpriteAtlasUtil.Type.OutGameOption, "btn_option", 1.2f);
        var call = button.GameObject.AddComponent<OptionCallButton>();
        call.button = button;
        call.optionViewTemplate = OptionPopupTemplate.Template;
    }
}
