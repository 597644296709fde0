/*
 * Animates one value by reading a start, working out an end and passing blends of the two to a
 * setter. The factory methods build a tween and add it to the current TweenManager, so they need
 * one in place. OnStartup fixes both endpoints, and Apply relies on them for each value it sets.
 * The arithmetic comes from TweenMath, which picks its delegates once per value type.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>A tween of one value of type <typeparamref name="T"/> through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    /// <summary>
    /// Null for tweens made by CreateFromTo; those set _hasFrom, so OnStartup never calls it.
    /// </summary>
    private Func<T>? _getter;
    private Action<T> _setter = null!;
    private T _start;
    private T _end;
    /// <summary>
    /// The end as the caller gave it: an absolute value, or an offset when _relative is set. _end
    /// holds the resolved one.
    /// </summary>
    private T _target;
    private bool _hasFrom;
    private T _from;
    private bool _relative;

    private Tweener() { }

    internal static Tweener<T> Create(Func<T> getter, Action<T> setter, T end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        // A negative duration becomes 0.
        var t = new Tweener<T> { _getter = getter, _setter = setter, _target = end, DurationValue = MathF.Max(0f, duration) };
        TweenManager.Current.Add(t);
        return t;
    }

    internal static Tweener<T> CreateFromTo(T from, Action<T> setter, T end, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = new Tweener<T> { _setter = setter, _target = end, _hasFrom = true, _from = from, DurationValue = MathF.Max(0f, duration) };
        TweenManager.Current.Add(t);
        return t;
    }

    /// <summary>The start value (read when the tween started, or set with <see cref="From"/>).</summary>
    public T StartValue => _start;

    /// <summary>The value the tween ends at.</summary>
    public T EndValue => Started ? _end : _target;

    /// <summary>Starts from <paramref name="value"/> instead of the current value; it is applied at once.</summary>
    public Tweener<T> From(T value)
    {
        // OnStartup copies _from into _start, so a call after startup reaches the setter but
        // leaves the running endpoints alone.
        _hasFrom = true;
        _from = value;
        _setter(value);
        return this;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        _relative = relative;
        return this;
    }

    protected override void OnStartup()
    {
        _start = _hasFrom ? _from : _getter!();
        // With start 2 and target 3, a relative tween ends at 5, an absolute one at 3.
        _end = _relative ? TweenMath<T>.Add(_start, _target) : _target;
    }

    /// <summary>
    /// The eased fraction is not clamped here: from 2 to 5, 1.2 gives 5.6.
    /// </summary>
    internal override void Apply(float fraction, int loop, int previousLoop, bool backwards) =>
        _setter(TweenMath<T>.Lerp(_start, _end, EaseFraction(fraction)));
}

/// <summary>Unclamped interpolation and addition of the value types tweens support.</summary>
internal static class TweenMath<T>
{
    public static readonly Func<T, T, float, T> Lerp;
    public static readonly Func<T, T, T> Add;

    static TweenMath()
    {
        // Held as object because C# has no direct cast from a concrete delegate type to one over
        // T.
        object lerp, add;
        if (typeof(T) == typeof(float))
        {
            lerp = (Func<float, float, float, float>)((a, b, t) => a + (b - a) * t);
            add = (Func<float, float, float>)((a, b) => a + b);
        }
        else if (typeof(T) == typeof(Vector2))
        {
            lerp = (Func<Vector2, Vector2, float, Vector2>)((a, b, t) => a + (b - a) * t);
            add = (Func<Vector2, Vector2, Vector2>)((a, b) => a + b);
        }
        else if (typeof(T) == typeof(Vector3))
        {
            lerp = (Func<Vector3, Vector3, float, Vector3>)((a, b, t) => a + (b - a) * t);
            add = (Func<Vector3, Vector3, Vector3>)((a, b) => a + b);
        }
        else if (typeof(T) == typeof(Vector4))
        {
            lerp = (Func<Vector4, Vector4, float, Vector4>)((a, b, t) => a + (b - a) * t);
            add = (Func<Vector4, Vector4, Vector4>)((a, b) => a + b);
        }
        else if (typeof(T) == typeof(Color))
        {
            lerp = (Func<Color, Color, float, Color>)(Color.LerpUnclamped);
            add = (Func<Color, Color, Color>)((a, b) => a + b);
        }
        else if (typeof(T) == typeof(Quaternion))
        {
            // Slerp takes the shorter arc; normalizing keeps the result a unit rotation.
            lerp = (Func<Quaternion, Quaternion, float, Quaternion>)((a, b, t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t)));
            // Order matters: this product applies the start rotation a first, then the offset b.
            add = (Func<Quaternion, Quaternion, Quaternion>)((a, b) => b * a);
        }
        else
        {
            // Surfaces wrapped in a TypeInitializationException at the first use of Lerp or Add,
            // not when the tween is created.
            throw new NotSupportedException($"Tweens of {typeof(T).Name} are not supported");
        }
        // Succeeds because the branch taken proved T to be the delegate's own type.
        Lerp = (Func<T, T, float, T>)lerp;
        Add = (Func<T, T, T>)add;
    }
}
