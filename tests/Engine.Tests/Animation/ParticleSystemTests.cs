/*
 * Tests particle emission, lifetime, stopping, pausing, simulation space and appearance by
 * stepping a headless engine. Make builds a system with a fixed seed, and the tests adjust it
 * before the first frame that matters. Seconds then advances the host in steps of 1/32 s, and the
 * tests compare particle counts, positions and state flags. Many expected counts rest on the
 * default rate of 32 per second matching that step, which gives one particle per frame.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Animation;

public sealed class ParticleSystemTests : IDisposable
{
    private const double Step = 1.0 / 32.0;
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;

    public ParticleSystemTests()
    {
        _host = new HeadlessHost(_ctx, Step);
        _host.Frame();
    }

    public void Dispose() => _ctx.Dispose();

    private void Seconds(double s) => _host.Run((int)Math.Round(s / Step));

    /// <summary>
    /// Returns a system that emits without a call to Play. The default rate is tied to Step:
    /// changing either one breaks the counts the tests expect.
    /// </summary>
    private static ParticleSystem Make(string name = "fx", Transform? parent = null, float rate = 32f, float lifetime = 1f)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.RateOverTime = rate;
        ps.StartLifetime = lifetime;
        ps.RandomSeed = 7;
        return ps;
    }

    [Fact]
    public void Rate_and_bursts_emit_the_expected_counts()
    {
        var ps = Make(rate: 32f, lifetime: 10f);
        ps.Bursts.Add(new ParticleBurst(0.25f, 10));
        ps.Bursts.Add(new ParticleBurst(0.5f, 5, Cycles: 3, Interval: 0.125f));
        Seconds(1.0);
        // 32 from the rate, 10 from the first burst, and 3 × 5 from the second at 0.5, 0.625 and
        // 0.75 s. The 10 s lifetime keeps particles from dying before the count.
        Assert.Equal(32 + 10 + 15, ps.ParticleCount);
        Assert.True(ps.IsPlaying && ps.IsEmitting);
    }

    [Fact]
    public void Stop_emitting_lets_particles_live_out_and_then_stops()
    {
        var ps = Make(lifetime: 0.5f);
        Seconds(0.5);
        int before = ps.ParticleCount;
        Assert.True(before > 0);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Assert.Equal(before, ps.ParticleCount);
        // Half a lifetime later the older particles are gone and the younger ones still live, so
        // the count lies strictly between.
        Seconds(0.25);
        Assert.InRange(ps.ParticleCount, 1, before - 1);
        Assert.True(ps.IsPlaying);
        // Rounds to 10 frames, or 0.3125 s. Together with the 0.25 s before, this exceeds the
        // lifetime, and the system has to stop by itself once its last particle is gone.
        Seconds(0.3);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Stop_emitting_and_clear_removes_everything_at_once()
    {
        var ps = Make();
        Seconds(0.5);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        // Frames after the clear must emit nothing until Play is called.
        Seconds(0.5);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        Seconds(0.25);
        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_systems_but_not_unscaled_ones()
    {
        var scaled = Make("scaled", lifetime: 10f);
        var unscaled = Make("unscaled", lifetime: 10f);
        unscaled.UseUnscaledTime = true;
        Seconds(0.25);
        Time.TimeScale = 0f;
        int s0 = scaled.ParticleCount, u0 = unscaled.ParticleCount;
        var p0 = scaled.ParticlePositions[0];
        Seconds(0.5);
        Assert.Equal(s0, scaled.ParticleCount);
        Assert.Equal(p0, scaled.ParticlePositions[0]);
        Assert.True(scaled.IsPlaying); // frozen, not stopped
        // 16 frames at one particle each, since the unscaled clock runs on.
        Assert.Equal(u0 + 16, unscaled.ParticleCount);
    }

    [Fact]
    public void Stop_with_children_reaches_child_systems_and_without_leaves_them()
    {
        var parent = Make("parent");
        var child = Make("child", parent.Transform);
        var grandchild = Make("grandchild", child.Transform);
        Seconds(0.25);
        parent.Stop(withChildren: false, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(child.IsEmitting);
        // Starts the parent again, so the next Stop acts on a playing system and has to reach two
        // levels down.
        parent.Play();
        parent.Stop(withChildren: true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.False(child.IsEmitting);
        Assert.False(grandchild.IsEmitting);
        Assert.Equal(0, grandchild.ParticleCount);
        parent.Play(withChildren: true);
        Assert.True(grandchild.IsEmitting);
    }

    [Fact]
    public void Pause_freezes_and_play_resumes()
    {
        var ps = Make(lifetime: 10f);
        Seconds(0.25);
        ps.Pause();
        int n = ps.ParticleCount;
        Seconds(0.5);
        Assert.True(ps.IsPaused);
        Assert.False(ps.IsPlaying);
        Assert.Equal(n, ps.ParticleCount);
        ps.Play();
        Seconds(0.25);
        // 8 frames after resuming add 8 particles; the paused half second is not made up for.
        Assert.Equal(n + 8, ps.ParticleCount);
    }

    [Fact]
    public void One_shot_system_stops_emitting_after_its_duration()
    {
        var ps = Make(lifetime: 0.25f);
        ps.Looping = false;
        ps.Duration = 0.5f;
        Seconds(0.5);
        // Emission ends with the duration, but the last particles live up to 0.25 s longer, and
        // the system counts as playing until they are gone.
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Seconds(0.3);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void World_particles_stay_behind_a_moving_system_and_local_ones_follow_it()
    {
        var world = Make("world", lifetime: 10f);
        var local = Make("local", lifetime: 10f);
        world.SimulationSpace = ParticleSystemSimulationSpace.World;
        foreach (var ps in new[] { world, local })
        {
            ps.RateOverTime = 0f;
            ps.StartSpeed = 0f;
            ps.Shape = ParticleShapeType.Box;
            ps.ShapeBoxSize = Vector3.Zero;
            // Must come before the move, or both particles would start at the new place. The zero
            // box and zero speed rule out other offsets.
            ps.Emit(1);
            ps.Transform.Position = new Vector3(5, 0, 0);
        }
        Seconds(0.25);
        Assert.Equal(Vector3.Zero, world.ParticlePositions[0]);
        // Positions are given in simulation space, so the local one has to pass through
        // SimulationToWorld before it can be compared.
        Assert.Equal(new Vector3(5, 0, 0), Vector3.Transform(local.ParticlePositions[0], local.SimulationToWorld));
    }

    [Fact]
    public void Gravity_speed_shape_and_colour_over_lifetime()
    {
        var ps = Make(rate: 0f, lifetime: 1f);
        ps.GravityModifier = 1f;
        ps.StartSpeed = 2f;
        ps.Shape = ParticleShapeType.Cone;
        // Zero angle and zero radius narrow the cone to a line along +z, so the speed has no
        // sideways part.
        ps.ShapeAngle = 0f;
        ps.ShapeRadius = 0f;
        ps.StartColor = new Color(1, 1, 1, 1);
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (1f, new Color(1, 0, 0, 0)));
        ps.Emit(1);
        Seconds(0.5);
        var p = ps.ParticlePositions[0];
        Assert.Equal(1f, p.Z, 4); // 2 m/s along +z for 0.5 s
        // At 9.81 m/s² half a second is a drop of about 1.23, so the bound of -1 leaves room for
        // the way steps are summed.
        Assert.True(p.Y < -1f); // falling
        // At half the lifetime the gradient is halfway from (1, 1, 1, 1) to (1, 0, 0, 0), so alpha
        // and green are both 0.5.
        Assert.Equal(0.5f, ps.ParticleColors[0].A, 4);
        Assert.Equal(0.5f, ps.ParticleColors[0].G, 4);
    }

    [Fact]
    public void Sphere_shape_stays_within_its_radius_and_max_particles_caps_the_count()
    {
        var ps = Make(rate: 0f);
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = 2f;
        ps.StartSpeed = 0f;
        ps.MaxParticles = 50;
        // A request above the cap is filled up to it, not refused.
        ps.Emit(80);
        Assert.Equal(50, ps.ParticleCount);
        // No frame has run and the speed is 0, so these are the spawn positions; the small margin
        // covers float rounding.
        foreach (var p in ps.ParticlePositions) Assert.True(p.Length() <= 2.0001f);
    }

    [Fact]
    public void Deactivating_the_object_stops_and_clears_and_reactivating_plays_again()
    {
        var ps = Make();
        Seconds(0.25);
        // No frame runs between here and the end, so both SetActive calls must take effect at
        // once.
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsEmitting);
    }
}
