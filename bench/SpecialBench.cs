using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Game.Authoring.Special;

namespace Bench;

/// <summary>
/// One headless frame of a punch rush in full swing: the authored counter-attack with its fire glove effects on
/// both fists, a punch every sixth frame (hit burst, score command, enemy damage, haptics) and up to 40 score
/// numbers flying to the HUD gauge, with the HUD's progress view refreshed every frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SpecialBench
{
    private EngineContext _ctx = null!;
    private HeadlessHost _host = null!;
    private SpecialRushController _rush = null!;
    private SpecialRushController.ActionRushData[] _punches = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new EngineContext();
        _host = new HeadlessHost(_ctx);
        Game.Authoring.Authoring.Register(_ctx);
        global::quelm.StartupInitializerApiMain.FuncMain();
        var driver = SpecialScenes.Build(SpecialType.PunchRush, fail: false);
        driver.startDelay = 0f;
        _host.Frame();
        _host.Frame();
        _rush = (SpecialRushController)driver.Controller!;
        _rush.actionTime = 1e9f;                // the action phase never ends during the run
        _punches =
        [
            new(HandData.HandType.left, new Vector3(-0.2f, 1.2f, 0.8f), new Vector3(0f, 0f, 0.016f), PunchController.PUNCH_LEN),
            new(HandData.HandType.right, new Vector3(0.2f, 1.2f, 0.8f), new Vector3(0f, 0f, 0.02f), PunchController.PUNCH_LEN),
        ];
        // Past the demo driver's own punches, so every punch is the benchmark's.
        for (int i = 0; i < 1300; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    /// <summary>A frame of the rush at ten to fifteen punches a second: a punch every sixth frame.</summary>
    [Benchmark]
    public void Frame()
    {
        if (++_frame % 6 == 0) _rush.Action(_punches[(_frame / 6) & 1]);
        _host.Frame();
    }

    /// <summary>A frame with a punch in it: what one punch adds (its hit burst is made, its number launched).</summary>
    [Benchmark]
    public void PunchFrame()
    {
        _rush.Action(_punches[++_frame & 1]);
        _host.Frame();
    }
}
