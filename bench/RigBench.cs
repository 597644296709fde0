using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.XR;

namespace Bench;

/// <summary>
/// One headless frame with the input service on a fake backend and the desktop driver posing the rig
/// (arms circling under guard, punches repeating, a button held): the per-frame cost of the XR stand-in.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RigBench
{
    private EngineContext _ctx = null!;
    private HeadlessHost _host = null!;
    private FakeInputBackend _backend = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new EngineContext();
        _host = new HeadlessHost(_ctx);
        _backend = new FakeInputBackend();
        InputSystem.Install(_ctx, _backend);
        XRRig.Install(_ctx).Driver = new DesktopPoseDriver();
        _backend.SetKey(Key.R, true);
        _backend.SetKey(Key.G, true);
        _backend.SetKey(Key.Enter, true);
        for (int i = 0; i < 300; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        _backend.SetKey(Key.F, (_frame & 31) == 0);
        _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();
}
