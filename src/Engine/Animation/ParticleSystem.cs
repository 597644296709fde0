using System.Numerics;

namespace Engine;

/// <summary>What <see cref="ParticleSystem.Stop"/> does to particles already emitted.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting and remove every particle at once.</summary>
    StopEmittingAndClear,
    /// <summary>Stop emitting; particles already out live their lives.</summary>
    StopEmitting,
}

/// <summary>Space particles move in.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move with the system's transform.</summary>
    Local,
    /// <summary>Particles stay where they were emitted in the world.</summary>
    World,
}

/// <summary>Volume new particles come from, in the system's local space (the system looks along +z).</summary>
public enum ParticleShapeType
{
    /// <summary>Inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, flying outwards.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/> across z, flying within <see cref="ParticleSystem.ShapeAngle"/> of +z.</summary>
    Cone,
    /// <summary>Inside a box of <see cref="ParticleSystem.ShapeBoxSize"/>, flying along +z.</summary>
    Box,
}

/// <summary>A value picked at random between two bounds for each particle (equal bounds give a constant).</summary>
public readonly record struct MinMaxFloat(float Min, float Max)
{
    public static implicit operator MinMaxFloat(float v) => new(v, v);
    internal float Pick(ref uint rng) => Min == Max ? Min : Min + (Max - Min) * ParticleSystem.Next01(ref rng);
}

/// <summary>A colour picked between two colours for each particle.</summary>
public readonly record struct MinMaxColor(Color Min, Color Max)
{
    public static implicit operator MinMaxColor(Color c) => new(c, c);
    internal Color Pick(ref uint rng) => Min == Max ? Min : Color.LerpUnclamped(Min, Max, ParticleSystem.Next01(ref rng));
}

/// <summary>A burst: <see cref="Count"/> particles at <see cref="Time"/> of each cycle, repeated <see cref="Cycles"/> times every <see cref="Interval"/> seconds.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

/// <summary>Colours (alpha included) at times 0..1, linearly blended.</summary>
public sealed class Gradient
{
    private readonly (float Time, Color Color)[] _keys;

    public Gradient(params (float time, Color color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient needs at least one key", nameof(keys));
        _keys = ((float, Color)[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Item1.CompareTo(b.Item1));
    }

    public Color Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                return Color.LerpUnclamped(k[i - 1].Color, k[i].Color, span > 0f ? (t - k[i - 1].Time) / span : 1f);
            }
        }
        return k[^1].Color;
    }
}

/// <summary>
/// Emits and simulates particles (in the loop's Animation phase) in arrays sized once to <see cref="MaxParticles"/>.
/// States: playing (emitting, or with particles still alive after <see cref="ParticleSystemStopBehavior.StopEmitting"/>),
/// paused, stopped. The desktop backend draws the particles as camera-facing quads.
/// </summary>
public class ParticleSystem : Behaviour
{
    private static uint _seedCounter = 0x9E3779B9;

    private Vector3[] _position = Array.Empty<Vector3>();
    private Vector3[] _velocity = Array.Empty<Vector3>();
    private float[] _age = Array.Empty<float>();
    private float[] _lifetime = Array.Empty<float>();
    private float[] _size = Array.Empty<float>();
    private Color[] _startColor = Array.Empty<Color>();
    private Color[] _color = Array.Empty<Color>();
    private int _count;
    private int[] _burstDone = Array.Empty<int>();

    private bool _playing, _paused, _emitting;
    private float _time, _delayLeft, _emitDebt;
    private uint _rng;

    public ParticleSystem() => _rng = _seedCounter += 0x6D2B79F5;

    // ---- main ---------------------------------------------------------------------------------

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>Whether emission starts a new cycle after <see cref="Duration"/>.</summary>
    public bool Looping { get; set; } = true;
    /// <summary>Seconds between Play and the first emission.</summary>
    public float StartDelay { get; set; }
    public MinMaxFloat StartLifetime { get; set; } = 5f;
    public MinMaxFloat StartSpeed { get; set; } = 5f;
    public MinMaxFloat StartSize { get; set; } = 1f;
    public MinMaxColor StartColor { get; set; } = Color.White;
    /// <summary>Multiple of 9.81 m/s² downwards (world −y).</summary>
    public float GravityModifier { get; set; }
    public ParticleSystemSimulationSpace SimulationSpace { get; set; }
    /// <summary>Simulates on unscaled time, so the system runs while the time scale is 0.</summary>
    public bool UseUnscaledTime { get; set; }
    /// <summary>Plays whenever the component becomes enabled and active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    private int _maxParticles = 1000;
    /// <summary>Most particles alive at once; further emissions are dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Max(0, value);
    }

    /// <summary>Seeds the random picks (start values, shape positions) for reproducible runs.</summary>
    public uint RandomSeed
    {
        set => _rng = value == 0 ? 1u : value;
    }

    // ---- emission, shape, colour ------------------------------------------------------------------

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();

    public ParticleShapeType Shape { get; set; } = ParticleShapeType.Cone;
    public float ShapeRadius { get; set; } = 1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;

    /// <summary>Multiplies each particle's start colour over its life (0..1); null leaves it.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    // ---- state ---------------------------------------------------------------------------------

    /// <summary>Playing and not paused: emitting, or still showing particles after a stop that let them live.</summary>
    public bool IsPlaying => _playing && !_paused;
    /// <summary>Emission is on (it pauses with the system).</summary>
    public bool IsEmitting => _emitting;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && !_paused;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float SystemTime => _time;

    /// <summary>Whether this system or a child system is emitting or has particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        bool alive = false;
        ForEach(withChildren, ps => alive |= ps._emitting || ps._count > 0);
        return alive;
    }

    public ReadOnlySpan<Vector3> ParticlePositions => _position.AsSpan(0, _count);
    public ReadOnlySpan<float> ParticleSizes => _size.AsSpan(0, _count);
    public ReadOnlySpan<Color> ParticleColors => _color.AsSpan(0, _count);

    /// <summary>Matrix from simulation space to world space.</summary>
    public Matrix4x4 SimulationToWorld => SimulationSpace == ParticleSystemSimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;

    // ---- control ---------------------------------------------------------------------------------

    /// <summary>Starts (or resumes a paused) emission on this system and, by default, its child systems.</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, static ps => ps.PlaySelf());

    /// <summary>Stops emission; <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> also removes the live particles.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (stopBehavior == ParticleSystemStopBehavior.StopEmitting) ForEach(withChildren, static ps => ps.StopSelf(false));
        else ForEach(withChildren, static ps => ps.StopSelf(true));
    }

    /// <summary>Freezes simulation and emission until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, static ps => { if (ps._playing) ps._paused = true; });

    /// <summary>Removes every live particle; emission goes on.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static ps =>
    {
        ps._count = 0;
        if (!ps._emitting) ps._playing = false;
    });

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        PrepareFrame(out var toWorld, out var rot);
        for (int i = 0; i < count; i++) EmitOne(toWorld, rot);
        if (_count > 0) _playing = true;
    }

    private void PlaySelf()
    {
        if (_paused)
        {
            _paused = false;
            return;
        }
        if (_emitting) return;
        EnsureCapacity();
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitDebt = 0f;
        _delayLeft = StartDelay;
        if (_burstDone.Length != Bursts.Count) _burstDone = new int[Bursts.Count];
        Array.Clear(_burstDone);
    }

    private void StopSelf(bool clear)
    {
        _emitting = false;
        _paused = false;
        if (clear) _count = 0;
        _playing = _count > 0;
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (!withChildren) return;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), action);
    }

    private static void Walk(Transform t, Action<ParticleSystem> action)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ParticleSystem { IsDestroyed: false } ps) action(ps);
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), action);
    }

    private void EnsureCapacity()
    {
        if (_position.Length == _maxParticles) return;
        int keep = Math.Min(_count, _maxParticles);
        Array.Resize(ref _position, _maxParticles);
        Array.Resize(ref _velocity, _maxParticles);
        Array.Resize(ref _age, _maxParticles);
        Array.Resize(ref _lifetime, _maxParticles);
        Array.Resize(ref _size, _maxParticles);
        Array.Resize(ref _startColor, _maxParticles);
        Array.Resize(ref _color, _maxParticles);
        _count = keep;
    }

    // ---- simulation -------------------------------------------------------------------------------

    internal void Tick(float scaledDt, float unscaledDt)
    {
        if (!_playing || _paused) return;
        float dt = UseUnscaledTime ? unscaledDt : scaledDt;
        if (dt <= 0f) return;
        EnsureCapacity();
        PrepareFrame(out var toWorld, out var rot);

        // Age and move what is out.
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        if (SimulationSpace == ParticleSystemSimulationSpace.Local && GravityModifier != 0f)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(rot));
        var gradient = ColorOverLifetime;
        for (int i = 0; i < _count;)
        {
            float age = _age[i] + dt;
            if (age >= _lifetime[i])
            {
                RemoveAt(i);
                continue;
            }
            _age[i] = age;
            _velocity[i] += gravity * dt;
            _position[i] += _velocity[i] * dt;
            _color[i] = gradient is null ? _startColor[i] : _startColor[i] * gradient.Evaluate(age / _lifetime[i]);
            i++;
        }

        if (_emitting) Emission(dt, toWorld, rot);
        if (!_emitting && _count == 0) _playing = false;
    }

    private void Emission(float dt, in Matrix4x4 toWorld, Quaternion rot)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        if (_burstDone.Length != Bursts.Count) Array.Resize(ref _burstDone, Bursts.Count);
        float duration = MathF.Max(Duration, 0.0001f);
        while (dt > 0f)
        {
            float step = MathF.Min(dt, duration - _time);
            float end = _time + step;
            _emitDebt += RateOverTime * step;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            for (int i = 0; i < n; i++) EmitOne(toWorld, rot);
            for (int b = 0; b < _burstDone.Length; b++)
            {
                var burst = Bursts[b];
                while (_burstDone[b] < Math.Max(1, burst.Cycles) && burst.Time + _burstDone[b] * burst.Interval <= end)
                {
                    for (int i = 0; i < burst.Count; i++) EmitOne(toWorld, rot);
                    _burstDone[b]++;
                }
            }
            _time = end;
            dt -= step;
            if (_time >= duration)
            {
                if (!Looping)
                {
                    _emitting = false;
                    return;
                }
                _time = 0f;
                Array.Clear(_burstDone);
            }
        }
    }

    private void PrepareFrame(out Matrix4x4 toWorld, out Quaternion rot)
    {
        toWorld = Transform.LocalToWorldMatrix;
        rot = Transform.Rotation;
    }

    private void EmitOne(in Matrix4x4 toWorld, Quaternion rot)
    {
        if (_count >= _position.Length) return;
        ShapeSample(out var pos, out var dir);
        float speed = StartSpeed.Pick(ref _rng);
        int i = _count++;
        if (SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            _position[i] = Vector3.Transform(pos, toWorld);
            _velocity[i] = Vector3.Transform(dir, rot) * speed;
        }
        else
        {
            _position[i] = pos;
            _velocity[i] = dir * speed;
        }
        _age[i] = 0f;
        _lifetime[i] = MathF.Max(0.0001f, StartLifetime.Pick(ref _rng));
        _size[i] = StartSize.Pick(ref _rng);
        _startColor[i] = StartColor.Pick(ref _rng);
        _color[i] = ColorOverLifetime is null ? _startColor[i] : _startColor[i] * ColorOverLifetime.Evaluate(0f);
    }

    private void ShapeSample(out Vector3 pos, out Vector3 dir)
    {
        switch (Shape)
        {
            case ParticleShapeType.Sphere:
                {
                    dir = RandomDirection();
                    float r = ShapeRadius * MathF.Cbrt(Next01(ref _rng));
                    pos = dir * r;
                    break;
                }
            case ParticleShapeType.Box:
                {
                    var s = ShapeBoxSize;
                    pos = new Vector3((Next01(ref _rng) - 0.5f) * s.X, (Next01(ref _rng) - 0.5f) * s.Y, (Next01(ref _rng) - 0.5f) * s.Z);
                    dir = Rotation.Forward;
                    break;
                }
            default:
                {
                    float a = Next01(ref _rng) * MathF.PI * 2f;
                    float r = ShapeRadius * MathF.Sqrt(Next01(ref _rng));
                    pos = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                    // Direction tilts outwards in proportion to the distance from the axis, up to the cone angle.
                    float tilt = ShapeAngle * Mathf.Deg2Rad * (ShapeRadius > 0f ? r / ShapeRadius : Next01(ref _rng));
                    dir = new Vector3(MathF.Cos(a) * MathF.Sin(tilt), MathF.Sin(a) * MathF.Sin(tilt), MathF.Cos(tilt));
                    break;
                }
        }
    }

    private Vector3 RandomDirection()
    {
        float z = Next01(ref _rng) * 2f - 1f;
        float a = Next01(ref _rng) * MathF.PI * 2f;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }

    private void RemoveAt(int i)
    {
        int last = --_count;
        if (i == last) return;
        _position[i] = _position[last];
        _velocity[i] = _velocity[last];
        _age[i] = _age[last];
        _lifetime[i] = _lifetime[last];
        _size[i] = _size[last];
        _startColor[i] = _startColor[last];
        _color[i] = _color[last];
    }

    internal static float Next01(ref uint state)
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    // ---- lifecycle ----------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        AnimationManager.Current.Particles.Add(this);
        if (PlayOnAwake) PlaySelf();
    }

    protected override void OnDisable()
    {
        AnimationManager.Current.Particles.Remove(this);
        StopSelf(clear: true);
    }
}
