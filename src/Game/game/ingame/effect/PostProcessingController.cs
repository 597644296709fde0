using Engine;
using Engine.Rendering;
using Module;

/// <summary>The receiver of the full-view colour filter: fades and flashes tint the whole view.</summary>
public interface IPostProcessingColorFilter : ICommandActionBase
{
    void OnSetFilter(Color color);

    void OnResetFilter();
}

/// <summary>Sets or resets the full-view colour filter.</summary>
public sealed class PostProcessingColorFilterCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(bool active, Color color)
        {
            Active = active;
            Color = color;
        }

        public bool Active { get; }

        public Color Color { get; }
    }

    public PostProcessingColorFilterCommand(Data? data) : base(typeof(PostProcessingColorFilterCommand), data) { }

    public PostProcessingColorFilterCommand(bool active, Color color) : this(new ActionData(active, color)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is IPostProcessingColorFilter filter)
        {
            if (data.Active) filter.OnSetFilter(data.Color);
            else filter.OnResetFilter();
        }
        return true;
    }
}

/// <summary>Lives on the persistent root and applies every colour filter command to the whole view.</summary>
public sealed class PostProcessingController : Behaviour, IPostProcessingColorFilter
{
    private CommandInvoker? _invoker;

    protected override void Start() => CommandManager.WhenReady(this, manager =>
    {
        _invoker = manager.CreateCommandInvoker();
        _invoker.RegisterReceiver(typeof(PostProcessingColorFilterCommand), this);
    });

    protected override void OnDestroy() => CommandManager.DeleteInvoker(ref _invoker);

    public void OnSetFilter(Color color) => ColorScaleFilter.Set(color, Color.Clear);

    public void OnResetFilter() => ColorScaleFilter.Set(Color.White, Color.Clear);
}
