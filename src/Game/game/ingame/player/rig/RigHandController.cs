using Engine;
using Engine.XR;

/// <summary>
/// One hand controller of the rig: its tracked hand in the engine's rig, its pointer ray, the parent of its
/// controller model and its haptics.
/// </summary>
public sealed class RigHandController : Component
{
    /// <summary>The engine rig's hand this object follows.</summary>
    public XRHand hand;

    /// <summary>The parent under which the controller model is made (the hand object itself when unset).</summary>
    public Transform? modelParent;

    /// <summary>The current controller model, or none.</summary>
    public Transform? Model { get; set; }

    public Transform ModelParent => modelParent ?? Transform;

    /// <summary>The hand's pointer ray in the engine rig; none while no rig is installed.</summary>
    public XRHandRay? Ray => XRRig.Current?.GetRay(hand);

    /// <summary>Sends one haptic impulse to this hand.</summary>
    public void SendHapticImpulse(float amplitude, float duration) => XRRig.Current?.SendHapticImpulse(hand, amplitude, duration);
}
