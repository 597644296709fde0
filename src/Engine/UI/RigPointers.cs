using System.Numerics;
using Engine.Input;
using Engine.XR;

namespace Engine.UI;

/// <summary>
/// A hand's ray of the XR rig as a UI pointer: active while the ray is visible, pressed with the hand's trigger.
/// A ray that follows the mouse presses with the left button and scrolls with the wheel.
/// </summary>
public sealed class XRRigPointerSource : IPointerSource
{
    private readonly XRRig _rig;

    public XRRigPointerSource(XRRig rig, XRHand hand)
    {
        _rig = rig;
        Hand = hand;
    }

    public XRHand Hand { get; }

    public int PointerId => (int)Hand;

    public void Read(out PointerState state)
    {
        var ray = _rig.GetRay(Hand);
        state = default;
        if (!ray.Visible) return;
        state.Active = true;
        state.Ray = ray.Ray;
        var input = InputSystem.Current;
        if (ray.FollowsPointer && input is not null)
        {
            state.ScreenPosition = input.MousePosition;
            state.Pressed = input.GetMouseButton(MouseButton.Left) || _rig.GetAction(Hand, XRButton.Trigger).IsPressed;
            state.Scroll = new Vector2(0, input.MouseWheel);
        }
        else
        {
            state.Pressed = _rig.GetAction(Hand, XRButton.Trigger).IsPressed;
        }
    }
}

/// <summary>The engine's <see cref="InputSystem"/> mouse as the UI's mouse device.</summary>
public sealed class InputSystemMouse : IMouseDevice
{
    private static InputSystem? Input => InputSystem.Current;

    public Vector2 Position => Input?.MousePosition ?? default;
    public Vector2 ViewSize => Input?.ViewSize ?? default;
    public bool LeftButton => Input?.GetMouseButton(MouseButton.Left) ?? false;
    public float Wheel => Input?.MouseWheel ?? 0f;
}
