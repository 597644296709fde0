/*
 * Moves decorative props at a reduced rate: each behaviour counts frames and acts only when its
 * counter reaches updateCount. The step is multiplied by updateCount to make up for the frames
 * skipped. DebrisRotator and DebrisScaler take their starting phase from a static offset that
 * advances with each Start, while Floater is given its phase through Init. The counter is compared
 * for equality, so updateCount has to be at least 1 for a prop to move.
 */
using System.Numerics;
using Engine;

/// <summary>Spins a prop; acts every <see cref="updateCount"/>-th frame with a step as large, phases spread over frames.</summary>
public sealed class DebrisRotator : Behaviour
{
    private static int _updateOffset;

    public Vector3 speed;
    public int updateCount = 1;

    private Transform? _cacheTransform;
    private int _updateCounter;

    protected override void Start()
    {
        _cacheTransform = Transform;
        // The lower bound of 1 avoids a modulo by zero. With updateCount 3 and offset 4 the
        // counter starts at 1, so the prop first acts on its second frame.
        _updateCounter = _updateOffset % Math.Max(1, updateCount);
        _updateOffset++;
        if (_updateOffset > 1000) _updateOffset = 0;
    }

    protected override void Update()
    {
        _updateCounter++;
        if (_updateCounter != updateCount) return;
        _updateCounter = 0;
        var t = _cacheTransform!;
        t.LocalRotation = Rotation.Mul(t.LocalRotation, Rotation.Euler(speed * (Time.DeltaTime * updateCount)));
    }

    internal static void ResetOffset() => _updateOffset = 0;
}

/// <summary>Grows (or shrinks) a prop's scale; it never shrinks to zero or below.</summary>
public sealed class DebrisScaler : Behaviour
{
    /// <summary>
    /// Separate from the rotator's offset, so each kind of prop spreads its own phases.
    /// </summary>
    private static int _updateOffset;

    public float speed = 1f;
    public int updateCount = 1;

    private Transform? _cacheTransform;
    private int _updateCounter;

    protected override void Start()
    {
        _cacheTransform = Transform;
        _updateCounter = _updateOffset % Math.Max(1, updateCount);
        _updateOffset++;
        if (_updateOffset > 1000) _updateOffset = 0;
    }

    protected override void Update()
    {
        _updateCounter++;
        if (_updateCounter != updateCount) return;
        _updateCounter = 0;
        var t = _cacheTransform!;
        float d = speed * Time.DeltaTime * updateCount;
        // Only X is tested, which fits a uniform scale. At scale 0.01 with d = -0.02 the step is
        // dropped and the scale stays at 0.01.
        if (t.LocalScale.X + d > 0f) t.LocalScale += new Vector3(d);
    }

    internal static void ResetOffset() => _updateOffset = 0;
}

/// <summary>Turns about the vertical and bobs around its start position.</summary>
public sealed class Floater : Behaviour
{
    public float degreesPerSecond = 15f;
    public float amplitude = 0.5f;
    public float frequency = 1f;
    public int updateCount = 1;

    private Vector3 posOffset;
    private Vector3 tempPos;
    private int _updateCounter;
    private int _offsetTime;

    /// <summary>Sets the frame phase: <paramref name="updateId"/> modulo <see cref="updateCount"/>.</summary>
    public void Init(int updateId) => _updateCounter = updateId % Math.Max(1, updateCount);

    protected override void Start()
    {
        posOffset = Transform.Position;
        _offsetTime = RandomRange.Range(0, 100);
    }

    protected override void Update()
    {
        _updateCounter++;
        if (_updateCounter != updateCount) return;
        _updateCounter = 0;
        Transform.Rotate(new Vector3(0f, Time.DeltaTime * degreesPerSecond * updateCount, 0f), world: true);
        // Starting again from the stored position keeps the bob from adding up, and also undoes
        // any move made by other code.
        tempPos = posOffset;
        // A full bob takes 2 / frequency seconds, so 2 s at frequency 1.
        tempPos.Y += MathF.Sin(frequency * (Time.FixedTime + _offsetTime) * MathF.PI) * amplitude * updateCount;
        Transform.Position = tempPos;
    }

    internal int OffsetTime { get => _offsetTime; set => _offsetTime = value; }
}
