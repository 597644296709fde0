/*
 * Computes a shaking offset from the clock instead of moving anything itself: ComputeMatrix gives
 * the offset for the current moment and IsDone tells when the shake has run out. Awake fixes the
 * start time and a random seed, T turns elapsed time into eased progress, Extents sizes the shake
 * by it, and NoiseOf makes it oscillate. Finish restarts the clock as a short ease-out.
 */
using System.Numerics;
using Engine;

/// <summary>One camera shake: noise over move and rotate extents, eased in or out over a duration (or looping).</summary>
public sealed class CameraShakeA : Behaviour
{
    public enum ShakeType
    {
        Constant = 0,
        EaseIn = 1,
        EaseOut = 2,
        EaseInOut = 3,
    }

    public enum NoiseType
    {
        Perlin = 0,
        Sin = 1,
    }

    private const float kTransitionDuration = 1f;
    private const float kSeedRange = 1000f;

    public ShakeType Shake = ShakeType.EaseOut;
    public NoiseType Noise;
    public Vector3 MoveExtents;
    public Vector3 RotateExtents;
    public float Speed = 1f;
    public float Duration = 1f;

    private Vector3 m_seed;
    private float m_startTime;
    private bool m_loop;

    protected override void Awake()
    {
        m_startTime = Time.TimeSinceStart;
        m_seed = new Vector3(RandomRange.Range(0f, kSeedRange), RandomRange.Range(0f, kSeedRange), RandomRange.Range(0f, kSeedRange));
        // A Duration of exactly -1 asks for a loop; it is replaced by 1 because T divides by it.
        if (Duration == -1f)
        {
            m_loop = true;
            Duration = 1f;
        }
    }

    /// <summary>
    /// Progress runs from 0 to 1 along a quarter sine, fast at first: halfway through Duration it
    /// is already about 0.71.
    /// </summary>
    private float T => MathF.Sin(Mathf.Clamp01((Time.TimeSinceStart - m_startTime) / Duration) * MathF.PI / 2f);

    private Vector3 Extents(Vector3 extents)
    {
        float t = T;
        return Shake switch
        {
            ShakeType.EaseIn => Rotation.Slerp(Vector3.Zero, extents, t),
            ShakeType.EaseOut => Rotation.Slerp(extents, Vector3.Zero, t),
            ShakeType.EaseInOut => t < 0.5f ? Rotation.Slerp(Vector3.Zero, extents, t) : Rotation.Slerp(extents, Vector3.Zero, t),
            _ => extents,
        };
    }

    private Vector3 NoiseOf(Vector3 extents)
    {
        float now = Time.TimeSinceStart;
        // Each axis has its own seed, so the axes do not swing in step.
        var p = (m_seed + new Vector3(now)) * Speed;
        return Noise == NoiseType.Sin
            ? new Vector3(extents.X * MathF.Sin(p.X), extents.Y * MathF.Sin(p.Y), extents.Z * MathF.Sin(p.Z))
            : new Vector3(
                2f * extents.X * (Mathf.PerlinNoise(p.X, p.X) - 0.5f),
                2f * extents.Y * (Mathf.PerlinNoise(p.Y, p.Y) - 0.5f),
                2f * extents.Z * (Mathf.PerlinNoise(p.Z, p.Z) - 0.5f));
    }

    /// <summary>The shake's offset now: translation and rotation, unit scale.</summary>
    public Matrix4x4 ComputeMatrix()
    {
        var move = MoveExtents == Vector3.Zero ? Vector3.Zero : NoiseOf(Extents(MoveExtents));
        var rotate = RotateExtents == Vector3.Zero ? Quaternion.Identity : Rotation.Euler(NoiseOf(Extents(RotateExtents)));
        // With row vectors the left factor applies first, so the rotation does not turn the
        // translation.
        return Matrix4x4.CreateFromQuaternion(rotate) * Matrix4x4.CreateTranslation(move);
    }

    public bool IsDone() => !m_loop && T >= 1f;

    /// <summary>Ends a looping or long shake with a one-second ease-out (at once when <paramref name="immediate"/>).</summary>
    public void Finish(bool immediate)
    {
        // A non-looping shake of one second or less is left to run out by itself.
        if (!m_loop && !(Duration > kTransitionDuration)) return;
        m_loop = false;
        Shake = ShakeType.EaseOut;
        Duration = kTransitionDuration;
        // Backdating the start by the full second puts T at 1, so IsDone holds at once.
        m_startTime = Time.TimeSinceStart - (immediate ? kTransitionDuration : 0f);
    }
}
