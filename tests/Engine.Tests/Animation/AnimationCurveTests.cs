/*
 * Checks AnimationCurve with linear, step and Hermite keys, between and beyond the keys, by
 * comparing Evaluate with values worked out by hand.
 */
namespace Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 4f)]
    [InlineData(1f, 6f)]
    [InlineData(1.5f, 3f)]
    [InlineData(3f, 0f)]
    public void Linear_keys_interpolate_straight_and_clamp(float t, float expected)
    {
        // At t = 1.5 the value is halfway from 6 to 0, so 3. Times -1 and 3 lie outside the keys
        // and take the end values 2 and 0.
        var c = AnimationCurve.LinearKeys((0f, 2f), (1f, 6f), (2f, 0f));
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Step_keys_hold_until_the_next_key()
    {
        var c = AnimationCurve.StepKeys((0f, 1f), (1f, 5f), (2f, 9f));
        Assert.Equal(1f, c.Evaluate(0.99f));
        // A key's own time already belongs to its new value.
        Assert.Equal(5f, c.Evaluate(1f));
        Assert.Equal(5f, c.Evaluate(1.5f));
        Assert.Equal(9f, c.Evaluate(2.5f));
    }

    [Fact]
    public void Hermite_segment_follows_its_tangents()
    {
        // Flat ends: an S-curve through the middle.
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        // With flat ends the segment is 3t² - 2t³, so t = 0.25 gives 0.1875 - 0.03125.
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 5);
        // Tangent 1 at both ends is the straight line.
        var straight = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));
        Assert.Equal(0.3f, straight.Evaluate(0.3f), 5);
    }

    [Fact]
    public void Wrap_modes_repeat_or_bounce_after_the_end()
    {
        var c = AnimationCurve.LinearKeys((0f, 0f), (1f, 1f));
        c.PostWrapMode = CurveWrapMode.Loop;
        Assert.Equal(0.25f, c.Evaluate(2.25f), 4);
        c.PostWrapMode = CurveWrapMode.PingPong;
        // A quarter past the end, running backwards: 1 - 0.25.
        Assert.Equal(0.75f, c.Evaluate(1.25f), 4);
    }
}
