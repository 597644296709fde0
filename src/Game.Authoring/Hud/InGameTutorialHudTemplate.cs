using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using static Game.Authoring.Hud.HudLayout;

namespace Game.Authoring.Hud;

/// <summary>
/// The tutorial's HUD: the explanation slides, a panel about 2 m ahead a little below the eye with the lesson title
/// above the picture and the prompt under it, and the caption shown while practising, high above the lanes.
/// Positions are in the player's space (feet at the origin, looking along +z).
/// </summary>
public static class InGameTutorialHudTemplate
{
    /// <summary>Asset key of the tutorial HUD.</summary>
    public const string Key = "UIInGameTutorialController";

    public static readonly Vector3 ExplanationPosition = new(0f, 1.3f, 2.0f);
    public const float ExplanationMetresPerPixel = 0.0016f;
    public static readonly Vector2 ExplanationSize = new(1100f, 880f);

    /// <summary>Size of the slide picture on the panel, in canvas pixels (the pictures' own aspect).</summary>
    public static readonly Vector2 SlideSize = new(1020f, 636f);

    /// <summary>Where the caption's panel hangs: its height comes from the runner (player height, in centimetres).</summary>
    public static readonly Vector3 CaptionRootPosition = new(0f, 0f, 2.6f);

    /// <summary>The caption's offset above the panel's place, in centimetres.</summary>
    public const float CaptionLift = 60f;

    public static readonly Template Template = new(Key, Build);

    public static AssetCatalog BuildCatalog()
    {
        var catalog = new AssetCatalog("tutorial hud");
        catalog.Add(Key, _ => Template);
        return catalog;
    }

    private static GameObject Build()
    {
        var root = new GameObject("InGameTutorialUI");
        var ui = root.AddComponent<UITutorialController>();

        var canvas = Canvas("Explanation", root.Transform, ExplanationSize, ExplanationMetresPerPixel, ExplanationPosition, 30);
        var view = canvas.AddComponent<ExplanationView>();
        var controller = canvas.AddComponent<ExplanationViewController>();
        controller.view = view;
        ui.explanationViewController = controller;
        view.itemList.Add(null);
        view.itemList.Add(StepItem(canvas.Transform));

        var captionRoot = new GameObject("CaptionRoot");
        captionRoot.Transform.SetParent(root.Transform, false);
        captionRoot.Transform.LocalPosition = CaptionRootPosition;
        captionRoot.Transform.LocalScale = new Vector3(0.01f);
        var panel = new GameObject("ArrowView");
        panel.Transform.SetParent(captionRoot.Transform, false);
        var arrow = panel.AddComponent<ArrowView>();
        var caption = Canvas("Caption", panel.Transform, new Vector2(1400f, 130f), 0.17f, new Vector3(0f, CaptionLift, 0f), 25);
        var label = Label(caption.Transform, "Text", 0, 0, 1400, 130, "", 80);
        label.Color = Gold;
        label.OutlineWidth = 0.08f;
        label.OutlineColor = new Color(0.15f, 0.08f, 0f, 0.9f);
        label.GameObject.SetActive(false);
        arrow.captionText = label;
        var arrowController = panel.AddComponent<ArrowViewController>();
        arrowController.view = arrow;
        return root;
    }

    private static ExplanationViewStepItem StepItem(Transform parent)
    {
        var item = Node(parent, "Normal", 0, 0, ExplanationSize.X, ExplanationSize.Y);
        var step = item.AddComponent<ExplanationViewStepItem>();
        Framed(item.Transform, "Plate", 0, 0, ExplanationSize.X, ExplanationSize.Y, PanelColor, EdgeColor, 5f);
        step.titleText = Label(item.Transform, "Title", 0, 380, 1000, 90, "", 64, color: Gold);
        step.titleText.OutlineWidth = 0.06f;
        step.titleText.OutlineColor = new Color(0.3f, 0.15f, 0f, 0.9f);
        var picture = Node(item.Transform, "Picture", 0, 10, SlideSize.X, SlideSize.Y).AddComponent<Image>();
        picture.RaycastTarget = false;
        step.image = picture;
        step.waitText = Label(item.Transform, "Prompt", 0, -380, 1040, 70, "", 44);
        // On the desktop the trigger is the left mouse button.
        var trigger = Node(item.Transform, "Trigger", -495, -380, 52, 74).AddComponent<Image>();
        trigger.Sprite = Atlases.TutorialSlides.TriggerIcon();
        trigger.RaycastTarget = false;
        return step;
    }
}
