/*
 * Lets audio tests compare exact samples: frames are run by hand, the null output hands each mixed
 * block to the tap, and Mixed collects it. Samples are interleaved stereo, so MixedFrames, Left
 * and Right turn frame numbers into list positions. Constant and Ramp make clips whose values can
 * be worked out in advance.
 */
using Engine.Audio;
using Engine.Hosting;

namespace Engine.Tests.Audio;

/// <summary>An engine on a virtual clock with the null output, recording every mixed sample.</summary>
public abstract class AudioFixture : IDisposable
{
    protected const int Rate = 48000;
    protected readonly EngineContext Ctx = new();
    protected readonly HeadlessHost Host;
    protected readonly AudioSystem Audio;
    protected readonly List<float> Mixed = new();

    protected AudioFixture(double frameStep = 1.0 / 90.0)
    {
        // The tap goes in before the first frame, so no mixed sample is missed. That frame may
        // already leave samples in Mixed, so tests note MixedFrames before they play.
        Host = new HeadlessHost(Ctx, frameStep);
        Audio = AudioSystem.Install(Ctx);
        ((NullAudioOutput)Audio.Output).Tap = s =>
        {
            foreach (var x in s) Mixed.Add(x);
        };
        Host.Frame();
    }

    public void Dispose() => Ctx.Dispose();

    protected long MixedFrames => Mixed.Count / 2;

    protected float Left(long frame) => Mixed[(int)(frame * 2)];
    protected float Right(long frame) => Mixed[(int)(frame * 2 + 1)];

    protected static AudioClip Constant(string name, float value, int frames, int channels = 1, int rate = Rate)
    {
        var data = new float[frames * channels];
        Array.Fill(data, value);
        return AudioClip.Create(name, data, channels, rate);
    }

    protected static AudioClip Ramp(string name, int frames, int rate = Rate)
    {
        var data = new float[frames];
        // Rises from 0 and stops just short of 1: four frames give 0, 0.25, 0.5, 0.75.
        for (int i = 0; i < frames; i++) data[i] = (float)i / frames;
        return AudioClip.Create(name, data, 1, rate);
    }

    protected AudioSource NewSource(string name = "source")
    {
        var go = new GameObject(name);
        return go.AddComponent<AudioSource>();
    }
}
