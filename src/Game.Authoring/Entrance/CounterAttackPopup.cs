using System.Numerics;
using Constants;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Authoring.Hud;
using Game.UI.Elements;
using quelm.SaveDatas;
using static Game.Authoring.Entrance.StageSelectLayout;

namespace Game.Authoring.Entrance;

/// <summary>
/// The pop-up the start button opens: the counter-attack for the run, one tile per counter-attack (greyed with a
/// lock while it is not unlocked), and the close button that cancels.
/// </summary>
internal static class CounterAttackPopup
{
    public static readonly Vector2 Size = new(1000f, 620f);

    public static readonly Template Template = new("CounterAttackSelectPopUp", Build);

    private static GameObject Build()
    {
        var canvas = PopupCanvas("CounterAttackSelectPopUp", Size);
        var t = canvas.Transform;
        Caption(t, "Title", -Size.X / 2f + 36, Size.Y / 2f - 58, Atlas, "caption_counter_attack", 1.1f);
        var message = EntranceLayout.LocalizedLabel(t, "Message", 0, 185, Size.X - 80, 56, StringDatabase.IDs.CounterAttackSelect_Message, 32, TextAnchor.MiddleCenter, Dim);
        message.Wrap = true;
        (SpecialAttackType Type, string Sprite)[] tiles =
            [(SpecialAttackType.Punch, "btn_counter_punchrush"), (SpecialAttackType.Squat, "btn_counter_squat"), (SpecialAttackType.rolling, "btn_counter_rolling")];
        for (int i = 0; i < tiles.Length; i++) Tile(t, tiles[i].Type, tiles[i].Sprite, (i - 1) * 320f, -60f);

        var close = CloseButton(t, Size);
        var cancel = close.GameObject.AddComponent<CounterAttackPopUpCancelButtonView>();
        cancel.cancelButton = close;
        cancel.counterSelectPopUpController = canvas;
        return canvas;
    }

    private static void Tile(Transform parent, SpecialAttackType type, string sprite, float x, float y)
    {
        var image = HudLayout.Node(parent, type.ToString(), x, y, 300, 260).AddComponent<Image>();
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Transition = Transition.SpriteSwap;
        image.GameObject.AddComponent<UISoundButton>().type = UISoundUtility.SeType.Decision;
        var view = image.GameObject.AddComponent<CounterAttackSelectPopUpView>();
        view.CounterAttackButton = button;
        view.specialAttackType = type;
        // The language's tile sprites; a locked counter-attack keeps its disabled sprite whenever the texts change.
        image.GameObject.AddComponent<LocalizationCallActions>().AddAction(() =>
        {
            var atlas = SpriteAtlasUtil.Get(SystemSaveData.LanguageType, Atlas);
            view.disabledSprite = atlas?.GetSprite(sprite + "_disabled");
            image.Sprite = view.IsUnlocked ? atlas?.GetSprite(sprite) : view.disabledSprite;
            button.SpriteState = new SpriteState { HighlightedSprite = atlas?.GetSprite(sprite + "_hover"), PressedSprite = atlas?.GetSprite(sprite + "_pressed") };
        });
    }

    /// <summary>The round close button at the top right of a pop-up of <paramref name="size"/>.</summary>
    public static Button CloseButton(Transform parent, Vector2 size) =>
        SpriteButton(parent, "Close", size.X / 2f - 52, size.Y / 2f - 52, 76, 76, Atlas, "btn_close", sound: UISoundUtility.SeType.Cancel);
}
