using System.Collections;
using Engine;
using Engine.UI;
using Module;
using quelm.SaveDatas;

/// <summary>What <see cref="FitnessViewRefreshCommand"/> asks of the fitness panel.</summary>
public interface IFitnessViewController : ICommandActionBase
{
    void OnRefresh();
}

/// <summary>Asks the fitness panel to show the saved figures again (the options send it after each save).</summary>
public sealed class FitnessViewRefreshCommand : Command
{
    public FitnessViewRefreshCommand() : base(typeof(FitnessViewRefreshCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IFitnessViewController controller) controller.OnRefresh();
        return true;
    }
}

/// <summary>The fitness panel's reset button: a click runs the listeners.</summary>
public sealed class FitnessButtonView : Behaviour
{
    public Button? fitnessResetButton;
    public readonly List<Action> clickedResetButtonLisner = new();

    public Button? FitnessReset => fitnessResetButton;

    protected override void Awake() => fitnessResetButton?.OnClick.AddListener(OnClick);

    private void OnClick()
    {
        foreach (var listener in clickedResetButtonLisner.ToArray()) listener();
    }
}

/// <summary>
/// Shows the player's saved fitness figures whenever the panel is shown and on <see cref="FitnessViewRefreshCommand"/>,
/// and resets today's figures on its button.
/// </summary>
public sealed class FitnessViewController : Behaviour, IFitnessViewController
{
    public FitnessView? view;
    public FitnessButtonView? resetButtonView;
    private CommandInvoker? commandInvoker;
    private Coroutine? _waitSaves;

    protected override void Start()
    {
        resetButtonView?.clickedResetButtonLisner.Add(ResetFitnessStatus);
        if (CommandManager.Instance is { } manager)
        {
            commandInvoker = manager.CreateCommandInvoker();
            commandInvoker.RegisterReceiver(typeof(FitnessViewRefreshCommand), this);
        }
    }

    protected override void OnDestroy()
    {
        CommandManager.DeleteInvoker(ref commandInvoker);
    }

    protected override void OnEnable() => Refresh();

    public void OnRefresh() => Refresh();

    public void Refresh()
    {
        if (view is null) return;
        view.SetRemainObjectiveCaloriesText(SaveData.TodayCaloriesBurned, SystemSaveData.ObjectiveCalories);
        view.SetTodayCaloriesText(SaveData.TodayCaloriesBurned);
        view.SetTotalCaloriesText(SaveData.TotalCaloriesBurned);
        view.SetTodayPlayTimeText(SystemSaveData.TodayPlayTime);
        view.SetTotalPlayTimeText(SystemSaveData.TotalPlayTime);
    }

    /// <summary>Resets today's calories and play time when some calories were burnt today, saves both files and keeps UI input off until they are written.</summary>
    public void ResetFitnessStatus()
    {
        if (SaveData.TodayCaloriesBurned <= 0f) return;
        FitnessService.ResetStatus();
        SaveData.Save(null);
        SystemSaveData.Save(null);
        Refresh();
        CommandManager.Instance?.AddCommand(new UIInputEnableCommand(false));
        StopCoroutine(_waitSaves);
        _waitSaves = StartCoroutine(WaitSaves());
    }

    private static IEnumerator WaitSaves()
    {
        while (SaveData.IsSaving || SystemSaveData.IsSaving) yield return null;
        CommandManager.Instance?.AddCommand(new UIInputEnableCommand(true));
    }
}
