/*
 * Exercises the player rig that the fixture builds on a headless engine: tracked transforms, hand
 * rays, hand models, buttons, haptics and the gauntlet assets. A test acts by queueing commands or
 * by setting keys and mouse buttons on the fake backend, then runs frames before it looks at the
 * effect. Results are read from the rig itself, from the engine rig, from the haptics recorder or
 * from the probe that the fixture registers for the receiver commands. xUnit makes a new instance
 * for each test, so each starts from a fresh engine that has already run 30 frames.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.XR;
using Game.Authoring;
using Game.Authoring.Player;
using quelm.SaveDatas;

namespace Game.Tests.Player;

public sealed class RigControllerTests : PlayerRigFixture
{
    [Fact]
    public void Head_and_hands_follow_the_engine_rig()
    {
        // Identity is asserted, not equal positions: the game's head, hands and camera are the
        // engine rig's own objects, so no pose has to be copied between the two.
        Assert.Same(Rig.headController!.Transform, XR.Head);
        Assert.Same(Rig.LeftHand!.Transform, XR.LeftHand);
        Assert.Same(Rig.RightHand!.Transform, XR.RightHand);
        Assert.Same(Rig.MainCamera, XR.Camera);
        // The fists rest under the lowest lane, clear of the notes flying past.
        var rest = XR.Pose.Head.Position + GesturePoser.RestOffset(XR, XRHand.Left);
        Assert.Equal(rest, Rig.LeftHand.Transform.Position);
        // Rows count downwards, so Rows - 1 is the lowest lane; the fist must rest at least 0.2 m
        // below its end point.
        Assert.True(rest.Y <= XR.Lanes.GetEndPoint(0, XR.Lanes.Rows - 1).Y - 0.2f, $"rest {rest}");
        // D held for half a second, 45 frames, gives the sidestep time to settle at 0.4 m before
        // the position is compared.
        Backend.SetKey(Key.D, true);
        Run(0.5);
        Assert.Equal(0.4f, Rig.headController.Transform.Position.X, 4);
        Assert.Equal(HandData.HandType.left, Rig.LeftHand.GetComponent<HandGuesser>()!.HandType);
        Assert.Equal(HandData.HandType.right, Rig.RightHand.GetComponent<HandGuesser>()!.HandType);
    }

    [Fact]
    public void Ray_visibility_by_hand_and_the_active_ray_prefers_the_left()
    {
        Assert.Same(XR.LeftRay, Rig.ActiveHandRay);
        // Only the first of these three may have an effect. The none and max values name no hand,
        // so the right ray must still be visible after the frame.
        Send(new RigSetVisibleCommand(HandData.HandType.left, false));
        Send(new RigSetVisibleCommand(HandData.HandType.none, false));
        Send(new RigSetVisibleCommand(HandData.HandType.max, false));
        Host.Frame();
        Assert.False(XR.LeftRay.Visible);
        Assert.True(XR.RightRay.Visible);
        Assert.Same(XR.RightRay, Rig.ActiveHandRay);
        Send(new RigSetVisibleCommand(HandData.HandType.right, false));
        Host.Frame();
        // With both rays hidden there is no fallback: the active ray is null, so callers must
        // allow for that.
        Assert.Null(Rig.ActiveHandRay);
    }

    [Fact]
    public void Hand_model_set_twice_keeps_only_the_second_and_a_missing_template_keeps_the_current()
    {
        var first = GauntletModels.Template(GauntletModels.Styles[0], left: true);
        var second = GauntletModels.Template(GauntletModels.Styles[3], left: true);
        Send(new RigSetHandModelCommand(HandData.HandType.left, first));
        Host.Frame();
        // The first model is already in place when these three are queued for the same delivery.
        // The second must replace it, the null must not clear the hand, and the none must reach
        // neither hand.
        Send(new RigSetHandModelCommand(HandData.HandType.left, second));
        Send(new RigSetHandModelCommand(HandData.HandType.left, null));
        Send(new RigSetHandModelCommand(HandData.HandType.none, first));
        Host.Run(2);
        var parent = Rig.LeftActionBase!.ModelParent;
        // Single fails if the replaced model is still a child, as well as if the null command
        // removed the new one.
        var model = Assert.Single(Enumerable.Range(0, parent.ChildCount).Select(parent.GetChild));
        Assert.Equal("HandArmor01_Left", model.GameObject.Name);
        Assert.Same(model, Rig.LeftActionBase.Model);
        Assert.Equal(0, Rig.RightActionBase!.ModelParent.ChildCount);
    }

    /// <summary>
    /// Each key is held for two frames and then released. The press must arrive both as its own key
    /// type and as Any, and must not be taken for the trigger.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, HandData.KeyType.Primary)]
    [InlineData(Key.Backspace, HandData.KeyType.Secondary)]
    [InlineData(Key.Escape, HandData.KeyType.Menu)]
    public void Controller_buttons_become_button_commands(Key key, HandData.KeyType expected)
    {
        Backend.SetKey(key, true);
        Host.Run(2);
        Backend.SetKey(key, false);
        Host.Run(2);
        Assert.Contains(expected, Probe.Buttons);
        Assert.Contains(HandData.KeyType.Any, Probe.Buttons);
        Assert.DoesNotContain(HandData.KeyType.Trigger, Probe.Buttons);
    }

    [Fact]
    public void Scenes_that_switch_their_buttons_off_leave_them_on_for_the_scenes_after()
    {
        // The hub's pointer input goes off and away as the tutorial comes, whose slides turn on the trigger; a
        // stage's fists go away as the hub comes back, whose pointer presses with the rig's trigger.
        var menus = new GameObject("UIInputManager").AddComponent<UIInputManager>();
        var stageFists = new GameObject("StageFists").AddComponent<PunchInteractorController>();
        stageFists.Bind(XR, XRHand.Right);
        Host.Run(2);
        // The order mimics a scene change: the input is switched off first, then both objects are
        // destroyed, and the frames after that let their teardown run before the buttons are
        // checked.
        menus.OnChangeEnable(false);
        EngineObject.Destroy(menus.GameObject);
        EngineObject.Destroy(stageFists.GameObject);
        Host.Run(2);
        Assert.All(Enum.GetValues<XRButton>(), b => Assert.True(XR.GetAction(XRHand.Right, b).Enabled, $"{b} was switched off"));
        // The enabled flags alone don't prove delivery, so a mouse click, the desktop trigger, is
        // followed through to the probe.
        Backend.SetMouseButton(MouseButton.Left, true);
        Host.Run(2);
        Backend.SetMouseButton(MouseButton.Left, false);
        Host.Run(2);
        Assert.Contains(HandData.KeyType.Trigger, Probe.Buttons);
    }

    [Fact]
    public void Haptic_command_reaches_the_hand_only_while_vibration_is_on()
    {
        // The whole list is compared below, so the impulse for none must add no entry for either
        // hand.
        Send(new RigSendHapticImpulseCommand(HandData.HandType.right, 0.5f, 0.1f));
        Send(new RigSendHapticImpulseCommand(HandData.HandType.none, 0.5f, 0.1f));
        Host.Frame();
        Assert.Equal(new[] { (XRHand.Right, 0.5f, 0.1f) }, Haptics.Impulses);
        // The setting is static and outlives this test; the fixture's constructor turns it on
        // again for the next one.
        SystemSaveData.IsEnabledVibration = false;
        Send(new RigSendHapticImpulseCommand(HandData.HandType.left, 0.5f, 0.1f));
        Host.Frame();
        Assert.Single(Haptics.Impulses);
    }

    [Fact]
    public void Every_gauntlet_row_has_a_left_and_a_right_model_on_the_hands_layer()
    {
        Engine.Assets.Assets.AddCatalog(PlayerRigTemplate.BuildCatalog());
        var rows = MasterDataLoader.Instance!.GetTable<AssetModelTable>()!.SheetList[(int)AssetModelTable.SheetType.Hand].list;
        // Without this an empty table would let the loops below pass with nothing checked.
        Assert.NotEmpty(rows);
        foreach (var row in rows)
            foreach (var side in new[] { "_Left", "_Right" })
            {
                var handle = Engine.Assets.Assets.LoadAssetAsync<Template>(row.asset_model_path + side);
                // The load runs on a worker: give it real time, not a count of (fast) frames.
                var clock = System.Diagnostics.Stopwatch.StartNew();
                // Frames keep running while the worker loads. After 20 seconds the loop gives up
                // and the assertion below reports the handle's error.
                while (!handle.IsDone && clock.Elapsed < TimeSpan.FromSeconds(20))
                {
                    Host.Frame();
                    Thread.Sleep(1);
                }
                Assert.True(handle.Succeeded, handle.Error);
                var template = Assert.IsType<Template>(handle.Result);
                var model = template.Instantiate();
                var renderers = model.GetComponentsInChildren<Engine.Rendering.MeshRenderer>();
                Assert.True(renderers.Count >= 2, row.asset_model_path + side);
                Assert.All(renderers, r => Assert.Equal(PlayerRigTemplate.HandsLayer, r.GameObject.Layer));
                // The instance goes before its template's handle is released, so no model outlives
                // the asset it came from.
                EngineObject.Destroy(model);
                handle.Release();
            }
    }
}
