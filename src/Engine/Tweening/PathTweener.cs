using System.Numerics;

namespace Engine.Tweening;

/// <summary>How a path joins its waypoints.</summary>
public enum PathType
{
    /// <summary>Straight lines between waypoints.</summary>
    Linear,
    /// <summary>A smooth curve through every waypoint.</summary>
    CatmullRom,
    /// <summary>
    /// Cubic Bézier segments; the waypoints come in threes per segment: end point, first control point
    /// (leaving the previous point), second control point (entering the end point).
    /// </summary>
    CubicBezier,
}

/// <summary>
/// A path from a start point through waypoints, parametrised by arc length so that equal fractions are equal distances.
/// <c>resolution</c> is the number of length samples per segment; positions between samples are refined on the curve itself.
/// </summary>
public sealed class TweenPath
{
    private readonly Vector3[] _p;     // Bézier: 3 controls per segment after the start; others: the points (with end tangents for Catmull-Rom)
    private readonly PathType _type;
    private readonly int _segments;
    private readonly int _resolution;
    private readonly float[] _cumulative; // arc length at each sample
    private static readonly float[] GaussX = { -0.9061798f, -0.5384693f, 0f, 0.5384693f, 0.9061798f };
    private static readonly float[] GaussW = { 0.2369269f, 0.4786287f, 0.5688889f, 0.4786287f, 0.2369269f };

    public TweenPath(Vector3 start, ReadOnlySpan<Vector3> waypoints, PathType type, int resolution = 10)
    {
        _type = type;
        _resolution = Math.Max(1, resolution);
        switch (type)
        {
            case PathType.CubicBezier:
                if (waypoints.Length % 3 != 0) throw new ArgumentException("A cubic Bézier path takes three points per segment: end, control 1, control 2", nameof(waypoints));
                _segments = waypoints.Length / 3;
                _p = new Vector3[1 + waypoints.Length];
                _p[0] = start;
                for (int s = 0; s < _segments; s++)
                {
                    _p[1 + s * 3] = waypoints[s * 3 + 1];
                    _p[2 + s * 3] = waypoints[s * 3 + 2];
                    _p[3 + s * 3] = waypoints[s * 3];
                }
                break;
            case PathType.CatmullRom:
                _segments = waypoints.Length;
                _p = new Vector3[waypoints.Length + 3];
                _p[1] = start;
                for (int i = 0; i < waypoints.Length; i++) _p[2 + i] = waypoints[i];
                int last = waypoints.Length + 1;
                _p[0] = last >= 2 ? 2f * _p[1] - _p[2] : _p[1];
                _p[last + 1] = last >= 2 ? 2f * _p[last] - _p[last - 1] : _p[last];
                break;
            default:
                _segments = waypoints.Length;
                _p = new Vector3[waypoints.Length + 1];
                _p[0] = start;
                for (int i = 0; i < waypoints.Length; i++) _p[1 + i] = waypoints[i];
                break;
        }
        if (type == PathType.Linear) _resolution = 1;

        int samples = Math.Max(1, _segments) * _resolution;
        _cumulative = new float[samples + 1];
        float total = 0f;
        for (int i = 0; i < samples && _segments > 0; i++)
        {
            total += ArcLength((float)i / _resolution, (float)(i + 1) / _resolution);
            _cumulative[i + 1] = total;
        }
        Length = total;
    }

    /// <summary>Total arc length.</summary>
    public float Length { get; }

    public int Segments => _segments;

    /// <summary>Point at curve parameter <paramref name="u"/> (0..segments), not arc-length uniform.</summary>
    public Vector3 Evaluate(float u)
    {
        if (_segments == 0) return _p[_type == PathType.CatmullRom ? 1 : 0];
        Split(u, out int s, out float t);
        switch (_type)
        {
            case PathType.CubicBezier:
                {
                    var p0 = _p[s * 3]; var p1 = _p[s * 3 + 1]; var p2 = _p[s * 3 + 2]; var p3 = _p[s * 3 + 3];
                    float m = 1f - t;
                    return m * m * m * p0 + 3f * m * m * t * p1 + 3f * m * t * t * p2 + t * t * t * p3;
                }
            case PathType.CatmullRom:
                {
                    var p0 = _p[s]; var p1 = _p[s + 1]; var p2 = _p[s + 2]; var p3 = _p[s + 3];
                    float t2 = t * t, t3 = t2 * t;
                    return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
                }
            default:
                return Vector3.Lerp(_p[s], _p[s + 1], t);
        }
    }

    /// <summary>Derivative of <see cref="Evaluate"/> with respect to the curve parameter.</summary>
    public Vector3 Derivative(float u)
    {
        if (_segments == 0) return Vector3.Zero;
        Split(u, out int s, out float t);
        switch (_type)
        {
            case PathType.CubicBezier:
                {
                    var p0 = _p[s * 3]; var p1 = _p[s * 3 + 1]; var p2 = _p[s * 3 + 2]; var p3 = _p[s * 3 + 3];
                    float m = 1f - t;
                    return 3f * m * m * (p1 - p0) + 6f * m * t * (p2 - p1) + 3f * t * t * (p3 - p2);
                }
            case PathType.CatmullRom:
                {
                    var p0 = _p[s]; var p1 = _p[s + 1]; var p2 = _p[s + 2]; var p3 = _p[s + 3];
                    return 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (3f * p1 - p0 - 3f * p2 + p3) * t * t);
                }
            default:
                return _p[s + 1] - _p[s];
        }
    }

    private void Split(float u, out int segment, out float t)
    {
        if (u <= 0f) { segment = 0; t = 0f; return; }
        if (u >= _segments) { segment = _segments - 1; t = 1f; return; }
        segment = (int)u;
        t = u - segment;
    }

    private float ArcLength(float u0, float u1)
    {
        float half = (u1 - u0) * 0.5f, mid = (u0 + u1) * 0.5f, sum = 0f;
        for (int i = 0; i < GaussX.Length; i++) sum += GaussW[i] * Derivative(mid + half * GaussX[i]).Length();
        return sum * half;
    }

    /// <summary>Curve parameter at <paramref name="distance"/> along the path.</summary>
    public float ParameterAtDistance(float distance)
    {
        if (_segments == 0 || Length <= 0f) return 0f;
        if (distance <= 0f) return 0f;
        if (distance >= Length) return _segments;
        int lo = 0, hi = _cumulative.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_cumulative[mid] <= distance) lo = mid; else hi = mid;
        }
        float d0 = _cumulative[lo], d1 = _cumulative[hi];
        float u0 = (float)lo / _resolution, u1 = (float)hi / _resolution;
        float u = d1 > d0 ? u0 + (u1 - u0) * (distance - d0) / (d1 - d0) : u0;
        // Two Newton steps on the arc length within the sample interval.
        for (int k = 0; k < 2; k++)
        {
            float speed = Derivative(u).Length();
            if (speed < 1e-6f) break;
            float err = d0 + ArcLength(u0, u) - distance;
            u = Math.Clamp(u - err / speed, u0, u1);
        }
        return u;
    }

    /// <summary>Point at <paramref name="fraction"/> (0..1) of the path's length.</summary>
    public Vector3 PointAt(float fraction) => Evaluate(ParameterAtDistance(fraction * Length));

    /// <summary>Unit direction of travel at <paramref name="fraction"/> of the length (zero for an empty path).</summary>
    public Vector3 DirectionAt(float fraction)
    {
        var d = Derivative(ParameterAtDistance(fraction * Length));
        float len = d.Length();
        return len > 1e-6f ? d / len : Vector3.Zero;
    }
}

/// <summary>Moves a transform along a <see cref="TweenPath"/> at constant speed (before easing), optionally facing ahead.</summary>
public sealed class PathTweener : Tween
{
    private readonly Transform _target;
    private readonly bool _local;
    private readonly Vector3[] _waypoints;
    private readonly PathType _type;
    private int _resolution;
    private float _lookAhead = -1f;
    private Vector3 _forwardAxis = Rotation.Forward;
    private Vector3 _up = Rotation.Up;
    private Quaternion _axisCorrection = Quaternion.Identity;

    internal PathTweener(Transform target, bool local, Vector3[] waypoints, PathType type, int resolution, float duration)
    {
        _target = target;
        _local = local;
        _waypoints = (Vector3[])waypoints.Clone();
        _type = type;
        _resolution = resolution;
        DurationValue = MathF.Max(0f, duration);
        if (type == PathType.CubicBezier && waypoints.Length % 3 != 0)
            throw new ArgumentException("A cubic Bézier path takes three points per segment: end, control 1, control 2", nameof(waypoints));
    }

    /// <summary>The path, built when the tween starts from the target's position then.</summary>
    public TweenPath? Path { get; private set; }

    /// <summary>Samples per segment for the arc-length table (at least 1).</summary>
    public PathTweener SetResolution(int resolution)
    {
        _resolution = Math.Max(1, resolution);
        return this;
    }

    /// <summary>
    /// Turns the target to look at the point <paramref name="lookAhead"/> (a fraction of the path) ahead of it.
    /// <paramref name="forwardAxis"/> is the target's own axis that should point along the path (+z by default).
    /// </summary>
    public PathTweener SetLookAt(float lookAhead, Vector3? forwardAxis = null, Vector3? up = null)
    {
        _lookAhead = MathF.Max(0.0001f, lookAhead);
        _forwardAxis = forwardAxis ?? Rotation.Forward;
        _up = up ?? Rotation.Up;
        _axisCorrection = Quaternion.Inverse(Rotation.LookRotation(_forwardAxis, _up));
        return this;
    }

    protected override void OnStartup()
    {
        var start = _local ? _target.LocalPosition : _target.Position;
        Path = new TweenPath(start, _waypoints, _type, _resolution);
    }

    internal override void Apply(float fraction, int loop, int previousLoop, bool backwards)
    {
        var path = Path!;
        float f = EaseFraction(fraction);
        var pos = path.PointAt(f);
        if (_local) _target.LocalPosition = pos;
        else _target.Position = pos;
        if (_lookAhead <= 0f || path.Length <= 0f) return;

        float aheadF = backwards ? f - _lookAhead : f + _lookAhead;
        Vector3 ahead;
        if (aheadF > 1f) ahead = path.PointAt(1f) + path.DirectionAt(1f) * (aheadF - 1f) * path.Length;
        else if (aheadF < 0f) ahead = path.PointAt(0f) + path.DirectionAt(0f) * aheadF * path.Length;
        else ahead = path.PointAt(aheadF);
        var dir = ahead - pos;
        if (dir.LengthSquared() < 1e-12f) return;
        var rot = Rotation.LookRotation(dir, _up) * _axisCorrection;
        if (_local) _target.LocalRotation = rot;
        else _target.Rotation = rot;
    }
}
