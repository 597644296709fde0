using BenchmarkDotNet.Attributes;
using Constants;
using Engine;

namespace Bench;

/// <summary>The registry's key scan and the complete score of the densest chart, as a run's set-up uses them.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class GameDataBench
{
    private EngineContext _ctx = null!;
    private ScoreJson _chart = null!;
    private int _musicId;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new EngineContext();
        new GameObject("MasterDataLoader").AddComponent<MasterDataLoader>().Apply(Game.Authoring.MasterDataAuthoring.Shipped);
        var row = Game.Authoring.MasterDataAuthoring.Shipped.Tables.OfType<StageMusicTable>().Single().List.OrderByDescending(r => r.bpm).First();
        _musicId = row.id;
        _chart = ScoreJson.FromJson(File.ReadAllText(Path.Combine(Game.Authoring.Assets.RegistryAssets.ChartDirectory, row.hard_note_json_path_normal_mode + ".json")));
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    /// <summary>The last chart key: the longest scan from the chart group's start.</summary>
    [Benchmark]
    public int GetIndexLastChart() => AssetLoadManager.GetIndex(AssetLoadManager.GroupType.ScoreJson, "CandyLandScore_006_Expert_Normal");

    [Benchmark]
    public int CompleteScoreOfTheDensestChart() => InGamePlayingDataUtility.GetCompleteScore(_musicId, DifficultyType.Hard, _chart, SpecialType.PunchRush);
}
