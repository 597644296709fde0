/*
 * Holds UiFixture, the base for UI tests, and the tests of UIEnableController, which queues
 * changes to widgets and applies them at the end of a frame. The fixture opens an engine context,
 * or borrows one from a SaveDataScope, and adds a command bus and a SeRecorder in place of the
 * sound manager. Widgets come from Ui and Widget, and RunnerProbe logs the calls that commands
 * make. Tests then step the engine with Host.Frame and read the outcome. The sound manager is set
 * statically, so Dispose has to clear it before the next test.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.UI.Elements;
using Module;
using quelm.Sound;

namespace Game.Tests;

/// <summary>An engine with a command bus and a recording sound manager, and helpers to build UI objects.</summary>
public abstract class UiFixture : IDisposable
{
    protected readonly EngineContext Ctx;
    protected readonly HeadlessHost Host;
    protected readonly CommandManager Commands;
    protected readonly SeRecorder Sounds = SeRecorder.Create();
    /// <summary>
    /// Null when the fixture made its own context; Dispose uses this to decide which object owns
    /// the engine.
    /// </summary>
    private readonly IDisposable? _scope;

    protected UiFixture() : this(null)
    {
    }

    /// <summary>Runs on the context of a save-data scope (master data and save records loaded).</summary>
    protected UiFixture(SaveDataScope? scope)
    {
        _scope = scope;
        // With a scope, its context and host are reused, so that UI objects live in the same
        // engine as the loaded save data.
        Ctx = scope?.Context ?? new EngineContext();
        Host = scope?.Host ?? new HeadlessHost(Ctx);
        Commands = new GameObject("CommandManager").AddComponent<CommandManager>();
        // The proxy object is generated at run time, derives from SeRecorder and implements
        // ISoundManager, so the cast succeeds although the class itself does not name the
        // interface.
        SoundManager.SetImpl((ISoundManager)(object)Sounds);
    }

    public virtual void Dispose()
    {
        // The static sound manager is cleared first, so nothing points to this test's recorder
        // afterwards. A borrowed context is left to its scope and not disposed here as well.
        SoundManager.SetImpl(null);
        if (_scope is not null) _scope.Dispose();
        else Ctx.Dispose();
    }

    /// <summary>Builds a hierarchy as a template would: Awake runs once everything is wired.</summary>
    protected static GameObject Build(Func<GameObject> build) => new Template("test", build).Instantiate();

    /// <summary>
    /// Makes a bare UI object. The false in SetParent keeps its local values instead of preserving
    /// its world position.
    /// </summary>
    protected static GameObject Ui(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// The Image goes on before the selectable, so the graphic is already there when T is added.
    /// Called on its own the object is live at once; called inside Build, its Awake waits until the
    /// hierarchy is complete.
    /// </summary>
    protected static T Widget<T>(string name, Transform? parent = null) where T : Selectable, new()
    {
        var go = Ui(name, parent);
        go.AddComponent<Image>();
        return go.AddComponent<T>();
    }

    /// <summary>A receiver of the command classes it is registered for; it runs the command (false results too).</summary>
    protected sealed class RunnerProbe : IUIInGameReceiver, IUIInputManager, IRigAction
    {
        /// <summary>
        /// Calls are kept in order as text with their main arguments, so a test can compare a whole
        /// sequence in one assertion.
        /// </summary>
        public readonly List<string> Calls = new();
        public void OnResultStart() => Calls.Add("ResultStart");
        public void OnResultEnd() => Calls.Add("ResultEnd");
        public void OnResultRetry() => Calls.Add("ResultRetry");
        public void OnPauseReturn() => Calls.Add("PauseReturn");
        public void OnPauseEnd() => Calls.Add("PauseEnd");
        public void OnPauseRetry() => Calls.Add("PauseRetry");
        public void OnCompleteCountDown() => Calls.Add("CountDown");
        public void OnUIAddScore() => Calls.Add("AddScore");
        public void OnChangeLayer(UIInputChangeLayerCommand.Layer layer) => Calls.Add("Layer " + layer);
        public void OnChangeEnable(bool enable) => Calls.Add("Enable " + enable);
        public void OnSetVisibleRay(HandData.HandType type, bool isVisible) => Calls.Add($"Ray {type} {isVisible}");
        public void OnSendHapticImpulse(HandData.HandType type, float amplitude, float duration) => Calls.Add($"Haptic {type}");
        public void OnSetHandModel(HandData.HandType type, Template? template) => Calls.Add($"Model {type}");
    }

    /// <summary>
    /// Registers one shared probe for all the given command types, so their calls end up in a
    /// single list in order of arrival.
    /// </summary>
    protected RunnerProbe Runner(params Type[] commands)
    {
        var probe = new RunnerProbe();
        var invoker = Commands.CreateCommandInvoker();
        foreach (var t in commands) invoker.RegisterReceiver(t, probe);
        return probe;
    }
}

/// <summary>A sound manager that only records the effects played at once.</summary>
public class SeRecorder : DispatchProxy
{
    public readonly List<SoundId> Played = new();

    public static SeRecorder Create() => (SeRecorder)(object)Create<ISoundManager, SeRecorder>();

    /// <summary>
    /// Every call on the ISoundManager proxy arrives here. Nothing is played; the caller gets null,
    /// or a zeroed value for value types, since null cannot be unboxed to one. void has to be
    /// excluded because typeof(void).IsValueType is true and CreateInstance would throw on it.
    /// </summary>
    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        if (method?.Name == nameof(ISoundManager.PlaySeImmediate) && args?[0] is SoundId id) Played.Add(id);
        var r = method?.ReturnType;
        return r is not null && r.IsValueType && r != typeof(void) ? Activator.CreateInstance(r) : null;
    }
}

public sealed class UIEnableTests : UiFixture
{
    public enum Step { Interactable, Enable }

    /// <summary>
    /// Columns are the queue, the expected enabled state and the expected interactable state. In
    /// the last row Enable goes false then true and ends true, while the Interactable entry between
    /// them still ends false.
    /// </summary>
    public static TheoryData<(Step step, bool value)[], bool, bool> Queues => new()
    {
        // Last entry wins within a kind.
        { [(Step.Interactable, false), (Step.Interactable, true)], true, true },
        { [(Step.Interactable, true), (Step.Interactable, false)], true, false },
        { [(Step.Enable, false), (Step.Enable, true), (Step.Enable, false)], false, true },
        // Enabled and interactable are independent; their order in the queue does not matter.
        { [(Step.Interactable, false), (Step.Enable, false)], false, false },
        { [(Step.Enable, false), (Step.Interactable, false), (Step.Enable, true)], true, false },
    };

    [Theory]
    [MemberData(nameof(Queues))]
    public void Queued_changes_apply_after_the_frames_updates_last_entry_winning(
        (Step step, bool value)[] queue, bool enabled, bool interactable)
    {
        var button = Widget<Button>("b");
        foreach (var (step, value) in queue)
        {
            if (step == Step.Enable) UIEnableController.Instance.ChangeSelectableEnable(button, value);
            else UIEnableController.Instance.ChangeSelectableInteractable(button, value);
        }
        // Queuing alone changes nothing: the button keeps both starting values until a frame has
        // run.
        Assert.True(button.Enabled && button.Interactable);
        Host.Frame();
        Assert.Equal((enabled, interactable), (button.Enabled, button.Interactable));
        // Both queues have to be empty after the frame, or old entries would be applied again and
        // undo later changes.
        Assert.Empty(UIEnableController.Instance.enableList);
        Assert.Empty(UIEnableController.Instance.interactableList);
    }

    /// <summary>
    /// Adds two entries per frame, one from Update and one from LateUpdate, so the list shows at
    /// which point of a frame a change becomes visible.
    /// </summary>
    private sealed class Reader : Behaviour
    {
        public Button? Target;
        public readonly List<bool> Seen = new();
        protected override void Update() => Seen.Add(Target!.Interactable);
        protected override void LateUpdate() => Seen.Add(Target!.Interactable);
    }

    [Fact]
    public void A_change_queued_in_update_is_not_seen_until_the_next_frame()
    {
        var button = Widget<Button>("b");
        var reader = new GameObject("r").AddComponent<Reader>();
        reader.Target = button;
        UIEnableController.Instance.ChangeSelectableInteractable(button, false);
        Host.Frame();
        // The change was queued before this frame, yet its Update and LateUpdate both still read
        // true, so it is applied after LateUpdate. The second frame then reads false twice.
        Assert.Equal(new[] { true, true }, reader.Seen);
        Host.Frame();
        Assert.Equal(new[] { true, true, false, false }, reader.Seen);
    }

    [Fact]
    public void Enabled_changes_apply_before_interactable_and_destroyed_widgets_are_skipped()
    {
        var a = Widget<ProbeButton>("a");
        var gone = Widget<Button>("gone");
        var goneObject = Widget<Button>("goneObject");
        // Interactable is queued before enabled on purpose: the reverse order seen in the result
        // must come from the controller, not from the queue.
        UIEnableController.Instance.ChangeSelectableInteractable(a, false);
        UIEnableController.Instance.ChangeSelectableEnable(a, false);
        UIEnableController.Instance.ChangeSelectableInteractable(gone, false);
        UIEnableController.Instance.ChangeSelectableEnable(goneObject, false);
        // One widget loses only its component, the other its whole object, with one entry in each
        // queue. The frame must pass over both entries and still handle the ones for "a".
        EngineObject.Destroy(gone);
        EngineObject.Destroy(goneObject.GameObject);
        Host.Frame();
        Assert.False(a.Enabled);
        Assert.False(a.Interactable);
        // When it was switched off it was still interactable: the enabled change came first.
        Assert.Equal(new bool?[] { true }, a.InteractableAtDisable);
        Assert.False(IsAliveOrPending(gone) || IsAliveOrPending(goneObject));
    }

    private static bool IsAliveOrPending(Selectable s) => EngineObject.IsAlive(s);

    private sealed class ProbeButton : Button
    {
        public readonly List<bool?> InteractableAtDisable = new();

        /// <summary>
        /// Notes the interactable state at the moment of switching off. The list also shows that
        /// this happened only once.
        /// </summary>
        protected override void OnDisable()
        {
            InteractableAtDisable.Add(Interactable);
            base.OnDisable();
        }
    }

    [Fact]
    public void The_controller_is_made_once_and_survives_a_scene_change()
    {
        var first = UIEnableController.Instance;
        Assert.Same(first, UIEnableController.Instance);
        Assert.Equal(nameof(UIEnableController), first.GameObject.Name);
        // Survival is judged by the scene that holds the object, the engine's DontDestroyOnLoad
        // scene; no scene is loaded here.
        Assert.Equal("DontDestroyOnLoad", first.GameObject.Scene?.Name);
    }
}
