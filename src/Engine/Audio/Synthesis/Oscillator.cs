namespace Engine.Audio.Synthesis;

/// <summary>Shapes of a periodic oscillator.</summary>
public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
}

/// <summary>A phase-accumulating oscillator; square and saw are band-limited at their edges (PolyBLEP).</summary>
public struct Oscillator
{
    public Waveform Waveform;
    /// <summary>Frequency in Hz.</summary>
    public double Frequency;
    /// <summary>Phase in cycles, 0..1.</summary>
    public double Phase;

    public Oscillator(Waveform waveform, double frequency, double phase = 0)
    {
        Waveform = waveform;
        Frequency = frequency;
        Phase = phase - Math.Floor(phase);
    }

    /// <summary>The next sample (−1..1) at <paramref name="sampleRate"/>, then the phase moves on.</summary>
    public float Next(int sampleRate)
    {
        double dt = Frequency / sampleRate;
        double p = Phase;
        float v = Waveform switch
        {
            Waveform.Square => (float)(Shape(Waveform.Square, p) + PolyBlep(p, dt) - PolyBlep(Frac(p + 0.5), dt)),
            Waveform.Saw => (float)(Shape(Waveform.Saw, p) - PolyBlep(p, dt)),
            _ => (float)Shape(Waveform, p),
        };
        Phase = Frac(p + dt);
        return v;
    }

    /// <summary>The ideal waveform at <paramref name="phase"/> cycles (sine 0 at 0, square +1 on the first half, saw rising from −1, triangle from −1 up to +1 at half).</summary>
    public static double Shape(Waveform waveform, double phase)
    {
        double p = Frac(phase);
        return waveform switch
        {
            Waveform.Sine => Math.Sin(2 * Math.PI * p),
            Waveform.Square => p < 0.5 ? 1.0 : -1.0,
            Waveform.Saw => 2 * p - 1,
            _ => p < 0.5 ? 4 * p - 1 : 3 - 4 * p,
        };
    }

    /// <summary>MIDI note number to Hz (69 = A4 = 440 Hz).</summary>
    public static double NoteToFrequency(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    private static double Frac(double x) => x - Math.Floor(x);

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}

/// <summary>Deterministic white noise from a seed (xorshift).</summary>
public struct NoiseGenerator
{
    private uint _state;

    public NoiseGenerator(int seed)
    {
        // Spread the seed so nearby seeds give unrelated sequences; zero would stick.
        uint s = (uint)seed * 2654435761u ^ 0x9E3779B9u;
        _state = s == 0 ? 0x6D2B79F5u : s;
    }

    /// <summary>The next sample, uniform in −1..1.</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }
}

/// <summary>Attack, decay, sustain, release envelope (times in seconds, sustain as a level 0..1).</summary>
public readonly record struct Adsr(double Attack, double Decay, float Sustain, double Release)
{
    /// <summary>Level at <paramref name="t"/> seconds into a note held for <paramref name="gate"/> seconds.</summary>
    public float Evaluate(double t, double gate)
    {
        if (t < 0) return 0f;
        if (t < gate) return Held(t);
        if (Release <= 0) return 0f;
        double r = 1 - (t - gate) / Release;
        return r <= 0 ? 0f : (float)(Held(gate) * r);
    }

    /// <summary>Seconds a note held for <paramref name="gate"/> sounds, release included.</summary>
    public double Duration(double gate) => Math.Max(0, gate) + Math.Max(0, Release);

    private float Held(double t)
    {
        if (t < Attack) return (float)(t / Attack);
        t -= Attack;
        if (t < Decay) return (float)(1 - (1 - Sustain) * (t / Decay));
        return Sustain;
    }
}

/// <summary>One-pole low-pass or high-pass filter (6 dB per octave).</summary>
public struct OnePoleFilter
{
    private readonly float _a;
    private readonly bool _highPass;
    private float _low;

    public OnePoleFilter(float cutoffHz, int sampleRate, bool highPass = false)
    {
        _a = MathF.Exp(-2f * MathF.PI * cutoffHz / sampleRate);
        _highPass = highPass;
        _low = 0f;
    }

    public float Process(float x)
    {
        _low = (1f - _a) * x + _a * _low;
        return _highPass ? x - _low : _low;
    }
}

/// <summary>Biquad low-pass or high-pass filter (12 dB per octave, resonance by Q).</summary>
public struct BiquadFilter
{
    private readonly float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public BiquadFilter(float cutoffHz, int sampleRate, bool highPass = false, float q = 0.7071f)
    {
        double w = 2 * Math.PI * Math.Clamp(cutoffHz, 1f, sampleRate * 0.49f) / sampleRate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * Math.Max(q, 0.01f));
        double a0 = 1 + alpha;
        double b0 = highPass ? (1 + cos) / 2 : (1 - cos) / 2;
        double b1 = highPass ? -(1 + cos) : 1 - cos;
        _b0 = (float)(b0 / a0);
        _b1 = (float)(b1 / a0);
        _b2 = _b0;
        _a1 = (float)(-2 * cos / a0);
        _a2 = (float)((1 - alpha) / a0);
        _x1 = _x2 = _y1 = _y2 = 0f;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}
