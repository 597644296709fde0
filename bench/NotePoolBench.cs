using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Game.Authoring.Notes;

namespace Bench;

/// <summary>
/// Building a run's note and effect pools, as the stage load does: 64 punch notes, 32 bars each way, 12 guard and 12
/// hard notes, and 64 of each of the six hit and miss effects, each from its template and put away, in a fresh engine.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class NotePoolBench
{
    private EngineContext _ctx = null!;

    [IterationSetup]
    public void Setup()
    {
        _ctx = new EngineContext();
        _ = new HeadlessHost(_ctx);
    }

    [IterationCleanup]
    public void Cleanup() => _ctx.Dispose();

    private static void Build(int count, Func<GameObject> build)
    {
        var template = new Template("pooled", build);
        for (int i = 0; i < count; i++) template.Instantiate().SetActive(false);
    }

    [Benchmark]
    public void BuildPools()
    {
        var design = NoteTemplates.Designs[0].Color;
        Build(64, () => NoteTemplates.PunchNote("NoteWind", design));
        Build(32, () => NoteTemplates.Bar("NoteWindVertical", design, vertical: true));
        Build(32, () => NoteTemplates.Bar("NoteWindHorizontal", design, vertical: false));
        Build(12, () => NoteTemplates.GuardNote("NoteGuard"));
        Build(12, () => NoteTemplates.HardNote("NoteHard"));
        for (int kind = 0; kind < 6; kind++)
            Build(64, () => NoteTemplates.Effect("NoteEffect" + kind, design, 0.12f + kind * 0.04f, 14 + kind * 8, 0.6f));
    }
}
