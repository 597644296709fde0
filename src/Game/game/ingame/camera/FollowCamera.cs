/*
 * Moves its object a fraction of the way to the target on each LateUpdate, or straight onto it
 * with isImmediateMove, and eases its heading likewise.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>Trails a target (the main camera by default): eases towards its position and turns about the vertical only.</summary>
public sealed class FollowCamera : Behaviour
{
    public Transform? _target;
    public float followMoveSpeed = 0.1f;
    public float followRotateSpeed = 0.02f;
    public float rotateSpeedThreshold = 0.9f;
    public bool isImmediateMove;

    private Quaternion _rot = Quaternion.Identity;
    private Quaternion _rotDif = Quaternion.Identity;

    protected override void LateUpdate()
    {
        var target = _target ?? Camera.Main?.Transform;
        if (target is null) return;
        Transform.Position = isImmediateMove
            ? target.Position
            : Vector3.Lerp(Transform.Position, target.Position, Mathf.Clamp01(followMoveSpeed));
        var own = Transform.Rotation;
        var targetRotation = target.Rotation;
        _rotDif = Rotation.Mul(targetRotation, Quaternion.Inverse(own));
        // Keeping only y and w and normalising drops the target's tilt and roll.
        _rot = Quaternion.Normalize(new Quaternion(0f, targetRotation.Y, 0f, targetRotation.W));
        // W is the cosine of half the angle between the rotations, so below 0.9, beyond about 52
        // degrees, turning is four times faster.
        float speed = _rotDif.W < rotateSpeedThreshold ? followRotateSpeed * 4f : followRotateSpeed;
        Transform.Rotation = Quaternion.Lerp(own, _rot, speed);
    }
}
