namespace Engine.Audio;

/// <summary>What a voice is doing, as the mixer sees it.</summary>
internal enum VoiceMode : byte
{
    Idle = 0,
    Scheduled = 1,
    Playing = 2,
    Paused = 3,
}

/// <summary>A voice as last published by the mixer (consistent with <see cref="MixSnapshot.Samples"/>).</summary>
internal struct VoiceSnapshot
{
    public VoiceMode Mode;
    public int AppliedSeq;
    public int Epoch;
    /// <summary>Frames into the clip (wrapped for a loop).</summary>
    public double Position;
    /// <summary>Frames advanced since the last play or seek, plus the position it began at (never wrapped).</summary>
    public double Unwrapped;
    /// <summary>Clip frames per output sample in the last buffer.</summary>
    public double Step;
    public long StartSample;
    public int Frames;
}

/// <summary>The mixer's clock as last published.</summary>
internal struct MixSnapshot
{
    public long Samples;
    public double Stamp;
    public int LastBufferFrames;
}

/// <summary>
/// The software mixer. Its clock is the count of stereo samples mixed. The output pulls buffers with <see cref="Mix"/> on its
/// own thread; the main thread sends commands through a lock-free ring and writes per-voice gain, pitch, loop and priority
/// as atomics. After each buffer the mixer publishes its clock and every voice's position under a sequence lock.
/// Mixing allocates nothing.
/// </summary>
public sealed class VoiceMixer
{
    /// <summary>Output channels (interleaved stereo).</summary>
    public const int OutputChannels = 2;

    internal const long StartNow = long.MinValue;
    private const int ChunkFrames = 1024;
    private const float LimiterCeiling = 1f;

    private struct Voice
    {
        public float[]? Data;
        // Data still being made: stored frames from Fill.Ready on are waited for; FillLate after a wait gave up.
        public PcmFill? Fill;
        public bool FillLate;
        public int Channels;
        public int Frames;
        // Where frames are stored (PcmLayout): frame for frame below Head; the loop's pass from Head on, frame 0 at
        // LoopOrigin; the tail from TailStart, stored at TailOffset. A plain clip has Head = TailStart = Frames.
        public int Head;
        public int LoopOrigin;
        public int LoopFrames;
        public int TailStart;
        public int TailOffset;
        public double RateRatio;
        public double Position;
        public double Unwrapped;
        public double Step;
        public long StartSample;
        public VoiceMode Mode;
        public float Gain;
        public int AppliedSeq;
        public int Epoch;
        public bool PausedBeforeStart;
    }

    private readonly Voice[] _voices;
    private readonly VoiceSnapshot[] _published;
    private readonly int[] _order;
    private readonly float[] _mix = new float[ChunkFrames * OutputChannels];
    private readonly CommandRing _ring = new(4096);
    private readonly float _release;

    // Main → mixer, written with Volatile.
    internal readonly float[] ParamGain;
    internal readonly float[] ParamPitch;
    internal readonly int[] ParamLoop;
    internal readonly int[] ParamPriority;

    // Main-thread bookkeeping.
    private readonly int[] _sentSeq;
    private readonly Stack<int> _freeVoices;
    private readonly Queue<VoiceCommand> _overflow = new();
    private int _highWater;

    // Mixer-thread state.
    private long _samples;
    private float _limiterGain = 1f;
    private int _busy;

    // Publication (sequence lock).
    private int _seq;
    private MixSnapshot _pub;

    public VoiceMixer(int sampleRate = 48000, int voiceCapacity = 256)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        Capacity = voiceCapacity;
        _voices = new Voice[voiceCapacity];
        _published = new VoiceSnapshot[voiceCapacity];
        _order = new int[voiceCapacity];
        ParamGain = new float[voiceCapacity];
        ParamPitch = new float[voiceCapacity];
        ParamLoop = new int[voiceCapacity];
        ParamPriority = new int[voiceCapacity];
        _sentSeq = new int[voiceCapacity];
        _freeVoices = new Stack<int>(voiceCapacity);
        for (int i = voiceCapacity - 1; i >= 0; i--) _freeVoices.Push(i);
        _release = 1f - MathF.Exp(-1f / (0.1f * sampleRate)); // limiter recovers over ~100 ms
    }

    /// <summary>Output sample rate in Hz.</summary>
    public int SampleRate { get; }

    /// <summary>Voices available to sources and one-shots.</summary>
    public int Capacity { get; }

    /// <summary>Voices mixed per buffer; beyond it the lowest-priority voices (highest numbers) only advance, silently.</summary>
    public int MaxRealVoices { get; set; } = 64;

    /// <summary>Samples mixed so far (mixer thread's view).</summary>
    public long MixedSamples => Volatile.Read(ref _samples);

    /// <summary>Voices in use.</summary>
    public int VoicesInUse => Capacity - _freeVoices.Count;

    // ---------------------------------------------------------------- main thread

    internal int AllocateVoice()
    {
        if (_freeVoices.Count == 0) return -1;
        int v = _freeVoices.Pop();
        if (v >= _highWater) Volatile.Write(ref _highWater, v + 1);
        Volatile.Write(ref ParamGain[v], 0f);
        Volatile.Write(ref ParamPitch[v], 1f);
        Volatile.Write(ref ParamLoop[v], 0);
        Volatile.Write(ref ParamPriority[v], 128);
        return v;
    }

    internal void ReleaseVoice(int voice)
    {
        Send(new VoiceCommand { Kind = VoiceCommandKind.Stop, Voice = voice });
        _freeVoices.Push(voice);
    }

    /// <summary>Queues a command; returns its sequence number for the voice.</summary>
    internal int Send(VoiceCommand command)
    {
        command.Seq = ++_sentSeq[command.Voice];
        FlushOverflow();
        if (_overflow.Count > 0 || !_ring.TryWrite(command)) _overflow.Enqueue(command);
        return command.Seq;
    }

    /// <summary>Moves commands that did not fit into the ring (the mixer was not pulling) once there is room.</summary>
    internal void FlushOverflow()
    {
        while (_overflow.Count > 0 && _ring.TryWrite(_overflow.Peek())) _overflow.Dequeue();
    }

    internal int SentSeq(int voice) => _sentSeq[voice];

    internal void SetParams(int voice, float gain, float pitch, bool loop, int priority)
    {
        Volatile.Write(ref ParamGain[voice], float.IsFinite(gain) ? MathF.Max(0f, gain) : 0f);
        Volatile.Write(ref ParamPitch[voice], float.IsFinite(pitch) ? MathF.Max(0f, pitch) : 0f);
        Volatile.Write(ref ParamLoop[voice], loop ? 1 : 0);
        Volatile.Write(ref ParamPriority[voice], priority);
    }

    /// <summary>Reads the published clock and one voice consistently.</summary>
    internal void Read(int voice, out MixSnapshot mix, out VoiceSnapshot snapshot)
    {
        var spin = new SpinWait();
        while (true)
        {
            int s1 = Volatile.Read(ref _seq);
            if ((s1 & 1) == 0)
            {
                mix = _pub;
                snapshot = voice >= 0 ? _published[voice] : default;
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref _seq) == s1) return;
            }
            spin.SpinOnce(-1);
        }
    }

    internal MixSnapshot ReadClock()
    {
        Read(-1, out var mix, out _);
        return mix;
    }

    // ---------------------------------------------------------------- output thread

    /// <summary>
    /// Mixes <paramref name="frames"/> stereo frames into <paramref name="output"/> (interleaved, 2 × frames floats) and advances
    /// the clock. <paramref name="stamp"/> is the output clock's time of this pull, used to interpolate between pulls.
    /// Returns false (and writes silence) when another pull is in progress.
    /// </summary>
    public bool Mix(Span<float> output, int frames, double stamp)
    {
        if (output.Length < frames * OutputChannels) throw new ArgumentException("Output buffer too small", nameof(output));
        if (Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
        {
            output[..(frames * OutputChannels)].Clear();
            return false;
        }
        try
        {
            ApplyCommands();
            int done = 0;
            while (done < frames)
            {
                int n = Math.Min(ChunkFrames, frames - done);
                MixChunk(output.Slice(done * OutputChannels, n * OutputChannels), n);
                done += n;
            }
            Publish(stamp, frames);
            return true;
        }
        finally
        {
            Volatile.Write(ref _busy, 0);
        }
    }

    private void ApplyCommands()
    {
        while (_ring.TryRead(out var c))
        {
            ref var v = ref _voices[c.Voice];
            v.AppliedSeq = c.Seq;
            switch (c.Kind)
            {
                case VoiceCommandKind.Play:
                    v.Data = c.Data;
                    v.Fill = c.Fill is { IsComplete: false } ? c.Fill : null;
                    v.FillLate = false;
                    v.Channels = c.Channels;
                    v.Frames = c.Frames;
                    if (c.Layout is { } layout)
                    {
                        v.Head = layout.HeadFrames;
                        v.LoopOrigin = layout.LoopOrigin;
                        v.LoopFrames = layout.LoopFrames;
                        v.TailStart = layout.TailStart;
                        v.TailOffset = layout.HeadFrames + layout.LoopFrames;
                    }
                    else
                    {
                        v.Head = v.TailStart = v.TailOffset = c.Frames;
                        v.LoopOrigin = v.LoopFrames = 0;
                    }
                    v.RateRatio = (double)c.ClipRate / SampleRate;
                    v.Position = v.Unwrapped = c.Position;
                    v.StartSample = c.StartSample == StartNow ? _samples : c.StartSample;
                    v.Mode = c.Data is null || c.Frames == 0 ? VoiceMode.Idle : VoiceMode.Scheduled;
                    v.Gain = Volatile.Read(ref ParamGain[c.Voice]);
                    v.Step = Volatile.Read(ref ParamPitch[c.Voice]) * v.RateRatio;
                    v.Epoch++;
                    break;
                case VoiceCommandKind.Stop:
                    v.Data = null;
                    v.Fill = null;
                    v.Mode = VoiceMode.Idle;
                    v.Position = v.Unwrapped = 0;
                    v.Epoch++;
                    break;
                case VoiceCommandKind.Pause:
                    if (v.Mode == VoiceMode.Playing)
                    {
                        if (c.Position >= 0)
                        {
                            // Hold exactly where the main thread saw it; a new epoch, as the unwrapped count restarts there.
                            SeekTo(ref v, c.Position);
                            v.Epoch++;
                        }
                        v.Mode = VoiceMode.Paused;
                        v.PausedBeforeStart = false;
                    }
                    else if (v.Mode == VoiceMode.Scheduled)
                    {
                        v.Mode = VoiceMode.Paused;
                        v.PausedBeforeStart = true;
                    }
                    break;
                case VoiceCommandKind.UnPause:
                    if (v.Mode == VoiceMode.Paused)
                    {
                        if (v.PausedBeforeStart)
                        {
                            v.Mode = VoiceMode.Scheduled;
                            v.StartSample = Math.Max(v.StartSample, _samples);
                        }
                        else v.Mode = VoiceMode.Playing;
                    }
                    break;
                case VoiceCommandKind.Seek:
                    SeekTo(ref v, c.Position);
                    v.Epoch++;
                    break;
            }
        }
    }

    private static void SeekTo(ref Voice v, double position)
    {
        v.Position = v.Unwrapped = Math.Max(0, position);
    }

    private void MixChunk(Span<float> output, int n)
    {
        var mix = _mix.AsSpan(0, n * OutputChannels);
        mix.Clear();
        long chunkStart = _samples;

        int count = 0;
        int high = Volatile.Read(ref _highWater);
        for (int i = 0; i < high; i++)
        {
            var m = _voices[i].Mode;
            if (m == VoiceMode.Scheduled || m == VoiceMode.Playing) _order[count++] = i;
        }
        int real = MaxRealVoices;
        if (count > real)
        {
            // Insertion sort by priority (lower number first), index order among equals; no allocation.
            for (int a = 1; a < count; a++)
            {
                int x = _order[a];
                int px = Volatile.Read(ref ParamPriority[x]);
                int b = a - 1;
                while (b >= 0 && Volatile.Read(ref ParamPriority[_order[b]]) > px)
                {
                    _order[b + 1] = _order[b];
                    b--;
                }
                _order[b + 1] = x;
            }
        }
        for (int k = 0; k < count; k++) RenderVoice(_order[k], chunkStart, n, mix, k < real);

        Limit(mix, output);
        Volatile.Write(ref _samples, chunkStart + n);
    }

    private void RenderVoice(int index, long chunkStart, int n, Span<float> mix, bool audible)
    {
        ref var v = ref _voices[index];
        double step = Volatile.Read(ref ParamPitch[index]) * v.RateRatio;
        bool loop = Volatile.Read(ref ParamLoop[index]) != 0;
        float target = Volatile.Read(ref ParamGain[index]);
        v.Step = step;

        int offset = 0;
        if (v.Mode == VoiceMode.Scheduled)
        {
            if (v.StartSample >= chunkStart + n) return;
            if (v.StartSample >= chunkStart)
            {
                offset = (int)(v.StartSample - chunkStart);
            }
            else
            {
                // Late for its sample: play on as if it had started there, so scheduled joins stay exact.
                double skip = (chunkStart - v.StartSample) * step;
                v.Position += skip;
                v.Unwrapped += skip;
                if (!Wrap(ref v, loop)) return;
            }
            v.Mode = VoiceMode.Playing;
            v.Gain = target;
        }

        int count = n - offset;
        if (!audible || v.Data is null)
        {
            double adv = count * step;
            v.Position += adv;
            v.Unwrapped += adv;
            Wrap(ref v, loop);
            v.Gain = target;
            return;
        }

        var data = v.Data;
        int frames = v.Frames;
        int ch = v.Channels;
        bool laidOut = v.Head < frames;
        int ready = v.Fill is { } fill0 ? fill0.Ready : int.MaxValue;
        double pos = v.Position;
        float g = v.Gain;
        float dg = (target - g) / count;
        int o = offset * OutputChannels;
        int rendered = 0;
        for (; rendered < count; rendered++)
        {
            int i0 = (int)pos;
            if (i0 >= frames)
            {
                if (!loop)
                {
                    End(ref v);
                    break;
                }
                pos %= frames;
                i0 = (int)pos;
            }
            float f = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= frames) i1 = loop ? 0 : i0;
            if (laidOut)
            {
                i0 = Stored(ref v, i0);
                i1 = Stored(ref v, i1);
            }
            // A frame on its sample needs no neighbour: the last made frame plays before the next is made.
            if (i1 >= ready && f == 0f) i1 = i0;
            if ((i0 >= ready || i1 >= ready) && !AwaitFill(ref v, Math.Max(i0, i1) + 1, ref ready))
            {
                // Not made in time: this frame stays silent rather than play unfinished samples.
                g += dg;
                o += 2;
                pos += step;
                continue;
            }
            float l, r;
            if (ch == 1)
            {
                float a = data[i0], b = data[i1];
                l = r = a + (b - a) * f;
            }
            else
            {
                int a0 = i0 * ch, b0 = i1 * ch;
                float al = data[a0], bl = data[b0];
                float ar = data[a0 + 1], br = data[b0 + 1];
                l = al + (bl - al) * f;
                r = ar + (br - ar) * f;
            }
            g += dg;
            mix[o] += l * g;
            mix[o + 1] += r * g;
            o += 2;
            pos += step;
        }
        double advanced = rendered * step;
        if (v.Mode == VoiceMode.Playing)
        {
            v.Unwrapped += advanced;
            v.Position = pos;
            if (loop && pos >= frames) v.Position = pos % frames;
            else if (!loop && pos >= frames) End(ref v);
        }
        v.Gain = target;
    }

    /// <summary>Longest wait for a playing sound's samples still being made, once per time they come late.</summary>
    public const int FillWaitMilliseconds = 1000;

    private PcmFill? _lateFill;

    /// <summary>
    /// Waits for the stored frames below <paramref name="needed"/> of a sound still being made. A sound that came late
    /// once is not waited for again until it catches up, so the output is never held more than one bounded wait.
    /// </summary>
    private bool AwaitFill(ref Voice v, int needed, ref int ready)
    {
        var fill = v.Fill!;
        if (fill.WaitFor(needed, v.FillLate ? 0 : FillWaitMilliseconds))
        {
            v.FillLate = false;
            ready = fill.IsComplete ? int.MaxValue : fill.Ready;
            if (fill.IsComplete) v.Fill = null;
            return true;
        }
        if (!v.FillLate) Interlocked.Exchange(ref _lateFill, fill);
        v.FillLate = true;
        return false;
    }

    /// <summary>A sound whose samples came too late to play since the last call (its frames were left silent), or null.</summary>
    public PcmFill? TakeLateFill() => Interlocked.Exchange(ref _lateFill, null);

    /// <summary>The stored frame of a laid-out clip's frame (see <see cref="PcmLayout.StoredFrame"/>).</summary>
    private static int Stored(ref Voice v, int frame)
    {
        if (frame < v.Head) return frame;
        if (frame >= v.TailStart) return v.TailOffset + (frame - v.TailStart);
        return v.Head + (frame - v.LoopOrigin) % v.LoopFrames;
    }

    /// <summary>Wraps a looping voice or ends one that ran past its clip; false when it ended.</summary>
    private static bool Wrap(ref Voice v, bool loop)
    {
        if (v.Position < v.Frames) return true;
        if (loop && v.Frames > 0)
        {
            v.Position %= v.Frames;
            return true;
        }
        End(ref v);
        return false;
    }

    private static void End(ref Voice v)
    {
        v.Mode = VoiceMode.Idle;
        v.Data = null;
        v.Fill = null;
        v.Position = 0;
    }

    /// <summary>Peak limiter at full scale (instant attack, ~100 ms release), then a hard clip for safety.</summary>
    private void Limit(ReadOnlySpan<float> mix, Span<float> output)
    {
        float gain = _limiterGain;
        float release = _release;
        for (int i = 0; i < mix.Length; i += 2)
        {
            float l = mix[i], r = mix[i + 1];
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(r)) r = 0f;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (peak * gain > LimiterCeiling) gain = LimiterCeiling / peak;
            output[i] = Math.Clamp(l * gain, -1f, 1f);
            output[i + 1] = Math.Clamp(r * gain, -1f, 1f);
            gain += (1f - gain) * release;
        }
        _limiterGain = gain;
    }

    private void Publish(double stamp, int frames)
    {
        Interlocked.Increment(ref _seq);
        _pub.Samples = _samples;
        _pub.Stamp = stamp;
        _pub.LastBufferFrames = frames;
        int high = Volatile.Read(ref _highWater);
        for (int i = 0; i < high; i++)
        {
            ref var v = ref _voices[i];
            ref var p = ref _published[i];
            p.Mode = v.Mode;
            p.AppliedSeq = v.AppliedSeq;
            p.Epoch = v.Epoch;
            p.Position = v.Position;
            p.Unwrapped = v.Unwrapped;
            p.Step = v.Step;
            p.StartSample = v.StartSample;
            p.Frames = v.Frames;
        }
        Interlocked.Increment(ref _seq);
    }
}
