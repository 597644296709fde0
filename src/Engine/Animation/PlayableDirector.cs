namespace Engine;

/// <summary>What a director does at the end of its timeline.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stops at the end (raising <see cref="PlayableDirector.Stopped"/>); <see cref="PlayableDirector.Time"/> stays at the end.</summary>
    None,
    /// <summary>Keeps playing, holding the last frame.</summary>
    Hold,
    /// <summary>Starts again from 0.</summary>
    Loop,
}

/// <summary>Which clock a director follows.</summary>
public enum DirectorUpdateMode
{
    /// <summary>Scaled game time.</summary>
    GameTime,
    /// <summary>Unscaled game time: runs while the time scale is 0.</summary>
    UnscaledGameTime,
}

/// <summary>Playback state of a director.</summary>
public enum PlayState
{
    Stopped,
    Paused,
    Playing,
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/> in the loop's Animation phase. Tracks act on the objects bound to them;
/// marker tracks hand each marker that the play head passes, once and in time order (also when one frame passes several),
/// to every <see cref="INotificationReceiver"/> component on the bound object (the director's own object when unbound).
/// </summary>
public class PlayableDirector : Behaviour
{
    private TimelineAsset? _asset;
    private readonly Dictionary<TrackAsset, object?> _bindings = new();
    private readonly Dictionary<TrackAsset, ClipBinding> _clipBindings = new();
    private readonly Dictionary<TrackAsset, bool> _activeBefore = new();
    private readonly List<(double Time, int Track, Marker Marker)> _due = new(16);
    private double _time;
    private double _markerFrom;
    private bool _markerInclusive = true;
    private bool _awoken;

    /// <summary>
    /// The timeline played. Changing it stops the director. A track of the new timeline that has no binding of its own
    /// takes the binding of a bound track of the same name and kind, so swapping in another copy of a timeline keeps
    /// its tracks acting on the same objects.
    /// </summary>
    public TimelineAsset? PlayableAsset
    {
        get => _asset;
        set
        {
            if (_asset == value) return;
            if (State != PlayState.Stopped) Stop();
            _asset = value;
            _clipBindings.Clear();
            if (value is not null) CarryBindings(value);
        }
    }

    private void CarryBindings(TimelineAsset asset)
    {
        var tracks = asset.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (_bindings.ContainsKey(track)) continue;
            TrackAsset? match = null;
            foreach (var bound in _bindings.Keys)
                if (bound.Name == track.Name && bound.GetType() == track.GetType()) { match = bound; break; }
            if (match is not null) _bindings[track] = _bindings[match];
        }
    }

    /// <summary>Play head in seconds. Setting it moves the head without sending the markers in between.</summary>
    public double Time
    {
        get => _time;
        set
        {
            _time = Math.Max(0, value);
            _markerFrom = _time;
            _markerInclusive = true;
        }
    }

    private double? _durationOverride;

    /// <summary>Length in seconds: the timeline's (0 without one) unless set here.</summary>
    public double Duration
    {
        get => _durationOverride ?? _asset?.Duration ?? 0;
        set => _durationOverride = Math.Max(0, value);
    }

    /// <summary>Whether the director is playing, paused or stopped.</summary>
    public new PlayState State { get; private set; }

    public DirectorWrapMode ExtrapolationMode { get; set; } = DirectorWrapMode.None;

    public DirectorUpdateMode TimeUpdateMode { get; set; } = DirectorUpdateMode.GameTime;

    /// <summary>Plays when first enabled, if a timeline is set.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public event Action<PlayableDirector>? Played;
    public event Action<PlayableDirector>? Paused;
    /// <summary>Raised when playback stops: by <see cref="Stop"/>, at the end with <see cref="DirectorWrapMode.None"/>, or on destruction.</summary>
    public event Action<PlayableDirector>? Stopped;

    // ---- bindings ---------------------------------------------------------------------------

    /// <summary>Binds a track to a scene object (a game object for activation, curve and marker tracks).</summary>
    public void SetBinding(TrackAsset track, object? target)
    {
        _bindings[track] = target;
        _clipBindings.Remove(track);
    }

    public object? GetBinding(TrackAsset track) => _bindings.TryGetValue(track, out var b) ? b : null;

    internal ClipBinding BindingFor(TrackAsset track, Transform root)
    {
        if (!_clipBindings.TryGetValue(track, out var b))
        {
            b = new ClipBinding(root);
            _clipBindings[track] = b;
        }
        return b;
    }

    internal void RememberActive(TrackAsset track, GameObject go) => _activeBefore.TryAdd(track, go.ActiveSelf);

    internal bool TryGetRememberedActive(TrackAsset track, out bool active) => _activeBefore.TryGetValue(track, out active);

    // ---- control ------------------------------------------------------------------------------

    /// <summary>Plays from the current time (resumes when paused).</summary>
    public void Play()
    {
        if (_asset is null || State == PlayState.Playing) return;
        if (State == PlayState.Stopped)
        {
            if (_time >= Duration) _time = 0; // a finished timeline plays again from the start
            _markerFrom = _time;
            _markerInclusive = true;
        }
        State = PlayState.Playing;
        EvaluateTracks(_time);
        Played?.Invoke(this);
    }

    /// <summary>Sets the timeline and plays it from the start.</summary>
    public void Play(TimelineAsset asset)
    {
        PlayableAsset = asset;
        Time = 0;
        Play();
    }

    /// <summary>Holds the play head; a stopped director becomes paused at its current time.</summary>
    public void Pause()
    {
        if (_asset is null || State == PlayState.Paused) return;
        if (State == PlayState.Stopped)
        {
            _markerFrom = _time;
            _markerInclusive = true;
            EvaluateTracks(_time);
        }
        State = PlayState.Paused;
        Paused?.Invoke(this);
    }

    /// <summary>Continues a paused director.</summary>
    public void Resume()
    {
        if (State == PlayState.Paused) Play();
    }

    /// <summary>Stops and rewinds to 0; tracks restore what they leave behind; raises <see cref="Stopped"/>.</summary>
    public void Stop()
    {
        if (State == PlayState.Stopped)
        {
            Time = 0;
            return;
        }
        FinishPlayback();
        Time = 0;
        Stopped?.Invoke(this);
    }

    /// <summary>Applies every track at the current time without sending markers.</summary>
    public void Evaluate() => EvaluateTracks(_time);

    private void FinishPlayback()
    {
        State = PlayState.Stopped;
        if (_asset is not null)
            foreach (var t in _asset.Tracks)
                if (!t.Muted) t.OnStop(this, GetBinding(t));
        _activeBefore.Clear();
    }

    // ---- update ----------------------------------------------------------------------------------

    internal void Tick(float scaledDt, float unscaledDt)
    {
        if (State != PlayState.Playing || _asset is null) return;
        double dt = TimeUpdateMode == DirectorUpdateMode.UnscaledGameTime ? unscaledDt : scaledDt;
        double duration = Duration;
        double now = _time + dt;
        if (now < duration)
        {
            SendMarkers(now);
            _time = now;
            EvaluateTracks(now);
            return;
        }
        switch (ExtrapolationMode)
        {
            case DirectorWrapMode.Loop when duration > 0:
                for (int guard = 0; now >= duration && guard < 1000; guard++)
                {
                    SendMarkers(duration);
                    if (State != PlayState.Playing) return;
                    now -= duration;
                    _markerFrom = 0;
                    _markerInclusive = true;
                }
                SendMarkers(now);
                _time = now;
                EvaluateTracks(now);
                break;
            case DirectorWrapMode.Hold:
                SendMarkers(duration);
                _time = duration;
                EvaluateTracks(duration);
                break;
            default:
                SendMarkers(duration);
                if (State != PlayState.Playing) return;
                _time = duration;
                EvaluateTracks(duration);
                FinishPlayback();
                Stopped?.Invoke(this);
                break;
        }
    }

    private void EvaluateTracks(double time)
    {
        if (_asset is null) return;
        var tracks = _asset.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            if (!t.Muted) t.Evaluate(this, GetBinding(t), time);
        }
    }

    /// <summary>Sends the markers from the last delivered time up to <paramref name="to"/>, in time order.</summary>
    private void SendMarkers(double to)
    {
        double from = _markerFrom;
        bool inclusive = _markerInclusive;
        _markerFrom = to;
        _markerInclusive = false;
        if (_asset is null || to < from) return;
        _due.Clear();
        var tracks = _asset.Tracks;
        for (int ti = 0; ti < tracks.Count; ti++)
        {
            if (tracks[ti] is not MarkerTrack mt || mt.Muted) continue;
            var markers = mt.Markers;
            for (int i = 0; i < markers.Count; i++)
            {
                double mtime = markers[i].Time;
                if ((inclusive ? mtime >= from : mtime > from) && mtime <= to) Insert((mtime, ti, markers[i]));
            }
        }
        for (int i = 0; i < _due.Count; i++)
        {
            var (_, ti, marker) = _due[i];
            Deliver(tracks[ti], marker);
            if (_asset is null || State != PlayState.Playing) break;
        }
        _due.Clear();
    }

    private void Insert((double Time, int Track, Marker Marker) item)
    {
        int i = _due.Count;
        _due.Add(item);
        while (i > 0 && (_due[i - 1].Time > item.Time || (_due[i - 1].Time == item.Time && _due[i - 1].Track > item.Track)))
        {
            _due[i] = _due[i - 1];
            i--;
        }
        _due[i] = item;
    }

    private void Deliver(TrackAsset track, Marker marker)
    {
        var target = GetBinding(track);
        var go = target as GameObject ?? (target as Component)?.GameObjectRef ?? GameObjectRef;
        if (go is null || go.IsDestroyed) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not INotificationReceiver r || components[i].IsDestroyed) continue;
            try
            {
                r.OnNotify(this, marker, null);
            }
            catch (Exception e)
            {
                EngineContext.Current.ReportException($"{components[i].GetType().Name}.OnNotify on '{go.Name}'", e);
            }
        }
    }

    // ---- lifecycle ---------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        AnimationManager.Current.Directors.Add(this);
        if (!_awoken)
        {
            _awoken = true;
            if (PlayOnAwake && _asset is not null) Play();
        }
    }

    protected override void OnDisable() => AnimationManager.Current.Directors.Remove(this);

    protected override void OnDestroy()
    {
        if (State != PlayState.Stopped)
        {
            FinishPlayback();
            Stopped?.Invoke(this);
        }
    }
}
