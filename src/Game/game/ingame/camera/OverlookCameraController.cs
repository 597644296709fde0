/*
 * Steps a spectator camera through its preset poses each time the change command reaches it. Start
 * registers the controller with an invoker from the command manager; the command then calls the
 * parameterless ChangeCamera, which picks the next type and passes it to the overload that applies
 * it. None switches the whole object off, so the step out of None comes in through the command and
 * not through a frame update.
 */
using System.Numerics;
using Engine;
using Module;

/// <summary>The spectator camera's receiver.</summary>
public interface IOverlookControl : ICommandActionBase
{
    void ChangeCamera();
}

/// <summary>Steps the spectator camera to its next pose.</summary>
public sealed class ChangeOverlookCameraCommand : Command
{
    public ChangeOverlookCameraCommand() : base(typeof(ChangeOverlookCameraCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        // A receiver of another kind is passed over, and the command still reports success.
        if (receiver is IOverlookControl control) control.ChangeCamera();
        return true;
    }
}

/// <summary>A spectator camera with preset poses; each change steps None, First, Second, Third and back to None.</summary>
public sealed class OverlookCameraController : Behaviour, IOverlookControl
{
    public enum CameraType
    {
        None = 0,
        First = 1,
        Second = 2,
        Third = 3,
        /// <summary>
        /// Counts the types, None included, and so sizes the pose arrays; it has no pose of its
        /// own.
        /// </summary>
        Max = 4,
    }

    /// <summary>Local position per camera type.</summary>
    public Vector3[] positions = new Vector3[(int)CameraType.Max];

    /// <summary>Local rotation per camera type, Euler degrees.</summary>
    public Vector3[] rotations = new Vector3[(int)CameraType.Max];

    private CommandInvoker? _commandInvoker;
    private CameraType _currentType;

    internal CameraType CurrentType => _currentType;

    protected override void Start()
    {
        CommandManager.WhenReady(this, manager =>
        {
            _commandInvoker = manager.CreateCommandInvoker();
            _commandInvoker.RegisterReceiver(typeof(ChangeOverlookCameraCommand), this);
        });
        ChangeCamera(CameraType.None);
    }

    protected override void OnDestroy()
    {
        CommandManager.DeleteInvoker(ref _commandInvoker);
    }

    public void ChangeCamera()
    {
        // Third falls to the last arm and closes the round, as does a value without an arm, such
        // as Max.
        var next = _currentType switch
        {
            CameraType.None => CameraType.First,
            CameraType.First => CameraType.Second,
            CameraType.Second => CameraType.Third,
            _ => CameraType.None,
        };
        ChangeCamera(next);
    }

    public void ChangeCamera(CameraType type)
    {
        // None never reads a pose, so index 0 of both arrays goes unused. A type above Third is
        // only recorded.
        if (type <= CameraType.None)
        {
            GameObject.SetActive(false);
        }
        else if (type <= CameraType.Third)
        {
            GameObject.SetActive(true);
            Transform.LocalPosition = positions[(int)type];
            Transform.LocalRotation = Rotation.Euler(rotations[(int)type]);
        }
        _currentType = type;
    }
}
