namespace Engine;

/// <summary>Something a marker track sends to receivers when the play head passes it.</summary>
public interface INotification
{
    /// <summary>Identifies the kind of notification.</summary>
    string Id { get; }
}

/// <summary>A component that receives notifications from the tracks it is bound to.</summary>
public interface INotificationReceiver
{
    void OnNotify(PlayableDirector origin, INotification notification, object? context);
}

/// <summary>A point in time on a marker track. Subclass it to carry data to receivers.</summary>
public abstract class Marker : INotification
{
    /// <summary>Seconds from the timeline's start.</summary>
    public double Time { get; set; }

    /// <inheritdoc/>
    public virtual string Id => GetType().Name;

    /// <summary>The track holding this marker.</summary>
    public MarkerTrack? Parent { get; internal set; }
}

/// <summary>A track of a timeline; bound to a scene object through <see cref="PlayableDirector.SetBinding"/>.</summary>
public abstract class TrackAsset
{
    protected TrackAsset(string name) => Name = name;

    public string Name { get; }

    /// <summary>A muted track does nothing.</summary>
    public bool Muted { get; set; }

    /// <summary>Where the track's content ends, in seconds.</summary>
    public abstract double End { get; }

    /// <summary>Applies the track's state at <paramref name="time"/> to its binding.</summary>
    internal abstract void Evaluate(PlayableDirector director, object? binding, double time);

    /// <summary>Undoes what the track did when the director stops.</summary>
    internal virtual void OnStop(PlayableDirector director, object? binding) { }
}

/// <summary>A stretch of time on a track.</summary>
public readonly record struct TimelineClip(double Start, double Duration)
{
    public double End => Start + Duration;
}

/// <summary>What an activation track leaves its object as when the director stops.</summary>
public enum ActivationPostPlayback
{
    LeaveAsIs,
    Active,
    Inactive,
    /// <summary>Back to the state it had before the director played.</summary>
    Revert,
}

/// <summary>Makes its bound game object active while the play head is inside one of its clips, inactive elsewhere.</summary>
public sealed class ActivationTrack : TrackAsset
{
    private readonly List<TimelineClip> _clips = new();

    public ActivationTrack(string name = "Activation") : base(name) { }

    public ActivationPostPlayback PostPlaybackState { get; set; } = ActivationPostPlayback.LeaveAsIs;

    public IReadOnlyList<TimelineClip> Clips => _clips;

    public ActivationTrack AddClip(double start, double duration)
    {
        _clips.Add(new TimelineClip(start, duration));
        return this;
    }

    public override double End => _clips.Count == 0 ? 0 : _clips.Max(c => c.End);

    internal override void Evaluate(PlayableDirector director, object? binding, double time)
    {
        if (binding is not GameObject go || go.IsDestroyed) return;
        director.RememberActive(this, go);
        bool on = false;
        foreach (var c in _clips)
            if (time >= c.Start && time < c.End) { on = true; break; }
        go.SetActive(on);
    }

    internal override void OnStop(PlayableDirector director, object? binding)
    {
        if (binding is not GameObject go || go.IsDestroyed) return;
        switch (PostPlaybackState)
        {
            case ActivationPostPlayback.Active: go.SetActive(true); break;
            case ActivationPostPlayback.Inactive: go.SetActive(false); break;
            case ActivationPostPlayback.Revert:
                if (director.TryGetRememberedActive(this, out bool was)) go.SetActive(was);
                break;
        }
    }
}

/// <summary>
/// Plays animation clips (transform curves) on its bound game object, each clip from its start time for its length
/// (or <see cref="TimelineClip.Duration"/>); after a clip ends its last pose holds until the next clip.
/// </summary>
public sealed class CurveTrack : TrackAsset
{
    private readonly List<(TimelineClip Slot, AnimationClip Clip)> _clips = new();

    public CurveTrack(string name = "Curves") : base(name) { }

    public CurveTrack AddClip(AnimationClip clip, double start, double? duration = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips.Add((new TimelineClip(start, duration ?? clip.Length), clip));
        _clips.Sort(static (a, b) => a.Slot.Start.CompareTo(b.Slot.Start));
        return this;
    }

    public override double End => _clips.Count == 0 ? 0 : _clips.Max(c => c.Slot.End);

    internal override void Evaluate(PlayableDirector director, object? binding, double time)
    {
        var go = binding as GameObject ?? (binding as Component)?.GameObject;
        if (go is null || go.IsDestroyed) return;
        int chosen = -1;
        for (int i = 0; i < _clips.Count; i++)
            if (_clips[i].Slot.Start <= time) chosen = i;
        if (chosen < 0) return;
        var (slot, clip) = _clips[chosen];
        double local = Math.Min(time - slot.Start, slot.Duration);
        float t = clip.Loop && clip.Length > 0 ? (float)(local % clip.Length) : (float)local;
        var b = director.BindingFor(this, go.Transform);
        b.Begin();
        b.Sample(clip, t, 1f);
        b.Apply();
    }
}

/// <summary>Markers in time order; the director hands each one, as the play head passes it, to the receivers on the bound object.</summary>
public sealed class MarkerTrack : TrackAsset
{
    private readonly List<Marker> _markers = new();

    public MarkerTrack(string name = "Markers") : base(name) { }

    public IReadOnlyList<Marker> Markers => _markers;

    public T AddMarker<T>(T marker, double time) where T : Marker
    {
        ArgumentNullException.ThrowIfNull(marker);
        marker.Time = time;
        marker.Parent = this;
        int i = _markers.Count;
        while (i > 0 && _markers[i - 1].Time > time) i--;
        _markers.Insert(i, marker);
        return marker;
    }

    public override double End => _markers.Count == 0 ? 0 : _markers[^1].Time;

    internal override void Evaluate(PlayableDirector director, object? binding, double time) { }
}

/// <summary>A timeline built in code: tracks and a duration.</summary>
public sealed class TimelineAsset
{
    private readonly List<TrackAsset> _tracks = new();
    private double _duration = -1;

    public TimelineAsset(string name = "timeline") => Name = name;

    public string Name { get; }

    /// <summary>Seconds; the end of the last track's content unless set.</summary>
    public double Duration
    {
        get
        {
            if (_duration >= 0) return _duration;
            double d = 0;
            foreach (var t in _tracks) d = Math.Max(d, t.End);
            return d;
        }
        set => _duration = Math.Max(0, value);
    }

    public IReadOnlyList<TrackAsset> Tracks => _tracks;

    public T AddTrack<T>(T track) where T : TrackAsset
    {
        ArgumentNullException.ThrowIfNull(track);
        _tracks.Add(track);
        return track;
    }
}
