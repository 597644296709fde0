namespace Engine.Tweening;

/// <summary>Fluent settings of a tween; set them right after creating it, before its first update.</summary>
public static class TweenSettings
{
    /// <summary>Sets the ease curve (the default is <see cref="Tween.DefaultEase"/>).</summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.EaseValue = ease;
        t.CustomEase = null;
        return t;
    }

    /// <summary>Sets a custom ease: maps 0..1 progress to an eased fraction.</summary>
    public static T SetEase<T>(this T t, Func<float, float> ease) where T : Tween
    {
        t.CustomEase = ease ?? throw new ArgumentNullException(nameof(ease));
        return t;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting (ignored once started).</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (!t.Started && t.Parent is null) t.DelayValue = MathF.Max(0f, seconds);
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 forever), restarting or going back and forth.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (t.Started || t.Parent is not null) return t;
        t.LoopsValue = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopTypeValue = type;
        return t;
    }

    /// <summary>Updates on unscaled time (true) so that the tween runs while the time scale is 0, or on scaled time (false).</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween
    {
        t.Unscaled = unscaled;
        return t;
    }

    /// <summary>
    /// Advances a scaled tween in every physics step to that step's own time, and to the frame's time in the tween
    /// phase: a body it moves stands, at each physics step, where it belongs at that step's time, however many steps a
    /// frame runs. Its callbacks may then run inside a physics step.
    /// </summary>
    public static T SetFixedSync<T>(this T t, bool sync = true) where T : Tween
    {
        t.FixedSync = sync;
        return t;
    }

    /// <summary>Multiplies the time this tween receives.</summary>
    public static T SetSpeed<T>(this T t, float speed) where T : Tween
    {
        t.Speed = MathF.Max(0f, speed);
        return t;
    }

    /// <summary>Ties the tween to <paramref name="owner"/>: when the owner is destroyed the tween is killed without completing.</summary>
    public static T SetLink<T>(this T t, EngineObject owner) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(owner);
        t.Link = owner;
        t.Manager?.OnLinked();
        return t;
    }

    /// <summary>Whether the tween is killed when it completes (default true). A kept tween can be restarted.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween
    {
        t.AutoKill = autoKill;
        return t;
    }

    /// <summary>Called once, when the delay has passed and the start value was read.</summary>
    public static T OnStart<T>(this T t, Action callback) where T : Tween
    {
        t.StartCallback = callback;
        return t;
    }

    /// <summary>Called after each step that applied a value.</summary>
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween
    {
        t.UpdateCallback = callback;
        return t;
    }

    /// <summary>Called when the tween reaches its end (not when it is killed before).</summary>
    public static T OnComplete<T>(this T t, Action callback) where T : Tween
    {
        t.CompleteCallback = callback;
        return t;
    }

    /// <summary>Called when the tween is killed, by <see cref="Tween.Kill"/>, by auto-kill after completion or with its owner.</summary>
    public static T OnKill<T>(this T t, Action callback) where T : Tween
    {
        t.KillCallback = callback;
        return t;
    }
}
