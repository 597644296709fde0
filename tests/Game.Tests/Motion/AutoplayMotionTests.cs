using Constants;
using Engine.XR;
using Game.Authoring;
using Game.Authoring.Special;

namespace Game.Tests.Player;

/// <summary>
/// The autoplay's counter-attack motions through the real trackers: within one action phase each reaches the highest
/// goal that any music and difficulty of the shipped master data sets, so the enemy's counter-strike never comes.
/// </summary>
public sealed class AutoplayMotionTests : PlayerRigFixture
{
    private readonly AutoplayPoseDriver _autoplay = new();

    public AutoplayMotionTests()
    {
        XR.Driver = _autoplay;
        ArmAll();
        Run(0.5);
        Probe.Clear();
    }

    /// <summary>The most actions any counter-attack of <paramref name="special"/> asks for.</summary>
    private static int HighestGoal(SpecialType special)
    {
        var tables = MasterDataAuthoring.Shipped.Tables;
        var counter = tables.OfType<CounterAttackTable>().Single().List[(int)special - 1];
        return tables.OfType<StageMusicTable>().Single().List
            .SelectMany(r => new[] { r.easy_counter_attack_clear_score, r.normal_counter_attack_clear_score, r.hard_counter_attack_clear_score })
            .Max(clear => SpecialControllerBase.CalcActionMax(clear, counter.hit_score_min, counter.hit_score_max));
    }

    [Theory]
    [InlineData(SpecialType.PunchRush)]
    [InlineData(SpecialType.Squat)]
    [InlineData(SpecialType.Rolling)]
    public void Each_counter_attack_motion_reaches_the_highest_goal_within_the_action_phase(SpecialType special)
    {
        _autoplay.Motion = RunnerAutoplay.MotionOf(special);
        int start = Engine.Time.FrameCount;
        Run(SpecialTemplates.ActionTime);
        _autoplay.Motion = AutoplayMotion.None;
        int end = Engine.Time.FrameCount;
        int counted = special switch
        {
            SpecialType.PunchRush => Probe.Punches.Count(p => p.Frame <= end),
            // A rise counts once the charge time has passed since the last counted one.
            SpecialType.Squat => CountCharged(Probe.Heads.Select(h => h.Frame), SpecialTemplates.ChargeTime),
            // Each circle's tornado counts when it hits, a fixed time after the circle.
            _ => Probe.Rollings.Count(r => r.Frame <= end - SpecialTemplates.TornadoHitTime * 90),
        };
        int goal = HighestGoal(special);
        Assert.True(counted >= goal, $"{special}: {counted} of {goal} in {SpecialTemplates.ActionTime} s from frame {start}");
    }

    private static int CountCharged(IEnumerable<int> frames, float chargeTime)
    {
        int n = 0, last = int.MinValue / 2;
        foreach (int f in frames)
        {
            if ((f - last) / 90f < chargeTime) continue;
            n++;
            last = f;
        }
        return n;
    }
}
