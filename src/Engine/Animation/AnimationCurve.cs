namespace Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with incoming and outgoing slopes.</summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    /// <summary>Slope arriving at the key; infinity makes the segment before it hold its start value.</summary>
    public float InTangent;
    /// <summary>Slope leaving the key; infinity makes the segment after it hold this key's value (a step).</summary>
    public float OutTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}

/// <summary>How a curve continues before its first and after its last key.</summary>
public enum CurveWrapMode
{
    Clamp,
    Loop,
    PingPong,
}

/// <summary>A float curve over time: cubic Hermite segments between keys, with linear and constant (step) segments as special cases.</summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public CurveWrapMode PreWrapMode { get; set; }
    public CurveWrapMode PostWrapMode { get; set; }

    public ReadOnlySpan<Keyframe> Keys => _keys;

    public int Length => _keys.Length;

    /// <summary>Time of the last key minus time of the first.</summary>
    public float Duration => _keys.Length == 0 ? 0f : _keys[^1].Time - _keys[0].Time;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>A value held from t0 to t1.</summary>
    public static AnimationCurve Constant(float t0, float t1, float value) => Linear(t0, value, t1, value);

    /// <summary>An S-curve with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>Keys joined by straight lines.</summary>
    public static AnimationCurve LinearKeys(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) keys[i] = new Keyframe(points[i].time, points[i].value);
        var c = new AnimationCurve(keys);
        c.MakeLinear();
        return c;
    }

    /// <summary>Keys that each hold their value until the next key (steps).</summary>
    public static AnimationCurve StepKeys(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) keys[i] = new Keyframe(points[i].time, points[i].value, float.PositiveInfinity, float.PositiveInfinity);
        return new AnimationCurve(keys);
    }

    /// <summary>Keys with smooth (Catmull-Rom style) tangents.</summary>
    public static AnimationCurve SmoothKeys(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) keys[i] = new Keyframe(points[i].time, points[i].value);
        var c = new AnimationCurve(keys);
        for (int i = 0; i < c._keys.Length; i++)
        {
            int a = Math.Max(0, i - 1), b = Math.Min(c._keys.Length - 1, i + 1);
            float dt = c._keys[b].Time - c._keys[a].Time;
            float slope = dt > 0f ? (c._keys[b].Value - c._keys[a].Value) / dt : 0f;
            c._keys[i].InTangent = slope;
            c._keys[i].OutTangent = slope;
        }
        return c;
    }

    /// <summary>Sets every tangent to the slope of its segment, making the curve piecewise linear.</summary>
    public void MakeLinear()
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            if (i > 0) _keys[i].InTangent = Slope(i - 1, i);
            if (i < _keys.Length - 1) _keys[i].OutTangent = Slope(i, i + 1);
        }
    }

    private float Slope(int a, int b)
    {
        float dt = _keys[b].Time - _keys[a].Time;
        return dt > 0f ? (_keys[b].Value - _keys[a].Value) / dt : 0f;
    }

    /// <summary>Adds a key (flat tangents) and returns its index.</summary>
    public int AddKey(float time, float value)
    {
        var k = new Keyframe(time, value);
        int i = 0;
        while (i < _keys.Length && _keys[i].Time <= time) i++;
        var next = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, next, 0, i);
        next[i] = k;
        Array.Copy(_keys, i, next, i + 1, _keys.Length - i);
        _keys = next;
        return i;
    }

    /// <summary>Value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1) return keys[0].Value;
        float start = keys[0].Time, end = keys[^1].Time, len = end - start;
        if (time < start) time = Wrap(time, start, len, PreWrapMode);
        else if (time > end) time = Wrap(time, start, len, PostWrapMode);
        if (time <= start) return keys[0].Value;
        if (time >= end) return keys[^1].Value;

        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        ref readonly var k0 = ref keys[lo];
        ref readonly var k1 = ref keys[hi];
        if (float.IsInfinity(k0.OutTangent) || float.IsInfinity(k1.InTangent)) return k0.Value;
        float dt = k1.Time - k0.Time;
        if (dt <= 0f) return k1.Value;
        float t = (time - k0.Time) / dt, t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f, h10 = t3 - 2f * t2 + t, h01 = -2f * t3 + 3f * t2, h11 = t3 - t2;
        return h00 * k0.Value + h10 * dt * k0.OutTangent + h01 * k1.Value + h11 * dt * k1.InTangent;
    }

    private static float Wrap(float time, float start, float len, CurveWrapMode mode)
    {
        if (len <= 0f || mode == CurveWrapMode.Clamp) return time;
        float rel = time - start;
        return mode == CurveWrapMode.Loop ? start + Mathf.Repeat(rel, len) : start + Mathf.PingPong(rel, len);
    }
}
