using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Authoring.Hud;
using Game.UI.Elements;
using static Game.Authoring.Entrance.EntranceLayout;

namespace Game.Authoring.Entrance;

/// <summary>
/// The fitness panel: the calories still to burn today (or the objective reached), today's and the total calories,
/// today's and the total play time, and the button that resets today's figures. Captions are sprites of the
/// language's fitness atlas; the figures are texts.
/// </summary>
internal static class FitnessPanel
{
    private const SpriteAtlasUtil.Type Atlas = SpriteAtlasUtil.Type.OutGameFitness;

    private static readonly Color Orange = new(1f, 0.62f, 0.2f);
    private static readonly Color Green = new(0.4f, 0.95f, 0.55f);

    /// <summary>Fills <paramref name="area"/> (the whole 460 × 900 fitness canvas).</summary>
    internal static void Build(RectTransform area)
    {
        var t = area.Transform;
        var view = area.GameObject.AddComponent<FitnessView>();

        var title = AtlasImage(t, "Title", -200, 395, Atlas, "caption_fitness");
        title.Transform.LocalScale = new System.Numerics.Vector3(1.25f);
        AtlasImage(t, "TitleIcon", 150, 395, Atlas, "icon_flame");
        HudLayout.Panel(t, "TitleRule", 0, 348, 420, 4, EdgeColor);

        // The day's objective: what is still to burn, or that it is reached.
        var remain = HudLayout.Node(t, "RemainCaloriesGroup", 0, 250, 420, 150);
        AtlasImage(remain.Transform, "Caption", -210, 40, Atlas, "caption_remaining");
        view.remainObjectiveCaloriesText = Label(remain.Transform, "Remain", -40, -30, 300, 76, "0.000", 64, TextAnchor.MiddleRight, Orange);
        Label(remain.Transform, "Unit", 165, -38, 80, 50, "kcal", 32, TextAnchor.MiddleRight, HudLayout.Dim);
        view.remainCaloriesTextGroup = remain.Transform;
        var clear = HudLayout.Node(t, "ClearCaloriesGroup", 0, 250, 420, 150);
        var reached = AtlasImage(clear.Transform, "Caption", 0, 0, Atlas, "caption_achieved", alignLeft: false);
        reached.Color = Green;
        reached.Transform.LocalScale = new System.Numerics.Vector3(1.3f);
        clear.SetActive(false);
        view.clearCaloriesTextGroup = clear.Transform;

        // Calories, then play time: a caption, then today's and the total figure.
        Section(t, "Calories", 45, "caption_calories", "icon_flame", out view.todayCaloriesText, out view.totalCaloriesText, "0.000kcal");
        Section(t, "PlayTime", -195, "caption_time", "icon_clock", out view.todayPlayTimeText, out view.totalPlayTimeText, "00:00:00");

        var button = SpriteSwapButton(t, "ResetButton", 165, -385, 88, 88, Atlas, "btn_reset", sound: UISoundUtility.SeType.None);
        var reset = button.GameObject;
        var buttonView = reset.AddComponent<FitnessButtonView>();
        buttonView.fitnessResetButton = button;

        var controller = area.GameObject.AddComponent<FitnessViewController>();
        controller.view = view;
        controller.resetButtonView = buttonView;
    }

    private static void Section(Transform t, string name, float y, string caption, string icon, out Text? today, out Text? total, string zero)
    {
        var section = HudLayout.Node(t, name, 0, y, 420, 200);
        var s = section.Transform;
        AtlasImage(s, "Icon", -215, 62, Atlas, icon).Transform.LocalScale = new System.Numerics.Vector3(0.7f);
        AtlasImage(s, "Caption", -165, 62, Atlas, caption);
        HudLayout.Panel(s, "Rule", 0, 28, 420, 2, new Color(1f, 1f, 1f, 0.2f));
        AtlasImage(s, "TodayCaption", -210, -12, Atlas, "caption_today").Transform.LocalScale = new System.Numerics.Vector3(0.8f);
        today = Label(s, "Today", 40, -12, 340, 56, zero, 40, TextAnchor.MiddleRight);
        AtlasImage(s, "TotalCaption", -210, -72, Atlas, "caption_overall").Transform.LocalScale = new System.Numerics.Vector3(0.8f);
        total = Label(s, "Total", 40, -72, 340, 56, zero, 40, TextAnchor.MiddleRight);
    }
}
