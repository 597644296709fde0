/*
 * Runs a guard note from launch to its return to the pool. OnInitialize resets the flight state,
 * reads sound, effect and scores, and builds a flight that ends in OnFlightEnd. Trigger contacts
 * arrive through NoteGuardReceiver and are sorted by HitCollider: a held guard leads to Hit, a
 * hand starts a short delay that ends in OverRun. Hit and OverRun both show the effect, queue
 * their command and finish in OnRelese. After that _isInvincible keeps further contacts from being
 * judged until the next OnInitialize.
 */
using System.Numerics;
using Constants;
using Engine;
using Engine.Tweening;
using Module;
using quelm.Sound;

/// <summary>A guard note: blocked by the guard collider while the guard posture is held; a hand touch misses shortly after.</summary>
public sealed class NoteGuard : NoteItemBase, INoteAction, INotePause, INoteDelete
{
    public const float SeVolume = 1.0f;
    public const float DamageTime = 0.1f;
    public const float HandHitDelayTime = 0.1f;
    public const float MissEffectPosZ = 1.0f;

    public SoundSpeaker? soundSpeaker;

    /// <summary>
    /// Kept as a float and cut to an int when queued, so 10.9 counts as 10.
    /// </summary>
    private float _scoreGreat = 10f;
    private int _scoreMiss;
    private NoteEffect? _hitHitEffect;
    private SoundPath _dmgSoundPath;
    private CommandInvoker? _invoker;
    private readonly NoteItemPushCommand _pushCommand;
    private readonly NoteItemPushCommand.ActionData _pushActionData;
    private Sequence? _tween;
    private Tween? _handDelayTween;
    /// <summary>
    /// Set by the first hand contact of a flight, so the stay events that follow do not start a
    /// second delay.
    /// </summary>
    private bool _isHitHand;
    private bool _isInvincible;
    private bool _isIgnoreMiss;
    /// <summary>
    /// Lets one push per flight through, although OnRelese can run again, for example when the
    /// object is destroyed later.
    /// </summary>
    private bool _isReturned;
    private Vector3 _launchScale = Vector3.One;
    private bool _hasLaunchScale;

    public NoteGuard()
    {
        _pushActionData = new NoteItemPushCommand.ActionData(NotePoolType.NoteItem, NotePoolIndex.None, this);
        _pushCommand = new NoteItemPushCommand(_pushActionData);
    }

    public int NoteId => _noteId;
    public bool IsInvincible { set => _isInvincible = value; }
    public bool IsIgnoreMiss { set => _isIgnoreMiss = value; }
    internal bool IgnoreMissFlag => _isIgnoreMiss;

    protected override void Awake() => KeepLaunchScale();

    private void KeepLaunchScale()
    {
        // The first caller, Awake or OnInitialize, fixes the scale. A later reading would pick up
        // a size changed by the growing flight.
        if (_hasLaunchScale) return;
        _launchScale = Body.LocalScale;
        _hasLaunchScale = true;
    }

    protected override void OnInitialize(IInit param)
    {
        _isHitHand = false;
        _isInvincible = false;
        _isReturned = false;
        _noteId = param.NoteId;
        _hitHitEffect = param.Effect(NotePoolIndex.NoteGuardMissEffect);
        _dmgSoundPath = NoteUtility.GetSePath(param.SeGroupId, NoteUtility.SeType.Damage, NoteDefine.Types.Single, NoteDefine.Kinds.Guard);
        // Without a table or row the scores stay as they are, at first 10 and 0. RowAt throws for
        // a difficulty beyond the rows.
        if (MasterDataLoader.Instance?.GetTable<NoteScoreTable>() is { } table && NoteItem.RowAt(table, param.Difficulty) is { } row)
        {
            _scoreGreat = row.note_guard_score_great;
            _scoreMiss = row.note_guard_score_miss;
        }

        var body = Body;
        body.Position = param.m_startPos;
        // Every flight grows from the template's size, not from the size the last flight ended at.
        KeepLaunchScale();
        body.LocalScale = _launchScale;
        _prevPosition = body.Position;

        var after = param.m_afterPath;
        // The stretch behind the player is cut to an eighth in depth and in offset alike: a z of
        // 16 becomes 2 and an offset of 0.8 becomes 0.1.
        for (int i = 0; i < after.Length; i++) after[i].Z *= 0.125f;
        _tween = BuildFlight(param.m_path, param.m_offset, after, param.m_afterOffset * 0.125f, OnFlightEnd, growScale: true, start: param);

        CommandManager.DeleteInvoker(ref _invoker);
        _invoker = NoteInvokers.CreateNoteInvoker(this);
    }

    private void OnFlightEnd()
    {
        _tween = null;
        // Nobody blocked the note in time, so the end of the flight counts as a miss unless the
        // note is invincible.
        if (!_isInvincible)
        {
            OverRun();
            _isInvincible = true;
        }
        else
        {
            // Invincible by command: nothing is judged, but the note still goes back to its pool.
            OnRelese(false);
        }
    }

    protected override void OnInteractEnter(Collider other)
    {
        if (!_isInvincible) HitCollider(other);
    }

    protected override void OnInteractStay(Collider other)
    {
        // Checked again while the contact lasts, so a guard raised after the note has entered the
        // collider still blocks it.
        if (!_isInvincible) HitCollider(other);
    }

    protected override void OnInteractExit(Collider other) { }

    public bool HitCollider(Collider other)
    {
        if (other.CompareTag(TagType.GetTag(TagType.Types.GUARD)))
        {
            var guard = other.GetComponent<GuardEffectController>()?.GuardController;
            if (guard is not null && guard.IsGuarding)
            {
                Hit();
                guard.Hit();
                return true;
            }
            // The guard collider was touched without the posture. The note stays live and may
            // still be blocked or reach the end of its flight.
            return false;
        }
        if (other.CompareTag(TagType.GetTag(TagType.Types.HAND)) && !_isHitHand)
        {
            // The miss waits 0.1 seconds. A block within that time wins, because Hit releases the
            // note and OnRelese kills this delay.
            _handDelayTween = Tween.DelayedCall(HandHitDelayTime, () =>
            {
                _handDelayTween = null;
                // The flag may have been raised by command during the delay; the touch then costs
                // nothing.
                if (_isInvincible) return;
                OverRun();
                _isInvincible = true;
            }).SetLink(GameObject);
            _isHitHand = true;
        }
        return false;
    }

    /// <summary>A block: counts as a Great hit with the guard score.</summary>
    public bool Hit()
    {
        // Must come before OnRelese, which hides an effect that is not playing and would send it
        // back unseen.
        CreateHitEffect();
        NoteInvokers.Queue(new NoteItemEnterCommand(Body.Position, (int)_scoreGreat, NoteDefine.Evaluation.Great, Rotation.Forward));
        Haptic(VibrationUtility.VibrationType.NoteGuardHit, HandData.HandType.right);
        Haptic(VibrationUtility.VibrationType.NoteGuardHit, HandData.HandType.left);
        OnRelese(false);
        _isInvincible = true;
        return true;
    }

    /// <summary>Shows the block-or-miss effect in front of the player; null when the effect pool was exhausted.</summary>
    public GameObject? CreateHitEffect()
    {
        var effect = _hitHitEffect;
        // The hit or miss is still scored without an effect, as neither caller uses the returned
        // object.
        if (effect is null || effect.IsDestroyed) return null;
        var p = Body.Position;
        // Has to be active for its play time: NoteEffect returns itself at the end only while
        // active in the hierarchy.
        effect.GameObject.SetActive(true);
        effect.Transform.Position = new Vector3(p.X, p.Y, MissEffectPosZ);
        effect.Transform.Rotation = Rotation.LookRotation(-Rotation.Forward);
        effect.Play(NotePoolIndex.NoteGuardMissEffect);
        return effect.GameObject;
    }

    /// <summary>A miss: damage for <see cref="DamageTime"/> seconds.</summary>
    public void OverRun()
    {
        if (IsDestroyed) return;
        CreateHitEffect();
        soundSpeaker?.PlaySound(_dmgSoundPath, false, 0f, SeVolume);
        NoteInvokers.Queue(new NoteGuardEnterCommand(_scoreMiss));
        // Held in no field and tied to no object here, so releasing the note does not cancel it
        // and the exit still follows the enter.
        Tween.DelayedCall(DamageTime, static () => NoteInvokers.Queue(new NoteGuardExitCommand()));
        HapticBothHands(VibrationUtility.VibrationType.NoteObstacleHit);
        OnRelese(false);
        _isInvincible = true;
    }

    protected override void OnRelese(bool isDestroy)
    {
        KillTween(ref _tween);
        KillTween(ref _handDelayTween);
        // On false the effect and the push are left alone, but both tweens are already stopped.
        if (!DropInvoker(ref _invoker, isDestroy)) return;
        // A playing effect returns itself when its time is up; hiding it here would cut the show
        // short.
        if (_hitHitEffect is not null && !_hitHitEffect.IsPlaying) _hitHitEffect.Hide(NotePoolIndex.NoteGuardMissEffect);
        if (_isReturned) return;
        _isReturned = true;
        _pushActionData.PoolIndex = NotePoolIndex.NoteGuard;
        NoteInvokers.Queue(_pushCommand);
    }

    public void OnBlank()
    {
        // Calls Hit without a collider, so neither the posture nor _isInvincible is looked at.
        if (!IsDestroyed) Hit();
    }

    public void OnSetPosition(float z) => SetBodyZ(z);

    public float OnGetPosition() => Body.Position.Z;

    public void OnPause()
    {
        PauseTween(_tween, true);
        // The hand delay is paused too, or a touch just before the pause would turn into a miss
        // during it.
        PauseTween(_handDelayTween, true);
    }

    public void OnUnPause()
    {
        PauseTween(_tween, false);
        PauseTween(_handDelayTween, false);
    }

    public void OnDelete() => OnRelese(true);

    protected override void OnDestroy() => OnRelese(true);
}

/// <summary>Relays every trigger contact of a guard note's trigger child to the note (the note sorts hands from the guard).</summary>
public sealed class NoteGuardReceiver : Component
{
    private NoteItemBase? _note;

    /// <summary>
    /// Looked up on first use and then kept; a null result is not kept, so the next contact
    /// searches again.
    /// </summary>
    private NoteItemBase? Note => _note ??= NoteReceiver.NoteOf(this);

    protected override void OnTriggerEnter(Collider other) => Note?.InteractEnter(other);

    protected override void OnTriggerStay(Collider other) => Note?.InteractStay(other);

    protected override void OnTriggerExit(Collider other) => Note?.InteractExit(other);
}

/// <summary>A guard note struck an unguarded player.</summary>
public sealed class NoteGuardEnterCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(int score) => Score = score;
        public int Score { get; }
    }

    public NoteGuardEnterCommand(Data? data) : base(typeof(NoteGuardEnterCommand), data) { }
    public NoteGuardEnterCommand(int score) : this(new ActionData(score)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        // A missing or foreign payload gives false; receivers of another type are passed over with
        // true.
        if (GetData is not ActionData data) return false;
        if (receiver is IRunnerGameAction r) r.OnHitNoteGuardEnter(data);
        return true;
    }
}

/// <summary>The damage of a guard miss ends.</summary>
public sealed class NoteGuardExitCommand : Command
{
    public NoteGuardExitCommand() : base(typeof(NoteGuardExitCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IRunnerGameAction r) r.OnHitNoteGuardExit();
        return true;
    }
}

public partial interface IRunnerGameAction
{
    /// <summary>A guard note struck an unguarded player.</summary>
    void OnHitNoteGuardEnter(NoteGuardEnterCommand.ActionData data);

    /// <summary>That contact ended.</summary>
    void OnHitNoteGuardExit();
}
