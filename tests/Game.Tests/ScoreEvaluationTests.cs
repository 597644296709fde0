/*
 * Tests the rating pop-up, which reads its rating from the launch text, rises while fading and
 * destroys itself, and the glyph sprite, which picks a picture by character. Rating builds a
 * controller with four-entry tables, and Launch supplies the text and hit position. The host is
 * then run for part of the animation and past its end.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Tests;

/// <summary>The rating pop-up and the glyph sprite of the score board's family.</summary>
public sealed class ScoreEvaluationTests : UiFixture
{
    /// <summary>
    /// Four separate instances, so a reference comparison shows exactly which entry was chosen.
    /// </summary>
    private static readonly Sprite[] Sprites = [.. Enumerable.Range(0, 4).Select(_ => new Sprite(new Texture2D(4, 4)))];

    /// <summary>
    /// The tables run in parallel: one rating uses the same index in each. Great is entry 3, with
    /// offset 0.3, rise 1 and duration 0.5 s. Entries 0 and 2 have no sprite, to cover ratings
    /// without a picture.
    /// </summary>
    private ScoreEvaluationController Rating()
    {
        var go = new GameObject("Rating");
        var rating = go.AddComponent<ScoreEvaluationController>();
        rating.m_sprite = go.AddComponent<SpriteRenderer>();
        rating.sprites = [null, Sprites[1], null, Sprites[3]];
        rating.offsetHeightArray = [0f, 0.1f, 0.2f, 0.3f];
        rating.heightArray = [0f, 0.5f, 0.5f, 1f];
        rating.timeArray = [0f, 0.2f, 0.2f, 0.5f];
        return rating;
    }

    private static ScoreAddController.IUpdate Launch(string text, Vector3 at) => new()
    {
        m_numberParam = new StringController.IUpdate { m_str = text, m_color = new Color(1f, 0.8f, 0.2f, 1f) },
        m_position = at,
        m_scale = 1f,
    };

    [Fact]
    public void A_rating_rises_from_the_hit_to_its_height_at_depth_1_fading_out_then_removes_itself()
    {
        var rating = Rating();
        var hit = new Vector3(0.5f, 1.2f, 2f);
        rating.UpdateView(Launch("Great", hit));
        Assert.Same(Sprites[3], rating.m_sprite!.Sprite);
        Assert.True(rating.m_sprite.Enabled);
        // The start is lifted by the rating's offset at once: 1.2 + 0.3 = 1.5.
        Assert.Equal(new Vector3(0.5f, 1.5f, 2f), rating.Transform.Position);

        // Half of the 0.5 s duration. The wide ranges below check that the motion and fade are
        // under way without fixing the easing curve.
        Host.RunSeconds(0.25);
        Assert.InRange(rating.m_sprite.Color.A, 0.05f, 0.95f);
        var mid = rating.Transform.Position;
        Assert.InRange(mid.Y, 1.55f, 2.45f); // on its way up to 1.2 + 0.3 + 1
        Assert.InRange(mid.Z, 1.05f, 1.95f); // and in to depth 1
        Assert.Equal(1f, rating.m_sprite.Color.R);
        // 0.55 s in total, just past the duration, so the object must be gone.
        Host.RunSeconds(0.3);
        Assert.False(EngineObject.IsAlive(rating.GameObject));
    }

    [Theory]
    [InlineData("Good", true, false)]   // a rating without a sprite switches the renderer off
    [InlineData("None", false, true)]
    [InlineData("120", false, true)]    // a score is no rating: gone at once
    public void A_rating_without_a_sprite_or_a_text_that_names_none(string text, bool alive, bool rendererOn)
    {
        var rating = Rating();
        rating.UpdateView(Launch(text, Vector3.Zero));
        // Leaves time for a destroy request to be carried out before the alive check.
        Host.Frame();
        Host.Frame();
        Assert.Equal(alive, EngineObject.IsAlive(rating.GameObject));
        // A removed rating has no renderer to inspect, so the expected flag is unused in the rows
        // where alive is false.
        if (alive) Assert.Equal(rendererOn, rating.m_sprite!.Enabled);
    }

    [Fact]
    public void A_glyph_shows_the_first_sprite_of_its_character_in_its_colour_and_nothing_for_an_unknown_one()
    {
        var go = new GameObject("Glyph");
        var font = go.AddComponent<FontController>();
        font.m_sprite = go.AddComponent<SpriteRenderer>();
        // The key 1 occurs twice with different sprites, to show that the earlier entry wins.
        font.m_dataList = [new() { m_key = '1', m_sprite = Sprites[1] }, new() { m_key = '2', m_sprite = Sprites[2] }, new() { m_key = '1', m_sprite = Sprites[3] }];

        font.UpdateView(new FontController.IUpdate { m_key = '1', m_color = Color.Red });
        Assert.Same(Sprites[1], font.m_sprite.Sprite);
        Assert.Equal(Color.Red, font.m_sprite.Color);
        font.UpdateView(new FontController.IUpdate { m_key = 'x', m_color = Color.White });
        // An unknown character clears the sprite set by the previous update, so the old glyph does
        // not linger.
        Assert.Null(font.m_sprite.Sprite);
        Assert.Equal(1f, font.FontWidth);
    }
}
