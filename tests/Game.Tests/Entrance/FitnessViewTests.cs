/*
 * Checks how the fitness panel turns saved calories and play times into text, and how its reset
 * clears today's figures. The formatting cases call static methods directly, the objective case
 * works on a bare view, and the panel cases build view and controller together from a template and
 * let frames run. Refreshes and input locks travel as commands through the command manager, so a
 * frame has to pass between sending one and checking its effect. The tests run under a culture
 * with decimal commas, which is put back on disposal because it belongs to the thread and not to
 * the test.
 */
using System.Globalization;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Module;
using quelm.SaveDatas;

namespace Game.Tests.Entrance;

/// <summary>The fitness panel's texts and its reset of today's figures.</summary>
public sealed class FitnessViewTests : IDisposable
{
    private readonly SaveDataScope _scope = new(PlayDataFixture.Set());
    /// <summary>
    /// Captured by the field initializer, which runs before the constructor body switches the
    /// culture.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public FitnessViewTests()
    {
        new GameObject("Bus").AddComponent<CommandManager>();
        // A culture that writes decimal commas: the panel must not follow it.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _scope.Dispose();
    }

    /// <summary>
    /// The text is the objective less today's calories, 500 - 120.5 = 379.500, held between two
    /// bounds. With 499.9 of 500 just 0.1 is left, yet 1.000 is shown; 200000 is cut to 99999.99,
    /// whose nearest float prints as 99999.992. An objective under 1 counts as reached, as the 0.99
    /// and 0 rows show. A null text means that the label is left alone.
    /// </summary>
    [Theory]
    [InlineData(120.5f, 500f, true, "379.500")]
    [InlineData(0f, 200f, true, "200.000")]
    [InlineData(499.9f, 500f, true, "1.000")]
    [InlineData(0f, 1.5f, true, "1.500")]
    [InlineData(500f, 500f, false, null)]
    [InlineData(600f, 500f, false, null)]
    [InlineData(0f, 0.99f, false, null)]
    [InlineData(0f, 0f, false, null)]
    [InlineData(0f, 200000f, true, "99999.992")]
    public void The_remaining_calories_show_while_the_objective_is_not_reached(float today, float objective, bool remains, string? text)
    {
        var view = View();
        // A marker that survives when the objective is reached, which proves that the hidden label
        // is not rewritten.
        view.remainObjectiveCaloriesText!.Value = "-";
        view.SetRemainObjectiveCaloriesText(today, objective);
        Assert.Equal(remains, view.remainCaloriesTextGroup!.GameObject.ActiveSelf);
        Assert.Equal(!remains, view.clearCaloriesTextGroup!.GameObject.ActiveSelf);
        Assert.Equal(text ?? "-", view.remainObjectiveCaloriesText.Value);
    }

    /// <summary>
    /// Floats of this size lie 1/128 apart, so 99999.98 prints as 99999.977. From 99999.99 upwards
    /// the text is 99999.999, a figure no float can print, so it cannot come from formatting the
    /// value itself.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.000kcal")]
    [InlineData(120.5f, "120.500kcal")]
    [InlineData(99999.98f, "99999.977kcal")]
    [InlineData(99999.99f, "99999.999kcal")]
    [InlineData(250000f, "99999.999kcal")]
    public void Calories_show_three_decimals_up_to_the_largest_figure(float value, string text) =>
        Assert.Equal(text, FitnessView.FormatCalories(value));

    /// <summary>
    /// Fractions of a second are dropped, so 59.9 gives 59. 90061 seconds are 25 hours, 1 minute
    /// and 1 second, and the 25 wraps to 01.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(59.9f, "00:00:59")]
    [InlineData(3725f, "01:02:05")]
    [InlineData(90061f, "01:01:01")]
    [InlineData(86399f, "23:59:59")]
    public void Todays_play_time_wraps_its_hours_at_24(float seconds, string text) =>
        Assert.Equal(text, FitnessView.FormatTodayPlayTime(seconds));

    /// <summary>
    /// Here 90061 keeps its 25 hours. 3599999 is 999 × 3600 + 59 × 60 + 59, the last value shown
    /// exactly; larger ones stay at that text.
    /// </summary>
    [Theory]
    [InlineData(3725f, "01:02:05")]
    [InlineData(90061f, "25:01:01")]
    [InlineData(360000f, "100:00:00")]
    [InlineData(3599998f, "999:59:58")]
    [InlineData(3599999f, "999:59:59")]
    [InlineData(9999999f, "999:59:59")]
    public void The_total_play_time_counts_hours_up_to_999_59_59(float seconds, string text) =>
        Assert.Equal(text, FitnessView.FormatTotalPlayTime(seconds));

    [Fact]
    public void The_panel_shows_the_saved_figures_when_enabled_and_on_its_refresh_command()
    {
        SaveData.TodayCaloriesBurned = 120.5f;
        SaveData.TotalCaloriesBurned = 1234.25f;
        SystemSaveData.ObjectiveCalories = 500f;
        SystemSaveData.TodayPlayTime = 90061;
        SystemSaveData.TotalPlayTime = 360000;
        var (view, controller) = Panel();
        Assert.Equal(("379.500", "120.500kcal", "1234.250kcal", "01:01:01", "100:00:00"), Texts(view));

        // 600 passes the objective of 500, so the refresh has to swap the two groups as well as
        // rewrite the text.
        SaveData.TodayCaloriesBurned = 600f;
        _scope.Host.Frame();
        CommandManager.Instance!.AddCommand(new FitnessViewRefreshCommand());
        _scope.Host.Frame();
        Assert.Equal("600.000kcal", view.todayCaloriesText!.Value);
        Assert.True(view.clearCaloriesTextGroup!.GameObject.ActiveSelf);
        Assert.False(view.remainCaloriesTextGroup!.GameObject.ActiveSelf);
        Assert.NotNull(controller);
    }

    [Fact]
    public void Reset_with_nothing_burnt_today_changes_nothing_and_with_calories_resets_today_saves_and_holds_input_until_saved()
    {
        SaveData.TodayCaloriesBurned = 0f;
        SaveData.TotalCaloriesBurned = 50f;
        SystemSaveData.TodayPlayTime = 600;
        var inputs = new List<bool>();
        // Registered before the panel exists, so the list holds the input switches from the
        // panel's start onwards.
        CommandManager.Instance!.CreateCommandInvoker().RegisterReceiver(typeof(UIInputEnableCommand), new InputRecorder(inputs));
        var (view, controller) = Panel();
        _scope.Host.Frame();
        // With no calories burnt today the reset stops early: the 600 seconds stay, no save begins
        // and input is not locked.
        controller.ResetFitnessStatus();
        _scope.Host.Frame();
        Assert.Equal(600, SystemSaveData.TodayPlayTime);
        Assert.False(SaveData.IsSaving);
        Assert.Empty(inputs);

        SaveData.TodayCaloriesBurned = 80f;
        FitnessService.IsDispTodayPopup = true;
        controller.ResetFitnessStatus();
        // Checked before a frame runs, so the reset clears the figures at once; the total of 50
        // stays.
        Assert.Equal((0f, 0, false), (SaveData.TodayCaloriesBurned, SystemSaveData.TodayPlayTime, FitnessService.IsDispTodayPopup));
        Assert.Equal(50f, SaveData.TotalCaloriesBurned);
        Assert.Equal("0.000kcal", view.todayCaloriesText!.Value);
        _scope.Host.Frame();
        Assert.Equal([false], inputs);
        // The saves finish on their own time, so frames and short sleeps alternate until both
        // flags drop, for at most 2000 rounds.
        for (int i = 0; i < 2000 && (SaveData.IsSaving || SystemSaveData.IsSaving); i++)
        {
            _scope.Host.Frame();
            Thread.Sleep(1);
        }
        // Leaves room for the enable command to be sent and delivered once the saves have ended.
        _scope.Host.Frame();
        _scope.Host.Frame();
        Assert.Equal([false, true], inputs);
        Assert.True(File.Exists(_scope.ProgressPath) && File.Exists(_scope.SettingsPath));
    }

    private sealed class InputRecorder(List<bool> inputs) : IUIInputManager
    {
        public void OnChangeLayer(UIInputChangeLayerCommand.Layer layer) { }
        public void OnChangeEnable(bool enable) => inputs.Add(enable);
    }

    /// <summary>
    /// The order is remaining, today, total, today's time, total time; the expected tuple must
    /// follow it.
    /// </summary>
    private static (string, string, string, string, string) Texts(FitnessView v) =>
        (v.remainObjectiveCaloriesText!.Value, v.todayCaloriesText!.Value, v.totalCaloriesText!.Value, v.todayPlayTimeText!.Value, v.totalPlayTimeText!.Value);

    private static FitnessView View()
    {
        var go = new GameObject("Fitness");
        var view = go.AddComponent<FitnessView>();
        Text Label(string name)
        {
            var l = new GameObject(name);
            l.Transform.SetParent(go.Transform, false);
            return l.AddComponent<Text>();
        }
        var remain = new GameObject("Remain");
        remain.Transform.SetParent(go.Transform, false);
        var clear = new GameObject("Clear");
        clear.Transform.SetParent(go.Transform, false);
        view.remainCaloriesTextGroup = remain.Transform;
        view.clearCaloriesTextGroup = clear.Transform;
        view.remainObjectiveCaloriesText = Label("RemainText");
        view.todayCaloriesText = Label("Today");
        view.totalCaloriesText = Label("Total");
        view.todayPlayTimeText = Label("TodayTime");
        view.totalPlayTimeText = Label("TotalTime");
        return view;
    }

    /// <summary>
    /// The factory hands its objects out through the captured locals, which stay null until
    /// Instantiate runs it. The references between controller, view and button are set inside the
    /// factory, so they are in place before the following frame.
    /// </summary>
    private (FitnessView, FitnessViewController) Panel()
    {
        FitnessView? view = null;
        FitnessViewController? controller = null;
        new Engine.Template("panel", () =>
        {
            view = View();
            var button = new GameObject("Reset");
            button.Transform.SetParent(view.Transform, false);
            var buttonView = button.AddComponent<FitnessButtonView>();
            buttonView.fitnessResetButton = button.AddComponent<Button>();
            controller = view.GameObject.AddComponent<FitnessViewController>();
            controller.view = view;
            controller.resetButtonView = buttonView;
            return view.GameObject;
        }).Instantiate();
        _scope.Host.Frame();
        return (view!, controller!);
    }
}
