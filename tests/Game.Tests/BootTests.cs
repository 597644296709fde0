/*
 * Checks the persistent root in a running game: it broadcasts a pause command when application
 * focus changes, hides the hand layer of the rig's camera meanwhile, and takes over the event
 * system of the first scene. The fixture supplies the root, host and context. A probe is
 * registered with the command manager before focus changes, and frames must run before a test
 * reads what arrived or changed.
 */
using Engine;
using Engine.Rendering;
using Module;

namespace Game.Tests.Scenes;

/// <summary>Records the pause commands the persistent root broadcasts.</summary>
public sealed class PauseProbe : IApplicationPause
{
    public readonly List<bool> Seen = new();

    public void OnApplicationPauseEvent(bool isPause) => Seen.Add(isPause);
}

public sealed class BootTests : RunnerFixture
{
    [Fact]
    public void Focus_changes_send_one_command_each_and_hide_and_restore_the_hand_layer_without_doubling()
    {
        var probe = new PauseProbe();
        CommandManager.Instance!.CreateCommandInvoker().RegisterReceiver(typeof(ApplicationPauseCommand), probe);
        var cameraObject = new GameObject("Head");
        var camera = cameraObject.AddComponent<Camera>();
        var rig = new GameObject("Rig").AddComponent<RigController>();
        rig.mainCamera = camera;
        Root.rigController = rig;
        Host.Run(2);
        // The mask is taken after two frames, before the first focus loss, as the value each
        // return of focus must restore.
        int full = camera.CullingMask;
        for (int i = 0; i < 3; i++)
        {
            Ctx.SetFocus(false);
            Host.Frame();
            Assert.False(camera.DrawsLayer(GlobalInstance.HandLayer));
            Ctx.SetFocus(true);
            Host.Frame();
            Assert.Equal(full, camera.CullingMask);
        }
        // One more frame lets a late or doubled command show up, so six entries mean one per
        // change.
        Host.Frame();
        Assert.True(new[] { true, false, true, false, true, false }.SequenceEqual(probe.Seen), string.Join(",", probe.Seen));
    }

    [Fact]
    public void Without_a_rig_focus_changes_are_still_broadcast()
    {
        var probe = new PauseProbe();
        CommandManager.Instance!.CreateCommandInvoker().RegisterReceiver(typeof(ApplicationPauseCommand), probe);
        Root.OnPause(true);
        Host.Frame();
        Assert.Equal(new[] { true }, probe.Seen);
    }

    [Fact]
    public void The_root_adopts_the_first_scenes_event_system_once_that_scene_is_built()
    {
        Engine.Scenes.SceneManager.RegisterScene("BootProbe", _ => new GameObject(GlobalInstance.EventSystemName).AddComponent<Engine.UI.EventSystem>());
        // The fixture's root started before any scene had an event system.
        var late = Root;
        // Null here shows that the adoption below comes from the loaded scene.
        Assert.Null(late.EventSystemObject);
        Engine.Scenes.SceneManager.LoadScene("BootProbe");
        Host.Run(3);
        Assert.NotNull(late.EventSystemObject);
        Assert.Same(late.Transform, late.EventSystemObject!.Transform.Parent);
        Assert.NotNull(late.EventSystemObject.GetComponent<EventSystemController>());
    }
}
