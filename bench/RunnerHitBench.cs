using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// The stage runner booking a burst of ten punch-note hits and one miss delivered by the command bus: combo levels,
/// glove-effect commands, score, tallies, the board's combo text and a flying number for each.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RunnerHitBench
{
    private EngineContext _ctx = null!;
    private CommandManager _manager = null!;
    private BenchRunner _runner = null!;
    private ObjectPool _pool = null!;
    private InGamePlayingData _play = null!;
    private NoteItemEnterCommand[] _hits = null!;
    private NoteItemExitCommand _miss = null!;
    private readonly List<ScoreAddController> _numbers = new();

    private sealed class BenchRunner : RunnerGame
    {
        public void Set(InGamePlayingData play, DisplayController board)
        {
            _inGamePlayingData = play;
            _displayController = board;
            _isPlayingGame = true;
            SetEvent();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new EngineContext();
        _manager = new GameObject("CommandManager").AddComponent<CommandManager>();
        _pool = new GameObject("ObjectPool").AddComponent<ObjectPool>();
        _pool.InitializeBeforeAwake();
        var number = new Template("Number", () =>
        {
            var go = new GameObject("Number");
            go.AddComponent<RectTransform>();
            go.AddComponent<StringController>().textLabel = go.AddComponent<Text>();
            return go;
        });
        _pool.Create<ScoreAddController>(new Template("ScoreAdd", () =>
        {
            var go = new GameObject("ScoreAdd");
            go.AddComponent<ScoreAddController>().m_numberTemplate = number;
            return go;
        }), 40);
        _numbers.AddRange(_pool.GetComponentsInChildren<ScoreAddController>(true));

        _play = new InGamePlayingData();
        int[] thresholds = [10, 30, 50, 100, 200, 300];
        for (int i = 0; i < 6; i++)
            _play.ComboList.Add(new ComboLevelTable.Param { id = i, level = i, level_up_combo_count = thresholds[i], bonus_add_score = i * 10, bonus_multi = i * 0.5f });
        _play.ClearScore = 100_000;
        _play.CompleteScore = 200_000;
        var board = Game.Authoring.Hud.InGameHudTemplate.Template.Instantiate().GetComponentInChildren<DisplayController>()!;
        _runner = new GameObject("Runner").AddComponent<BenchRunner>();
        _runner.Set(_play, board);

        _hits = new NoteItemEnterCommand[10];
        for (int i = 0; i < _hits.Length; i++) _hits[i] = new NoteItemEnterCommand(new Vector3(0f, 1f, 1f), 100 + i, NoteDefine.Evaluation.Great, Vector3.UnitZ);
        _miss = new NoteItemExitCommand(-50, NoteDefine.Evaluation.Bad);
        Burst();
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    /// <summary>Ten hits and a miss in one dispatch pass (the glove and gauge commands they queue are delivered in it too).</summary>
    [Benchmark]
    public void Burst()
    {
        for (int i = 0; i < _hits.Length; i++) _manager.AddCommand(_hits[i]);
        _manager.AddCommand(_miss);
        _manager.CommandSystem.Update();
        // The numbers land at once so that every burst finds the pool free.
        for (int i = 0; i < _numbers.Count; i++)
        {
            var n = _numbers[i];
            if (!n.GameObject.ActiveSelf) continue;
            n.m_updateAction = null;
            n.GameObject.SetActive(false);
        }
    }
}
