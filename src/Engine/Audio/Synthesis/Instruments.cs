namespace Engine.Audio.Synthesis;

/// <summary>A note for an instrument: MIDI note number, velocity 0..1, and how long it is held in seconds.</summary>
public readonly record struct NoteEvent(int Note, float Velocity, double Gate);

/// <summary>Something a sequencer track plays: renders one note, mono, added into a buffer.</summary>
public interface IInstrument
{
    /// <summary>Samples the note sounds for, tail included.</summary>
    int Length(in NoteEvent note, int sampleRate);

    /// <summary>Adds the note into <paramref name="destination"/>, which starts at the note's start (and may end before its tail).</summary>
    void Render(Span<float> destination, in NoteEvent note, int sampleRate, ref NoiseGenerator noise);
}

/// <summary>Kick drum: a sine swept down in pitch, an exponential decay and a short click.</summary>
public sealed class KickDrum : IInstrument
{
    public double StartFrequency { get; init; } = 150;
    public double EndFrequency { get; init; } = 45;
    public double PitchDecay { get; init; } = 0.045;
    public double Decay { get; init; } = 0.3;
    public float Click { get; init; } = 0.25f;

    public int Length(in NoteEvent note, int sampleRate) => (int)(Decay * 5 * sampleRate);

    public void Render(Span<float> destination, in NoteEvent note, int sampleRate, ref NoiseGenerator noise)
    {
        int n = Math.Min(destination.Length, Length(note, sampleRate));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sampleRate;
            double f = EndFrequency + (StartFrequency - EndFrequency) * Math.Exp(-t / PitchDecay);
            phase += f / sampleRate;
            double amp = Math.Exp(-t / Decay);
            double click = t < 0.004 ? Click * (1 - t / 0.004) * noise.Next() : 0;
            destination[i] += (float)((Math.Sin(2 * Math.PI * phase) * amp + click) * note.Velocity);
        }
    }
}

/// <summary>Snare drum: a short tone body and high-passed noise.</summary>
public sealed class SnareDrum : IInstrument
{
    public double Tone { get; init; } = 185;
    public double ToneDecay { get; init; } = 0.06;
    public double NoiseDecay { get; init; } = 0.15;
    public float NoiseCutoff { get; init; } = 1500f;
    public float ToneLevel { get; init; } = 0.5f;

    public int Length(in NoteEvent note, int sampleRate) => (int)(Math.Max(ToneDecay, NoiseDecay) * 5 * sampleRate);

    public void Render(Span<float> destination, in NoteEvent note, int sampleRate, ref NoiseGenerator noise)
    {
        int n = Math.Min(destination.Length, Length(note, sampleRate));
        var hp = new BiquadFilter(NoiseCutoff, sampleRate, highPass: true);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sampleRate;
            double tone = Math.Sin(2 * Math.PI * Tone * t) * Math.Exp(-t / ToneDecay) * ToneLevel;
            double rattle = hp.Process(noise.Next()) * Math.Exp(-t / NoiseDecay);
            destination[i] += (float)((tone + rattle) * note.Velocity);
        }
    }
}

/// <summary>Hi-hat: high-passed noise with a short (closed) or long (open) decay.</summary>
public sealed class HiHat : IInstrument
{
    public double Decay { get; init; } = 0.04;
    public float Cutoff { get; init; } = 7000f;

    public int Length(in NoteEvent note, int sampleRate) => (int)(Decay * 6 * sampleRate);

    public void Render(Span<float> destination, in NoteEvent note, int sampleRate, ref NoiseGenerator noise)
    {
        int n = Math.Min(destination.Length, Length(note, sampleRate));
        var hp = new BiquadFilter(Cutoff, sampleRate, highPass: true);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sampleRate;
            destination[i] += (float)(hp.Process(noise.Next()) * Math.Exp(-t / Decay) * note.Velocity);
        }
    }
}

/// <summary>A pitched voice: an oscillator (optionally a detuned pair) through an ADSR envelope and an optional low-pass.</summary>
public sealed class SynthVoice : IInstrument
{
    public Waveform Waveform { get; init; } = Waveform.Saw;
    public Adsr Envelope { get; init; } = new(0.005, 0.1, 0.7f, 0.1);
    /// <summary>Low-pass cutoff in Hz; 0 for none.</summary>
    public float Cutoff { get; init; }
    /// <summary>Detune of a second oscillator in cents; 0 for one oscillator.</summary>
    public double DetuneCents { get; init; }
    public float Level { get; init; } = 0.5f;

    public int Length(in NoteEvent note, int sampleRate) => (int)Math.Ceiling(Envelope.Duration(note.Gate) * sampleRate);

    public void Render(Span<float> destination, in NoteEvent note, int sampleRate, ref NoiseGenerator noise)
    {
        int n = Math.Min(destination.Length, Length(note, sampleRate));
        double f = Oscillator.NoteToFrequency(note.Note);
        var a = new Oscillator(Waveform, f);
        var b = new Oscillator(Waveform, f * Math.Pow(2, DetuneCents / 1200), 0.25);
        bool pair = DetuneCents != 0;
        var lp = new BiquadFilter(Cutoff > 0 ? Cutoff : 1f, sampleRate);
        for (int i = 0; i < n; i++)
        {
            float x = a.Next(sampleRate);
            if (pair) x = 0.5f * (x + b.Next(sampleRate));
            if (Cutoff > 0) x = lp.Process(x);
            destination[i] += x * Envelope.Evaluate((double)i / sampleRate, note.Gate) * Level * note.Velocity;
        }
    }
}
