using Constants;
using Engine;
using Engine.UI;
using Game.UI.Elements;
using Module;

/// <summary>A pause panel button: back to the run, home, or the same stage again.</summary>
public sealed class UIInGamePauseCommand : Command
{
    public enum Type
    {
        None = 0,
        Return = 1,
        End = 2,
        Retry = 3,
    }

    public sealed class ActionData : Data
    {
        public ActionData(Type type) => Type = type;

        public Type Type { get; }
    }

    public UIInGamePauseCommand(Data? data) : base(typeof(UIInGamePauseCommand), data) { }

    public UIInGamePauseCommand(Type type) : this(new ActionData(type)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is not IUIInGameReceiver runner) return true;
        switch (data.Type)
        {
            case Type.Return: runner.OnPauseReturn(); break;
            case Type.End: runner.OnPauseEnd(); break;
            case Type.Retry: runner.OnPauseRetry(); break;
        }
        return true;
    }
}

/// <summary>The pause panel's labels and buttons.</summary>
public sealed class UIInGamePauseView : Behaviour
{
    public Button? returnButton;
    public Button? retryButton;
    public Button? homeButton;
    public Text? musicNameText;
    public Text? difficultyNameText;

    public Button? ReturnButton => returnButton;
    public Button? RetryButton => retryButton;
    public Button? HomeButton => homeButton;

    public void SetMusicName(string name)
    {
        if (musicNameText is not null) musicNameText.Value = name;
    }

    public void SetDifficultyName(string name)
    {
        if (difficultyNameText is not null) difficultyNameText.Value = name;
    }

    /// <summary>Queues all three buttons (un)locked.</summary>
    public void SetButtonsInteractable(bool interactable)
    {
        var queue = UIEnableController.Instance;
        if (returnButton is not null) queue.ChangeSelectableInteractable(returnButton, interactable);
        if (retryButton is not null) queue.ChangeSelectableInteractable(retryButton, interactable);
        if (homeButton is not null) queue.ChangeSelectableInteractable(homeButton, interactable);
    }

    /// <summary>Sets all three buttons' interactable flag now, so a press in this frame is the last one.</summary>
    public void LockButtonsNow()
    {
        if (returnButton is not null) returnButton.Interactable = false;
        if (retryButton is not null) retryButton.Interactable = false;
        if (homeButton is not null) homeButton.Interactable = false;
    }
}

/// <summary>The pause panel: music and difficulty, and the buttons Return, Retry and Home. One press locks all three.</summary>
public sealed class UIInGamePauseController : Behaviour
{
    public UIInGamePauseView? view;
    public bool isDisableEvents;

    protected override void Awake()
    {
        if (view is null) return;
        view.ReturnButton?.OnClick.AddListener(() => Press(UIInGamePauseCommand.Type.Return));
        view.RetryButton?.OnClick.AddListener(() => Press(UIInGamePauseCommand.Type.Retry));
        view.HomeButton?.OnClick.AddListener(() => Press(UIInGamePauseCommand.Type.End));
    }

    protected override void OnEnable()
    {
        view?.SetButtonsInteractable(true);
        isDisableEvents = false;
    }

    // A locked panel takes no second press, also within the frame of the first one.
    private void Press(UIInGamePauseCommand.Type type)
    {
        if (isDisableEvents) return;
        CommandManager.Instance?.AddCommand(new UIInGamePauseCommand(type));
        DisableEvents();
        view?.LockButtonsNow();
    }

    public void Initialize(InGamePlayingData data)
    {
        if (view is null) return;
        view.SetMusicName(data.MusicDisplayName);
        view.SetDifficultyName(data.GroupType == quelm.Sound.SoundPath.GroupType.Tutorial ? "" : GameTerminologyConfig.GetDifficulty(data.Difficulty));
    }

    /// <summary>Locks the three buttons; a second call does nothing.</summary>
    public void DisableEvents()
    {
        if (isDisableEvents) return;
        view?.SetButtonsInteractable(false);
        isDisableEvents = true;
    }
}
