/*
 * Builds the height pop-up as a tree of objects under one canvas. Build lays out the heading, the
 * two texts and the height row, and then ties the parts together: the row's widgets go into one
 * UISliderEX, that and the two buttons go into the view, and the view goes to the controller.
 * Slider and StepButton only make parts, so the links between siblings are set in Build. No height
 * or slider range is set here.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Authoring.Hud;
using Game.UI.Elements;
using static Game.Authoring.Entrance.EntranceLayout;

namespace Game.Authoring.Entrance;

/// <summary>
/// The height pop-up of the first start: what to do, the height slider with its step buttons and value in
/// centimetres, and the measure and OK buttons.
/// </summary>
internal static class HeightSettingPopup
{
    /// <summary>
    /// The text boxes take their width from this: Size.X - 100 is 940, which leaves 50 pixels free
    /// on each side.
    /// </summary>
    public static readonly Vector2 Size = new(1040f, 580f);

    /// <summary>
    /// Static fields are set in the order they are written, so the colours below are not yet set at
    /// this point. Build must therefore run only after the class has been initialised.
    /// </summary>
    public static readonly Template Template = new("HeightSettingPopup", Build);

    private static readonly Color Track = new(0.14f, 0.17f, 0.26f);
    private static readonly Color Fill = new(0.95f, 0.55f, 0.2f);

    private static GameObject Build()
    {
        var canvas = PopupLayout.Canvas("HeightSettingPopup", Size);
        var t = canvas.Transform;
        PopupLayout.Heading(t, Size, StringDatabase.IDs.Popup_Setup);
        // The boxes are placed by their centres: this one spans y 97 to 153 and the notes under it
        // 53 to 97. They touch, so making either taller needs a move as well.
        var message = LocalizedLabel(t, "Message", 0, 125, Size.X - 100, 56, StringDatabase.IDs.Popup_Height_Setting_Message, 36);
        message.Wrap = true;
        LocalizedLabel(t, "Notes", 0, 75, Size.X - 100, 44, StringDatabase.IDs.Option_Game_Height_Notes, 28, TextAnchor.MiddleCenter, HudLayout.Dim).Wrap = true;

        // Across the 940 pixels of the row: caption -450 to -210, minus button -197 to -133, track
        // -120 to 200, plus button 213 to 277, value 290 to 400, unit from 402. Widening one part
        // means shifting its neighbours.
        var row = HudLayout.Node(t, "HeightRow", 0, -35, Size.X - 100, 110);
        LocalizedLabel(row.Transform, "Caption", -330, 0, 240, 60, StringDatabase.IDs.Option_Game_Height, 38, TextAnchor.MiddleLeft);
        var slider = Slider(row.Transform, out var sliderEx);
        sliderEx.leftStepButton = StepButton(row.Transform, "Down", -165, "-");
        sliderEx.rightStepButton = StepButton(row.Transform, "Up", 245, "+");
        // The 170 is only the text the label is made with; it is not given to the slider as a
        // value.
        sliderEx.sliderValueText = Label(row.Transform, "Value", 345, 0, 110, 60, "170", 44, TextAnchor.MiddleRight, HudLayout.Gold);
        Label(row.Transform, "Unit", 432, -4, 60, 50, "cm", 30, TextAnchor.MiddleLeft, HudLayout.Dim);
        sliderEx.slider = slider;

        var view = canvas.AddComponent<HeightSettingPopupView>();
        view.userHeightSlider = sliderEx;
        view.autoSettingUserHeightButton = PopupLayout.AtlasButton(t, "AutoSettingButton", -190, -190, SpriteAtlasUtil.Type.OutGamePopup, "btn_measure");
        view.closeButton = PopupLayout.AtlasButton(t, "CloseButton", 190, -190, SpriteAtlasUtil.Type.OutGamePopup, "btn_ok");
        // The view is assigned after AddComponent returns, so anything the controller runs while
        // being added would find it unset.
        canvas.AddComponent<HeightSettingPopupController>().view = view;
        return canvas;
    }

    /// <summary>The track from x −120 to 200 with its fill and handle; the handle greys while the slider is locked.</summary>
    private static Slider Slider(Transform parent, out UISliderEX ex)
    {
        var track = HudLayout.Panel(parent, "Slider", 40, 0, 320, 18, Track);
        track.RaycastTarget = true;
        var fillArea = HudLayout.Node(track.Transform, "FillArea", 0, 0, 320, 18);
        // Made with no size of its own, since Stretch and the slider decide it through the
        // anchors.
        var fill = HudLayout.Panel(fillArea.Transform, "Fill", 0, 0, 0, 0, Fill);
        Stretch(fill.RectTransform, new Vector2(0f, 0.5f));
        var handleArea = HudLayout.Node(track.Transform, "HandleArea", 0, 0, 320, 18);
        var handle = HudLayout.Panel(handleArea.Transform, "Handle", 0, 0, 30, 52, Color.White);
        // Both anchors are one point at the middle of the left edge, so the handle keeps its own
        // 30 × 52 size and stands out above and below the 18-pixel track.
        handle.RectTransform.AnchorMin = handle.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        var slider = track.GameObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        var colors = ColorBlock.Default;
        colors.DisabledColor = new Color(0.45f, 0.45f, 0.5f, 1f);
        slider.Colors = colors;
        ex = track.GameObject.AddComponent<UISliderEX>();
        return slider;
    }

    /// <summary>
    /// Pins the rectangle to its parent's left edge at full height and zero width. With a zero
    /// SizeDelta the anchors alone give the size: a right anchor of 0.5 would make the fill 160 of
    /// the 320 pixels wide.
    /// </summary>
    private static void Stretch(RectTransform rt, Vector2 pivot)
    {
        rt.Pivot = pivot;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A square step button that repeats while held.</summary>
    private static UIStepButton StepButton(Transform parent, string name, float x, string text)
    {
        var button = HudLayout.Button(parent, name, x, 0, 64, 64, text, new Color(0.2f, 0.45f, 0.85f));
        var trigger = button.GameObject.AddComponent<EventTrigger>();
        trigger.Triggers.Add(new EventTrigger.Entry(EventTriggerType.PointerDown));
        trigger.Triggers.Add(new EventTrigger.Entry(EventTriggerType.PointerUp));
        var step = button.GameObject.AddComponent<UIStepButton>();
        step.button = button;
        button.GameObject.AddComponent<UISoundButton>().type = UISoundUtility.SeType.Select;
        return step;
    }
}
