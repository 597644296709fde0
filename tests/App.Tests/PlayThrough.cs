using System.Numerics;
using Constants;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace App.Tests;

/// <summary>
/// The widgets a player presses on the way through the game, found in the running scenes, and where the main camera
/// shows them on a view of a given size. Both play-throughs (the headless one and the window one) aim at these.
/// </summary>
internal static class PlayThrough
{
    public static readonly Vector2 View = new(1280, 720);

    public static string Scene => SceneManager.GetActiveScene()?.Name ?? "";

    public static RunnerEntrance? Hub => EngineObject.FindFirstObjectByType<RunnerEntrance>();

    public static GameObject? HubUi => Hub?.UIObject is { } ui && EngineObject.IsAlive(ui) ? ui : null;

    /// <summary>The hub is up and answers the pointer on its own layer (no pop-up, no language change, no leaving).</summary>
    public static bool HubReady =>
        Hub is { IsLeaving: false, IsChangingLanguage: false } && HubUi is { } ui
        && ui.GetComponent<UIEntranceController>() is { IsShown: true }
        && ui.GetComponent<UIEntranceInputManager>()?.CurrentLayer == UIInputChangeLayerCommand.Layer.Default;

    /// <summary>The pop-ups standing under the hub's pop-up group.</summary>
    public static int PopupCount =>
        HubUi?.GetComponent<UIEntranceController>()?.PopupGroup?.Children.Count(c => !c.GameObject.IsDestroyPending) ?? 0;

    public static Button? TitleStart =>
        EngineObject.FindFirstObjectByType<TitleScene>() is { } title && TitleScene.CanStart(title.LoadedHandCount, title.IsPlatformSetup, title.IsCompleteFade)
            ? title.Precautions?.StartButton is { } b && b.IsInteractable() ? b : null
            : null;

    public static HeightSettingPopupView? HeightPopup =>
        EngineObject.FindFirstObjectByType<HeightSettingPopupController>() is { IsOpened: true } popup ? popup.view : null;

    public static Toggle? Tab(StageType stage) =>
        HubUi?.GetComponentsInChildren<LocationListItemView>(true).FirstOrDefault(t => t.StageType == (int)stage)?.toggle;

    public static Toggle? MusicRow(int index) =>
        HubUi?.GetComponentInChildren<StageSelectViewController>(true) is { } list && index < list.MusicItems.Count ? list.MusicItems[index].musicItemToggle : null;

    public static Toggle? Difficulty(DifficultyType difficulty) =>
        HubUi?.GetComponentInChildren<LevelUnlockedView>(true)?.levelToggleButton[(int)difficulty];

    public static Button? GameStart => HubUi?.GetComponentInChildren<GameStartController>(true)?.startButton;

    public static Button? CounterAttack(SpecialAttackType type) =>
        HubUi?.GetComponentsInChildren<CounterAttackSelectPopUpView>(true).FirstOrDefault(c => c.specialAttackType == type)?.CounterAttackButton;

    public static StageDetailView? Detail => HubUi?.GetComponentInChildren<StageDetailView>(true);

    public static RankingView? Ranking => HubUi?.GetComponentInChildren<RankingView>(true);

    /// <summary>The hub's start-of-visit pop-up queue.</summary>
    public static UIEntrancePopupController? PopupQueue => HubUi?.GetComponentInChildren<UIEntrancePopupController>(true)
        ?? EngineObject.FindFirstObjectByType<UIEntrancePopupController>();

    /// <summary>The queued pop-up standing open (its opening ended), or null.</summary>
    public static GameObject? OpenPopup =>
        PopupQueue?.ActivePopupView is { } popup && EngineObject.IsAlive(popup) && popup.GetComponent<HubPopupController>() is { IsOpened: true, IsClosing: false }
            ? popup : null;

    /// <summary>The button that answers a queued pop-up: an unlock's back or close, the calorie goal's close.</summary>
    public static Button? AnswerOf(GameObject popup) =>
        popup.GetComponent<StageUnLockView>()?.BackButton ?? popup.GetComponent<UnlockItemPopupView>()?.CloseButton
        ?? popup.GetComponent<ObjectiveCaloriesPopupView>()?.CloseButton;

    /// <summary>"stage NAME LEVEL" (the highlighted levels), "item MESSAGE" or "calories".</summary>
    public static string Describe(GameObject popup)
    {
        if (popup.GetComponent<StageUnLockController>() is { } stage)
        {
            var view = stage.stageUnLockView!;
            var lit = new[] { ("Easy", view.beginerText!), ("Normal", view.standardText!), ("Hard", view.expertText!) }
                .Where(l => l.Item2.Color == stage.unLockTargetColor).Select(l => l.Item1);
            return $"stage {view.musicNameText!.Value} {string.Join("+", lit)}";
        }
        if (popup.GetComponent<UnlockItemPopupViewController>() is { } item) return $"item {item.view!.targetInfo!.Value}";
        return popup.GetComponent<ObjectiveCaloriesPopupController>() is not null ? "calories" : popup.Name;
    }

    public static UIInGameResultView? Result => EngineObject.FindFirstObjectByType<UIInGameResultView>();

    /// <summary>The pixel at the centre of <paramref name="widget"/> as the main camera shows it, or null while it is not shown.</summary>
    public static Vector2? Pixel(Component? widget)
    {
        var camera = Camera.Main;
        if (camera is null || widget is null || !EngineObject.IsAlive(widget) || !widget.GameObject.ActiveInHierarchy) return null;
        Span<Vector3> corners = stackalloc Vector3[4];
        widget.GameObject.GetRectTransform().GetWorldCorners(corners);
        var p = camera.WorldToScreenPoint((corners[0] + corners[2]) * 0.5f, View);
        return new Vector2(p.X, p.Y);
    }
}
