namespace Engine.Audio.Synthesis;

/// <summary>One step of a track: a note (MIDI number, velocity) held for some steps.</summary>
public readonly record struct SequencerStep(int Step, int Note, float Velocity, int LengthSteps);

/// <summary>An instrument with its pattern, level and stereo position.</summary>
public sealed class SequencerTrack
{
    private readonly List<SequencerStep> _steps = new();

    internal SequencerTrack(IInstrument instrument, int patternSteps, float gain, float pan)
    {
        Instrument = instrument;
        PatternSteps = patternSteps;
        Gain = gain;
        Pan = pan;
    }

    public IInstrument Instrument { get; }

    /// <summary>Length of the track's pattern in steps; it repeats over a longer render.</summary>
    public int PatternSteps { get; }

    public float Gain { get; set; }

    /// <summary>−1 left .. +1 right.</summary>
    public float Pan { get; set; }

    public IReadOnlyList<SequencerStep> Steps => _steps;

    /// <summary>Adds a note at <paramref name="step"/> of the pattern.</summary>
    public SequencerTrack Note(int step, int note, float velocity = 1f, int lengthSteps = 1)
    {
        if (step < 0 || step >= PatternSteps) throw new ArgumentOutOfRangeException(nameof(step), step, $"The pattern has {PatternSteps} steps");
        _steps.Add(new SequencerStep(step, note, velocity, Math.Max(1, lengthSteps)));
        return this;
    }

    /// <summary>Adds a hit (note 60) at <paramref name="step"/>.</summary>
    public SequencerTrack Hit(int step, float velocity = 1f) => Note(step, 60, velocity);

    /// <summary>Adds hits from a pattern text: 'x' a full hit, 'o' a soft one (0.5), anything else a rest; one character per step.</summary>
    public SequencerTrack Hits(string pattern)
    {
        for (int i = 0; i < pattern.Length && i < PatternSteps; i++)
        {
            if (pattern[i] == 'x') Hit(i);
            else if (pattern[i] == 'o') Hit(i, 0.5f);
        }
        return this;
    }
}

/// <summary>
/// Renders tracks of instruments at a tempo to stereo PCM, deterministically from a seed. Step k starts on output sample
/// round(k × samples per step), so a render of n steps lasts exactly <see cref="StepSample"/>(n) samples and back-to-back
/// renders (an intro, then a loop) keep the beat grid to the sample.
/// </summary>
public sealed class StepSequencer
{
    private readonly List<SequencerTrack> _tracks = new();

    public StepSequencer(double bpm, int stepsPerBeat = 4, int sampleRate = 48000)
    {
        if (!(bpm > 0)) throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "The tempo must be positive");
        if (stepsPerBeat < 1) throw new ArgumentOutOfRangeException(nameof(stepsPerBeat));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Bpm = bpm;
        StepsPerBeat = stepsPerBeat;
        SampleRate = sampleRate;
    }

    public double Bpm { get; }
    public int StepsPerBeat { get; }
    public int SampleRate { get; }

    public double SecondsPerStep => 60.0 / Bpm / StepsPerBeat;

    public IReadOnlyList<SequencerTrack> Tracks => _tracks;

    /// <summary>Adds a track whose pattern is <paramref name="patternSteps"/> steps long.</summary>
    public SequencerTrack AddTrack(IInstrument instrument, int patternSteps = 16, float gain = 1f, float pan = 0f)
    {
        ArgumentNullException.ThrowIfNull(instrument);
        if (patternSteps < 1) throw new ArgumentOutOfRangeException(nameof(patternSteps));
        var t = new SequencerTrack(instrument, patternSteps, gain, pan);
        _tracks.Add(t);
        return t;
    }

    /// <summary>Output sample on which step <paramref name="step"/> starts.</summary>
    public long StepSample(long step) => (long)Math.Round(step * SecondsPerStep * SampleRate);

    /// <summary>
    /// Renders <paramref name="steps"/> steps to interleaved stereo. With <paramref name="wrapTails"/> the sound that rings past the
    /// end is added back at the start, so the result loops seamlessly; otherwise it is cut.
    /// </summary>
    /// <remarks>
    /// Stretches of the output render in parallel, each adding the notes that reach it in one fixed order (track, repetition,
    /// step), so every sample is the same sum, to the bit, however the work is split and whichever thread does it.
    /// </remarks>
    public PcmData Render(int steps, int seed, bool wrapTails = false)
    {
        if (steps < 1) throw new ArgumentOutOfRangeException(nameof(steps));
        var output = new float[checked((int)StepSample(steps)) * 2];
        RenderInto(output, 0, steps, seed, wrapTails);
        return new PcmData(output, 2, SampleRate);
    }

    /// <summary>
    /// Renders as <see cref="Render"/> does, adding the result to the interleaved stereo <paramref name="output"/> from
    /// frame <paramref name="atFrame"/> on (so a caller can render straight into a larger buffer).
    /// </summary>
    public void RenderInto(float[] output, int atFrame, int steps, int seed, bool wrapTails = false) =>
        RenderInto(output, atFrame, steps, seed, wrapTails, 0, int.MaxValue);

    /// <summary>
    /// Renders only frames [<paramref name="from"/>, <paramref name="to"/>) of the render into <paramref name="output"/>
    /// (placed as <see cref="RenderInto(float[], int, int, int, bool)"/> places the whole), each sample the very sum the
    /// whole render gives it, and touches no other frame: a long render can be made in parts, in any order.
    /// </summary>
    public void RenderInto(float[] output, int atFrame, int steps, int seed, bool wrapTails, int from, int to)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (steps < 1) throw new ArgumentOutOfRangeException(nameof(steps));
        int total = checked((int)StepSample(steps));
        if (atFrame < 0 || (long)(atFrame + (long)total) * 2 > output.Length)
            throw new ArgumentOutOfRangeException(nameof(atFrame), atFrame, $"{total} frames from frame {atFrame} do not fit in {output.Length / 2}");
        from = Math.Clamp(from, 0, total);
        to = Math.Clamp(to, from, total);
        if (to == from) return;
        var notes = Notes(steps, seed);
        int span = to - from;
        int stretches = Math.Clamp(span / StretchFrames, 1, MaxStretches);
        var options = new ParallelOptions { TaskScheduler = TaskScheduler.Default };
        Parallel.For(0, stretches, options, () => Array.Empty<float>(), (k, _, scratch) =>
        {
            int a = from + (int)((long)span * k / stretches), b = from + (int)((long)span * (k + 1) / stretches);
            return RenderStretch(notes, output.AsSpan(atFrame * 2, total * 2), total, a, b, wrapTails, scratch);
        }, static _ => { });
    }

    // A stretch of about 2 s: notes that ring across a border are rendered once for each stretch they reach.
    private const int StretchFrames = 96000;
    private const int MaxStretches = 64;

    private readonly record struct Placed(IInstrument Instrument, NoteEvent Note, long Start, int Length, int NoiseSeed, float Left, float Right);

    /// <summary>Every note of the render in summing order, with where it starts and how long it rings.</summary>
    private List<Placed> Notes(int steps, int seed)
    {
        var notes = new List<Placed>();
        for (int ti = 0; ti < _tracks.Count; ti++)
        {
            var track = _tracks[ti];
            float angle = (Math.Clamp(track.Pan, -1f, 1f) + 1f) * MathF.PI / 4f;
            float gl = MathF.Cos(angle) * MathF.Sqrt(2f) * track.Gain;
            float gr = MathF.Sin(angle) * MathF.Sqrt(2f) * track.Gain;
            for (int rep = 0; rep * track.PatternSteps < steps; rep++)
            {
                foreach (var s in track.Steps)
                {
                    long step = (long)rep * track.PatternSteps + s.Step;
                    if (step >= steps) continue;
                    long start = StepSample(step);
                    double gate = StepSample(step + s.LengthSteps) - start;
                    var note = new NoteEvent(s.Note, s.Velocity, gate / SampleRate);
                    int len = track.Instrument.Length(note, SampleRate);
                    if (len <= 0) continue;
                    notes.Add(new Placed(track.Instrument, note, start, len, NoteSeed(seed, ti, step), gl, gr));
                }
            }
        }
        return notes;
    }

    /// <summary>Adds, in order, every note's samples that land in frames [from, to) of the output.</summary>
    private float[] RenderStretch(List<Placed> notes, Span<float> output, int total, int from, int to, bool wrapTails, float[] scratch)
    {
        foreach (var n in notes)
        {
            long end = n.Start + n.Length;
            if (!Reaches(n.Start, end, total, from, to, wrapTails)) continue;
            if (scratch.Length < n.Length) scratch = new float[n.Length];
            var mono = scratch.AsSpan(0, n.Length);
            mono.Clear();
            var noise = new NoiseGenerator(n.NoiseSeed);
            n.Instrument.Render(mono, n.Note, SampleRate, ref noise);
            // Each pass over the output: the note as it starts, then (looping) its ring wrapped onto the start again and again.
            for (long pass = 0; n.Start + n.Length > pass * total; pass++)
            {
                if (pass > 0 && !wrapTails) break;
                long at0 = n.Start - pass * total;
                int i0 = (int)Math.Max(0, from - at0), i1 = (int)Math.Min(n.Length, to - at0);
                if (pass == 0) i1 = (int)Math.Min(i1, total - n.Start);
                else i0 = Math.Max(i0, (int)(total - n.Start + (pass - 1) * total));
                for (int i = i0; i < i1; i++)
                {
                    int at = (int)(at0 + i);
                    output[at * 2] += mono[i] * n.Left;
                    output[at * 2 + 1] += mono[i] * n.Right;
                }
            }
        }
        return scratch;
    }

    private static bool Reaches(long start, long end, int total, int from, int to, bool wrapTails)
    {
        if (start < to && Math.Min(end, total) > from) return true;
        if (!wrapTails || end <= total) return false;
        // The wrapped ring covers all of [0, total) once it is a whole render long.
        if (end - total >= total) return true;
        return from < end - total;
    }

    // Stable across runs and platforms (HashCode is randomised per process).
    private static int NoteSeed(int seed, int track, long step) =>
        unchecked(seed * 73856093 ^ (track + 1) * 19349663 ^ (int)(step + 1) * 83492791);
}

/// <summary>Small helpers over PCM buffers.</summary>
public static class Pcm
{
    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public static void Normalize(Span<float> samples, float peak = 0.9f)
    {
        float max = 0f;
        foreach (var x in samples) max = MathF.Max(max, MathF.Abs(x));
        if (max <= 0f) return;
        float g = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= g;
    }

    /// <summary>Renders one instrument note to mono, tail included (for effects made of a single sound).</summary>
    public static PcmData RenderNote(IInstrument instrument, NoteEvent note, int sampleRate, int seed)
    {
        var data = new float[Math.Max(1, instrument.Length(note, sampleRate))];
        var noise = new NoiseGenerator(seed);
        instrument.Render(data, note, sampleRate, ref noise);
        return new PcmData(data, 1, sampleRate);
    }
}
