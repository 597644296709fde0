/*
 * Checks how a sequence places tweens, gaps and callbacks on one timeline and how it controls the
 * tweens it holds. The host runs at 32 frames a second, and Seconds turns a time into whole
 * frames, so most checks read values at exact points on the timeline. Tests build a sequence,
 * advance it, and compare the driven variables and a log of callbacks. Once appended, a tween no
 * longer answers to its own Play or Goto.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    private const double Step = 1.0 / 32.0;
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;

    public SequenceTests()
    {
        _host = new HeadlessHost(_ctx, Step);
        _host.Frame();
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Rounds to whole frames, so 0.25 s is 8 frames.
    /// </summary>
    private void Seconds(double s) => _host.Run((int)Math.Round(s / Step));

    [Fact]
    public void Append_join_interval_insert_and_callbacks_follow_their_times()
    {
        float a = 0f, b = 0f, c = 0f;
        var log = new List<string>();
        var seq = Tween.Sequence()
            .Append(Tween.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear))   // 0..1
            .Join(Tween.To(() => b, x => b = x, 1f, 0.5f).SetEase(Ease.Linear))   // 0..0.5
            .AppendInterval(0.5f)                                                  // 1..1.5
            .AppendCallback(() => log.Add("cb@1.5"))
            .Append(Tween.To(() => c, x => c = x, 1f, 1f).SetEase(Ease.Linear))   // 1.5..2.5
            .InsertCallback(0.25f, () => log.Add("cb@0.25"))
            .OnComplete(() => log.Add("done"));
        // 1 + 0.5 + 1. The joined tween runs beside the first one, and the callbacks take no time.
        Assert.Equal(2.5f, seq.Duration);

        Seconds(0.25);
        Assert.Equal((0.25f, 0.5f, 0f), (a, b, c));
        Assert.Equal(new[] { "cb@0.25" }, log);
        // Now at 1.25 s, inside the interval: a and b have ended and c has not begun.
        Seconds(1.0);
        Assert.Equal((1f, 1f, 0f), (a, b, c));
        // Now at 1.75 s: the callback at 1.5 has run, and c is a quarter of the way through its
        // own second.
        Seconds(0.5);
        Assert.Equal(new[] { "cb@0.25", "cb@1.5" }, log);
        Assert.Equal(0.25f, c, 4);
        Seconds(1.0);
        Assert.Equal(1f, c);
        Assert.Equal(new[] { "cb@0.25", "cb@1.5", "done" }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Goto_moves_a_new_sequence_along_at_once_runs_the_callbacks_passed_and_play_goes_on_from_there()
    {
        float a = 0f;
        var log = new List<string>();
        var seq = Tween.Sequence()
            .Append(Tween.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => log.Add("cb@0.25"))
            .InsertCallback(0.5f, () => log.Add("cb@0.5"))
            .OnComplete(() => log.Add("done"));
        // Works before any frame has run. It passes the callback at 0.25 but not the one at 0.5.
        seq.Goto(0.375f);
        Assert.Equal(0.375f, a, 5);
        Assert.Equal(0.375f, seq.Elapsed);
        Assert.Equal(new[] { "cb@0.25" }, log);
        // Created this frame: the first advance is next frame, from the new place.
        _host.Frame();
        Assert.Equal(0.375f + (float)Step, a, 5);
        // Four more frames bring the time from 0.40625 to 0.53125, past the second callback.
        Seconds(0.125);
        Assert.Equal(new[] { "cb@0.25", "cb@0.5" }, log);
        // A time beyond the end lands on the end: the sequence completes, runs done and is
        // dropped.
        seq.Goto(5f);
        Assert.Equal(1f, a);
        Assert.Equal(new[] { "cb@0.25", "cb@0.5", "done" }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Goto_on_a_tween_inside_a_sequence_does_nothing()
    {
        float a = 0f;
        var inner = Tween.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear);
        Tween.Sequence().Append(inner);
        inner.Goto(0.5f);
        Assert.Equal(0f, a);
        // The call is ignored outright: the tween's start value has not even been read.
        Assert.False(inner.HasStarted);
    }

    [Fact]
    public void Appended_tweens_on_one_value_read_their_start_live_even_when_a_frame_skips_them()
    {
        // Three steps on one scale; a long frame skips the middle one entirely.
        var scale = new Vector3(0.01f);
        var starts = new List<Vector3>();
        // Hides the Step constant inside this test. OnStart records the value a tween begins from,
        // even for one that begins and ends within a single frame.
        Tweener<Vector3> Step(Vector3 to, float d) =>
            Tween.To(() => scale, v => scale = v, to, d).OnStart(() => starts.Add(scale));
        Tween.Sequence()
            .Append(Step(new Vector3(0.6f, 1.3f, 0.6f), 0.1667f))
            .Append(Step(new Vector3(1.2f, 1f, 1.2f), 0.5f))
            .Append(Step(new Vector3(1.1f), 0.6667f));
        // Raised so that the long frames below are not cut short by the limit on frame time.
        _ctx.Time.MaximumDeltaTime = 2f;
        // The first two steps end at 0.1667 and 0.6667 s, so one frame of 0.9 s finishes both and
        // lands inside the third.
        _host.Clock.FrameStep = 0.9;
        _host.Frame();
        // Each step starts from its predecessor's exact end value. Had the starts been read when
        // the sequence was built, all three would be 0.01.
        Assert.Equal(new[] { new Vector3(0.01f), new Vector3(0.6f, 1.3f, 0.6f), new Vector3(1.2f, 1f, 1.2f) }, starts);
        _host.Clock.FrameStep = 1.0;
        _host.Frame();
        Assert.Equal(new Vector3(1.1f), scale);
    }

    [Fact]
    public void Looping_sequence_rewinds_its_items()
    {
        float a = 0f;
        int cb = 0;
        Tween.Sequence()
            .Append(Tween.To(() => a, x => a = x, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => cb++)
            .SetLoops(3);
        // One loop is 0.5 s, so this is halfway through the second. The tween has been rewound to
        // 0 and is back at 0.5.
        Seconds(0.75);
        Assert.Equal(0.5f, a, 4);
        Assert.Equal(1, cb);
        // Past the full 1.5 s: the callback has run once per loop, and the value stays at its end.
        Seconds(1.0);
        Assert.Equal(3, cb);
        Assert.Equal(1f, a);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_items_and_pausing_holds_them()
    {
        float a = 0f;
        bool innerKilled = false;
        var inner = Tween.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear).OnKill(() => innerKilled = true);
        var seq = Tween.Sequence().Append(inner);
        Seconds(0.25);
        seq.Pause();
        // If this call took effect, the value would move on during the next half second.
        inner.Play(); // items follow their sequence
        Seconds(0.5);
        Assert.Equal(0.25f, a, 4);
        seq.Kill();
        Assert.True(innerKilled);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void Delayed_call_runs_once_after_its_time()
    {
        int n = 0;
        Tween.DelayedCall(0.5f, () => n++);
        // 15 frames, one short of the 16 that make 0.5 s.
        Seconds(0.46875);
        Assert.Equal(0, n);
        Seconds(0.03125);
        Assert.Equal(1, n);
        Seconds(1);
        Assert.Equal(1, n);
    }

    [Fact]
    public void Sequence_refuses_items_already_used()
    {
        var t = Tween.To(() => 0f, _ => { }, 1f, 1f);
        Tween.Sequence().Append(t);
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(t));
        // Refused although it is fresh: a tween with loops set to -1 cannot be an item.
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(Tween.To(() => 0f, _ => { }, 1f, 1f).SetLoops(-1)));
    }
}
