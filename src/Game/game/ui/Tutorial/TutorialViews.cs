using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Game.UI.Utility;
using Module;

/// <summary>The tutorial HUD's root: hands the explanation controller to <see cref="OpenExplanationCommand"/>.</summary>
public sealed class UITutorialController : Behaviour, IUITutorialAction
{
    public ExplanationViewController? explanationViewController;
    private CommandInvoker? _commandInvoker;

    public ExplanationViewController? GetExplanationViewController() => explanationViewController;

    protected override void Start()
    {
        if (CommandManager.Instance is not { } manager) return;
        _commandInvoker = manager.CreateCommandInvoker();
        _commandInvoker.RegisterReceiver(typeof(OpenExplanationCommand), this);
    }

    protected override void OnDestroy() => CommandManager.DeleteInvoker(ref _commandInvoker);
}

/// <summary>The explanation slides: which pictures, which is shown, and the title and prompt under them.</summary>
public sealed class ExplanationViewController : Behaviour, IExplanationAction
{
    public ExplanationView? view;
    private ExplanationView.ItemType _type;
    private List<string> _fileList = new();
    private int _step;
    private string _titleText = "";
    private string _waitText = "";
    private CommandInvoker? _commandInvoker;

    public ExplanationView? View => view;
    public ExplanationView.ItemType ItemType => _type;
    public List<string> FileList => _fileList;
    public int Step { get => _step; set => _step = value; }
    public string TitleText => _titleText;
    public string WaitText => _waitText;

    protected override void Start()
    {
        view?.Initialize();
        if (CommandManager.Instance is not { } manager) return;
        _commandInvoker = manager.CreateCommandInvoker();
        _commandInvoker.RegisterReceiver(typeof(NextExplanationCommand), this);
    }

    protected override void OnDestroy() => CommandManager.DeleteInvoker(ref _commandInvoker);

    /// <summary>Opens the first of <paramref name="files"/>; without any picture the slides close again at once.</summary>
    public void Init(ExplanationView.ItemType type, List<string> files, string titleText, string waitText)
    {
        _type = type;
        _fileList = files ?? new List<string>();
        _titleText = titleText ?? "";
        _waitText = waitText ?? "";
        _step = 0;
        if (_fileList.Count == 0)
        {
            Debug.LogWarning($"{GameObject.Name}: slides opened without a picture; they close at once");
            CommandManager.Instance?.AddCommand(new CloseViewCommand());
            return;
        }
        view?.Open(type, _fileList[0], _titleText, _waitText);
    }
}

/// <summary>The slide items, one per item type, and their closing.</summary>
public sealed class ExplanationView : Behaviour
{
    public enum ItemType
    {
        None = 0,
        Normal = 1,
    }

    public List<ExplanationViewStepItem?> itemList = new();
    public Tween? tweenClose;

    /// <summary>Every item is emptied and hidden.</summary>
    public void Initialize()
    {
        foreach (var item in itemList)
        {
            if (item is null) continue;
            item.Init(null, "", "");
            item.GameObject.SetActive(false);
        }
    }

    /// <summary>Shows <paramref name="fileName"/> of the language's tutorial atlas on the item of <paramref name="type"/>.</summary>
    public void Open(ItemType type, string fileName, string titleText, string waitText)
    {
        var sprite = TutorialAtlas()?.GetSprite(fileName);
        if (sprite is null) Debug.LogWarning($"{GameObject.Name}: the tutorial atlas has no picture \"{fileName}\"");
        if (ItemOf(type) is not { } item) return;
        item.GameObject.SetActive(true);
        item.Init(sprite, titleText, waitText);
    }

    /// <summary>
    /// Shrinks the item of <paramref name="type"/> away, empties and hides it, then runs <paramref name="onComplete"/>;
    /// a type without an item has nothing to shrink and completes at once. A close already under way is not
    /// started again, so it completes once.
    /// </summary>
    public void Close(ItemType type, Action onComplete)
    {
        if (tweenClose is { IsActive: true }) return;
        if (ItemOf(type) is not { } item)
        {
            onComplete();
            return;
        }
        tweenClose = UIAnimationUtility.Close(item.Transform, () =>
        {
            tweenClose = null;
            item.Init(null, "", "");
            item.GameObject.SetActive(false);
            onComplete();
        });
    }

    /// <summary>Whether the slides are shrinking away.</summary>
    public bool IsClosing => tweenClose is { IsActive: true };

    private ExplanationViewStepItem? ItemOf(ItemType type)
    {
        int index = (int)type;
        return index >= 0 && index < itemList.Count && itemList[index] is { } item && IsAlive(item) ? item : null;
    }

    private static SpriteAtlas? TutorialAtlas()
    {
        try
        {
            return SpriteAtlasUtil.Get(StringDatabase.GetLanguage(), SpriteAtlasUtil.Type.InGameTutorial);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            return null;
        }
    }

    protected override void OnDestroy()
    {
        if (tweenClose is { IsActive: true }) tweenClose.Kill();
        tweenClose = null;
    }
}

/// <summary>One slide: its picture, the lesson title and the prompt; it grows in each time it is shown.</summary>
public sealed class ExplanationViewStepItem : Behaviour
{
    public Image? image;
    public Text? titleText;
    public Text? waitText;
    public Tween? tweenOpen;

    public void Init(Sprite? sprite, string titleText, string waitText)
    {
        if (image is not null)
        {
            image.Sprite = sprite;
            image.Enabled = sprite is not null;
        }
        SetText(this.titleText, titleText);
        SetText(this.waitText, waitText);
    }

    private static void SetText(Text? label, string text)
    {
        if (label is null) return;
        label.Value = text ?? "";
        TutorialViewBus.AttachFont(label);
    }

    protected override void OnEnable()
    {
        if (tweenOpen is { IsActive: true }) tweenOpen.Kill();
        tweenOpen = UIAnimationUtility.Open(Transform, Vector3.One);
    }

    protected override void OnDestroy()
    {
        if (tweenOpen is { IsActive: true }) tweenOpen.Kill();
        tweenOpen = null;
    }
}

/// <summary>The caption panel's controller: receives the caption and its place.</summary>
public sealed class ArrowViewController : Behaviour, IArrowAction
{
    public ArrowView? view;
    private CommandInvoker? _commandInvoker;

    public IArrowView? View => view;

    protected override void Start()
    {
        view?.Initialize();
        if (CommandManager.Instance is not { } manager) return;
        _commandInvoker = manager.CreateCommandInvoker();
        _commandInvoker.RegisterReceiver(typeof(SetVisibleArrowCommand), this);
        _commandInvoker.RegisterReceiver(typeof(SetPositionArrowCommand), this);
    }

    protected override void OnDestroy() => CommandManager.DeleteInvoker(ref _commandInvoker);
}

/// <summary>The caption shown while practising, placed at the player's height.</summary>
public sealed class ArrowView : Behaviour, IArrowView
{
    public Text? captionText;

    public void Initialize() { }

    public void SetPosition(float x, float y, float z) => Transform.LocalPosition = new Vector3(x, y, z);

    public void UpdateView(string? caption)
    {
        if (captionText is null) return;
        bool show = !string.IsNullOrEmpty(caption);
        captionText.GameObject.SetActive(show);
        if (!show) return;
        captionText.Value = caption!;
        TutorialViewBus.AttachFont(captionText);
    }
}

internal static class TutorialViewBus
{
    /// <summary>The current language's font, when a string database is up (else the label keeps its font).</summary>
    public static void AttachFont(Text label)
    {
        if (StringDatabase.IsInstalled) StringDatabase.AttachFont(label);
    }
}
