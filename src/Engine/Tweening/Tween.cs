namespace Engine.Tweening;

/// <summary>How a tween repeats: from the start again, or back and forth.</summary>
public enum LoopType
{
    Restart,
    Yoyo,
}

/// <summary>
/// A running animation of some value over time. Created by <see cref="Tween.To(Func{float}, Action{float}, float, float)"/> and
/// its overloads, the <see cref="TransformTweens"/> shortcuts, <see cref="Tween.DelayedCall"/> and <see cref="Tween.Sequence"/>;
/// configured with the fluent <see cref="TweenSettings"/> methods before its first update.
/// A tween starts on the first frame after it was created, reads its start value when its delay has passed,
/// and is killed once complete (unless auto-kill is off). Tween objects are never reused, so a kept reference
/// to a finished tween stays harmless: controlling it does nothing.
/// </summary>
public abstract class Tween
{
    /// <summary>The ease of tweens that set none: <see cref="Ease.OutQuad"/>.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    internal TweenManager? Manager;
    internal Sequence? Parent;
    internal float DelayValue;
    internal float DurationValue;
    internal int LoopsValue = 1;
    internal LoopType LoopTypeValue;
    internal Ease EaseValue = DefaultEase;
    internal Func<float, float>? CustomEase;
    internal bool Unscaled;
    internal bool FixedSync;
    internal bool AutoKill = true;
    internal float Speed = 1f;
    internal EngineObject? Link;
    internal EngineObject? Target;
    internal int CreatedFrame = -1;

    internal float Position;
    internal bool Started;
    internal bool Completed;
    internal bool Killed;
    internal bool Playing = true;
    private bool _completing;
    private int _lastLoop;

    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;

    /// <summary>Seconds of one loop, delay excluded.</summary>
    public float Duration => DurationValue;

    /// <summary>Seconds waited before the first loop.</summary>
    public float Delay => DelayValue;

    /// <summary>Number of loops; -1 repeats forever.</summary>
    public int Loops => LoopsValue;

    public LoopType LoopType => LoopTypeValue;

    /// <summary>Seconds from start to end: delay plus every loop (infinity for endless loops).</summary>
    public float FullDuration => LoopsValue < 0 ? float.PositiveInfinity : DelayValue + DurationValue * LoopsValue;

    /// <summary>Seconds elapsed, delay included.</summary>
    public float Elapsed => Position;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops
    {
        get
        {
            if (!Started || DurationValue <= 0f) return Completed ? Math.Max(LoopsValue, 0) : 0;
            int n = (int)MathF.Floor((Position - DelayValue) / DurationValue);
            return LoopsValue < 0 ? n : Math.Min(n, LoopsValue);
        }
    }

    /// <summary>True until the tween is killed (completion kills it unless auto-kill is off).</summary>
    public bool IsActive => !Killed;

    /// <summary>True while the tween is active and not paused.</summary>
    public bool IsPlaying => !Killed && Playing && !Completed;

    /// <summary>True once the tween has reached its end.</summary>
    public bool IsComplete => Completed;

    /// <summary>True once the delay has passed and the start value was read.</summary>
    public bool HasStarted => Started;

    /// <summary>Whether this tween runs on unscaled time (it ignores <see cref="Time.TimeScale"/>).</summary>
    public bool IsUnscaled => Unscaled;

    /// <summary>Whether this tween also advances in every physics step, to that step's time (see <see cref="TweenSettings.SetFixedSync"/>).</summary>
    public bool IsFixedSync => FixedSync;

    // ---- control ------------------------------------------------------------------------

    /// <summary>Pauses the tween (a tween inside a sequence follows its sequence instead).</summary>
    public void Pause()
    {
        if (Parent is null) Playing = false;
    }

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        if (Parent is null) Playing = true;
    }

    /// <summary>Goes back to the start (before the delay) and plays again; the start value read the first time is kept.</summary>
    public void Restart()
    {
        if (Killed || Parent is not null) return;
        if (Started) GotoPosition(0f);
        Position = 0f;
        Completed = false;
        Playing = true;
    }

    /// <summary>
    /// Jumps to the end: applies the end value and runs the completion callback, then kills the tween unless
    /// auto-kill is off. Endless loops end at the end of the current loop. Calling it again, also from the tween's
    /// own callbacks while it completes, does nothing more.
    /// </summary>
    public void Complete()
    {
        if (Killed || Completed || _completing || Parent is not null) return;
        _completing = true;
        try
        {
            if (LoopsValue < 0)
            {
                int loop = DurationValue > 0f && Started ? (int)MathF.Floor((Position - DelayValue) / DurationValue) : 0;
                LoopsValue = loop + 1;
            }
            GotoPosition(FullDuration);
        }
        finally
        {
            _completing = false;
        }
    }

    /// <summary>
    /// Moves the play head to <paramref name="position"/> seconds (delay included, clamped to the tween's span) at
    /// once: the values there are applied, the callbacks passed on the way run, and reaching the end completes the
    /// tween. Play goes on from there. A tween inside a sequence follows its sequence and ignores this.
    /// </summary>
    public void Goto(float position)
    {
        if (Killed || Parent is not null || float.IsNaN(position)) return;
        GotoPosition(position);
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to the end as <see cref="Complete"/> does.</summary>
    public void Kill(bool complete = false)
    {
        if (Killed) return;
        if (complete && Parent is null)
        {
            bool auto = AutoKill;
            AutoKill = false;
            Complete();
            AutoKill = auto;
            if (Killed) return;
        }
        Killed = true;
        if (this is Sequence s) s.KillChildren();
        KillCallback?.Invoke();
    }

    // ---- stepping -----------------------------------------------------------------------

    /// <summary>Reads start values; called once, when the delay has passed.</summary>
    protected abstract void OnStartup();

    /// <summary>Applies progress <paramref name="fraction"/> (0..1, before easing) of loop <paramref name="loop"/>.</summary>
    internal abstract void Apply(float fraction, int loop, int previousLoop, bool backwards);

    internal float EaseFraction(float t) => CustomEase is not null ? CustomEase(t) : EaseFunctions.Evaluate(EaseValue, t);

    internal void Advance(float dt) => GotoPosition(Position + dt * Speed);

    /// <summary>Moves to <paramref name="position"/> seconds (delay included), forwards or backwards.</summary>
    internal void GotoPosition(float position)
    {
        if (Killed) return;
        float full = FullDuration;
        if (position > full) position = full;
        if (position < 0f) position = 0f;
        Position = position;
        if (!Started)
        {
            if (position < DelayValue) return;
            Started = true;
            _lastLoop = 0;
            OnStartup();
            StartCallback?.Invoke();
            if (Killed) return;
        }

        float local = MathF.Max(0f, position - DelayValue);
        int loop;
        float t;
        if (DurationValue <= 0f)
        {
            loop = LoopsValue < 0 ? 0 : Math.Max(0, LoopsValue - 1);
            t = 1f;
        }
        else
        {
            loop = (int)MathF.Floor(local / DurationValue);
            if (LoopsValue >= 0 && loop >= LoopsValue)
            {
                loop = LoopsValue - 1;
                t = 1f;
            }
            else
            {
                t = (local - loop * DurationValue) / DurationValue;
            }
        }
        bool backwards = LoopTypeValue == LoopType.Yoyo && (loop & 1) == 1;
        int previous = _lastLoop;
        _lastLoop = loop;
        Apply(backwards ? 1f - t : t, loop, previous, backwards);
        if (Killed) return;
        UpdateCallback?.Invoke();
        if (Killed) return;

        if (position >= full)
        {
            if (Completed) return;
            Completed = true;
            CompleteCallback?.Invoke();
            if (Parent is null && AutoKill && !Killed) Kill();
        }
        else
        {
            Completed = false;
        }
    }

    // ---- factories ------------------------------------------------------------------------

    /// <summary>Tweens a float from its current value (read at start) to <paramref name="end"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Tweener<float>.Create(getter, setter, end, duration);

    public static Tweener<System.Numerics.Vector2> To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 end, float duration) =>
        Tweener<System.Numerics.Vector2>.Create(getter, setter, end, duration);

    public static Tweener<System.Numerics.Vector3> To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 end, float duration) =>
        Tweener<System.Numerics.Vector3>.Create(getter, setter, end, duration);

    public static Tweener<System.Numerics.Vector4> To(Func<System.Numerics.Vector4> getter, Action<System.Numerics.Vector4> setter, System.Numerics.Vector4 end, float duration) =>
        Tweener<System.Numerics.Vector4>.Create(getter, setter, end, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Tweener<Color>.Create(getter, setter, end, duration);

    /// <summary>Tweens a rotation along the shortest arc.</summary>
    public static Tweener<System.Numerics.Quaternion> To(Func<System.Numerics.Quaternion> getter, Action<System.Numerics.Quaternion> setter, System.Numerics.Quaternion end, float duration) =>
        Tweener<System.Numerics.Quaternion>.Create(getter, setter, end, duration);

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="setter"/>.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> setter) =>
        Tweener<float>.CreateFromTo(from, setter, to, duration);

    public static Tweener<System.Numerics.Vector3> Value(System.Numerics.Vector3 from, System.Numerics.Vector3 to, float duration, Action<System.Numerics.Vector3> setter) =>
        Tweener<System.Numerics.Vector3>.CreateFromTo(from, setter, to, duration);

    public static Tweener<Color> Value(Color from, Color to, float duration, Action<Color> setter) =>
        Tweener<Color>.CreateFromTo(from, setter, to, duration);

    /// <summary>Runs <paramref name="callback"/> after <paramref name="seconds"/> (scaled time unless <paramref name="unscaled"/>).</summary>
    public static Tween DelayedCall(float seconds, Action callback, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = new IntervalTween(MathF.Max(0f, seconds)) { Unscaled = unscaled, EaseValue = Ease.Linear, CompleteCallback = callback };
        TweenManager.Current.Add(t);
        return t;
    }

    /// <summary>A new empty sequence.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        TweenManager.Current.Add(s);
        return s;
    }

    /// <summary>Pauses every tween (scaled and unscaled, delayed calls and sequences included).</summary>
    public static void PauseAll() => TweenManager.Current.PauseAll();

    /// <summary>Resumes every paused tween.</summary>
    public static void PlayAll() => TweenManager.Current.PlayAll();

    /// <summary>Kills every tween; with <paramref name="complete"/> each first jumps to its end.</summary>
    public static void KillAll(bool complete = false) => TweenManager.Current.KillAll(complete);

    /// <summary>Number of active top-level tweens.</summary>
    public static int ActiveCount => EngineContext.HasCurrent ? EngineContext.Current.GetService<TweenManager>()?.ActiveCount ?? 0 : 0;

    /// <summary>True while an engine runs that tweens can be created in (false after shutdown).</summary>
    public static bool EngineExists => EngineContext.HasCurrent;
}

/// <summary>A tween with no value: a wait, used by delayed calls.</summary>
internal sealed class IntervalTween : Tween
{
    internal IntervalTween(float seconds) => DurationValue = seconds;

    protected override void OnStartup() { }

    internal override void Apply(float fraction, int loop, int previousLoop, bool backwards) { }
}
