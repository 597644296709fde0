using System.Numerics;
using Engine;
using Engine.XR;

namespace Game.Authoring.Player;

/// <summary>
/// Keeps a view at the player's eye level: its local height is the one it was built at plus how far the rig's
/// standing eyes are from <see cref="BuiltEyeHeight"/>, so that a taller or a shorter player sees the panels where a
/// player of the default height does. Ducking and stepping aside do not move it.
/// </summary>
internal sealed class EyeLevel : Behaviour
{
    /// <summary>The standing eye height the hub, HUD and effect layouts are built for: that of the default height.</summary>
    public const float BuiltEyeHeight = 1.5f;

    private float _builtY = float.NaN;

    /// <summary>Adds the follower to <paramref name="view"/>, whose local height is its height at the built eye height.</summary>
    public static void Follow(GameObject view) => view.AddComponent<EyeLevel>();

    protected override void Start()
    {
        _builtY = Transform.LocalPosition.Y;
        Place();
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (float.IsNaN(_builtY)) return;
        float y = _builtY + (XRRig.Current is { } rig ? rig.EyeHeight - BuiltEyeHeight : 0f);
        var p = Transform.LocalPosition;
        if (p.Y != y) Transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}
