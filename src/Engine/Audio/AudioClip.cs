namespace Engine.Audio;

/// <summary>Where a clip's sample data stands.</summary>
public enum AudioDataLoadState
{
    Unloaded = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
}

/// <summary>
/// How a sound that repeats a loop is stored: its first <see cref="HeadFrames"/> frames as they are, then one pass of
/// the loop (<see cref="LoopFrames"/> frames, whose first frame falls on <see cref="LoopOrigin"/> and which repeats
/// up to the tail), then its last <see cref="TailFrames"/> frames. The head may run past the loop's origin (a ring
/// laid over the loop's first pass); the tail holds what differs at the end (a fade). Each frame of the sound is
/// one stored frame, so a loop's joins fall exactly on its samples.
/// </summary>
public readonly record struct PcmLayout(int Frames, int HeadFrames, int LoopOrigin, int LoopFrames, int TailFrames)
{
    /// <summary>First frame of the tail.</summary>
    public int TailStart => Frames - TailFrames;

    /// <summary>Frames held in memory.</summary>
    public int StoredFrames => HeadFrames + LoopFrames + TailFrames;

    /// <summary>The stored frame of frame <paramref name="frame"/> (0 ≤ frame &lt; <see cref="Frames"/>).</summary>
    public int StoredFrame(int frame)
    {
        if (frame < HeadFrames) return frame;
        int tail = Frames - TailFrames;
        if (frame >= tail) return HeadFrames + LoopFrames + (frame - tail);
        return HeadFrames + (frame - LoopOrigin) % LoopFrames;
    }

    /// <summary>Throws when the parts do not fit together or do not match <paramref name="storedFrames"/>.</summary>
    public void Validate(int storedFrames)
    {
        if (HeadFrames < 0 || TailFrames < 0 || LoopFrames < 0 || Frames < 0)
            throw new ArgumentException($"A layout has no negative parts ({this})");
        if (LoopOrigin < 0 || LoopOrigin > HeadFrames || HeadFrames > TailStart)
            throw new ArgumentException($"The loop starts within the head and the head ends before the tail ({this})");
        if (LoopFrames == 0 && HeadFrames != TailStart)
            throw new ArgumentException($"Frames between the head and the tail need a loop ({this})");
        if (StoredFrames != storedFrames)
            throw new ArgumentException($"The layout stores {StoredFrames} frames, the samples hold {storedFrames}");
    }
}

/// <summary>
/// Interleaved float PCM with its channels, rate and, for a sound stored as a loop, its <see cref="Layout"/>; a sound
/// whose later samples are still being made carries its <see cref="Fill"/>.
/// </summary>
public readonly record struct PcmData(float[] Samples, int Channels, int SampleRate, PcmLayout? Layout = null, PcmFill? Fill = null)
{
    /// <summary>How long <see cref="Read"/> waits for samples still being made before it gives up.</summary>
    public const int ReadWaitMilliseconds = 30_000;

    /// <summary>Frames of the sound (samples per channel), repetitions of a loop included.</summary>
    public int Frames => Layout?.Frames ?? (Channels > 0 ? Samples.Length / Channels : 0);

    /// <summary>
    /// Copies the sound's frames from <paramref name="frame"/> on into <paramref name="destination"/> (interleaved,
    /// as many whole frames as fit or as the sound has). Samples still being made are waited for; throws
    /// <see cref="TimeoutException"/> when they do not come.
    /// </summary>
    public int Read(int frame, Span<float> destination)
    {
        int count = Math.Min(destination.Length / Channels, Frames - frame);
        if (count <= 0) return 0;
        WaitMade();
        if (Layout is not { } layout)
        {
            Samples.AsSpan(frame * Channels, count * Channels).CopyTo(destination);
            return count;
        }
        for (int i = 0; i < count; i++)
            Samples.AsSpan(layout.StoredFrame(frame + i) * Channels, Channels).CopyTo(destination.Slice(i * Channels, Channels));
        return count;
    }

    private void WaitMade()
    {
        if (Fill is { IsComplete: false } fill && !fill.WaitFor(fill.StoredFrames, ReadWaitMilliseconds))
            throw new TimeoutException(fill.Error ?? $"The sound's samples were not made within {ReadWaitMilliseconds / 1000} s");
    }

    /// <summary>The sound as one run of samples, every repetition written out (samples still being made waited for, as <see cref="Read"/> does).</summary>
    public PcmData Flatten()
    {
        if (Layout is null)
        {
            if (Fill is null) return this;
            WaitMade();
            return this with { Fill = null };
        }
        var flat = new float[Frames * Channels];
        Read(0, flat);
        return new PcmData(flat, Channels, SampleRate);
    }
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
    private PcmLayout? _layout;
    private PcmFill? _fill;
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

    /// <summary>How the loaded data is stored when it repeats a loop (null: frame for frame).</summary>
    public PcmLayout? Layout => _layout;

    /// <summary>For data whose later samples are still being made: how far they are final (null: all are).</summary>
    public PcmFill? Fill => _fill;

    /// <summary>A clip over PCM already in memory (interleaved, <paramref name="channels"/> per frame).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int sampleRate) =>
        Create(name, new PcmData(samples, channels, sampleRate));

    /// <summary>A clip over PCM already in memory, a loop's layout included.</summary>
    public static AudioClip Create(string name, PcmData pcm)
    {
        Validate(pcm);
        var clip = new AudioClip(name, null);
        clip.SetData(pcm);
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
            Validate(pcm);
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
            _layout = null;
            _fill = null;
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

    /// <summary>
    /// Copies the clip's frames from <paramref name="offsetFrames"/> on into <paramref name="data"/> (interleaved);
    /// false when the clip is not loaded or the offset lies outside it.
    /// </summary>
    public bool GetData(Span<float> data, int offsetFrames)
    {
        var samples = _data;
        if (samples is null || LoadState != AudioDataLoadState.Loaded || offsetFrames < 0 || offsetFrames >= Samples) return false;
        new PcmData(samples, Channels, Frequency, _layout, _fill).Read(offsetFrames, data);
        return true;
    }

    private void SetData(PcmData pcm)
    {
        Channels = pcm.Channels;
        Frequency = pcm.SampleRate;
        Samples = pcm.Frames;
        _layout = pcm.Layout;
        _fill = pcm.Fill;
        _data = pcm.Samples;
    }

    private static void Validate(in PcmData pcm)
    {
        var samples = pcm.Samples;
        ArgumentNullException.ThrowIfNull(samples);
        if (pcm.Channels < 1) throw new ArgumentOutOfRangeException(nameof(pcm), pcm.Channels, "A clip needs at least one channel");
        if (pcm.SampleRate < 1) throw new ArgumentOutOfRangeException(nameof(pcm), pcm.SampleRate, "The sample rate must be positive");
        if (samples.Length % pcm.Channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not divide into frames of {pcm.Channels} channels", nameof(pcm));
        pcm.Layout?.Validate(samples.Length / pcm.Channels);
        if (pcm.Fill is { } fill && fill.StoredFrames != samples.Length / pcm.Channels)
            throw new ArgumentException($"The fill counts {fill.StoredFrames} frames, the samples hold {samples.Length / pcm.Channels}", nameof(pcm));
    }

    public override string ToString() => Name;
}
