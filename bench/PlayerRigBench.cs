using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.XR;
using Game.Authoring;
using Game.Authoring.Player;

namespace Bench;

/// <summary>
/// One headless frame of the player rig on the command bus: every detector armed and the guard watched while the
/// desktop driver circles the arms under guard and punches; trackers sample, detect and send their per-second
/// samples, the guard pulses the controllers.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PlayerRigBench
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
        _backend.MousePosition = _backend.ViewSize / 2f;
        InputSystem.Install(_ctx, _backend);
        var xr = XRRig.Install(_ctx);
        xr.Driver = new DesktopPoseDriver();
        xr.Haptics = new NullHaptics();
        var managers = new GameObject("Managers");
        managers.AddComponent<CommandManager>();
        MasterDataAuthoring.AddLoader(managers);
        quelm.SaveDatas.SystemSaveData.IsEnabledVibration = true;
        new Template("GlobalInstance", () =>
        {
            var root = new GameObject("GlobalInstance");
            PlayerRigTemplate.Build(root.Transform);
            return root;
        }).Instantiate();
        _host.Frame();
        CommandManager.Instance!.AddCommand(new PunchFireCommand());
        CommandManager.Instance!.AddCommand(new HeadFireCommand());
        CommandManager.Instance!.AddCommand(new RollingFireCommand());
        CommandManager.Instance!.AddCommand(new GuardActionStateCommand(true));
        _backend.SetKey(Key.R, true);
        _backend.SetKey(Key.G, true);
        for (int i = 0; i < 300; i++) Frame();
    }

    private sealed class NullHaptics : IHapticsSink
    {
        public void SendImpulse(XRHand hand, float amplitude, float duration) { }
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        _backend.SetKey(Key.J, (_frame & 31) == 0);
        _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();
}
