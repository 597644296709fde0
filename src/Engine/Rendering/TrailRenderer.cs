using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A ribbon left behind a moving object. After the object has moved each frame (late update) its world position is
/// recorded when it is at least <see cref="MinVertexDistance"/> from the last point; points older than
/// <see cref="Time"/> seconds of scaled time are dropped, so a trail that stops moving shrinks away. Width and colour
/// run along the trail's length from its head (0, at the object) to its tail (1, the oldest point). Points live in
/// a ring of <see cref="Capacity"/> entries (the oldest is dropped when it is full); nothing is allocated per frame.
/// The desktop backend draws the trail as a strip facing the camera.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    private Vector3[] _points = new Vector3[64];
    private float[] _times = new float[64];
    private int _first;
    private int _count;

    /// <summary>Seconds a point stays (scaled time).</summary>
    public float Time { get; set; } = 0.5f;

    /// <summary>Distance the object must move before another point is recorded.</summary>
    public float MinVertexDistance { get; set; } = 0.05f;

    /// <summary>Whether new points are recorded; the existing ones still age out.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Width along the length (0 head, 1 tail), multiplied by <see cref="WidthMultiplier"/>.</summary>
    public AnimationCurve WidthCurve { get; set; } = AnimationCurve.Constant(0f, 1f, 1f);

    public float WidthMultiplier { get; set; } = 0.1f;

    /// <summary>Colour along the length (0 head, 1 tail), alpha included.</summary>
    public Gradient ColorGradient { get; set; } = new((0f, Color.White), (1f, Color.White));

    /// <summary>Most points kept; setting it clears the trail.</summary>
    public int Capacity
    {
        get => _points.Length;
        set
        {
            int n = Math.Max(2, value);
            _points = new Vector3[n];
            _times = new float[n];
            Clear();
        }
    }

    /// <summary>Recorded points.</summary>
    public int PositionCount => _count;

    /// <summary>Recorded point <paramref name="index"/>, 0 the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[(_first + index) % _points.Length];
    }

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        _first = 0;
        _count = 0;
    }

    /// <summary>Moves every point to <paramref name="point"/>: the trail collapses there and grows afresh from it.</summary>
    public void ResetTo(Vector3 point)
    {
        for (int i = 0; i < _count; i++) _points[(_first + i) % _points.Length] = point;
    }

    /// <summary>
    /// The points the strip is drawn through, oldest first, ending at the object itself while it emits, with each
    /// point's fraction of the length (0 head, 1 tail). Both spans must hold <see cref="Capacity"/> + 1 entries.
    /// Returns how many points there are, or 0 when the trail has no length to draw.
    /// </summary>
    public int GetDrawPoints(Span<Vector3> points, Span<float> fractions)
    {
        int n = 0;
        for (int i = 0; i < _count && n < points.Length; i++) points[n++] = _points[(_first + i) % _points.Length];
        if (Emitting && n < points.Length)
        {
            var head = Transform.Position;
            if (n == 0 || Vector3.DistanceSquared(points[n - 1], head) > 1e-12f) points[n++] = head;
        }
        if (n < 2) return 0;
        float total = 0f;
        fractions[n - 1] = 0f;
        for (int i = n - 2; i >= 0; i--)
        {
            total += Vector3.Distance(points[i], points[i + 1]);
            fractions[i] = total;
        }
        if (total <= 0f) return 0;
        for (int i = 0; i < n; i++) fractions[i] /= total;
        return n;
    }

    /// <summary>Width at a fraction of the length (0 head, 1 tail).</summary>
    public float WidthAt(float fraction) => MathF.Max(0f, WidthCurve.Evaluate(fraction) * WidthMultiplier);

    /// <summary>Colour at a fraction of the length (0 head, 1 tail).</summary>
    public Color ColorAt(float fraction) => ColorGradient.Evaluate(fraction);

    protected override void OnEnable() => RenderWorld.Current.AddTrail(this);

    protected override void OnDisable() => RenderWorld.Current.RemoveTrail(this);

    protected override void LateUpdate()
    {
        float now = Engine.Time.TimeSinceStart;
        while (_count > 0 && now - _times[_first] > Time)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        var p = Transform.Position;
        if (_count > 0)
        {
            var last = _points[(_first + _count - 1) % _points.Length];
            if (Vector3.DistanceSquared(last, p) < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == _points.Length)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        int at = (_first + _count) % _points.Length;
        _points[at] = p;
        _times[at] = now;
        _count++;
    }
}
