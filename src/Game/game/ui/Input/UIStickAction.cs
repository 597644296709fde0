using System.Numerics;
using Engine.XR;

/// <summary>One controller's thumbstick as an input action: reads zero while disabled.</summary>
public sealed class UIStickAction
{
    private readonly XRHand _hand;
    private bool _enabled;

    public UIStickAction(XRHand hand) => _hand = hand;

    public XRHand Hand => _hand;
    public bool Enabled => _enabled;

    public void Enable() => _enabled = true;
    public void Disable() => _enabled = false;

    /// <summary>The stick's two axes (x right, y up).</summary>
    public Vector2 ReadValue() => _enabled && XRRig.Current is { } rig ? rig.GetThumbstick(_hand) : Vector2.Zero;
}
