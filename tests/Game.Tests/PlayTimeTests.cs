/*
 * Tests PlayTimeManager, which depends on two separate clocks. The stopwatches advance with the
 * headless host's frames, so Run steps a number of seconds as frames, while the day change reads
 * the static Now delegate, which a test can replace with a date of its own. The constructor
 * creates the manager inside a fresh SaveDataScope and runs one frame before the test body starts.
 * Play time and dates end up in the static SystemSaveData and SaveData, where the tests read them
 * back.
 */
using Engine;
using quelm.SaveDatas;

namespace Game.Tests;

/// <summary>The play-time stopwatches on the headless clock (1/90 s per frame) and the day change.</summary>
public sealed class PlayTimeTests : IDisposable
{
    private readonly SaveDataScope _scope = new();
    private readonly PlayTimeManager _manager;

    public PlayTimeTests()
    {
        _manager = new GameObject("PlayTimeManager").AddComponent<PlayTimeManager>();
        // Called by hand after the component is added and before the first frame, so the manager
        // is set up by the time the host steps it.
        _manager.InitializeBeforeAwake();
        _scope.Host.Frame();
    }

    public void Dispose()
    {
        // Now is static and outlives the test, so a fixed date left in it would reach whichever
        // test runs next.
        PlayTimeManager.Now = () => DateTime.Now;
        _scope.Dispose();
    }

    private void Run(float seconds)
    {
        // Rounds before the cast because a float product can land just under a whole number, and
        // the cast would then drop a frame. For 30.9 seconds this gives 2781 frames.
        int frames = (int)MathF.Round(seconds * 90f);
        for (int i = 0; i < frames; i++) _scope.Host.Frame();
    }

    [Fact]
    public void The_game_timer_runs_from_creation_and_the_stage_timer_waits()
    {
        Assert.Same(_manager, PlayTimeManager.Instance);
        Assert.True(_manager.IsRunning(PlayTimeManager.Type.GamePlayTime));
        Assert.False(_manager.IsRunning(PlayTimeManager.Type.StagePlayTime));
        // The value 5 matches no timer, and asking about it throws instead of answering false.
        Assert.Throws<KeyNotFoundException>(() => _manager.IsRunning((PlayTimeManager.Type)5));
    }

    [Fact]
    public void A_stretch_of_30_9_seconds_adds_30_whole_seconds_to_both_figures()
    {
        SystemSaveData.TodayPlayTime = 100;
        SystemSaveData.TotalPlayTime = 1000;
        _manager.TimerStart(PlayTimeManager.Type.StagePlayTime);
        Run(30.9f);
        float elapsed = _manager.TimerEnd(PlayTimeManager.Type.StagePlayTime);
        Assert.InRange(elapsed, 30.85f, 30.95f);
        // The fraction is cut off, not rounded: 30.9 adds 30, so today goes from 100 to 130 and
        // the total from 1000 to 1030. Rounding would give 131 and 1031.
        PlayTimeManager.AddPlayTime(elapsed);
        Assert.Equal(130, SystemSaveData.TodayPlayTime);
        Assert.Equal(1030, SystemSaveData.TotalPlayTime);
    }

    [Fact]
    public void Ending_a_stopped_timer_gives_zero_and_a_second_start_keeps_the_first()
    {
        Assert.Equal(0f, _manager.TimerEnd(PlayTimeManager.Type.StagePlayTime));
        _manager.TimerStart(PlayTimeManager.Type.StagePlayTime);
        Run(1f);
        // Must have no effect on a running timer. If it restarted the count, the result below
        // would be about 1 second instead of 2.
        _manager.TimerStart(PlayTimeManager.Type.StagePlayTime);
        Run(1f);
        Assert.InRange(_manager.TimerEnd(PlayTimeManager.Type.StagePlayTime), 1.95f, 2.05f);
        // Ending a timer also clears it, so the same stretch cannot be added to the play time
        // twice.
        Assert.Equal(0f, _manager.TimerEnd(PlayTimeManager.Type.StagePlayTime));
        Assert.Equal(0f, _manager.ElapsedTime(PlayTimeManager.Type.StagePlayTime));
    }

    [Fact]
    public void Time_scale_zero_stops_both_timers()
    {
        _manager.TimerStart(PlayTimeManager.Type.StagePlayTime);
        Run(1f);
        float game = _manager.ElapsedTime(PlayTimeManager.Type.GamePlayTime);
        float stage = _manager.ElapsedTime(PlayTimeManager.Type.StagePlayTime);
        // Frames go on being stepped, 450 of them, but add no time, so the exact comparisons below
        // hold. With the scale back at 1 the timers carry on from where they stood, without a new
        // start.
        Time.TimeScale = 0f;
        Run(5f);
        Assert.Equal(game, _manager.ElapsedTime(PlayTimeManager.Type.GamePlayTime));
        Assert.Equal(stage, _manager.ElapsedTime(PlayTimeManager.Type.StagePlayTime));
        Time.TimeScale = 1f;
        Run(1f);
        Assert.InRange(_manager.ElapsedTime(PlayTimeManager.Type.StagePlayTime), stage + 0.95f, stage + 1.05f);
    }

    /// <summary>
    /// The digits line up as 2024 * 10000 + 3 * 100 + 5 = 20240305, and the 23:59 time of day must
    /// not affect them.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 5, 20240305)]
    [InlineData(1999, 12, 31, 19991231)]
    public void Dates_read_as_year_month_day(int y, int m, int d, int expected) =>
        Assert.Equal(expected, PlayTimeManager.ToDateNumber(new DateTime(y, m, d, 23, 59, 0)));

    [Fact]
    public void A_new_day_resets_today_once_and_saves_both_files()
    {
        var now = new DateTime(2024, 3, 5, 23, 59, 0);
        // The lambda captures the variable, not its value, so assigning to now later moves the
        // manager's clock.
        PlayTimeManager.Now = () => now;
        SystemSaveData.LastPlayDate = 20240305;
        SaveData.TodayCaloriesBurned = 50f;
        SaveData.IsDispTodayCaloriePopup = true;
        SystemSaveData.TodayPlayTime = 600;
        SystemSaveData.TotalPlayTime = 6000;

        _manager.UpdateDate();
        Assert.Equal(20240305, _manager.Today);
        Assert.Equal(600, SystemSaveData.TodayPlayTime);
        // On the same day nothing is reset, and no progress file is written either.
        Assert.False(File.Exists(_scope.ProgressPath));

        // Two minutes past 23:59 is 00:01 on 6 March, just over the day boundary.
        now = now.AddMinutes(2);
        _manager.UpdateDate();
        Assert.Equal(20240306, SystemSaveData.LastPlayDate);
        Assert.Equal(0, SystemSaveData.TodayPlayTime);
        Assert.Equal(0f, SaveData.TodayCaloriesBurned);
        Assert.False(SaveData.IsDispTodayCaloriePopup);
        Assert.Equal(6000, SystemSaveData.TotalPlayTime);

        // A second call on the new day must leave today's figure alone, or time played since
        // midnight would be lost.
        SystemSaveData.TodayPlayTime = 30;
        _manager.UpdateDate();
        Assert.Equal(30, SystemSaveData.TodayPlayTime);

        // Saving finishes in the background, so this waits up to 20 seconds for both files to
        // exist and both saves to end. A timeout is not reported here; the assertions below catch
        // missing files.
        SpinWait.SpinUntil(() => File.Exists(_scope.ProgressPath) && File.Exists(_scope.SettingsPath) && !SystemSaveData.IsSaving && !SaveData.IsSaving, TimeSpan.FromSeconds(20));
        Assert.True(File.Exists(_scope.ProgressPath));
        Assert.True(File.Exists(_scope.SettingsPath));
    }
}
