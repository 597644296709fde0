using System.Numerics;
using Engine;
using Module;

/// <summary>
/// Watches the head and both hands while guard detection is on and decides whether the guard posture is held
/// (a wider margin keeps it than takes it up). While held it shows the guard effect and pulses both controllers.
/// </summary>
public sealed class GuardController : Behaviour, IGuardAction
{
    public GuardEffectController? guardEffect;

    /// <summary>Allowed range of right hand minus left hand, per axis, in the guard's local frame.</summary>
    public Vector3 minLocalRange = new(-0.5f, -0.1f, -0.1f);
    public Vector3 maxLocalRange = new(-0.01f, 0.1f, 0.1f);

    /// <summary>Margin by which the range widens on both sides while the posture is held.</summary>
    public float offsetLocalRange = 0.01f;

    /// <summary>Allowed range of each hand's world height minus the head's.</summary>
    public float minRangeY = -5f;
    public float maxRangeY = 1f;

    public Transform? leftHand;
    public Transform? rightHand;
    public Transform? head;

    private Action? updateAction;
    private CommandInvoker? commandInvoker;
    private readonly Action _observeStep;
    private readonly Action _activeStep;
    private readonly Action _endStep;

    public GuardController()
    {
        _observeStep = ObserveStep;
        _activeStep = ActiveStep;
        _endStep = EndStep;
    }

    /// <summary>True while the posture is held; guard notes read it.</summary>
    public bool IsGuarding { get; private set; }

    /// <summary>Whether detection is on (observing or held).</summary>
    public bool IsObserving => updateAction is not null;

    protected override void Start()
    {
        // The persistent rig starts before the first scene brings the command bus: the guard registers once it is there.
        CommandManager.WhenReady(this, manager =>
        {
            commandInvoker = manager.CreateCommandInvoker();
            commandInvoker.RegisterReceiver(typeof(GuardActionStateCommand), this);
        });
        guardEffect?.Stop(false);
    }

    protected override void OnDestroy()
    {
        CommandManager.DeleteInvoker(ref commandInvoker);
    }

    protected override void Update()
    {
        updateAction?.Invoke();
    }

    public void OnChangeState(bool isActive)
    {
        updateAction = isActive ? _observeStep : _endStep;
        updateAction();
    }

    /// <summary>Plays the guard-hit effect when guarding.</summary>
    public void Hit()
    {
        if (IsGuarding) guardEffect?.Hit();
    }

    /// <summary>The posture test with margin <paramref name="offsetRange"/>; values on a bound pass.</summary>
    public bool IsActive(float offsetRange)
    {
        if (leftHand is null || rightHand is null) return false;
        float y = Transform.Position.Y;
        float hl = leftHand.Position.Y - y;
        if (hl > maxRangeY || hl < minRangeY) return false;
        float hr = rightHand.Position.Y - y;
        if (hr > maxRangeY || hr < minRangeY) return false;
        var d = Transform.InverseTransformPoint(rightHand.Position) - Transform.InverseTransformPoint(leftHand.Position);
        if (d.X > maxLocalRange.X + offsetRange || d.X < minLocalRange.X - offsetRange) return false;
        if (d.Y > maxLocalRange.Y + offsetRange || d.Y < minLocalRange.Y - offsetRange) return false;
        if (d.Z > maxLocalRange.Z + offsetRange || d.Z < minLocalRange.Z - offsetRange) return false;
        return true;
    }

    /// <summary>Moves the guard to the head and turns it towards the midpoint of the hands, world up as up.</summary>
    private void Follow()
    {
        if (head is null || leftHand is null || rightHand is null) return;
        var origin = head.Position;
        Transform.Position = origin;
        var mid = (leftHand.Position + rightHand.Position) * 0.5f;
        if (Vector3.DistanceSquared(mid, origin) > 1e-12f) Transform.LookAt(mid, Vector3.UnitY);
    }

    private void ObserveStep()
    {
        Follow();
        if (!IsActive(0f)) return;
        guardEffect?.Play();
        IsGuarding = true;
        updateAction = _activeStep;
        Pulse();
    }

    private void ActiveStep()
    {
        Follow();
        // Asked for every held frame; the haptic gate lets stronger pulses (a blocked note) finish first.
        Pulse();
        if (IsActive(offsetLocalRange)) return;
        guardEffect?.Stop(true);
        IsGuarding = false;
        updateAction = _observeStep;
    }

    private void EndStep()
    {
        guardEffect?.Stop(true);
        IsGuarding = false;
        updateAction = null;
    }

    private void Pulse()
    {
        VibrationUtility.PlayHapticImpulse(VibrationUtility.VibrationType.GuardPosture, HandData.HandType.left);
        VibrationUtility.PlayHapticImpulse(VibrationUtility.VibrationType.GuardPosture, HandData.HandType.right);
    }
}
