using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.XR;
using Game.Authoring;
using Game.Authoring.Player;
using Module;
using quelm.SaveDatas;

namespace Game.Tests.Player;

/// <summary>What the stage runner would receive from the trackers, recorded in arrival order.</summary>
public sealed class MotionProbe : IPunchReceiver, IHeadReceiver, IRollingReceiver, IAggregateReceiver
{
    public readonly List<(HandData.HandType Hand, Vector3 Pos, Vector3 Vel, float Len, int Frame)> Punches = new();
    public readonly List<(Vector3 Vel, float Len, int Frame)> Heads = new();
    public readonly List<(HandData.HandType Hand, Vector3 Vel, float Len, int Frame)> Rollings = new();
    public readonly List<HandData.KeyType> Buttons = new();
    public readonly List<(string Who, Vector3 Vel)> Aggregates = new();

    public void OnPunchReceiver(HandData.HandType type, Vector3 pos, Vector3 vel, float len) => Punches.Add((type, pos, vel, len, Time.FrameCount));
    public void OnButtonReceiver(HandData.KeyType keyType) => Buttons.Add(keyType);
    public void OnHeadReceiver(Vector3 vel, float len) => Heads.Add((vel, len, Time.FrameCount));
    public void OnRollingReceiver(HandData.HandType type, Vector3 vel, float len) => Rollings.Add((type, vel, len, Time.FrameCount));
    public void OnPunchAggregateReceiver(HandData.HandType type, Vector3 vel) => Aggregates.Add((type.ToString(), vel));
    public void OnHeadAggregateReceiver(Vector3 vel) => Aggregates.Add(("head", vel));

    public void Clear()
    {
        Punches.Clear();
        Heads.Clear();
        Rollings.Clear();
        Buttons.Clear();
        Aggregates.Clear();
    }
}

/// <summary>
/// A headless engine at 90 frames a second with the input service on a fake backend, the engine rig under the
/// desktop pose driver, the command bus, the shipped master data and the player rig as the persistent root builds it.
/// </summary>
public abstract class PlayerRigFixture : IDisposable
{
    protected readonly EngineContext Ctx = new();
    protected readonly HeadlessHost Host;
    protected readonly FakeInputBackend Backend = new();
    protected readonly XRRig XR;
    protected readonly DesktopPoseDriver Driver = new();
    protected readonly RecordingHapticsSink Haptics = new();
    protected readonly RigController Rig;
    protected readonly MotionProbe Probe = new();
    protected readonly CommandInvoker ProbeInvoker;

    protected PlayerRigFixture()
    {
        Host = new HeadlessHost(Ctx);
        // The mouse over the middle of the view aims at the middle lane.
        Backend.MousePosition = Backend.ViewSize / 2f;
        InputSystem.Install(Ctx, Backend);
        XR = XRRig.Install(Ctx);
        XR.Driver = Driver;
        XR.Haptics = Haptics;
        var managers = new GameObject("Managers");
        managers.AddComponent<CommandManager>();
        MasterDataAuthoring.AddLoader(managers);
        // The save manager is this fixture's own and never loads, so the rig's head keeps its plain standing height
        // whatever height the settings hold (a speck above zero once a save scope has emptied them).
        managers.AddComponent<SaveDataManager>().InitializeBeforeAwake();
        SystemSaveData.IsEnabledVibration = true;
        VibrationUtility.Reset();
        Rig = InstantiateRig();
        ProbeInvoker = CommandManager.Instance!.CreateCommandInvoker();
        ProbeInvoker.RegisterReceiver(typeof(PunchReceiverCommand), Probe);
        ProbeInvoker.RegisterReceiver(typeof(ButtonReceiverCommand), Probe);
        ProbeInvoker.RegisterReceiver(typeof(HeadReceiverCommand), Probe);
        ProbeInvoker.RegisterReceiver(typeof(RollingReceiverCommand), Probe);
        ProbeInvoker.RegisterReceiver(typeof(PunchAggregateReceiverCommand), Probe);
        ProbeInvoker.RegisterReceiver(typeof(HeadAggregateReceiverCommand), Probe);
        Host.Run(30);
    }

    /// <summary>The player rig under a persistent root, instantiated as the root's template does.</summary>
    internal static RigController InstantiateRig()
    {
        RigController? rig = null;
        new Template("GlobalInstance", () =>
        {
            var root = new GameObject("GlobalInstance");
            rig = PlayerRigTemplate.Build(root.Transform);
            return root;
        }).Instantiate();
        return rig!;
    }

    public virtual void Dispose()
    {
        VibrationUtility.Reset();
        Ctx.Dispose();
    }

    protected PunchController Fist(HandData.HandType hand) =>
        (hand == HandData.HandType.left ? Rig.LeftHand : Rig.RightHand)!.GetComponent<PunchController>()!;

    protected RollingController Circle(HandData.HandType hand) =>
        (hand == HandData.HandType.left ? Rig.LeftHand : Rig.RightHand)!.GetComponent<RollingController>()!;

    protected GuardController Guard => Rig.GetComponentInChildren<GuardController>()!;

    protected static void Send(Command command) => CommandManager.Instance!.AddCommand(command);

    /// <summary>Arms every detector and the guard, as a counter-attack and the run would.</summary>
    protected void ArmAll()
    {
        Send(new PunchFireCommand());
        Send(new HeadFireCommand());
        Send(new RollingFireCommand());
        Send(new GuardActionStateCommand(true));
        Host.Frame();
    }

    /// <summary>Runs <paramref name="seconds"/> of frames.</summary>
    protected void Run(double seconds) => Host.Run((int)Math.Round(seconds * 90));
}
