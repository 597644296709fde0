namespace Engine.Audio;

/// <summary>Where a clip's sample data stands.</summary>
public enum AudioDataLoadState
{
    Unloaded = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
}

/// <summary>Interleaved float PCM with its layout.</summary>
public readonly record struct PcmData(float[] Samples, int Channels, int SampleRate)
{
    /// <summary>Frames (samples per channel).</summary>
    public int Frames => Channels > 0 ? Samples.Length / Channels : 0;
}

/// <summary>
/// A sound: interleaved float PCM, its channel count and sample rate. Clips made from PCM are loaded at once;
/// deferred clips (a generator or encoded bytes) decode in the background (<see cref="Workers"/>) when <see cref="LoadAudioData"/> is called.
/// </summary>
public sealed class AudioClip
{
    private readonly object _gate = new();
    private readonly Func<PcmData>? _loader;
    private volatile float[]? _data;
    private int _state;
    private int _generation;
    private Task? _loading;

    private AudioClip(string name, Func<PcmData>? loader)
    {
        Name = name;
        _loader = loader;
    }

    public string Name { get; }

    /// <summary>Channels of the data (0 until loaded).</summary>
    public int Channels { get; private set; }

    /// <summary>Sample rate in Hz (0 until loaded).</summary>
    public int Frequency { get; private set; }

    /// <summary>Length in frames, that is samples per channel (0 until loaded).</summary>
    public int Samples { get; private set; }

    /// <summary>Length in seconds: <see cref="Samples"/> / <see cref="Frequency"/>.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>Exact length in seconds, for scheduling.</summary>
    public double LengthSeconds => Frequency > 0 ? (double)Samples / Frequency : 0.0;

    public AudioDataLoadState LoadState => (AudioDataLoadState)Volatile.Read(ref _state);

    /// <summary>Why the last load failed, or null.</summary>
    public string? LoadError { get; private set; }

    /// <summary>Whether the data can be dropped and decoded again.</summary>
    public bool IsReloadable => _loader is not null;

    internal float[]? Data => _data;

    /// <summary>A clip over PCM already in memory (interleaved, <paramref name="channels"/> per frame).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int sampleRate)
    {
        Validate(samples, channels, sampleRate);
        var clip = new AudioClip(name, null);
        clip.SetData(new PcmData(samples, channels, sampleRate));
        clip._state = (int)AudioDataLoadState.Loaded;
        return clip;
    }

    /// <summary>A clip whose PCM is produced by <paramref name="generator"/> on the thread pool when loaded.</summary>
    public static AudioClip CreateDeferred(string name, Func<PcmData> generator) =>
        new(name, generator ?? throw new ArgumentNullException(nameof(generator)));

    /// <summary>A clip decoded from the bytes of a WAV file when loaded.</summary>
    public static AudioClip FromWav(string name, byte[] wavBytes)
    {
        ArgumentNullException.ThrowIfNull(wavBytes);
        return new AudioClip(name, () => WavDecoder.Decode(wavBytes));
    }

    /// <summary>A clip read and decoded from a WAV file when loaded.</summary>
    public static AudioClip FromWavFile(string name, string path) =>
        new(name, () => WavDecoder.Decode(File.ReadAllBytes(path)));

    /// <summary>
    /// Starts loading the data on the thread pool (nothing to do when loaded or loading).
    /// Returns false when the clip has no data and nothing to load it from.
    /// </summary>
    public bool LoadAudioData()
    {
        lock (_gate)
        {
            var state = LoadState;
            if (state is AudioDataLoadState.Loaded or AudioDataLoadState.Loading) return true;
            if (_loader is null) return false;
            LoadError = null;
            Volatile.Write(ref _state, (int)AudioDataLoadState.Loading);
            int generation = ++_generation;
            var loader = _loader;
            _loading = Workers.Run($"audio clip '{Name}'", () => RunLoader(loader, generation));
            return true;
        }
    }

    private void RunLoader(Func<PcmData> loader, int generation)
    {
        PcmData pcm = default;
        Exception? error = null;
        try
        {
            pcm = loader();
            Validate(pcm.Samples, pcm.Channels, pcm.SampleRate);
        }
        catch (Exception e)
        {
            error = e;
        }
        lock (_gate)
        {
            if (generation != _generation) return; // unloaded meanwhile
            if (error is null)
            {
                SetData(pcm);
                Volatile.Write(ref _state, (int)AudioDataLoadState.Loaded);
            }
            else
            {
                LoadError = $"Audio clip '{Name}' failed to load: {error.Message}";
                Volatile.Write(ref _state, (int)AudioDataLoadState.Failed);
            }
        }
    }

    /// <summary>
    /// Drops the sample data of a reloadable clip (sources already playing it finish on their own copy of the reference).
    /// A clip made from PCM in memory has nothing to reload it from: it keeps its data and this returns false.
    /// </summary>
    public bool UnloadAudioData()
    {
        lock (_gate)
        {
            if (_loader is null) return false;
            _generation++;
            _data = null;
            Channels = Frequency = Samples = 0;
            LoadError = null;
            Volatile.Write(ref _state, (int)AudioDataLoadState.Unloaded);
            return true;
        }
    }

    /// <summary>Blocks until a load in progress ends; true when the clip is then loaded.</summary>
    public bool WaitForLoad(int millisecondsTimeout = Timeout.Infinite)
    {
        Task? t;
        lock (_gate) t = _loading;
        if (t is not null && LoadState == AudioDataLoadState.Loading)
        {
            Workers.RunNow(t);
            t.Wait(millisecondsTimeout);
        }
        return LoadState == AudioDataLoadState.Loaded;
    }

    private void SetData(PcmData pcm)
    {
        Channels = pcm.Channels;
        Frequency = pcm.SampleRate;
        Samples = pcm.Frames;
        _data = pcm.Samples;
    }

    private static void Validate(float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip needs at least one channel");
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not divide into frames of {channels} channels", nameof(samples));
    }

    public override string ToString() => Name;
}
