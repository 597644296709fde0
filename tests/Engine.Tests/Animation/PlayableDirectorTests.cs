/*
 * Tests how PlayableDirector plays a timeline: marker delivery, track bindings, wrap modes, state
 * events and the objects its tracks drive. Build makes a timeline with two marker tracks, binds
 * each to an object with a Receiver, and returns the director with the log that both receivers
 * share. A test starts the director, steps the headless host in frames of 1/32 s, and compares the
 * log, the director's time and its state. Log entries have the form "object:marker", so they show
 * both the order of delivery and who got what.
 */
using Engine.Hosting;

namespace Engine.Tests.Animation;

public sealed class PlayableDirectorTests : IDisposable
{
    private const double Step = 1.0 / 32.0;
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;

    public PlayableDirectorTests()
    {
        _host = new HeadlessHost(_ctx, Step);
        _host.Frame();
    }

    public void Dispose() => _ctx.Dispose();

    private void Seconds(double s) => _host.Run((int)Math.Round(s / Step));

    private sealed class FlowerMarker(int animId) : Marker
    {
        public int AnimId { get; } = animId;
    }

    private sealed class OtherMarker : Marker { }

    /// <summary>
    /// Log must be set before a marker arrives unless Throw is set, since OnNotify uses it without
    /// a null check.
    /// </summary>
    private sealed class Receiver : Behaviour, INotificationReceiver
    {
        public List<string>? Log;
        public bool Throw;
        public void OnNotify(PlayableDirector origin, INotification n, object? context)
        {
            if (Throw) throw new IndexOutOfRangeException("animId");
            // A FlowerMarker is logged by its number and other notifications by their Id, which
            // the tests expect to be "OtherMarker" for that type.
            Log!.Add(n is FlowerMarker f ? $"{Name}:{f.AnimId}" : $"{Name}:{n.Id}");
        }
    }

    private (PlayableDirector director, TimelineAsset timeline, List<string> log, MarkerTrack a, MarkerTrack b) Build(double duration = 2.0)
    {
        var log = new List<string>();
        var timeline = new TimelineAsset("stage") { Duration = duration };
        var a = timeline.AddTrack(new MarkerTrack("flowers"));
        var b = timeline.AddTrack(new MarkerTrack("others"));
        // Added out of time order on purpose of the expected logs: by time the sequence is 2
        // (0.1), OtherMarker (0.2), 1 (0.3), 3 (1.5), which also crosses between the tracks.
        a.AddMarker(new FlowerMarker(1), 0.3);
        a.AddMarker(new FlowerMarker(2), 0.1);
        b.AddMarker(new OtherMarker(), 0.2);
        a.AddMarker(new FlowerMarker(3), 1.5);
        var ra = new GameObject("ra").AddComponent<Receiver>();
        ra.Log = log;
        var rb = new GameObject("rb").AddComponent<Receiver>();
        rb.Log = log;
        var go = new GameObject("director");
        var d = go.AddComponent<PlayableDirector>();
        d.PlayableAsset = timeline;
        d.SetBinding(a, ra.GameObject);
        d.SetBinding(b, rb.GameObject);
        return (d, timeline, log, a, b);
    }

    [Fact]
    public void Markers_reach_bound_receivers_once_and_in_time_order_across_a_skipping_frame()
    {
        var (d, _, log, _, _) = Build();
        d.Play();
        // Raises the cap on a frame's delta, so that the 0.5 s step below is not cut short.
        _ctx.Time.MaximumDeltaTime = 5f;
        _host.Clock.FrameStep = 0.5; // one frame passes 0.1, 0.2 and 0.3
        _host.Frame();
        Assert.Equal(new[] { "ra:2", "rb:OtherMarker", "ra:1" }, log);
        _host.Frame();
        _host.Frame(); // passes 1.5
        _host.Frame();
        _host.Frame(); // past the end
        Assert.Equal(new[] { "ra:2", "rb:OtherMarker", "ra:1", "ra:3" }, log);
        Assert.Equal(PlayState.Stopped, d.State);
    }

    [Fact]
    public void Looping_timeline_sends_its_markers_again_each_pass()
    {
        var (d, _, log, _, _) = Build(duration: 1.0);
        d.ExtrapolationMode = DirectorWrapMode.Loop;
        d.Play();
        // Two full passes send three markers each. The third stops at 0.25, past the markers at
        // 0.1 and 0.2 but before 0.3, which makes eight entries.
        Seconds(2.25);
        Assert.Equal(new[] { "ra:2", "rb:OtherMarker", "ra:1", "ra:2", "rb:OtherMarker", "ra:1", "ra:2", "rb:OtherMarker" }, log);
        Assert.Equal(0.25, d.Time, 6);
    }

    [Fact]
    public void Marker_at_time_zero_is_sent_on_the_first_frame_and_seeking_skips_markers()
    {
        var (d, _, log, a, _) = Build();
        // Added after the timeline was assigned to the director, and still has to be sent.
        a.AddMarker(new FlowerMarker(0), 0.0);
        d.Play();
        // One frame reaches 0.03125 s, short of the marker at 0.1, so the marker at zero is alone
        // in the log.
        _host.Frame();
        Assert.Equal(new[] { "ra:0" }, log);
        d.Time = 1.0; // seek: markers at 0.1..0.3 are not sent
        // Plays from 1.0 to 1.75 and so crosses the marker at 1.5.
        Seconds(0.75);
        Assert.Equal(new[] { "ra:0", "ra:3" }, log);
    }

    [Fact]
    public void A_swapped_in_copy_of_the_timeline_keeps_its_tracks_on_the_objects_bound_by_name_and_kind()
    {
        var (d, _, log, _, _) = Build();
        var copy = new TimelineAsset("loaded") { Duration = 2.0 };
        copy.AddTrack(new MarkerTrack("flowers")).AddMarker(new FlowerMarker(7), 0.1);
        var stray = copy.AddTrack(new MarkerTrack("elsewhere"));
        stray.AddMarker(new OtherMarker(), 0.1);
        // Shares its name with the old "others" marker track but is another kind of track, so it
        // must not inherit that binding.
        var sameNameOtherKind = copy.AddTrack(new ActivationTrack("others"));
        var own = new GameObject("own").AddComponent<Receiver>();
        own.Log = log;
        var explicitTrack = copy.AddTrack(new MarkerTrack("explicit"));
        // Bound before the copy is assigned; the swap must leave this explicit binding in place.
        d.SetBinding(explicitTrack, own.GameObject);
        // Catches what the stray track sends, because a marker track without a binding notifies
        // the director's own object.
        var self = d.GameObject.AddComponent<Receiver>();
        self.Log = log;

        // Assigning the asset is the step that carries bindings over, matching old and new tracks
        // by name and kind; the checks below run before Play.
        d.PlayableAsset = copy;
        Assert.Null(d.GetBinding(sameNameOtherKind));
        Assert.Null(d.GetBinding(stray));
        Assert.Same(own.GameObject, d.GetBinding(explicitTrack));
        d.Play();
        Seconds(0.25);
        // The copy's "flowers" reach the receiver of the old "flowers"; an unmatched track stays on the director's object.
        Assert.Equal(new[] { "ra:7", "director:OtherMarker" }, log);
    }

    [Fact]
    public void Unbound_marker_track_goes_to_the_directors_object_and_a_failing_receiver_spares_the_others()
    {
        var (d, timeline, log, _, _) = Build();
        var own = timeline.AddTrack(new MarkerTrack("own"));
        // Comes before the marker at 0.1, so the failing receiver is hit first and delivery to
        // "ra" has to carry on after it.
        own.AddMarker(new OtherMarker(), 0.05);
        var self = d.GameObject.AddComponent<Receiver>();
        self.Log = log;
        var bad = d.GameObject.AddComponent<Receiver>();
        bad.Throw = true;
        d.Play();
        Seconds(0.125);
        Assert.Equal(new[] { "director:OtherMarker", "ra:2" }, log);
        // The exception is collected in the context's error list instead of leaving the frame.
        // Only one marker reaches the failing receiver, hence one entry.
        Assert.Single(_ctx.Errors);
    }

    [Fact]
    public void Wrap_modes_end_stop_hold_or_loop()
    {
        var (none, _, _, _, _) = Build(duration: 0.5);
        var (hold, _, _, _, _) = Build(duration: 0.5);
        hold.ExtrapolationMode = DirectorWrapMode.Hold;
        int stops = 0;
        none.Stopped += _ => stops++;
        none.Play();
        hold.Play();
        // Twice the duration, so both directors are well past their end and a repeated Stopped
        // event would show in the count.
        Seconds(1);
        Assert.Equal(PlayState.Stopped, none.State);
        Assert.Equal(1, stops);
        Assert.Equal(0.5, none.Time); // stays at the end so watchers see it finished
        // Hold keeps the director in the playing state with its time fixed at the end.
        Assert.Equal(PlayState.Playing, hold.State);
        Assert.Equal(0.5, hold.Time);
        none.Play(); // a finished timeline plays again from the start
        Assert.Equal(0, none.Time);
    }

    [Fact]
    public void Play_pause_resume_stop_and_stopped_event()
    {
        var (d, _, _, _, _) = Build();
        var events = new List<string>();
        d.Played += _ => events.Add("played");
        d.Paused += _ => events.Add("paused");
        d.Stopped += _ => events.Add("stopped");
        d.Play();
        Seconds(0.25);
        d.Pause();
        Seconds(0.5);
        // The half second spent paused adds nothing to the time.
        Assert.Equal(0.25, d.Time, 6);
        d.Resume();
        Seconds(0.25);
        Assert.Equal(0.5, d.Time, 6);
        d.Stop();
        // An explicit Stop goes back to 0, unlike running off the end, which leaves the time at
        // the duration.
        Assert.Equal(0, d.Time);
        Assert.Equal(PlayState.Stopped, d.State);
        d.Stop(); // already stopped: no second event
        // Resume raises Played again, so "played" appears twice.
        Assert.Equal(new[] { "played", "paused", "played", "stopped" }, events);
    }

    [Fact]
    public void Stopped_then_paused_director_waits_at_zero_until_played()
    {
        var (d, _, log, _, _) = Build();
        d.Stop();
        // Pausing works from the stopped state too, and has to keep the director from running
        // until Play.
        d.Pause();
        Seconds(0.5);
        Assert.Equal(PlayState.Paused, d.State);
        Assert.Empty(log);
        d.Play();
        Seconds(0.5);
        // Half a second from zero passes the markers at 0.1, 0.2 and 0.3.
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Scaled_director_freezes_with_time_scale_and_unscaled_one_runs()
    {
        var (scaled, _, _, _, _) = Build();
        var (unscaled, _, _, _, _) = Build();
        unscaled.TimeUpdateMode = DirectorUpdateMode.UnscaledGameTime;
        scaled.Play();
        unscaled.Play();
        // Set after both directors have started, so the difference comes from their update modes
        // alone.
        Time.TimeScale = 0f;
        Seconds(0.5);
        Assert.Equal(0, scaled.Time);
        Assert.Equal(0.5, unscaled.Time, 6);
    }

    [Fact]
    public void Activation_and_curve_tracks_drive_their_bound_objects()
    {
        var timeline = new TimelineAsset { Duration = 2 };
        var act = timeline.AddTrack(new ActivationTrack { PostPlaybackState = ActivationPostPlayback.Revert });
        act.AddClip(0.5, 1.0);
        var curves = timeline.AddTrack(new CurveTrack());
        // The path "arm" is looked up below the object bound to the curve track, which is why arm
        // is made a child of rig.
        var clip = new AnimationClip().AddCurve("arm", TransformProperty.LocalPositionX, AnimationCurve.LinearKeys((0f, 0f), (1f, 10f)));
        curves.AddClip(clip, 0.5);
        var effect = new GameObject("effect");
        var rig = new GameObject("rig");
        var arm = new GameObject("arm").Transform;
        arm.SetParent(rig.Transform);
        var d = new GameObject("d").AddComponent<PlayableDirector>();
        d.PlayableAsset = timeline;
        d.SetBinding(act, effect);
        d.SetBinding(curves, rig);
        d.Play();
        // Play applies the tracks at time 0 at once, without a frame: the activation clip starts
        // at 0.5, so the object is switched off.
        Assert.False(effect.ActiveSelf);
        Seconds(1.0);
        Assert.True(effect.ActiveSelf);
        // The curve clip starts at 0.5, so at 1.0 it is 0.5 s in, and X is 10 × 0.5 = 5.
        Assert.Equal(5f, arm.LocalPosition.X, 3);
        Seconds(0.75);
        Assert.False(effect.ActiveSelf);
        Assert.Equal(10f, arm.LocalPosition.X, 3); // held after the clip
        d.Time = 0.75;
        // Applies the new time without running a frame: 0.75 - 0.5 = 0.25 s into the clip gives X
        // = 2.5. Seeking backwards also ends the held pose.
        d.Evaluate();
        Assert.Equal(2.5f, arm.LocalPosition.X, 3);
        d.Stop();
        Assert.True(effect.ActiveSelf); // reverted to its state before play
    }

    [Fact]
    public void Destroying_a_playing_director_raises_stopped()
    {
        var (d, _, _, _, _) = Build();
        bool stopped = false;
        d.Stopped += _ => stopped = true;
        d.Play();
        Seconds(0.1);
        EngineObject.Destroy(d.GameObject);
        // The event is checked after a full frame, so it may be raised either by Destroy or while
        // that frame runs.
        _host.Frame();
        Assert.True(stopped);
    }

    [Fact]
    public void Play_on_awake_starts_a_template_built_director()
    {
        var timeline = new TimelineAsset { Duration = 1 };
        var template = new Template("fx", () =>
        {
            var root = new GameObject("fx");
            // The factory sets the asset while the template is being built, so it is in place when
            // the new director starts itself.
            root.AddComponent<PlayableDirector>().PlayableAsset = timeline;
            return root;
        });
        var go = EngineObject.Instantiate(template);
        // No frame has run and Play was not called, so Instantiate alone has to start the
        // director.
        Assert.Equal(PlayState.Playing, go.GetComponent<PlayableDirector>()!.State);
    }
}
