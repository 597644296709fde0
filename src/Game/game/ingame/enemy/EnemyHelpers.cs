/*
 * Each Update runs three passes in a fixed order: switch points that have just turned on spawn
 * their effect, loops whose switch went off stop emitting and move to the finishing list, and
 * finishing effects without live particles are destroyed. One-shot effects join the finishing list
 * as soon as they spawn. The other classes are small animation aids: a sine bob for a model part,
 * and two animator state hooks that report a state's exit or set a parameter on entry.
 */
using System.Numerics;
using Engine;
using Engine.Scenes;

/// <summary>
/// Spawns the effects that the enemy's animations switch on: a trigger point moved off x = 0 means "on".
/// Looping effects follow their emission point until switched off; every effect is destroyed once its particles are gone.
/// </summary>
public sealed class EnemyEffectController : Behaviour
{
    public sealed class EffectData
    {
        public Transform? triggerPoint;
        public Transform? emissionPoint;
        public Transform? scalePoint;
        public Template? effectTemplate;
        /// <summary>
        /// Latch for the current "on" period, so that an effect spawns once per switch-on and not
        /// every frame; Update clears it when the trigger returns to x = 0.
        /// </summary>
        public bool isGenerated;
    }

    public readonly record struct ActiveParticle(EffectData effectData, List<ParticleSystem> particles, GameObject obj);

    public List<EffectData> effectList = new();
    public List<ActiveParticle> activeLoopParticles = new();

    // Spawned effects still showing particles; each is destroyed when none of its systems is alive.
    private readonly List<ActiveParticle> _finishing = new();

    internal int FinishingCount => _finishing.Count;

    /// <summary>
    /// A missing trigger counts as off, and the sign of x does not matter: -1 and 1 both mean on.
    /// </summary>
    private static bool IsOn(EffectData d) => d.triggerPoint is not null && MathF.Abs(d.triggerPoint.LocalPosition.X) > float.Epsilon;

    protected override void Update()
    {
        for (int i = 0; i < effectList.Count; i++)
        {
            var data = effectList[i];
            if (IsOn(data))
            {
                // The latch is set even when the template or emission point is missing, so
                // assigning one later spawns nothing until the trigger goes off and on again.
                if (!data.isGenerated && data.effectTemplate is not null && data.emissionPoint is not null) Spawn(data);
                data.isGenerated = true;
            }
            else
            {
                data.isGenerated = false;
            }
        }
        // Runs backwards because RemoveAt shifts the later entries down; the ones still to be
        // visited keep their index.
        for (int i = activeLoopParticles.Count - 1; i >= 0; i--)
        {
            var active = activeLoopParticles[i];
            if (IsOn(active.effectData)) continue;
            if (IsAlive(active.obj))
            {
                // Unpausing comes before the stop, as the last pass waits for the remaining
                // particles to die out.
                if (active.obj.GetComponent<EffectPauseController>() is { IsPause: true } pause) pause.OnUnPause();
                // The list already holds the child systems, so each is stopped by itself (false),
                // and StopEmitting lets the particles already in the air live on.
                foreach (var ps in active.particles)
                    if (IsAlive(ps)) ps.Stop(false, ParticleSystemStopBehavior.StopEmitting);
                _finishing.Add(active);
            }
            activeLoopParticles.RemoveAt(i);
        }
        for (int i = _finishing.Count - 1; i >= 0; i--)
        {
            var f = _finishing[i];
            // Something else may have destroyed the object already, in which case only the record
            // is dropped.
            if (!IsAlive(f.obj))
            {
                _finishing.RemoveAt(i);
                continue;
            }
            bool alive = false;
            foreach (var ps in f.particles)
                if (IsAlive(ps) && ps.IsAlive(false)) { alive = true; break; }
            if (!alive)
            {
                Destroy(f.obj);
                _finishing.RemoveAt(i);
            }
        }
    }

    private void Spawn(EffectData data)
    {
        var point = data.emissionPoint!;
        var obj = data.effectTemplate!.Instantiate(point.Position, point.LocalRotation);
        var particles = obj.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        // One looping system is enough to treat the whole effect as a loop.
        bool loops = false;
        foreach (var ps in particles) loops |= ps.Looping;
        var record = new ActiveParticle(data, particles, obj);
        if (loops)
        {
            // As a child of the emission point the effect moves with it, and the local scale of
            // one makes it take its size from that point.
            obj.Transform.SetParent(point, true);
            obj.Transform.LocalScale = Vector3.One;
            activeLoopParticles.Add(record);
        }
        else
        {
            // A one-shot gets no parent, so the scales are multiplied in by hand: template 2,
            // scale point 1.5 and emission point 1 give 3. Only local scales count, not those of
            // parents further up.
            var s = obj.Transform.LocalScale * (data.scalePoint?.LocalScale ?? Vector3.One) * point.LocalScale;
            obj.Transform.LocalScale = s;
            _finishing.Add(record);
        }
    }

    protected override void OnDestroy()
    {
        // Effects without a parent outlive the model otherwise.
        foreach (var f in _finishing)
            if (IsAlive(f.obj)) Destroy(f.obj);
        _finishing.Clear();
    }
}

/// <summary>Bobs a model part up and down.</summary>
public sealed class EnemyMoveController : Behaviour
{
    /// <summary>
    /// Distance to each side of the start height, so the full travel is twice this value.
    /// </summary>
    public float moveHeight = 0.1f;
    public float moveTime = 2f;

    private Vector3 _startPosition;
#pragma warning disable CS0169, IDE0051 // declared by the model's setup, never read
    private float _timer;
#pragma warning restore CS0169, IDE0051

    protected override void Start() => _startPosition = Transform.LocalPosition;

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        // One full swing takes moveTime seconds: with 2 and a height of 0.1, the part is 0.1 up at
        // 0.5 s and 0.1 down at 1.5 s. Only Y is driven; X and Z are read back each frame, so
        // other code may move them.
        Transform.LocalPosition = new Vector3(p.X, _startPosition.Y + MathF.Sin(Time.TimeSinceStart * 2f * MathF.PI / moveTime) * moveHeight, p.Z);
    }
}

/// <summary>On a state's exit, tells the enemy above the animator that a walk between its places ended.</summary>
public sealed class EnemyAnimationBehaviour : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.GetComponentInParent<EnemyController>()?.OnApproachSpecial();
}

/// <summary>On a state's entry, sets an integer parameter.</summary>
public sealed class AnimationParamResetBehaviour : StateMachineBehaviour
{
    public string paramName = "";
    public int paramValue;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.SetInteger(paramName, paramValue);
}
