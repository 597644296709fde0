/*
 * Covers the life of single tweens: start, delay, ease, loops, pausing, completion, killing, links
 * to owners, and the shortcuts for transforms and materials. Tests let a tween drive a local
 * variable through its getter and setter, advance the host with Seconds, and compare the value
 * with one worked out by hand. Most use a linear ease so that the value follows directly from the
 * time. A tween made between frames first advances on the next frame and is killed on completion
 * unless told otherwise.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private const double Step = 1.0 / 32.0; // exact in binary, so frame counts come out whole
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;

    public TweenTests()
    {
        _host = new HeadlessHost(_ctx, Step);
        _host.Frame(); // zero-length first frame
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Rounds to the nearest frame, so a time that is no multiple of 1/32 s is only approximate:
    /// 0.1 s becomes 3 frames.
    /// </summary>
    private void Seconds(double s) => _host.Run((int)Math.Round(s / Step));

    [Fact]
    public void Float_tween_reads_start_when_it_starts_and_ends_exactly()
    {
        float v = 0f;
        var t = Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        v = 4f; // changed before the delay ends: the tween starts from here
        Seconds(0.5);
        Assert.Equal(4f, v);
        // The delay has just run out, so the tween has read its start but made no progress yet.
        Assert.True(t.HasStarted);
        Seconds(0.5);
        // Half of the way from 4 to 10. A start read at creation would give 5.
        Assert.Equal(7f, v, 4);
        Seconds(0.5);
        Assert.Equal(10f, v);
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive); // auto-killed
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        float v = 0f;
        var t = Tween.To(() => v, x => v = x, 1f, 1f);
        Seconds(0.5);
        Assert.Equal(Ease.OutQuad, Tween.DefaultEase);
        // Out-quad at half time: 1 - (1 - 0.5)² = 0.75.
        Assert.Equal(0.75f, v, 4);
        _ = t;
    }

    /// <summary>
    /// At 1.25 s the second loop is a quarter through: Restart counts up again to 0.25, while Yoyo
    /// comes back down to 0.75. At 2.5 s Yoyo is on its third pass, upwards again, at 0.5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.25, 0.25f)]
    [InlineData(LoopType.Yoyo, 1.25, 0.75f)]
    [InlineData(LoopType.Yoyo, 2.5, 0.5f)]
    [InlineData(LoopType.Restart, 3.5, 1f)] // three loops done
    public void Loops_restart_or_go_back_and_forth(LoopType type, double at, float expected)
    {
        float v = 0f;
        Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        Seconds(at);
        Assert.Equal(type == LoopType.Yoyo && at > 3 ? 1f : expected, v, 4);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_tweens_but_not_unscaled_ones()
    {
        float scaled = 0f, unscaled = 0f;
        bool scaledCall = false, unscaledCall = false;
        Tween.To(() => scaled, x => scaled = x, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => unscaled, x => unscaled = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled: true);
        Tween.DelayedCall(0.5f, () => scaledCall = true);
        Tween.DelayedCall(0.5f, () => unscaledCall = true, unscaled: true);
        Seconds(0.25);
        // Set after 0.25 s, so the scaled tween and call stand at 0.25 while the unscaled ones
        // reach 0.75 in the next half second.
        Time.TimeScale = 0f;
        Seconds(0.5);
        Assert.Equal(0.25f, scaled, 4);
        Assert.Equal(0.75f, unscaled, 4);
        Assert.False(scaledCall);
        Assert.True(unscaledCall);
        Time.TimeScale = 1f;
        // The scaled call had 0.25 s left when time stopped, and it runs once exactly that much
        // has passed.
        Seconds(0.25);
        Assert.Equal(0.5f, scaled, 4);
        Assert.True(scaledCall);
    }

    [Fact]
    public void PauseAll_stops_scaled_unscaled_and_delayed_calls_and_PlayAll_resumes_them()
    {
        float a = 0f, b = 0f;
        int calls = 0;
        Tween.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Tween.DelayedCall(0.5f, () => calls++, unscaled: true);
        Seconds(0.25);
        Tween.PauseAll();
        // Long enough for all three to finish if any of them were still running.
        Seconds(1);
        Assert.Equal(0.25f, a, 4);
        Assert.Equal(0.25f, b, 4);
        Assert.Equal(0, calls);
        Tween.PlayAll();
        Seconds(0.25);
        Assert.Equal(0.5f, a, 4);
        Assert.Equal(0.5f, b, 4);
        // The delayed call kept the 0.25 s it had already waited, so it is due now and not 0.5 s
        // after PlayAll.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Complete_from_inside_OnComplete_does_nothing_more()
    {
        float v = 0f;
        int completes = 0, kills = 0;
        // Declared before it is assigned, so that the callback can refer to the tween it belongs
        // to.
        Tween? t = null;
        // Calls back into the tween while it is completing. Neither call may run the callbacks a
        // second time.
        t = Tween.To(() => v, x => v = x, 5f, 1f)
            .OnComplete(() => { completes++; t!.Complete(); t.Kill(complete: true); })
            .OnKill(() => kills++);
        Seconds(0.25);
        t.Complete();
        // By now the tween has completed and been killed, so this adds nothing to either count.
        t.Complete();
        Assert.Equal(5f, v);
        Assert.Equal(1, completes);
        Assert.Equal(1, kills);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Complete_from_OnUpdate_completes_once()
    {
        float v = 0f;
        int completes = 0, updates = 0;
        Tween? t = null;
        t = Tween.To(() => v, x => v = x, 2f, 1f).OnUpdate(() => { updates++; t!.Complete(); }).OnComplete(() => completes++);
        Seconds(0.1);
        Assert.Equal(2f, v);
        Assert.Equal(1, completes);
        // Completing may itself raise a further update, so the exact count is left open. The bound
        // still rules out endless nesting.
        Assert.True(updates <= 3);
    }

    [Fact]
    public void Kill_with_complete_applies_end_and_plain_kill_does_not()
    {
        float a = 0f, b = 0f;
        int aDone = 0, bDone = 0;
        var ta = Tween.To(() => a, x => a = x, 1f, 1f).OnComplete(() => aDone++);
        var tb = Tween.To(() => b, x => b = x, 1f, 1f).OnComplete(() => bDone++);
        Seconds(0.25);
        // Taken just before the kill, since a plain kill must leave the value exactly there.
        float bAtKill = b;
        ta.Kill(complete: true);
        tb.Kill();
        Seconds(1);
        Assert.Equal((1f, 1), (a, aDone));
        Assert.Equal((bAtKill, 0), (b, bDone));
        // Both kinds of kill take the tween out of the active set.
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Tween_linked_to_an_owner_dies_with_it_without_completing()
    {
        var owner = new GameObject("owner");
        var other = new GameObject("other");
        float v = 0f;
        bool completed = false, killed = false;
        var t = Tween.To(() => v, x => v = x, 1f, 1f).SetLink(owner).OnComplete(() => completed = true).OnKill(() => killed = true);
        // A control case: a link to an object that stays alive does not hinder the tween.
        var survivor = Tween.To(() => 0f, _ => { }, 1f, 1f).SetLink(other);
        Seconds(0.25);
        EngineObject.Destroy(owner);
        // The tween is seen to be killed once a frame has run after the Destroy call.
        _host.Frame();
        Assert.True(killed);
        Assert.False(t.IsActive);
        float frozen = v;
        Seconds(1);
        Assert.False(completed);
        Assert.Equal(frozen, v);
        Assert.False(survivor.IsActive); // completed normally
    }

    [Fact]
    public void Transform_tween_stops_when_its_transform_is_destroyed()
    {
        var go = new GameObject("mover");
        bool completed = false;
        // There is no SetLink here: the shortcut ties the tween to its transform by itself.
        go.Transform.TweenPosition(new Vector3(0, 0, 10), 1f).OnComplete(() => completed = true);
        Seconds(0.25);
        EngineObject.Destroy(go);
        Seconds(1);
        Assert.False(completed);
    }

    [Fact]
    public void Rotation_beyond_360_and_additive_modes()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var c = new GameObject("c").Transform;
        // Gives the additive rotation a start other than zero, so adding 450 can be told apart
        // from turning to 450.
        b.Rotation = Rotation.Euler(0, 90, 0);
        a.TweenRotation(new Vector3(0, 720, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        b.TweenLocalRotation(new Vector3(0, 450, 0), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        c.TweenRotation(new Vector3(0, 270, 0), 1f, RotateMode.Fast).SetEase(Ease.Linear);
        Seconds(0.25);
        // 720 over 1 s: a quarter in, 180 degrees turned (the long way is taken).
        Assert.True(Rotation.Angle(a.Rotation, Rotation.Euler(0, 180, 0)) < 0.1f);
        // +450 from 90: a quarter in, at 90 + 112.5.
        Assert.True(Rotation.Angle(b.Rotation, Rotation.Euler(0, 202.5f, 0)) < 0.1f);
        // Fast takes the short way to 270 (= -90): a quarter in, at -22.5.
        Assert.True(Rotation.Angle(c.Rotation, Rotation.Euler(0, -22.5f, 0)) < 0.1f);
        // 1.125 s in all, so the tweens have ended: 720 is two full turns, and 90 + 450 = 540 is
        // the same as 180.
        Seconds(0.875);
        Assert.True(Rotation.Angle(a.Rotation, Quaternion.Identity) < 0.1f);
        Assert.True(Rotation.Angle(b.Rotation, Rotation.Euler(0, 180, 0)) < 0.1f);
    }

    [Fact]
    public void Colour_and_scale_shortcuts_reach_their_targets()
    {
        var t = new GameObject("s").Transform;
        var col = Color.Black;
        // Runs with the default ease, so it is checked only at its end, not halfway as the linear
        // colour tween is.
        t.TweenScale(2f, 0.5f);
        Tween.To(() => col, x => col = x, Color.White, 0.5f).SetEase(Ease.Linear);
        Seconds(0.25);
        Assert.Equal(0.5f, col.R, 4);
        Seconds(0.5);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.Equal(Color.White, col);
    }

    [Fact]
    public void Tweens_created_during_a_frame_start_on_the_next()
    {
        float v = 0f;
        Tween.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear);
        // Creating a tween does not write the value.
        Assert.Equal(0f, v);
        _host.Frame();
        // One frame of 1/32 s out of 0.5 s is 0.0625.
        Assert.Equal(1f / 32f / 0.5f, v, 5);
    }

    [Fact]
    public void Exception_in_a_callback_is_reported_and_the_tween_dropped()
    {
        float v = 0f;
        // Throws on the first update. Eight frames follow, yet one error is recorded, because the
        // tween is dropped after the first throw.
        var bad = Tween.To(() => v, x => v = x, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        float w = 0f;
        Tween.To(() => w, x => w = x, 1f, 1f).SetEase(Ease.Linear);
        Seconds(0.25);
        Assert.Single(_ctx.Errors);
        Assert.False(bad.IsActive);
        // The other tween keeps its full progress, so the exception did not cut short the update
        // of the rest.
        Assert.Equal(0.25f, w, 4);
    }

    [Fact]
    public void Material_property_tweens_write_the_named_property()
    {
        var m = new Engine.Rendering.Material();
        m.SetFloat("_BlendPower", 0.26f);
        // The start is read from the material: halfway from 0.26 to 0.3 is 0.28.
        m.TweenFloat("_BlendPower", 0.3f, 0.5f).SetEase(Ease.Linear);
        m.TweenColor("BaseColor", Color.White, 0.5f).SetEase(Ease.Linear);
        Seconds(0.25);
        Assert.Equal(0.28f, m.GetFloat("_BlendPower"), 4);
        Assert.Equal(0.5f, m.GetColor("BaseColor").G, 4);
    }

    [Fact]
    public void Kept_tween_can_restart_from_its_first_start_value()
    {
        float v = 1f;
        int completes = 0;
        // Without SetAutoKill(false) the tween would be dropped on completion, and there would be
        // nothing to restart.
        var t = Tween.To(() => v, x => v = x, 3f, 0.5f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completes++);
        Seconds(0.75);
        Assert.True(t.IsActive && t.IsComplete && !t.IsPlaying);
        t.Restart();
        // Restart writes the remembered start at once, before any frame. It does not read the
        // start again, which would give 3.
        Assert.Equal(1f, v);
        Seconds(0.25);
        Assert.Equal(2f, v, 4);
        Seconds(0.25);
        // OnComplete runs once for each run through, so the restart adds a second call.
        Assert.Equal(2, completes);
        // A kept tween stays active after completing, until it is killed by hand.
        t.Kill();
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Kill_from_inside_OnUpdate_stops_at_once()
    {
        float v = 0f;
        int updates = 0;
        Tween? t = null;
        t = Tween.To(() => v, x => v = x, 1f, 1f).OnUpdate(() => { if (++updates == 3) t!.Kill(); });
        Seconds(1);
        // 32 frames have run, but no update comes after the one that made the kill.
        Assert.Equal(3, updates);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tween.ActiveCount);
    }
}

