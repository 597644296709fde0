/*
 * Shakes the transform it sits on by an amount called trauma, from 0 to 1. Setting Trauma starts a
 * shake through BeginShake, and Update then adds noise offsets to the pose stored in Start while
 * it lowers the trauma. Once the trauma is 0, Update moves the transform back towards that pose
 * and ends the shake when the position is close enough. While a shake runs, the local pose is
 * rewritten from the stored one, so other code cannot move this transform at the same time.
 */
using System.Numerics;
using Engine;

/// <summary>Trauma-driven camera shake: Perlin offsets that decay, then an ease back to the stored pose.</summary>
public sealed class PerlinCameraShake : Behaviour
{
    private const float VECTOR_EQUALITY_TOLERANCE = 0.001f;
    /// <summary>
    /// Added to the trauma in the decay step, so that the fall does not slow to nothing near 0 and
    /// the trauma reaches 0 in finite time.
    /// </summary>
    private const float DURATION_DECAY = 0.3f;
    /// <summary>
    /// Exponent on the trauma for the sampling speed; below 1 it keeps a weak shake moving fairly
    /// fast. A trauma of 0.5 still samples at about 0.81 of full speed.
    /// </summary>
    private const float FREQUENCY_DECAY = 0.3f;
    /// <summary>
    /// Each axis samples its own line of the noise, so the six offsets do not move in step.
    /// </summary>
    private const float TRANSLATION_X_SEED = 100f;
    private const float TRANSLATION_Y_SEED = 200f;
    private const float TRANSLATION_Z_SEED = 300f;
    private const float ROTATION_X_SEED = 400f;
    private const float ROTATION_Y_SEED = 500f;
    private const float ROTATION_Z_SEED = 600f;

    public float _frequency = 30f;
    public float _translationMasterMagnitude = 1f;
    public bool _translateAxisX = true;
    public bool _translateAxisY = true;
    public bool _translateAxisZ;
    public float _translateAxisXMultiplier = 1f;
    public float _translateAxisYMultiplier = 1f;
    public float _translateAxisZMultiplier = 1f;
    public float _rotationMasterMagnitude = 15f;
    public bool _rotateAxisX = true;
    public bool _rotateAxisY = true;
    public bool _rotateAxisZ = true;
    public float _rotateAxisXMultiplier = 1f;
    public float _rotateAxisYMultiplier = 1f;
    public float _rotateAxisZMultiplier = 1f;
    public float _decay = 2f;

    private float _trauma;
    private Transform? _camera;
    private Vector3 _originalCamPosition;
    private Quaternion _originalCamRotation = Quaternion.Identity;
    private bool _shakeJobRunning;
    private bool _translate;
    private bool _rotate;
    private float _sharedSamplingPoint;
    private bool _started;

    public float Trauma
    {
        get => _trauma;
        set
        {
            _trauma = Mathf.Clamp01(value);
            // A running shake only takes the new trauma; even during the ease back it goes on
            // shaking from there, without a new sampling start.
            if (_trauma > 0f && !_shakeJobRunning && CanMove) BeginShake();
        }
    }

    internal bool IsShaking => _shakeJobRunning;

    /// <summary>
    /// True if at least one axis has its switch on, a positive multiplier and a positive master
    /// magnitude.
    /// </summary>
    private bool CanMove =>
        (_translationMasterMagnitude > 0f && ((_translateAxisX && _translateAxisXMultiplier > 0f) || (_translateAxisY && _translateAxisYMultiplier > 0f) || (_translateAxisZ && _translateAxisZMultiplier > 0f)))
        || (_rotationMasterMagnitude > 0f && ((_rotateAxisX && _rotateAxisXMultiplier > 0f) || (_rotateAxisY && _rotateAxisYMultiplier > 0f) || (_rotateAxisZ && _rotateAxisZMultiplier > 0f)));

    protected override void Start()
    {
        _camera = Transform;
        _originalCamPosition = _camera.LocalPosition;
        _originalCamRotation = _camera.LocalRotation;
        _started = true;
        // Trauma set before Start could not begin a shake, as there was no stored pose yet; it is
        // picked up here.
        if (_trauma > 0f && CanMove) BeginShake();
    }

    private void BeginShake()
    {
        if (!_started) return;
        _shakeJobRunning = true;
        // These two are fixed for the length of a shake, while the axis switches and multipliers
        // are read again in each Update.
        _translate = _translationMasterMagnitude > 0f && (_translateAxisX || _translateAxisY || _translateAxisZ);
        _rotate = _rotationMasterMagnitude > 0f && (_rotateAxisX || _rotateAxisY || _rotateAxisZ);
        // A random start along the noise keeps two shakes from looking alike.
        _sharedSamplingPoint = RandomRange.Range(0f, 1000f);
    }

    protected override void Update()
    {
        if (!_shakeJobRunning || _camera is null) return;
        float dt = Time.DeltaTime;
        if (_trauma != 0f)
        {
            // With trauma 1, frequency 30 and a frame of 0.02 s the point advances by 0.6.
            _sharedSamplingPoint += dt * MathF.Pow(_trauma, FREQUENCY_DECAY) * _frequency;
            var move = Vector3.Zero;
            if (_translate)
            {
                float m = _trauma * _translationMasterMagnitude;
                if (_translateAxisX && _translateAxisXMultiplier > 0f) move.X = Offset(TRANSLATION_X_SEED, m, _translateAxisXMultiplier);
                if (_translateAxisY && _translateAxisYMultiplier > 0f) move.Y = Offset(TRANSLATION_Y_SEED, m, _translateAxisYMultiplier);
                if (_translateAxisZ && _translateAxisZMultiplier > 0f) move.Z = Offset(TRANSLATION_Z_SEED, m, _translateAxisZMultiplier);
            }
            var turn = Vector3.Zero;
            if (_rotate)
            {
                float m = _trauma * _rotationMasterMagnitude;
                if (_rotateAxisX && _rotateAxisXMultiplier > 0f) turn.X = Offset(ROTATION_X_SEED, m, _rotateAxisXMultiplier);
                if (_rotateAxisY && _rotateAxisYMultiplier > 0f) turn.Y = Offset(ROTATION_Y_SEED, m, _rotateAxisYMultiplier);
                if (_rotateAxisZ && _rotateAxisZMultiplier > 0f) turn.Z = Offset(ROTATION_Z_SEED, m, _rotateAxisZMultiplier);
            }
            _camera.LocalPosition = _originalCamPosition + move;
            _camera.LocalRotation = Rotation.Mul(Rotation.Euler(turn), _originalCamRotation);
            // With trauma 1, decay 2 and a frame of 0.02 s the loss is 0.02 * 2 * 1.3 = 0.052. The
            // clamp gives exactly 0 at the end, which the test above relies on.
            _trauma = Mathf.Clamp01(_trauma - dt * _decay * (_trauma + DURATION_DECAY));
            return;
        }
        var d = _camera.LocalPosition - _originalCamPosition;
        if (MathF.Abs(d.X) <= VECTOR_EQUALITY_TOLERANCE && MathF.Abs(d.Y) <= VECTOR_EQUALITY_TOLERANCE && MathF.Abs(d.Z) <= VECTOR_EQUALITY_TOLERANCE)
        {
            _shakeJobRunning = false;
            return;
        }
        _camera.LocalPosition = Rotation.MoveTowards(_camera.LocalPosition, _originalCamPosition, _translationMasterMagnitude * dt);
        _camera.LocalRotation = Rotation.RotateTowards(_camera.LocalRotation, _originalCamRotation, _rotationMasterMagnitude * dt);
    }

    /// <summary>
    /// Maps noise from 0..1 to -1..1 before scaling: a sample of 0.75 gives half of magnitude times
    /// multiplier.
    /// </summary>
    private float Offset(float seed, float magnitude, float multiplier) =>
        magnitude * (Mathf.PerlinNoise(seed, _sharedSamplingPoint) - 0.5f) * 2f * multiplier;
}
