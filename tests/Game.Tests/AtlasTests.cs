using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Game.Authoring.Atlases;
using static AssetLoadManager;

namespace Game.Tests;

/// <summary>The generated sprite atlases.</summary>
public sealed class AtlasTests
{
    public static TheoryData<string> LanguageWords() => new(AtlasAuthoring.LanguageWords);

    private static List<Sprite> Sprites(SpriteAtlas atlas)
    {
        var list = new List<Sprite>();
        atlas.GetSprites(list);
        return list;
    }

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
            var english = AtlasAuthoring.Build("SpriteAtlasEnglish" + use);
            var names = Sprites(atlas).Select(s => s.Name).Order().ToList();
            Assert.NotEmpty(names);
            Assert.Equal(Sprites(english).Select(s => s.Name).Order(), names);
            foreach (var sprite in Sprites(atlas))
            {
                Assert.True(sprite.Rect.X >= 0 && sprite.Rect.Y >= 0 && sprite.Rect.X + sprite.Rect.Width <= sprite.Texture.Width
                    && sprite.Rect.Y + sprite.Rect.Height <= sprite.Texture.Height, $"{atlas.Tag}/{sprite.Name} leaves its texture");
                Assert.True(Ink(sprite) > 50, $"{atlas.Tag}/{sprite.Name} is empty");
            }
        }
    }

    [Theory]
    [InlineData("Popup", "btn_resume")]
    [InlineData("StageSelect", "btn_expert_selected")]
    [InlineData("Option", "tab_sound_hover")]
    [InlineData("Result", "caption_high_score")]
    public void Labelled_sprites_carry_their_language_text(string use, string name)
    {
        // The label drawn in each language differs from every other language's.
        var images = AtlasAuthoring.LanguageWords.Select(l => AtlasAuthoring.Build("SpriteAtlas" + l + use).GetSprite(name)!).ToList();
        string Signature(Sprite s)
        {
            var sb = new System.Text.StringBuilder().Append(s.Rect.Width).Append('x').Append(s.Rect.Height).Append(':');
            for (int y = s.Rect.Y; y < s.Rect.Y + s.Rect.Height; y += 3)
                for (int x = s.Rect.X; x < s.Rect.X + s.Rect.Width; x += 3)
                    sb.Append(s.Texture.GetPixel(x, y).R >> 5);
            return sb.ToString();
        }
        Assert.Equal(images.Count, images.Select(Signature).Distinct().Count());
    }

    [Fact]
    public void The_label_masks_have_every_label_of_every_language()
    {
        int count = AtlasAuthoring.Labels("English").Count;
        Assert.True(count > 20);
        foreach (var language in AtlasAuthoring.LanguageWords)
        {
            var labels = AtlasAuthoring.Labels(language);
            Assert.Equal(AtlasAuthoring.Labels("English").Keys.Order(), labels.Keys.Order());
            // The tutorial slides' lines span the width of a slide; the other labels fit a button.
            Assert.All(labels, l => Assert.True(l.Value.Data.Any(b => b > 128)
                && l.Value.Width <= (l.Key.StartsWith("TutorialSlide/", StringComparison.Ordinal) ? Game.Authoring.Atlases.TutorialSlides.Width - 20 : 400),
                $"{language}: blank or oversize label {l.Key}"));
        }
        // The marks file holds the rating letters and the key names of the tutorial's key caps.
        Assert.Equal(AtlasAuthoring.Ratings.Order(), AtlasAuthoring.Labels("marks").Keys.Where(k => !k.StartsWith("key/", StringComparison.Ordinal)).Order());
        foreach (var key in new[] { "F", "J", "G", "Shift", "Space", "C", "A", "D", "R", "Esc" }) Assert.Contains("key/" + key, AtlasAuthoring.Labels("marks").Keys);
    }

    [Fact]
    public void Shared_atlases_hold_icons_rating_marks_and_the_stage_pictures()
    {
        var hud = AtlasAuthoring.Build("SpriteAtlasInGame");
        foreach (var name in new[] { "rank_C", "rank_B", "rank_A", "rank_S", "rank_SS", "icon_heart", "icon_flame", "icon_clock", "icon_star", "gauge_frame", "gauge_fill" })
            Assert.True(hud.GetSprite(name) is { } s && Ink(s) > 50, name);
        foreach (var (prefix, key) in new[] { ("cat_", "SpriteAtlasStageSelectCat"), ("pic_", "SpriteAtlasStageSelectPic"), ("thumb_", "SpriteAtlasStageSelectThumb") })
        {
            var atlas = AtlasAuthoring.Build(key);
            Assert.Equal(AtlasAuthoring.Stages.Length, atlas.SpriteCount);
            Assert.All(AtlasAuthoring.Stages, stage => Assert.NotNull(atlas.GetSprite(prefix + stage.Name)));
        }
        Assert.Equal(0, AtlasAuthoring.Build("SpriteAtlasNoSuch").SpriteCount);
    }

    [Fact]
    public void The_registry_serves_the_generated_atlases()
    {
        using var ctx = new EngineContext();
        var host = new HeadlessHost(ctx);
        Game.Authoring.Authoring.Register(ctx);
        var registry = new GameObject("AssetLoadManager").AddComponent<AssetLoadManager>();
        Assert.True(registry.Load<SpriteAtlas>(AssetName.SpriteAtlasKoreanPopup));
        Assert.True(AssetPump.Until(host, () => registry.IsLoaded(AssetName.SpriteAtlasKoreanPopup)));
        var atlas = SpriteAtlasUtil.Get(LocalizationUtil.Language.Korean, SpriteAtlasUtil.Type.OutGamePopup);
        Assert.NotNull(atlas);
        Assert.Equal("SpriteAtlasKoreanPopup", atlas!.Tag);
        Assert.NotNull(atlas.GetSprite("btn_ok_disabled"));
    }
}
