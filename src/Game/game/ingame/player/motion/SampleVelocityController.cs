using System.Numerics;
using Engine;
using Module;
using R3;

/// <summary>
/// Base of the motion trackers: samples the object's displacement every physics step into a ring and gives the
/// mean as a smoothed velocity (scene units per physics step). A detector runs every physics step while armed; pose
/// streams run every frame while on.
/// </summary>
public abstract class SampleVelocityController : Behaviour, IInfoSender
{
    private const int RingSize = 64;

    /// <summary>Number of physics-step samples averaged, 1 to 64.</summary>
    public int m_sampleCount = 10;

    /// <summary>The stream request this tracker answers.</summary>
    public IInfoSender.SenderType senderType = IInfoSender.SenderType.None;

    private readonly Vector3[] _sampleVelocityList = new Vector3[RingSize];
    private int _sampleVelocityListIndex;
    private Vector3 _prevPosition;
    private IDisposable? _updateDisposable;
    private IDisposable? _positionDisposable;
    private IDisposable? _rotationDisposable;
    private float _aggregateTimer;

    /// <summary>Whether the detector is armed.</summary>
    public bool IsFired => _updateDisposable is not null;

    private int SampleCount => Math.Clamp(m_sampleCount, 1, RingSize);

    protected sealed override void Start()
    {
        _prevPosition = Transform.Position;
        // The persistent rig starts before the first scene brings the command bus: its trackers start once it is there.
        CommandManager.WhenReady(this, _ => CustomStart());
    }

    protected override void FixedUpdate()
    {
        var p = Transform.Position;
        _sampleVelocityList[_sampleVelocityListIndex] = p - _prevPosition;
        _prevPosition = p;
        _sampleVelocityListIndex = _sampleVelocityListIndex + 1 < SampleCount ? _sampleVelocityListIndex + 1 : 0;
    }

    protected override void OnDestroy()
    {
        End();
        EndSendPosition();
        EndSendRotation();
        CustomDestroy();
    }

    /// <summary>The mean displacement per physics step over the last <see cref="m_sampleCount"/> steps.</summary>
    public Vector3 GetSampleVelocity()
    {
        int n = SampleCount;
        var sum = Vector3.Zero;
        for (int i = 0; i < n; i++) sum += _sampleVelocityList[i];
        return new Vector3(sum.X / n, sum.Y / n, sum.Z / n);
    }

    /// <summary>
    /// Arms the detector (restarting it when armed). It looks at every physics step's sample as it comes, so that what
    /// it reports (when a motion crosses its threshold, and at what speed) does not depend on how many steps a frame runs.
    /// </summary>
    public void Fire()
    {
        End();
        _updateDisposable = Observable.EveryUpdate(EngineContext.Current.Reactive.FixedUpdate).Subscribe(this, static (_, s) => s.DoUpdate());
    }

    /// <summary>Disarms the detector.</summary>
    public void End()
    {
        _updateDisposable?.Dispose();
        _updateDisposable = null;
    }

    public void StartSendPosition()
    {
        EndSendPosition();
        _positionDisposable = Observable.EveryUpdate().Subscribe(this, static (_, s) => s.DoSendPosition());
    }

    public void EndSendPosition()
    {
        _positionDisposable?.Dispose();
        _positionDisposable = null;
    }

    public void StartSendRotation()
    {
        EndSendRotation();
        _rotationDisposable = Observable.EveryUpdate().Subscribe(this, static (_, s) => s.DoSendRotation());
    }

    public void EndSendRotation()
    {
        _rotationDisposable?.Dispose();
        _rotationDisposable = null;
    }

    public virtual void OnStartSendPosition(IInfoSender.SenderType type)
    {
        if (type == senderType) StartSendPosition();
    }

    public virtual void OnEndSendPosition(IInfoSender.SenderType type)
    {
        if (type == senderType) EndSendPosition();
    }

    public virtual void OnStartSendRotation(IInfoSender.SenderType type)
    {
        if (type == senderType) StartSendRotation();
    }

    public virtual void OnEndSendRotation(IInfoSender.SenderType type)
    {
        if (type == senderType) EndSendRotation();
    }

    /// <summary>Runs at start, after the first position is taken.</summary>
    protected virtual void CustomStart()
    {
    }

    /// <summary>Runs at destruction, after the subscriptions end.</summary>
    protected virtual void CustomDestroy()
    {
    }

    /// <summary>Adds this frame's time to the once-a-second clock; true when a full second has gone by (the rest carries over).</summary>
    protected bool AggregateSecondElapsed()
    {
        _aggregateTimer += Time.DeltaTime;
        if (_aggregateTimer < 1f) return false;
        _aggregateTimer -= 1f;
        return true;
    }

    /// <summary>The detector, every physics step while armed (after the step's sample).</summary>
    protected abstract void DoUpdate();

    protected abstract void DoSendPosition();

    protected abstract void DoSendRotation();
}
