/*
 * Builds the tutorial atlas of each language and measures the pixels of the slides in it. The
 * slide names come from the shipped TutorialViewTable, so table and atlas are checked against each
 * other. Bright, Distinct and Rows reduce a band of rows to a count or a hash, and all three read
 * pixels through At, which counts rows from the top. xUnit makes a new instance per test case, so
 * each case has its own engine context.
 */
using Engine;
using Engine.Rendering;
using Game.Authoring.Atlases;

namespace Game.Tests.Tutorial;

/// <summary>The slide pictures: every picture a slide row names is in the tutorial atlas of each language, with its text.</summary>
public sealed class TutorialSlidesTests : IDisposable
{
    private readonly EngineContext _ctx = new();

    public void Dispose() => _ctx.Dispose();

    public static TheoryData<string> Languages() => new(AtlasAuthoring.LanguageWords);

    /// <summary>
    /// Flattens the sheets into rows and the rows into file names; Distinct keeps a slide that
    /// several rows share from being checked twice. Single throws unless exactly one such table is
    /// shipped.
    /// </summary>
    private static IEnumerable<string> SlideNames()
    {
        var table = Game.Authoring.MasterDataAuthoring.Shipped.Tables.OfType<TutorialViewTable>().Single();
        return table.SheetList.SelectMany(s => s.list).SelectMany(Game.Tutorial.TutorialUtility.SlideFiles).Distinct();
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_slide_of_the_slide_table_has_its_picture_with_its_lines_in_each_language(string language)
    {
        var atlas = AtlasAuthoring.Build("SpriteAtlas" + language + "Tutorial");
        var names = SlideNames().ToList();
        // Fixes the number of different slides, which also keeps the loop below from passing on an
        // empty list. Adding or dropping a slide in the table means changing this number.
        Assert.Equal(24, names.Count);
        foreach (var name in names)
        {
            var sprite = atlas.GetSprite(name);
            Assert.True(sprite is not null, $"{language}: no picture {name}");
            Assert.Equal((TutorialSlides.Width, TutorialSlides.Height), (sprite!.Rect.Width, sprite.Rect.Height));
            // The lines are light ink on the dark strip under the picture; the picture itself is not bare.
            Assert.True(Bright(sprite, TutorialSlides.PictureHeight + 8, TutorialSlides.Height - 8) > 300, $"{language} {name}: no text");
            // Distinct groups similar shades, so a flat fill with slight noise stays far under 40.
            Assert.True(Distinct(sprite, 0, TutorialSlides.PictureHeight) > 40, $"{language} {name}: a bare picture");
        }
        // The captions the atlas held before stay in it.
        Assert.NotNull(atlas.GetSprite("caption_basic"));
    }

    [Fact]
    public void A_slide_reads_in_its_language_and_its_picture_is_the_same_in_all()
    {
        var en = AtlasAuthoring.Build("SpriteAtlasEnglishTutorial").GetSprite("tutorial_duck_1")!;
        var ja = AtlasAuthoring.Build("SpriteAtlasJapaneseTutorial").GetSprite("tutorial_duck_1")!;
        // Only the band above the strip has to match between languages; the strip holds the
        // translated lines and has to differ.
        Assert.Equal(Rows(en, 0, TutorialSlides.PictureHeight), Rows(ja, 0, TutorialSlides.PictureHeight));
        Assert.NotEqual(Rows(en, TutorialSlides.PictureHeight, TutorialSlides.Height), Rows(ja, TutorialSlides.PictureHeight, TutorialSlides.Height));
    }

    [Fact]
    public void A_slide_without_a_picture_drawn_for_it_is_an_error()
    {
        var keys = new TutorialSlides.Keys(AtlasAuthoring.Labels("marks"));
        Assert.Throws<ArgumentException>(() => TutorialSlides.Draw("tutorial_unknown", [], keys));
    }

    // Rows from the top of the slide (the texture's rows go bottom-up).
    private static Color32 At(Sprite s, int x, int yFromTop) => s.Texture.GetPixel(s.Rect.X + x, s.Rect.Y + s.Rect.Height - 1 - yFromTop);

    /// <summary>
    /// Counts nearly white, nearly opaque pixels in rows y0 up to but not including y1.
    /// </summary>
    private static int Bright(Sprite s, int y0, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < s.Rect.Width; x++)
            {
                var c = At(s, x, y);
                if (c.A > 200 && c.R > 200 && c.G > 200 && c.B > 200) n++;
            }
        return n;
    }

    /// <summary>
    /// Samples every second pixel both ways and keeps the top 4 bits of each channel, so red 0x12
    /// and 0x1F count as one colour.
    /// </summary>
    private static int Distinct(Sprite s, int y0, int y1)
    {
        var colours = new HashSet<int>();
        for (int y = y0; y < y1; y += 2)
            for (int x = 0; x < s.Rect.Width; x += 2)
            {
                var c = At(s, x, y);
                colours.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4);
            }
        return colours.Count;
    }

    /// <summary>
    /// The hash depends on pixel order. HashCode is seeded per process, so compare these strings
    /// within one run only and never store them.
    /// </summary>
    private static string Rows(Sprite s, int y0, int y1)
    {
        var hash = new HashCode();
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < s.Rect.Width; x++) hash.Add(At(s, x, y).GetHashCode());
        return hash.ToHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
