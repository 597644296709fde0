using Engine;
using Engine.Input;
using Engine.XR;
using quelm.SaveDatas;

namespace Game.Tests.Player;

/// <summary>
/// The player rig fixture after an earlier test that booted the save files: that test's engine is gone, but its loaded
/// save manager is still reachable, and the next test's save scope empties the settings, so the saved height reads as a
/// speck above zero. The fixture's rig must keep its plain standing height and punch straight ahead.
/// </summary>
public sealed class RigFixtureIsolationTests
{
    private static void LeaveALoadedSaveManagerBehind()
    {
        using (var scope = new SaveDataScope())
        {
            new GameObject("SaveDataManager").AddComponent<SaveDataManager>().InitializeBeforeAwake();
            SaveDataManager.Initialize();
            Assert.True(scope.Host.RunUntil(() => SaveDataManager.Initialized, 2000), "the save files never loaded");
        }
        SystemSaveData.ResetStoreForTests();
        Assert.InRange(SystemSaveData.UserHeight, float.Epsilon, 1f);
    }

    [Theory]
    [InlineData(Key.F, HandData.HandType.left)]
    [InlineData(Key.J, HandData.HandType.right)]
    public void A_save_manager_an_earlier_engine_loaded_leaves_the_head_at_its_plain_height_and_the_punch_straight(Key key, HandData.HandType hand)
    {
        LeaveALoadedSaveManagerBehind();
        using var gestures = new MotionGestureTests();
        // The rig's plain eyes, 1.6 m tall less 0.1 m.
        float eyes = XRRig.Current!.Head.Position.Y;
        Assert.True(MathF.Abs(eyes - 1.5f) < 1e-4f, $"the head stands at {eyes:0.000} m");
        gestures.Straight_punch_reports_once_for_its_fist_with_the_fist_position_and_a_forward_speed(key, hand);
    }
}
