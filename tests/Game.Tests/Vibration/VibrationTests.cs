using Engine.Input;
using Engine.XR;
using quelm.SaveDatas;

namespace Game.Tests.Player;

/// <summary>The haptic gate, the rig's pulse command and the guard posture's pulses, on the real rig.</summary>
public sealed class VibrationTests : PlayerRigFixture
{
    private static VibrationTable.Param Row(int priority, float duration) =>
        new() { id = 100 + priority, name = "test", amplitude = 0.5f, duration = duration, priority = priority };

    [Theory]
    [InlineData(3, 0.1f, 1, 3, false)]  // lower priority within the higher one's duration: refused
    [InlineData(3, 0.1f, 1, 10, true)]  // once the duration has passed: plays
    [InlineData(3, 0.1f, 3, 1, true)]   // equal priorities never block
    [InlineData(1, 0.1f, 3, 1, true)]   // higher priority always plays
    [InlineData(3, 0f, 1, 0, true)]     // a pulse without length blocks nothing
    public void Gate(int firstPriority, float firstDuration, int secondPriority, int framesBetween, bool allowed)
    {
        Assert.True(VibrationUtility.Check(Row(firstPriority, firstDuration)));
        Host.Run(framesBetween);
        Assert.Equal(allowed, VibrationUtility.Check(Row(secondPriority, 0.05f)));
    }

    [Fact]
    public void A_refused_pulse_is_not_recorded_and_the_gate_runs_on_real_time()
    {
        var high = Row(5, 0.2f);
        Assert.True(VibrationUtility.Check(high));
        Engine.Time.TimeScale = 0f;
        Host.Run(9);  // 0.1 s real time, no game time
        Assert.False(VibrationUtility.Check(Row(1, 0.05f)));
        Host.Run(9);  // 0.2 s after the high pulse: it is over even though the game is paused
        Assert.True(VibrationUtility.Check(Row(1, 0.05f)));
        Engine.Time.TimeScale = 1f;
    }

    [Fact]
    public void Pulses_reach_the_requested_hand_with_their_table_values_only_while_vibration_is_on()
    {
        VibrationUtility.PlayHapticImpulse(VibrationUtility.VibrationType.NoteNormalHit, HandData.HandType.left);
        Host.Frame();
        var pulse = Assert.Single(Haptics.Impulses);
        Assert.Equal((XRHand.Left, 0.6f, 0.08f), pulse);

        SystemSaveData.IsEnabledVibration = false;
        Host.Run(20);
        VibrationUtility.PlayHapticImpulse(VibrationUtility.VibrationType.EnemyAttackHit, HandData.HandType.right);
        Host.Frame();
        Assert.Single(Haptics.Impulses);
        // Still recorded by the gate: a lower pulse right after it is refused.
        Assert.False(VibrationUtility.Check(Row(1, 0.05f)));
    }

    [Fact]
    public void Missing_table_row_throws_with_its_id()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => VibrationUtility.PlayHapticImpulse((VibrationUtility.VibrationType)42, HandData.HandType.left));
        Assert.Contains("id:42", e.Message);
    }

    [Fact]
    public void Guard_posture_pulses_both_hands_every_held_frame_and_gives_way_to_note_hits()
    {
        Send(new GuardActionStateCommand(true));
        Backend.SetKey(Key.G, true);
        Host.RunUntil(() => Guard.IsGuarding, 90);
        Host.Frame();
        Assert.Equal(2, Haptics.Impulses.Count); // both hands on entering
        Assert.Equal(XRHand.Left, Haptics.Impulses[0].Hand);
        Assert.Equal(XRHand.Right, Haptics.Impulses[1].Hand);
        Haptics.Impulses.Clear();

        Host.Run(90);
        // One pulse a hand in each of the 90 frames.
        int left = Haptics.Impulses.Count(i => i.Hand == XRHand.Left);
        int right = Haptics.Impulses.Count(i => i.Hand == XRHand.Right);
        Assert.Equal((90, 90), (left, right));
        Assert.All(Haptics.Impulses, i => Assert.Equal((0.2f, 0.05f), (i.Amplitude, i.Duration)));

        // A note hit while guarding is felt.
        Haptics.Impulses.Clear();
        VibrationUtility.PlayHapticImpulse(VibrationUtility.VibrationType.NoteGuardHit, HandData.HandType.left);
        VibrationUtility.PlayHapticImpulse(VibrationUtility.VibrationType.NoteGuardHit, HandData.HandType.right);
        Run(0.1);
        Assert.Contains((XRHand.Left, 0.8f, 0.12f), Haptics.Impulses);
        Assert.Contains((XRHand.Right, 0.8f, 0.12f), Haptics.Impulses);
        // The posture pulses wait while the stronger 0.12 s hit runs: only the pair asked for before the hit arrives.
        Assert.True(Haptics.Impulses.Count(i => i.Amplitude == 0.2f) <= 2, $"{Haptics.Impulses.Count(i => i.Amplitude == 0.2f)} posture pulses");
        Haptics.Impulses.Clear();
        Run(0.1);
        Assert.Contains(Haptics.Impulses, i => i.Amplitude == 0.2f);

        Backend.SetKey(Key.G, false);
        Run(0.5);
        Haptics.Impulses.Clear();
        Run(0.5);
        Assert.Empty(Haptics.Impulses);
    }
}
