/*
 * Compares a fixed-synced tween with a plain one while frames of chosen length run physics steps.
 * Both go linearly from 0 to 1 in one second, so a tween's value equals its running time and can
 * be checked against a clock directly. A FixedEarly callback records both values with the step's
 * lag and fraction, and the tests read these records after the frame.
 */
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>
/// Tweens that follow the physics steps: in a long frame that runs several steps, each step sees the value of its
/// own time, and the frame ends at the frame's time, as a plain tween does.
/// </summary>
public sealed class FixedSyncTweenTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly List<(float Lag, float Fraction, float Synced, float Plain)> _steps = new();
    private float _synced, _plain;

    public FixedSyncTweenTests()
    {
        _host = new HeadlessHost(_ctx, 1.0 / 128.0);
        _host.Frame();
        _ctx.Loop.Register(LoopPhase.FixedEarly, () => _steps.Add((Time.FixedStepLag, Time.FixedStepFraction, _synced, _plain)));
        Tween.To(() => _synced, v => _synced = v, 1f, 1f).SetEase(Ease.Linear).SetFixedSync();
        Tween.To(() => _plain, v => _plain = v, 1f, 1f).SetEase(Ease.Linear);
    }

    public void Dispose() => _ctx.Dispose();

    private static void Near(double expected, double actual) => Assert.InRange(actual, expected - 1e-4, expected + 1e-4);

    private void Frame(double seconds)
    {
        // The step length stays in force for later frames until it is set again.
        _host.Clock.FrameStep = seconds;
        _host.Frame();
    }

    [Theory]
    [InlineData(1.0 / 20.0)]
    [InlineData(0.07)]
    [InlineData(1.0 / 90.0)]
    public void Each_physics_step_sees_the_value_of_its_own_time(double frame)
    {
        // Moves the clock off zero by less than one 0.02 s step, so that frames and steps do not
        // start out aligned.
        Frame(1.0 / 128.0);
        double clock = 1.0 / 128.0;
        // Even at 0.07 s a frame, twelve frames reach only about 0.85 s, so neither tween ends
        // during the check.
        for (int f = 0; f < 12; f++)
        {
            _steps.Clear();
            double before = clock;
            Frame(frame);
            clock += frame;
            for (int i = 0; i < _steps.Count; i++)
            {
                // FixedTime now belongs to the frame's last step, so earlier ones are counted back
                // by 0.02 s. For a 0.05 s frame begun at 0.0078, a step at 0.02 has a lag of
                // 0.0378 and a fraction of 0.244.
                double stepTime = _ctx.Time.FixedTime - (_steps.Count - 1 - i) * 0.02;
                // Both tweens began at time 0.
                Near(stepTime, _steps[i].Synced);
                Near(clock - stepTime, _steps[i].Lag);
                Near((stepTime - before) / frame, _steps[i].Fraction);
                // A plain tween stands where the last frame left it.
                Near(before, _steps[i].Plain);
            }
            Near(_plain, _synced);
        }
    }

    [Fact]
    public void A_paused_synced_tween_stands_still_and_resumes_from_where_it_stood()
    {
        var t = Tween.To(() => 0f, _ => { }, 1f, 1f);
        float v = 0f;
        var synced = Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetFixedSync();
        Frame(0.05);
        float at = v;
        synced.Pause();
        Frame(0.1);
        Assert.Equal(at, v);
        synced.Play();
        Frame(0.05);
        // Only the 0.05 s after Play is added. The 0.1 s spent paused is not caught up.
        Near(at + 0.05f, v);
        Assert.True(synced.IsFixedSync);
        Assert.False(t.IsFixedSync);
    }

    [Fact]
    public void Outside_a_physics_step_the_lag_is_zero_and_the_fraction_one()
    {
        Frame(0.05);
        Assert.Equal(0f, Time.FixedStepLag);
        Assert.Equal(1f, Time.FixedStepFraction);
    }
}
