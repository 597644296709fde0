using System.Numerics;
using Engine.Input;
using Engine.Rendering;

namespace Engine.XR;

/// <summary>
/// The stand-in for a headset and two hand controllers: head, left hand and right hand transforms under a
/// tracking origin, written by the active <see cref="IPoseDriver"/> at every physics step before the game's
/// fixed updates. It also owns the hands' buttons (input actions), pointer rays and haptics, turns window focus
/// into headset focus and hides the hands' layer from the camera while focus is away.
/// </summary>
public sealed class XRRig : IDisposable
{
    private readonly EngineContext _ctx;
    private readonly IDisposable _frameRegistration;
    private readonly IDisposable _stepRegistration;
    private readonly XRInputAction[] _actions = new XRInputAction[10];
    private readonly List<XRInputAction>[] _boundActions = new List<XRInputAction>[10];
    private readonly Vector2[] _thumbsticks = new Vector2[2];
    private IPoseDriver? _driver;
    private XRRigPose _pose;
    private XRHand _dominant = XRHand.Right;
    private Camera? _hiddenOn;
    private GamepadHaptics? _defaultHaptics;

    /// <summary>Loop order of the rig's frame work inside <see cref="LoopPhase.Input"/> (after the input poll).</summary>
    public const int FrameOrder = InputSystem.PollOrder + 10;

    private XRRig(EngineContext ctx)
    {
        _ctx = ctx;
        var root = new GameObject("XR Rig");
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<FocusRelay>().Rig = this;
        OwnOrigin = root.Transform;
        Origin = root.Transform;
        Head = Child(root, "Head", 0);
        LeftHand = Child(root, "LeftHand", HandsLayer);
        RightHand = Child(root, "RightHand", HandsLayer);
        for (int h = 0; h < 2; h++)
            for (int b = 0; b < 5; b++)
            {
                _actions[h * 5 + b] = new XRInputAction((XRHand)h, (XRButton)b);
                _boundActions[h * 5 + b] = new List<XRInputAction>();
            }
        LeftRay = new XRHandRay(this, XRHand.Left);
        RightRay = new XRHandRay(this, XRHand.Right);
        _pose = RestPose(EyeHeight);
        Apply();
        _frameRegistration = ctx.Loop.Register(LoopPhase.Input, OnFrame, FrameOrder);
        _stepRegistration = ctx.Loop.Register(LoopPhase.FixedEarly, OnStep, -100);
    }

    private static Transform Child(GameObject root, string name, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(root.Transform, false);
        return go.Transform;
    }

    /// <summary>Creates the rig of <paramref name="ctx"/> (once) and returns it.</summary>
    public static XRRig Install(EngineContext ctx)
    {
        var existing = ctx.GetService<XRRig>();
        if (existing is not null) return existing;
        var rig = new XRRig(ctx);
        ctx.SetService(rig);
        return rig;
    }

    /// <summary>The rig of the current engine, if installed.</summary>
    public static XRRig? Current => EngineContext.HasCurrent ? EngineContext.Current.GetService<XRRig>() : null;

    private Transform OwnOrigin { get; }

    /// <summary>The tracking origin: poses are local to it.</summary>
    public Transform Origin { get; private set; }
    public Transform Head { get; private set; }
    public Transform LeftHand { get; private set; }
    public Transform RightHand { get; private set; }

    public Transform GetHand(XRHand hand) => hand == XRHand.Left ? LeftHand : RightHand;

    /// <summary>
    /// Makes the rig write the game's own objects. Each is moved under <paramref name="origin"/> (when given)
    /// and receives the tracked pose as its local pose.
    /// </summary>
    public void Bind(Transform head, Transform leftHand, Transform rightHand, Transform? origin = null)
    {
        Origin = origin ?? OwnOrigin;
        foreach (var t in new[] { head, leftHand, rightHand })
            if (t.Parent != Origin) t.SetParent(Origin, false);
        Head = head;
        LeftHand = leftHand;
        RightHand = rightHand;
        Apply();
    }

    /// <summary>The pose written at the last physics step, in tracking space.</summary>
    public XRRigPose Pose => _pose;

    /// <summary>Physics steps the rig has run.</summary>
    public long StepCount { get; private set; }

    /// <summary>The active pose driver (none leaves the rig still). Setting it releases the old driver's buttons.</summary>
    public IPoseDriver? Driver
    {
        get => _driver;
        set
        {
            if (ReferenceEquals(_driver, value)) return;
            var old = _driver;
            _driver = value;
            old?.OnDeactivated(this);
            ReleaseAllButtons();
            value?.OnActivated(this);
        }
    }

    // ---- player and lanes ----------------------------------------------------------------

    /// <summary>The player's height in metres (1.6 by default); the eyes sit <see cref="EyeBelowTop"/> lower.</summary>
    public float PlayerHeight { get; set; } = 1.6f;

    /// <summary>Distance from the top of the head down to the eyes.</summary>
    public float EyeBelowTop { get; set; } = 0.1f;

    /// <summary>Height of the eyes when standing upright; setting it sets <see cref="PlayerHeight"/> to match.</summary>
    public float EyeHeight
    {
        get => MathF.Max(0.2f, PlayerHeight - EyeBelowTop);
        set => PlayerHeight = value + EyeBelowTop;
    }

    /// <summary>The lane grid that punches aim at, in tracking space.</summary>
    public LaneGrid Lanes { get; set; } = LaneGrid.Default;

    /// <summary>The lane the punches aim at, as the driver's poser last set it.</summary>
    public (int Column, int Row) AimedLane { get; set; } = LaneGrid.Default.Middle;

    /// <summary>
    /// How far under the lowest lane the fists rest at least, so that notes flying on past the player at their lanes'
    /// heights miss them (the game sets it from its notes' and fists' size); none keeps the plain rest.
    /// </summary>
    public float? RestBelowLanes { get; set; }

    /// <summary>The upright rest pose: head at eye height, hands at head + (∓0.2, −0.25, 0.30).</summary>
    public static XRRigPose RestPose(float eyeHeight)
    {
        var head = new Vector3(0f, eyeHeight, 0f);
        return new XRRigPose
        {
            Head = new XRPose(head),
            LeftHand = new XRPose(head + GesturePoser.LeftRest),
            RightHand = new XRPose(head + GesturePoser.RightRest),
        };
    }

    // ---- buttons ---------------------------------------------------------------------------

    /// <summary>The rig's own action of a button, shared by everyone who reads it this way.</summary>
    public XRInputAction GetAction(XRHand hand, XRButton button) => _actions[(int)hand * 5 + (int)button];

    /// <summary>
    /// A further action on a button, enabled and disabled on its own (disabling it leaves the rig's action and every
    /// other one on the button alone); it follows the button from its next change. Give it back with
    /// <see cref="RemoveAction"/> when done.
    /// </summary>
    public XRInputAction CreateAction(XRHand hand, XRButton button)
    {
        var action = new XRInputAction(hand, button);
        _boundActions[(int)hand * 5 + (int)button].Add(action);
        return action;
    }

    /// <summary>Stops feeding an action made by <see cref="CreateAction"/> (a held one is released first).</summary>
    public void RemoveAction(XRInputAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!_boundActions[(int)action.Hand * 5 + (int)action.Button].Remove(action)) return;
        action.Set(false);
    }

    /// <summary>Sets a button's state; drivers call it. Edges raise the events of the button's actions.</summary>
    public void SetButton(XRHand hand, XRButton button, bool pressed)
    {
        int i = (int)hand * 5 + (int)button;
        _actions[i].Set(pressed);
        var bound = _boundActions[i];
        for (int k = 0; k < bound.Count; k++) bound[k].Set(pressed);
    }

    /// <summary>A hand's thumbstick (x right, y up, -1..1), set by the driver each frame.</summary>
    public Vector2 GetThumbstick(XRHand hand) => _thumbsticks[(int)hand];

    public void SetThumbstick(XRHand hand, Vector2 value) => _thumbsticks[(int)hand] = value;

    private void ReleaseAllButtons()
    {
        foreach (var a in _actions) a.Set(false);
        foreach (var bound in _boundActions)
            for (int k = 0; k < bound.Count; k++) bound[k].Set(false);
        _thumbsticks[0] = _thumbsticks[1] = Vector2.Zero;
    }

    // ---- rays ------------------------------------------------------------------------------

    public XRHandRay LeftRay { get; }
    public XRHandRay RightRay { get; }

    public XRHandRay GetRay(XRHand hand) => hand == XRHand.Left ? LeftRay : RightRay;

    /// <summary>Adds both hands' rays to a UI ray input module (once).</summary>
    public void AddPointerSources(Engine.UI.XRRayInputModule module)
    {
        if (!module.Sources.Contains(LeftRay)) module.Sources.Add(LeftRay);
        if (!module.Sources.Contains(RightRay)) module.Sources.Add(RightRay);
    }

    /// <summary>The hand whose ray the mouse stands for (Tab swaps it on a desktop).</summary>
    public XRHand DominantHand
    {
        get => _dominant;
        set
        {
            if (_dominant == value) return;
            _dominant = value;
            DominantHandChanged?.Invoke(value);
        }
    }

    public event Action<XRHand>? DominantHandChanged;

    /// <summary>The headset camera; when unset, <see cref="Rendering.Camera.Main"/> stands for it.</summary>
    public Camera? Camera { get; set; }

    // ---- haptics ---------------------------------------------------------------------------

    /// <summary>Where impulses go; when unset, the gamepad's motors (through the input service) take them.</summary>
    public IHapticsSink? Haptics { get; set; }

    /// <summary>Sends one impulse to a hand: amplitude clamped to 0..1, duration in seconds (negative or NaN values are dropped).</summary>
    public void SendHapticImpulse(XRHand hand, float amplitude, float duration)
    {
        if (float.IsNaN(amplitude) || float.IsNaN(duration) || duration <= 0f || amplitude <= 0f) return;
        amplitude = MathF.Min(amplitude, 1f);
        var sink = Haptics;
        if (sink is null)
        {
            if (_ctx.GetService<InputSystem>() is null) return;
            sink = _defaultHaptics ??= new GamepadHaptics(_ctx);
        }
        sink.SendImpulse(hand, amplitude, duration);
    }

    // ---- focus -----------------------------------------------------------------------------

    /// <summary>Whether the headset (the window) has the focus.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised when the headset gains (true) or loses (false) the focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The layer of the hands' objects, hidden from the camera while the focus is away.</summary>
    public int HandsLayer { get; set; } = 8;

    public bool HideHandsWhileUnfocused { get; set; } = true;

    private void OnFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        int bit = 1 << (HandsLayer & 31);
        if (!hasFocus)
        {
            ReleaseAllButtons();
            if (HideHandsWhileUnfocused && (Camera ?? Camera.Main) is { } cam && (cam.CullingMask & bit) != 0)
            {
                cam.CullingMask &= ~bit;
                _hiddenOn = cam;
            }
        }
        else if (_hiddenOn is not null)
        {
            _hiddenOn.CullingMask |= bit;
            _hiddenOn = null;
        }
        FocusChanged?.Invoke(hasFocus);
    }

    private sealed class FocusRelay : Component
    {
        internal XRRig? Rig;
        protected override void OnApplicationFocus(bool hasFocus) => Rig?.OnFocus(hasFocus);
    }

    // ---- recentre, headset values ------------------------------------------------------------

    /// <summary>Recentres the tracking pose (the driver returns the body to the centre).</summary>
    public void Recenter()
    {
        _driver?.Recenter(this);
        Recentered?.Invoke();
    }

    public event Action? Recentered;

    /// <summary>The headset model's name ("Desktop" for the window).</summary>
    public string HeadsetModel { get; set; } = "Desktop";

    public XRPerformanceLevel CpuLevel { get; set; } = XRPerformanceLevel.SustainedHigh;
    public XRPerformanceLevel GpuLevel { get; set; } = XRPerformanceLevel.SustainedHigh;

    /// <summary>Display refresh rate in Hz (plain value).</summary>
    public float RefreshRate { get; set; } = 60f;

    // ---- loop ----------------------------------------------------------------------------------

    private void OnFrame() => _driver?.OnFrame(this);

    private void OnStep()
    {
        StepCount++;
        if (_driver is null) return;
        _driver.Step(this, ref _pose);
        Apply();
    }

    private void Apply()
    {
        Write(Head, _pose.Head);
        Write(LeftHand, _pose.LeftHand);
        Write(RightHand, _pose.RightHand);
    }

    private static void Write(Transform t, in XRPose pose)
    {
        if (t.IsDestroyed) return;
        t.LocalPosition = pose.Position;
        t.LocalRotation = pose.Rotation;
    }

    /// <summary>Sets the pose at once (outside a driver step), e.g. to place the rig before the first step.</summary>
    public void SetPose(in XRRigPose pose)
    {
        _pose = pose;
        Apply();
    }

    public void Dispose()
    {
        _frameRegistration.Dispose();
        _stepRegistration.Dispose();
        _defaultHaptics?.Dispose();
    }
}
