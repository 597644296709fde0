/*
 * Checks the overlook camera and the debris scaler, floater and debris rotator by running them in
 * a headless engine and reading their transforms. xUnit builds a new instance for each test case,
 * so a case gets its own context and a host that advances 0.1 s per frame, and Dispose ends that
 * context afterwards. The tests add a component, set its fields, step frames and then assert.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using C = OverlookCameraController.CameraType;

namespace Game.Tests.Stage;

public sealed class CameraAndMoverTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;

    public CameraAndMoverTests() => _host = new HeadlessHost(_ctx, 0.1);

    public void Dispose() => _ctx.Dispose();

    [Theory]
    [InlineData(1, C.First, true)]
    [InlineData(2, C.Second, true)]
    [InlineData(3, C.Third, true)]
    [InlineData(4, C.None, false)]
    [InlineData(5, C.First, true)]
    public void The_spectator_camera_cycles_through_its_poses(int changes, C expected, bool shown)
    {
        var cam = new GameObject("overlook").AddComponent<OverlookCameraController>();
        // Each position's X equals its index, so the enum value cast to float is the X expected
        // after a change.
        cam.positions = [Vector3.Zero, new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)];
        _host.Frame();
        Assert.False(cam.GameObject.ActiveSelf);
        for (int i = 0; i < changes; i++) cam.ChangeCamera();
        Assert.Equal(expected, cam.CurrentType);
        Assert.Equal(shown, cam.GameObject.ActiveSelf);
        if (shown) Assert.Equal((float)(int)expected, cam.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_type_above_third_is_remembered_but_leaves_the_pose()
    {
        var cam = new GameObject("overlook").AddComponent<OverlookCameraController>();
        cam.positions = [Vector3.Zero, new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)];
        _host.Frame();
        cam.ChangeCamera(C.Second);
        cam.ChangeCamera(C.Max);
        Assert.Equal(C.Max, cam.CurrentType);
        Assert.Equal(2f, cam.Transform.LocalPosition.X);
        // Stepping on from Max wraps to None, just as a fourth step from the start does.
        cam.ChangeCamera();
        Assert.Equal(C.None, cam.CurrentType);
    }

    [Fact]
    public void A_shrinking_scaler_stops_at_its_last_positive_size()
    {
        var go = new GameObject("shrink");
        go.AddComponent<DebrisScaler>().speed = -0.3f;
        _host.RunSeconds(5.0);
        Assert.True(go.Transform.LocalScale.X > 0f);
        // The upper bound makes sure the scale really shrank close to zero rather than stopping
        // early.
        Assert.True(go.Transform.LocalScale.X <= 0.1f + 1e-4f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_floater_acts_every_nth_frame_and_bobs_n_times_as_high(int n)
    {
        var go = new GameObject("float");
        var f = go.AddComponent<Floater>();
        f.updateCount = n;
        f.degreesPerSecond = 0f;
        f.amplitude = 1f;
        f.frequency = 0.05f;
        _host.Frame();
        f.OffsetTime = 10; // sin(0.05 * 10 * pi) = 1 at the start
        int moves = 0;
        var last = go.Transform.Position;
        float highest = 0f;
        for (int i = 0; i < 12; i++)
        {
            _host.Frame();
            if (go.Transform.Position != last) moves++;
            last = go.Transform.Position;
            highest = MathF.Max(highest, go.Transform.Position.Y);
        }
        // With n = 3, twelve frames allow 3 to 5 moves; the slack of one covers the phase at which
        // the floater starts.
        Assert.InRange(moves, 12 / n - 1, 12 / n + 1);
        Assert.InRange(highest, 0.9f * n, 1.01f * n);
    }

    [Fact]
    public void Rotators_spread_their_work_over_frames_and_keep_their_speed()
    {
        // The offset counter is static, so without this reset the phases of a and b would depend
        // on rotators created earlier.
        DebrisRotator.ResetOffset();
        var a = new GameObject("a").AddComponent<DebrisRotator>();
        var b = new GameObject("b").AddComponent<DebrisRotator>();
        a.speed = b.speed = new Vector3(0f, 10f, 0f);
        a.updateCount = b.updateCount = 2;
        _host.Frame();
        _host.Frame();
        float ya = a.Transform.LocalEulerAngles.Y, yb = b.Transform.LocalEulerAngles.Y;
        Assert.NotEqual(ya, yb, 3);
        _host.Run(18);
        // Twenty frames of 0.1 s at 10° per second give 20°, although the rotator works on
        // alternate frames.
        Assert.Equal(20f, a.Transform.LocalEulerAngles.Y, 0);
    }
}
