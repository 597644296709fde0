using System.Numerics;

namespace Engine.Tweening;

/// <summary>How a rotation tween reaches its target.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target orientation.</summary>
    Fast,
    /// <summary>Euler angles interpolated as numbers: 0 to 720 about y turns twice.</summary>
    FastBeyond360,
    /// <summary>Adds the Euler angles to the start rotation about the object's own axes (any amount, beyond 360).</summary>
    LocalAxisAdd,
    /// <summary>Adds the Euler angles to the start rotation about the world (or parent) axes.</summary>
    WorldAxisAdd,
}

/// <summary>Tweens a transform's rotation in one of the <see cref="RotateMode"/> ways.</summary>
public sealed class RotationTweener : Tween
{
    private readonly Transform _target;
    private readonly bool _local;
    private readonly Vector3 _euler;
    private readonly RotateMode _mode;
    private Quaternion _startRotation;
    private Quaternion _endRotation;
    private Vector3 _startEuler;

    internal RotationTweener(Transform target, bool local, Vector3 euler, RotateMode mode, float duration)
    {
        _target = target;
        _local = local;
        _euler = euler;
        _mode = mode;
        DurationValue = MathF.Max(0f, duration);
    }

    public RotateMode Mode => _mode;

    protected override void OnStartup()
    {
        _startRotation = _local ? _target.LocalRotation : _target.Rotation;
        _startEuler = Rotation.ToEuler(_startRotation);
        _endRotation = Rotation.Euler(_euler);
    }

    internal override void Apply(float fraction, int loop, int previousLoop, bool backwards)
    {
        float e = EaseFraction(fraction);
        Quaternion q = _mode switch
        {
            RotateMode.Fast => Quaternion.Normalize(Quaternion.Slerp(_startRotation, _endRotation, e)),
            RotateMode.FastBeyond360 => Rotation.Euler(_startEuler + (_euler - _startEuler) * e),
            RotateMode.LocalAxisAdd => Quaternion.Normalize(_startRotation * Rotation.Euler(_euler * e)),
            _ => Quaternion.Normalize(Rotation.Euler(_euler * e) * _startRotation),
        };
        if (_local) _target.LocalRotation = q;
        else _target.Rotation = q;
    }
}
