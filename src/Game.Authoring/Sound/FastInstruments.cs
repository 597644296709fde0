/*
 * Synthesizes single notes for music, one class per kind of instrument. Length tells how many
 * samples a note takes, and Render adds at most that many into the destination, so notes can
 * overlap in one buffer. Oscillators, filters and envelopes are local to a Render call; only the
 * noise generator, passed by reference, carries on from note to note, so the order of notes
 * affects the noise they get. The three drums share Kick.Tail for their ending, while Tone and
 * Pluck shape their own.
 */
using Engine.Audio.Synthesis;

namespace Game.Authoring.Sound;

// Instruments for load-time synthesis: exponential decays by recurrence, so a whole track renders in a fraction of a second.

/// <summary>Kick: a sine swept down in pitch with a short click.</summary>
internal sealed class Kick : IInstrument
{
    public double High { get; init; } = 140;
    public double Low { get; init; } = 48;
    public double Decay { get; init; } = 0.22;
    public float Click { get; init; } = 0.3f;

    /// <summary>
    /// Four time constants, after which about 2% is left for Tail to fade out: 0.88 seconds by
    /// default. The note's gate plays no part.
    /// </summary>
    public int Length(in NoteEvent note, int sampleRate) => (int)(Decay * 4 * sampleRate);

    /// <summary>Gain of the last 5 ms of a cut decay, falling to 0 so the cut makes no click.</summary>
    internal static double Tail(int i, int n, int sampleRate)
    {
        int fade = sampleRate / 200;
        int left = n - i;
        // At 48 kHz the fade covers 240 samples: full gain while 240 or more are left, then down
        // to 1/240 on the last one.
        return left >= fade ? 1.0 : (double)left / fade;
    }

    public void Render(Span<float> destination, in NoteEvent note, int sampleRate, ref NoiseGenerator noise)
    {
        // Tail works from this clipped count, so a note cut short by the end of the destination is
        // faded as well.
        int n = Math.Min(destination.Length, Length(note, sampleRate));
        double amp = 1, ampMul = Math.Exp(-1.0 / (Decay * sampleRate));
        double sweep = 1, sweepMul = Math.Exp(-1.0 / (0.035 * sampleRate));
        double phase = 0;
        int clickLen = sampleRate / 250;
        for (int i = 0; i < n; i++)
        {
            // Falls from High to Low with a 35 ms time constant: with the defaults 140 Hz at the
            // start, about 82 Hz after 35 ms, then towards 48 Hz.
            double f = Low + (High - Low) * sweep;
            phase += f / sampleRate;
            double x = Math.Sin(2 * Math.PI * phase) * amp;
            // The click is noise fading over the first 4 ms. No noise is drawn after that.
            if (i < clickLen) x += Click * (1 - (double)i / clickLen) * noise.Next();
            destination[i] += (float)(x * note.Velocity * Tail(i, n, sampleRate));
            amp *= ampMul;
            sweep *= sweepMul;
        }
    }
}

/// <summary>Snare or clap: a tone body and band-limited noise.</summary>
internal sealed class Snare : IInstrument
{
    public double Tone { get; init; } = 190;
    public double Decay { get; init; } = 0.12;
    public float Cutoff { get; init; } = 1800f;
    public float ToneLevel { get; init; } = 0.45f;

    public int Length(in NoteEvent note, int sampleRate) => (int)(Decay * 4 * sampleRate);

    public void Render(Span<float> destination, in NoteEvent note, int sampleRate, ref NoiseGenerator noise)
    {
        int n = Math.Min(destination.Length, Length(note, sampleRate));
        var hp = new BiquadFilter(Cutoff, sampleRate, highPass: true);
        double amp = 1, mul = Math.Exp(-1.0 / (Decay * sampleRate));
        // The tone fades with a fixed 50 ms time constant, so Decay lengthens only the noise and
        // the note.
        double toneAmp = 1, toneMul = Math.Exp(-1.0 / (0.05 * sampleRate));
        double w = 2 * Math.PI * Tone / sampleRate;
        for (int i = 0; i < n; i++)
        {
            // The pitch is constant, so the phase can come straight from the index, unlike the
            // kick's summed phase.
            double x = Math.Sin(w * i) * toneAmp * ToneLevel + hp.Process(noise.Next()) * amp;
            destination[i] += (float)(x * note.Velocity * Kick.Tail(i, n, sampleRate));
            amp *= mul;
            toneAmp *= toneMul;
        }
    }
}

/// <summary>Hat or shaker: high-passed noise with a short decay.</summary>
internal sealed class Hat : IInstrument
{
    public double Decay { get; init; } = 0.035;
    public float Cutoff { get; init; } = 7000f;

    /// <summary>
    /// Five time constants, down to under 1%: 0.175 seconds by default.
    /// </summary>
    public int Length(in NoteEvent note, int sampleRate) => (int)(Decay * 5 * sampleRate);

    public void Render(Span<float> destination, in NoteEvent note, int sampleRate, ref NoiseGenerator noise)
    {
        int n = Math.Min(destination.Length, Length(note, sampleRate));
        var hp = new BiquadFilter(Cutoff, sampleRate, highPass: true);
        double amp = 1, mul = Math.Exp(-1.0 / (Decay * sampleRate));
        for (int i = 0; i < n; i++)
        {
            destination[i] += (float)(hp.Process(noise.Next()) * amp * note.Velocity * Kick.Tail(i, n, sampleRate));
            amp *= mul;
        }
    }
}

/// <summary>A pitched voice: oscillator (optionally a detuned pair), linear attack, exponential decay to a sustain, release.</summary>
internal sealed class Tone : IInstrument
{
    public Waveform Wave { get; init; } = Waveform.Saw;
    public double Attack { get; init; } = 0.004;
    /// <summary>Time constant of the fall from the peak to the sustain level.</summary>
    public double Decay { get; init; } = 0.2;
    public float Sustain { get; init; } = 0.6f;
    public double Release { get; init; } = 0.08;
    /// <summary>Low-pass cutoff in Hz; 0 for none.</summary>
    public float Cutoff { get; init; }
    /// <summary>
    /// Distance of the second oscillator in hundredths of a semitone; 0 leaves it out of the sound.
    /// </summary>
    public double DetuneCents { get; init; }
    /// <summary>Vibrato depth in cents (5 Hz).</summary>
    public double VibratoCents { get; init; }
    public int OctaveShift { get; init; }

    /// <summary>
    /// The gate plus the release, so a note sounds past its written end and can overlap the next.
    /// </summary>
    public int Length(in NoteEvent note, int sampleRate) => (int)((note.Gate + Release) * sampleRate) + 1;

    public void Render(Span<float> destination, in NoteEvent note, int sampleRate, ref NoiseGenerator noise)
    {
        int n = Math.Min(destination.Length, Length(note, sampleRate));
        double f = Oscillator.NoteToFrequency(note.Note + 12 * OctaveShift);
        var a = new Oscillator(Wave, f);
        var b = new Oscillator(Wave, f * Math.Pow(2, DetuneCents / 1200), 0.37);
        bool pair = DetuneCents != 0;
        // With Cutoff 0 the filter is still constructed, at 1 Hz, but the loop sends no samples
        // through it.
        var lp = new BiquadFilter(Cutoff > 0 ? Cutoff : 1f, sampleRate);
        // At least one sample, because attack and release are divisors below.
        int attack = Math.Max(1, (int)(Attack * sampleRate));
        int gate = (int)(note.Gate * sampleRate);
        int release = Math.Max(1, (int)(Release * sampleRate));
        double level = 0, decayMul = Math.Exp(-1.0 / (Math.Max(Decay, 1e-4) * sampleRate));
        // The part of the peak above the sustain level, which is the only part that decays. With a
        // sustain of 0.6 it starts at 0.4 and is about 0.15 after one Decay, an envelope of 0.75.
        double above = 1 - Sustain;
        double releaseFrom = 0;
        double vibW = 2 * Math.PI * 5.0 / sampleRate;
        for (int i = 0; i < n; i++)
        {
            double env;
            if (i < attack) env = (double)i / attack;
            else if (i < gate)
            {
                above *= decayMul;
                env = Sustain + above;
            }
            else
            {
                // At this point level still holds the previous sample's envelope, so the release
                // goes on from the loudness reached there, even if the decay had not yet settled.
                if (i == gate) releaseFrom = level;
                env = releaseFrom * (1 - (double)(i - gate) / release);
                if (env <= 0) break;
            }
            level = env;
            if (VibratoCents != 0)
            {
                // Cents become a frequency factor, 1200 to the octave: a depth of 20 swings
                // between about 0.988 and 1.012.
                double m = Math.Pow(2, VibratoCents / 1200 * Math.Sin(vibW * i));
                a.Frequency = f * m;
                // Setting the frequency replaces the detuned one, so the detune factor is applied
                // again to keep the pair's distance.
                b.Frequency = f * m * Math.Pow(2, DetuneCents / 1200);
            }
            float x = a.Next(sampleRate);
            // Halving the sum keeps a pair within the range of a single oscillator.
            if (pair) x = 0.5f * (x + b.Next(sampleRate));
            if (Cutoff > 0) x = lp.Process(x);
            destination[i] += (float)(x * env * note.Velocity);
        }
    }
}

/// <summary>Plucked string (Karplus-Strong): harp, sitar-like or marimba-like by its damping.</summary>
internal sealed class Pluck : IInstrument
{
    /// <summary>Per-period loss, 0.99..0.999 (higher rings longer).</summary>
    public double Sustain { get; init; } = 0.996;
    /// <summary>
    /// Shortest sounding time in seconds; a note with a shorter gate rings on this long.
    /// </summary>
    public double Ring { get; init; } = 1.2;
    public float Brightness { get; init; } = 0.5f;

    public int Length(in NoteEvent note, int sampleRate) => (int)(Math.Max(note.Gate, Ring) * sampleRate);

    public void Render(Span<float> destination, in NoteEvent note, int sampleRate, ref NoiseGenerator noise)
    {
        int n = Math.Min(destination.Length, Length(note, sampleRate));
        double f = Oscillator.NoteToFrequency(note.Note);
        // The string is a delay line one period long, so the pitch is rounded to whole samples:
        // 440 Hz at 48 kHz gives 109 samples, or 440.4 Hz. The averaging needs at least two.
        int period = Math.Max(2, (int)Math.Round(sampleRate / f));
        // Up to 2048 floats (8 KB) go on the stack to avoid an allocation per note; longer lines,
        // for low notes, go on the heap.
        Span<float> line = period <= 2048 ? stackalloc float[period] : new float[period];
        var lp = new OnePoleFilter(2000f + 8000f * Brightness, sampleRate);
        // The pluck itself: one period of noise, low-passed at 2000 to 10000 Hz for a brightness
        // of 0 to 1.
        for (int i = 0; i < period; i++) line[i] = lp.Process(noise.Next());
        int idx = 0;
        float prev = 0;
        float s = (float)Sustain;
        // Start of a fade over the last 20 ms, or over the whole note when it is shorter.
        int fadeFrom = n - Math.Min(n, sampleRate / 50);
        for (int i = 0; i < n; i++)
        {
            float cur = line[idx];
            // Averaging neighbouring samples dulls the tone a little on each round and s adds the
            // loss. The result is heard one period later, while cur is what sounds now.
            float next = 0.5f * (cur + prev) * s;
            prev = cur;
            line[idx] = next;
            idx = idx + 1 == period ? 0 : idx + 1;
            float g = i >= fadeFrom ? (float)(n - i) / (n - fadeFrom) : 1f;
            destination[i] += cur * note.Velocity * g;
        }
    }
}
