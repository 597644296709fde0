/*
 * Builds a scene with one camera and one canvas that shows localised text and sprites for a single
 * language. Build first initialises localisation and sets the string database to the current
 * language, because the fonts, strings and atlas names used afterwards depend on it. Plain labels
 * are paired with string ids for one component to fill, while texts that need composing are
 * registered as actions on another. Add creates the panel and its children, and SpriteImage uses
 * it to place atlas sprites at their own size.
 */
using System.Numerics;
using Constants;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Game.Authoring;

/// <summary>
/// A panel of sample interface strings in the language of the system locale (<c>--lang</c>), each label filled by a
/// localisation component and drawn with the language's font. Tests photograph it once per language.
/// </summary>
internal static class LocaleSampleScene
{
    public const string Name = "LocaleSample";

    /// <summary>The labels of the panel, top to bottom.</summary>
    public static readonly StringDatabase.IDs[] SampleIds =
    [
        StringDatabase.IDs.Option_Game_Language, StringDatabase.IDs.GameStart, StringDatabase.IDs.StageSelect,
        StringDatabase.IDs.CounterAttackSelect_Message, StringDatabase.IDs.Result_MaxCombo, StringDatabase.IDs.FitnessStatus_Achieved,
        StringDatabase.IDs.Popup_AppQuit_Message, StringDatabase.IDs.TutorialNoteObstacleUp, StringDatabase.IDs.Mode_Select_Notice_Exercise,
    ];

    /// <summary>
    /// Size in canvas pixels, shared by the canvas and its background; at the canvas scale of 0.004
    /// it comes to 5.6 by 3.2 units.
    /// </summary>
    public static readonly Vector2 PanelSize = new(1400, 800);

    internal static void Build(Scene scene)
    {
        LocalizationUtil.Init();
        var language = LocalizationUtil.GetCurrentLanguage();
        StringDatabase.SetLanguage(language);

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 1.5f, 0f);
        cam.AddComponent<Camera>().ClearColor = new Color(0.06f, 0.07f, 0.1f);

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>().SizeDelta = PanelSize;
        canvasGo.Transform.Position = new Vector3(0f, 1.5f, 3f);
        canvasGo.Transform.LocalScale = new Vector3(0.004f);
        var canvas = canvasGo.AddComponent<Canvas>();
        var panel = Add<Image>(canvas, "Panel", 0, 0, PanelSize.X, PanelSize.Y);
        panel.Color = new Color(0.15f, 0.17f, 0.23f);

        var header = Add<Text>(panel, "Header", 0, 345, 1340, 80);
        header.FontSize = 46;
        header.Color = new Color(1f, 0.82f, 0.2f);
        header.Alignment = TextAnchor.MiddleCenter;
        var composed = panel.GameObject.AddComponent<LocalizationCallActions>();
        // The lambda captures the language read at the start of Build, so that part of the header
        // stays fixed, while the difficulty names are looked up each time the action runs.
        composed.AddAction(() =>
        {
            // Texts composed at run time: the language name, a difficulty and an unlock condition with its placeholders filled.
            header.Value = language + "  |  " + GameTerminologyConfig.GetDifficulty(DifficultyType.Easy) + " / "
                + GameTerminologyConfig.GetDifficulty(DifficultyType.Normal) + " / " + GameTerminologyConfig.GetDifficulty(DifficultyType.Hard);
            StringDatabase.AttachFont(header);
        });

        var texts = panel.GameObject.AddComponent<LocalizationPlainText>();
        for (int i = 0; i < SampleIds.Length; i++)
        {
            // Rows are 66 pixels apart and 62 high, leaving a gap of 4. The ninth (i = 8) sits at
            // 260 - 528 = -268, so its lower edge at -299 clears the unlock line, whose top is at
            // -314; a tenth row would overlap it.
            var label = Add<Text>(panel, SampleIds[i].ToString(), 0, 260 - i * 66, 1340, 62);
            label.FontSize = 36;
            label.Wrap = false;
            label.Color = i % 2 == 0 ? Color.White : new Color(0.8f, 0.93f, 1f);
            StringDatabase.AttachFont(label);
            // Only the pairing is stored here; the label's text comes from the component, by id.
            texts.localizeTextList.Add(new LocalizationPlainText.Pair { label = label, stringId = SampleIds[i] });
        }

        var unlock = Add<Text>(panel, "Unlock", 0, -345, 1340, 62);
        unlock.FontSize = 34;
        unlock.Color = new Color(0.6f, 1f, 0.6f);
        StringDatabase.AttachFont(unlock);
        composed.AddAction(() => unlock.Value = StringDatabase.GetString(StringDatabase.IDs.Gauntlet_Locked_Message).Replace("{Value}", "1,500"));

        // Sprites of the language's atlases (buttons with its text) and the shared rating marks.
        string word = Atlases.AtlasAuthoring.LanguageWords[(int)language];
        var popup = Atlases.AtlasAuthoring.Build("SpriteAtlas" + word + "Popup");
        var stageSelect = Atlases.AtlasAuthoring.Build("SpriteAtlas" + word + "StageSelect");
        var hud = Atlases.AtlasAuthoring.Build("SpriteAtlasInGame");
        SpriteImage(panel, popup, "btn_resume", 500, 250);
        SpriteImage(panel, stageSelect, "btn_start_hover", 500, 165);
        SpriteImage(panel, stageSelect, "btn_expert_selected", 500, 80);
        for (int i = 0; i < Atlases.AtlasAuthoring.Ratings.Length; i++)
            SpriteImage(panel, hud, "rank_" + Atlases.AtlasAuthoring.Ratings[i], 250 + i * 84, -120, 0.75f);
    }

    private static void SpriteImage(Component parent, SpriteAtlas atlas, string name, float x, float y, float scale = 1f)
    {
        // A missing sprite stops the build with the atlas and sprite named, rather than leaving a
        // blank image in the photograph.
        var sprite = atlas.GetSprite(name) ?? throw new InvalidOperationException($"{atlas.Tag} has no sprite {name}");
        var image = Add<Image>(parent, name, x, y, sprite.Rect.Width * scale, sprite.Rect.Height * scale);
        image.Sprite = sprite;
    }

    /// <summary>
    /// Creates a child object with its rectangle set before the requested component is added, and
    /// returns that component so the caller can style it or use it as a parent.
    /// </summary>
    private static T Add<T>(Component parent, string name, float x, float y, float w, float h) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return go.AddComponent<T>();
    }
}
