using System.Numerics;
using Engine.Input;
using Engine.Rendering;

namespace Engine.XR;

/// <summary>
/// A hand's pointer ray. The dominant hand's ray follows the mouse through the rig's camera when a mouse is
/// there; otherwise a ray points from the hand along its forward axis.
/// </summary>
public sealed class XRHandRay
{
    private readonly XRRig _rig;

    internal XRHandRay(XRRig rig, XRHand hand)
    {
        _rig = rig;
        Hand = hand;
    }

    public XRHand Hand { get; }

    /// <summary>Whether the ray is shown and used for pointing (set by the game).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>How far the ray reaches, in metres.</summary>
    public float MaxDistance { get; set; } = 10f;

    /// <summary>Whether this ray currently follows the mouse pointer.</summary>
    public bool FollowsPointer => _rig.DominantHand == Hand && PointerCamera() is not null;

    /// <summary>The ray in world space, computed now.</summary>
    public Ray Ray
    {
        get
        {
            if (_rig.DominantHand == Hand && PointerCamera() is { } cam)
            {
                var input = InputSystem.Current!;
                return cam.ScreenPointToRay(input.MousePosition, input.ViewSize);
            }
            var t = _rig.GetHand(Hand);
            return new Ray(t.Position, t.Forward);
        }
    }

    private Camera? PointerCamera()
    {
        var input = InputSystem.Current;
        if (input is null || input.ViewSize.X <= 0f || input.ViewSize.Y <= 0f) return null;
        var cam = _rig.Camera ?? Camera.Main;
        return cam is not null && cam.IsActiveAndEnabled ? cam : null;
    }

    /// <summary>The screen point the ray stands for, when it follows the pointer.</summary>
    public bool TryGetPointer(out Vector2 pixel)
    {
        pixel = default;
        if (!FollowsPointer) return false;
        pixel = InputSystem.Current!.MousePosition;
        return true;
    }
}
