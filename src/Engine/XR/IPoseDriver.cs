namespace Engine.XR;

/// <summary>
/// Writes the rig's pose. The rig calls <see cref="OnFrame"/> once per frame after input is polled (read devices,
/// set buttons) and <see cref="Step"/> at each physics step before the game's fixed updates.
/// The desktop driver, the scripted driver of tests and the autoplay driver implement it.
/// </summary>
public interface IPoseDriver
{
    /// <summary>Called when the driver becomes the rig's active driver.</summary>
    void OnActivated(XRRig rig) { }

    /// <summary>Called when another driver replaces it (buttons it held are released by the rig).</summary>
    void OnDeactivated(XRRig rig) { }

    /// <summary>Once per frame, after input polling and before the physics steps.</summary>
    void OnFrame(XRRig rig) { }

    /// <summary>Writes the pose of this physics step into <paramref name="pose"/> (which holds the previous one).</summary>
    void Step(XRRig rig, ref XRRigPose pose);

    /// <summary>The player asked to recentre.</summary>
    void Recenter(XRRig rig) { }
}
