/*
 * Checks tweens that move a transform along a Bezier or Catmull-Rom path, and the TweenPath
 * geometry beneath them. Tween tests run the host at 90 frames a second, so a duration turns into
 * a frame count: 1 s is 90 frames. The path is built only when its tween starts, so a frame has to
 * run before Path is read. Geometry tests construct a TweenPath directly and need no frames.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class PathTweenTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;

    public PathTweenTests()
    {
        _host = new HeadlessHost(_ctx, 1.0 / 90.0);
        _host.Frame();
    }

    public void Dispose() => _ctx.Dispose();

    // A lane-like flight: far start, end near the player, controls that bend it strongly.
    private static readonly Vector3 Start = new(0f, 1.5f, 20f);
    /// <summary>
    /// For a cubic Bezier the end point comes first, followed by the two controls. The flight
    /// therefore ends at (1, 1, 0.5).
    /// </summary>
    private static readonly Vector3[] Bezier = { new(1f, 1f, 0.5f), new(-4f, 4f, 14f), new(3f, 0f, 6f) };

    [Theory]
    [InlineData(PathType.CubicBezier, 10)]
    [InlineData(PathType.CubicBezier, 4)]
    [InlineData(PathType.CatmullRom, 10)]
    public void Linear_path_tween_keeps_a_constant_speed(PathType type, int resolution)
    {
        var t = new GameObject("note").Transform;
        t.Position = Start;
        // A Catmull-Rom path takes plain waypoints in travel order, so here the end is the last
        // point, not the first. The final assertion picks its index accordingly.
        var points = type == PathType.CubicBezier ? Bezier : new[] { new Vector3(2f, 3f, 12f), new Vector3(-1f, 0f, 6f), new Vector3(1f, 1f, 0.5f) };
        var tween = t.TweenPath(points, 2f, type, resolution).SetEase(Ease.Linear);
        _host.Frame(); // starts the tween (builds the path)
        float length = tween.Path!.Length;
        // Distance per frame at constant speed: the whole length spread over 2 s of 90 frames.
        float expected = length / 2f / 90f;
        var prev = t.Position;
        float min = float.MaxValue, max = 0f;
        // The tween lasts 180 frames and one has already run. Another 178 stop just short of the
        // end, so every measured distance is a full step.
        for (int i = 0; i < 178; i++)
        {
            _host.Frame();
            float d = Vector3.Distance(prev, t.Position);
            prev = t.Position;
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        // Checking the smallest and the largest step bounds them all. Stepping evenly in the curve
        // parameter would fail here, since the strong bend makes such steps differ in length.
        Assert.InRange(min, expected * 0.99f, expected * 1.01f);
        Assert.InRange(max, expected * 0.99f, expected * 1.01f);
        // More frames than remain, so the tween is finished and rests on its end point.
        _host.Run(5);
        Assert.True(Vector3.Distance(t.Position, points[type == PathType.CubicBezier ? 0 : ^1]) < 1e-4f);
    }

    [Fact]
    public void Bezier_path_passes_its_control_geometry()
    {
        var path = new TweenPath(Vector3.Zero, new[] { new Vector3(3, 0, 0), new Vector3(0, 3, 0), new Vector3(3, 3, 0) }, PathType.CubicBezier);
        // Midpoint of this symmetric curve in parameter space: (1.5, 2.25).
        var mid = path.Evaluate(0.5f);
        // At parameter 0.5 the weights are 1, 3, 3 and 1 over 8, giving x = (9 + 3) / 8 = 1.5 and
        // y = (9 + 9) / 8 = 2.25.
        Assert.Equal(1.5f, mid.X, 4);
        Assert.Equal(2.25f, mid.Y, 4);
        Assert.Equal(Vector3.Zero, path.PointAt(0f));
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), path.PointAt(1f)) < 1e-5f);
        // A Bezier segment needs its end and two controls, so a single point is refused.
        Assert.Throws<ArgumentException>(() => new TweenPath(Vector3.Zero, new[] { Vector3.One }, PathType.CubicBezier));
    }

    [Fact]
    public void Look_ahead_faces_the_point_ahead_on_the_path()
    {
        var t = new GameObject("note").Transform;
        t.Position = Start;
        var tween = t.TweenPath(Bezier, 1f, PathType.CubicBezier, 10).SetEase(Ease.Linear).SetLookAt(0.05f, Rotation.Forward);
        // A third of the way along, which leaves room for the 0.05 look-ahead before the path
        // ends.
        _host.Run(30);
        var path = tween.Path!;
        // With a linear ease the elapsed share of the duration is also the position on the path.
        float f = tween.Elapsed / tween.Duration;
        var expected = Vector3.Normalize(path.PointAt(f + 0.05f) - path.PointAt(f));
        Assert.True(Rotation.Angle(t.Forward, expected) < 0.5f, $"forward {t.Forward} vs {expected}");

        // Another forward axis: the object's -z looks along the path.
        var u = new GameObject("back").Transform;
        u.Position = Start;
        var tu = u.TweenPath(Bezier, 1f, PathType.CubicBezier).SetEase(Ease.Linear).SetLookAt(0.05f, -Rotation.Forward);
        _host.Run(30);
        float fu = tu.Elapsed / tu.Duration;
        var ahead = Vector3.Normalize(tu.Path!.PointAt(fu + 0.05f) - tu.Path.PointAt(fu));
        Assert.True(Rotation.Angle(-u.Forward, ahead) < 0.5f);
    }

    [Fact]
    public void Sequence_of_curve_then_straight_after_path_ends_at_the_last_point()
    {
        var t = new GameObject("note").Transform;
        t.Position = Start;
        bool done = false;
        // Differs from the Bezier end point only in z, so the second leg runs straight along -z.
        // The final facing is checked against that direction.
        var after = new[] { new Vector3(1f, 1f, -3f) };
        Tween.Sequence()
            .Append(t.TweenPath(Bezier, 1f, PathType.CubicBezier).SetLookAt(0.05f))
            .Append(t.TweenPath(after, 0.5f).SetEase(Ease.Linear).SetLookAt(0.05f))
            .OnComplete(() => done = true);
        _host.Run(90);
        // Ninety summed steps of 1/90 s need not come to exactly 1 s, hence the wider tolerance at
        // the joint between the two legs.
        Assert.True(Vector3.Distance(t.Position, Bezier[0]) < 0.02f);
        _host.Run(50);
        Assert.True(done);
        Assert.True(Vector3.Distance(t.Position, after[0]) < 1e-4f);
        Assert.True(Rotation.Angle(t.Forward, -Rotation.Forward) < 0.5f);
    }

    [Fact]
    public void Catmull_rom_path_passes_through_every_waypoint()
    {
        var points = new[] { new Vector3(1, 2, 3), new Vector3(4, 0, 5), new Vector3(6, 1, 0) };
        var path = new TweenPath(Vector3.Zero, points, PathType.CatmullRom);
        // The start counts as parameter 0, so waypoint i lies at i + 1.
        for (int i = 0; i < points.Length; i++)
            Assert.True(Vector3.Distance(points[i], path.Evaluate(i + 1)) < 1e-5f);
        Assert.Equal(Vector3.Zero, path.Evaluate(0));
    }
}

