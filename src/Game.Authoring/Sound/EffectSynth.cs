/*
 * Turns a short effect description into a mono sample buffer. Render starts from silence and picks
 * by kind which layers to call; each layer adds into the same buffer, so layers mix by summing.
 * The finished mix is faded at its end unless it loops, then scaled to a fixed peak, so the level
 * arguments only set the balance between layers. One noise generator, seeded from the description,
 * is passed by reference through the noisy layers, so reordering those calls changes the sound.
 */
using Engine.Audio;
using Engine.Audio.Synthesis;

namespace Game.Authoring.Sound;

/// <summary>What an effect is made of.</summary>
internal enum EffectKind
{
    Punch,      // a thump with a noisy smack
    CleanHit,   // a punch with a bright chime over it
    Guard,      // a metallic clang
    Whoosh,     // a sweep of filtered noise
    Damage,     // a low crunch with a falling buzz
    Chime,      // a bell
    Jingle,     // a short rising arpeggio of bells
    Explosion,  // a long noisy boom
    Electric,   // a buzzing crackle
    Roar,       // a growling low voice
    Laugh,      // pulsed vowel-like tones
    Thump,      // a landing or a step
    Sweep,      // a rising or falling tone (teleports, charges)
    Hum,        // a steady loop (guard posture, win loop)
    Click,      // a short UI tick
}

/// <summary>One effect: its kind, a base pitch (MIDI note), length, brightness 0..1, a pitch bend in semitones, and a seed.</summary>
internal sealed record EffectDescription(EffectKind Kind, int Note, double Seconds, float Brightness, float Bend, int Seed, bool Loop = false);

/// <summary>Renders effect descriptions to mono PCM, deterministically.</summary>
internal static class EffectSynth
{
    public const int SampleRate = AudioSystem.DefaultSampleRate;

    public static PcmData Render(EffectDescription e)
    {
        // At least one sample, so a zero or negative length still gives a valid buffer and the
        // layers never divide by a zero length.
        int n = Math.Max(1, (int)(e.Seconds * SampleRate));
        var x = new float[n];
        var noise = new NoiseGenerator(e.Seed);
        double f0 = Oscillator.NoteToFrequency(e.Note);
        // Cutoffs and decay times below are computed from this value, so the clamp keeps them in
        // range: 900 + 5000 * bright stays within 900 to 5900 Hz.
        float bright = Math.Clamp(e.Brightness, 0f, 1f);
        switch (e.Kind)
        {
            case EffectKind.Punch:
                // The extra -12 makes the thump drop an octave even with a bend of 0.
                Body(x, f0, 0.09, e.Bend - 12, 0.9f);
                Noise(x, ref noise, 900 + 5000 * bright, 0.04, 1.3f, highPass: false);
                break;
            case EffectKind.CleanHit:
                Body(x, f0, 0.08, e.Bend - 12, 0.8f);
                Noise(x, ref noise, 900 + 5000 * bright, 0.03, 0.6f, highPass: false);
                Bell(x, f0 * 4, 0.25 + 0.3 * bright, 0.35f, 0);
                // Enters 40 ms after the first bell, so the chime is heard as two strokes.
                Bell(x, f0 * 6, 0.2, 0.2f, (int)(0.04 * SampleRate));
                break;
            case EffectKind.Guard:
                Bell(x, f0 * 2, 0.35, 0.5f, 0, inharmonic: true);
                Noise(x, ref noise, 2500 + 5000 * bright, 0.02, 0.5f, highPass: true);
                Body(x, f0, 0.06, -7, 0.5f);
                break;
            case EffectKind.Whoosh:
                // Only the sign of the bend counts here: zero or above sweeps upwards, below zero
                // downwards.
                Whoosh(x, ref noise, 300 + 600 * bright, 3000 + 6000 * bright, e.Bend >= 0);
                break;
            case EffectKind.Damage:
                Body(x, f0 * 0.5, 0.2, -12 + e.Bend, 0.8f);
                Buzz(x, f0, 0.25, -12, 0.35f);
                Noise(x, ref noise, 800 + 2000 * bright, 0.08, 0.6f, highPass: false);
                break;
            case EffectKind.Chime:
                Bell(x, f0, 0.4 + 0.6 * bright, 0.5f, 0);
                Bell(x, f0 * 1.5, 0.4, 0.3f, (int)(0.06 * SampleRate));
                break;
            case EffectKind.Jingle:
                {
                    int[] steps = { 0, 4, 7, 12, 16 };
                    // Five notes are spread over sevenths of the length, so the last starts at 4/7
                    // and has 3/7 left to ring. At 0.7 seconds the notes are 0.1 seconds apart.
                    int gap = (int)(e.Seconds / 7 * SampleRate);
                    for (int i = 0; i < steps.Length; i++)
                        Bell(x, f0 * Math.Pow(2, steps[i] / 12.0), 0.5, 0.35f, i * gap);
                    break;
                }
            case EffectKind.Explosion:
                // With a third of the length as time constant, the boom has fallen to about 5%
                // (e^-3) by the end, whatever the length.
                Noise(x, ref noise, 400 + 1500 * bright, e.Seconds / 3, 1f, highPass: false);
                Body(x, f0 * 0.5, e.Seconds / 3, -12, 0.9f);
                break;
            case EffectKind.Electric:
                Buzz(x, f0, e.Seconds / 2, e.Bend, 0.4f);
                Crackle(x, ref noise, 0.5f);
                break;
            case EffectKind.Roar:
                Growl(x, ref noise, f0, e.Bend, 0.6f);
                break;
            case EffectKind.Laugh:
                Laugh(x, f0, 0.5f);
                break;
            case EffectKind.Thump:
                Body(x, f0, 0.12, e.Bend - 10, 1f);
                Noise(x, ref noise, 300 + 1200 * bright, 0.05, 0.5f, highPass: false);
                break;
            case EffectKind.Sweep:
                // The tone bends over the whole clip, and the noise below moves in the same
                // direction because both follow the bend.
                Buzz(x, f0, e.Seconds, e.Bend, 0.3f, sine: true);
                Whoosh(x, ref noise, 500, 6000 * (0.3f + bright), e.Bend >= 0, 0.25f);
                break;
            case EffectKind.Hum:
                Hum(x, f0, bright);
                break;
            case EffectKind.Click:
                Bell(x, f0, 0.06 + 0.1 * bright, 0.5f, 0);
                Noise(x, ref noise, 4000, 0.004, 0.3f, highPass: true);
                break;
        }
        // A loop keeps its end as it is, since a fade there would be heard as a dip at each
        // repeat.
        if (!e.Loop) FadeEdges(x);
        // Runs last so that the peak is exact after mixing and fading.
        Normalize(x, e.Kind is EffectKind.Hum or EffectKind.Click ? 0.5f : 0.8f);
        return new PcmData(x, 1, SampleRate);
    }

    // A sine body falling in pitch by 'bend' semitones.
    private static void Body(float[] x, double f, double decay, float bend, float level)
    {
        // Multiplying by this factor once per sample gives an exponential decay without calling
        // Exp in the loop: after 'decay' seconds the amplitude is level / e, about 37%.
        double amp = level, mul = Math.Exp(-1.0 / (decay * SampleRate));
        double sweep = 1, sweepMul = Math.Exp(-1.0 / (0.03 * SampleRate));
        double ratio = Math.Pow(2, bend / 12.0);
        double phase = 0;
        // Stops once the amplitude is inaudible, 1e-4 or -80 dB, which saves work in long clips.
        for (int i = 0; i < x.Length && amp > 1e-4; i++)
        {
            // Moves from f to f * ratio as the sweep falls from 1 towards 0 with a 30 ms time
            // constant. For a bend of -12 the ratio is 0.5: it starts at f, is near 0.68 f after
            // 30 ms and settles at f / 2.
            double fi = f * (ratio + (1 - ratio) * sweep);
            // Phase is summed in cycles because the pitch changes; computing it from frequency
            // times time would make the wave jump.
            phase += fi / SampleRate;
            x[i] += (float)(Math.Sin(2 * Math.PI * phase) * amp);
            amp *= mul;
            sweep *= sweepMul;
        }
    }

    /// <summary>
    /// Filtered noise with an exponential decay, where 'decay' is the time in seconds to fall to
    /// 37%. The filter passes what lies below the cutoff, or above it when highPass is set.
    /// </summary>
    private static void Noise(float[] x, ref NoiseGenerator noise, double cutoff, double decay, float level, bool highPass)
    {
        var filter = new BiquadFilter((float)cutoff, SampleRate, highPass);
        double amp = level, mul = Math.Exp(-1.0 / (decay * SampleRate));
        for (int i = 0; i < x.Length && amp > 1e-4; i++)
        {
            x[i] += (float)(filter.Process(noise.Next()) * amp);
            amp *= mul;
        }
    }

    // Partials of a bell (or a struck plate when inharmonic), from 'offset' samples on.
    private static void Bell(float[] x, double f, double decay, float level, int offset, bool inharmonic = false)
    {
        double[] ratios = inharmonic ? new[] { 1.0, 2.76, 5.4, 8.93 } : new[] { 1.0, 2.0, 3.0, 4.2 };
        double[] levels = { 1.0, 0.5, 0.3, 0.15 };
        for (int p = 0; p < ratios.Length; p++)
        {
            double w = 2 * Math.PI * f * ratios[p] / SampleRate;
            // A partial at or above half the sample rate would fold back as a false lower tone, so
            // it is left out.
            if (w >= Math.PI) continue;
            // Higher partials die sooner, as in a real bell: the fourth (p = 3) gets decay / 2.5.
            double amp = level * levels[p], mul = Math.Exp(-1.0 / (decay / (1 + p * 0.5) * SampleRate));
            // An offset beyond the buffer adds nothing. The sine counts from the offset, so each
            // stroke starts at zero without a click.
            for (int i = offset; i < x.Length && amp > 1e-4; i++)
            {
                x[i] += (float)(Math.Sin(w * (i - offset)) * amp);
                amp *= mul;
            }
        }
    }

    private static void Whoosh(float[] x, ref NoiseGenerator noise, double fromHz, double toHz, bool rising, float level = 0.8f)
    {
        int n = x.Length;
        float lp1 = 0, lp2 = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            double c = rising ? fromHz + (toHz - fromHz) * t : toHz + (fromHz - toHz) * t;
            // Smoothing factor of a one-pole low-pass at c Hz, recomputed for each sample because
            // c moves.
            float a = (float)(1 - Math.Exp(-2 * Math.PI * c / SampleRate));
            float v = noise.Next();
            lp1 += a * (v - lp1);
            lp2 += a * (lp1 - lp2);
            double env = Math.Sin(Math.PI * t);
            // The difference of the two chained low-passes leaves a band around c, which is what
            // sweeps. The squared sine envelope is 0 at the start, 0.5 at a quarter and 1 in the
            // middle.
            x[i] += (float)((lp1 - lp2) * 3 * env * env * level);
        }
    }

    /// <summary>
    /// An oscillator through a 2500 Hz low-pass, lasting 'seconds' or to the end of the buffer if
    /// that comes first.
    /// </summary>
    private static void Buzz(float[] x, double f, double seconds, float bend, float level, bool sine = false)
    {
        var osc = new Oscillator(sine ? Waveform.Sine : Waveform.Saw, f);
        var lp = new BiquadFilter(2500f, SampleRate);
        int n = Math.Min(x.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Math.Max(1, n);
            // The bend grows evenly in semitones and is complete at the end: for -12, halfway
            // through gives 0.707 f.
            osc.Frequency = f * Math.Pow(2, bend * t / 12.0);
            // A 5 ms rise avoids a click at the start, and the linear fall reaches 0 as the tone
            // ends.
            double env = Math.Min(1, i / (0.005 * SampleRate)) * (1 - t);
            x[i] += lp.Process(osc.Next(SampleRate)) * (float)(env * level);
        }
    }

    private static void Crackle(float[] x, ref NoiseGenerator noise, float level)
    {
        var hp = new BiquadFilter(3000f, SampleRate, highPass: true);
        int burst = 0;
        for (int i = 0; i < x.Length; i++)
        {
            // Opens a burst of 5 ms when a draw exceeds 0.997. The draw is made only between
            // bursts, so the number of noise values used depends on the bursts.
            if (burst <= 0 && noise.Next() > 0.997f) burst = SampleRate / 200;
            // Filters noise on every sample, heard or not, so the filter is already running when a
            // burst opens.
            float v = hp.Process(noise.Next());
            double env = 1 - (double)i / x.Length;
            if (burst-- > 0) x[i] += (float)(v * level * env);
        }
    }

    private static void Growl(float[] x, ref NoiseGenerator noise, double f, float bend, float level)
    {
        var osc = new Oscillator(Waveform.Saw, f);
        var bp = new BiquadFilter(700f, SampleRate);
        int n = x.Length;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            // A 23 Hz pitch wobble of 4% plus up to a few percent of random jitter roughens the
            // voice.
            double wobble = 1 + 0.04 * Math.Sin(2 * Math.PI * 23 * i / SampleRate) + 0.03 * noise.Next();
            osc.Frequency = f * wobble * Math.Pow(2, bend * t / 12.0);
            // Rises over the first tenth of the clip and falls over the last quarter.
            double env = Math.Min(1, t * 10) * Math.Min(1, (1 - t) * 4);
            x[i] += bp.Process(osc.Next(SampleRate)) * (float)(env * level);
        }
    }

    private static void Laugh(float[] x, double f, float level)
    {
        var osc = new Oscillator(Waveform.Saw, f);
        var bp = new BiquadFilter(900f, SampleRate);
        int n = x.Length;
        // Seven pulses, or syllables, per second.
        int pulse = SampleRate / 7;
        for (int i = 0; i < n; i++)
        {
            int k = i / pulse;
            double inPulse = (double)(i % pulse) / pulse;
            // Each pulse starts 0.05 f lower than the one before and drops 15% within itself: the
            // first goes from 1.2 f to 1.02 f, the fifth starts at f.
            osc.Frequency = f * (1.2 - 0.05 * k) * (1 - 0.15 * inPulse);
            // The factor 1.4 ends the half sine at 5/7 of the pulse, and the cap holds it at about
            // 0 for the rest, which leaves a gap between syllables.
            double env = Math.Sin(Math.PI * Math.Min(1, inPulse * 1.4)) * (1 - (double)i / n);
            x[i] += bp.Process(osc.Next(SampleRate)) * (float)(Math.Max(0, env) * level);
        }
    }

    // A loop of whole periods: a soft chord that repeats exactly at the clip's end.
    private static void Hum(float[] x, double f, float bright)
    {
        int n = x.Length;
        double[] ratios = { 1, 1.5, 2, 3 };
        for (int p = 0; p < ratios.Length; p++)
        {
            // Round each partial to whole cycles over the clip, so the loop point is seamless.
            double cycles = Math.Max(1, Math.Round(f * ratios[p] * n / SampleRate));
            // Whole cycles over n samples: in a one-second clip a 110 Hz base gets 110 cycles and
            // its 1.5 partial 165.
            double w = 2 * Math.PI * cycles / n;
            // Only the highest partial follows the brightness; at 0 it is silent.
            double lvl = 0.4 / (1 + p) * (p == 3 ? bright : 1);
            // The tremolo, near 3 Hz, is rounded to whole cycles too, or the loudness would jump
            // at the loop point.
            double tremCycles = Math.Max(1, Math.Round(3.0 * n / SampleRate));
            for (int i = 0; i < n; i++)
                x[i] += (float)(Math.Sin(w * i) * lvl * (0.8 + 0.2 * Math.Sin(2 * Math.PI * tremCycles * i / n)));
        }
    }

    /// <summary>
    /// Fades only the end, over 10 ms or a quarter of a shorter clip. The last sample gets factor
    /// 0; below four samples nothing is changed.
    /// </summary>
    private static void FadeEdges(float[] x)
    {
        int fade = Math.Min(x.Length / 4, SampleRate / 100);
        for (int i = 0; i < fade; i++) x[x.Length - 1 - i] *= (float)i / fade;
    }

    private static void Normalize(float[] x, float peak)
    {
        float max = 0;
        foreach (var v in x) max = MathF.Max(max, MathF.Abs(v));
        // A silent buffer stays silent instead of dividing by zero.
        if (max <= 0) return;
        float g = peak / max;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }
}
