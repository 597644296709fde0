/*
 * Sets up an engine, a headless host, the managers and a note holder, then launches 92 notes that
 * take their paths and sizes from that holder. Frame advances this one host, so the notes' state
 * carries over from each measured call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Game.Authoring;
using Game.Authoring.Notes;

namespace Bench;

/// <summary>
/// One headless frame with a full run's worth of notes in flight: 64 punch notes, 16 bars and 12 guard notes from
/// the note catalog flying their lanes of the note holder (path tweens, physics bodies, trigger relays, invokers).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class NoteBench
{
    private EngineContext _ctx = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new EngineContext();
        _host = new HeadlessHost(_ctx);
        var managers = new GameObject("Managers");
        managers.AddComponent<CommandManager>();
        MasterDataAuthoring.AddLoader(managers);
        var holder = NoteTemplates.Holder().Instantiate().GetComponent<NoteHolder>()!;
        // The holder is sized before the loop, which reads lane paths, positions and dimensions
        // from it.
        holder.Init(2f);
        holder.SetLineHeight(1.2f);
        for (int i = 0; i < 92; i++)
        {
            // Notes share 15 lanes in turn: note 17 flies in lane 2.
            int lane = i % 15;
            // Indexes 0 to 63 are punch notes cycling through five kinds, 64 to 79 are bars,
            // vertical on even indexes, and 80 to 91 are guards.
            var (go, kind) = i switch
            {
                < 64 => (NoteTemplates.PunchNote("Note", new Color(1f, 1f, 1f)), (NoteDefine.Kinds)(i % 5)),
                < 80 => (NoteTemplates.Bar("Bar", new Color(1f, 0f, 0f), vertical: i % 2 == 0), i % 2 == 0 ? NoteDefine.Kinds.Vertical : NoteDefine.Kinds.Horizontal),
                _ => (NoteTemplates.GuardNote("Guard"), NoteDefine.Kinds.Guard),
            };
            var record = new NoteItemBase.IInit(i, kind, holder.GetPath(lane)!, holder.GetAfterPath(lane)!, 100000f, 1f,
                holder.GetStartPos(lane), holder.GetCenterPos(), lane, holder.LaneWidth, holder.LaneHeight, holder.IntervalWidth,
                holder.IntervalHeight, 1f, 1f, default, 0, Constants.DifficultyType.Normal, StageType.Forest, null);
            go.GetComponent<NoteItemBase>()!.Initialize(record);
        }
        for (int i = 0; i < 120; i++) _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    [Benchmark]
    public void Frame() => _host.Frame();
}
