using Engine;
using Engine.Rendering;
using Engine.XR;
using Module;
using quelm.SaveDatas;

/// <summary>
/// The system's handle on the player rig: the headset camera and the two hand controllers with their pointer
/// rays, models and haptics. It binds its head and hands to the engine's rig, whose pose driver moves them.
/// </summary>
public sealed class RigController : Behaviour, IRigAccessor, IRigAction
{
    public Camera? mainCamera;
    public HeadController? headController;
    public GameObject? leftHand;
    public GameObject? rightHand;
    public Transform? headIK;
    public Transform? leftHandIK;
    public Transform? rightHandIK;

    private XRHandRay? _leftRay;
    private XRHandRay? _rightRay;
    private RigHandController? _leftActionBase;
    private RigHandController? _rightActionBase;
    private CommandInvoker? _invoker;
    private float _standingHeight = float.NaN;

    public Camera? MainCamera => mainCamera;
    public GameObject? LeftHand => leftHand;
    public GameObject? RightHand => rightHand;
    public XRHandRay? LeftRay => _leftRay;
    public XRHandRay? RightRay => _rightRay;
    public RigHandController? LeftActionBase => _leftActionBase;
    public RigHandController? RightActionBase => _rightActionBase;

    /// <summary>The left ray when it is shown, else the right ray when it is shown, else none.</summary>
    public XRHandRay? ActiveHandRay =>
        _leftRay is { Visible: true } ? _leftRay : _rightRay is { Visible: true } ? _rightRay : null;

    public Transform? HeadIK => headIK;
    public Transform? LeftHandIK => leftHandIK;
    public Transform? RightHandIK => rightHandIK;

    protected override void Awake()
    {
        var rig = XRRig.Install(EngineContext.Current);
        if (leftHand is not null && rightHand is not null && headController is not null)
        {
            rig.Bind(headController.Transform, leftHand.Transform, rightHand.Transform, Transform);
            _leftActionBase = leftHand.GetComponent<RigHandController>();
            _rightActionBase = rightHand.GetComponent<RigHandController>();
        }
        if (mainCamera is not null) rig.Camera = mainCamera;
        _leftRay = rig.LeftRay;
        _rightRay = rig.RightRay;
    }

    protected override void Start() => CommandManager.WhenReady(this, manager =>
    {
        _invoker = manager.CreateCommandInvoker();
        _invoker.RegisterReceiver(typeof(RigSetVisibleCommand), this);
        _invoker.RegisterReceiver(typeof(RigSendHapticImpulseCommand), this);
        _invoker.RegisterReceiver(typeof(RigSetHandModelCommand), this);
    });

    protected override void Update() => StandAtSavedHeight();

    /// <summary>
    /// The rig's head stands at the eyes of the saved height, from the load of the settings and at every change of
    /// the height (slider, measure, options), so that standing upright never counts as a duck at any height.
    /// </summary>
    private void StandAtSavedHeight()
    {
        if (!SaveDataManager.Initialized) return;
        float height = SystemSaveData.UserHeight;
        if (height == _standingHeight || !(height > 0f)) return;
        _standingHeight = height;
        if (XRRig.Current is { } rig) rig.EyeHeight = OptionUtility.GetStandingEyeHeight(height);
    }

    protected override void OnDestroy()
    {
        CommandManager.DeleteInvoker(ref _invoker);
    }

    public void OnSetVisibleRay(HandData.HandType type, bool isVisible)
    {
        var ray = type switch
        {
            HandData.HandType.left => _leftRay,
            HandData.HandType.right => _rightRay,
            _ => null,
        };
        if (ray is not null) ray.Visible = isVisible;
    }

    public void OnSendHapticImpulse(HandData.HandType type, float amplitude, float duration)
    {
        if (!SystemSaveData.IsEnabledVibration) return;
        var hand = Controller(type);
        hand?.SendHapticImpulse(amplitude, duration);
    }

    public void OnSetHandModel(HandData.HandType type, Template? template)
    {
        if (template is null) return;
        var hand = Controller(type);
        if (hand is null) return;
        if (hand.Model is { } old && IsAlive(old)) Destroy(old.GameObject);
        var model = template.Instantiate(hand.ModelParent);
        hand.Model = model.Transform;
    }

    private RigHandController? Controller(HandData.HandType type) => type switch
    {
        HandData.HandType.left => _leftActionBase,
        HandData.HandType.right => _rightActionBase,
        _ => null,
    };
}
