namespace Engine.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/> through the mixer. Starts are sample-exact when scheduled on the audio clock
/// (<see cref="PlayScheduled"/>); <see cref="Time"/> follows the mixer and is continuous between buffer pulls.
/// Spatial sources are attenuated with linear roll-off from the listener out to <see cref="MaxDistance"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private enum PlayState : byte { Stopped, Playing, Paused }

    private struct OneShot
    {
        public int Voice;
        public float Scale;
    }

    private AudioSystem? _system;
    private int _voice = -1;
    private PlayState _state;
    private AudioClip? _playing;
    private double _heldFrames;   // where the next Play starts
    private double _override;     // what Time says while a command is on its way
    private bool _pendingLoad;
    private long _pendingStart;
    private int _epoch = -1;
    private double _lastUnwrapped;
    private float _spatialGain = 1f;
    private readonly List<OneShot> _oneShots = new(4);

    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private int _priority = 128;

    /// <summary>The clip that <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether the clip starts again from its beginning when it ends.</summary>
    public bool Loop
    {
        get => _loop;
        set { _loop = value; PushParams(); }
    }

    /// <summary>Linear volume, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); PushParams(); }
    }

    /// <summary>Playback speed (resampled), 0..3; at 0 the source and its clock stand still.</summary>
    public float Pitch
    {
        get => _pitch;
        set { _pitch = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 3f); PushParams(); }
    }

    /// <summary>0 is the most important, 256 the least; when too many voices sound, the least important go silent first.</summary>
    public int Priority
    {
        get => _priority;
        set { _priority = Math.Clamp(value, 0, 256); PushParams(); }
    }

    /// <summary>Share of distance attenuation: 0 is 2-D (no attenuation), 1 fully 3-D.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Distance within which a spatial source is heard at full volume.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Distance at which a spatial source with linear roll-off falls silent.</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>The mixer group the source plays through, or null for none.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>Whether the source is playing or scheduled to (false when paused, stopped, or after a clip without loop ended).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_state != PlayState.Playing) return false;
            if (_pendingLoad) return true;
            if (!Snapshot(out _, out var vs)) return true;
            if (vs.Mode == VoiceMode.Idle)
            {
                Ended();
                return false;
            }
            return true;
        }
    }

    /// <summary>Playback position in seconds. Set it to seek (before <see cref="Play"/> it sets where play starts).</summary>
    public float Time
    {
        get
        {
            int rate = Rate;
            return rate > 0 ? (float)(CurrentFrames() / rate) : 0f;
        }
        set => SetFrames((double)value * Rate);
    }

    /// <summary>Playback position in frames of the clip.</summary>
    public int TimeSamples
    {
        get => (int)CurrentFrames();
        set => SetFrames(value);
    }

    private int Rate => (_playing ?? Clip)?.Frequency ?? 0;

    private AudioSystem System
    {
        get
        {
            if (_system is null)
            {
                _system = AudioSystem.GetOrInstall(EngineContext.Current);
                _system.Register(this);
            }
            return _system;
        }
    }

    protected override void Awake() => _ = System;

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        if (_system is not null)
        {
            if (_voice >= 0) _system.Mixer.ReleaseVoice(_voice);
            _voice = -1;
            _system.Unregister(this);
        }
    }

    /// <summary>Starts the clip at the next buffer (from the start, or from where <see cref="Time"/> was set).</summary>
    public void Play() => Start(VoiceMixer.StartNow);

    /// <summary>
    /// Starts the clip on the output sample of <paramref name="dspTime"/> (seconds on <see cref="AudioSettings.DspTime"/>).
    /// A time already past plays on as if it had started then, so a loop scheduled at an intro's end always joins it exactly.
    /// </summary>
    public void PlayScheduled(double dspTime)
    {
        long sample = (long)Math.Round(dspTime * System.Mixer.SampleRate);
        Start(sample);
    }

    /// <summary>Pauses; <see cref="Time"/> holds until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (_state != PlayState.Playing) return;
        if (!_pendingLoad && _voice >= 0)
        {
            double at = CurrentFrames();
            if (_state != PlayState.Playing) return; // it ended meanwhile
            System.Mixer.Send(new VoiceCommand { Kind = VoiceCommandKind.Pause, Voice = _voice, Position = at });
            _override = at;
        }
        _state = PlayState.Paused;
    }

    /// <summary>Resumes after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        if (_state != PlayState.Paused) return;
        if (!_pendingLoad && _voice >= 0)
        {
            _override = CurrentFrames();
            System.Mixer.Send(new VoiceCommand { Kind = VoiceCommandKind.UnPause, Voice = _voice });
        }
        _state = PlayState.Playing;
    }

    /// <summary>Stops the clip and any one-shots; <see cref="Time"/> returns to 0.</summary>
    public void Stop()
    {
        if (_system is not null)
        {
            if (_voice >= 0 && _state != PlayState.Stopped)
                _system.Mixer.Send(new VoiceCommand { Kind = VoiceCommandKind.Stop, Voice = _voice });
            for (int i = 0; i < _oneShots.Count; i++) _system.Mixer.ReleaseVoice(_oneShots[i].Voice);
        }
        _oneShots.Clear();
        _state = PlayState.Stopped;
        _pendingLoad = false;
        _heldFrames = 0;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var data = clip.Data;
        if (clip.LoadState != AudioDataLoadState.Loaded || data is null)
        {
            if (clip.LoadState == AudioDataLoadState.Unloaded) clip.LoadAudioData();
            Debug.LogWarning($"PlayOneShot: clip '{clip.Name}' is not loaded ({clip.LoadState}); nothing played");
            return;
        }
        var mixer = System.Mixer;
        int voice = mixer.AllocateVoice();
        if (voice < 0)
        {
            Debug.LogWarning($"PlayOneShot: no free voice for '{clip.Name}'");
            return;
        }
        float scale = float.IsFinite(volumeScale) ? MathF.Max(0f, volumeScale) : 0f;
        mixer.SetParams(voice, BaseGain() * scale, _pitch, false, _priority);
        mixer.Send(PlayCommand(voice, clip, data, VoiceMixer.StartNow, 0));
        _oneShots.Add(new OneShot { Voice = voice, Scale = scale });
    }

    private void Start(long startSample)
    {
        var clip = Clip;
        if (clip is null)
        {
            Debug.LogWarning($"AudioSource on '{Name}' has no clip to play");
            return;
        }
        var mixer = System.Mixer;
        if (_voice < 0)
        {
            _voice = mixer.AllocateVoice();
            if (_voice < 0)
            {
                Debug.LogWarning($"AudioSource on '{Name}': no free voice");
                return;
            }
        }
        double from = _heldFrames;
        _heldFrames = 0;
        _playing = clip;
        _state = PlayState.Playing;
        _override = from;
        _epoch = -1;
        if (clip.LoadState != AudioDataLoadState.Loaded || clip.Data is null)
        {
            if (clip.LoadState == AudioDataLoadState.Unloaded && !clip.LoadAudioData() || clip.LoadState == AudioDataLoadState.Failed)
            {
                Debug.LogError($"AudioSource on '{Name}': clip '{clip.Name}' cannot be loaded{(clip.LoadError is null ? "" : ": " + clip.LoadError)}");
                _state = PlayState.Stopped;
                return;
            }
            if (clip.LoadState != AudioDataLoadState.Loaded)
            {
                // Starts once the data is there (checked every frame).
                mixer.Send(new VoiceCommand { Kind = VoiceCommandKind.Stop, Voice = _voice });
                _pendingLoad = true;
                _pendingStart = startSample;
                return;
            }
        }
        SendPlay(clip, startSample, from);
    }

    private void SendPlay(AudioClip clip, long startSample, double from)
    {
        var data = clip.Data;
        if (data is null) return;
        PushParams();
        System.Mixer.Send(PlayCommand(_voice, clip, data, startSample, from));
        _override = from;
        _epoch = -1;
    }

    private static VoiceCommand PlayCommand(int voice, AudioClip clip, float[] data, long startSample, double from)
    {
        int channels = clip.Channels;
        var layout = clip.Layout;
        return new VoiceCommand
        {
            Kind = VoiceCommandKind.Play,
            Voice = voice,
            Data = data,
            Channels = channels,
            Frames = layout?.Frames ?? data.Length / channels,
            Layout = layout,
            Fill = clip.Fill,
            ClipRate = clip.Frequency,
            StartSample = startSample,
            Position = from,
        };
    }

    private void SetFrames(double frames)
    {
        if (double.IsNaN(frames) || frames < 0) frames = 0;
        var clip = _playing ?? Clip;
        if (clip is not null && clip.Samples > 0) frames = Math.Min(frames, clip.Samples);
        if (_state == PlayState.Stopped)
        {
            _heldFrames = frames;
            return;
        }
        _override = frames;
        _epoch = -1;
        if (_pendingLoad)
        {
            _heldFrames = 0;
            return;
        }
        if (_voice >= 0) System.Mixer.Send(new VoiceCommand { Kind = VoiceCommandKind.Seek, Voice = _voice, Position = frames });
    }

    /// <summary>Reads the mixer's view of the voice; false while a command sent to it is not yet applied.</summary>
    private bool Snapshot(out MixSnapshot mix, out VoiceSnapshot voice)
    {
        var mixer = System.Mixer;
        mixer.Read(_voice, out mix, out voice);
        return voice.AppliedSeq == mixer.SentSeq(_voice);
    }

    private void Ended()
    {
        _state = PlayState.Stopped;
        _heldFrames = 0;
    }

    private double CurrentFrames()
    {
        if (_state == PlayState.Stopped) return _heldFrames;
        if (_pendingLoad || _voice < 0) return _override;
        if (!Snapshot(out var mix, out var vs)) return _override;
        switch (vs.Mode)
        {
            case VoiceMode.Idle:
                Ended();
                return 0;
            case VoiceMode.Paused:
                return vs.Position;
        }
        double extra = System.Extrapolation(mix);
        double u;
        if (vs.Mode == VoiceMode.Scheduled)
        {
            double est = mix.Samples + extra;
            if (est <= vs.StartSample) return vs.Position;
            u = vs.Unwrapped + (est - vs.StartSample) * vs.Step;
        }
        else u = vs.Unwrapped + extra * vs.Step;

        // Never backwards between pulls of the same play.
        if (vs.Epoch == _epoch && u < _lastUnwrapped) u = _lastUnwrapped;
        _epoch = vs.Epoch;
        _lastUnwrapped = u;

        double pos = vs.Position + (u - vs.Unwrapped);
        if (vs.Frames <= 0) return pos;
        return _loop ? pos % vs.Frames : Math.Min(pos, vs.Frames);
    }

    private float BaseGain()
    {
        float g = _volume * _spatialGain;
        if (OutputAudioMixerGroup is { } group) g *= group.EffectiveGain;
        return g;
    }

    private void PushParams()
    {
        if (_system is null) return;
        float gain = BaseGain();
        if (_voice >= 0) _system.Mixer.SetParams(_voice, gain, _pitch, _loop, _priority);
        for (int i = 0; i < _oneShots.Count; i++)
            _system.Mixer.SetParams(_oneShots[i].Voice, gain * _oneShots[i].Scale, _pitch, false, _priority);
    }

    /// <summary>End of frame: starts a play that waited for its data, updates spatial gain and parameters, frees finished one-shots.</summary>
    internal void SyncFrame(AudioListener? listener)
    {
        if (_pendingLoad && _playing is { } clip)
        {
            switch (clip.LoadState)
            {
                case AudioDataLoadState.Loaded:
                    _pendingLoad = false;
                    SendPlay(clip, _pendingStart, _override);
                    if (_state == PlayState.Paused)
                        _system!.Mixer.Send(new VoiceCommand { Kind = VoiceCommandKind.Pause, Voice = _voice, Position = -1 });
                    break;
                case AudioDataLoadState.Failed:
                case AudioDataLoadState.Unloaded:
                    Debug.LogError($"AudioSource on '{Name}': clip '{clip.Name}' failed to load{(clip.LoadError is null ? "" : ": " + clip.LoadError)}");
                    Stop();
                    break;
            }
        }

        if (SpatialBlend > 0f && listener is not null && EngineObject.IsAlive(listener))
        {
            float d = Vector3Distance(Transform.Position, listener.Transform.Position);
            _spatialGain = AudioRolloff.Blend(SpatialBlend, d, MinDistance, MaxDistance);
        }
        else _spatialGain = 1f;
        PushParams();

        if (_oneShots.Count > 0 && _system is not null)
        {
            var mixer = _system.Mixer;
            for (int i = _oneShots.Count - 1; i >= 0; i--)
            {
                int v = _oneShots[i].Voice;
                mixer.Read(v, out _, out var vs);
                if (vs.AppliedSeq == mixer.SentSeq(v) && vs.Mode == VoiceMode.Idle)
                {
                    mixer.ReleaseVoice(v);
                    _oneShots.RemoveAt(i);
                }
            }
        }
    }

    private static float Vector3Distance(global::System.Numerics.Vector3 a, global::System.Numerics.Vector3 b) => global::System.Numerics.Vector3.Distance(a, b);
}
