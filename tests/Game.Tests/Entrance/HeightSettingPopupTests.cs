/*
 * Follows the height pop-up of a first start through the real hub, from its opening to the load of
 * the tutorial scene. The hub tests start a runner, wait for the pop-up, let its opening animation
 * pass, work its slider and buttons, and then read the save data, the bus log and the recorded
 * scene loads. The height reaches the save data as soon as it is set, while closing has to wait
 * for a measure. The last cases check the choice of the tutorial's difficulty on a bare model,
 * without starting a runner.
 */
using System.Numerics;
using Constants;
using Engine;
using Engine.UI;
using quelm.SaveDatas;

namespace Game.Tests.Entrance;

/// <summary>The height pop-up of the first start, in the real hub.</summary>
public sealed class HeightSettingPopupTests : IDisposable
{
    private readonly HubFixture _f = new(popups: true);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Searches below the runner's UI object after each step and keeps the hit in the local. The
    /// assertion fails when none turns up within the limit, so the returned view is not null.
    /// </summary>
    private HeightSettingPopupView WaitForPopup(RunnerEntrance runner)
    {
        HeightSettingPopupView? view = null;
        Assert.True(_f.RunUntil(() => (view = runner.UIObject!.GetComponentInChildren<HeightSettingPopupView>()) is not null, 60), "no height pop-up");
        return view!;
    }

    [Fact]
    public void The_first_start_measures_the_height_before_the_pop_up_closes_and_the_close_starts_the_tutorial()
    {
        // A head 1.6 m up with a correction of 1: a measured 160 cm, while 170 is stored.
        _f.Scope.Loader.GameDefine.player_height_auto_setting_correction = 1f;
        var head = new GameObject("Head");
        head.AddComponent<HeadController>();
        head.Transform.Position = new Vector3(0f, 1.6f, 0f);
        var runner = _f.StartReady();
        var view = WaitForPopup(runner);
        var slider = view.UserHeightSlider!.Slider!;
        var auto = view.AutoSettingUserHeightButton!;
        var close = view.CloseButton!;
        Assert.Contains("layer Popup", _f.Bus.Log);

        // Opening: nothing can be used.
        Assert.Equal((false, false, false), (slider.Interactable, auto.Interactable, close.Interactable));
        // Pressed while disabled, so it must do nothing. The slider already shows the measured
        // 160, but the stored height is still 170, which tells the preset apart from a real
        // measure.
        auto.Press();
        Assert.Equal((160f, 170f), (slider.Value, SystemSaveData.UserHeight));
        // A little longer than the opening animation, after which the slider and the measure
        // button respond.
        _f.Run(UIAnimationTime + 0.05f);
        Assert.Equal((true, true, false), (slider.Interactable, auto.Interactable, close.Interactable));

        // The slider writes at once, but the pop-up cannot close before a measure.
        slider.Value = 150f;
        Assert.Equal(150f, SystemSaveData.UserHeight);
        // The half second that follows would be enough to notice a pop-up closing or a hub
        // starting to leave.
        close.Press();
        _f.Run(0.5f);
        Assert.True(EngineObject.IsAlive(view));
        Assert.False(runner.IsLeaving);

        // The measure replaces the 150 set by hand, in the save data and on the slider alike, and
        // unlocks the close button.
        auto.Press();
        Assert.Equal((160f, 160f, true), (SystemSaveData.UserHeight, slider.Value, close.Interactable));

        // The list may have left a difficulty the tutorial has no chart for: it is played at one it has.
        runner.StageSelectModel.StageDifficulty.Value = DifficultyType.Normal;
        close.Press();
        Assert.True(_f.RunUntil(() => _f.Loader.Loads.Count > 0, 600, loading: true), _f.LogText);
        Assert.False(EngineObject.IsAlive(view));
        Assert.Equal("Tutorial", _f.Loader.Loads[0].Scene);
        Assert.False(_f.Loader.Loads[0].Saving);
        // Closing has moved the selection to the tutorial and its difficulty from Normal to Easy,
        // in the model as well as in the data handed to the game below.
        Assert.Equal((PlayDataFixture.Tutorial, DifficultyType.Easy), (runner.StageSelectModel.StageID.Value, runner.StageSelectModel.StageDifficulty.Value));
        Assert.Equal((int)SpecialAttackType.Punch, SaveData.SpecialType);
        // Single throws unless exactly one item was stored, so a second hand-over would fail here
        // too.
        var play = Assert.IsType<InGamePlayingData>(_f.Bus.Stored.Single());
        Assert.Equal((PlayDataFixture.Tutorial, DifficultyType.Easy), (play.MusicId, play.Difficulty));
        // The height went to the settings file with the saves before the tutorial.
        SystemSaveData.UserHeight = 0f;
        // The value in memory was just set to 0, so the 160 read afterwards has to come from the
        // file.
        Assert.Equal(SaveDataUtility.LOAD_RESULT.SUCCEEDED, SaveDataScope.LoadAndWait(SystemSaveData.Load));
        Assert.Equal(160f, SystemSaveData.UserHeight);
    }

    /// <summary>
    /// Read from the UI code, so the waits follow a change of the animation's length.
    /// </summary>
    private static float UIAnimationTime => Game.UI.Utility.UIAnimationUtility.animTime;

    [Fact]
    public void The_pop_ups_queued_behind_the_height_wait_while_the_hub_leaves_for_the_tutorial()
    {
        // Today's objective is reached as well, so the calorie pop-up stands behind the height one.
        var now = DateTime.Now;
        // Packs the day into one number, with two digits each for month and day: month 3, day 5
        // ends in 0305. Using today makes the 150 calories count towards today's objective of 100.
        SystemSaveData.LastPlayDate = now.Year * 10000 + now.Month * 100 + now.Day;
        SystemSaveData.ObjectiveCalories = 100f;
        SaveData.TodayCaloriesBurned = 150f;
        var runner = _f.StartReady();
        var view = WaitForPopup(runner);
        _f.Run(UIAnimationTime + 0.05f);
        view.AutoSettingUserHeightButton!.Press();
        // Marks the end of the log before closing, so the layer checks below ignore what was
        // written while the pop-up opened.
        int from = _f.Bus.Log.Count;
        view.CloseButton!.Press();
        bool calories = false;
        Assert.True(_f.RunUntil(() =>
        {
            // Sticks at true once the pop-up is seen, and runs before the exit test, so a brief
            // appearance or one in the last step is caught as well.
            calories |= EngineObject.FindFirstObjectByType<ObjectiveCaloriesPopupController>() is not null;
            return _f.Loader.Loads.Count > 0;
        }, 600, loading: true), _f.LogText);
        Assert.False(EngineObject.IsAlive(view));
        Assert.False(calories, "the calorie pop-up opened over the fade to the tutorial");
        // The runner switched the pointer off for the fade; the queue does not switch it back on.
        Assert.Contains("layer None", _f.Bus.Since(from));
        Assert.DoesNotContain("layer Default", _f.Bus.Since(from));
    }

    [Fact]
    public void Without_a_head_the_measure_gives_the_default_height_and_after_the_tutorial_the_pop_up_is_gone()
    {
        // Differs from the default, so the 170 below must have been written by the measure.
        SystemSaveData.UserHeight = 190f;
        var runner = _f.StartReady();
        var view = WaitForPopup(runner);
        _f.Run(UIAnimationTime + 0.05f);
        view.AutoSettingUserHeightButton!.Press();
        Assert.Equal(170f, SystemSaveData.UserHeight);
        // Takes the first hub down so that the second start builds its UI afresh, now with the
        // tutorial marked as cleared.
        Destroy(runner);

        SaveData.IsTutorialCleared = true;
        // Nothing else to show either (the Volcano music asks for no result, so it opens on the first visit).
        StageMusicService.SetUnlockDifficulty(PlayDataFixture.Volcano, InGameModeType.Normal, MusicUnLockType.UnlockToNormal);
        int from = _f.Bus.Log.Count;
        var again = _f.StartReady();
        _f.Run(1f);
        Assert.Null(again.UIObject!.GetComponentInChildren<HeightSettingPopupView>());
        Assert.DoesNotContain("layer Popup", _f.Bus.Since(from));
    }

    /// <summary>
    /// "none" stands for a missing chart, and the lookup follows the mode. In the last row the
    /// Normal-mode chart is present, but Hard in the Ziruvodad mode has none, so Easy is played.
    /// Easy has a chart in both modes here and is the fallback.
    /// </summary>
    [Theory]
    [InlineData(InGameModeType.Normal, DifficultyType.Normal, "none", DifficultyType.Easy)]
    [InlineData(InGameModeType.Normal, DifficultyType.Normal, "score_tutorial02", DifficultyType.Normal)]
    [InlineData(InGameModeType.Normal, DifficultyType.Easy, "none", DifficultyType.Easy)]
    [InlineData(InGameModeType.Ziruvodad, DifficultyType.Hard, "score_tutorial02", DifficultyType.Easy)]
    public void The_tutorial_keeps_the_selected_difficulty_only_when_it_has_a_chart_for_it(InGameModeType mode, DifficultyType selected, string normalChart, DifficultyType played)
    {
        var tutorial = new StageMusicTable.Param
        {
            easy_note_json_path_normal_mode = "score_tutorial01",
            normal_note_json_path_normal_mode = normalChart,
            hard_note_json_path_normal_mode = "none",
            easy_note_json_path_ziruvodad_mode = "score_tutorial01",
            normal_note_json_path_ziruvodad_mode = "none",
            hard_note_json_path_ziruvodad_mode = "none",
        };
        var model = new StageSelectModel();
        model.SetInGameMode(mode);
        model.StageDifficulty.Value = selected;
        // Changes the model in place, so the result is read back from its difficulty.
        HeightSettingPopupController.KeepPlayableDifficulty(model, tutorial);
        Assert.Equal(played, model.StageDifficulty.Value);
    }

    /// <summary>
    /// Destroys the runner's parent, which takes the runner and its siblings along, and runs a
    /// frame before another hub is started.
    /// </summary>
    private void Destroy(RunnerEntrance runner)
    {
        EngineObject.Destroy(runner.Transform.Parent!.GameObject);
        _f.Host.Frame();
    }
}
