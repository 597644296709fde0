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

    /// <summary>The main screen's options button.</summary>
    public static OptionCallButton? OptionsCall => HubUi?.GetComponentInChildren<OptionCallButton>(true);

    /// <summary>The options pop-up while it stands under the hub (opening, open or closing).</summary>
    public static OptionPopupController? OptionsPopup => OptionsCall?.Popup?.GetComponent<OptionPopupController>();

    /// <summary>The options pop-up once its opening ended and until its close is pressed, or null.</summary>
    public static OptionView? OpenOptions =>
        OptionsPopup is { IsClosing: false, closeButton.Interactable: true } popup ? popup.viewController?.View : null;

    /// <summary>The main screen's quit button.</summary>
    public static Button? QuitButton => HubUi?.GetComponentInChildren<AppQuitPopupCallButton>(true)?.button;

    /// <summary>The quit pop-up's widgets while it stands under the hub.</summary>
    public static AppQuitPopupView? QuitPopup => HubUi?.GetComponentInChildren<AppQuitPopupView>(true);

    /// <summary>The music group's level in decibels as the mixer holds it now, or null without the music manager.</summary>
    public static float? BgmDecibel =>
        EngineObject.FindFirstObjectByType<quelm.Sound.BgmManager>()?.MixerGroup?.Mixer is { } mixer && mixer.GetFloat(Game.Authoring.Sound.SoundManagerTemplate.BgmVolume, out float db)
            ? db : null;

    /// <summary>The shown texts that lack glyphs for some of their characters (laid out now), as "object: text".</summary>
    public static List<string> MissingGlyphs() =>
        [.. EngineObject.FindObjectsByType<Text>().Where(t => t.GameObject.ActiveInHierarchy && t.PreferredWidth >= 0f && t.MissingGlyphCount > 0).Select(t => $"{t.GameObject.Name}: {t.Value}")];

    /// <summary>
    /// What is shown in another language than <paramref name="language"/>, as "object: text": labels of the string
    /// table that hold another text than its own in that language, any text that is word for word a string of another
    /// language where that language's differs, and localised images and buttons without that language's sprite.
    /// </summary>
    public static List<string> NotIn(LocalizationUtil.Language language)
    {
        var foreign = new HashSet<string>();
        foreach (var id in Enum.GetValues<StringDatabase.IDs>())
        {
            string own = StringDatabase.GetString(id, language);
            for (var other = LocalizationUtil.Language.English; other < LocalizationUtil.Language.Max; other++)
                if (other != language && StringDatabase.GetString(id, other) is { Length: > 0 } text && text != own) foreign.Add(text);
        }
        var labels = EngineObject.FindObjectsByType<LocalizationTextBase>().Where(c => c.GameObject.ActiveInHierarchy).SelectMany(c => c.localizeTextList)
            .Where(p => p.Label is { } label && label.GameObject.ActiveInHierarchy && label.Value != StringDatabase.GetString(p.stringId, language))
            .Select(p => p.Label!);
        var words = EngineObject.FindObjectsByType<Text>().Where(t => t.GameObject.ActiveInHierarchy && foreign.Contains(t.Value));
        Sprite? Own(SpriteAtlasUtil.Type atlas, string name) => SpriteAtlasUtil.Get(language, atlas)?.GetSprite(name);
        var images = EngineObject.FindObjectsByType<LocalizationImage>().Where(c => c.GameObject.ActiveInHierarchy).SelectMany(c => c.localizeList)
            .Where(p => p.image is { } image && image.GameObject.ActiveInHierarchy && !ReferenceEquals(image.Sprite, Own(p.atlasType, p.spriteName)))
            .Select(p => $"{p.image!.GameObject.Name}: sprite {p.image.Sprite?.Name ?? "none"} for {p.spriteName}");
        var buttons = EngineObject.FindObjectsByType<LocalizationSelectable>().Where(c => c.GameObject.ActiveInHierarchy).SelectMany(c => c.localizeList)
            .Where(p => p.selectable?.Image is { } image && image.GameObject.ActiveInHierarchy && !ReferenceEquals(image.Sprite, Own(p.atlasType, p.defaultName)))
            .Select(p => $"{p.selectable!.GameObject.Name}: sprite {p.selectable.Image!.Sprite?.Name ?? "none"} for {p.defaultName}");
        return [.. labels.Concat(words).Distinct().Select(t => $"{t.GameObject.Name}: {t.Value}").Concat(images).Concat(buttons)];
    }

    /// <summary>
    /// What keeps the screen shown now from reading in Japanese: what <see cref="NotIn"/> finds, texts lacking
    /// glyphs, and no text in kana or kanji at all.
    /// </summary>
    public static List<string> NotReadInJapanese()
    {
        var problems = NotIn(LocalizationUtil.Language.Japanese);
        problems.AddRange(MissingGlyphs().Select(t => "lacking glyphs: " + t));
        if (!EngineObject.FindObjectsByType<Text>().Any(t => t.GameObject.ActiveInHierarchy && t.Value.Any(c => c is >= '\u3040' and <= '\u30ff' or >= '\u4e00' and <= '\u9fff')))
            problems.Add("no text in kana or kanji");
        return problems;
    }

    /// <summary>
    /// The pixel of <paramref name="widget"/> at the fractions <paramref name="fx"/>, <paramref name="fy"/> of its
    /// rectangle from the bottom left (its centre by default) as the main camera shows it on <paramref name="view"/>
    /// (<see cref="View"/> unless given), or null while it is not shown.
    /// </summary>
    public static Vector2? Pixel(Component? widget, float fx = 0.5f, float fy = 0.5f, Vector2? view = null)
    {
        var camera = Camera.Main;
        if (camera is null || widget is null || !EngineObject.IsAlive(widget) || !widget.GameObject.ActiveInHierarchy) return null;
        Span<Vector3> c = stackalloc Vector3[4];
        widget.GameObject.GetRectTransform().GetWorldCorners(c);
        // Corners run bottom left, top left, top right, bottom right.
        var p = camera.WorldToScreenPoint(Vector3.Lerp(Vector3.Lerp(c[0], c[3], fx), Vector3.Lerp(c[1], c[2], fx), fy), view ?? View);
        return new Vector2(p.X, p.Y);
    }
}
