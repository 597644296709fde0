/*
 * Runs small engine components (timed, particle and timeline removal, constant movement) in a
 * headless engine and checks two static helpers for tag names and speed scaling. xUnit builds a
 * new instance of the class for each test, so the constructor gives each one its own context and
 * host, and Dispose ends that context. Component tests build objects, step frames by hand and then
 * look at what is still alive or where it has moved.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Game.Tests.core;

public sealed class CoreComponentTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;

    /// <summary>
    /// The host advances 0.1 s a frame, but the first frame has a zero step, so n frames at normal
    /// scale add up to (n - 1) * 0.1 s.
    /// </summary>
    public CoreComponentTests() => _host = new HeadlessHost(_ctx, 0.1);

    public void Dispose() => _ctx.Dispose();

    [Fact]
    public void AutoDestory_without_Init_goes_in_its_first_update()
    {
        var go = new GameObject("fx");
        go.AddComponent<AutoDestory>();
        _host.Frame();
        Assert.False(EngineObject.IsAlive(go));
    }

    [Fact]
    public void AutoDestory_counts_scaled_time_and_stands_still_while_paused()
    {
        var go = new GameObject("fx");
        go.AddComponent<AutoDestory>().Init(0.35f);
        _host.Run(3); // 0, 0.1, 0.2
        Time.TimeScale = 0f;
        _host.Run(20);
        Assert.True(EngineObject.IsAlive(go));
        Time.TimeScale = 1f;
        // The count resumes at 0.3 and passes 0.35 at 0.4, so the second frame removes the object;
        // had the 20 paused frames counted, it would have gone earlier.
        _host.Run(2);
        Assert.False(EngineObject.IsAlive(go));
    }

    [Fact]
    public void AutoDestroyParticles_waits_for_every_particle_system()
    {
        var go = new GameObject("burst");
        var child = new GameObject("sparks");
        child.Transform.SetParent(go.Transform, false);
        var own = go.AddComponent<ParticleSystem>();
        var childParticles = child.AddComponent<ParticleSystem>();
        go.AddComponent<AutoDestroyParticles>();
        _host.Frame();
        EngineObject.Destroy(own);
        _host.Frame();
        _host.Frame();
        // Only the child's system is left here, so this fails if the component watches just its
        // own object.
        Assert.True(EngineObject.IsAlive(go));
        EngineObject.Destroy(childParticles);
        _host.Frame();
        _host.Frame();
        Assert.False(EngineObject.IsAlive(go));
    }

    [Fact]
    public void AutoDestroyParticles_without_particles_goes_in_its_first_update()
    {
        var go = new GameObject("empty");
        go.AddComponent<AutoDestroyParticles>();
        _host.Frame();
        Assert.False(EngineObject.IsAlive(go));
    }

    [Fact]
    public void AutoDestroyTimeline_goes_when_time_reaches_duration_and_never_without_a_director()
    {
        var withDirector = new GameObject("cut");
        var director = withDirector.AddComponent<PlayableDirector>();
        director.Duration = 2.0;
        withDirector.AddComponent<AutoDestroyTimeline>();
        var without = new GameObject("bare");
        without.AddComponent<AutoDestroyTimeline>();
        director.Time = 1.99;
        // The test sets the director's time itself; 1.99 is still below 2.0 after three frames,
        // while exactly 2.0 is enough to end it.
        _host.Run(3);
        Assert.True(EngineObject.IsAlive(withDirector));
        director.Time = 2.0;
        _host.Run(2);
        Assert.False(EngineObject.IsAlive(withDirector));
        Assert.True(EngineObject.IsAlive(without));
    }

    [Fact]
    public void AutoTransform_moves_along_its_own_axes_in_scaled_time()
    {
        var go = new GameObject("mover");
        // A quarter turn about y takes local z off world z, so movement along world axes would
        // miss the expected point.
        go.Transform.Rotation = Rotation.Euler(new Vector3(0, 90, 0));
        go.AddComponent<AutoTransform>().speed = new Vector3(0, 0, 2);
        _host.Frame(); // zero step
        _host.Frame(); // 0.1 s
        var expected = go.Transform.TransformDirection(new Vector3(0, 0, 0.2f));
        Assert.True(Vector3.Distance(expected, go.Transform.Position) < 1e-4f, go.Transform.Position.ToString());
        Assert.True(MathF.Abs(expected.Z) < 1e-4f); // own axes, not world z
    }

    [Theory]
    [InlineData(TagType.Types.NONE, "")]
    [InlineData(TagType.Types.HAND, "Hand")]
    [InlineData(TagType.Types.NOTE, "Note")]
    [InlineData(TagType.Types.HEAD, "Head")]
    [InlineData(TagType.Types.GUARD, "Guard")]
    public void TagType_names(TagType.Types type, string tag) => Assert.Equal(tag, TagType.GetTag(type));

    /// <summary>
    /// The four numbers are x coordinates of two point pairs, and the speed is multiplied by second
    /// distance over first: 4 / 2 * 3 = 6 and 2 / 4 * 1 = 0.5. With both distances zero the result
    /// is 0, not NaN.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 5, 0f)]
    [InlineData(2, 0, 0, 4, 3, 6f)]
    [InlineData(4, 0, 0, 2, 1, 0.5f)]
    public void GetVectorRateSpeed_scales_by_the_distance_ratio(float x1, float y1, float x2, float y2, float speed, float expected)
    {
        var r = Utility.GetVectorRateSpeed(new Vector3(x1, 0, 0), new Vector3(y1, 0, 0), new Vector3(x2, 0, 0), new Vector3(y2, 0, 0), speed);
        Assert.Equal(expected, r, 5);
    }
}
