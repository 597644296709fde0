using Engine;
using Engine.Rendering;

/// <summary>
/// A set of glove effects on a fist: at most one effect shows its meshes at a time. Mirrored on the left hand.
/// </summary>
public sealed class PunchEffectController : Behaviour
{
    /// <summary>One entry per effect index.</summary>
    public GameObject?[] effects = Array.Empty<GameObject?>();

    /// <summary>When false the set hides itself at start.</summary>
    public bool isAwakeRendererActive = true;

    /// <summary>Parts whose local x is mirrored on the left hand.</summary>
    public Transform?[]? offsetRoots;

    private readonly List<MeshRenderer[]> _renderers = new();
    private readonly List<Animator[]> _animators = new();
    private readonly List<ParticleSystem?> _particles = new();
    private bool _isFlipMesh;

    public int EffectMax => effects.Length;

    /// <summary>Whether the set is mirrored at its start.</summary>
    public bool IsFlipMesh
    {
        get => _isFlipMesh;
        set => _isFlipMesh = value;
    }

    public void Init(bool isFlipMesh) => _isFlipMesh = isFlipMesh;

    protected override void Start()
    {
        foreach (var effect in effects)
        {
            if (effect is null)
            {
                _renderers.Add(Array.Empty<MeshRenderer>());
                _animators.Add(Array.Empty<Animator>());
                _particles.Add(null);
                continue;
            }
            _renderers.Add(effect.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray());
            _animators.Add(effect.GetComponentsInChildren<Animator>(includeInactive: true).ToArray());
            _particles.Add(effect.GetComponent<ParticleSystem>());
        }
        foreach (var list in _animators)
            foreach (var animator in list) animator.KeepAnimatorStateOnDisable = true;
        if (!isAwakeRendererActive) Stop();
        if (_isFlipMesh)
        {
            foreach (var list in _renderers)
                foreach (var r in list)
                {
                    var s = r.Transform.LocalScale;
                    r.Transform.LocalScale = new System.Numerics.Vector3(s.X, -s.Y, s.Z);
                }
            if (offsetRoots is not null)
                foreach (var t in offsetRoots)
                {
                    if (t is null) continue;
                    var p = t.LocalPosition;
                    t.LocalPosition = new System.Numerics.Vector3(-p.X, p.Y, p.Z);
                }
        }
    }

    private bool Usable => !IsDestroyed && IsActiveAndEnabled;

    /// <summary>Hides every effect's meshes and shows effect <paramref name="index"/> (none for an index out of range).</summary>
    public void Play(int index)
    {
        if (!Usable) return;
        foreach (var list in _renderers)
            foreach (var r in list) r.Enabled = false;
        if (index < 0 || index >= effects.Length || effects[index] is null || index >= _renderers.Count) return;
        foreach (var r in _renderers[index]) r.Enabled = true;
        foreach (var a in _animators[index]) a.Enabled = true;
        if (_particles[index] is { } ps)
        {
            ps.GameObject.SetActive(true);
            ps.Play(true);
        }
    }

    /// <summary>Hides every effect and stops its particles, letting emitted ones live out.</summary>
    public void Stop()
    {
        if (!Usable) return;
        foreach (var list in _renderers)
            foreach (var r in list) r.Enabled = false;
        foreach (var list in _animators)
            foreach (var a in list) a.Enabled = false;
        foreach (var ps in _particles)
            ps?.Stop(true, ParticleSystemStopBehavior.StopEmitting);
    }
}
