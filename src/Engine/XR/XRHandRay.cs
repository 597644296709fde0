using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Engine.XR;

/// <summary>
/// A hand's pointer ray. The dominant hand's ray follows the mouse through the rig's camera when a mouse is
/// there; otherwise a ray points from the hand along its forward axis. As a UI pointer it is active while
/// visible and focused, pressed while the hand's trigger is held, and scrolls with the hand's thumbstick.
/// </summary>
public sealed class XRHandRay : IPointerSource
{
    /// <summary>UI pointer id of the left hand's ray; the right hand's is one more.</summary>
    public const int PointerIdBase = 100;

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

    public int PointerId => PointerIdBase + (int)Hand;

    /// <summary>This frame's pointer state for the UI's ray input module.</summary>
    public void Read(out PointerState state)
    {
        state = default;
        if (!Visible || !_rig.HasFocus) return;
        state.Active = true;
        state.Ray = Ray;
        state.Pressed = _rig.GetAction(Hand, XRButton.Trigger).IsPressed;
        state.Scroll = new Vector2(0f, _rig.GetThumbstick(Hand).Y);
        if (TryGetPointer(out var pixel)) state.ScreenPosition = pixel;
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
