/*
 * Provides the shared ground for stage runner tests: a runner whose state can be set directly,
 * recorders for what it sends out, and a base class that wires them together. A test queues a
 * command with Send, the frame that follows delivers it to the runner, and the runner's own
 * commands and sound calls end up as text in the two logs. The counter-attack probe takes the
 * place of a real one and keeps what it is given. The constructor's order matters, since the
 * runner gets its data and registers before play is switched on.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Constants;
using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Tweening;
using Engine.UI;
using Module;
using quelm.Sound;

namespace Game.Tests.RunnerPlay;

/// <summary>A stage runner whose run state a test sets directly.</summary>
public sealed class TestStageRunner : RunnerGame
{
    /// <summary>
    /// These members write straight to the runner's inherited fields, so a test can put it into a
    /// state without playing up to it; nothing that normally accompanies such a change happens.
    /// </summary>
    public InGamePlayingData? Play { get => _inGamePlayingData; set => _inGamePlayingData = value; }
    public DisplayController? Board { set => _displayController = value; }
    public UIInGameController? Ui { set => _uiController = value; }
    public AudioSource? Music { set => _audioSource = value; }
    public PlayableDirector? PauseDirector { set => _pauseDirector = value; }
    public float HeightCorrection { set => _heightCorrection = value; }
    public NotePoolManager<NoteItemBase>? NotePools { set => _notePoolManager = value; }
    public bool Playing { set => _isPlayingGame = value; }
    public bool Result { set => _isResult = value; }
    /// <summary>
    /// From here on the members only read, so a test sees the state the runner reached by itself.
    /// </summary>
    public bool Paused => _isPause;
    public Tween? DamageTween => _damageTween;
    public bool DamageColorChange => _damageColorChange;
    public Vector3 HeadPosition => _headPosition;
    public Quaternion HeadRotation => _headRotation;
    public Vector3[] PunchPositions => _punchPositionList;
    public Vector3[] RollingPositions => _rollingPositionList;

    /// <summary>
    /// Opens the runner's own event setup to the fixture, which calls it once the run, the board
    /// and the height correction are in place.
    /// </summary>
    public void Register() => SetEvent();

    public void Resume(bool countDown) => DoResume(countDown);
}

/// <summary>A counter-attack that records what the runner hands it and stays in play.</summary>
public sealed class ProbeSpecial : SpecialControllerBase
{
    /// <summary>
    /// Kept as a list, so a test can tell one initialisation from a repeated one.
    /// </summary>
    public readonly List<InitData> Inits = new();
    public readonly List<ActionData> Actions = new();

    public override void Initialize(InitData data) => Inits.Add(data);

    public override void Action(ActionData data) => Actions.Add(data);

    public override void NextAction() { }

    public override void EndAction(InGamePlayingData inGamePlayingData) { }

    /// <summary>
    /// Yields once per step and never finishes, so the counter-attack does not end by itself while
    /// a test is sending detections.
    /// </summary>
    public override IEnumerator Main(InGamePlayingData inGamePlayingData)
    {
        while (true) yield return null;
    }

    public override void CustomUpdate() { }
}

/// <summary>Every command the runner sends to the player, the view and the HUD, as text in arrival order.</summary>
public sealed class CommandLog : IPunchEffectAction, IGuardAction, IRigAction, INoteDisplay, IEffectPause, IEventSystemController,
    IPostProcessingColorFilter, IPunchAction, IRollingAction, IUIInGameScoreGageReceiver, IGageView
{
    /// <summary>
    /// The fixture registers the log on the bus for exactly these types. A command type missing
    /// here never reaches the log, so a test would wrongly see it as not sent; a new receiver
    /// interface on this class needs its command added.
    /// </summary>
    public static readonly Type[] Commands =
    [
        typeof(PunchEffectCommand), typeof(GuardActionStateCommand), typeof(RigSetVisibleCommand), typeof(NoteDisplayCommand),
        typeof(EffectPauseCommand), typeof(EventSystemInputCommand), typeof(PostProcessingColorFilterCommand), typeof(PunchFireCommand),
        typeof(RollingFireCommand), typeof(UIInGameScoreGageCommand),
    ];

    public readonly List<string> Lines = new();
    /// <summary>
    /// Colours are kept as values and not as lines, so they can be compared directly, and setting a
    /// filter does not disturb a test that checks the full list of lines. Resetting it does add a
    /// line.
    /// </summary>
    public readonly List<Color> Filter = new();

    /// <summary>
    /// Drops what was recorded so far but leaves the log registered, so a test can call it between
    /// steps to look at the next step alone.
    /// </summary>
    public void Clear()
    {
        Lines.Clear();
        Filter.Clear();
    }

    /// <summary>The lines that start with <paramref name="prefix"/>.</summary>
    public string[] Of(string prefix) => Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    public void OnPlayNormalEffect(int index) => Lines.Add($"Glove Play Normal {index}");
    public void OnStopNormalEffect() => Lines.Add("Glove Stop Normal");
    /// <summary>
    /// The level is written as its number, so the expected text does not depend on the enum's
    /// names.
    /// </summary>
    public void OnPlayComboEffect(ComboLevelUtility.Level level) => Lines.Add($"Glove Play Combo {(int)level}");
    public void OnStopComboEffect() => Lines.Add("Glove Stop Combo");
    public void OnPlaySpecialEffect(int index) => Lines.Add($"Glove Play Special {index}");
    public void OnStopSpecialEffect() => Lines.Add("Glove Stop Special");
    public void OnChangeState(bool isActive) => Lines.Add($"Guard {isActive}");
    public void OnSetVisibleRay(HandData.HandType type, bool isVisible) => Lines.Add($"Ray {type} {isVisible}");
    /// <summary>
    /// Left unrecorded on purpose of the exact comparisons: haptic pulses, hand models and the
    /// other empty receivers here add no line, so tests cannot check them through this log.
    /// </summary>
    public void OnSendHapticImpulse(HandData.HandType type, float amplitude, float duration) { }
    public void OnSetHandModel(HandData.HandType type, Template? template) { }
    public void OnShow() => Lines.Add("Notes shown");
    public void OnHide() => Lines.Add("Notes hidden");
    public bool IsEnable { get; set; } = true;
    public bool IsPause { get; set; }
    public void OnPause() => Lines.Add("Effects paused");
    public void OnUnPause() => Lines.Add("Effects resumed");
    public void OnSetEnableInput(bool isXR, bool isMouse, bool isTouch) => Lines.Add($"Input {isXR} {isMouse} {isTouch}");
    public void OnSetFilter(Color color) => Filter.Add(color);
    public void OnResetFilter() => Lines.Add("Filter off");
    public void OnCreatePunch(Template? template) { }
    public void OnDeletePunch() { }
    public void OnPunchFire() => Lines.Add("Punch fire");
    public void OnPunchEnd() { }
    public void OnRollingFire() => Lines.Add("Rolling fire");
    public void OnRollingEnd() { }
    /// <summary>
    /// Returns the log itself, so values meant for the gauge arrive in SetSliderValue below and
    /// become lines.
    /// </summary>
    public IGageView? GageView => this;
    public float ClearLine => 0.8f;
    /// <summary>
    /// Rounds to at most three decimals and drops trailing zeros: 0.5 gives "Gauge 0.5" and 0.12345
    /// gives "Gauge 0.123".
    /// </summary>
    public void SetSliderValue(float value) => Lines.Add($"Gauge {value:0.###}");
    public void SetColor(Color color) { }
    public void SetActiveClear(bool active) { }
}

/// <summary>A sound manager that records every call with its first argument.</summary>
public class SoundLog : DispatchProxy
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// DispatchProxy generates a class at run time that derives from this one and implements the
    /// interface, so the same object serves as sound manager and as log. This class must therefore
    /// stay unsealed and keep a public parameterless constructor.
    /// </summary>
    public static SoundLog Create() => (SoundLog)(object)Create<ISoundManager, SoundLog>();

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        // Only the first argument is kept: a pitch call with 0 becomes "SetBgmPitch 0", and a call
        // without arguments is just its name, as in "PauseSe".
        Calls.Add(args is { Length: > 0 } ? $"{method?.Name} {args[0]}" : method?.Name ?? "");
        var r = method?.ReturnType;
        // A caller expecting a value type cannot take null, so it gets that type's default, such
        // as false or 0. Void and reference types get null.
        return r is not null && r.IsValueType && r != typeof(void) ? Activator.CreateInstance(r) : null;
    }
}

/// <summary>
/// A headless engine with master and save data, the command bus, the object pool of flying numbers, the real
/// score board, and a stage runner in play whose run is the first Forest music on Normal.
/// </summary>
public abstract class RunnerPlayFixture : UiFixture
{
    protected readonly TestStageRunner Stage;
    protected readonly InGamePlayingData Play = new();
    protected readonly CommandLog Log = new();
    protected readonly SoundLog Sound = SoundLog.Create();
    protected readonly ObjectPool Pool;
    protected readonly DisplayController Board;

    /// <summary>
    /// The parameter sets how many ordinary flying numbers the pool is created with, so a test
    /// class can ask for a different size; the counter-attack pools hold 4 each.
    /// </summary>
    protected RunnerPlayFixture(int numbers = 40) : base(PlayDataFixture.Open().Scope)
    {
        // Installed before the board and the runner are created, so sounds they request during
        // setup already go to the log.
        SoundManager.SetImpl((ISoundManager)(object)Sound);
        var poolObject = new GameObject("ObjectPool");
        Pool = poolObject.AddComponent<ObjectPool>();
        // Called by hand ahead of the Create calls that fill the pool.
        Pool.InitializeBeforeAwake();
        Pool.Create<ScoreAddController>(NumberTemplate, numbers);
        Pool.Create<SpecialRushScoreAddController>(SpecialNumberTemplate<SpecialRushScoreAddController>(), 4);
        Pool.Create<SpecialDuckScoreAddController>(SpecialNumberTemplate<SpecialDuckScoreAddController>(), 4);
        Pool.Create<SpecialRollingScoreAddController>(SpecialNumberTemplate<SpecialRollingScoreAddController>(), 4);

        var invoker = Commands.CreateCommandInvoker();
        // One log instance receives all the listed commands, which is what preserves the order
        // between different kinds of command.
        foreach (var type in CommandLog.Commands) invoker.RegisterReceiver(type, Log);

        Play.SetMusicData(PlayDataFixture.First, SoundPath.GroupType.Forest, DifficultyType.Normal, InGameModeType.Normal, -1);
        // Both scores are set after the music data, so tests work with these fixed thresholds
        // whatever the call above stored.
        Play.ClearScore = 2000;
        Play.CompleteScore = 4000;
        // The board comes from the game's own HUD template, so tests check the text as it is
        // really formatted.
        Board = Game.Authoring.Hud.InGameHudTemplate.Template.Instantiate().GetComponentInChildren<DisplayController>()!;

        Stage = new GameObject("Runner").AddComponent<TestStageRunner>();
        Stage.Play = Play;
        Stage.Board = Board;
        Stage.HeightCorrection = 0.2f;
        Stage.Register();
        // Play is switched on last, when the runner has its data and is registered. The frame
        // after it lets pending commands arrive, and clearing the log then gives each test an
        // empty start.
        Stage.Playing = true;
        Host.Frame();
        Log.Clear();
    }

    /// <summary>A flying number with its text, ending its flight at the origin.</summary>
    protected static readonly Template NumberTemplate = new("ScoreAdd", () => Number<ScoreAddController>());

    /// <summary>
    /// Each counter-attack number type gets a template named after it, built like the ordinary
    /// number apart from its component.
    /// </summary>
    private static Template SpecialNumberTemplate<T>() where T : ScoreAddController, new() => new(typeof(T).Name, () => Number<T>());

    private static GameObject Number<T>() where T : ScoreAddController, new()
    {
        var go = new GameObject("ScoreAdd");
        var sparkle = new GameObject("Effect");
        sparkle.Transform.SetParent(go.Transform, false);
        var pop = go.AddComponent<T>();
        pop.effect = sparkle.AddComponent<ParticleSystem>();
        // Keeps the particles from starting as soon as the object wakes, so they play only when
        // something starts them.
        pop.effect.PlayOnAwake = false;
        // A nested template for the text part: the number creates it when needed, and the label's
        // Text is what Numbers reads the value and colour from.
        pop.m_numberTemplate = new Template("Number", () =>
        {
            var number = new GameObject("Number");
            number.AddComponent<RectTransform>();
            // The controller is added first and the Text second, and only then is the label
            // assigned, so it is still unset while the controller is being added.
            number.AddComponent<StringController>().textLabel = number.AddComponent<Text>();
            return number;
        });
        return go;
    }

    /// <summary>The pooled numbers of <typeparamref name="T"/> in flight now.</summary>
    protected int InFlight<T>() where T : class =>
        Pool.GameObject.GetComponentsInChildren<T>(true).OfType<ScoreAddController>().Count(n => n.GetType() == typeof(T) && n.GameObject.ActiveSelf);

    /// <summary>The texts of the numbers of <typeparamref name="T"/> in flight, with their colours.</summary>
    protected (string Text, Color Color)[] Numbers<T>() where T : class =>
        Pool.GameObject.GetComponentsInChildren<T>(true).OfType<ScoreAddController>()
            .Where(n => n.GetType() == typeof(T) && n.GameObject.ActiveSelf && n.m_stringController?.textLabel is not null)
            .Select(n => (n.m_stringController!.textLabel!.Value, n.m_stringController.textLabel.Color)).ToArray();

    /// <summary>Queues a command on the bus and runs the frame that delivers it.</summary>
    protected void Send(Command command)
    {
        Commands.AddCommand(command);
        // The command is only queued until this frame runs, so without it an assertion right after
        // Send would see the old state.
        Host.Frame();
    }

    /// <summary>Registers counter-attack templates under the registry keys of the three counter-attacks and loads them.</summary>
    protected void LoadSpecialTemplates()
    {
        var catalog = new AssetCatalog("test-special");
        for (int i = 0; i < 3; i++)
        {
            // The asset index starts at 0 and the enum values used here at 1, so index 0 belongs
            // to the type with value 1 and index 2 to the one with value 3. Declared inside the
            // loop, the variable gives each template its own type.
            var type = (SpecialType)(i + 1);
            // The key is built with the registry's own naming functions, so the loads below look
            // for exactly the names put into the catalog.
            string key = AssetLoadManager.KeyOf(AssetLoadManager.ToAssetName(AssetLoadManager.GroupType.Special, i));
            var template = new Template(key, () =>
            {
                var go = new GameObject(key);
                go.AddComponent<ProbeSpecial>().specialType = type;
                return go;
            });
            catalog.Add<Template>(key, _ => template);
        }
        // The catalog must be known before the first Load, or the registry would find nothing
        // under these keys.
        Assets.AddCatalog(catalog);
        var registry = new GameObject("AssetLoadManager").AddComponent<AssetLoadManager>();
        for (int i = 0; i < 3; i++) registry.Load<Template>(AssetLoadManager.GroupType.Special, i);
        // The loads finish on worker threads; the wait is bounded so that a broken load fails instead of hanging.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!Enumerable.Range(0, 3).All(i => registry.IsLoaded(AssetLoadManager.GroupType.Special, i)) && waited.Elapsed.TotalSeconds < 30)
        {
            Host.Frame();
            // Gives the worker threads time to run instead of spinning, while the frame before it
            // lets the engine take up finished loads.
            Thread.Sleep(1);
        }
        // Makes a missing template fail here, including after the wait ran out, and not later as a
        // counter-attack that never appears.
        Assert.All(Enumerable.Range(0, 3), i => Assert.NotNull(registry.GetRes<Template>(AssetLoadManager.GroupType.Special, i)));
    }
}
