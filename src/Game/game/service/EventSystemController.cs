using Engine;
using Engine.UI;
using Module;

/// <summary>Receiver of <see cref="EventSystemInputCommand"/>.</summary>
public interface IEventSystemController : ICommandActionBase
{
    void OnSetEnableInput(bool isXR, bool isMouse, bool isTouch);
}

/// <summary>
/// Switches the UI event system's input sources on command. The engine keeps the XR rays, the mouse and touch as
/// three input modules on the event-system object; the switches enable or disable each.
/// </summary>
public class EventSystemController : Behaviour, IEventSystemController
{
    public XRRayInputModule? inputModule;
    public MouseInputModule? mouseInputModule;
    public TouchInputModule? touchInputModule;
    public CommandInvoker? invoker;

    protected override void Start()
    {
        inputModule ??= GetComponent<XRRayInputModule>();
        mouseInputModule ??= GetComponent<MouseInputModule>();
        touchInputModule ??= GetComponent<TouchInputModule>();
        CommandManager.WhenReady(this, manager =>
        {
            invoker = manager.CreateCommandInvoker();
            invoker.RegisterReceiver(typeof(EventSystemInputCommand), this);
        });
    }

    public void OnSetEnableInput(bool isXR, bool isMouse, bool isTouch)
    {
        if (inputModule is not null && IsAlive(inputModule)) inputModule.Enabled = isXR;
        if (mouseInputModule is not null && IsAlive(mouseInputModule)) mouseInputModule.Enabled = isMouse;
        if (touchInputModule is not null && IsAlive(touchInputModule)) touchInputModule.Enabled = isTouch;
    }
}

/// <summary>Turns the event system's XR, mouse and touch input on or off.</summary>
public sealed class EventSystemInputCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(bool isXR, bool isMouse, bool isTouch)
        {
            IsXR = isXR;
            IsMouse = isMouse;
            IsTouch = isTouch;
        }

        public bool IsXR { get; }
        public bool IsMouse { get; }
        public bool IsTouch { get; }
    }

    public EventSystemInputCommand(ActionData data) : base(typeof(EventSystemInputCommand), data)
    {
    }

    /// <summary>Applies the switches to a controller; always false.</summary>
    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is ActionData data && receiver is IEventSystemController controller)
            controller.OnSetEnableInput(data.IsXR, data.IsMouse, data.IsTouch);
        return false;
    }
}
