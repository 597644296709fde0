/*
 * Judges punch notes, from launch to the push back into the pool. OnInitialize resets a reused
 * instance, builds the flight, registers the invoker and lets OnInitializeScore load effects and
 * score values. Contacts go through HitCollider, which measures the fist and calls the virtual
 * Hit. A refused contact leaves the note live until the fist leaves it or the flight ends, where
 * OverRun reports a miss. Hit and OverRun both finish in OnRelese, which pushes once per flight.
 * NoteHard keeps this route but replaces the score values, Hit and the pool indices.
 */
using System.Numerics;
using Constants;
using Engine;
using Engine.Tweening;
using Module;
using quelm.SaveDatas;
using quelm.Sound;

/// <summary>A punch note (Normal or one of the four arrows): judged on contact by the fist's speed and direction.</summary>
public class NoteItem : NoteItemBase, INoteAction, INotePause, INoteDelete
{
    /// <summary>Margin by which an arrow punch must be clearly along its axis.</summary>
    public const float DirectionMargin = 0.00125f;

    public HandData? m_TargetHand;
    public SoundSpeaker? soundSpeaker;
    public Transform? arrowRoot;

    /// <summary>
    /// These judging values hold until a score row replaces them, and they stay in use when no
    /// table is loaded.
    /// </summary>
    protected float _punchSpeedMax = 0.015f;
    protected float _evaluation_rate = 0.3f;
    protected float _scoreMin = 10f;
    protected float _scoreMax = 20f;
    protected int _scoreMiss;
    protected VibrationUtility.VibrationType _vibrationType = VibrationUtility.VibrationType.NoteNormalHit;

    protected NoteEffect? _hitSmallEffect;
    protected NoteEffect? _hitLargeEffect;
    protected NoteEffect? _hitSpecialEffect;
    /// <summary>
    /// Index 0 is the plain hit sound and index 1 the clean one; Hit picks 1 for a Great.
    /// </summary>
    protected readonly SoundPath[] _hitSoundPaths = new SoundPath[2];
    protected SoundPath _moveSoundPath;

    protected CommandInvoker? _invoker;
    protected readonly NoteItemPushCommand _pushCommand;
    protected readonly NoteItemPushCommand.ActionData _pushActionData;
    protected Sequence? _tween;
    protected Tween? _arrowTween;
    protected bool _isInvincible;
    protected bool _isIgnoreMiss;
    /// <summary>
    /// Guards the push: OnRelese can run several times in one flight, while the pool should get the
    /// note back once.
    /// </summary>
    protected bool _isReturned;
    protected NoteDefine.Kinds _kinds;
    protected StageType _stageType;

    public NoteItem()
    {
        _pushActionData = new NoteItemPushCommand.ActionData(NotePoolType.NoteItem, NotePoolIndex.None, this);
        _pushCommand = new NoteItemPushCommand(_pushActionData);
    }

    public virtual int NoteId => _noteId;
    public virtual bool IsInvincible { set => _isInvincible = value; }
    public virtual bool IsIgnoreMiss { set => _isIgnoreMiss = value; }


    protected override void OnInitialize(IInit param)
    {
        _noteId = param.NoteId;
        _kinds = param.m_kinds;
        _stageType = param.StageType;
        // A reused note may still show the arrow of its last flight. It stays hidden until
        // ShowArrow has turned it for the new kind.
        if (arrowRoot is not null) arrowRoot.GameObject.SetActive(false);
        _isInvincible = false;
        _isReturned = false;
        _loggedRefusal = false;

        _arrowTween = Tween.DelayedCall(0.1f, ShowArrow).SetLink(GameObject);

        _moveSoundPath = NoteUtility.GetSePath(param.SeGroupId, NoteUtility.SeType.Move, NoteDefine.Types.Single, _kinds);
        _hitSoundPaths[0] = NoteUtility.GetSePath(param.SeGroupId, NoteUtility.SeType.Hit, NoteDefine.Types.Single, _kinds);
        _hitSoundPaths[1] = NoteUtility.GetSePath(param.SeGroupId, NoteUtility.SeType.CleanHit, NoteDefine.Types.Single, _kinds);
        soundSpeaker?.PlaySound(_moveSoundPath, true, 0.2f, 1f);

        var body = Body;
        body.Position = param.m_startPos;
        body.LocalScale = Vector3.One;
        _prevPosition = body.Position;

        // The lambda reads _scoreMiss when the flight ends, so the value that OnInitializeScore
        // loads further down is the one reported.
        _tween = BuildFlight(param.m_path, param.m_offset, param.m_afterPath, param.m_afterOffset, () => OverRun(_scoreMiss), start: param);

        // Removes an invoker left from an earlier flight before its reference is overwritten.
        CommandManager.DeleteInvoker(ref _invoker);
        _invoker = NoteInvokers.CreateNoteInvoker(this);

        var table = MasterDataLoader.Instance?.GetTable<NoteScoreTable>();
        OnInitializeScore(param, table);
    }

    private void ShowArrow()
    {
        // The delay has fired; clearing the field keeps pause and release from touching a finished
        // tween.
        _arrowTween = null;
        if (arrowRoot is null) return;
        float angle;
        switch (_kinds)
        {
            // Angles turn the arrow about z, counted from ArrowDown at 0. Other kinds leave
            // through default with the arrow still hidden.
            case NoteDefine.Kinds.ArrowLeft: angle = 90f; break;
            case NoteDefine.Kinds.ArrowRight: angle = 270f; break;
            case NoteDefine.Kinds.ArrowUp: angle = 180f; break;
            case NoteDefine.Kinds.ArrowDown: angle = 0f; break;
            default: return;
        }
        arrowRoot.LocalRotation = Rotation.Euler(0f, 0f, angle);
        arrowRoot.GameObject.SetActive(true);
    }

    /// <summary>Takes the note's effects and the judging values of the difficulty's score row.</summary>
    public virtual void OnInitializeScore(IInit param, NoteScoreTable? table)
    {
        // Effects are taken before the table check, so a note without score data still has its
        // visuals.
        _hitSmallEffect = param.Effect(NotePoolIndex.NoteSmallEffect);
        _hitLargeEffect = param.Effect(NotePoolIndex.NoteLargeEffect);
        _hitSpecialEffect = param.Effect(NotePoolIndex.NoteSpecialEffect);
        if (table is null) return;
        var row = RowAt(table, param.Difficulty);
        if (row is null) return;
        _punchSpeedMax = row.note_object_punch_speed_max;
        _evaluation_rate = row.note_object_evaluation_rate;
        _scoreMin = row.note_object_score_min;
        _scoreMax = row.note_object_score_max;
        _scoreMiss = row.note_object_score_miss;
    }

    /// <summary>The score row at the difficulty's position; throws for a position beyond the rows.</summary>
    internal static NoteScoreTable.Param? RowAt(NoteScoreTable table, DifficultyType difficulty)
    {
        // The number behind the enum value is the row index, so the order of the rows must match
        // the order of DifficultyType.
        int i = (int)difficulty;
        if (i < 0 || i >= table.List.Count) throw new ArgumentOutOfRangeException(nameof(difficulty));
        // The entry itself can be null, which is why callers test the result although the index
        // was valid.
        return table.List[i];
    }

    protected override void OnInteractEnter(Collider other)
    {
        if (!_isInvincible) HitCollider(other);
    }

    protected override void OnInteractStay(Collider other)
    {
        // A fist refused on entry is measured again while it stays inside, so it can still strike
        // once its speed or direction fits.
        if (!_isInvincible) HitCollider(other);
    }

    protected override void OnInteractExit(Collider other)
    {
        if (_isInvincible) return;
        // Leaving is the last chance of this contact: the fist is judged once more before it can
        // count as a miss.
        if (HitCollider(other)) return;
        // With misses ignored the note stays live and flies on, open to another contact.
        if (_isIgnoreMiss) return;
        Haptic(_vibrationType, HandOf(other));
        OverRun(_scoreMiss);
        _isInvincible = true;
    }

    private static HandData.HandType HandOf(Collider other) =>
        other.GetComponent<HandGuesser>()?.HandType ?? HandData.HandType.none;

    /// <summary>Judges a touching fist; true when the note was judged.</summary>
    protected bool HitCollider(Collider other)
    {
        var guesser = other.GetComponent<HandGuesser>();
        // The tracker may sit on the collider itself or on a parent, but the guesser must be on
        // the collider. Without either one the contact is not judged.
        var tracker = other.GetComponent<PunchController>() ?? other.GetComponentInParent<PunchController>();
        if (guesser is null || tracker is null) return false;
        var v = tracker.GetSampleVelocity();
        float rate = RateOf(v, _punchSpeedMax);
        // The special effect is asked for at the highest combo level alone; the flag plays no part
        // in the score.
        bool isSpecial = tracker.ComboLevel == ComboLevelUtility.GetComboLevelMax();
        bool hit = Hit(guesser.HandType, _stageType, rate, v, isSpecial);
        if (hit) _isInvincible = true;
        LogContact(guesser.HandType, rate, v, hit);
        return hit;
    }

    private bool _loggedRefusal;

    /// <summary>With logging on, the contact that judged the note, and the first one it refused (for people and window tests).</summary>
    private void LogContact(HandData.HandType hand, float rate, Vector3 v, bool hit)
    {
        var log = EngineContext.Current.Log;
        // A strike is logged whenever logging is on, a refusal just the first time in a flight,
        // since stay events would repeat it.
        if (!log.Enabled || (!hit && _loggedRefusal)) return;
        _loggedRefusal |= !hit;
        log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Note {_noteId} {_kinds}: {(hit ? "struck" : "touched, not struck,")} by the {hand} fist at speed {rate:0.00} along ({v.X:0.000}, {v.Y:0.000}, {v.Z:0.000})"));
    }

    /// <summary>Fist speed relative to the maximum, 0..1.</summary>
    public static float RateOf(Vector3 v, float speedMax)
    {
        float len = v.Length();
        // No movement gives 0 even when the maximum is unusable. With movement, a maximum of zero,
        // below zero or NaN gives 1 and avoids the division.
        if (len == 0f || !(speedMax > 0f)) return len == 0f ? 0f : 1f;
        // With a maximum of 0.015, a speed of 0.006 gives about 0.4, and 0.03 is capped at 1.
        return MathF.Min(1f, len / speedMax);
    }

    /// <summary>The direction a punch counts as for a note of <paramref name="kind"/>, or null when it is not clear enough.</summary>
    public static NoteDefine.Kinds? PunchDirection(NoteDefine.Kinds kind, Vector3 f)
    {
        switch (kind)
        {
            case NoteDefine.Kinds.ArrowUp:
            case NoteDefine.Kinds.ArrowDown:
                // Vertical movement must beat sideways movement by the margin: (0.01, 0.011) is
                // refused as 0.01125 is not below 0.011, while (0.01, -0.012) counts as ArrowDown.
                // The negated comparison also refuses NaN.
                if (!(MathF.Abs(f.X) + DirectionMargin < MathF.Abs(f.Y))) return null;
                return f.Y < 0f ? NoteDefine.Kinds.ArrowDown : NoteDefine.Kinds.ArrowUp;
            case NoteDefine.Kinds.ArrowLeft:
            case NoteDefine.Kinds.ArrowRight:
                // Sideways arrows look at x alone: (-0.002, 0.05) counts as ArrowLeft, and an x of
                // 0.001 is refused.
                if (!(MathF.Abs(f.X) > DirectionMargin)) return null;
                return f.X < 0f ? NoteDefine.Kinds.ArrowLeft : NoteDefine.Kinds.ArrowRight;
            default:
                return NoteDefine.Kinds.Normal;
        }
    }

    /// <summary>Score and rating of a hit at speed rate <paramref name="rate"/>.</summary>
    public static (float score, NoteDefine.Evaluation evaluation) Judge(float rate, float scoreMin, float scoreMax, float evaluationRate)
    {
        float score = (1f - rate) * scoreMin + rate * scoreMax;
        // The threshold is a share of the score range. With 10 to 20 and a rate of 0.3 the gain
        // must reach 3: a speed rate of 0.5 scores 15 and is Great, 0.25 scores 12.5 and is Good.
        var eval = score - scoreMin >= (scoreMax - scoreMin) * evaluationRate ? NoteDefine.Evaluation.Great : NoteDefine.Evaluation.Good;
        return (score, eval);
    }

    public virtual bool Hit(HandData.HandType handType, StageType stageType, float rate, Vector3 force, bool isSpecial)
    {
        var dir = PunchDirection(_kinds, force);
        // A refusal leaves before any effect, sound or command, so the same note can be judged
        // again. Kinds other than the arrows and Normal are refused here too, as PunchDirection
        // answers Normal for them.
        if (dir is null || dir.Value != _kinds) return false;

        var (score, eval) = Judge(rate, _scoreMin, _scoreMax, _evaluation_rate);
        bool great = eval == NoteDefine.Evaluation.Great;
        var pos = Body.Position;

        NoteEffect? played;
        if (great)
        {
            played = _hitLargeEffect;
            // Both effects were reserved for this note; the one not needed goes back to its pool
            // at once.
            _hitSmallEffect?.Hide(NotePoolIndex.NoteSmallEffect);
        }
        else
        {
            played = _hitSmallEffect;
            _hitLargeEffect?.Hide(NotePoolIndex.NoteLargeEffect);
        }
        // An exhausted effect pool gives no effect: the hit is judged without one.
        if (played is not null)
        {
            var t = played.Transform;
            // NoteEffect returns itself at the end of its time only while active in the hierarchy,
            // so it is activated before Play.
            played.GameObject.SetActive(true);
            t.Position = pos;
            // A Great effect faces against the punch. The length test keeps a near-zero force out
            // of Normalize, which would give NaN, and compares squares to spare the root.
            t.Rotation = great && force.LengthSquared() > DirectionMargin * DirectionMargin
                ? Rotation.LookRotation(Vector3.Normalize(-force))
                : Rotation.LookRotation(-Rotation.Forward);
            played.Play(great ? NotePoolIndex.NoteLargeEffect : NotePoolIndex.NoteSmallEffect);
            // The sound comes from the effect's own speaker, so a hit without an effect is silent.
            if (SystemSaveData.IsPlayHitSound && played.GetComponent<SoundSpeaker>() is { } sp)
                sp.PlaySound(_hitSoundPaths[great ? 1 : 0], false, 0f, 1f);
        }

        if (isSpecial && _hitSpecialEffect is not null)
        {
            _hitSpecialEffect.GameObject.SetActive(true);
            _hitSpecialEffect.Transform.Position = pos;
            // Follows the facing of the hit effect; without one the special effect keeps the
            // rotation it had.
            if (played is not null) _hitSpecialEffect.Transform.Rotation = played.Transform.Rotation;
            _hitSpecialEffect.Play(NotePoolIndex.NoteSpecialEffect);
        }
        else
        {
            _hitSpecialEffect?.Hide(NotePoolIndex.NoteSpecialEffect);
        }

        // The cast drops the fraction, so a score of 12.5 is reported as 12.
        NoteInvokers.Queue(new NoteItemEnterCommand(pos, (int)score, eval, force));
        Haptic(_vibrationType, handType);

        soundSpeaker?.StopSound(_moveSoundPath, 0.2f);
        ReportStruckArrival();
        // Runs after the effects have started, because OnRelese hides those that are not playing.
        OnRelese(false);
        _isInvincible = true;
        KillTween(ref _tween);
        return true;
    }

    /// <summary>A miss: reports it and releases the note.</summary>
    protected void OverRun(int score)
    {
        var log = EngineContext.Current.Log;
        // The wording relies on _loggedRefusal, which LogContact sets while logging is on.
        if (log.Enabled) log.Info($"Note {_noteId} {_kinds}: missed{(_loggedRefusal ? "" : ", no fist touched it")}");
        NoteInvokers.Queue(new NoteItemExitCommand(score, NoteDefine.Evaluation.Bad));
        soundSpeaker?.StopSound(_moveSoundPath, 0.2f);
        KillTween(ref _tween);
        OnRelese(false);
    }

    protected override void OnRelese(bool isDestroy)
    {
        KillTween(ref _tween);
        KillTween(ref _arrowTween);
        // When this is false the effects and the push are skipped; the tweens have been stopped by
        // then.
        if (!DropInvoker(ref _invoker, isDestroy)) return;

        // The indices come from virtual methods, so a subclass with other pools reuses this
        // release unchanged.
        HideIdle(_hitSmallEffect, GetReleseNoteSmallEffectIndex());
        HideIdle(_hitLargeEffect, GetReleseNoteLargeEffectIndex());
        HideIdle(_hitSpecialEffect, GetReleseNoteSpecialEffectIndex());

        // Once per flight. A note made invincible by command still goes back when its flight ends.
        if (_isReturned) return;
        _isReturned = true;
        var index = GetReleseNoteItemIndex();
        // An override can answer None to release the note without any push.
        if (index == NotePoolIndex.None) return;
        // One payload object serves the pushes of this note, so the index is written before the
        // command is queued.
        _pushActionData.PoolIndex = index;
        NoteInvokers.Queue(_pushCommand);
    }

    private static void HideIdle(NoteEffect? effect, NotePoolIndex index)
    {
        // A playing effect returns itself when its time is up. None marks an effect slot without a
        // pool.
        if (effect is null || effect.IsPlaying || index == NotePoolIndex.None) return;
        effect.Hide(index);
    }

    public virtual NotePoolIndex GetReleseNoteSmallEffectIndex() => NotePoolIndex.NoteSmallEffect;
    public virtual NotePoolIndex GetReleseNoteLargeEffectIndex() => NotePoolIndex.NoteLargeEffect;
    public virtual NotePoolIndex GetReleseNoteSpecialEffectIndex() => NotePoolIndex.NoteSpecialEffect;
    public virtual NotePoolIndex GetReleseNoteItemIndex() => NotePoolIndex.Normal;

    /// <summary>
    /// Uses the normal Hit path at speed rate 1, where Judge yields _scoreMax. Without a target
    /// hand the haptic is requested for none.
    /// </summary>
    public virtual void OnBlank() =>
        Hit(m_TargetHand?.Type ?? HandData.HandType.none, _stageType, 1f, Rotation.Forward, false);

    public virtual void OnSetPosition(float z) => SetBodyZ(z);

    public virtual float OnGetPosition() => Body.Position.Z;

    public virtual void OnPause()
    {
        PauseTween(_tween, true);
        // The arrow delay is paused as well, so the arrow does not appear during a pause.
        PauseTween(_arrowTween, true);
    }

    public virtual void OnUnPause()
    {
        PauseTween(_tween, false);
        PauseTween(_arrowTween, false);
    }

    public virtual void OnDelete() => OnRelese(true);

    protected override void OnDestroy() => OnRelese(true);
}

/// <summary>A hard note: one contact decides, a punch at least at the rating threshold is Great, anything slower a miss.</summary>
public sealed class NoteHard : NoteItem
{
    private SoundPath _missSoundPath;

    public override void OnInitializeScore(IInit param, NoteScoreTable? table)
    {
        // The small slot holds the miss effect and the large slot the Great effect, which lets the
        // inherited release handle both.
        _hitSmallEffect = param.Effect(NotePoolIndex.NoteHardMissEffect);
        _hitLargeEffect = param.Effect(NotePoolIndex.NoteHardGreatEffect);
        _hitSpecialEffect = null;
        // The inherited OnInteractExit uses this field, while Hit below names the type itself.
        _vibrationType = VibrationUtility.VibrationType.NoteHardHit;
        _missSoundPath = NoteUtility.GetSePath(param.SeGroupId, NoteUtility.SeType.Damage, NoteDefine.Types.Single, NoteDefine.Kinds.Hard);
        // Without a table or row the inherited values stay, at first a threshold of 0.3 and scores
        // from 10 to 20.
        if (table is null) return;
        var row = RowAt(table, param.Difficulty);
        if (row is null) return;
        _punchSpeedMax = row.note_hard_object_punch_speed_max;
        _evaluation_rate = row.note_hard_object_evaluation_rate;
        _scoreMin = row.note_hard_object_score_min;
        _scoreMax = row.note_hard_object_score_max;
        _scoreMiss = row.note_hard_object_score_miss;
    }

    /// <summary>Score of a Great hard hit: the rate above the threshold rescaled onto 0..1.</summary>
    public static int HardScore(float rate, float evaluationRate, float scoreMin, float scoreMax)
    {
        // With threshold 0.5 and scores 10 to 20, a rate of 0.75 gives r = 0.5 and 15 points; a
        // rate at the threshold gives 10. A threshold of 1 or more yields the maximum and avoids
        // dividing by zero.
        float r = evaluationRate >= 1f ? 1f : Math.Clamp((rate - evaluationRate) / (1f - evaluationRate), 0f, 1f);
        return (int)((1f - r) * scoreMin + r * scoreMax);
    }

    /// <summary>
    /// Returns true for the miss as well, so HitCollider closes the note after one contact and a
    /// slow touch cannot be improved. The direction is not tested; force is just passed on with a
    /// Great.
    /// </summary>
    public override bool Hit(HandData.HandType handType, StageType stageType, float rate, Vector3 force, bool isSpecial)
    {
        var pos = Body.Position;
        var facing = Rotation.LookRotation(Rotation.Forward);
        // The speed rate is compared with the threshold directly, not through the score range as
        // in Judge.
        if (rate >= _evaluation_rate)
        {
            if (_hitLargeEffect is not null)
            {
                _hitLargeEffect.GameObject.SetActive(true);
                _hitLargeEffect.Transform.Position = pos;
                _hitLargeEffect.Transform.Rotation = facing;
                _hitLargeEffect.Play(NotePoolIndex.NoteHardGreatEffect);
                if (SystemSaveData.IsPlayHitSound && _hitLargeEffect.GetComponent<SoundSpeaker>() is { } sp)
                    sp.PlaySound(_hitSoundPaths[1], false, 0f, 1f);
            }
            // The unused effect goes back at once, as in the base class; the other branch does the
            // same with the Great effect.
            _hitSmallEffect?.Hide(NotePoolIndex.NoteHardMissEffect);
            NoteInvokers.Queue(new NoteItemEnterCommand(pos, HardScore(rate, _evaluation_rate, _scoreMin, _scoreMax), NoteDefine.Evaluation.Great, force));
        }
        else
        {
            _hitLargeEffect?.Hide(NotePoolIndex.NoteHardGreatEffect);
            if (_hitSmallEffect is not null)
            {
                _hitSmallEffect.GameObject.SetActive(true);
                _hitSmallEffect.Transform.Position = pos;
                _hitSmallEffect.Transform.Rotation = facing;
                _hitSmallEffect.Play(NotePoolIndex.NoteHardMissEffect);
            }
            if (SystemSaveData.IsPlayHitSound) soundSpeaker?.PlaySound(_missSoundPath, false, 0f, 1f);
            // A slow punch is reported with the same command as a note that flew past, so it
            // counts as Bad.
            NoteInvokers.Queue(new NoteItemExitCommand(_scoreMiss, NoteDefine.Evaluation.Bad));
        }
        Haptic(VibrationUtility.VibrationType.NoteHardHit, handType);
        soundSpeaker?.StopSound(_moveSoundPath, 0.2f);
        ReportStruckArrival();
        // Comes after Play, so the effect on show is left to finish and return by itself.
        OnRelese(false);
        _isInvincible = true;
        KillTween(ref _tween);
        return true;
    }

    public override NotePoolIndex GetReleseNoteSmallEffectIndex() => NotePoolIndex.NoteHardMissEffect;
    public override NotePoolIndex GetReleseNoteLargeEffectIndex() => NotePoolIndex.NoteHardGreatEffect;
    /// <summary>
    /// Hard notes have no special effect: the field is null, and None makes HideIdle skip the slot.
    /// </summary>
    public override NotePoolIndex GetReleseNoteSpecialEffectIndex() => NotePoolIndex.None;
    public override NotePoolIndex GetReleseNoteItemIndex() => NotePoolIndex.NoteHard;
}
