using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Game.Authoring.Sound;
using quelm.Sound;

namespace Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench -- sound-synthesis</c>: renders every music (track and preview) and every effect
/// bank once, single-threaded, and prints the time each took.
/// </summary>
public static class SoundSynthesisBench
{
    public static bool Handles(string arg) => arg == "sound-synthesis";

    public static int Run(string[] args)
    {
        // Warm up the JIT on one track.
        MusicSynth.RenderTrack(SoundCatalog.Musics["BGM_Forest01"]);
        var times = new List<(string Name, double Ms, double Seconds)>();
        foreach (var d in SoundCatalog.Musics.Values)
        {
            var sw = Stopwatch.StartNew();
            var pcm = MusicSynth.RenderTrack(d);
            times.Add((d.Name, sw.Elapsed.TotalMilliseconds, pcm.Frames / (double)pcm.SampleRate));
        }
        foreach (var t in times) Console.WriteLine($"{t.Name,-22} {t.Ms,7:F0} ms for {t.Seconds,6:F1} s of music");
        Console.WriteLine($"music: mean {times.Average(t => t.Ms):F0} ms, max {times.Max(t => t.Ms):F0} ms per track");

        var sw2 = Stopwatch.StartNew();
        foreach (var d in SoundCatalog.Musics.Values.Where(m => !m.LoopOnly)) MusicSynth.RenderPreview(d);
        Console.WriteLine($"previews: {sw2.Elapsed.TotalMilliseconds / 38:F0} ms each");

        foreach (var bank in SoundCatalog.Banks.Where(b => b.Key.StartsWith("SE_", StringComparison.Ordinal)))
        {
            var sw3 = Stopwatch.StartNew();
            foreach (var e in bank.Entries) e.Make();
            Console.WriteLine($"{bank.Key,-24} {bank.Entries.Count,3} effects in {sw3.Elapsed.TotalMilliseconds,6:F0} ms (one thread)");
        }
        return 0;
    }
}

/// <summary>The sound manager's frame: two music lines and 32 playing effect lines, 16 of them following speakers.</summary>
[MemoryDiagnoser]
public class SoundManagerFrameBenchmark
{
    private EngineContext _ctx = null!;
    private HeadlessHost _host = null!;
    private SoundManagerObject _manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new EngineContext();
        _host = new HeadlessHost(_ctx);
        AudioSystem.Install(_ctx);
        var root = new GameObject("GlobalInstance");
        _manager = SoundManagerTemplate.Build(root);
        _manager.InitializeBeforeAwake();
        var clip = AudioClip.Create("loop", new float[48000], 1, 48000);
        var se = new SoundReference(clip);
        SoundManager.PlayBgmFadeDirect(se, true, 1f, 1f);
        for (int i = 0; i < 32; i++)
        {
            var speaker = i % 2 == 0 ? new GameObject("speaker" + i).Transform : null;
            SoundManager.PlaySeFadeDirect(se, speaker, true, 2f, 0.5f);
        }
        _host.Run(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SoundManager.SetImpl(null);
        _ctx.Dispose();
    }

    /// <summary>One sound-manager update: fades, end actions, speaker follow, pool bookkeeping.</summary>
    [Benchmark]
    public void ManagerUpdate()
    {
        _manager.BgmManager!.DoUpdate();
        _manager.SeManager!.DoUpdate();
        _manager.VoiceManager!.DoUpdate();
    }
}
