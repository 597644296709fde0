/*
 * Turns each punch accepted in the Wait phase into an immediate hit: Action scores it, places the
 * hand's effect ahead of the fist, queues the score and a reel for the enemy, and raises
 * _actionCount in the same call. Initialize has to run first, since it sets the action timer and
 * fills the list the hit sounds are drawn from. RunMain is given the callback that sets _isAction
 * and EndCommon the one that clears it.
 */
using System.Collections;
using System.Numerics;
using Engine;
using quelm.Sound;

/// <summary>The punch rush: every forward punch of the action phase is a hit on the enemy.</summary>
public class SpecialRushController : SpecialControllerBase
{
    /// <summary>Set-up of the punch rush: the stage runner's height correction.</summary>
    public sealed class InitRushData : InitData
    {
        public InitRushData(float height) => Height = height;

        public float Height { get; }
    }

    /// <summary>One punch: the hand, the fist's world position, its velocity and the detector's threshold.</summary>
    public sealed class ActionRushData : ActionData
    {
        public ActionRushData(HandData.HandType handType, Vector3 pos, Vector3 vel, float len) : base(vel, len)
        {
            HandType = handType;
            Pos = pos;
        }

        public HandData.HandType HandType { get; }
        public Vector3 Pos { get; }
    }

    public Template? leftEffectTemplate;
    public Template? rightEffectTemplate;
    public Template? lineworkTemplate;

    protected bool _isAction;
    public List<SoundId> hitSoundList = new();

    public bool IsAction => _isAction;

    public override void Initialize(InitData data)
    {
        // The timer is set for any set-up data; the progress display and the hit sounds are
        // prepared only for InitRushData.
        _timer = actionTime;
        if (data is not InitRushData) return;
        AddDisplayProgressCommand(false);
        hitSoundList.Add(SoundDatabase.SE_Common_punch_rush_fire_d);
        hitSoundList.Add(SoundDatabase.SE_Common_punch_rush_fire_b);
        hitSoundList.Add(SoundDatabase.SE_Common_punch_rush_fire);
        hitSoundList.Add(SoundDatabase.SE_Common_punch_rush_fire_c);
        hitSoundList.Add(SoundDatabase.SE_Common_punch_rush_fire_e);
    }

    public override IEnumerator Main(InGamePlayingData inGamePlayingData) =>
        RunMain(inGamePlayingData, new PunchFireCommand(), () => _isAction = true, sendEnd: false);

    public override void NextAction()
    {
        if (ActionSeq == Seq.Appear) ActionSeq = Seq.Wait;
    }

    public override void CustomUpdate() => TickTimer(_isAction);

    public override void Action(ActionData data)
    {
        if (_isPause || data is not ActionRushData rush || ActionSeq != Seq.Wait) return;
        int score = CalcScore(data);
        var template = rush.HandType == HandData.HandType.left ? leftEffectTemplate : rightEffectTemplate;
        // The offset moves both the effect and the score position along z: a fist at z 0.4 gives
        // 1.4. Without a template the score still uses the shifted position.
        var pos = rush.Pos + new Vector3(0f, 0f, 1f);
        if (template is not null)
        {
            var effect = template.Instantiate();
            effect.Transform.Position = pos;
            pos = effect.Transform.Position;
        }
        CommandManager.Instance?.AddCommand(new SpecialRushAddScoreCommand(pos, score, Vector3.UnitY));
        SpecialEnemyLink.QueueDamage(false);
        PlaySeRandomHit();
        VibrationUtility.PlayHapticImpulse(VibrationUtility.VibrationType.CounterAttackHit_1, rush.HandType);
        // Counted before the progress command is requested, so _actionCount already includes this
        // punch by then.
        _actionCount++;
        AddDisplayProgressCommand(true);
    }

    public override void EndAction(InGamePlayingData inGamePlayingData) =>
        EndCommon(inGamePlayingData, new PunchEndCommand(),
            onSuccessNow: () =>
            {
                // These sounds and haptics sit in the success callback, apart from the finisher,
                // which leaves CommonFinisher's damage and result option at its default.
                PlaySe(SoundDatabase.SE_Common_punch_rush_incineration);
                PlaySe(SoundDatabase.SE_Common_punch_rush_explosion);
                HapticBoth();
            },
            finisher: () => CommonFinisher(lineworkTemplate),
            clearAction: () => _isAction = false);

    /// <summary>One of the hit sounds, chosen uniformly at random.</summary>
    public void PlaySeRandomHit()
    {
        // An empty list, as when Initialize received other set-up data, has no element to draw, so
        // the hit stays silent.
        if (hitSoundList.Count == 0) return;
        PlaySe(hitSoundList[RandomRange.Range(0, hitSoundList.Count)]);
    }
}
