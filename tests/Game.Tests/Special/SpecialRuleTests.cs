namespace Game.Tests.Special;

/// <summary>The counter-attacks' arithmetic: goal, score from speed, timeline by phase, the squat's stages.</summary>
public sealed class SpecialRuleTests
{
    [Theory]
    [InlineData(1000, 10, 20, 66)]
    [InlineData(10, 10, 20, 0)]     // clear score below the mean hit score
    [InlineData(1000, 50, 150, 10)]
    [InlineData(1000, 0, 0, 0)]     // mean hit score 0: no action required, not a division by zero
    [InlineData(1000, 0, 1, 0)]     // mean 0.5 has whole part 0
    [InlineData(0, 50, 150, 0)]
    [InlineData(1001, 11, 20, 66)]  // mean 15.5 counts as 15
    public void Goal_is_clear_score_over_whole_mean_hit_score(int clear, int min, int max, int expected) =>
        Assert.Equal(expected, SpecialControllerBase.CalcActionMax(clear, min, max));

    [Theory]
    [InlineData(1.0f, 1.0f, 50)]    // at the threshold: the minimum
    [InlineData(0.5f, 1.0f, 50)]    // below it
    [InlineData(1.25f, 1.0f, 75)]
    [InlineData(1.5f, 1.0f, 100)]
    [InlineData(2.0f, 1.0f, 150)]   // twice the threshold: the maximum
    [InlineData(5.0f, 1.0f, 150)]   // faster still: capped
    [InlineData(3.0f, 0.0f, 50)]    // no threshold: the minimum
    public void Hit_score_rises_with_speed_up_to_twice_the_threshold(float speed, float len, int expected) =>
        Assert.Equal(expected, SpecialControllerBase.CalcScore(speed, len, 50, 150));

    [Theory]
    [InlineData(SpecialControllerBase.Seq.Appear, 0, 5, SpecialControllerBase.DirectorType.Start)]
    [InlineData(SpecialControllerBase.Seq.Wait, 3, 5, null)]
    [InlineData(SpecialControllerBase.Seq.End, 4, 5, SpecialControllerBase.DirectorType.Failed)]
    [InlineData(SpecialControllerBase.Seq.End, 5, 5, SpecialControllerBase.DirectorType.Success)]
    [InlineData(SpecialControllerBase.Seq.End, 9, 5, SpecialControllerBase.DirectorType.Success)]
    [InlineData(SpecialControllerBase.Seq.End, 0, 0, SpecialControllerBase.DirectorType.Success)]
    public void Timeline_follows_phase_and_count(SpecialControllerBase.Seq seq, int count, int max, SpecialControllerBase.DirectorType? expected) =>
        Assert.Equal(expected, SpecialControllerBase.GetDirectorType(seq, count, max));

    [Theory]
    [InlineData(10, 3, new[] { 3, 3, 4 })]
    [InlineData(9, 3, new[] { 3, 3, 3 })]
    [InlineData(2, 4, new[] { 0, 0, 1, 1 })]
    [InlineData(0, 2, new[] { 0, 0 })]
    [InlineData(7, 1, new[] { 7 })]
    public void Uniformity_gives_the_remainder_to_the_last_parts(int n, int d, int[] expected)
    {
        var parts = SpecialDuckController.uniformity(n, d);
        Assert.Equal(expected, parts);
        Assert.Equal(n, parts.Sum());
    }

    [Theory]
    [InlineData(10, 4, new[] { 1, 1, 1, 2, 2, 2, 3, 3, 3, 4, 4, 4 })] // stages start at squats 1, 4, 7, 10
    [InlineData(11, 4, new[] { 1, 1, 1, 2, 2, 2, 3, 3, 3, 3, 4, 4 })] // the later stage takes the remainder
    [InlineData(10, 1, new[] { 1, 1, 1 })]                            // one system: always lit
    [InlineData(1, 3, new[] { 1, 3, 3 })]                             // goal 1: every later squat lights all
    [InlineData(2, 2, new[] { 1, 2, 2 })]
    public void Squat_stage_of_each_count(int actionMax, int stages, int[] expected)
    {
        var got = Enumerable.Range(1, expected.Length).Select(count => SpecialDuckController.StageOf(count, stages, actionMax));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Enemy_side_is_the_enemy_own_commands()
    {
        var large = Assert.IsType<EnemyDamageCommand>(SpecialEnemyLink.DefaultDamage(true));
        Assert.True(Assert.IsType<EnemyDamageCommand.ActionData>(large.GetData).IsLarge);
        Assert.False(((EnemyDamageCommand.ActionData)SpecialEnemyLink.DefaultDamage(false).GetData!).IsLarge);
        Assert.IsType<EnemyForceAttackCommand>(SpecialEnemyLink.DefaultForceAttack());
        var back = Assert.IsType<EnemyMotionCommand>(SpecialEnemyLink.DefaultMoveBack());
        Assert.Equal(EnemyController.AnimationType.MoveBack, Assert.IsType<EnemyMotionCommand.ActionData>(back.GetData).AnimationType);
    }
}
