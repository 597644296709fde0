/*
 * Setup fills an engine context with Spinner components and runs the host for 200 frames, so the
 * benchmarked Frame times a settled loop and not the first frames, and Cleanup disposes the
 * context.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;

namespace Bench;

/// <summary>One headless player-loop frame with 1,000 updating components.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PlayerLoopBench
{
    private EngineContext _ctx = null!;
    private HeadlessHost _host = null!;

    [Params(1_000)]
    public int Components { get; set; }

    public sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update()
        {
            Angle += 90f * Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(Angle), 0f, 0f);
        }

        /// <summary>
        /// Moves the same Angle that Update turns into a position, so a frame that contains fixed
        /// steps changes each component's state in both phases.
        /// </summary>
        protected override void FixedUpdate() => Angle += 0.001f;
    }

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new EngineContext();
        _host = new HeadlessHost(_ctx);
        for (int i = 0; i < Components; i++) new GameObject("spinner").AddComponent<Spinner>();
        _host.Run(200); // starts, fixed steps, pools warmed
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    [Benchmark]
    public void Frame() => _host.Frame();
}
