/*
 * Scatters colliders of three shapes through a box 6 wide, 2.5 high and 20 deep, then times Step,
 * which shifts the movers and advances the physics world once. Positions persist between calls, so
 * each measured step continues from the last one. Movers that leave the near end re-enter at the
 * far end, which keeps the crowd's density steady.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;

namespace Bench;

/// <summary>
/// One physics step over 200 trigger colliders: boxes, spheres and capsules spread over a stage, a share of
/// them moving every step (notes flying at the player, two fists punching), with live contacts and sweeps.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsBench
{
    private EngineContext _ctx = null!;
    private PhysicsWorld _world = null!;
    /// <summary>
    /// Runs parallel to _velocity: the same index in both lists is the same collider.
    /// </summary>
    private readonly List<Transform> _movers = new();
    private readonly List<Vector3> _velocity = new();
    private int _step;

    [Params(200)]
    public int Colliders { get; set; }

    /// <summary>Percentage of colliders that move each step.</summary>
    [Params(20, 100)]
    public int MovingPercent { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new EngineContext();
        _world = PhysicsWorld.Install(_ctx);
        // The fixed seed gives the same layout on each run, so results can be compared.
        var rng = new Random(7);
        // 20 percent of 200 colliders gives 40 movers, which are the first 40 created.
        int moving = Colliders * MovingPercent / 100;
        for (int i = 0; i < Colliders; i++)
        {
            var go = new GameObject("c" + i);
            go.Transform.Position = new Vector3((float)rng.NextDouble() * 6f - 3f, (float)rng.NextDouble() * 2.5f, (float)rng.NextDouble() * 20f);
            go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
            switch (i % 3)
            {
                case 0: go.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.1f); break;
                case 1: go.AddComponent<SphereCollider>().Radius = 0.15f; break;
                default: var c = go.AddComponent<CapsuleCollider>(); c.Radius = 0.08f; c.Height = 0.6f; break;
            }
            go.AddComponent<ContactCounter>();
            if (i < moving)
            {
                _movers.Add(go.Transform);
                // Movers travel 0.16 to 0.36 units a step towards negative Z, so crossing the full
                // depth of 20 takes about 56 to 125 steps.
                _velocity.Add(new Vector3(0f, 0f, -0.16f - (float)rng.NextDouble() * 0.2f));
            }
        }
        // In 200 steps even the slowest mover covers 32 units, so each has wrapped at least once
        // before timing starts.
        for (int i = 0; i < 200; i++) Step();
    }

    private sealed class ContactCounter : Component
    {
        public int Count;
        protected override void OnTriggerEnter(Collider other) => Count++;
        protected override void OnTriggerStay(Collider other) => Count++;
    }

    [Benchmark]
    public void Step()
    {
        _step++;
        for (int i = 0; i < _movers.Count; i++)
        {
            var t = _movers[i];
            var p = t.Position + _velocity[i];
            if (p.Z < 0f) p.Z += 20f; // wraps: a teleport, not swept
            t.Position = p;
        }
        _world.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();
}
