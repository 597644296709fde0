/*
 * Turns the head's smoothed displacement into commands queued on the CommandManager. CustomStart
 * registers the tracker for its control commands and builds two commands that are reused. While
 * armed, DoUpdate runs each physics step and queues one rise per upward movement, with _upFlag as
 * the latch. Update queues the average once a second whether or not the detector is armed.
 */
using System.Numerics;
using Engine;
using Module;

/// <summary>The head tracker: detects a rise out of a squat and sends the head's velocity once a second.</summary>
public sealed class HeadController : SampleVelocityController, IHeadAction
{
    /// <summary>
    /// Scene units per physics step. It is the detection threshold and is also sent to the receiver
    /// as Len.
    /// </summary>
    public const float HEAD_LEN = 0.0018f;

    private CommandInvoker? _invoker;
    private HeadReceiverCommand? _command;
    private HeadReceiverCommand.ActionData? _commandData;
    private HeadAggregateReceiverCommand? _commandAggregate;
    private HeadAggregateReceiverCommand.ActionData? _commandAggregateData;
    /// <summary>
    /// Set when a rise is sent and cleared once the mean Y is negative; arming and disarming leave
    /// it unchanged.
    /// </summary>
    private bool _upFlag;

    protected override void CustomStart()
    {
        if (CommandManager.Instance is { } manager)
        {
            _invoker = manager.CreateCommandInvoker();
            _invoker.RegisterReceiver(typeof(HeadFireCommand), this);
            _invoker.RegisterReceiver(typeof(HeadEndCommand), this);
            _invoker.RegisterReceiver(typeof(InfoPositionSenderCommand), this);
            _invoker.RegisterReceiver(typeof(InfoRotationSenderCommand), this);
        }
        _commandData = new HeadReceiverCommand.ActionData(Vector3.Zero, HEAD_LEN);
        _command = new HeadReceiverCommand(_commandData);
        _commandAggregateData = new HeadAggregateReceiverCommand.ActionData(Vector3.Zero);
        _commandAggregate = new HeadAggregateReceiverCommand(_commandAggregateData);
    }

    protected override void CustomDestroy() => CommandManager.DeleteInvoker(ref _invoker);

    protected override void Update()
    {
        // The null test comes first, so the one-second clock does not advance until CustomStart
        // has built the command.
        if (_commandAggregate is null || !AggregateSecondElapsed()) return;
        _commandAggregateData!.Vel = GetSampleVelocity();
        CommandManager.Instance?.AddCommand(_commandAggregate);
    }

    protected override void DoUpdate()
    {
        var v = GetSampleVelocity();
        if (_upFlag)
        {
            if (v.Y < 0f) _upFlag = false;
            return;
        }
        // Y must be positive, but the length covers all three axes: (0, 0.002, 0) squares to
        // 0.000004, above 0.00000324, and is sent; (0, 0.001, 0) gives 0.000001 and is not.
        if (v.Y > 0f && v.LengthSquared() > HEAD_LEN * HEAD_LEN && _command is not null)
        {
            _commandData!.Vel = v;
            CommandManager.Instance?.AddCommand(_command);
            _upFlag = true;
        }
    }

    protected override void DoSendPosition()
    {
        var p = Transform.Position;
        CommandManager.Instance?.AddCommand(new InfoPositionReceiverCommand(
            new InfoPositionReceiverCommand.ActionData(IInfoReceiver.ReceiverType.Head, 0, p.X, p.Y, p.Z)));
    }

    protected override void DoSendRotation()
    {
        var q = Transform.Rotation;
        CommandManager.Instance?.AddCommand(new InfoRotationReceiverCommand(
            new InfoRotationReceiverCommand.ActionData(IInfoReceiver.ReceiverType.Head, 0, q.X, q.Y, q.Z, q.W)));
    }

    public void OnHeadFire() => Fire();

    public void OnHeadEnd() => End();
}
