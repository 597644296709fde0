using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Hosting;
using Engine.UI;
using Game.Authoring.Assets;
using Game.Authoring.Entrance;
using Game.Authoring.Sound;
using Module;
using quelm.SaveDatas;
using quelm.SceneControl;
using quelm.Sound;

namespace Game.Tests.Entrance;

/// <summary>A string table without texts whose language follows <see cref="SetLanguage"/>.</summary>
internal sealed class LanguageStrings : IStringDatabase
{
    public LocalizationUtil.Language Language = LocalizationUtil.Language.English;
    public int GetId(string text) => 0;
    public string GetString(int id) => "";
    public string GetString(int id, LocalizationUtil.Language language) => "";
    public void SetLanguage(LocalizationUtil.Language language) => Language = language;
    public LocalizationUtil.Language GetLanguage() => Language;
    public void AttachFont(Text label) { }
}

/// <summary>Records each scene load with the time it was asked for and whether a save was running then.</summary>
internal sealed class HubSceneLoader : ISceneLoader
{
    public readonly List<(string Scene, float Time, bool Saving)> Loads = new();

    public void LoadSceneAsync(string identifier) =>
        Loads.Add((identifier, EngineContext.Current.Time.Time, SaveData.IsSaving || SystemSaveData.IsSaving));

    public void LoadSceneAsync(string identifier, bool isAdditiveLoading, bool isActiveSceneOnly, bool canSetActiveSceneToActive) => LoadSceneAsync(identifier);
    public bool IsSceneLoaded() => true;
    public bool IsSceneLoading() => false;
    public bool IsSendingToFreepartFromBattlepart() => false;
    public void ReloadSceneAsync() { }
    public string GetCurrentSceneIdentifier() => "Entrance";
    public void FadeIn(float duration, bool isIgnoreTimeScale) { }
    public void FadeOut(float duration, bool isIgnoreTimeScale) { }
    public void SetSendingToFreepartFromBattlepartFlag(bool isSending) { }
    public void SetActiveSceneToActive() { }
}

/// <summary>Writes the input, ray and hand-off commands the bus delivers, in delivery order.</summary>
internal sealed class BusProbe : IUIInputManager, IRigAction, DataManagerInterface
{
    public readonly List<string> Log = new();
    public readonly List<DataInterface?> Stored = new();

    public BusProbe(CommandManager bus)
    {
        var invoker = bus.CreateCommandInvoker();
        invoker.RegisterReceiver(typeof(UIInputChangeLayerCommand), this);
        invoker.RegisterReceiver(typeof(UIInputEnableCommand), this);
        invoker.RegisterReceiver(typeof(RigSetVisibleCommand), this);
        invoker.RegisterReceiver(typeof(SetDataCommand), this);
    }

    public void OnChangeLayer(UIInputChangeLayerCommand.Layer layer) => Log.Add($"layer {layer}");
    public void OnChangeEnable(bool enable) => Log.Add($"input {(enable ? "on" : "off")}");
    public void OnSetVisibleRay(HandData.HandType type, bool isVisible) => Log.Add($"{type} ray {(isVisible ? "shown" : "hidden")}");
    public void OnSendHapticImpulse(HandData.HandType type, float amplitude, float duration) { }
    public void OnSetHandModel(HandData.HandType type, Engine.Template? template) { }
    public DataInterface? GetData(DataId dataId) => null;

    public void SetData(DataId dataId, DataInterface? data)
    {
        Log.Add($"store {dataId}");
        Stored.Add(data);
    }

    /// <summary>The log from entry <paramref name="from"/> on.</summary>
    public string[] Since(int from) => Log.Skip(from).ToArray();
}

/// <summary>
/// A headless hub: save files loaded at their defaults, the command bus, the hand-off store, the asset registry with
/// the real atlases and fonts and a silent menu music bank, the sound manager, and the hub's own runner template.
/// </summary>
public sealed class HubFixture : IDisposable
{
    public const int MusicRate = 8000;

    public readonly SaveDataScope Scope;
    public HeadlessHost Host => Scope.Host;
    public EngineContext Ctx => Scope.Context;
    public readonly TempDataManager Store;
    public readonly AssetCatalog Catalog = new("hub test");
    internal readonly LanguageStrings Strings = new();
    internal readonly HubSceneLoader Loader = new();
    internal readonly BusProbe Bus;
    private readonly StringWriter _log = new();

    private readonly bool _popups;

    /// <summary>
    /// Without <paramref name="popups"/> the hub's pop-up factories are switched off, so that no height or unlock
    /// pop-up stands in front of the hub (or records unlocks) in tests of something else.
    /// </summary>
    public HubFixture(bool popups = false)
    {
        _popups = popups;
        Scope = new SaveDataScope(PlayDataFixture.Set());
        Ctx.Log.Enabled = true;
        Ctx.Log.Output = _log;
        StringDatabase.SetImpl(Strings);
        SceneLoader.SetImpl(Loader);

        var managers = new GameObject("Managers");
        var bus = managers.AddComponent<CommandManager>();
        managers.AddComponent<AssetLoadManager>();
        Store = managers.AddComponent<TempDataManager>();
        Store.InitializeBeforeAwake();
        managers.AddComponent<PlayTimeManager>().InitializeBeforeAwake();
        managers.AddComponent<SaveDataManager>().InitializeBeforeAwake();
        SoundManagerTemplate.Build(new GameObject("GlobalInstance")).InitializeBeforeAwake();
        new GameObject("GlobalInstanceRoot").AddComponent<GlobalInstance>();
        Bus = new BusProbe(bus);

        Assets.AddCatalog(RegistryAssets.Build());
        var harp = new SoundPath(SoundPath.SoundType.BGM, SoundPath.GroupType.None, "BGM_6_harp");
        var clip = AudioClip.Create("harp", new float[20 * MusicRate], 1, MusicRate);
        Catalog.Add<SoundReferenceDatabase>(AssetLoadManager.KeyOf(EntranceSoundPlayer.BgmBank), _ =>
            new SoundReferenceDatabase("menu", [SoundDatabase.BGM_BGM_6_harp], [harp], [new SoundReference(clip)]));
        Assets.AddCatalog(Catalog);

        SaveDataManager.Initialize();
        Assert.True(RunUntil(() => SaveDataManager.Initialized, 2000, loading: true), "the save files never loaded");
        Assert.True(RunUntil(() => !SaveData.IsSaving && !SystemSaveData.IsSaving, 2000, loading: true));
    }

    public void Dispose()
    {
        SoundManager.SetImpl(null);
        StringDatabase.SetImpl(null);
        Scope.Dispose();
    }

    public string LogText => _log.ToString();

    /// <summary>Hands <paramref name="result"/> (if any) to the store, as a run's end does, and starts the hub's scene controller.</summary>
    public RunnerEntrance Start(InGameResultData? result = null)
    {
        if (result is not null) Store.SetData(DataId.InGameResultData, result);
        var controller = new GameObject("SceneController").AddComponent<SceneController>();
        controller.m_runnerTemplate = EntranceScene.RunnerTemplate;
        Host.Frame();
        var runner = (RunnerEntrance)controller.Runner!;
        if (!_popups) runner.uiTemplate = WithoutPopups;
        return runner;
    }

    private static readonly Template WithoutPopups = new(EntranceUiTemplate.Name, () =>
    {
        var ui = EntranceUiTemplate.Build();
        ui.Transform.Find("PopupController/FactoryGroup")!.GameObject.SetActive(false);
        return ui;
    });

    /// <summary>Starts the hub and runs until its UI has faded in and takes stage requests.</summary>
    public RunnerEntrance StartReady(InGameResultData? result = null)
    {
        var runner = Start(result);
        RunToReady(runner);
        return runner;
    }

    public void RunToReady(RunnerEntrance runner)
    {
        Assert.True(RunUntil(() => runner.IsPlayingGame && IsShown(runner) || runner.LoadError is not null, 5000, loading: true) && runner.LoadError is null,
            $"the hub never came up: {runner.LoadError}\n{LogText}");
        Host.Frame();
    }

    private static bool IsShown(RunnerEntrance runner) =>
        runner.UIObject?.GetComponent<UIEntranceController>() is { IsShown: true };

    /// <summary>Runs frames until <paramref name="done"/> holds; with <paramref name="loading"/> each frame gives the asset workers a moment.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 5000, bool loading = false)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Host.Frame();
            if (loading) Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Runs <paramref name="seconds"/> of frames (1/90 s each).</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * 90f);
        for (int i = 0; i < frames; i++) Host.Frame();
    }

    public void Send(Command command) => CommandManager.Instance!.AddCommand(command);
}
