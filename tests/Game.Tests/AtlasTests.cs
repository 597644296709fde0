/*
 * Builds the generated sprite atlases by key and examines their pixels. The key of a language
 * atlas is "SpriteAtlas", the language word and the use word joined, while shared atlases have
 * fixed keys. Sprites of an atlas are rectangles in a texture, so the helpers Ink, Difference and
 * Signature read within Sprite.Rect and boil a sprite down to a number or a string that can be
 * compared. The tests cover equal content in each language, distinct looks for rest, hover and
 * press, mip levels free of neighbours, and a picture for each name in the master data. The last
 * test fetches an atlas through the asset registry instead of building it.
 */
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Game.Authoring.Atlases;
using TestSupport;
using static AssetLoadManager;

namespace Game.Tests;

/// <summary>The generated sprite atlases.</summary>
public sealed class AtlasTests
{
    /// <summary>
    /// One test case per language word, so a failure names the language it belongs to.
    /// </summary>
    public static TheoryData<string> LanguageWords() => new(AtlasAuthoring.LanguageWords);

    private static List<Sprite> Sprites(SpriteAtlas atlas)
    {
        var list = new List<Sprite>();
        atlas.GetSprites(list);
        return list;
    }

    /// <summary>
    /// Counts the pixels that aren't fully transparent. The loops start at the rectangle's corner,
    /// since the texture also holds the other sprites.
    /// </summary>
    private static int Ink(Sprite s)
    {
        int ink = 0;
        for (int y = s.Rect.Y; y < s.Rect.Y + s.Rect.Height; y++)
            for (int x = s.Rect.X; x < s.Rect.X + s.Rect.Width; x++)
                if (s.Texture.GetPixel(x, y).A > 0) ink++;
        return ink;
    }

    [Theory]
    [MemberData(nameof(LanguageWords))]
    public void Every_language_has_the_same_sprites_in_each_of_its_atlases(string language)
    {
        foreach (var use in AtlasAuthoring.UseWords)
        {
            var atlas = AtlasAuthoring.Build("SpriteAtlas" + language + use);
            // English serves as the reference for every language. The names are sorted before the
            // comparison, so the order in which sprites are packed doesn't matter.
            var english = AtlasAuthoring.Build("SpriteAtlasEnglish" + use);
            var names = Sprites(atlas).Select(s => s.Name).Order().ToList();
            Assert.NotEmpty(names);
            Assert.Equal(Sprites(english).Select(s => s.Name).Order(), names);
            foreach (var sprite in Sprites(atlas))
            {
                // The right and bottom edges are exclusive, so a rectangle may end exactly at the
                // texture's width or height.
                Assert.True(sprite.Rect.X >= 0 && sprite.Rect.Y >= 0 && sprite.Rect.X + sprite.Rect.Width <= sprite.Texture.Width
                    && sprite.Rect.Y + sprite.Rect.Height <= sprite.Texture.Height, $"{atlas.Tag}/{sprite.Name} leaves its texture");
                // A sprite needs more than 50 visible pixels; a few stray ones don't count as a
                // picture.
                Assert.True(Ink(sprite) > 50, $"{atlas.Tag}/{sprite.Name} is empty");
            }
        }
    }

    [Theory]
    [InlineData("Popup", "btn_ok")]
    [InlineData("Popup", "btn_measure")]
    [InlineData("StageSelect", "btn_start")]
    [InlineData("Result", "btn_retry")]
    public void A_button_shows_hover_and_press_apart_from_its_rest_and_each_other_with_the_warm_focus_rim(string use, string name)
    {
        var atlas = AtlasAuthoring.Build("SpriteAtlasEnglish" + use);
        var rest = atlas.GetSprite(name)!;
        var hover = atlas.GetSprite(name + "_hover")!;
        var pressed = atlas.GetSprite(name + "_pressed")!;
        ThreeLooksApart(rest, hover, pressed);

        // Midway up the left edge: the rim is cool at rest, warm under the pointer and while pressed.
        Color32 Rim(Sprite s) => s.Texture.GetPixel(s.Rect.X + 2, s.Rect.Y + s.Rect.Height / 2);
        // At rest blue must outweigh red. Under the pointer and while pressed red must lead blue
        // by more than 60, so a slight tint isn't enough.
        Assert.True(Rim(rest).B > Rim(rest).R, $"rest rim {Rim(rest)}");
        Assert.All(new[] { hover, pressed }, s => Assert.True(Rim(s).R > Rim(s).B + 60, $"{s.Name} rim {Rim(s)}"));
    }

    /// <summary>Mean difference of two same-sized sprites per colour channel (0..255).</summary>
    private static double Difference(Sprite a, Sprite b)
    {
        // Adds up the absolute differences of red, green and blue and divides by pixels times 3;
        // alpha is left out. If red alone differs by 24 everywhere, the result is 24 / 3 = 8,
        // which just misses the limit of "more than 8" used below.
        double sum = 0;
        for (int y = 0; y < a.Rect.Height; y++)
            for (int x = 0; x < a.Rect.Width; x++)
            {
                var p = a.Texture.GetPixel(a.Rect.X + x, a.Rect.Y + y);
                var q = b.Texture.GetPixel(b.Rect.X + x, b.Rect.Y + y);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        return sum / (a.Rect.Width * a.Rect.Height * 3);
    }

    private static void ThreeLooksApart(Sprite rest, Sprite hover, Sprite pressed)
    {
        // Sizes are compared first because Difference walks the first sprite's size in both; with
        // a smaller second sprite it would read pixels outside that sprite.
        Assert.All(new[] { hover, pressed }, s => Assert.Equal((rest.Rect.Width, rest.Rect.Height), (s.Rect.Width, s.Rect.Height)));
        Assert.True(Difference(rest, hover) > 8, $"hover {Difference(rest, hover):F1}");
        Assert.True(Difference(rest, pressed) > 8, $"pressed {Difference(rest, pressed):F1}");
        // Hover and pressed are compared with each other as well: both could stand apart from rest
        // and still look the same.
        Assert.True(Difference(hover, pressed) > 8, $"hover against pressed {Difference(hover, pressed):F1}");
    }

    /// <summary>
    /// The separator before the state word isn't the same in all atlases: buttons, rows and tabs
    /// use "_", locations and costumes "-". Each row therefore states its own.
    /// </summary>
    [Theory]
    [InlineData("SpriteAtlasEnglishStageSelect", "btn_counter_rolling", "_")]
    [InlineData("SpriteAtlasJapaneseStageSelect", "row_plate", "_")]
    [InlineData("SpriteAtlasJapaneseOption", "tab_gauntlet", "_")]
    [InlineData("SpriteAtlasStageSelectCat", "location_graveyard", "-")]
    [InlineData("SpriteAtlasEnglishEnemyColor", "costume_ifrit_01", "-")]
    public void Tiles_tabs_rows_and_costumes_show_a_press_apart_from_their_hover_and_rest(string key, string name, string separator)
    {
        var atlas = AtlasAuthoring.Build(key);
        ThreeLooksApart(atlas.GetSprite(name)!, atlas.GetSprite(name + separator + "hover")!, atlas.GetSprite(name + separator + "pressed")!);
    }

    [Theory]
    [InlineData("Popup", "btn_resume")]
    [InlineData("StageSelect", "btn_expert_selected")]
    [InlineData("Option", "tab_sound_hover")]
    [InlineData("Result", "caption_high_score")]
    [InlineData("StageSelect", "caption_offline")]
    [InlineData("StageSelect", "btn_counter_punchrush_disabled")]
    public void Labelled_sprites_carry_their_language_text(string use, string name)
    {
        // The label drawn in each language differs from every other language's.
        var images = AtlasAuthoring.LanguageWords.Select(l => AtlasAuthoring.Build("SpriteAtlas" + l + use).GetSprite(name)!).ToList();
        // Describes a sprite by its size and the top three bits of red at every third pixel, one
        // digit from 0 to 7 each: a red of 200 gives 6. Differences within a step of 32 can
        // vanish, so a label must differ clearly to count.
        string Signature(Sprite s)
        {
            var sb = new System.Text.StringBuilder().Append(s.Rect.Width).Append('x').Append(s.Rect.Height).Append(':');
            for (int y = s.Rect.Y; y < s.Rect.Y + s.Rect.Height; y += 3)
                for (int x = s.Rect.X; x < s.Rect.X + s.Rect.Width; x += 3)
                    sb.Append(s.Texture.GetPixel(x, y).R >> 5);
            return sb.ToString();
        }
        // As many distinct signatures as languages means that no two languages share a picture,
        // which compares every pair in one step.
        Assert.Equal(images.Count, images.Select(Signature).Distinct().Count());
    }

    [Fact]
    public void The_label_masks_have_every_label_of_every_language()
    {
        int count = AtlasAuthoring.Labels("English").Count;
        // Keeps the comparisons below from passing on an empty or nearly empty set of labels.
        Assert.True(count > 20);
        foreach (var language in AtlasAuthoring.LanguageWords)
        {
            var labels = AtlasAuthoring.Labels(language);
            // Each language must have exactly the English keys, no fewer and no more. A label
            // counts as drawn when at least one of its mask values exceeds 128.
            Assert.Equal(AtlasAuthoring.Labels("English").Keys.Order(), labels.Keys.Order());
            // The tutorial slides' lines span the width of a slide; the other labels fit a button.
            Assert.All(labels, l => Assert.True(l.Value.Data.Any(b => b > 128)
                && l.Value.Width <= (l.Key.StartsWith("TutorialSlide/", StringComparison.Ordinal) ? Game.Authoring.Atlases.TutorialSlides.Width - 20 : 400),
                $"{language}: blank or oversize label {l.Key}"));
        }
        // The marks file holds the rating letters and the key names of the tutorial's key caps.
        Assert.Equal(AtlasAuthoring.Ratings.Order(), AtlasAuthoring.Labels("marks").Keys.Where(k => !k.StartsWith("key/", StringComparison.Ordinal)).Order());
        // Tests for presence only, so the marks may hold further key names. The ratings above, in
        // contrast, must match exactly once the "key/" entries are taken out.
        foreach (var key in new[] { "F", "J", "G", "Shift", "Space", "C", "A", "D", "R", "Esc" }) Assert.Contains("key/" + key, AtlasAuthoring.Labels("marks").Keys);
    }

    [Fact]
    public void Shared_atlases_hold_icons_rating_marks_and_the_stage_pictures()
    {
        var hud = AtlasAuthoring.Build("SpriteAtlasInGame");
        foreach (var name in new[] { "rank_C", "rank_B", "rank_A", "rank_S", "rank_SS", "icon_heart", "icon_flame", "icon_clock", "icon_star", "gauge_frame", "gauge_fill" })
            Assert.True(hud.GetSprite(name) is { } s && Ink(s) > 50, name);
        // An unknown key gives an atlas without sprites instead of an exception. A misspelt key
        // therefore shows up as missing sprites, which is why other tests check that names or
        // sprites are there.
        Assert.Equal(0, AtlasAuthoring.Build("SpriteAtlasNoSuch").SpriteCount);
    }

    public static TheoryData<string> AtlasGroups() => new([.. AtlasAuthoring.LanguageWords, "Shared"]);

    /// <summary>
    /// A canvas shows sprites far below their size from the smaller mip levels, sampled bilinearly: every texel of
    /// every sampled level that a point inside a sprite reaches (its own and the next one out) averages texels of
    /// that sprite or of empty gutter only, never of a neighbour (nor, round the atlas's edge, of a sprite on the far side).
    /// </summary>
    [Theory]
    [MemberData(nameof(AtlasGroups))]
    public void The_mip_levels_a_sprite_is_drawn_from_reach_no_neighbouring_sprite(string group)
    {
        // "Shared" stands for four fixed keys; any other group is a language word and gets one key
        // per use.
        var keys = group == "Shared"
            ? ["SpriteAtlasInGame", "SpriteAtlasStageSelectCat", "SpriteAtlasStageSelectPic", "SpriteAtlasStageSelectThumb"]
            : AtlasAuthoring.UseWords.Select(u => "SpriteAtlas" + group + u).ToArray();
        foreach (var key in keys)
        {
            var atlas = AtlasAuthoring.Build(key);
            var sprites = Sprites(atlas);
            // The texture of the first sprite stands for the whole atlas: the owner map below is
            // laid out to its size, and every rectangle is read against it.
            var t = sprites[0].Texture;
            Assert.True(t.MipMaps, key);
            // Without a limit of its own the texture has the full chain down to one texel, so a
            // larger side of 1024 gives 10 levels.
            int levels = t.MaxMipLevel ?? (int)Math.Log2(Math.Max(t.Width, t.Height));
            // Level 2 is a quarter of the size, since each level halves the one before.
            Assert.True(levels >= 2, $"{key}: sprites drawn at a quarter of their size keep a level of their own");
            // Levels that do not halve exactly are resampled and smear across the whole texture.
            Assert.True(t.Width % (1 << levels) == 0 && t.Height % (1 << levels) == 0, $"{key}: {t.Width}x{t.Height} does not halve {levels} times");
            // One slot per texel holding the index of the sprite that covers it, or -1 for gutter.
            // FirstStray needs it to tell a sprite's own texels from a neighbour's.
            var owner = new int[t.Width * t.Height];
            Array.Fill(owner, -1);
            for (int n = 0; n < sprites.Count; n++)
                for (int y = sprites[n].Rect.Y; y < sprites[n].Rect.Y + sprites[n].Rect.Height; y++)
                    for (int x = sprites[n].Rect.X; x < sprites[n].Rect.X + sprites[n].Rect.Width; x++)
                    {
                        // The message is built for every texel, even when the check passes and the
                        // owner is still -1. Math.Max turns that into 0, so the lookup of the name
                        // doesn't fail.
                        Assert.True(owner[y * t.Width + x] < 0, $"{key}: {sprites[n].Name} overlaps {sprites[Math.Max(0, owner[y * t.Width + x])].Name}");
                        owner[y * t.Width + x] = n;
                    }
            // Left, top, right and bottom edges, not a width and a height, in the order of the
            // sprites, so an index in the result fits this list and the owner map alike.
            var rects = sprites.Select(sp => ((float)sp.Rect.X, (float)sp.Rect.Y, (float)(sp.Rect.X + sp.Rect.Width), (float)(sp.Rect.Y + sp.Rect.Height))).ToList();
            // Null means that no sprite picks up foreign texels. In the message a level of 2 reads
            // as 1/4 of the size, and a negative Other means that the texel blends two sprites.
            if (MipReach.FirstStray(owner, t.Width, t.Height, levels, rects) is { } s)
                Assert.Fail($"{key}: {sprites[s.Item].Name} at 1/{1 << s.Level} of its size picks up {(s.Other >= 0 ? sprites[s.Other].Name : "two sprites")} (texel {s.I},{s.J} of level {s.Level})");
        }
    }

    /// <summary>
    /// Single demands exactly one table of the type, so a missing or doubled table throws here and
    /// not later as a missing sprite.
    /// </summary>
    private static T Shipped<T>() where T : BaseMasterData => Game.Authoring.MasterDataAuthoring.Shipped.Tables.OfType<T>().Single();

    [Fact]
    public void Every_location_music_and_costume_of_the_master_data_has_its_sprites()
    {
        var tabs = AtlasAuthoring.Build("SpriteAtlasStageSelectCat");
        // The base name comes from the master data and the state is appended to it. A location
        // added to the table thus needs three sprites before this passes.
        foreach (var location in Shipped<StageLocationTable>().List)
            foreach (var suffix in new[] { "", "-selected", "-hover" })
                Assert.True(tabs.GetSprite(location.image + suffix) is { } s && Ink(s) > 50, location.image + suffix);
        var pictures = AtlasAuthoring.Build("SpriteAtlasStageSelectPic");
        var thumbnails = AtlasAuthoring.Build("SpriteAtlasStageSelectThumb");
        foreach (var music in Shipped<StageMusicTable>().List)
        {
            Assert.True(pictures.GetSprite(music.pic_image) is { } pic && Ink(pic) > 50, music.pic_image);
            Assert.True(thumbnails.GetSprite(music.thumbnail_image) is { } thumb && Ink(thumb) > 50, music.thumbnail_image);
        }
        // Two musics of one stage get pictures of their own.
        Assert.NotEqual(Signature(pictures.GetSprite("pic_forest_01")!), Signature(pictures.GetSprite("pic_forest_02")!));
        var costumes = AtlasAuthoring.Build("SpriteAtlasKoreanEnemyColor");
        // The first sheet is passed over here, and the remaining rows name their three button
        // images in full, with no suffix added. The thumbnail test below reads every sheet.
        foreach (var sheet in Shipped<AssetModelTable>().SheetList.Skip(1))
            foreach (var row in sheet.list)
                foreach (var name in new[] { row.button_image, row.button_hover_image, row.button_disabled_image })
                    Assert.True(costumes.GetSprite(name) is { } s && Ink(s) > 50, name);
    }

    /// <summary>
    /// Strings together the top four bits of red at every fourth pixel, without the size. Two
    /// different strings prove that the pictures differ, which is all that the comparison above
    /// asks; equal strings would not prove them equal.
    /// </summary>
    private static string Signature(Sprite s)
    {
        var sb = new System.Text.StringBuilder();
        for (int y = s.Rect.Y; y < s.Rect.Y + s.Rect.Height; y += 4)
            for (int x = s.Rect.X; x < s.Rect.X + s.Rect.Width; x += 4)
                sb.Append(s.Texture.GetPixel(x, y).R >> 4);
        return sb.ToString();
    }

    [Fact]
    public void The_thumbnail_atlas_draws_every_counter_attack_model_and_note_design_the_unlock_pop_ups_name()
    {
        var atlas = AtlasAuthoring.Build("SpriteAtlasStageSelectThumb");
        var tables = Game.Authoring.MasterDataAuthoring.Shipped.Tables;
        // Gathers the names from three tables; models and notes are spread over several sheets,
        // which are flattened into one list.
        var names = tables.OfType<CounterAttackTable>().Single().List.Select(r => r.thumbnail_image)
            .Concat(tables.OfType<AssetModelTable>().Single().SheetList.SelectMany(s => s.list).Select(r => r.asset_model_path))
            .Concat(tables.OfType<AssetNoteTable>().Single().SheetList.SelectMany(s => s.list).Select(r => r.asset_model_path))
            .ToList();
        // 3 counter attacks, 19 models and 21 note designs make 43. The count keeps an empty table
        // from passing unseen, and it has to be changed along with the master data.
        Assert.Equal(3 + 19 + 21, names.Count);
        Assert.All(names, name => Assert.True(atlas.GetSprite(name) is { } s && Ink(s) > 50, name));
    }

    [Fact]
    public void The_registry_serves_the_generated_atlases()
    {
        using var ctx = new EngineContext();
        var host = new HeadlessHost(ctx);
        Game.Authoring.Authoring.Register(ctx);
        var registry = new GameObject("AssetLoadManager").AddComponent<AssetLoadManager>();
        Assert.True(registry.Load<SpriteAtlas>(AssetName.SpriteAtlasKoreanPopup));
        // Load returns before the atlas is there, so frames are pumped until the load has ended.
        Assert.True(AssetPump.Until(host, () => registry.IsLoaded(AssetName.SpriteAtlasKoreanPopup)));
        // The lookup takes a language and a type, not a key, and isn't handed the registry. The
        // atlas must already be loaded at this point, and the tag checked below shows that the
        // pair led to the right key.
        var atlas = SpriteAtlasUtil.Get(LocalizationUtil.Language.Korean, SpriteAtlasUtil.Type.OutGamePopup);
        Assert.NotNull(atlas);
        Assert.Equal("SpriteAtlasKoreanPopup", atlas!.Tag);
        Assert.NotNull(atlas.GetSprite("btn_ok_disabled"));
    }
}
