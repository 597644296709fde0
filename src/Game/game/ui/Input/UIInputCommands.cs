/*
 * Carries a layer choice or an on/off flag to a scene's input manager as commands. Each
 * constructor wraps its argument in its own ActionData and gives the base its own command type as
 * the key. Execute unpacks that data and calls the matching IUIInputManager method on the
 * receiver.
 */
using Module;

/// <summary>What the input layer commands ask of a scene's input manager.</summary>
public interface IUIInputManager : ICommandActionBase
{
    void OnChangeLayer(UIInputChangeLayerCommand.Layer layer);
    void OnChangeEnable(bool enable);
}

/// <summary>Chooses the UI layer that takes pointer input.</summary>
public sealed class UIInputChangeLayerCommand : Command
{
    public enum Layer
    {
        None = 0,
        Default = 1,
        Popup = 2,
    }

    public sealed class ActionData : Data
    {
        public ActionData(Layer layer) => Layer = layer;

        public Layer Layer { get; }
    }

    public UIInputChangeLayerCommand(Layer layer) : base(typeof(UIInputChangeLayerCommand), new ActionData(layer)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        // Data or a receiver of another type is skipped silently, and the result is false either
        // way, so it doesn't tell whether the manager was called.
        if (GetData is ActionData data && receiver is IUIInputManager manager) manager.OnChangeLayer(data.Layer);
        return false;
    }
}

/// <summary>Switches a scene's input manager on or off.</summary>
public sealed class UIInputEnableCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(bool enable) => Enable = enable;

        public bool Enable { get; }
    }

    public UIInputEnableCommand(bool enable) : base(typeof(UIInputEnableCommand), new ActionData(enable)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is ActionData data && receiver is IUIInputManager manager) manager.OnChangeEnable(data.Enable);
        return false;
    }
}
