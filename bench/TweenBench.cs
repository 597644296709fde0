/*
 * Measures what one headless frame costs while a fixed load of tweens is running. Setup builds the
 * context, the host and one game object per tween, deals out five kinds of tween in turn and runs
 * the scene in. Frame then steps that same scene on each call, so tween state carries over from
 * one measurement to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Tweening;

namespace Bench;

/// <summary>One headless frame with 2,000 running tweens: values, colours, positions, rotations, Bézier paths with look-ahead, sequences.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenBench
{
    private EngineContext _ctx = null!;
    private HeadlessHost _host = null!;
    private float[] _values = null!;
    private Color[] _colors = null!;

    [Params(2_000)]
    public int Tweens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new EngineContext();
        _host = new HeadlessHost(_ctx);
        _values = new float[Tweens];
        _colors = new Color[Tweens];
        var path = new[] { new Vector3(1f, 1f, 0.5f), new Vector3(-2f, 3f, 14f), new Vector3(2f, 0f, 6f) };
        for (int i = 0; i < Tweens; i++)
        {
            // The lambdas below capture k, which is new in each pass; capturing i would share one
            // variable that ends at Tweens, past the end of both arrays.
            int k = i;
            var t = new GameObject("t").Transform;
            t.Position = new Vector3(0f, 1.5f, 20f);
            // The remainder gives each kind an equal share: 400 of each at 2,000 tweens.
            Tween tween = (i % 5) switch
            {
                0 => Tween.To(() => _values[k], v => _values[k] = v, 1f, 1f).SetEase(Ease.InOutSine),
                1 => Tween.To(() => _colors[k], v => _colors[k] = v, Color.White, 0.7f),
                2 => t.TweenPosition(new Vector3(3f, 0f, 0f), 0.9f).SetEase(Ease.OutBack),
                3 => t.TweenPath(path, 1.3f, PathType.CubicBezier, 10).SetLookAt(0.05f).SetEase(Ease.Linear),
                _ => Tween.Sequence()
                    .Append(t.TweenScale(new Vector3(0.6f, 1.3f, 0.6f), 0.2f))
                    .Append(t.TweenScale(new Vector3(1.2f, 1f, 1.2f), 0.5f))
                    .Join(t.TweenRotation(new Vector3(0f, 360f, 0f), 0.5f, RotateMode.LocalAxisAdd)),
            };
            // Looping without end keeps the load constant, however many frames are measured.
            tween.SetLoops(-1, LoopType.Yoyo);
        }
        _host.Run(200);
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    [Benchmark]
    public void Frame() => _host.Frame();
}
