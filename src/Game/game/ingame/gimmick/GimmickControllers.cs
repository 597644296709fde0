/*
 * Drives three kinds of stage scenery. The fruit controller is a small state machine: Play puts
 * size and glow at the beginning of a step and restarts the timer, then Update advances that step
 * until its rate reaches 1. The butterfly swings one angle between two limits and mirrors it onto
 * both wings, while the jellyfish only passes an id on to the Floater beside it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>Grows fruits from a seed size to full size and lights their glow, step by step as the markers ask.</summary>
public sealed class GimmickFruitsController : Behaviour
{
    /// <summary>
    /// GimmickFruitsMarkerReceiver casts a marker's number straight to this enum, so the values
    /// must match the ids set in the timeline. Start and Last only set a pose; Scale and Color run
    /// over time.
    /// </summary>
    public enum AnimId
    {
        None = 0,
        Start = 1,
        Scale = 2,
        Color = 3,
        Last = 4,
    }

    public Transform[] targets = Array.Empty<Transform>();
    public Material? targetMaterial;
    public Color fromEmissionColor = Color.Black;
    public Color toEmissionColor = Color.White;
    public float fromSize = 0.0001f;
    public float toSize = 2f;
    public float scaleTime = 30f;
    public float colorTime = 30f;

    private AnimId _animId;
    private float _timer;
    private float _rate;
    private bool _isPlaying;

    internal bool IsPlaying => _isPlaying;

    internal float Rate => _rate;

    protected override void Start() => Play(AnimId.Start);

    /// <summary>
    /// Every listed step sets its full starting state, so steps can be played in any order or cut
    /// each other short: Color jumps to full size even if Scale was only halfway. None leaves size
    /// and glow alone.
    /// </summary>
    public void Play(AnimId animId)
    {
        switch (animId)
        {
            case AnimId.Start:
            case AnimId.Scale:
                SetSize(fromSize);
                break;
            case AnimId.Color:
            case AnimId.Last:
                SetSize(toSize);
                break;
        }
        if (targetMaterial is not null)
        {
            if (animId is AnimId.Start or AnimId.Scale or AnimId.Color) targetMaterial.SetColor(Material.EmissionColorProperty, fromEmissionColor);
            else if (animId == AnimId.Last) targetMaterial.SetColor(Material.EmissionColorProperty, toEmissionColor);
        }
        _timer = 0f;
        _rate = 0f;
        _animId = animId;
        _isPlaying = true;
    }

    /// <summary>Forgets the material, so that another controller alone drives it.</summary>
    public void ClearMaterial() => targetMaterial = null;

    protected override void Update()
    {
        if (!_isPlaying) return;
        switch (_animId)
        {
            case AnimId.Scale:
                // Advancing first lets the last frame use a rate of exactly 1 and land on toSize.
                // Halfway, at 15 of 30 s, the size is 0.0001 * 0.5 + 2 * 0.5 = 1.00005.
                Advance(scaleTime);
                SetSize(fromSize * (1f - _rate) + toSize * _rate);
                break;
            case AnimId.Color:
                Advance(colorTime);
                // After ClearMaterial this writes nothing, but the timer still runs and the step
                // still ends.
                targetMaterial?.SetColor(Material.EmissionColorProperty, fromEmissionColor * (1f - _rate) + toEmissionColor * _rate);
                break;
            case AnimId.Start:
            // Play has already set the pose, so nothing is left to animate.
            case AnimId.Last:
                _isPlaying = false;
                break;
        }
    }

    private void Advance(float time)
    {
        _timer += Time.DeltaTime;
        _rate = _timer / time;
        // Clamped so that a long frame cannot push size or colour past the target.
        if (_rate >= 1f)
        {
            _rate = 1f;
            _isPlaying = false;
        }
    }

    private void SetSize(float size)
    {
        var s = new Vector3(size);
        for (int i = 0; i < targets.Length; i++) targets[i].LocalScale = s;
    }

    /// <summary>
    /// Puts the glow back, since the material can be in use beyond this object; a controller whose
    /// material was cleared leaves it alone.
    /// </summary>
    protected override void OnDestroy() => targetMaterial?.SetColor(Material.EmissionColorProperty, fromEmissionColor);
}

/// <summary>Flaps a butterfly's wings between two angles, working every few frames.</summary>
public sealed class GimmickButterflyController : Behaviour
{
    public Transform? leftRoot;
    public Transform? rightRoot;
    public float upAngle = 60f;
    public float downAngle = -20f;
    public float speed = 400f;
    public int updateFrame = 1;
    public flock? flock;

    /// <summary>
    /// True while the angle is rising; the first movement is therefore downwards from 0.
    /// </summary>
    private bool _isFlip;
    private float _angle;
    private int _updateCounter;

    internal float Angle => _angle;

    protected override void Update()
    {
        _updateCounter++;
        if (_updateCounter < updateFrame) return;
        _updateCounter = 0;
        // Makes up for the skipped frames by taking the current frame's time for each of them: at
        // 0.02 s, updateFrame 3 and speed 400 the step is 24 degrees.
        float step = Time.DeltaTime * updateFrame * speed;
        if (_isFlip)
        {
            _angle += step;
            // Any overshoot is cut off at the limit before turning back, so the angle stays within
            // downAngle and upAngle.
            if (_angle > upAngle)
            {
                _angle = upAngle;
                _isFlip = false;
            }
        }
        else
        {
            _angle -= step;
            if (_angle < downAngle)
            {
                _angle = downAngle;
                _isFlip = true;
            }
        }
        // Opposite signs make the wings mirror each other.
        if (leftRoot is not null) leftRoot.LocalRotation = Rotation.Euler(0f, 0f, -_angle);
        if (rightRoot is not null) rightRoot.LocalRotation = Rotation.Euler(0f, 0f, _angle);
    }
}

/// <summary>A jellyfish: hands its update phase to its floater.</summary>
public sealed class GimmickChrysaoraController : Behaviour
{
    private Floater? _floater;

    public void Init(int id)
    {
        _floater = GetComponent<Floater>();
        _floater?.Init(id);
    }
}
