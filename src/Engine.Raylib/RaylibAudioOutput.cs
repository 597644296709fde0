using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The sound device through a Raylib audio stream: 512-frame float stereo buffers (about 10.7 ms at 48 kHz) pulled by
/// Raylib's audio thread through an unmanaged callback that mixes straight into them. A device that consumes far slower
/// than real time (a null sink) is detected within a second; from then on the callback plays silence and the mixer
/// catches up with and follows the wall clock, so the game stays in time.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int BufferFrames = 512;

    private static RaylibAudioOutput? s_active;

    private readonly VoiceMixer _mixer;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly bool _ownsDevice;
    private AudioStream _stream;
    private NullAudioOutput? _fallback;
    private volatile bool _stalled;
    private StallDetector _stall = null!;
    private bool _disposed;

    private RaylibAudioOutput(VoiceMixer mixer, bool ownsDevice)
    {
        _mixer = mixer;
        _ownsDevice = ownsDevice;
    }

    /// <summary>
    /// Opens the default device and a stream at the mixer's rate; null when no device opens. The native sound
    /// libraries' own messages are kept quiet while the device is probed unless the log is on.
    /// </summary>
    public static RaylibAudioOutput? TryOpen(VoiceMixer mixer)
    {
        bool owns = false;
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            bool log = EngineContext.HasCurrent && EngineContext.Current.Log.Enabled;
            owns = true;
            bool ready = log ? Init() : QuietAudioProbe.Run(Init, Raylib_cs.TraceLogLevel.Warning);
            if (!ready) return null;
        }
        var output = new RaylibAudioOutput(mixer, owns);
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        output._stream = Raylib_cs.Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, VoiceMixer.OutputChannels);
        if (!Raylib_cs.Raylib.IsAudioStreamValid(output._stream))
        {
            if (owns) Raylib_cs.Raylib.CloseAudioDevice();
            return null;
        }
        s_active = output;
        output._stall = new StallDetector(mixer.SampleRate, output.Now, mixer.MixedSamples);
        Raylib_cs.Raylib.SetAudioStreamCallback(output._stream, &Fill);
        Raylib_cs.Raylib.PlayAudioStream(output._stream);
        return output;
    }

    private static bool Init()
    {
        Raylib_cs.Raylib.InitAudioDevice();
        return Raylib_cs.Raylib.IsAudioDeviceReady();
    }

    public string Name => _stalled ? $"raylib {_mixer.SampleRate} Hz (stalled: wall clock)" : $"raylib {_mixer.SampleRate} Hz";

    public bool IsDevice => !_stalled;

    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Whether the device was found consuming slower than real time.</summary>
    public bool Stalled => _stalled;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * VoiceMixer.OutputChannels);
        try
        {
            var output = s_active;
            if (output is null || output._stalled) span.Clear();
            else output._mixer.Mix(span, (int)frames, output.Now);
        }
        catch
        {
            span.Clear(); // never let an exception cross into the native audio thread
        }
    }

    /// <summary>Main thread, each frame: checks that the device keeps up; once stalled, mixes on the wall clock.</summary>
    public void Update()
    {
        if (_fallback is not null)
        {
            _fallback.Update();
            return;
        }
        if (!_stall.Check(Now, _mixer.MixedSamples)) return;
        _stalled = true;
        // Catch up with the wall clock from the start of the window in which the device fell behind.
        _fallback = new NullAudioOutput(_mixer, new WallClock(_clock), _stall.StallStartSamples, _stall.StallStart);
        Debug.LogWarning($"Audio device consumes at {_stall.StallRatio:P0} of real time; following the wall clock silently");
        _fallback.Update();
    }

    private sealed class WallClock(Stopwatch sw) : IClock
    {
        public double Now => sw.Elapsed.TotalSeconds;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stalled = true;
        Raylib_cs.Raylib.StopAudioStream(_stream);
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        if (ReferenceEquals(s_active, this)) s_active = null;
        if (_ownsDevice) Raylib_cs.Raylib.CloseAudioDevice();
    }
}
