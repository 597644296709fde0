using System.Numerics;

namespace Engine.Tweening;

/// <summary>Tween shortcuts on transforms. Each tween is killed (without completing) if its transform is destroyed.</summary>
public static class TransformTweens
{
    /// <summary>Moves to a world position.</summary>
    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 end, float duration) =>
        Target(Tweener<Vector3>.Create(() => t.Position, v => t.Position = v, end, duration), t);

    /// <summary>Moves to a position in the parent's space.</summary>
    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Target(Tweener<Vector3>.Create(() => t.LocalPosition, v => t.LocalPosition = v, end, duration), t);

    /// <summary>Scales to a local scale.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Target(Tweener<Vector3>.Create(() => t.LocalScale, v => t.LocalScale = v, end, duration), t);

    /// <summary>Scales to a uniform local scale.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) => TweenScale(t, new Vector3(end), duration);

    /// <summary>Rotates the world rotation to (or by) Euler angles in degrees.</summary>
    public static RotationTweener TweenRotation(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Target(Add(new RotationTweener(t, false, euler, mode, duration)), t);

    /// <summary>Rotates the local rotation to (or by) Euler angles in degrees.</summary>
    public static RotationTweener TweenLocalRotation(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Target(Add(new RotationTweener(t, true, euler, mode, duration)), t);

    /// <summary>Moves along a world-space path that starts at the position the transform has when the tween starts.</summary>
    public static PathTweener TweenPath(this Transform t, Vector3[] waypoints, float duration, PathType type = PathType.Linear, int resolution = 10) =>
        Target(Add(new PathTweener(t, false, waypoints, type, resolution, duration)), t);

    /// <summary>Moves along a path in the parent's space.</summary>
    public static PathTweener TweenLocalPath(this Transform t, Vector3[] waypoints, float duration, PathType type = PathType.Linear, int resolution = 10) =>
        Target(Add(new PathTweener(t, true, waypoints, type, resolution, duration)), t);

    private static T Add<T>(T tween) where T : Tween
    {
        TweenManager.Current.Add(tween);
        return tween;
    }

    private static T Target<T>(T tween, Transform t) where T : Tween
    {
        tween.Target = t;
        return tween;
    }
}
