using BenchmarkDotNet.Attributes;
using Engine.Audio;

namespace Bench;

/// <summary>
/// One second of output (48 kHz stereo, pulled in 512-frame buffers as the device does) with 2 looping music streams and
/// 32 effect voices, some resampled. One second of audio in well under 20 ms keeps the mixer under 2 % of a core.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBenchmark
{
    private const int Rate = 48000;
    private const int Buffer = 512;
    private VoiceMixer _mixer = null!;
    private readonly float[] _out = new float[Buffer * 2];

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new VoiceMixer(Rate);
        var rng = new Random(1);
        for (int m = 0; m < 2; m++)
        {
            var music = new float[Rate * 10 * 2];
            for (int i = 0; i < music.Length; i++) music[i] = (float)(rng.NextDouble() * 0.2 - 0.1);
            Start(music, 2, Rate, 0.5f, 1f, m);
        }
        for (int e = 0; e < 32; e++)
        {
            var effect = new float[Rate / 2];
            for (int i = 0; i < effect.Length; i++) effect[i] = (float)Math.Sin(i * (0.01 + e * 0.003)) * 0.3f;
            Start(effect, 1, e % 2 == 0 ? Rate : 44100, 0.8f, e % 3 == 0 ? 1.1f : 1f, 20 + e);
        }
        MixOneSecond();
    }

    private void Start(float[] data, int channels, int rate, float gain, float pitch, int priority)
    {
        int v = _mixer.AllocateVoice();
        _mixer.SetParams(v, gain, pitch, loop: true, priority);
        _mixer.Send(new VoiceCommand
        {
            Kind = VoiceCommandKind.Play,
            Voice = v,
            Data = data,
            Channels = channels,
            Frames = data.Length / channels,
            ClipRate = rate,
            StartSample = VoiceMixer.StartNow,
        });
    }

    [Benchmark]
    public long MixOneSecond()
    {
        int left = Rate;
        while (left > 0)
        {
            int n = Math.Min(Buffer, left);
            _mixer.Mix(_out, n, 0);
            left -= n;
        }
        return _mixer.MixedSamples;
    }
}
