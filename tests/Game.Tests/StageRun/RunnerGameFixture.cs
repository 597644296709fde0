using System.Numerics;
using Constants;
using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Hosting;
using Engine.UI;
using Game.Authoring.Assets;
using Game.Authoring.Notes;
using Game.Authoring.Sound;
using Module;
using quelm.Platform;
using quelm.SaveDatas;
using quelm.Sound;
using static AssetLoadManager;

namespace Game.Tests.StageRun;

/// <summary>A stage runner that records each note it schedules and opens its pools and result flag to the tests.</summary>
public sealed class ProbeRunnerGame : RunnerGame
{
    public readonly List<(int Id, int Frame, float Music, Vector3[]? Path, float ForceOffset)> Scheduled = new();

    public NotePoolManager<NoteItemBase>? NotePools => _notePoolManager;

    public NotePoolManager<NoteEffect>? EffectPools => _noteEffectPoolManager;

    public IReadOnlyList<Engine.Tweening.Tween> DelayNotes => _delayNoteList;

    public IReadOnlyList<AssetName> SpriteAtlasLoaded => _spriteAtlasLoaded;

    public bool ResultStarted;

    /// <summary>Puts <paramref name="note"/> in place of a loaded note, past the load's checks.</summary>
    public void ReplaceNote(int index, NoteData note) => _notes[index] = note;

    /// <summary>Marks the result as begun (what the result sequence does first).</summary>
    public void BeginResult() => _isResult = true;

    protected override void GenerateNote(NoteData note, int noteId, Vector3[]? path, Vector3[]? afterPath, float forceOffset)
    {
        Scheduled.Add((noteId, Time.FrameCount, MusicSource?.Time ?? 0f, path, forceOffset));
        base.GenerateNote(note, noteId, path, afterPath, forceOffset);
    }
}

/// <summary>An English string table that knows no texts.</summary>
internal sealed class NoStrings : IStringDatabase
{
    public int GetId(string text) => 0;
    public string GetString(int id) => "";
    public string GetString(int id, LocalizationUtil.Language language) => "";
    public void SetLanguage(LocalizationUtil.Language language) { }
    public LocalizationUtil.Language GetLanguage() => LocalizationUtil.Language.English;
    public void AttachFont(Text label) { }
}

/// <summary>
/// A headless stage with everything a stage runner loads: save files at their defaults (punch rush chosen), the
/// command bus, hand-off store, asset registry with the real note templates and stand-ins, the sound manager with a
/// silent music clip, and a runner template with a lane grid, an enemy, a score board and a calorie counter.
/// </summary>
public sealed class RunnerGameFixture : IDisposable
{
    public const float LeadTime = 2f;
    public const int MusicRate = 8000;

    public readonly SaveDataScope Scope;
    public HeadlessHost Host => Scope.Host;
    public EngineContext Ctx => Scope.Context;
    public readonly InGamePlayingData Play = new();
    public readonly TempDataManager Store;
    public readonly AssetCatalog Catalog = new("runner test");
    public readonly List<string> Log = new();
    private readonly StringWriter _log = new();

    /// <param name="extend">Changes the master data before the save files are made from it (rows that need save slots).</param>
    public RunnerGameFixture(Action<MasterDataSet>? extend = null)
    {
        var set = PlayDataFixture.Set();
        extend?.Invoke(set);
        var notes = Notes.NoteFixture.Set();
        foreach (var table in notes.Tables)
            if (table is EnemyAttackTable or VibrationTable) set.Tables.Add(table);
        Scope = new SaveDataScope(set);
        Ctx.Log.Enabled = true;
        Ctx.Log.Output = _log;
        StringDatabase.SetImpl(new NoStrings());
        PlatformManager.SetImpl(new FakePlatform());

        var managers = new GameObject("Managers");
        managers.AddComponent<CommandManager>();
        managers.AddComponent<AssetLoadManager>();
        Store = managers.AddComponent<TempDataManager>();
        Store.InitializeBeforeAwake();
        managers.AddComponent<ObjectPool>().InitializeBeforeAwake();
        managers.AddComponent<PlayTimeManager>().InitializeBeforeAwake();
        var saves = managers.AddComponent<SaveDataManager>();
        saves.InitializeBeforeAwake();
        var sound = SoundManagerTemplate.Build(new GameObject("GlobalInstance"));
        sound.InitializeBeforeAwake();
        new GameObject("GlobalInstanceRoot").AddComponent<GlobalInstance>();

        Assets.AddCatalog(RegistryAssets.Build());
        Assets.AddCatalog(NoteTemplates.BuildCatalog());
        Assets.AddCatalog(Catalog);

        SaveDataManager.Initialize();
        for (int i = 0; i < 2000 && !SaveDataManager.Initialized; i++)
        {
            Host.Frame();
            Thread.Sleep(1);
        }
        Assert.True(SaveDataManager.Initialized);
        SaveData.SpecialType = (int)SpecialType.PunchRush;
        Play.SetMusicData(PlayDataFixture.First, SoundPath.GroupType.Forest, DifficultyType.Normal, InGameModeType.Normal, -1);
    }

    public void Dispose()
    {
        SoundManager.SetImpl(null);
        StringDatabase.SetImpl(null);
        Scope.Dispose();
    }

    /// <summary>The engine log so far.</summary>
    public string LogText => _log.ToString();

    public string ChartKey => KeyOf(ToAssetName(GroupType.ScoreJson, Play.JsonPathIndex));

    /// <summary>A chart of (seconds, type, kind, lane) entries at 120 BPM and 4 lines per beat (an eighth of a second each).</summary>
    public static ScoreJson Chart(params (float Seconds, NoteDefine.Types Type, NoteDefine.Kinds Kind, int Lane)[] notes)
    {
        var chart = new ScoreJson { BPM = 120, offset = 0 };
        foreach (var (seconds, type, kind, lane) in notes)
            chart.notes.Add(new NoteJson { LPB = 4, num = (int)MathF.Round(seconds * 8f), block = lane, type = (int)type, kind = (int)kind });
        return chart;
    }

    /// <summary>Registers the chart, the music of <paramref name="musicSeconds"/> and the sound banks, stores the play and starts a runner of <typeparamref name="T"/>.</summary>
    public T Start<T>(ScoreJson chart, float musicSeconds = 20f, Action<T>? setup = null) where T : RunnerGame, new()
    {
        Catalog.Add<ScoreJson>(ChartKey, _ => chart);
        var music = new SoundReference(AudioClip.Create("music", new float[(int)(musicSeconds * MusicRate)], 1, MusicRate));
        Catalog.Add<SoundReferenceDatabase>(KeyOf(Play.SoundBundle), _ =>
            new SoundReferenceDatabase("music", [SoundCatalog.IdOf(Play.SoundPath)], [Play.SoundPath], [music]));
        Catalog.Add<SoundReferenceDatabase>(KeyOf(AssetName.SoundSECommon), _ => new SoundReferenceDatabase("common"));
        Catalog.Add<SoundReferenceDatabase>(KeyOf(AssetName.SoundSEStageStart + Play.NoteSeGroupId), _ => new SoundReferenceDatabase("notes"));
        // The play's note design is another stage's: the stage's own effects are a bank of their own.
        Catalog.Add<SoundReferenceDatabase>(KeyOf(AssetName.SoundSEForest), _ => new SoundReferenceDatabase("stage"));
        Catalog.Add<Template>(KeyOf(AssetName.InGameUI), _ => new Template("UI", () =>
        {
            var go = new GameObject("UI");
            go.AddComponent<UIInGameController>();
            return go;
        }));
        Store.SetData(DataId.InGameData, Play);

        var template = new Template("Runner", () =>
        {
            var go = new GameObject("Runner");
            var runner = go.AddComponent<T>();
            var timer = go.AddComponent<TimeController>();
            timer.m_Offset = LeadTime;
            runner.m_timerController = timer;
            runner.currentStageType = StageType.Forest;
            runner.m_noteHolderTemplate = NoteTemplates.Holder();
            runner.m_enemyTemplate = new Template("Enemy", () =>
            {
                var enemy = new GameObject("Enemy");
                enemy.Transform.Position = new Vector3(0f, 0f, 12f);
                var controller = enemy.AddComponent<EnemyController>();
                controller.stageType = StageType.Forest;
                controller.m_verticalEffectTemplate = NoteTemplates.Slash(true);
                controller.m_horizontalEffectTemplate = NoteTemplates.Slash(false);
                return enemy;
            });
            runner.m_displayTemplate = new Template("Board", () =>
            {
                var board = new GameObject("Board");
                var display = board.AddComponent<DisplayController>();
                display.timerText = Label(board, "Timer");
                display.scoreText = Label(board, "Score");
                display.comboText = Label(board, "Combo");
                display.kcalText = Label(board, "Kcal");
                var danger = new GameObject("Danger");
                danger.Transform.SetParent(board.Transform, false);
                var warning = danger.AddComponent<DangerController>();
                warning.particles = [null, Sparks(danger, "Vertical"), Sparks(danger, "Horizontal")];
                display.dangerController = warning;
                return board;
            });
            runner.caloryController = go.AddComponent<CaloryController>();
            setup?.Invoke(runner);
            return go;
        });
        var scene = new GameObject("SceneController").AddComponent<SceneController>();
        scene.m_runnerTemplate = template;
        Host.Frame();
        return (T)scene.Runner!;
    }

    private static ParticleSystem Sparks(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        return ps;
    }

    private static Text Label(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<Text>();
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds (or the frame budget runs out). With <paramref name="loading"/>
    /// each frame also gives the workers that make the assets a moment (the virtual clock does not wait for them).
    /// </summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 20000, bool loading = false)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Host.Frame();
            if (loading) Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Runs until the runner has loaded or given up.</summary>
    public void RunToLoaded(RunnerGame runner) =>
        Assert.True(RunUntil(() => runner.IsLoaded || runner.LoadError is not null, 5000, loading: true), "the load never ended\n" + LogText);

    /// <summary>Runs until play has started.</summary>
    public void RunToPlay(RunnerGame runner)
    {
        RunToLoaded(runner);
        Assert.Null(runner.LoadError);
        Assert.True(RunUntil(() => runner.IsPlayingGame, 2000), "play never started\n" + LogText);
    }
}
