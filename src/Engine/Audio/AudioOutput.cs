namespace Engine.Audio;

/// <summary>Where mixed sound goes. The output pulls buffers from the <see cref="VoiceMixer"/>, which sets the audio clock.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>A short description for logs and reports ("null (virtual clock)", "raylib 48000 Hz").</summary>
    string Name { get; }

    /// <summary>Whether sound reaches a device.</summary>
    bool IsDevice { get; }

    /// <summary>The output's clock in seconds; the stamps it passes to <see cref="VoiceMixer.Mix"/> are on it.</summary>
    double Now { get; }

    /// <summary>Called on the main thread at the start of every frame.</summary>
    void Update();
}

/// <summary>Receives each buffer a <see cref="NullAudioOutput"/> mixes (interleaved stereo).</summary>
public delegate void MixTap(ReadOnlySpan<float> samples);

/// <summary>
/// Silent output on a clock: each frame it mixes exactly as many samples as the clock has moved since it started, so the
/// audio clock keeps time with a virtual clock (headless) or the wall clock (no device, or a device that stalls).
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private const int ChunkFrames = 1024;
    private readonly VoiceMixer _mixer;
    private readonly Func<IClock> _clock;
    private readonly float[] _buffer = new float[ChunkFrames * VoiceMixer.OutputChannels];
    private IClock? _current;
    private long _baseSamples;
    private double _baseTime;

    /// <param name="mixer">The mixer to pull.</param>
    /// <param name="clock">The clock to follow, asked every frame (the engine's clock may be replaced by a host).</param>
    public NullAudioOutput(VoiceMixer mixer, Func<IClock> clock)
    {
        _mixer = mixer;
        _clock = clock;
        Rebase(clock());
    }

    /// <summary>
    /// Follows <paramref name="clock"/> from a known point: sample <paramref name="baseSamples"/> was due at
    /// <paramref name="baseTime"/> on it (an output taking over from a device that fell behind catches up from there).
    /// </summary>
    public NullAudioOutput(VoiceMixer mixer, IClock clock, long baseSamples, double baseTime)
    {
        _mixer = mixer;
        _clock = () => clock;
        _current = clock;
        _baseSamples = baseSamples;
        _baseTime = baseTime;
    }

    public string Name => "null";
    public bool IsDevice => false;
    public double Now => (_current ?? _clock()).Now;

    /// <summary>Optional receiver of every mixed buffer (tests read the samples here).</summary>
    public MixTap? Tap { get; set; }

    private void Rebase(IClock clock)
    {
        _current = clock;
        _baseSamples = _mixer.MixedSamples;
        _baseTime = clock.Now;
    }

    /// <summary>Mixes up to the clock's present.</summary>
    public void Update()
    {
        var clock = _clock();
        if (!ReferenceEquals(clock, _current)) Rebase(clock);
        double now = clock.Now;
        long target = _baseSamples + (long)Math.Round((now - _baseTime) * _mixer.SampleRate);
        while (true)
        {
            long remaining = target - _mixer.MixedSamples;
            if (remaining <= 0) break;
            int n = (int)Math.Min(ChunkFrames, remaining);
            var span = _buffer.AsSpan(0, n * VoiceMixer.OutputChannels);
            if (!_mixer.Mix(span, n, now)) break;
            Tap?.Invoke(span);
        }
    }

    public void Dispose() { }
}
