using System.Numerics;
using System.Reflection;
using Constants;
using Engine;
using Engine.Hosting;
using Module;
using quelm.Platform;
using quelm.SaveDatas;
using quelm.Sound;

namespace Game.Tests.Special;

/// <summary>Records every call made through an interface: the method name and its arguments.</summary>
public class CallRecorder : DispatchProxy
{
    public readonly List<(string Name, object?[] Args)> Calls = new();

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        Calls.Add((targetMethod!.Name, args ?? []));
        var type = targetMethod.ReturnType;
        return type.IsValueType && type != typeof(void) ? Activator.CreateInstance(type) : null;
    }

    public static (T Proxy, CallRecorder Recorder) Create<T>() where T : class
    {
        var proxy = Create<T, CallRecorder>();
        return (proxy, (CallRecorder)(object)proxy);
    }

    public int Count(string name) => Calls.Count(c => c.Name == name);
}

/// <summary>A command that nothing receives, standing in for an enemy command.</summary>
public sealed class StubCommand : Command
{
    public StubCommand() : base(typeof(StubCommand), null) { }

    public override bool Execute(ICommandActionBase receiver) => true;
}

/// <summary>
/// A run's surroundings for a counter-attack: master data (goal 10 for the punch rush, 2 for the squat and 0 for
/// rolling at the easy clear score of 1000), the command bus, a recording stage runner and a recording enemy.
/// </summary>
public sealed class SpecialFixture : IDisposable
{
    public SaveDataScope Scope { get; }
    public HeadlessHost Host => Scope.Host;
    public CallRecorder Runner { get; }
    public List<string> Enemy { get; } = new();
    public InGamePlayingData Data { get; } = new();

    public SpecialFixture()
    {
        var set = PlayDataFixture.Set();
        var vibration = new VibrationTable();
        for (int i = 0; i < 10; i++) vibration.list.Add(new VibrationTable.Param { id = i, amplitude = 0.5f, duration = 0.01f, priority = 1 });
        set.Tables.Add(vibration);
        Scope = new SaveDataScope(set);
        SaveData.Initialize(true);
        SystemSaveData.Initialize();
        PlatformManager.SetImpl(new FakePlatform());
        VibrationUtility.Reset();

        var managers = new GameObject("Managers");
        var commands = managers.AddComponent<CommandManager>();
        Host.Frame();
        (var runner, Runner) = CallRecorder.Create<IRunnerGameAction>();
        var invoker = commands.CreateCommandInvoker();
        invoker.RegisterReceiver(typeof(SpecialRushAddScoreCommand), runner);
        invoker.RegisterReceiver(typeof(SpecialDuckAddScoreCommand), runner);
        invoker.RegisterReceiver(typeof(SpecialRollingAddScoreCommand), runner);

        SpecialEnemyLink.Damage = large => { Enemy.Add(large ? "large" : "small"); return new StubCommand(); };
        SpecialEnemyLink.ForceAttack = () => { Enemy.Add("strike"); return new StubCommand(); };
        SpecialEnemyLink.MoveBack = () => { Enemy.Add("back"); return new StubCommand(); };

        Data.SetMusicData(PlayDataFixture.First, SoundPath.GroupType.Forest, DifficultyType.Easy, InGameModeType.Normal, -1);
    }

    public void Dispose()
    {
        SpecialEnemyLink.Reset();
        VibrationUtility.Reset();
        Scope.Dispose();
    }

    /// <summary>A counter-attack object with a director and a start, success and failure timeline of the given lengths.</summary>
    public T Create<T>(float actionTime, double? success = 0.5, double? failed = 0.5) where T : SpecialControllerBase, new()
    {
        var go = new GameObject(typeof(T).Name);
        var controller = go.AddComponent<T>();
        var director = go.AddComponent<PlayableDirector>();
        director.PlayOnAwake = false;
        controller.director = director;
        controller.actionTime = actionTime;
        controller.specialType = typeof(T) == typeof(SpecialDuckController) ? SpecialType.Squat
            : typeof(T) == typeof(SpecialRollingController) ? SpecialType.Rolling : SpecialType.PunchRush;
        controller.timelineAssetList =
        [
            new TimelineAsset("start") { Duration = 0.5 },
            success is { } s ? new TimelineAsset("success") { Duration = s } : null,
            failed is { } f ? new TimelineAsset("failed") { Duration = f } : null,
        ];
        return controller;
    }

    /// <summary>Scores booked with the runner by one of the add-score operations.</summary>
    public List<int> Scores(string operation) =>
        Runner.Calls.Where(c => c.Name == operation).Select(c => (int)c.Args[1]!).ToList();

    /// <summary>Runs frames until the object is gone; false when it outlives the budget.</summary>
    public bool RunUntilDestroyed(Component controller, double seconds = 20) =>
        Host.RunUntil(() => !EngineObject.IsAlive(controller.GameObject), (int)(seconds * 90));

    public static Vector3 Speed(float speed) => new(0f, 0f, speed);
}
