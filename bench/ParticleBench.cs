/*
 * Builds the particle systems in Setup, runs the host until they are full, and then times single
 * frames of that same host, with particles dying and being replaced all the while.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;

namespace Bench;

/// <summary>One headless frame with 50 looping particle systems holding 200 particles each.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ParticleBench
{
    private EngineContext _ctx = null!;
    private HeadlessHost _host = null!;

    [Params(50)]
    public int Systems { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new EngineContext();
        _host = new HeadlessHost(_ctx);
        for (int i = 0; i < Systems; i++)
        {
            var ps = new GameObject("fx").AddComponent<ParticleSystem>();
            ps.MaxParticles = 200;
            ps.StartLifetime = 1f;
            // 200 particles a second living 1 second each settle at 200 alive, which is also the
            // cap set by MaxParticles.
            ps.RateOverTime = 200f;
            ps.StartSpeed = new MinMaxFloat(1f, 3f);
            ps.GravityModifier = 0.3f;
            // With 50 systems the three shapes get 17, 17 and 16 systems, and the two simulation
            // spaces 25 each.
            ps.Shape = (ParticleShapeType)(i % 3);
            ps.SimulationSpace = i % 2 == 0 ? ParticleSystemSimulationSpace.World : ParticleSystemSimulationSpace.Local;
            ps.ColorOverLifetime = new Gradient((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        }
        _host.Run(200); // fill to steady state
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    /// <summary>Particles alive after setup (about 200 per system).</summary>
    public int Alive
    {
        get
        {
            int n = 0;
            // An empty entry in the list counts as zero particles.
            foreach (var ps in _ctx.GetService<AnimationManager>()!.ParticleSystems) n += ps?.ParticleCount ?? 0;
            return n;
        }
    }

    [Benchmark]
    public void Frame() => _host.Frame();
}
