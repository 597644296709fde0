/*
 * Runs small per-frame stage components on their own in a headless host and checks the values they
 * leave on transforms, materials and profiles. Each test builds its objects, steps the host by
 * frames or seconds, and compares the result with limits worked out from the settings. Time moves
 * in fixed steps of 0.02 seconds, which the scroll check depends on. Components that pick up their
 * settings on activation are put on an inactive object, given their fields and then switched on.
 * The fish school keeps its tank size, goal and fish in static fields, which the tests read
 * directly.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Game.Tests.Stage;

/// <summary>The stages' cameras, shakes, material animators, post-processing bridge and fish school, run on their own.</summary>
public sealed class AmbientMotionTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;

    public AmbientMotionTests() => _host = new HeadlessHost(_ctx, 0.02);

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Gives the angle between two rotations as twice the arc cosine of their dot product: a dot of
    /// 0.5 gives 120 degrees. The absolute value is needed because a quaternion and its negative
    /// are the same rotation. The clamp keeps rounding just above 1 from turning into NaN.
    /// </summary>
    private static float Degrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_follower_eases_towards_its_target_or_jumps_to_it(bool immediate)
    {
        var target = new GameObject("Head").Transform;
        target.Position = new Vector3(10f, 0f, 0f);
        var follower = new GameObject("Follower").AddComponent<FollowCamera>();
        follower._target = target;
        follower.isImmediateMove = immediate;
        _host.Frame();
        Assert.Equal(immediate ? 10f : 1f, follower.Transform.Position.X, 4); // a tenth of the gap a frame
        // Easing never quite arrives: at a tenth a frame the gap goes 10, 9, 8.1 and so on. After
        // 200 more frames it is far below the two decimals compared.
        _host.Run(200);
        Assert.Equal(10f, follower.Transform.Position.X, 2);
    }

    [Fact]
    public void The_follower_turns_about_the_vertical_only_and_faster_when_the_head_has_turned_far()
    {
        var target = new GameObject("Head").Transform;
        var follower = new GameObject("Follower").AddComponent<FollowCamera>();
        follower._target = target;

        target.Rotation = Rotation.Euler(new Vector3(0f, 20f, 0f));
        _host.Frame();
        float nearStep = Degrees(Quaternion.Identity, follower.Transform.Rotation);
        // Puts the follower back to its starting turn, so that the second step is measured over
        // the full 120 degrees and not from where the first one left it.
        follower.Transform.Rotation = Quaternion.Identity;
        target.Rotation = Rotation.Euler(new Vector3(0f, 120f, 0f));
        _host.Frame();
        float farStep = Degrees(Quaternion.Identity, follower.Transform.Rotation);
        // Two per cent of 20 degrees is 0.4 and eight per cent of 120 is 9.6. The ranges leave
        // room around those values without overlapping.
        Assert.InRange(nearStep, 0.2f, 0.6f); // about 2 % of 20°
        Assert.InRange(farStep, 6f, 14f);     // about 8 % of 120°

        // A pitched and rolled head: the follower ends level, facing the head's heading.
        target.Rotation = Rotation.Euler(new Vector3(30f, 60f, 15f));
        _host.Run(1000);
        var forward = Vector3.Transform(Vector3.UnitZ, follower.Transform.Rotation);
        // A level forward vector has no height, so neither the head's pitch of 30 degrees nor its
        // roll may have reached the follower.
        Assert.Equal(0f, forward.Y, 3);
        var heading = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(new Vector3(0f, 60f, 0f)));
        Assert.True(Vector3.Dot(forward, heading) > 0.99f, $"{forward} is not near {heading}");
    }

    private CameraShakeA Shake(CameraShakeA.ShakeType type, float duration)
    {
        var go = new GameObject("Shake");
        // The object stays inactive until the fields are set, so whatever the component does on
        // activation sees this type and duration and not the defaults.
        go.SetActive(false);
        var shake = go.AddComponent<CameraShakeA>();
        shake.Shake = type;
        shake.Duration = duration;
        shake.MoveExtents = new Vector3(0.5f, 0.5f, 0f);
        shake.RotateExtents = new Vector3(0f, 0f, 10f);
        shake.Speed = 8f;
        go.SetActive(true);
        return shake;
    }

    [Fact]
    public void An_easing_out_shake_stays_within_its_extents_and_is_done_and_still_after_its_duration()
    {
        var shake = Shake(CameraShakeA.ShakeType.EaseOut, 1f);
        float largest = 0f;
        // 25 frames of 0.02 seconds make half a second, the middle of the one-second shake, so it
        // must not be done yet.
        for (int i = 0; i < 25; i++)
        {
            _host.Frame();
            var m = shake.ComputeMatrix();
            Assert.True(MathF.Abs(m.Translation.X) <= 0.5f && MathF.Abs(m.Translation.Y) <= 0.5f && m.Translation.Z == 0f, $"{m.Translation}");
            // Staying within the extents would also hold for a shake that never moves, so the
            // largest offset is kept to rule that out.
            largest = MathF.Max(largest, m.Translation.Length());
        }
        Assert.True(largest > 0.01f, "the shake never moved");
        Assert.False(shake.IsDone());
        // Brings the total to 1.1 seconds, just past the duration.
        _host.RunSeconds(0.6);
        Assert.True(shake.IsDone());
        Assert.True(shake.ComputeMatrix().Translation.Length() < 1e-4f);
    }

    [Theory]
    [InlineData(false, 1.05)]
    [InlineData(true, 0.0)]
    public void A_looping_shake_never_ends_until_finished_and_then_eases_out_over_a_second_or_at_once(bool immediate, double after)
    {
        // A duration of -1 makes the shake loop, so three seconds later it must still be running.
        var shake = Shake(CameraShakeA.ShakeType.Constant, -1f);
        _host.RunSeconds(3);
        Assert.False(shake.IsDone());
        shake.Finish(immediate);
        if (after > 0)
        {
            // Finish without the immediate flag only begins the fade, so the shake is not done
            // straight after the call. The immediate case skips this and must be done at once.
            Assert.False(shake.IsDone());
            _host.RunSeconds(after);
        }
        Assert.True(shake.IsDone());
    }

    [Fact]
    public void Trauma_shakes_the_camera_within_its_magnitudes_then_it_settles_back_on_its_pose()
    {
        var camera = new GameObject("Camera");
        camera.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var shake = camera.AddComponent<PerlinCameraShake>();
        _host.Frame();
        shake.Trauma = 1f;
        Assert.True(shake.IsShaking);
        float moved = 0f;
        for (int i = 0; i < 20; i++)
        {
            _host.Frame();
            var d = camera.Transform.LocalPosition - new Vector3(0f, 1.5f, 0f);
            Assert.True(MathF.Abs(d.X) <= 1f && MathF.Abs(d.Y) <= 1f && d.Z == 0f, $"{d}");
            // Up to 15 degrees on each of three axes gives a limit of 15 times the root of 3,
            // about 26 degrees. The small extra allows for rounding.
            Assert.True(Degrees(Quaternion.Identity, camera.Transform.LocalRotation) <= 15f * MathF.Sqrt(3f) + 0.01f);
            moved = MathF.Max(moved, d.Length());
        }
        Assert.True(moved > 0.01f, "the camera never moved");
        // Ample time for the trauma to run down to exactly 0. The pose is then compared with the
        // starting one within a small distance.
        _host.RunSeconds(10);
        Assert.Equal(0f, shake.Trauma);
        Assert.False(shake.IsShaking);
        Assert.True(Vector3.Distance(new Vector3(0f, 1.5f, 0f), camera.Transform.LocalPosition) <= 0.002f);
    }

    [Fact]
    public void Trauma_on_a_shake_that_can_move_nothing_starts_nothing()
    {
        var camera = new GameObject("Camera");
        var shake = camera.AddComponent<PerlinCameraShake>();
        shake._translationMasterMagnitude = 0f;
        // With no translation and all three rotation axes off, no trauma could move the camera, so
        // the shake must not even report that it is running.
        shake._rotateAxisX = shake._rotateAxisY = shake._rotateAxisZ = false;
        _host.Frame();
        shake.Trauma = 1f;
        _host.Run(10);
        Assert.False(shake.IsShaking);
        Assert.Equal(Vector3.Zero, camera.Transform.LocalPosition);
    }

    [Fact]
    public void Material_animators_write_their_values_through_when_they_change()
    {
        var material = new Material("Sky");
        material.SetColor(Material.BaseColorProperty, new Color(0.2f, 0.4f, 0.6f, 1f));
        material.SetFloat("_Coverage", 0.9f);
        material.MainTextureOffset = new Vector2(0.5f, 0.25f);
        var go = new GameObject("Sky");
        var clouds = go.AddComponent<CloudsController>();
        clouds.material = material;
        var alpha = go.AddComponent<AlphaController>();
        alpha.material = material;
        // The object is switched off before the scroller is added, so that it has its material and
        // speed by the time it is activated.
        go.SetActive(false);
        var scroll = go.AddComponent<UVScroll>();
        scroll._targetMaterial = material;
        scroll._scrollY = 0.5f;
        go.SetActive(true);
        _host.Frame();
        // Unchanged fields leave the material as it is.
        Assert.Equal(0.9f, material.GetFloat("_Coverage"));
        Assert.Equal(1f, material.GetColor(Material.BaseColorProperty).A);

        clouds.param = 0.3f;
        alpha.alpha = 0.5f;
        // Taken after the first frame, which may already have scrolled a little, so the later
        // check measures only the ten frames that follow.
        float scrolled = material.MainTextureOffset.Y;
        _host.Run(10);
        Assert.Equal(0.3f, material.GetFloat("_Coverage"));
        // Only the alpha may change. The red, green and blue set at the start must come through
        // untouched.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), material.GetColor(Material.BaseColorProperty));
        Assert.Equal(0.5f, material.MainTextureOffset.X);
        // Ten frames of 0.02 seconds at a speed of 0.5 add 0.1 to the vertical offset.
        Assert.Equal(scrolled + 10 * 0.02f * 0.5f, material.MainTextureOffset.Y, 4);
        Assert.True(scrolled >= 0.25f);
    }

    [Fact]
    public void The_post_processing_bridge_starts_from_the_profile_and_writes_each_changed_value_back()
    {
        var profile = new VolumeProfile();
        var bloom = profile.Add<Bloom>();
        bloom.Intensity = 2f;
        var go = new GameObject("Post");
        // Inactive until the volume is assigned, since the bridge reads the profile on activation:
        // its field must already hold 2 before the first frame.
        go.SetActive(false);
        var volume = go.AddComponent<Volume>();
        volume.Profile = profile;
        var bridge = go.AddComponent<VolumeController>();
        bridge.volume = volume;
        go.SetActive(true);
        Assert.Equal(2f, bridge.bloomIntensity);
        _host.Frame();
        // The first frame must not write a default over the profile's own value.
        Assert.Equal(2f, bloom.Intensity);

        bridge.bloomIntensity = 0.5f;
        bridge.colorAdjustmentsSaturation = 40f; // the profile has no colour adjustments: nothing to write
        _host.Frame();
        Assert.Equal(0.5f, bloom.Intensity);
        // Setting a value for an effect the profile lacks must not add that effect to it.
        Assert.False(profile.Has<ColorAdjustments>());
    }

    /// <summary>
    /// Builds a tank whose collider gives the school its bounds, and a school with one fish
    /// template. The manager is activated last, once its tank and templates are in place.
    /// </summary>
    private (GameObject tank, globalFlock school) Tank()
    {
        var tank = new GameObject("WaterCube");
        tank.Transform.Position = new Vector3(0f, 5f, 20f);
        tank.AddComponent<BoxCollider>().Size = new Vector3(9f, 5f, 11f);
        var fish = new Template("Fish", () =>
        {
            var go = new GameObject("Fish");
            go.AddComponent<flock>();
            return go;
        });
        var manager = new GameObject("FishManager");
        manager.SetActive(false);
        var school = manager.AddComponent<globalFlock>();
        school.WaterCube = tank;
        school.fishTemplates = [fish];
        manager.SetActive(true);
        return (tank, school);
    }

    [Fact]
    public void The_school_fills_the_tank_with_thirty_fish_whose_goal_stays_inside_it()
    {
        var (tank, _) = Tank();
        _host.Run(300);
        // The swimming space is the collider's size less 1 on each axis: 9, 5, 11 becomes 8, 4,
        // 10.
        Assert.Equal(new Vector3(8f, 4f, 10f), globalFlock.fishTank);
        Assert.False(tank.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(30, globalFlock.allFish.Count(f => f is not null && EngineObject.IsAlive(f)));
        // The tank's centre less and plus half the swimming space: 0 and 4, 5 and 2, 20 and 5 give
        // these two corners.
        var min = new Vector3(-4f, 3f, 15f);
        var max = new Vector3(4f, 7f, 25f);
        // Clamping changes a point only when it lies outside the box, so equality means the goal
        // is inside.
        Assert.Equal(globalFlock.goalPos, Vector3.Clamp(globalFlock.goalPos, min, max));
    }

    [Fact]
    public void A_fish_at_the_glass_turns_back_to_the_tanks_centre_until_it_leaves_the_wall()
    {
        var (tank, _) = Tank();
        _host.Frame();
        var wall = new GameObject("Glass") { Tag = "Glas" };
        // Centred at 26 and 2 deep, the wall reaches from 25 to 27. The fish at 25.5 with a radius
        // of 0.2 therefore starts wholly inside it.
        wall.Transform.Position = new Vector3(0f, 5f, 26f);
        var box = wall.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(20f, 20f, 2f);
        var fish = new GameObject("Fish");
        fish.Transform.Position = new Vector3(0f, 5f, 25.5f);
        fish.AddComponent<SphereCollider>().Radius = 0.2f;
        // The kinematic body lets the fish raise trigger events while its own script moves it,
        // with no gravity or pushing from the physics.
        fish.AddComponent<Rigidbody>().IsKinematic = true;
        var swimmer = fish.AddComponent<flock>();
        _host.Run(3);
        Assert.True(swimmer.turning);
        Assert.Equal(tank.Transform.Position, swimmer.newGoalPos);

        // Swimming out of the wall towards the centre ends the turn.
        Assert.True(_host.RunUntil(() => !swimmer.turning, 2000));
        // The centre must be in front of the wall's near face at 25, so the turn ended by leaving
        // the wall and not by a timer inside it.
        Assert.True(fish.Transform.Position.Z < 25f, $"{fish.Transform.Position}");
        var towardsCentre = Vector3.Normalize(tank.Transform.Position - fish.Transform.Position);
        // A positive dot means the fish faces within 90 degrees of the centre. It need not point
        // straight at it.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, fish.Transform.Rotation), towardsCentre) > 0f);
    }
}
