/*
 * Gives each sound test a complete sound system that runs without a device or real time. The
 * constructor builds context, host and audio, taps the output, then builds the manager, hands it a
 * bank of known clips, initialises it and runs one frame. Tests then act through the static
 * SoundManager, advance time with Frames and inspect the lines through Ses and Playing.
 */
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Game.Authoring.Sound;
using quelm.Sound;

namespace Game.Tests.Sound;

/// <summary>
/// The sound manager of the persistent root on the null output with a manual clock (1/100 s frames), over a base
/// bank of constant clips, recording every mixed sample.
/// </summary>
public abstract class SoundFixture : IDisposable
{
    protected const int Rate = 48000;
    protected readonly EngineContext Ctx = new();
    protected readonly HeadlessHost Host;
    protected readonly AudioSystem Audio;
    protected readonly List<float> Mixed = new();
    protected readonly SoundManagerObject Manager;
    protected readonly GameObject Root;

    protected SoundFixture()
    {
        Host = new HeadlessHost(Ctx, 0.01);
        Audio = AudioSystem.Install(Ctx);
        ((NullAudioOutput)Audio.Output).Tap = s =>
        {
            foreach (var x in s) Mixed.Add(x);
        };
        Root = new GameObject("GlobalInstance");
        Manager = SoundManagerTemplate.Build(Root);
        Manager.SoundReferences = Bank("base",
            ("se_a", Se("se_a")), ("se_b", Se("se_b")), ("bgm_a", Bgm("bgm_a")), ("bgm_b", Bgm("bgm_b")),
            ("intro", Bgm("intro")), ("loop", Bgm("loop")));
        Manager.InitializeBeforeAwake();
        Host.Frame();
    }

    public void Dispose()
    {
        // The implementation is held statically and would outlive this context, so it is cleared
        // before the context goes; otherwise the next test could reach a manager whose context is
        // disposed.
        SoundManager.SetImpl(null);
        Ctx.Dispose();
    }

    /// <summary>
    /// The group is fixed to Common, so the same file name under another group is a different path
    /// and isn't found in the base bank.
    /// </summary>
    protected static SoundPath Se(string file) => new(SoundPath.SoundType.SE, SoundPath.GroupType.Common, file);

    protected static SoundPath Bgm(string file) => new(SoundPath.SoundType.BGM, SoundPath.GroupType.None, file);

    protected static SoundId Id(SoundPath p) => SoundCatalog.IdOf(p);

    protected static AudioClip Constant(string name, float value, double seconds)
    {
        // One channel, so samples equal seconds times rate: 0.1 s gives 4800. Rounding keeps a
        // product just under a whole number from losing a sample.
        var data = new float[(int)Math.Round(seconds * Rate)];
        Array.Fill(data, value);
        return AudioClip.Create(name, data, 1, Rate);
    }

    /// <summary>A bank of clips, each constant at 0.1 and 10 s long.</summary>
    protected static SoundReferenceDatabase Bank(string name, params (string Name, SoundPath Path)[] sounds) =>
        new(name,
            sounds.Select(s => Id(s.Path)).ToArray(),
            sounds.Select(s => s.Path).ToArray(),
            sounds.Select(s => new SoundReference(Constant(s.Name, 0.1f, 10))).ToArray());

    protected SoundReference Ref(SoundPath p) => Manager.SoundReferences.GetReference(p)!;

    protected BgmManager Bgm() => Manager.BgmManager!;

    protected SeManager Ses() => Manager.SeManager!;

    /// <summary>
    /// Each frame is 0.01 s, so Frames(51) advances 0.51 s.
    /// </summary>
    protected void Frames(int n) => Host.Run(n);

    /// <summary>Lines of the effect pool that are playing, oldest first.</summary>
    protected List<SeManager.SourceWrapper> Playing() => Ses().PlayingLines.Where(w => w is not null).Select(w => w!).ToList();
}
