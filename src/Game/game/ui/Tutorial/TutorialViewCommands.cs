using Module;

/// <summary>The tutorial HUD's root, which hands out its explanation controller.</summary>
public interface IUITutorialAction : ICommandActionBase
{
    ExplanationViewController? GetExplanationViewController();
}

/// <summary>The explanation slides as the trigger presses move them on.</summary>
public interface IExplanationAction : ICommandActionBase
{
    ExplanationView? View { get; }
    ExplanationView.ItemType ItemType { get; }
    List<string> FileList { get; }
    int Step { get; set; }
    string TitleText { get; }
    string WaitText { get; }
}

/// <summary>The caption shown while the player practises.</summary>
public interface IArrowAction : ICommandActionBase
{
    IArrowView? View { get; }
}

public interface IArrowView
{
    /// <summary>Places the caption panel (local position).</summary>
    void SetPosition(float x, float y, float z);

    /// <summary>Shows the caption, or hides its label when <paramref name="caption"/> is empty or missing.</summary>
    void UpdateView(string? caption);
}

/// <summary>Opens the explanation slides with their pictures, title and prompt.</summary>
public sealed class OpenExplanationCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(ExplanationView.ItemType type, List<string> fileList, string titleText, string waitText)
        {
            Type = type;
            FileList = fileList;
            TitleText = titleText;
            WaitText = waitText;
        }

        public ExplanationView.ItemType Type { get; }
        public List<string> FileList { get; }
        public string TitleText { get; }
        public string WaitText { get; }
    }

    public OpenExplanationCommand(ActionData data) : base(typeof(OpenExplanationCommand), data) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is IUITutorialAction ui && ui.GetExplanationViewController() is { } controller)
            controller.Init(data.Type, data.FileList, data.TitleText, data.WaitText);
        return true;
    }
}

/// <summary>A trigger press: the next slide, or the slides close after the last.</summary>
public sealed class NextExplanationCommand : Command
{
    public NextExplanationCommand() : base(typeof(NextExplanationCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is not IExplanationAction slides) return true;
        var view = slides.View;
        if (slides.Step + 1 < slides.FileList.Count)
        {
            slides.Step += 1;
            view?.Open(slides.ItemType, slides.FileList[slides.Step], slides.TitleText, slides.WaitText);
        }
        else
        {
            view?.Close(slides.ItemType, static () => CommandManager.Instance?.AddCommand(new CloseViewCommand()));
        }
        return true;
    }
}

/// <summary>Shows a caption while practising; an empty one hides it.</summary>
public sealed class SetVisibleArrowCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(string? caption) => Caption = caption;

        public string? Caption { get; }
    }

    public SetVisibleArrowCommand(string? caption) : base(typeof(SetVisibleArrowCommand), new ActionData(caption)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is IArrowAction arrow) arrow.View?.UpdateView(data.Caption);
        return true;
    }
}

/// <summary>Places the caption panel.</summary>
public sealed class SetPositionArrowCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(float x, float y, float z)
        {
            X = x;
            Y = y;
            Z = z;
        }

        public float X { get; }
        public float Y { get; }
        public float Z { get; }
    }

    public SetPositionArrowCommand(float x, float y, float z) : base(typeof(SetPositionArrowCommand), new ActionData(x, y, z)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is IArrowAction arrow) arrow.View?.SetPosition(data.X, data.Y, data.Z);
        return true;
    }
}
