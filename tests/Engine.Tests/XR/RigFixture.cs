using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.XR;

namespace Engine.Tests.XR;

/// <summary>An engine with the input service on a fake backend, the rig and the desktop driver; one physics step per frame.</summary>
public abstract class RigFixture : IDisposable
{
    protected readonly EngineContext Ctx = new();
    protected readonly HeadlessHost Host;
    protected readonly FakeInputBackend Backend = new();
    protected readonly InputSystem Input;
    protected readonly XRRig Rig;
    protected readonly DesktopPoseDriver Driver = new();

    protected RigFixture()
    {
        Host = new HeadlessHost(Ctx, 0.02);
        Input = InputSystem.Install(Ctx, Backend);
        Rig = XRRig.Install(Ctx);
        Rig.Driver = Driver;
        Host.Frame();
        Host.Frame();
    }

    public virtual void Dispose()
    {
        Ctx.Dispose();
    }

    /// <summary>Runs <paramref name="steps"/> physics steps, recording the pose after each.</summary>
    protected List<XRRigPose> Run(int steps)
    {
        var poses = new List<XRRigPose>(steps);
        for (int i = 0; i < steps; i++)
        {
            Host.Frame();
            poses.Add(Rig.Pose);
        }
        return poses;
    }

    /// <summary>The sampled velocity a tracker sees: mean displacement per step over the last 10 steps.</summary>
    protected static List<Vector3> Smoothed(List<Vector3> positions, int window = 10)
    {
        var result = new List<Vector3>();
        for (int i = window; i < positions.Count; i++) result.Add((positions[i] - positions[i - window]) / window);
        return result;
    }

    protected static List<Vector3> Steps(List<Vector3> positions)
    {
        var result = new List<Vector3>();
        for (int i = 1; i < positions.Count; i++) result.Add(positions[i] - positions[i - 1]);
        return result;
    }
}
