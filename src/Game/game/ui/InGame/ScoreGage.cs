/*
 * Shows the score as a fill, a colour and a clear mark. The gauge can be set directly through
 * ScoreGageViewController.UpdateView or by commands, which reach it as an
 * IUIInGameScoreGageReceiver once Start has registered it. Both ways compute the fill with the
 * same Fill method, so they agree for the same score. The score command also serves the runner,
 * which gets a call instead of values, while the colour command acts on the gauge alone and leaves
 * fill and mark untouched.
 */
using Engine;
using Engine.UI;
using Module;

/// <summary>What the gauge commands set.</summary>
public interface IGageView
{
    void SetSliderValue(float value);
    void SetColor(Color color);
    void SetActiveClear(bool active);
}

/// <summary>The gauge as its commands reach it.</summary>
public interface IUIInGameScoreGageReceiver : ICommandActionBase
{
    /// <summary>
    /// May be null, as the controller returns its view field as it is; the commands test it before
    /// use.
    /// </summary>
    IGageView? GageView { get; }
    float ClearLine { get; }
}

/// <summary>The score gauge: a filled image and the clear mark.</summary>
public sealed class ScoreGageView : Behaviour, IGageView
{
    public Image? fillImage;
    public GameObject? clearRoot;

    public void SetSliderValue(float value)
    {
        if (fillImage is not null) fillImage.FillAmount = value;
    }

    public void SetSliderSecondValue(float value)
    {
    }

    public void SetColor(Color color)
    {
        if (fillImage is not null) fillImage.Color = color;
    }

    public void SetActiveClear(bool active) => clearRoot?.SetActive(active);
}

/// <summary>Moves the gauge towards the stage's clear score.</summary>
public sealed class ScoreGageViewController : Behaviour, IUIInGameScoreGageReceiver
{
    public struct IUpdate
    {
        public int Score;
        public int ClearScore;
    }

    public ScoreGageView? view;
    public float clearLine = 0.8f;
    public CommandInvoker? commandInvoker;

    public IGageView? GageView => view;
    public float ClearLine => clearLine;

    protected override void Start()
    {
        // Registration waits for the manager, so commandInvoker stays null until this callback has
        // run. One invoker takes both command types; a new gauge command needs its own
        // registration here.
        CommandManager.WhenReady(this, manager =>
        {
            commandInvoker = manager.CreateCommandInvoker();
            commandInvoker.RegisterReceiver(typeof(UIInGameScoreGageCommand), this);
            commandInvoker.RegisterReceiver(typeof(UIInGameScoreGageColorCommand), this);
        });
    }

    protected override void OnDestroy()
    {
        // Pairs with the invoker created in Start. The field is passed by reference, so the call
        // can change it as well.
        CommandManager.DeleteInvoker(ref commandInvoker);
    }

    public void UpdateView(IUpdate param)
    {
        if (view is null) return;
        view.SetSliderValue(Fill(param.Score, param.ClearScore));
        // Reaching the clear score exactly is enough: 800 of 800 lights the mark. Above it the
        // fill stays at 1. With a clear score of 0 the fill is 0, yet the mark is on for a score
        // of 0.
        view.SetActiveClear(param.Score >= param.ClearScore);
    }

    /// <summary>The gauge's fill for a score: its share of the clear score, 0..1 (0 when the clear score is 0).</summary>
    public static float Fill(int score, int clearScore) => Mathf.InverseLerp(0f, clearScore, score);
}

/// <summary>A flying score number reached the gauge: the gauge moves and the runner shows the new total.</summary>
public sealed class UIInGameScoreGageCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(int score, int clearScore, int perfectScore)
        {
            Score = score;
            ClearScore = clearScore;
            PerfectScore = perfectScore;
        }

        public int Score { get; }
        public int ClearScore { get; }
        public int PerfectScore { get; }
    }

    public UIInGameScoreGageCommand(Data? data) : base(typeof(UIInGameScoreGageCommand), data) { }

    public UIInGameScoreGageCommand(int score, int clearScore, int perfectScore) : this(new ActionData(score, clearScore, perfectScore)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        // The gauge test comes first, so a receiver that is both gauge and runner would be treated
        // as the gauge only.
        if (receiver is IUIInGameScoreGageReceiver gage)
        {
            // Without data or a view the gauge keeps its last state. The runner's branch needs no
            // data, since OnUIAddScore takes none.
            if (GetData is ActionData data && gage.GageView is { } view)
            {
                view.SetSliderValue(ScoreGageViewController.Fill(data.Score, data.ClearScore));
                view.SetActiveClear(data.Score >= data.ClearScore);
            }
        }
        else if (receiver is IUIInGameReceiver runner) runner.OnUIAddScore();
        // False for gauge and runner alike, unlike the pause and result commands, which return
        // true after calling the runner.
        return false;
    }
}

/// <summary>Colours the gauge by how the score keeps up with the song: red, yellow, cyan.</summary>
public sealed class UIInGameScoreGageColorCommand : Command
{
    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.94509804f, 0f, 1f);
    public static readonly Color Cyan = new(0.078431375f, 0.9254902f, 1f, 1f);

    public sealed class ActionData : Data
    {
        public ActionData(int score, int clearScore, float timeRate)
        {
            Score = score;
            ClearScore = clearScore;
            TimeRate = timeRate;
        }

        public int Score { get; }
        public int ClearScore { get; }
        /// <summary>
        /// Scales the clear score to the score expected by now: 0.25 with a clear score of 1000
        /// asks for 250.
        /// </summary>
        public float TimeRate { get; }
    }

    public UIInGameScoreGageColorCommand(Data? data) : base(typeof(UIInGameScoreGageColorCommand), data) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is IUIInGameScoreGageReceiver gage) gage.GageView?.SetColor(ColorOf(data.Score, data.ClearScore, data.TimeRate));
        return false;
    }

    /// <summary>
    /// Judges the score against a moving target. With a clear score of 1000 and a time rate of 0.5
    /// the target is 500: up to 250 is red, 250 to 375 blends to yellow, 375 to 500 blends to cyan,
    /// and from 500 on it is cyan. A score of 300 lies 0.4 of the way from red to yellow.
    /// </summary>
    public static Color ColorOf(int score, int clearScore, float timeRate)
    {
        float target = timeRate * clearScore;
        // At a time rate of 0 the target is 0, so a score of 0 fails both tests and gives cyan;
        // the blends are then not reached with an empty range.
        if (score < 0.75f * target) return Mix(Red, Yellow, Mathf.InverseLerp(0.5f * target, 0.75f * target, score));
        if (score < target) return Mix(Yellow, Cyan, Mathf.InverseLerp(0.75f * target, target, score));
        return Cyan;
    }

    /// <summary>
    /// Blends each channel, alpha included: t 0 gives a and t 1 gives b. It does not clamp t, so
    /// callers must pass 0 to 1.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) =>
        new(a.R * (1f - t) + b.R * t, a.G * (1f - t) + b.G * t, a.B * (1f - t) + b.B * t, a.A * (1f - t) + b.A * t);
}
