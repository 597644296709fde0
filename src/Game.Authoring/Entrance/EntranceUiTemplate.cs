using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Authoring.Entrance;

/// <summary>
/// The hub UI: its root (<see cref="UIEntranceController"/> with the hub's input manager), the main group with
/// the stage select canvas ahead (stage list, detail, costume button), the fitness panel on the left, the ranking
/// on the right and the bar of the options and quit buttons below, the pop-up group in front, and the pop-up queue
/// with its factory group. Each area is filled by its own builder in this folder.
/// </summary>
internal static class EntranceUiTemplate
{
    public const string Name = "EntranceUI";

    public static readonly Template Template = new(Name, Build);

    internal static GameObject Build()
    {
        var root = new GameObject(Name);
        Player.EyeLevel.Follow(root);
        var controller = root.AddComponent<UIEntranceController>();
        var input = root.AddComponent<UIEntranceInputManager>();
        input.uiEntranceController = controller;

        var main = new GameObject("MainGroup");
        main.Transform.SetParent(root.Transform, false);
        controller.mainGroup = main.Transform;
        controller.mainCanvasGroup = main.AddComponent<CanvasGroup>();

        var stageSelect = EntranceLayout.Canvas(main.Transform, "StageSelectCanvas", EntranceLayout.StageSelectPosition, EntranceLayout.StageSelectSize);
        StageListArea.Build(EntranceLayout.Place(stageSelect.Transform, "StageListArea", EntranceLayout.StageListPosition, EntranceLayout.StageListSize));
        StageDetailArea.Build(EntranceLayout.Place(stageSelect.Transform, "StageDetailArea", EntranceLayout.StageDetailPosition, EntranceLayout.StageDetailSize));
        CostumeButtonArea.Build(EntranceLayout.Place(stageSelect.Transform, "CostumeButtonPlace", EntranceLayout.CostumeButtonPosition, EntranceLayout.CostumeButtonSize));

        var fitness = EntranceLayout.Canvas(main.Transform, "FitnessCanvas", EntranceLayout.FitnessPosition, EntranceLayout.FitnessSize, EntranceLayout.FitnessYaw);
        FitnessPanel.Build(EntranceLayout.Place(fitness.Transform, "FitnessPanel", Vector2.Zero, EntranceLayout.FitnessSize));

        var ranking = EntranceLayout.Canvas(main.Transform, "RankingCanvas", EntranceLayout.RankingPosition, EntranceLayout.RankingSize, EntranceLayout.RankingYaw);
        RankingArea.Build(EntranceLayout.Place(ranking.Transform, "RankingArea", Vector2.Zero, EntranceLayout.RankingSize));

        // The bar has no plate of its own: the buttons are its look.
        var bar = Hud.HudLayout.Canvas("MenuBarCanvas", main.Transform, EntranceLayout.MenuBarSize, EntranceLayout.MetresPerPixel, EntranceLayout.MenuBarPosition, EntranceLayout.MainSortingOrder);
        OptionsButtonArea.Build(EntranceLayout.Place(bar.Transform, "OptionsButtonPlace", EntranceLayout.OptionsButtonPosition, EntranceLayout.MenuButtonSize));
        QuitButtonArea.Build(EntranceLayout.Place(bar.Transform, "QuitButtonPlace", EntranceLayout.QuitButtonPosition, EntranceLayout.MenuButtonSize));

        var popups = new GameObject("PopupGroup");
        popups.Transform.SetParent(root.Transform, false);
        popups.Transform.LocalPosition = EntranceLayout.PopupPosition;
        controller.popupGroup = popups.Transform;

        // The dialog stands apart from the pop-ups: it is there, hidden, for whoever opens it, and leaves the input
        // layers to them.
        var dialogs = new GameObject("DialogGroup");
        dialogs.Transform.SetParent(root.Transform, false);
        dialogs.Transform.LocalPosition = EntranceLayout.PopupPosition;
        DialogTemplate.Build(dialogs.Transform);

        var queue = new GameObject("PopupController");
        queue.Transform.SetParent(root.Transform, false);
        var popupController = queue.AddComponent<UIEntrancePopupController>();
        popupController.uiEntranceController = controller;
        controller.popupController = popupController;
        var factories = new GameObject("FactoryGroup");
        factories.Transform.SetParent(queue.Transform, false);
        popupController.factoryGroup = factories.Transform;
        PopupFactories.Build(factories.Transform);
        return root;
    }
}
