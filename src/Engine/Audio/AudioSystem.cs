namespace Engine.Audio;

/// <summary>
/// The audio service of an engine context: the mixer, its output, the sources and the listener. Installed with
/// <see cref="Install"/> (the desktop host passes a device opener); sources install a silent one on the context clock
/// when none is there. At the start of each frame the output is updated (the null output mixes up to the clock) and
/// <see cref="DspTime"/> is read; at the end of each frame every source sends its volume, pitch and spatial gain.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    /// <summary>Output sample rate unless told otherwise.</summary>
    public const int DefaultSampleRate = 48000;

    private readonly EngineContext _ctx;
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly IDisposable _frameStart;
    private readonly IDisposable _frameEnd;
    private double _dspTime;

    private AudioSystem(EngineContext ctx, VoiceMixer mixer)
    {
        _ctx = ctx;
        Mixer = mixer;
        Output = new NullAudioOutput(mixer, () => ctx.Clock);
        _frameStart = ctx.Loop.Register(LoopPhase.Input, FrameStart, order: -1000);
        _frameEnd = ctx.Loop.Register(LoopPhase.EndOfFrame, FrameEnd, order: 1000);
    }

    /// <summary>
    /// Installs the audio service on <paramref name="ctx"/> (or re-uses the one there) with the output that
    /// <paramref name="openDevice"/> returns; when it returns null (no device) or is not given, the silent output
    /// on the context clock is used.
    /// </summary>
    public static AudioSystem Install(EngineContext ctx, Func<VoiceMixer, IAudioOutput?>? openDevice = null, int sampleRate = DefaultSampleRate)
    {
        var system = ctx.GetService<AudioSystem>();
        if (system is null)
        {
            system = new AudioSystem(ctx, new VoiceMixer(sampleRate));
            ctx.SetService(system);
        }
        IAudioOutput? device = null;
        try
        {
            device = openDevice?.Invoke(system.Mixer);
        }
        catch (Exception e)
        {
            ctx.Messages.Show($"The audio device failed to open ({e.Message}): the game runs without sound");
            openDevice = null;
        }
        if (device is not null) system.ReplaceOutput(device);
        else if (openDevice is not null) ctx.Messages.Show("No audio device: the game runs without sound");
        system.RefreshDspTime();
        return system;
    }

    /// <summary>The installed audio service, or a new one with the silent output.</summary>
    public static AudioSystem GetOrInstall(EngineContext ctx) => ctx.GetService<AudioSystem>() ?? Install(ctx);

    public VoiceMixer Mixer { get; }

    public IAudioOutput Output { get; private set; }

    /// <summary>Seconds of mixed output (samples / rate), read at the start of the frame so it holds still within one.</summary>
    public double DspTime => _dspTime;

    /// <summary>The listener that spatial sources are heard from (the last one enabled), or null.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    /// <summary>Swaps the output (the mixer and its clock carry on).</summary>
    public void ReplaceOutput(IAudioOutput output)
    {
        var old = Output;
        Output = output;
        if (!ReferenceEquals(old, output)) old.Dispose();
    }

    internal void Register(AudioSource source) => _sources.Add(source);
    internal void Unregister(AudioSource source) => _sources.Remove(source);
    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
    }
    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    /// <summary>Extrapolation since the last pull in output samples (bounded by two buffers), for continuous source times.</summary>
    internal double Extrapolation(in MixSnapshot mix)
    {
        double dt = (Output.Now - mix.Stamp) * Mixer.SampleRate;
        double max = 2.0 * Math.Max(mix.LastBufferFrames, 1);
        return dt <= 0 ? 0 : Math.Min(dt, max);
    }

    private void RefreshDspTime() => _dspTime = (double)Mixer.ReadClock().Samples / Mixer.SampleRate;

    private void FrameStart()
    {
        Mixer.FlushOverflow();
        Output.Update();
        RefreshDspTime();
        if (Mixer.TakeLateFill() is { } late)
            _ctx.Log.Problem($"Audio: the sound '{late.Name}' was not made in time to play; part of it was left silent{(late.Error is null ? "" : ": " + late.Error)}");
    }

    private void FrameEnd()
    {
        var listener = Listener;
        for (int i = 0; i < _sources.Count; i++) _sources[i].SyncFrame(listener);
    }

    public void Dispose()
    {
        _frameStart.Dispose();
        _frameEnd.Dispose();
        Output.Dispose();
        _sources.Clear();
        _listeners.Clear();
    }
}

/// <summary>Global audio settings and the audio clock.</summary>
public static class AudioSettings
{
    private static AudioSystem? System => EngineContext.HasCurrent ? AudioSystem.GetOrInstall(EngineContext.Current) : null;

    /// <summary>The audio clock: seconds of output mixed (samples / rate), constant within a frame.</summary>
    public static double DspTime => System?.DspTime ?? 0.0;

    /// <summary>Output sample rate in Hz.</summary>
    public static int OutputSampleRate => System?.Mixer.SampleRate ?? AudioSystem.DefaultSampleRate;
}

/// <summary>Distance attenuation of spatial sources.</summary>
public static class AudioRolloff
{
    /// <summary>Linear roll-off: full gain up to <paramref name="minDistance"/>, falling in a straight line to 0 at <paramref name="maxDistance"/>.</summary>
    public static float Linear(float distance, float minDistance, float maxDistance)
    {
        if (!(distance > minDistance)) return 1f;
        if (distance >= maxDistance) return 0f;
        return (maxDistance - distance) / (maxDistance - minDistance);
    }

    /// <summary>Gain of a source whose 3-D share is <paramref name="spatialBlend"/> (0 = 2-D, 1 = fully 3-D).</summary>
    public static float Blend(float spatialBlend, float distance, float minDistance, float maxDistance)
    {
        float b = Math.Clamp(spatialBlend, 0f, 1f);
        return 1f - b + b * Linear(distance, minDistance, maxDistance);
    }
}
