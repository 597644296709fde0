/*
 * Carries messages between the motion trackers and the objects that control or listen to them.
 * Each command hands its own type to the base constructor, and that same type is the key a
 * receiver passes to RegisterReceiver. Execute then checks the payload, tests the receiver for the
 * matching interface and calls one method on it. Fire, End and Sender commands go to the trackers,
 * while Receiver commands carry detections, samples and poses away from them. A payload class is
 * nested in its command, so the name ActionData means a different type in each.
 */
using System.Numerics;
using Module;

// Commands of the motion trackers. Detection and aggregate commands are made once per tracker and re-queued with
// their payload rewritten, so they allocate nothing; stream and button commands are made new each time.

/// <summary>A punch of one hand, to the stage runner.</summary>
public sealed class PunchReceiverCommand : Command
{
    /// <summary>
    /// PunchController keeps a reference to this object and rewrites Pos and Vel before each
    /// queueing, which is why the properties have setters.
    /// </summary>
    public sealed class ActionData : Data
    {
        public ActionData(HandData.HandType type, Vector3 pos, Vector3 vel, float len)
        {
            Type = type;
            Pos = pos;
            Vel = vel;
            Len = len;
        }

        public HandData.HandType Type { get; set; }
        public Vector3 Pos { get; set; }
        /// <summary>
        /// Mean displacement per physics step, not per second, because it comes from
        /// GetSampleVelocity.
        /// </summary>
        public Vector3 Vel { get; set; }
        /// <summary>
        /// The detection threshold, not the measured speed. With Vel (0, 0, 0.02) and Len 0.01 the
        /// punch moved at twice the threshold.
        /// </summary>
        public float Len { get; set; }
    }

    public PunchReceiverCommand(Data? data) : base(typeof(PunchReceiverCommand), data) { }

    /// <summary>
    /// False means the payload is null or of another type. A receiver without IPunchReceiver is
    /// passed over and the result is still true.
    /// </summary>
    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData d) return false;
        if (receiver is IPunchReceiver r) r.OnPunchReceiver(d.Type, d.Pos, d.Vel, d.Len);
        return true;
    }
}

/// <summary>A controller button, to the stage runner.</summary>
public sealed class ButtonReceiverCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(HandData.KeyType type) => Type = type;

        /// <summary>
        /// Read-only, so a payload cannot be reused for another key; PunchController builds a new
        /// one per press.
        /// </summary>
        public HandData.KeyType Type { get; }
    }

    public ButtonReceiverCommand(Data? data) : base(typeof(ButtonReceiverCommand), data) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData d) return false;
        // Buttons share IPunchReceiver with punches, so a class that listens for one must
        // implement both methods.
        if (receiver is IPunchReceiver r) r.OnButtonReceiver(d.Type);
        return true;
    }
}

/// <summary>A head rise, to the stage runner.</summary>
public sealed class HeadReceiverCommand : Command
{
    /// <summary>
    /// Holds no hand or position, only the movement and the limit it exceeded.
    /// </summary>
    public sealed class ActionData : Data
    {
        public ActionData(Vector3 vel, float len)
        {
            Vel = vel;
            Len = len;
        }

        public Vector3 Vel { get; set; }
        /// <summary>
        /// HeadController fills this with HEAD_LEN, so a receiver can judge the strength of the
        /// rise by comparing Vel with it.
        /// </summary>
        public float Len { get; set; }
    }

    public HeadReceiverCommand(Data? data) : base(typeof(HeadReceiverCommand), data) { }

    /// <summary>
    /// The pattern test also rejects null, so a command built without a payload returns false
    /// before the receiver is looked at.
    /// </summary>
    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData d) return false;
        if (receiver is IHeadReceiver r) r.OnHeadReceiver(d.Vel, d.Len);
        return true;
    }
}

/// <summary>An arm circle of one hand, to the stage runner.</summary>
public sealed class RollingReceiverCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(HandData.HandType type, Vector3 vel, float len)
        {
            Type = type;
            Vel = vel;
            Len = len;
        }

        /// <summary>
        /// Filled in once when the tracker starts; later reports rewrite only Vel.
        /// </summary>
        public HandData.HandType Type { get; set; }
        /// <summary>
        /// The mean at the step that completed the fourth quadrant, not an average over the whole
        /// circle.
        /// </summary>
        public Vector3 Vel { get; set; }
        public float Len { get; set; }
    }

    public RollingReceiverCommand(Data? data) : base(typeof(RollingReceiverCommand), data) { }

    /// <summary>
    /// The result reports whether the payload was usable, not whether the receiver took the call.
    /// </summary>
    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData d) return false;
        if (receiver is IRollingReceiver r) r.OnRollingReceiver(d.Type, d.Vel, d.Len);
        return true;
    }
}

/// <summary>A fist's smoothed velocity once a second, to the calorie counter.</summary>
public sealed class PunchAggregateReceiverCommand : Command
{
    /// <summary>
    /// Has no threshold field, because these samples are sent on a clock and not when a limit is
    /// crossed.
    /// </summary>
    public sealed class ActionData : Data
    {
        public ActionData(HandData.HandType type, Vector3 vel)
        {
            Type = type;
            Vel = vel;
        }

        public HandData.HandType Type { get; set; }
        /// <summary>
        /// One reading of the sample ring taken when the second elapses; it is not the distance
        /// covered during that second.
        /// </summary>
        public Vector3 Vel { get; set; }
    }

    public PunchAggregateReceiverCommand(Data? data) : base(typeof(PunchAggregateReceiverCommand), data) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData d) return false;
        // Fist and head samples arrive through the same interface, so one receiver can collect
        // both kinds.
        if (receiver is IAggregateReceiver r) r.OnPunchAggregateReceiver(d.Type, d.Vel);
        return true;
    }
}

/// <summary>The head's smoothed velocity once a second, to the calorie counter.</summary>
public sealed class HeadAggregateReceiverCommand : Command
{
    /// <summary>
    /// Needs no hand type, since the receiver method for the head is separate from the one for
    /// fists.
    /// </summary>
    public sealed class ActionData : Data
    {
        public ActionData(Vector3 vel) => Vel = vel;

        public Vector3 Vel { get; set; }
    }

    public HeadAggregateReceiverCommand(Data? data) : base(typeof(HeadAggregateReceiverCommand), data) { }

    /// <summary>
    /// A missing payload gives false; an unrelated receiver gives true without a call.
    /// </summary>
    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData d) return false;
        if (receiver is IAggregateReceiver r) r.OnHeadAggregateReceiver(d.Vel);
        return true;
    }
}

/// <summary>Arms the fist trackers' punch detection.</summary>
public sealed class PunchFireCommand : Command
{
    /// <summary>
    /// Passes null as data, so Execute has no payload to check.
    /// </summary>
    public PunchFireCommand() : base(typeof(PunchFireCommand), null) { }

    /// <summary>
    /// Returns true for every receiver, as nothing here can be malformed. On a PunchController the
    /// call ends in Fire, which restarts a running detector.
    /// </summary>
    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IPunchAction a) a.OnPunchFire();
        return true;
    }
}

/// <summary>Disarms the fist trackers' punch detection.</summary>
public sealed class PunchEndCommand : Command
{
    public PunchEndCommand() : base(typeof(PunchEndCommand), null) { }

    /// <summary>
    /// Stops only the detector subscription in PunchController; the once-a-second samples and the
    /// position stream go on.
    /// </summary>
    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IPunchAction a) a.OnPunchEnd();
        return true;
    }
}

/// <summary>Arms the head tracker's rise detection.</summary>
public sealed class HeadFireCommand : Command
{
    public HeadFireCommand() : base(typeof(HeadFireCommand), null) { }

    /// <summary>
    /// Reaches HeadController.Fire through IHeadAction; a rise already latched there stays latched.
    /// </summary>
    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IHeadAction a) a.OnHeadFire();
        return true;
    }
}

/// <summary>Disarms the head tracker's rise detection.</summary>
public sealed class HeadEndCommand : Command
{
    public HeadEndCommand() : base(typeof(HeadEndCommand), null) { }

    /// <summary>
    /// Disposing the detector subscription twice does no harm in the tracker, so a repeated end
    /// command changes nothing.
    /// </summary>
    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IHeadAction a) a.OnHeadEnd();
        return true;
    }
}

/// <summary>Arms the hand-circle trackers.</summary>
public sealed class RollingFireCommand : Command
{
    public RollingFireCommand() : base(typeof(RollingFireCommand), null) { }

    /// <summary>
    /// Besides arming the detector, the tracker sets its step count back to zero.
    /// </summary>
    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IRollingAction a) a.OnRollingFire();
        return true;
    }
}

/// <summary>Disarms the hand-circle trackers.</summary>
public sealed class RollingEndCommand : Command
{
    public RollingEndCommand() : base(typeof(RollingEndCommand), null) { }

    /// <summary>
    /// Also clears the step count, so a partly drawn circle is not carried into the next arming.
    /// </summary>
    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IRollingAction a) a.OnRollingEnd();
        return true;
    }
}

/// <summary>Starts or stops the trackers' position stream.</summary>
public sealed class InfoPositionSenderCommand : Command
{
    public sealed class ActionData : Data
    {
        /// <summary>
        /// Sets only the switch. SenderType keeps its default None unless the caller assigns it,
        /// for example with an object initializer.
        /// </summary>
        public ActionData(bool isEnable) => IsEnable = isEnable;

        /// <summary>
        /// Trackers compare this with their own senderType and ignore a mismatch: a request for
        /// Punch does not start a tracker set to Head.
        /// </summary>
        public IInfoSender.SenderType SenderType { get; set; }
        public bool IsEnable { get; set; }
    }

    public InfoPositionSenderCommand(Data? data) : base(typeof(InfoPositionSenderCommand), data) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData d) return false;
        if (receiver is IInfoSender s)
        {
            // One command type covers both directions, so stopping a stream needs a second command
            // with IsEnable false and the same SenderType.
            if (d.IsEnable) s.OnStartSendPosition(d.SenderType);
            else s.OnEndSendPosition(d.SenderType);
        }
        return true;
    }
}

/// <summary>Starts or stops the head tracker's rotation stream.</summary>
public sealed class InfoRotationSenderCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(bool isEnable) => IsEnable = isEnable;

        /// <summary>
        /// Has to equal the tracker's senderType, as with positions; None matches only trackers
        /// left at None.
        /// </summary>
        public IInfoSender.SenderType SenderType { get; set; }
        public bool IsEnable { get; set; }
    }

    public InfoRotationSenderCommand(Data? data) : base(typeof(InfoRotationSenderCommand), data) { }

    /// <summary>
    /// Checks the payload before the receiver, so false can come only from missing or foreign data.
    /// </summary>
    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData d) return false;
        if (receiver is IInfoSender s)
        {
            // Both calls use the rotation pair, which leaves a running position stream untouched.
            if (d.IsEnable) s.OnStartSendRotation(d.SenderType);
            else s.OnEndSendRotation(d.SenderType);
        }
        return true;
    }
}

/// <summary>One streamed tracker position.</summary>
public sealed class InfoPositionReceiverCommand : Command
{
    /// <summary>
    /// Immutable, unlike the detection payloads: the trackers create one per frame, so each queued
    /// command keeps its own pose.
    /// </summary>
    public sealed class ActionData : Data
    {
        public ActionData(IInfoReceiver.ReceiverType receiverType, int id, float x, float y, float z)
        {
            ReceiverType = receiverType;
            Id = id;
            X = x;
            Y = y;
            Z = z;
        }

        public IInfoReceiver.ReceiverType ReceiverType { get; }
        /// <summary>
        /// Read together with ReceiverType: the head sends 0, while fist and hand-circle trackers
        /// send the hand type as a number.
        /// </summary>
        public int Id { get; }
        public float X { get; }
        public float Y { get; }
        public float Z { get; }
    }

    public InfoPositionReceiverCommand(Data? data) : base(typeof(InfoPositionReceiverCommand), data) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData d) return false;
        // The position is passed as three floats, so receivers of this interface need no vector
        // type.
        if (receiver is IInfoReceiver r) r.OnReceivePosition(d.ReceiverType, d.Id, d.X, d.Y, d.Z);
        return true;
    }
}

/// <summary>One streamed tracker rotation (a quaternion).</summary>
public sealed class InfoRotationReceiverCommand : Command
{
    /// <summary>
    /// Carries the same ReceiverType and Id pair as the position payload, so a receiver can match
    /// both streams to one tracker.
    /// </summary>
    public sealed class ActionData : Data
    {
        public ActionData(IInfoReceiver.ReceiverType receiverType, int id, float x, float y, float z, float w)
        {
            ReceiverType = receiverType;
            Id = id;
            X = x;
            Y = y;
            Z = z;
            W = w;
        }

        public IInfoReceiver.ReceiverType ReceiverType { get; }
        public int Id { get; }
        public float X { get; }
        public float Y { get; }
        public float Z { get; }
        public float W { get; }
    }

    public InfoRotationReceiverCommand(Data? data) : base(typeof(InfoRotationReceiverCommand), data) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData d) return false;
        // The component order is x, y, z, w, with the scalar part last; constructor, payload and
        // receiver must agree on it.
        if (receiver is IInfoReceiver r) r.OnReceiveRotation(d.ReceiverType, d.Id, d.X, d.Y, d.Z, d.W);
        return true;
    }
}
