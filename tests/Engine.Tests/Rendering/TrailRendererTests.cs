/*
 * Checks how a trail records points behind a moving object, ages them and hands them out for
 * drawing. The host steps 0.1 s per frame; MoveTo sets the position and then runs one frame, in
 * which the trail may record a point. Recorded points are read back oldest first, while
 * GetDrawPoints adds the object's present position as the head without needing a frame.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class TrailRendererTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly TrailRenderer _trail;

    public TrailRendererTests()
    {
        _host = new HeadlessHost(_ctx, 0.1);
        _trail = new GameObject("Trail").AddComponent<TrailRenderer>();
        // At 0.1 s per frame a point outlives three frames and is too old at the fourth.
        _trail.Time = 0.35f;
        _trail.MinVertexDistance = 0.5f;
    }

    public void Dispose() => _ctx.Dispose();

    private void MoveTo(float x)
    {
        _trail.Transform.Position = new Vector3(x, 0f, 0f);
        _host.Frame();
    }

    private float[] Xs() => Enumerable.Range(0, _trail.PositionCount).Select(i => _trail.GetPosition(i).X).ToArray();

    [Fact]
    public void Points_are_recorded_after_the_object_has_moved_far_enough_and_age_out_on_scaled_time()
    {
        MoveTo(0f);
        MoveTo(0.2f); // too close to the last point
        MoveTo(1f);
        MoveTo(2f);
        Assert.Equal([0f, 1f, 2f], Xs());

        // Standing still, the oldest points go once they are older than 0.35 s.
        _host.Run(2);
        // Counted from the first point, 0.5 s have passed: that point is 0.5 s old and gone, while
        // those at 1 and 2 are 0.3 and 0.2 s old and stay.
        Assert.Equal([1f, 2f], Xs());

        // Paused: nothing ages.
        Time.TimeScale = 0f;
        _host.Run(20);
        Assert.Equal([1f, 2f], Xs());
        Time.TimeScale = 1f;
        _host.Run(5);
        Assert.Equal([2f], Xs()); // only the point where the object stands, which draws nothing
    }

    [Fact]
    public void A_full_ring_drops_its_oldest_point_and_a_trail_that_stops_emitting_keeps_its_points_to_age_out()
    {
        _trail.Capacity = 3;
        _trail.Time = 100f;
        for (int i = 0; i < 5; i++) MoveTo(i);
        // Five points went into three places, so those at 0 and 1 were dropped although none was
        // old enough to expire.
        Assert.Equal([2f, 3f, 4f], Xs());

        _trail.Emitting = false;
        MoveTo(9f);
        Assert.Equal([2f, 3f, 4f], Xs());
    }

    [Fact]
    public void The_strip_runs_from_the_tail_to_the_object_with_fractions_of_its_length()
    {
        _trail.Time = 100f;
        MoveTo(0f);
        MoveTo(1f);
        MoveTo(4f);
        _trail.Transform.Position = new Vector3(4.4f, 0f, 0f); // moved less than the vertex distance: the head still counts
        // One place more than the capacity, for the head that is added to a full ring.
        var points = new Vector3[_trail.Capacity + 1];
        var fractions = new float[_trail.Capacity + 1];
        int n = _trail.GetDrawPoints(points, fractions);
        Assert.Equal([0f, 1f, 4f, 4.4f], points.Take(n).Select(p => p.X));
        // Fractions are distances back from the object over the whole length of 4.4, so the tail
        // is 1 and the object 0. The point at 1 gives (4.4 - 1) / 4.4.
        Assert.Equal([1f, 3.4f / 4.4f, 0.4f / 4.4f, 0f], fractions.Take(n), new FloatEq(1e-5f));

        _trail.Emitting = false;
        // Without emission the head is left out and only the three recorded points remain.
        Assert.Equal(3, _trail.GetDrawPoints(points, fractions));
    }

    [Fact]
    public void Resetting_to_a_launch_point_collapses_the_old_trail_there_so_the_next_flight_draws_no_streak()
    {
        _trail.Time = 100f;
        MoveTo(0f);
        MoveTo(3f);
        var launch = new Vector3(-5f, 1f, 2f);
        _trail.Transform.Position = launch;
        _trail.ResetTo(launch);
        var points = new Vector3[_trail.Capacity + 1];
        var fractions = new float[_trail.Capacity + 1];
        // With all points and the object in one place the strip has no length, so nothing is
        // drawn.
        Assert.Equal(0, _trail.GetDrawPoints(points, fractions));

        _trail.Transform.Position = launch + Vector3.UnitY;
        int n = _trail.GetDrawPoints(points, fractions);
        // The old points now sit at the launch point, not at 0 and 3, and only the last drawn
        // point has moved on.
        Assert.All(points.Take(n - 1), p => Assert.Equal(launch, p));
        Assert.Equal(launch + Vector3.UnitY, points[n - 1]);
    }

    [Fact]
    public void Width_and_colour_follow_their_curves_along_the_length_and_only_enabled_trails_are_drawn()
    {
        _trail.WidthMultiplier = 0.2f;
        _trail.WidthCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        _trail.ColorGradient = new Gradient((0f, Color.White), (1f, Color.Clear));
        Assert.Equal(0.2f, _trail.WidthAt(0f), 5);
        // The curve falls from 1 to 0, so halfway along the width is 0.2 × 0.5 = 0.1.
        Assert.Equal(0.1f, _trail.WidthAt(0.5f), 5);
        Assert.Equal(0f, _trail.ColorAt(1f).A, 5);

        Assert.Contains(_trail, RenderWorld.Current.Trails);
        _trail.GameObject.SetActive(false);
        Assert.DoesNotContain(_trail, RenderWorld.Current.Trails);
    }

    private sealed class FloatEq(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal but would hash differently, so one constant
        /// hash keeps the comparer's contract.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
