/*
 * Holds two command-line tools and one benchmark for the game's sound. SoundSynthesisBench renders
 * the catalogue's musics, previews and effects, timing each group and optionally saving WAV files
 * through WriteWav. SoundManagerFrameBenchmark starts looping sounds in Setup and then times the
 * three managers' updates on them. MusicLevelsTable renders every music to find its gain and
 * prints C# source to standard output. The tools are entered through Handles and Run, while the
 * benchmark is run by BenchmarkDotNet.
 */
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
/// bank once, and prints the time each took and the memory each music is held in.
/// </summary>
public static class SoundSynthesisBench
{
    public static bool Handles(string arg) => arg == "sound-synthesis";

    public static int Run(string[] args)
    {
        // "--wav DIR" also writes every music and effect as 16-bit WAV files, for listening.
        int w = Array.IndexOf(args, "--wav");
        // Stays null when the option is missing or has no word after it, and null means that no
        // files are written.
        string? wavDir = w >= 0 && w + 1 < args.Length ? args[w + 1] : null;
        if (wavDir is not null) Directory.CreateDirectory(wavDir);
        // Warm up the JIT on one track.
        MusicSynth.Render(SoundCatalog.Musics["BGM_Forest01"]);
        var times = new List<(string Name, double Ms, double Seconds, double Held)>();
        foreach (var d in SoundCatalog.Musics.Values)
        {
            var sw = Stopwatch.StartNew();
            var pcm = MusicSynth.Render(d).Track;
            // The stopwatch is read before the WAV is written, so disk time stays out of the
            // figure. Samples are 4-byte floats, hence the factor 4 for the memory held.
            times.Add((d.Name, sw.Elapsed.TotalMilliseconds, pcm.Frames / (double)pcm.SampleRate, pcm.Samples.Length * 4.0 / (1 << 20)));
            if (wavDir is not null) WriteWav(Path.Combine(wavDir, d.Name + ".wav"), pcm.Flatten());
        }
        // The percentage compares the memory held with a full stereo float track at 8 bytes per
        // frame, so a music that stores half of its samples shows 50%.
        foreach (var t in times) Console.WriteLine($"{t.Name,-22} {t.Ms,7:F0} ms for {t.Seconds,6:F1} s of music, held in {t.Held,5:F1} MiB ({t.Held / (t.Seconds * MusicSynth.SampleRate * 8 / (1 << 20)):P0} of the whole track)");
        Console.WriteLine($"music: mean {times.Average(t => t.Ms):F0} ms, max {times.Max(t => t.Ms):F0} ms per track (sections and stretches of each rendered in parallel)");

        var sw2 = Stopwatch.StartNew();
        foreach (var d in SoundCatalog.Musics.Values.Where(m => !m.LoopOnly)) MusicSynth.RenderPreview(d);
        Console.WriteLine($"previews: {sw2.Elapsed.TotalMilliseconds / 38:F0} ms each");

        // Only banks whose key starts with "SE_" are rendered; others in the catalogue are passed
        // over.
        foreach (var bank in SoundCatalog.Banks.Where(b => b.Key.StartsWith("SE_", StringComparison.Ordinal)))
        {
            var sw3 = Stopwatch.StartNew();
            foreach (var e in bank.Entries)
            {
                var pcm = e.Make();
                if (wavDir is not null) WriteWav(Path.Combine(wavDir, $"{e.Path.Group}_{Path.GetFileNameWithoutExtension(e.Path.FileName)}.wav"), pcm);
            }
            Console.WriteLine($"{bank.Key,-24} {bank.Entries.Count,3} effects in {sw3.Elapsed.TotalMilliseconds,6:F0} ms (one thread)");
        }
        return 0;
    }

    private static void WriteWav(string path, PcmData pcm)
    {
        // BinaryWriter writes little-endian numbers, as WAV requires, and the u8 literals go out
        // as bare bytes, where a string would get a length prefix.
        using var f = new BinaryWriter(File.Create(path));
        int bytes = pcm.Samples.Length * 2;
        f.Write("RIFF"u8);
        // The RIFF size leaves out the file's first 8 bytes: 36 bytes of remaining header plus the
        // data, so 48,000 mono samples give 96,036.
        f.Write(36 + bytes);
        f.Write("WAVEfmt "u8);
        f.Write(16);
        f.Write((short)1);
        f.Write((short)pcm.Channels);
        f.Write(pcm.SampleRate);
        // Bytes per second, then bytes per frame on the next line: 48,000 Hz stereo gives 192,000
        // and 4.
        f.Write(pcm.SampleRate * pcm.Channels * 2);
        f.Write((short)(pcm.Channels * 2));
        f.Write((short)16);
        f.Write("data"u8);
        f.Write(bytes);
        // Clamping before the cast keeps loud samples from overflowing: 1.5 becomes 49,150.5 and
        // is written as 32,767. The cast drops the fraction, so 0.5 becomes 16,383.
        foreach (var x in pcm.Samples) f.Write((short)Math.Clamp(x * 32767f, -32768f, 32767f));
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
        // Called by hand ahead of the first Play call, which goes through the static SoundManager
        // and needs the manager ready.
        _manager.InitializeBeforeAwake();
        // One second of silence is enough, since the sounds loop and only the bookkeeping is
        // timed.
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
        // The implementation is static and would outlive this context, so it is cleared before the
        // context is disposed.
        SoundManager.SetImpl(null);
        _ctx.Dispose();
    }

    /// <summary>One sound-manager update: fades, end actions, speaker follow, pool bookkeeping.</summary>
    [Benchmark]
    public void ManagerUpdate()
    {
        // The managers are updated directly and not through the host, so the rest of the player
        // loop stays out of the figure.
        _manager.BgmManager!.DoUpdate();
        _manager.SeManager!.DoUpdate();
        _manager.VoiceManager!.DoUpdate();
    }
}

/// <summary><c>music-levels</c>: measures every music's level on its whole render and prints the table of <c>MusicLevels.Table.cs</c>.</summary>
public static class MusicLevelsTable
{
    public static bool Handles(string arg) => arg == "music-levels";

    public static int Run()
    {
        // Parallel rendering finishes in no fixed order, so the rows are sorted by ordinal name to
        // make the printed table stable between runs. The key is cut to its first 16 characters.
        var rows = SoundCatalog.Musics.Values.AsParallel()
            .Select(d => (d.Name, Key: MusicCache.KeyOf(d)[..16], MusicSynth.Render(d, level: null).Gain))
            .OrderBy(r => r.Name, StringComparer.Ordinal).ToList();
        Console.WriteLine("// Made by `Bench.dll music-levels`: the gain of each music measured on its whole render, with its description's hash.");
        Console.WriteLine("namespace Game.Authoring.Sound;");
        Console.WriteLine();
        Console.WriteLine("internal static partial class MusicLevels");
        Console.WriteLine("{");
        Console.WriteLine("    private static readonly Dictionary<string, (string Key, float Gain)> s_Levels = new(StringComparer.Ordinal)");
        Console.WriteLine("    {");
        // The R format with the invariant culture prints a gain that reads back as the same float
        // and is a valid C# literal under any system language.
        foreach (var (name, key, gain) in rows)
            Console.WriteLine(System.FormattableString.Invariant($"        [\"{name}\"] = (\"{key}\", {gain:R}f),"));
        Console.WriteLine("    };");
        Console.WriteLine("}");
        return 0;
    }
}
