/*
 * Fills the result panel from a finished run and turns its buttons into commands. UpdateView in
 * the controller copies the figures of one InGamePlayingData into the view, which formats them and
 * skips labels and marks that are not assigned. The buttons do not call the runner: Awake attaches
 * handlers that queue a command, and the command's Execute later calls the matching method on a
 * receiver that is an IUIInGameReceiver. The start command takes the same road to OnResultStart,
 * but it is not tied to a button here.
 */
using System.Globalization;
using Constants;
using Engine;
using Engine.UI;
using Game.UI.Elements;
using Module;

/// <summary>The result panel's Retry button: the same stage again.</summary>
public sealed class UIInGameResultRetryCommand : Command
{
    public UIInGameResultRetryCommand() : base(typeof(UIInGameResultRetryCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        // The receiver is tested by type, so one that is not a runner is passed over without an
        // error. The result is true either way and does not tell whether the runner was called.
        if (receiver is IUIInGameReceiver runner) runner.OnResultRetry();
        return true;
    }
}

/// <summary>The result panel's Home button.</summary>
public sealed class UIInGameResultEndCommand : Command
{
    public UIInGameResultEndCommand() : base(typeof(UIInGameResultEndCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IUIInGameReceiver runner) runner.OnResultEnd();
        return true;
    }
}

/// <summary>Asks the runner to show the result.</summary>
public sealed class UIInGameResultStartCommand : Command
{
    public UIInGameResultStartCommand() : base(typeof(UIInGameResultStartCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IUIInGameReceiver runner) runner.OnResultStart();
        return true;
    }
}

/// <summary>The result panel's labels, marks and buttons. Numbers use the invariant culture.</summary>
public sealed class UIInGameResultView : Behaviour
{
    public Canvas? canvas;
    public Text? scoreText;
    public Text? ratingText;
    public Text? maxComboText;
    public Text? caloriesText;
    public Text? noteAllText;
    public Text? noteGreatText;
    public Text? noteGoodText;
    public Text? noteMissText;
    public Text? obstacleText;
    public Text? guardText;
    public Text? enemyText;
    public Text? rushHitText;
    public Button? retryButton;
    public Button? homeButton;
    public GameObject? scoreObj;
    public GameObject? highScoreObj;
    public GameObject? perfectObj;
    public GameObject? fullComboObj;

    public Canvas? Canvas => canvas;
    public Button? RetryButton => retryButton;
    public Button? HomeButton => homeButton;

    /// <summary>
    /// Gives plain digits without group separators, the same on a device of any language: 1234
    /// becomes "1234". Only the score is grouped.
    /// </summary>
    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The null test sits here once, so a layout may leave out any of the labels and the setters
    /// below need no test of their own.
    /// </summary>
    private static void Set(Text? label, string value)
    {
        if (label is not null) label.Value = value;
    }

    /// <summary>
    /// The format groups thousands and still shows a digit for zero: 1234567 becomes "1,234,567"
    /// and 0 becomes "0".
    /// </summary>
    public void SetScoreText(int score) => Set(scoreText, score.ToString("#,0", CultureInfo.InvariantCulture));

    public void SetRatingText(RatingType rating) => Set(ratingText, rating.ToString());

    public void SetMaxComboText(int maxCombo) => Set(maxComboText, Int(maxCombo));

    /// <summary>
    /// Three decimals are kept even when they are zero, so 12.5 is shown as "12.500".
    /// </summary>
    public void SetCaloriesText(float calories) => Set(caloriesText, calories.ToString("F3", CultureInfo.InvariantCulture));

    public void SetNoteDetails(int great, int good, int miss)
    {
        // The total is summed from the three counts instead of being passed in, so it cannot
        // disagree with them: 10 great, 3 good and 2 missed show 15.
        Set(noteAllText, Int(great + good + miss));
        Set(noteGreatText, Int(great));
        Set(noteGoodText, Int(good));
        Set(noteMissText, Int(miss));
    }

    public void SetCollisions(InGameEvaluation.CollisionsData collisions)
    {
        // Each pair reads cleared over all, so 7 of 10 obstacles become "7/10". With none in the
        // stage the label reads "0/0", as nothing is divided.
        Set(obstacleText, Int(collisions.ObstacleClear) + "/" + Int(collisions.ObstacleAll));
        Set(guardText, Int(collisions.GuardClear) + "/" + Int(collisions.GuardAll));
        Set(enemyText, Int(collisions.EnemyAttackClear) + "/" + Int(collisions.EnemyAttackAll));
    }

    public void SetRushHit(int hit) => Set(rushHitText, Int(hit));

    public void SetHighScoreView(bool isHighScore)
    {
        // The two objects take opposite states, so a high score replaces the ordinary score
        // display instead of adding to it.
        highScoreObj?.SetActive(isHighScore);
        scoreObj?.SetActive(!isHighScore);
    }

    public void SetPerfectView(bool isPerfect) => perfectObj?.SetActive(isPerfect);

    public void SetFullComboView(bool isFullCombo) => fullComboObj?.SetActive(isFullCombo);

    /// <summary>
    /// Writes the flags directly, while the click handlers in the controller hand the change to
    /// UIEnableController.
    /// </summary>
    public void SetButtonsInteractable(bool interactable)
    {
        if (retryButton is not null) retryButton.Interactable = interactable;
        if (homeButton is not null) homeButton.Interactable = interactable;
    }
}

/// <summary>The result panel: fills the view from the run and sends the Retry and Home choices.</summary>
public sealed class UIInGameResultController : Behaviour
{
    public UIInGameResultView? view;

    protected override void Awake()
    {
        if (view is null) return;
        // The buttons are held in locals because the handlers use them again at click time. A
        // missing button gets no handler, so inside a handler its button is not null.
        var retry = view.RetryButton;
        var home = view.HomeButton;
        retry?.OnClick.AddListener(() =>
        {
            // The pressed button is locked before the command is queued; the runner reacts only
            // when the command is executed.
            UIEnableController.Instance.ChangeSelectableInteractable(retry, false);
            CommandManager.Instance?.AddCommand(new UIInGameResultRetryCommand());
        });
        home?.OnClick.AddListener(() =>
        {
            UIEnableController.Instance.ChangeSelectableInteractable(home, false);
            CommandManager.Instance?.AddCommand(new UIInGameResultEndCommand());
        });
    }

    public void UpdateView(InGamePlayingData data)
    {
        if (view is null) return;
        // Notes, collisions and rush hits come from the evaluation, while score, rating, combo,
        // calories and the marks come from the run itself. Nothing is judged here: the three flags
        // are shown as they arrive.
        var e = data.Evaluation;
        view.SetScoreText(data.Score);
        view.SetRatingText(data.Rating);
        view.SetMaxComboText(data.MaxCombo);
        view.SetCaloriesText(data.Calorie);
        view.SetNoteDetails(e.NormalNote.Great, e.NormalNote.Good, e.NormalNote.Miss);
        view.SetCollisions(e.Collisions);
        view.SetRushHit(e.RushHit.HitCount);
        view.SetHighScoreView(data.IsHighScore);
        view.SetPerfectView(data.IsPerfectClear);
        view.SetFullComboView(data.IsFullCombo);
    }
}
