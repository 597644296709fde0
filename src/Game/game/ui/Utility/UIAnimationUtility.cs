using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;

namespace Game.UI.Utility;

/// <summary>
/// The tween recipes the whole UI shares: panels open by growing from scale 0 and close by shrinking to 0, and
/// pulses of a scale, a material float or any float there and back. Every tween runs on scaled time with
/// <see cref="DefaultEase"/>; each operation returns the first tween it started.
/// </summary>
public static class UIAnimationUtility
{
    /// <summary>Duration of every open and close.</summary>
    public static float animTime = 0.2f;

    /// <summary>The ease of every UI tween: the tweening library's default.</summary>
    public const Ease DefaultEase = Tween.DefaultEase;

    public static Tween Open(Transform transform, Vector3 endScale, Action? onComplete = null)
    {
        transform.LocalScale = Vector3.Zero;
        var t = transform.TweenScale(endScale, animTime).SetEase(DefaultEase);
        if (onComplete is not null) t.OnComplete(onComplete);
        return t;
    }

    public static Tween OpenAndActive(Transform transform, Vector3 endScale)
    {
        transform.GameObject.SetActive(true);
        transform.LocalScale = Vector3.Zero;
        return transform.TweenScale(endScale, animTime).SetEase(DefaultEase);
    }

    public static Tween Close(Transform transform, Action? onComplete = null)
    {
        var t = transform.TweenScale(Vector3.Zero, animTime).SetEase(DefaultEase);
        if (onComplete is not null) t.OnComplete(onComplete);
        return t;
    }

    public static Tween CloseAndDestroy(Transform transform) =>
        transform.TweenScale(Vector3.Zero, animTime).SetEase(DefaultEase).OnComplete(() => EngineObject.Destroy(transform.GameObject));

    public static Tween CloseAndInactive(Transform transform) =>
        transform.TweenScale(Vector3.Zero, animTime).SetEase(DefaultEase).OnComplete(() => transform.GameObject.SetActive(false));

    /// <summary>Scales to <paramref name="scale"/> in half the duration, then back to the scale at the call.</summary>
    public static Tween ScaleIteration(Transform transform, Vector3 scale, float duration, Action<Tween> onReturn)
    {
        float half = duration * 0.5f;
        var back = transform.LocalScale;
        return transform.TweenScale(scale, half).SetEase(DefaultEase)
            .OnComplete(() => onReturn(transform.TweenScale(back, half).SetEase(DefaultEase)));
    }

    /// <summary>Sets the material float to 0, tweens it to 1 in half the duration, then back to 0.</summary>
    public static Tween ShaderFloatParamIteration01(Material material, string name, float duration, Action<Tween> onReturn)
    {
        float half = duration * 0.5f;
        material.SetFloat(name, 0f);
        return material.TweenFloat(name, 1f, half).SetEase(DefaultEase)
            .OnComplete(() => onReturn(material.TweenFloat(name, 0f, half).SetEase(DefaultEase)));
    }

    /// <summary>Runs <paramref name="onStart"/>, tweens the value from where it stands to 1 in half the duration, then to 0.</summary>
    public static Tween FloatParamIteration01(Action? onStart, Func<float> read, Action<float> write, float duration, Action<Tween> onReturn)
    {
        float half = duration * 0.5f;
        onStart?.Invoke();
        return Tween.To(read, write, 1f, half).SetEase(DefaultEase)
            .OnComplete(() => onReturn(Tween.To(read, write, 0f, half).SetEase(DefaultEase)));
    }
}
