/*
 * Runs the arm-circle counter-attack. The controller accepts a circle only in the Wait phase,
 * works out its score at once and hands it to a newly instantiated tornado. The tornado starts its
 * effects and a delayed call; when that fires, it queues the score and a reel for the enemy, then
 * calls back to raise _actionCount. The count therefore trails the launches by hitTime, and a
 * tornado cancelled before its hit adds neither score nor count.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Module;
using quelm.Sound;

/// <summary>
/// Rolling: every arm circle of the action phase launches a tornado at the enemy; the count rises when the
/// tornado hits, a fixed time later.
/// </summary>
public class SpecialRollingController : SpecialControllerBase
{
    /// <summary>The stage's tornado sound file.</summary>
    public const string TornadoSoundFile = "se_keep_spinning_tornado.wav";

    /// <summary>Set-up of rolling: the stage runner's height correction.</summary>
    public sealed class InitRollingData : InitData
    {
        public InitRollingData(float height) => Height = height;

        public float Height { get; }
    }

    /// <summary>One arm circle: the hand, the stage, the hand's velocity and the detector's threshold.</summary>
    public sealed class ActionRollingData : ActionData
    {
        public ActionRollingData(HandData.HandType handType, StageType stageType, Vector3 vel, float len) : base(vel, len)
        {
            HandType = handType;
            StageType = stageType;
        }

        public HandData.HandType HandType { get; }
        public StageType StageType { get; }
    }

    public Template? attackEffectLeftTemplate;
    public Template? attackEffectRightTemplate;
    public Template? lineworkTemplate;

    /// <summary>
    /// Set by the callback given to RunMain and cleared by the one given to EndCommon; CustomUpdate
    /// passes it on to TickTimer.
    /// </summary>
    protected bool _isAction;

    public bool IsAction => _isAction;

    public override void Initialize(InitData data) => _timer = actionTime;

    public override IEnumerator Main(InGamePlayingData inGamePlayingData) =>
        RunMain(inGamePlayingData, new RollingFireCommand(), () => _isAction = true, sendEnd: true);

    /// <summary>
    /// Only Appear moves on to Wait; in any other phase the call changes nothing, so repeating it
    /// is harmless.
    /// </summary>
    public override void NextAction()
    {
        if (ActionSeq == Seq.Appear) ActionSeq = Seq.Wait;
    }

    public override void CustomUpdate() => TickTimer(_isAction);

    public override void Action(ActionData data)
    {
        if (_isPause || data is not ActionRollingData rolling || ActionSeq != Seq.Wait) return;
        int score = CalcScore(data);
        var template = rolling.HandType == HandData.HandType.left ? attackEffectLeftTemplate : attackEffectRightTemplate;
        // The search includes inactive children of the new instance. With no template or no attack
        // component nothing flies and this circle is never counted, yet the sounds, haptics and
        // progress command below still follow.
        if (template?.Instantiate(Transform).GetComponentInChildren<SpecialRollingAttackController>(true) is { } attack)
            attack.Play(rolling.StageType, score, () => _actionCount++);
        // The cast carries the stage's number over to the sound group, so StageType and GroupType
        // must keep matching numbers.
        SoundManager.PlaySeFade(new SoundPath(SoundPath.SoundType.SE, (SoundPath.GroupType)(int)rolling.StageType, TornadoSoundFile), false, 0.2f, 1f);
        PlaySe(SoundDatabase.SE_Common_keep_spinning_tornado);
        VibrationUtility.PlayHapticImpulse(VibrationUtility.VibrationType.CounterAttackHit_1, rolling.HandType);
        AddDisplayProgressCommand(true);
    }

    public override void EndAction(InGamePlayingData inGamePlayingData) =>
        EndCommon(inGamePlayingData, new RollingEndCommand(), onSuccessNow: null,
            finisher: () =>
            {
                CommonFinisher(lineworkTemplate, withDamageAndResult: false);
                PlaySe(SoundDatabase.SE_Common_keep_spinning_gust);
                PlaySe(SoundDatabase.SE_Common_keep_spinning_wind);
                HapticBoth();
                SpecialEnemyLink.QueueDamage(true);
                AddDisplayResultCommand();
            },
            clearAction: () => _isAction = false);
}

/// <summary>One tornado: its attack and debris effects at launch, its hit after <see cref="hitTime"/>.</summary>
public class SpecialRollingAttackController : Behaviour, ISpecialEventReceiver
{
    public Template? attackEffectTemplate;
    public Template? partsEffectTemplate;
    public Template? hitEffectTemplate;
    public Transform? attackEffectRoot;
    public Transform? partsEffectRoot;
    public Transform? hitEffectRoot;
    public float hitTime = 1f;

    private SpecialRollingPartsController? _partsController;
    private ParticleSystem? _attackEffect;
    private ParticleSystem? _hitEffect;
    private Engine.Tweening.Tween? _hitTween;
    private CommandInvoker? _invoker;

    /// <summary>Whether the hit is still to come.</summary>
    public bool IsHitPending => _hitTween is { IsActive: true };

    protected override void Awake()
    {
        // The invoker is made only once the manager is ready, so _invoker can be null until then.
        // Registering for SpecialEndCommand lets the end of the special cancel the hit.
        CommandManager.WhenReady(this, manager =>
        {
            _invoker = manager.CreateCommandInvoker();
            _invoker.RegisterReceiver(typeof(SpecialEndCommand), this);
        });
    }

    /// <summary>Launches the tornado; after <see cref="hitTime"/> it hits, books <paramref name="addScore"/> and calls back.</summary>
    public void Play(StageType type, int addScore, Action? callback)
    {
        var root = attackEffectRoot ?? Transform;
        if (attackEffectTemplate is not null)
            _attackEffect = attackEffectTemplate.Instantiate(root).GetComponentInChildren<ParticleSystem>(true);
        if (partsEffectTemplate is not null)
            _partsController = partsEffectTemplate.Instantiate(partsEffectRoot ?? Transform).GetComponentInChildren<SpecialRollingPartsController>(true);
        _partsController?.Play(type);
        _hitTween = Engine.Tweening.Tween.DelayedCall(hitTime, () =>
        {
            // The handle is dropped first, so IsHitPending is already false when the callback
            // runs. The hit root is looked up here, so the score command carries its position at
            // the hit, not at launch.
            _hitTween = null;
            var hitRoot = hitEffectRoot ?? Transform;
            if (hitEffectTemplate is not null)
                _hitEffect = hitEffectTemplate.Instantiate(hitRoot).GetComponentInChildren<ParticleSystem>(true);
            CommandManager.Instance?.AddCommand(new SpecialRollingAddScoreCommand(hitRoot.Position, addScore, Vector3.UnitY));
            SpecialEnemyLink.QueueDamage(false);
            callback?.Invoke();
        });
    }

    /// <summary>The time is up: a tornado still in flight never hits.</summary>
    public void OnComplete()
    {
        // OnDestroy calls this too; clearing the handle makes a second call do nothing. After the
        // hit the handle is already null, so the queued score stands.
        _hitTween?.Kill();
        _hitTween = null;
    }

    protected override void Update()
    {
        // _hitEffect stays null until the hit, so the object survives the delay even when attack
        // and debris finish early; it is destroyed here once all three effects exist and none is
        // playing.
        if (_partsController is null || _attackEffect is null || _hitEffect is null) return;
        if (_partsController.IsPlaying() || _attackEffect.IsPlaying || _hitEffect.IsPlaying) return;
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        OnComplete();
        CommandManager.DeleteInvoker(ref _invoker);
    }
}

/// <summary>The stage's debris of a tornado, one particle system per stage type.</summary>
public class SpecialRollingPartsController : Behaviour
{
    public ParticleSystem?[] stageParts = new ParticleSystem?[9];

    public void Play(StageType type)
    {
        int i = (int)type;
        // The unsigned comparison rejects both ends in one test: with nine slots, 8 passes, 9
        // fails, and -1 becomes 4294967295 and fails too. A stage whose slot is empty simply shows
        // no debris.
        if ((uint)i < (uint)stageParts.Length && stageParts[i] is { } ps) ps.GameObject.SetActive(true);
    }

    public bool IsPlaying()
    {
        foreach (var ps in stageParts)
            if (ps is not null && ps.GameObject.ActiveInHierarchy && ps.IsPlaying) return true;
        return false;
    }
}
