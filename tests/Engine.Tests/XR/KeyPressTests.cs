using Engine.Input;
using Engine.XR;

namespace Engine.Tests.XR;

/// <summary>Presses read from the window's queue of presses: a second press in the next frame is a press of its own.</summary>
public sealed class KeyPressTests : RigFixture
{
    [Fact]
    public void A_press_in_the_frame_after_another_counts_though_the_key_read_as_down_at_both_polls()
    {
        float start = Rig.PlayerHeight;
        // A tap before this poll reads as down; the key is let go and pressed again before the next poll.
        Backend.SetKey(Key.PageUp, true);
        Backend.PressKey(Key.PageUp);
        Host.Frame();
        Assert.True(Input.GetKeyDown(Key.PageUp));
        Backend.PressKey(Key.PageUp);
        Host.Frame();
        Assert.True(Input.GetKeyDown(Key.PageUp), "the second press was taken for the first one held");
        Assert.True(Input.AnyKeyDown);
        Backend.SetKey(Key.PageUp, false);
        Host.Frame();
        Assert.Equal(start + 2 * DesktopPoseDriver.HeightStep, Rig.PlayerHeight, 3);

        // A key held over several polls is one press.
        Backend.SetKey(Key.PageUp, true);
        Backend.PressKey(Key.PageUp);
        Host.Frame();
        Host.Frame();
        Assert.False(Input.GetKeyDown(Key.PageUp));
        Host.Frame();
        Backend.SetKey(Key.PageUp, false);
        Host.Frame();
        Assert.Equal(start + 3 * DesktopPoseDriver.HeightStep, Rig.PlayerHeight, 3);
    }
}
