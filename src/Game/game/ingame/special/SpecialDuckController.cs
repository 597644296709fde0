using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using quelm.Sound;

/// <summary>
/// The squat: every head rise of the action phase, at least <see cref="chargeTime"/> after the last counted one,
/// charges the magic attack; a row of particle systems shows the charge growing in stages.
/// </summary>
public class SpecialDuckController : SpecialControllerBase
{
    /// <summary>Set-up of the squat (nothing to carry).</summary>
    public sealed class InitDuckData : InitData
    {
    }

    /// <summary>One head rise: the head's velocity and the detector's threshold.</summary>
    public sealed class ActionDuckData : ActionData
    {
        public ActionDuckData(Vector3 vel, float len) : base(vel, len) { }
    }

    public ParticleSystem?[] particleSystems = [];
    public Template? lineworkTemplate;
    public float chargeTime = 0.5f;

    protected float _chargeTimer;
    protected bool _isAction;

    public bool IsAction => _isAction;

    /// <summary>Time since the last counted squat.</summary>
    public float ChargeTimer => _chargeTimer;

    /// <summary>Splits <paramref name="n"/> into <paramref name="d"/> whole parts, the last (n mod d) one larger.</summary>
    public static int[] uniformity(int n, int d)
    {
        if (d <= 0) return [];
        var parts = new int[d];
        int q = n / d, r = n % d;
        for (int i = d; i >= 1; i--) parts[d - i] = q + (r >= i ? 1 : 0);
        return parts;
    }

    /// <summary>
    /// The stage (1-based) a squat lights: the first squat stage 1; the stages 2 to <paramref name="stages"/> share
    /// the next <paramref name="actionMax"/> - 1 squats evenly, so the squat that reaches the goal lights the last.
    /// </summary>
    public static int StageOf(int actionCount, int stages, int actionMax)
    {
        if (actionCount <= 1) return 1;
        if (stages < 2 || actionMax < 2) return stages;
        var parts = uniformity(actionMax - 1, stages - 1);
        int c = 1, sum = 0;
        foreach (int part in parts)
        {
            sum += part;
            if (sum > actionCount - 1) break;
            c++;
        }
        return c;
    }

    public override void Initialize(InitData data)
    {
        _timer = actionTime;
        _chargeTimer = chargeTime;
    }

    public override IEnumerator Main(InGamePlayingData inGamePlayingData) =>
        RunMain(inGamePlayingData, new HeadFireCommand(), () => _isAction = true, sendEnd: false);

    public override void NextAction()
    {
        if (ActionSeq == Seq.Appear) ActionSeq = Seq.Wait;
    }

    public override void CustomUpdate()
    {
        _chargeTimer += Time.DeltaTime;
        TickTimer(_isAction);
    }

    public override void Action(ActionData data)
    {
        if (data is not ActionDuckData || _isPause) return;
        switch (ActionSeq)
        {
            case Seq.Appear:
                ActionSeq = Seq.Wait;
                return;
            case Seq.Wait when _chargeTimer < chargeTime:
            case Seq.End:
                return;
        }

        _actionCount++;
        int n = particleSystems.Length;
        int c = _actionCount == 1 ? 1 : StageOf(_actionCount, n, _actionMax);
        for (int i = 0; i < n; i++)
        {
            var ps = particleSystems[i];
            if (ps is null) continue;
            if (i < c - 1 && ps.GameObject.ActiveSelf) ps.Stop(true, ParticleSystemStopBehavior.StopEmitting);
            if (i < c && !ps.GameObject.ActiveSelf) ps.GameObject.SetActive(true);
        }

        int score = CalcScore(data);
        CommandManager.Instance?.AddCommand(new SpecialDuckAddScoreCommand(Transform.Position, score, Vector3.UnitY));
        SpecialEnemyLink.QueueDamage(false);
        PlaySe(SoundDatabase.SE_Common_quick_squat_storage);
        HapticBoth();
        AddDisplayProgressCommand(true);
        _chargeTimer = 0f;
    }

    public override void EndAction(InGamePlayingData inGamePlayingData)
    {
        foreach (var ps in particleSystems)
            if (ps is not null && ps.GameObject.ActiveSelf) ps.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        EndCommon(inGamePlayingData, new HeadEndCommand(), onSuccessNow: null,
            finisher: () =>
            {
                CommonFinisher(lineworkTemplate, withDamageAndResult: false);
                PlaySe(SoundDatabase.SE_Common_quick_squat_discharge);
                PlaySe(SoundDatabase.SE_Common_quick_squat_electric_shock);
                HapticBoth();
                SpecialEnemyLink.QueueDamage(true);
                AddDisplayResultCommand();
            },
            clearAction: () => _isAction = false);
    }
}

/// <summary>Prepares the squat's magic circle: its threshold starts at 1.</summary>
public class SpecialDuckMagicController : Behaviour
{
    public const string ThresholdProperty = "_Threshold";

    public Renderer? magicRenderer;
    public AnimationCurve? curve;

    public float Threshold { get; set; } = 1f;

    protected override void Start()
    {
        Threshold = 1f;
        magicRenderer?.Material.SetFloat(ThresholdProperty, Threshold);
    }

    /// <summary>Adds to the threshold (the circle's material is not touched).</summary>
    public void Play(float addThreshold, float time) => Threshold += addThreshold;
}
