/*
 * Follows one fist and links it to the command bus in both directions. CustomStart registers for
 * arming, effect and stream commands and prepares the reusable punch and sample commands.
 * DoUpdate, run each physics step while armed, queues one punch per forward movement and waits for
 * a backward one before the next. Update sends its sample once a second regardless of arming.
 * Glove effects and button events work independently of the detector.
 */
using System.Numerics;
using Engine;
using Engine.XR;
using Module;

/// <summary>
/// The fist tracker: detects forward punches while armed, sends the fist's velocity once a second, turns
/// controller buttons into commands and switches the glove effects.
/// </summary>
public sealed class PunchController : SampleVelocityController, IPunchAction, IPunchEffectAction
{
    /// <summary>
    /// Scene units per physics step; also sent as Len with each punch.
    /// </summary>
    public const float PUNCH_LEN = 0.01f;

    public PunchEffectController? punchNormalEffect;
    public PunchEffectController? punchComboEffect;
    public Transform? punchEffectRoot;

    private CommandInvoker? _invoker;
    private PunchReceiverCommand? _command;
    private PunchReceiverCommand.ActionData? _commandData;
    private PunchAggregateReceiverCommand? _commandAggregate;
    private PunchAggregateReceiverCommand.ActionData? _commandAggregateData;
    private HandGuesser? _guesser;
    /// <summary>
    /// True from a reported punch until the mean Z turns negative, so one long thrust counts once.
    /// </summary>
    private bool _forwardFlag;
    private PunchEffectController? _punchSpecialEffect;
    /// <summary>
    /// The level last played, kept so that a repeated request does not restart the effect.
    /// </summary>
    private ComboLevelUtility.Level _comboLevel;

    public ComboLevelUtility.Level ComboLevel => _comboLevel;

    /// <summary>The special glove effect made from a counter-attack's template, or none.</summary>
    public PunchEffectController? SpecialEffect => _punchSpecialEffect;

    /// <summary>The hand this fist belongs to.</summary>
    public HandData.HandType Hand => _guesser?.HandType ?? GetComponent<HandGuesser>()?.HandType ?? HandData.HandType.none;

    protected override void CustomStart()
    {
        if (CommandManager.Instance is { } manager)
        {
            _invoker = manager.CreateCommandInvoker();
            _invoker.RegisterReceiver(typeof(CreatePunchCommand), this);
            _invoker.RegisterReceiver(typeof(DeletePunchCommand), this);
            _invoker.RegisterReceiver(typeof(PunchFireCommand), this);
            _invoker.RegisterReceiver(typeof(PunchEndCommand), this);
            _invoker.RegisterReceiver(typeof(PunchEffectCommand), this);
            // Only the position stream is registered; DoSendRotation is empty in this tracker.
            _invoker.RegisterReceiver(typeof(InfoPositionSenderCommand), this);
        }
        _guesser = GetComponent<HandGuesser>();
        // Read once into both payloads, so they keep the hand known at start. The position stream
        // reads Hand anew each frame.
        var hand = Hand;
        _commandData = new PunchReceiverCommand.ActionData(hand, Vector3.Zero, Vector3.Zero, PUNCH_LEN);
        _command = new PunchReceiverCommand(_commandData);
        _commandAggregateData = new PunchAggregateReceiverCommand.ActionData(hand, Vector3.Zero);
        _commandAggregate = new PunchAggregateReceiverCommand(_commandAggregateData);
    }

    protected override void CustomDestroy() => CommandManager.DeleteInvoker(ref _invoker);

    protected override void Update()
    {
        // The order matters: while the command is missing, the clock is not advanced.
        if (_commandAggregate is null || !AggregateSecondElapsed()) return;
        _commandAggregateData!.Vel = GetSampleVelocity();
        CommandManager.Instance?.AddCommand(_commandAggregate);
    }

    protected override void DoUpdate()
    {
        var v = GetSampleVelocity();
        if (_forwardFlag)
        {
            // A mean Z of exactly zero keeps the latch. The step that clears it also returns, so
            // the next punch can be sent one step later at the earliest.
            if (v.Z < 0f) _forwardFlag = false;
            return;
        }
        // Z must be positive, but the length includes sideways motion. (0, 0, 0.02) squares to
        // 0.0004, above 0.0001, and is sent; (0.008, 0, 0.005) gives 0.000089 and is not.
        if (v.Z > 0f && v.LengthSquared() > PUNCH_LEN * PUNCH_LEN && _command is not null)
        {
            // The payload is filled before queueing because _command refers to this same object.
            // It is non-null here, since CustomStart sets it before _command.
            _commandData!.Pos = Transform.Position;
            _commandData.Vel = v;
            CommandManager.Instance?.AddCommand(_command);
            _forwardFlag = true;
        }
    }

    protected override void DoSendPosition()
    {
        var p = Transform.Position;
        CommandManager.Instance?.AddCommand(new InfoPositionReceiverCommand(
            new InfoPositionReceiverCommand.ActionData(IInfoReceiver.ReceiverType.Punch, (int)Hand, p.X, p.Y, p.Z)));
    }

    protected override void DoSendRotation()
    {
    }

    // ---- detector ----

    public void OnPunchFire() => Fire();

    public void OnPunchEnd() => End();

    // ---- glove effects ----

    public void OnCreatePunch(Template? template)
    {
        // A null template leaves the current special effect in place.
        if (template is null) return;
        var go = template.Instantiate(punchEffectRoot ?? Transform);
        // Resets the local pose so that the effect sits exactly on its parent, whatever pose the
        // template holds.
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
        _punchSpecialEffect = go.GetComponent<PunchEffectController>();
        if (_punchSpecialEffect is null) return;
        // Set for the left hand only; for any other hand, including none, the mesh is not flipped.
        _punchSpecialEffect.IsFlipMesh = Hand == HandData.HandType.left;
        // Keeps the new effect idle until OnPlaySpecialEffect is called.
        _punchSpecialEffect.Stop();
    }

    public void OnDeletePunch()
    {
        if (_punchSpecialEffect is null) return;
        // The effect object may already have been destroyed elsewhere; the reference is cleared in
        // either case.
        if (IsAlive(_punchSpecialEffect)) Destroy(_punchSpecialEffect.GameObject);
        _punchSpecialEffect = null;
    }

    public void OnPlayNormalEffect(int index) => punchNormalEffect?.Play(index);

    public void OnStopNormalEffect() => punchNormalEffect?.Stop();

    public void OnPlayComboEffect(ComboLevelUtility.Level level)
    {
        if (level == _comboLevel) return;
        // Effect indexes start one below the level number: a level with value 3 plays index 2.
        punchComboEffect?.Play((int)level - 1);
        _comboLevel = level;
    }

    public void OnStopComboEffect()
    {
        punchComboEffect?.Stop();
        // Forgets the level, so the same one can be played again after a stop.
        _comboLevel = ComboLevelUtility.Level.none;
    }

    public void OnPlaySpecialEffect(int index)
    {
        // A destroyed object can still be referenced, so the null test alone is not enough.
        if (_punchSpecialEffect is not null && IsAlive(_punchSpecialEffect)) _punchSpecialEffect.Play(index);
    }

    public void OnStopSpecialEffect()
    {
        if (_punchSpecialEffect is not null && IsAlive(_punchSpecialEffect)) _punchSpecialEffect.Stop();
    }

    // ---- buttons ----

    public void OnPrimaryButtonEntered(XRActionContext context) => Button(HandData.KeyType.Primary);

    public void OnSecondaryButtonEntered(XRActionContext context) => Button(HandData.KeyType.Secondary);

    public void OnMenuButtonEntered(XRActionContext context) => Button(HandData.KeyType.Menu);

    public void OnTriggerButtonEntered(XRActionContext context) => Button(HandData.KeyType.Trigger);

    public void OnAnyButtonEntered(XRActionContext context) => Button(HandData.KeyType.Any);

    /// <summary>
    /// The command carries the key but not the hand. A press is dropped while no CommandManager
    /// exists.
    /// </summary>
    private static void Button(HandData.KeyType key) =>
        CommandManager.Instance?.AddCommand(new ButtonReceiverCommand(new ButtonReceiverCommand.ActionData(key)));
}
