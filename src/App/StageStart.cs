using Engine;
using Engine.XR;
using quelm.SaveDatas;
using quelm.SceneControl;

namespace App;

/// <summary>
/// Starts the command line's stage run as the hub would: once the title is ready (save files loaded, gauntlets on
/// the rig, platform set up), it writes the counter-attack choice, hands the run's play to the hand-off store,
/// saves both files and, once they are written, loads the stage. It then follows the stage's runner (again after
/// a retry), hands it to the autoplay when asked, and on a headless autoplay run quits once the result is saved.
/// </summary>
public sealed class StageStart : Behaviour
{
    /// <summary>Seconds of unscaled game time the title may take to become ready before the start gives up.</summary>
    public const float TitleTimeout = 60f;

    /// <summary>Frames to wait after the result is saved, so that its record reaches the hand-off store.</summary>
    public const int QuitDelayFrames = 2;

    private enum Phase : byte { WaitTitle, WaitSaves, Loading, Running }

    private Phase _phase;
    private float _waitStarted = -1f;
    private int _quitIn = -1;
    private TitleScene? _title;
    private long _loadRequested;

    /// <summary>The run asked for.</summary>
    public StageChoice? Choice { get; set; }

    /// <summary>Plays the run when set.</summary>
    public RunnerAutoplay? Autoplay { get; set; }

    /// <summary>Quit once the run's result is saved and its record stored.</summary>
    public bool QuitWhenSaved { get; set; }

    /// <summary>The play handed to the stage.</summary>
    public InGamePlayingData? Play { get; private set; }

    /// <summary>The runner of the stage, once found; the last one after a retry.</summary>
    public RunnerGame? Runner { get; private set; }

    /// <summary>The figures of the first run's frames of play.</summary>
    public PlayStats PlayStats { get; } = new();

    /// <summary>Wall seconds from the stage's load request to the end of its loading (the fade-in before the countdown); null until then.</summary>
    public double? LoadSeconds { get; private set; }

    /// <summary>True from the start until the stage's runner is up: the title shown meanwhile is about to leave.</summary>
    public bool IsTakingTheTitleToTheStage => Choice is not null && Failure is null && _phase != Phase.Running;

    /// <summary>Why the start gave up, or null.</summary>
    public string? Failure { get; private set; }

    protected override void Update()
    {
        if (Choice is null || Failure is not null) return;
        switch (_phase)
        {
            case Phase.WaitTitle:
                if (!TitleReady())
                {
                    if (_waitStarted < 0f) _waitStarted = Time.UnscaledTime;
                    if (Time.UnscaledTime - _waitStarted > TitleTimeout) Fail($"The title did not become ready within {TitleTimeout:0} s, so the stage run could not start");
                    return;
                }
                HandOff(Choice);
                _phase = Phase.WaitSaves;
                break;
            case Phase.WaitSaves:
                if (SaveData.IsSaving || SystemSaveData.IsSaving) return;
                SceneLoader.LoadSceneAsync(Choice.SceneName);
                _loadRequested = System.Diagnostics.Stopwatch.GetTimestamp();
                _phase = Phase.Loading;
                break;
            default:
                FollowRunner();
                break;
        }
    }

    private bool TitleReady()
    {
        if (!SaveDataManager.Initialized) return false;
        if (_title is null || !IsAlive(_title)) _title = FindFirstObjectByType<TitleScene>();
        return _title is not null && TitleScene.CanStart(_title.LoadedHandCount, _title.IsPlatformSetup, _title.IsCompleteFade);
    }

    // What the hub does with its selection when a counter-attack is chosen.
    private void HandOff(StageChoice choice)
    {
        XRRig.Current?.Recenter();
        SaveData.SpecialType = (int)choice.Special;
        Play = choice.BuildPlay();
        var bus = CommandManager.Instance ?? throw new InvalidOperationException("The command bus is not up");
        bus.AddCommand(new UIInputChangeLayerCommand(UIInputChangeLayerCommand.Layer.None));
        bus.AddCommand(new UIInputEnableCommand(false));
        bus.AddCommand(new RigSetVisibleCommand(HandData.HandType.right, false));
        bus.AddCommand(new RigSetVisibleCommand(HandData.HandType.left, false));
        bus.AddCommand(new SetDataCommand(DataId.InGameData, Play));
        bus.AddCommand(new PostProcessingColorFilterCommand(true, Color.Black));
        SaveData.Save(null);
        SystemSaveData.Save(null);
    }

    private void FollowRunner()
    {
        if (Runner is null || !IsAlive(Runner))
        {
            var runner = FindFirstObjectByType<RunnerGame>();
            if (runner is null) return;
            Runner = runner;
            _phase = Phase.Running;
            _quitIn = -1;
            Autoplay?.Attach(runner);
            if (LoadSeconds is null)
            {
                if (runner.IsLoaded) LoadTimed(runner);
                else runner.Loaded += LoadTimed;
            }
        }
        PlayStats.Track(Runner, EngineContext.Current.Loop.LastUpdateSeconds);
        if (!QuitWhenSaved) return;
        if (_quitIn < 0)
        {
            if (Runner.IsSavePlayingData && !SaveData.IsSaving && !SystemSaveData.IsSaving) _quitIn = QuitDelayFrames;
            return;
        }
        if (_quitIn-- == 0) Application.Quit();
    }

    private void LoadTimed(RunnerGame runner)
    {
        runner.Loaded -= LoadTimed;
        LoadSeconds ??= System.Diagnostics.Stopwatch.GetElapsedTime(_loadRequested).TotalSeconds;
    }

    private void Fail(string message)
    {
        Failure = message;
        EngineContext.Current.Fail(message);
    }
}
