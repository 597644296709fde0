using Engine;

/// <summary>Destroys its object once every particle system it collected at creation is gone.</summary>
public class AutoDestroyParticles : Behaviour
{
    private readonly List<ParticleSystem> particles = new();

    protected override void Awake()
    {
        particles.AddRange(GetComponentsInChildren<ParticleSystem>(includeInactive: false));
        var own = GetComponent<ParticleSystem>();
        if (own is not null) particles.Add(own);
    }

    protected override void Update()
    {
        for (int i = 0; i < particles.Count; i++)
            if (IsAlive(particles[i])) return;
        Destroy(GameObject);
    }
}
