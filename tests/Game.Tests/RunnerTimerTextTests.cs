/*
 * Checks the texts that RunnerTimerText writes into a caller's StringBuilder: the time left as
 * minutes and seconds, and the calories with three decimals. Both cut off rather than round, and
 * both stop at zero.
 */
using System.Text;

namespace Game.Tests;

/// <summary>The board's timer and calorie texts.</summary>
public sealed class RunnerTimerTextTests
{
    /// <summary>
    /// The text comes from the clip length minus the music time: 180 - 120.5 leaves 59.5, shown as
    /// 59 seconds. Minutes do not roll over into hours, so 3725 gives 62:05.
    /// </summary>
    [Theory]
    [InlineData(245f, 0f, "04:05")]
    [InlineData(600f, 0f, "10:00")]
    [InlineData(599.99f, 0f, "09:59")]
    [InlineData(180f, 120.5f, "00:59")]   // truncated, not rounded
    [InlineData(180f, 170f, "00:10")]
    [InlineData(180f, 171f, "00:09")]
    [InlineData(3725f, 0f, "62:05")]
    [InlineData(180f, 180f, "00:00")]
    [InlineData(180f, 181f, "00:00")]     // past the end
    [InlineData(0f, 0f, "00:00")]
    public void The_timer_shows_minutes_and_seconds_left(float clipLength, float musicTime, string expected)
    {
        Assert.Equal(expected, RunnerTimerText.WriteTimer(new StringBuilder(16), clipLength, musicTime).ToString());
    }

    [Theory]
    [InlineData(12.3456f, "12.345")]
    [InlineData(0.05f, "0.050")]
    [InlineData(0f, "0.000")]
    [InlineData(1f, "1.000")]
    [InlineData(0.0009f, "0.000")]
    [InlineData(123.4f, "123.400")]
    [InlineData(-1f, "0.000")]
    public void The_calories_show_three_truncated_decimals(float kcal, string expected)
    {
        Assert.Equal(expected, RunnerTimerText.WriteCalorie(new StringBuilder(256), kcal).ToString());
    }

    [Fact]
    public void A_builder_is_reused_and_cleared()
    {
        var sb = new StringBuilder(16);
        RunnerTimerText.WriteTimer(sb, 245f, 0f);
        Assert.Equal("00:07", RunnerTimerText.WriteTimer(sb, 10f, 3f).ToString());
        // The unchanged capacity shows that the second text replaced the first in the same buffer.
        Assert.Equal(16, sb.Capacity);
    }
}
