/*
 * Exercises the localised texts, images, selectables, toggles, textures and call lists on a
 * headless engine, together with the maps from language to font and atlas names. The constructor
 * builds the context, host, asset registry and string database, and Dispose takes them down. A
 * typical test loads what it needs through the registry, adds components, runs one frame so that
 * they start, and then compares labels or sprites. Two language settings are in play: the string
 * database's language decides texts, while SystemSaveData.LanguageType decides sprites and effect
 * textures. An asset must be loaded before the frame or the Change call that reads it.
 */
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using quelm.SaveDatas;
using static AssetLoadManager;

namespace Game.Tests;

/// <summary>The localisation components, and the font and atlas maps, over a registry with loaded atlases.</summary>
public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// Created by its initialiser, so it exists before the constructor body hands it to the host.
    /// </summary>
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    /// <summary>
    /// FontUtil and SpriteAtlasUtil are not passed this registry, yet what they return follows what
    /// is loaded here, so a test must load through this instance.
    /// </summary>
    private readonly AssetLoadManager _registry;
    private readonly StringDatabaseObject _strings;

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one. Component types
    /// are registered before the registry component is added, and the saved store is reset before
    /// Japanese is written, so the setting lands in the fresh store. The closing frame lets the
    /// registry start before a test loads anything.
    /// </summary>
    public LocalizationTests()
    {
        _host = new HeadlessHost(_ctx);
        Game.Authoring.Authoring.Register(_ctx);
        _registry = new GameObject("AssetLoadManager").AddComponent<AssetLoadManager>();
        _strings = new StringDatabaseObject { stringTable = StringsTests.ShippedTable() };
        _strings.InitializeBeforeAwake();
        SystemSaveData.ResetStoreForTests();
        SystemSaveData.LanguageType = LocalizationUtil.Language.Japanese;
        _host.Frame();
    }

    /// <summary>
    /// The string database is static and outlives the instance, so its implementation is dropped
    /// here to keep one test's strings and language out of the next. The context goes last.
    /// </summary>
    public void Dispose()
    {
        StringDatabase.SetImpl(null);
        _ctx.Dispose();
    }

    /// <summary>
    /// Loads an atlas, runs frames until the registry reports it, then adds only those named
    /// sprites that it lacks. Sprites already present stay, so tests can rely on the names without
    /// replacing loaded content. The result is the registry's own instance, which is why tests can
    /// compare its sprites by reference.
    /// </summary>
    private SpriteAtlas LoadAtlas(AssetName name, params string[] sprites)
    {
        _registry.Load<SpriteAtlas>(name);
        // Asserting the pump's result makes a load that never finishes fail here, and not as a
        // null atlas two lines on.
        Assert.True(AssetPump.Until(_host, () => _registry.IsLoaded(name)));
        var atlas = _registry.GetRes<SpriteAtlas>(name)!;
        var texture = new Texture2D(4, 4);
        foreach (var s in sprites)
            if (atlas.GetSprite(s) is null) atlas.Add(s, new Sprite(texture) { Name = s });
        return atlas;
    }

    /// <summary>
    /// Returns the component, not its object; callers reach the object through GameObject or
    /// Transform. Without a parent the new object is left unparented.
    /// </summary>
    private static T Add<T>(string name, Transform? parent = null) where T : Component, new()
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The last two rows are not real languages: Max and -1 both fall back to the English atlases
    /// instead of throwing.
    /// </summary>
    public static TheoryData<LocalizationUtil.Language, string> AtlasRows() => new()
    {
        { LocalizationUtil.Language.English, "English" }, { LocalizationUtil.Language.Japanese, "Japanese" },
        { LocalizationUtil.Language.SChinese, "SChinese" }, { LocalizationUtil.Language.TChinese, "TChinese" },
        { LocalizationUtil.Language.Russian, "Russian" }, { LocalizationUtil.Language.Korean, "Korean" },
        { LocalizationUtil.Language.Max, "English" }, { (LocalizationUtil.Language)(-1), "English" },
    };

    [Theory]
    [MemberData(nameof(AtlasRows))]
    public void The_atlas_map_gives_each_language_its_own_atlases_and_shares_the_rest(LocalizationUtil.Language language, string word)
    {
        var names = SpriteAtlasUtil.GetAssetNames(language);
        // Fourteen is two None entries, eight names that carry the language word, and four shared
        // names without it: the three StageSelect picture atlases and InGame.
        Assert.Equal(14, names.Count);
        string[] expected =
        [
            "None", "None", $"SpriteAtlas{word}EnemyColor", $"SpriteAtlas{word}Fitness", $"SpriteAtlas{word}Gauntlet",
            $"SpriteAtlas{word}Option", $"SpriteAtlas{word}Popup", $"SpriteAtlas{word}StageSelect", "SpriteAtlasStageSelectCat",
            "SpriteAtlasStageSelectPic", "SpriteAtlasStageSelectThumb", $"SpriteAtlas{word}Result", $"SpriteAtlas{word}Tutorial",
            "SpriteAtlasInGame",
        ];
        // Compares names as text and in order, so an atlas in the wrong position fails even if the
        // set is right.
        Assert.Equal(expected, names.Select(n => n.ToString()));
    }

    /// <summary>
    /// Russian has no font of its own in this map and takes the Japanese one.
    /// </summary>
    [Theory]
    [InlineData(LocalizationUtil.Language.English, AssetName.TextFontEnglish)]
    [InlineData(LocalizationUtil.Language.Japanese, AssetName.TextFontJapanese)]
    [InlineData(LocalizationUtil.Language.SChinese, AssetName.TextFontSChinese)]
    [InlineData(LocalizationUtil.Language.TChinese, AssetName.TextFontTChinese)]
    [InlineData(LocalizationUtil.Language.Russian, AssetName.TextFontJapanese)]
    [InlineData(LocalizationUtil.Language.Korean, AssetName.TextFontKorean)]
    public void The_font_map_gives_none_then_the_language_font_for_every_use(LocalizationUtil.Language language, AssetName font)
    {
        Assert.Equal(new[] { AssetName.None, font, font, font, font }, FontUtil.GetAssetNames(language));
    }

    [Fact]
    public void Fonts_come_only_once_loaded_and_the_Korean_font_has_Hangul()
    {
        // A font that is not loaded gives null, unlike an atlas that was never requested, which
        // throws.
        Assert.Null(FontUtil.Get(LocalizationUtil.Language.Korean, FontUtil.Type.Title));
        _registry.Load<FontAsset>(AssetName.TextFontKorean);
        Assert.True(AssetPump.Until(_host, () => _registry.IsLoaded(AssetName.TextFontKorean)));
        // The load named one asset, and both Title and InGameCommon map to it, so a single load
        // serves every use except None.
        var font = FontUtil.Get(LocalizationUtil.Language.Korean, FontUtil.Type.InGameCommon);
        Assert.NotNull(font);
        Assert.True(font!.HasGlyph('옵'));
        // None gives null even while the language's font is loaded.
        Assert.Null(FontUtil.Get(LocalizationUtil.Language.Korean, FontUtil.Type.None));
    }

    [Fact]
    public void The_shared_out_game_atlas_maps_to_no_atlas_and_an_atlas_never_requested_fails()
    {
        // OutGameCommon and None map to AssetName.None, so the answer is null although no atlas
        // has been loaded.
        Assert.Null(SpriteAtlasUtil.Get(LocalizationUtil.Language.Japanese, SpriteAtlasUtil.Type.OutGameCommon));
        Assert.Null(SpriteAtlasUtil.Get(LocalizationUtil.Language.Japanese, SpriteAtlasUtil.Type.None));
        // This type does map to a real atlas name. Nothing has requested it, so the lookup throws;
        // null is not used to signal a forgotten load.
        Assert.Throws<KeyNotFoundException>(() => SpriteAtlasUtil.Get(LocalizationUtil.Language.Japanese, SpriteAtlasUtil.Type.OutGamePopup));
        var atlas = LoadAtlas(AssetName.SpriteAtlasJapanesePopup);
        Assert.Same(atlas, SpriteAtlasUtil.Get(LocalizationUtil.Language.Japanese, SpriteAtlasUtil.Type.OutGamePopup));
    }

    [Fact]
    public void Texts_apply_at_start_and_then_only_on_a_sweep_and_clear_keeps_them()
    {
        var root = new GameObject("root");
        var label = Add<Text>("label", root.Transform);
        var plain = root.AddComponent<LocalizationPlainText>();
        plain.localizeTextList.Add(new LocalizationPlainText.Pair { label = label, stringId = StringDatabase.IDs.Pause });
        var richLabel = Add<Text>("rich", root.Transform);
        var rich = root.AddComponent<LocalizationRichText>();
        rich.localizeTextList.Add(new LocalizationRichText.Pair { label = richLabel, stringId = StringDatabase.IDs.Retry });
        // The first frame starts both components, which write their texts. The labels come out in
        // English although the saved language is Japanese, because texts follow the string
        // database.
        _host.Frame();
        Assert.Equal("Pause", label.Value);
        Assert.Equal("Retry", richLabel.Value);

        // Changes only the database's language. The next frame leaves the label at "Pause", since
        // components do not watch for the change.
        StringDatabase.SetLanguage(LocalizationUtil.Language.Russian);
        _host.Frame();
        Assert.Equal("Pause", label.Value);
        // The sweep visits the components under the root, plain and rich alike, and makes them
        // read their strings again.
        LocalizationUtil.DoUpdateUITextAll(root);
        Assert.Equal("Пауза", label.Value);
        Assert.Equal("Заново", richLabel.Value);
        // For texts, clearing leaves the label as it was; the image, selectable and toggle
        // components set their sprites to null instead.
        LocalizationUtil.DoClearUITextAll(root);
        Assert.Equal("Пауза", label.Value);
    }

    [Fact]
    public void An_inactive_panel_under_the_root_is_refreshed_too()
    {
        var root = new GameObject("root");
        var panel = new GameObject("panel");
        panel.Transform.SetParent(root.Transform, false);
        // Deactivated before the component is added, and no frame runs in this test, so the text
        // can only come from the sweep. A sweep that skipped inactive children would leave the
        // label unset.
        panel.SetActive(false);
        var label = Add<Text>("label", panel.Transform);
        var text = panel.AddComponent<LocalizationPlainText>();
        text.localizeTextList.Add(new LocalizationPlainText.Pair { label = label, stringId = StringDatabase.IDs.Today });
        StringDatabase.SetLanguage(LocalizationUtil.Language.Korean);
        LocalizationUtil.DoUpdateUITextAll(root);
        Assert.Equal("오늘", label.Value);
    }

    [Fact]
    public void Images_take_named_sprites_from_the_saved_language_atlas()
    {
        var atlas = LoadAtlas(AssetName.SpriteAtlasJapaneseOption, "btn_game", "btn_sound");
        // The Korean atlas has to be loaded up front, because the later Change reads it and an
        // atlas never requested throws. It gets its own btn_game, a different Sprite object from
        // the Japanese one.
        LoadAtlas(AssetName.SpriteAtlasKoreanOption, "btn_game");
        var image = Add<Image>("image");
        var missing = Add<Image>("missing");
        var localize = image.GameObject.AddComponent<LocalizationImage>();
        localize.localizeList.Add(new LocalizationImage.Param { image = image, atlasType = SpriteAtlasUtil.Type.OutGameOption, spriteName = "btn_game" });
        // A name the atlas lacks gives a null sprite and does not stop the other entries in the
        // list.
        localize.localizeList.Add(new LocalizationImage.Param { image = missing, atlasType = SpriteAtlasUtil.Type.OutGameOption, spriteName = "no_such" });
        _host.Frame();
        Assert.Same(atlas.GetSprite("btn_game"), image.Sprite);
        Assert.Null(missing.Sprite);

        // The string database's language does not choose the atlas; the saved setting does.
        StringDatabase.SetLanguage(LocalizationUtil.Language.Korean);
        // Change applies the list again at once, without a frame. With the saved language still
        // Japanese it picks the same sprite.
        localize.Change();
        Assert.Same(atlas.GetSprite("btn_game"), image.Sprite);
        SystemSaveData.LanguageType = LocalizationUtil.Language.Korean;
        localize.Change();
        Assert.NotSame(atlas.GetSprite("btn_game"), image.Sprite);
        localize.Clear();
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void Selectables_get_their_four_state_sprites_by_name()
    {
        var atlas = LoadAtlas(AssetName.SpriteAtlasJapanesePopup, "ok", "ok_hover", "ok_pressed", "ok_selected", "ok_disabled");
        var button = Add<Selectable>("button");
        // The image is set before the first frame because the default sprite goes to the
        // selectable's Image, while the other four names go into its SpriteState.
        button.Image = button.GameObject.AddComponent<Image>();
        var localize = button.GameObject.AddComponent<LocalizationSelectable>();
        localize.localizeList.Add(new LocalizationSelectable.Param
        {
            selectable = button,
            atlasType = SpriteAtlasUtil.Type.OutGamePopup,
            defaultName = "ok",
            highlightedName = "ok_hover",
            pressedName = "ok_pressed",
            selectedName = "ok_selected",
            disabledName = "ok_disabled",
        });
        _host.Frame();
        Assert.Same(atlas.GetSprite("ok"), button.Image!.Sprite);
        Assert.Same(atlas.GetSprite("ok_hover"), button.SpriteState.HighlightedSprite);
        Assert.Same(atlas.GetSprite("ok_pressed"), button.SpriteState.PressedSprite);
        Assert.Same(atlas.GetSprite("ok_selected"), button.SpriteState.SelectedSprite);
        Assert.Same(atlas.GetSprite("ok_disabled"), button.SpriteState.DisabledSprite);
        // Clear has to empty both places, the image and the sprite state.
        localize.Clear();
        Assert.Null(button.Image.Sprite);
        Assert.Null(button.SpriteState.SelectedSprite);
        Assert.Null(button.SpriteState.DisabledSprite);
    }

    [Fact]
    public void Toggles_swap_default_and_graphic_sprites_only_when_changed()
    {
        var atlas = LoadAtlas(AssetName.SpriteAtlasJapaneseOption, "tab", "tab_on");
        var toggle = Add<Toggle>("toggle");
        toggle.Image = toggle.GameObject.AddComponent<Image>();
        toggle.Graphic = Add<Image>("check", toggle.Transform);
        var localize = toggle.GameObject.AddComponent<LocalizationToggleEX>();
        localize.localizeList.Add(new LocalizationToggleEX.Param { toggle = toggle, atlasType = SpriteAtlasUtil.Type.OutGameOption, defaultName = "tab", graphicName = "tab_on" });
        // Set before the first frame so that the component starts with the toggle on. In that
        // state the graphic gets the default sprite and the background image gets the graphic
        // sprite; off is the other way round.
        toggle.IsOn = true;
        _host.Frame();
        var check = (Image)toggle.Graphic;
        Assert.Same(atlas.GetSprite("tab"), check.Sprite);
        Assert.Same(atlas.GetSprite("tab_on"), toggle.Image!.Sprite);

        // Flipping the toggle and running a frame moves nothing. The sprites swap only when Change
        // reads IsOn again.
        toggle.IsOn = false;
        _host.Frame();
        Assert.Same(atlas.GetSprite("tab"), check.Sprite);
        localize.Change();
        Assert.Same(atlas.GetSprite("tab_on"), check.Sprite);
        Assert.Same(atlas.GetSprite("tab"), toggle.Image.Sprite);
        localize.Clear();
        Assert.Null(check.Sprite);
        Assert.Null(toggle.Image.Sprite);
    }

    [Fact]
    public void Call_actions_run_in_order_and_remove_takes_the_first_equal_one()
    {
        var calls = new List<string>();
        var actions = new GameObject("actions").AddComponent<LocalizationCallActions>();
        // Kept in a variable so that the same delegate can be added twice and later matched by
        // RemoveAction.
        Action a = () => calls.Add("a");
        actions.AddAction(a);
        actions.AddAction(() => calls.Add("b"));
        actions.AddAction(a);
        _host.Frame();
        Assert.Equal(["a", "b", "a"], calls);
        // The list is a, b, a. Removing the first match leaves b, a; removing the last would leave
        // a, b, so the order checked below tells the two apart.
        actions.RemoveAction(a);
        // Empties the record of calls, not the registered actions.
        calls.Clear();
        actions.Change();
        Assert.Equal(["b", "a"], calls);
    }

    [Fact]
    public void Effect_textures_follow_the_saved_language_and_clear_on_destroy()
    {
        _registry.Load<Texture2D>(AssetName.TextureJapaneseEffectPunch_1);
        Assert.True(AssetPump.Until(_host, () => _registry.IsLoaded(AssetName.TextureJapaneseEffectPunch_1)));
        var go = new GameObject("effect");
        var renderer = go.AddComponent<MeshRenderer>();
        var localize = go.AddComponent<LocalizationTexture>();
        // No target is assigned: after the first frame the component has found the MeshRenderer on
        // its own object.
        localize.assetType = LocalizationTexture.AssetType.Punch;
        _host.Frame();
        Assert.Same(renderer, localize.target);
        Assert.Same(_registry.GetRes<Texture2D>(AssetName.TextureJapaneseEffectPunch_1), renderer.Material.GetTexture("_MainTex"));
        // AssetNameOf works from its arguments alone, so the Korean, English and Russian names can
        // be checked without loading those textures or changing the saved language.
        Assert.Equal(AssetName.TextureKoreanEffectSpinning_1, localize.AssetNameOf(LocalizationUtil.Language.Korean, LocalizationTexture.AssetType.Spinning));
        Assert.Equal(AssetName.TextureEnglishEffectDodge, localize.AssetNameOf(LocalizationUtil.Language.English, LocalizationTexture.AssetType.Dodge));
        Assert.Equal(AssetName.TextureRussianEffectSquat_1, localize.AssetNameOf(LocalizationUtil.Language.Russian, LocalizationTexture.AssetType.Squat));
        // The material is held before the component is destroyed, so the check below looks at the
        // very one that carried the texture.
        var material = renderer.Material;
        EngineObject.Destroy(localize);
        _host.Frame();
        Assert.Null(material.GetTexture("_MainTex"));
    }
}
