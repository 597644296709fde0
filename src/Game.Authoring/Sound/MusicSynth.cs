using Engine.Audio;
using Engine.Audio.Synthesis;

namespace Game.Authoring.Sound;

/// <summary>A stage's musical character: scale, drums, instruments and the shape of its parts.</summary>
internal sealed record MusicStyle(
    string Name,
    int[] Scale,
    int[][] Progressions,
    string Kick,
    string Snare,
    string Hat,
    string BassRhythm,
    IInstrument KickVoice,
    IInstrument SnareVoice,
    IInstrument HatVoice,
    IInstrument BassVoice,
    IInstrument ChordVoice,
    IInstrument LeadVoice,
    float KickGain = 0.75f,
    float SnareGain = 0.5f,
    float HatGain = 0.22f,
    float BassGain = 0.4f,
    float ChordGain = 0.16f,
    float LeadGain = 0.36f,
    int LeadOctave = 5,
    bool ChordsArpeggiated = false);

/// <summary>One music: tempo, key, style, seed and the length it must last.</summary>
/// <remarks>Key is a pitch class, 0 = C .. 11 = B.</remarks>
internal sealed record MusicDescription(string Name, double Bpm, int Key, MusicStyle Style, int Seed, double MinSeconds, bool LoopOnly = false, int LoopBars = 16);

/// <summary>
/// Renders a music description to stereo PCM: an intro of 4 bars, then a loop of 16 bars repeated for as long as the
/// music must last. Both are rendered on one step grid (step k on sample round(k × samples per step)), so the loop
/// joins the intro on a sample and every repetition keeps the beat; the loop's ringing tail wraps onto its start.
/// The track is held as its parts (<see cref="PcmLayout"/>): the intro with its ring over the loop's first bar, one
/// pass of the loop, and the closing bar that fades out.
/// </summary>
internal static class MusicSynth
{
    public const int SampleRate = AudioSystem.DefaultSampleRate;
    public const int StepsPerBeat = 4;
    public const int StepsPerBar = 16;
    public const int IntroBars = 4;

    /// <summary>The rendered track (laid out as intro, loop and fade) with the frames of its intro and of its loop, and the gain that scaled it.</summary>
    public sealed record Rendered(PcmData Track, int IntroFrames, int LoopFrames, float Gain);

    /// <summary>Seconds of the loop made before the track counts as loaded, when the rest is made behind the play head.</summary>
    public const double FirstLoopSeconds = 2.0;

    public static int Bars(MusicDescription d)
    {
        double barSeconds = 60.0 / d.Bpm * 4;
        int intro = d.LoopOnly ? 0 : IntroBars;
        // Whole bars covering the length, plus the closing bar that fades out.
        return Math.Max(intro + d.LoopBars, (int)Math.Ceiling(d.MinSeconds / barSeconds) + 1);
    }

    /// <summary>The whole track as one clip's PCM, made once per description (the last one made is kept).</summary>
    public static PcmData RenderTrack(MusicDescription d) => MusicCache.Shared.GetOrRender(d, static x => Render(x).Track);

    /// <summary>
    /// Renders the track at its level from <see cref="MusicLevels"/>: what plays first (the intro with its ring and the
    /// loop's first seconds) before this returns, the rest of the loop and the fading bar on the thread pool, in the
    /// order they play (the track's <see cref="PcmData.Fill"/> says how far it is made). A music with no level in the
    /// table is made whole here and its level measured.
    /// </summary>
    public static Rendered Render(MusicDescription d) => Render(d, MusicLevels.Of(d));

    /// <summary>Renders the track at <paramref name="level"/> (its gain), or made whole and normalised when it is null.</summary>
    internal static Rendered Render(MusicDescription d, float? level)
    {
        int loopSteps = d.LoopBars * StepsPerBar;
        int introSteps = IntroBars * StepsPerBar;
        var grid = new StepSequencer(d.Bpm, StepsPerBeat, SampleRate);
        int loopFrames = (int)grid.StepSample(loopSteps);
        int introFrames = d.LoopOnly ? 0 : (int)grid.StepSample(introSteps);
        // One silent bar past the intro catches its ringing tail, which is laid over the loop's start.
        int withTailFrames = d.LoopOnly ? 0 : (int)grid.StepSample(introSteps + StepsPerBar);
        int totalFrames = d.LoopOnly ? loopFrames : (int)grid.StepSample((long)Bars(d) * StepsPerBar);
        int ringFrames = Math.Max(0, Math.Min(withTailFrames - introFrames, totalFrames - introFrames));
        int head = introFrames + ringFrames;
        // The last bar fades out, so the track ends quietly wherever the loop was cut.
        int fadeFrom = d.LoopOnly ? totalFrames : Math.Max(0, totalFrames - (int)(60.0 / d.Bpm * 4 * SampleRate));
        int tailStart = Math.Max(fadeFrom, head);
        int tailFrames = totalFrames - tailStart;
        // The loop's frames made before this returns: all of it when the level must be measured.
        int first = level is null ? loopFrames : Math.Min(loopFrames, Math.Max(ringFrames, (int)(FirstLoopSeconds * SampleRate)));

        // Stored as [head | one pass of the loop | tail]: the loop renders straight into its place.
        var stored = new float[(head + loopFrames + tailFrames) * 2];
        float[] withTail = Array.Empty<float>();
        var loopSeq = Arrange(d, section: 1);
        // The two sections are independent: they render side by side.
        Parallel.Invoke(new ParallelOptions { TaskScheduler = TaskScheduler.Default },
            () => loopSeq.RenderInto(stored, head, loopSteps, d.Seed, wrapTails: true, 0, first),
            () =>
            {
                if (!d.LoopOnly) withTail = Arrange(d, section: 0).Render(introSteps + StepsPerBar, d.Seed + 1).Samples;
            });
        var loop = stored.AsSpan(head * 2, loopFrames * 2);

        // Before scaling: the intro, then the loop with the intro's ring added over its first pass.
        float Raw(int frame, int c)
        {
            if (frame < introFrames) return withTail[frame * 2 + c];
            float x = stored[(head + (frame - introFrames) % loopFrames) * 2 + c];
            int ring = frame - introFrames;
            return ring < ringFrames ? x + withTail[(introFrames + ring) * 2 + c] : x;
        }

        // One gain for all parts so the intro and the loop keep their balance: the loudest sample at 0.89.
        float gain;
        if (level is { } known) gain = known;
        else
        {
            float max = 1e-6f;
            for (int f = 0; f < head; f++) max = MathF.Max(max, MathF.Max(MathF.Abs(Raw(f, 0)), MathF.Abs(Raw(f, 1))));
            foreach (var x in loop) max = MathF.Max(max, MathF.Abs(x));
            gain = 0.89f / max;
        }

        // The head reads the loop's first frames before they are scaled in place.
        for (int f = 0; f < head; f++)
        {
            stored[f * 2] = Final(f, 0);
            stored[f * 2 + 1] = Final(f, 1);
        }
        foreach (ref var x in loop[..(first * 2)]) x *= gain;

        // The tail reads the scaled loop: the same products as scaling its raw samples.
        int tailAt = (head + loopFrames) * 2;
        void Tail()
        {
            for (int f = tailStart; f < totalFrames; f++)
            {
                stored[tailAt + (f - tailStart) * 2] = Faded(f, stored[(head + (f - introFrames) % loopFrames) * 2]);
                stored[tailAt + (f - tailStart) * 2 + 1] = Faded(f, stored[(head + (f - introFrames) % loopFrames) * 2 + 1]);
            }
        }

        PcmLayout? layout = head == 0 && tailFrames == 0 && totalFrames == loopFrames
            ? null
            : new PcmLayout(totalFrames, head, introFrames, loopFrames, tailFrames);
        if (first == loopFrames)
        {
            Tail();
            return new Rendered(new PcmData(stored, 2, SampleRate, layout), introFrames, loopFrames, gain);
        }

        var fill = new PcmFill(d.Name, head + loopFrames + tailFrames, head + first);
        Task.Factory.StartNew(() =>
        {
            try
            {
                MakeRest(loopSeq, d, stored, head, first, loopFrames, gain, fill);
                Tail();
                fill.Advance(fill.StoredFrames);
            }
            catch (Exception e)
            {
                fill.Fail($"the rest of music '{d.Name}' could not be made: {e.Message}");
            }
        }, CancellationToken.None, TaskCreationOptions.DenyChildAttach | TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return new Rendered(new PcmData(stored, 2, SampleRate, layout, fill), introFrames, loopFrames, gain);

        float Final(int frame, int c) => Faded(frame, Raw(frame, c) * gain);

        float Faded(int frame, float x) =>
            frame >= fadeFrom ? x * ((float)(totalFrames - frame) / (totalFrames - fadeFrom)) : x;
    }

    // The loop's frames from `first` on, a stretch at a time on every core; the fill advances over the stretches
    // made so far from the start, so the play head may follow close behind.
    private static void MakeRest(StepSequencer loopSeq, MusicDescription d, float[] stored, int head, int first, int loopFrames, float gain, PcmFill fill)
    {
        const int Stretch = SampleRate * 2;
        int stretches = (loopFrames - first + Stretch - 1) / Stretch;
        var done = new bool[stretches];
        int madeUpTo = 0;
        var gate = new object();
        Parallel.For(0, stretches, new ParallelOptions { TaskScheduler = TaskScheduler.Default }, k =>
        {
            int from = first + k * Stretch, to = Math.Min(loopFrames, from + Stretch);
            loopSeq.RenderInto(stored, head, d.LoopBars * StepsPerBar, d.Seed, wrapTails: true, from, to);
            foreach (ref var x in stored.AsSpan((head + from) * 2, (to - from) * 2)) x *= gain;
            lock (gate)
            {
                done[k] = true;
                while (madeUpTo < stretches && done[madeUpTo]) madeUpTo++;
                // The last stretch waits for the tail, which reads the loop.
                if (madeUpTo < stretches) fill.Advance(head + first + madeUpTo * Stretch);
            }
        });
    }

    /// <summary>A preview: the loop's second half (with the lead), faded in and out.</summary>
    public static PcmData RenderPreview(MusicDescription d, double seconds = 12)
    {
        int loopSteps = d.LoopBars * StepsPerBar;
        var seq = Arrange(d, section: 1);
        var pcm = seq.Render(loopSteps, d.Seed, wrapTails: true).Samples;
        int start = (int)seq.StepSample(loopSteps / 2);
        int frames = Math.Min((int)(seconds * SampleRate), pcm.Length / 2 - start);
        var outp = pcm.AsSpan(start * 2, frames * 2).ToArray();
        Scale(outp, Normalizer(outp));
        int fadeIn = SampleRate / 2, fadeOut = SampleRate * 2;
        for (int f = 0; f < frames; f++)
        {
            float g = 1f;
            if (f < fadeIn) g = (float)f / fadeIn;
            if (f > frames - fadeOut) g = MathF.Min(g, (float)(frames - f) / fadeOut);
            outp[f * 2] *= g;
            outp[f * 2 + 1] *= g;
        }
        return new PcmData(outp, 2, SampleRate);
    }

    private static void Scale(float[] pcm, float g)
    {
        for (int i = 0; i < pcm.Length; i++) pcm[i] *= g;
    }

    // The loudest sample at 0.89.
    private static float Normalizer(float[] pcm)
    {
        float max = 1e-6f;
        foreach (var x in pcm) max = MathF.Max(max, MathF.Abs(x));
        return 0.89f / max;
    }

    /// <summary>The notes of a section: 0 the intro (4 bars), 1 the loop (A without lead, B with it).</summary>
    internal static StepSequencer Arrange(MusicDescription d, int section)
    {
        var s = d.Style;
        var rng = new Random(d.Seed);
        var seq = new StepSequencer(d.Bpm, StepsPerBeat, SampleRate);
        int bars = section == 0 ? IntroBars + 1 : d.LoopBars;
        int steps = bars * StepsPerBar;
        var prog = s.Progressions[Math.Abs(d.Seed) % s.Progressions.Length];

        var kick = seq.AddTrack(s.KickVoice, steps, s.KickGain, 0f);
        var snare = seq.AddTrack(s.SnareVoice, steps, s.SnareGain, 0.05f);
        var hat = seq.AddTrack(s.HatVoice, steps, s.HatGain, 0.3f);
        var bass = seq.AddTrack(s.BassVoice, steps, s.BassGain, 0f);
        var chords = seq.AddTrack(s.ChordVoice, steps, s.ChordGain, -0.25f);
        var lead = seq.AddTrack(s.LeadVoice, steps, s.LeadGain, 0.2f);

        // A two-bar motif from the seed, on chord tones and scale steps, mostly on eighths.
        var motif = new List<(int Step, int Degree, int Len)>();
        for (int st = 0; st < 2 * StepsPerBar;)
        {
            int len = rng.Next(4) switch { 0 => 4, 1 => 2, _ => 2 };
            if (rng.NextDouble() < 0.78) motif.Add((st, rng.Next(0, 6), len));
            st += len;
        }

        int playBars = section == 0 ? IntroBars : d.LoopBars;
        for (int bar = 0; bar < playBars; bar++)
        {
            int b0 = bar * StepsPerBar;
            int root = prog[bar % prog.Length];
            bool intro = section == 0;
            bool partB = !intro && bar >= d.LoopBars / 2;
            bool fill = !intro && bar % 4 == 3;

            // Drums: the intro brings them in over its bars.
            for (int i = 0; i < StepsPerBar; i++)
            {
                if ((!intro || bar >= 2) && Hit(s.Kick, i)) kick.Note(b0 + i, 60, Vel(s.Kick, i));
                if ((!intro || bar >= 3) && Hit(s.Snare, i)) snare.Note(b0 + i, 60, Vel(s.Snare, i));
                if ((!intro || bar >= 1) && Hit(s.Hat, i)) hat.Note(b0 + i, 60, Vel(s.Hat, i) * (i % 4 == 0 ? 1f : 0.7f));
            }
            if (fill) for (int i = 12; i < 16; i++) snare.Note(b0 + i, 60, 0.35f + 0.12f * (i - 12));
            if (intro && bar == IntroBars - 1) for (int i = 8; i < 16; i += 2) snare.Note(b0 + i, 60, 0.3f + 0.08f * (i - 8));

            // Bass follows the chord root.
            if (!intro || bar >= 2)
            {
                for (int i = 0; i < StepsPerBar; i++)
                {
                    char c = s.BassRhythm[i % s.BassRhythm.Length];
                    if (c == '.') continue;
                    int degree = root + (c == '5' ? 4 : c == '8' ? 7 : 0);
                    bass.Note(b0 + i, Pitch(d, s, degree, 2), c == 'x' || c == '5' || c == '8' ? 0.9f : 0.6f, 2);
                }
            }

            // Chords: a held triad, or arpeggiated on eighths.
            int[] triad = { root, root + 2, root + 4 };
            if (s.ChordsArpeggiated)
            {
                for (int i = 0; i < StepsPerBar; i += 2)
                    chords.Note(b0 + i, Pitch(d, s, triad[(i / 2) % 3] + (i >= 8 ? 7 : 0), 4), 0.7f, 2);
            }
            else
            {
                foreach (var deg in triad) chords.Note(b0, Pitch(d, s, deg, 4), 0.8f, StepsPerBar);
            }

            // Lead in the loop's second half (and lightly over the last intro bar).
            if (partB)
            {
                int half = bar % 2;
                foreach (var (st, degree, len) in motif)
                {
                    if (st / StepsPerBar != half) continue;
                    int shift = (bar / 2) % 2 == 1 && st >= 24 ? 2 : 0;
                    lead.Note(b0 + st % StepsPerBar, Pitch(d, s, root + degree + shift, s.LeadOctave), 0.85f, len);
                }
            }
        }
        return seq;
    }

    private static bool Hit(string pattern, int step) => pattern[step % pattern.Length] is 'x' or 'o';

    private static float Vel(string pattern, int step) => pattern[step % pattern.Length] == 'x' ? 1f : 0.55f;

    /// <summary>MIDI note of a scale degree (any integer) in an octave, in the music's key.</summary>
    internal static int Pitch(MusicDescription d, MusicStyle s, int degree, int octave)
    {
        int n = s.Scale.Length;
        int o = (int)Math.Floor((double)degree / n);
        int idx = degree - o * n;
        return 12 * (octave + 1 + o) + d.Key + s.Scale[idx];
    }
}
