/*
 * Pins down how StageSelectModel reports the hub's selection and how StageDataRefreshRequest holds
 * back refreshes of the stage list. The model tests subscribe to its observable values, set them
 * and compare what was heard, with the fixture's play data in place for the table lookup. The
 * request tests need no save data: they add requests and try to take them with the step armed or
 * not.
 */
using Constants;
using R3;

namespace Game.Tests.Entrance;

/// <summary>The hub's selection model and the shared observable value under it.</summary>
public sealed class StageSelectModelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own scope, and Dispose
    /// ends it.
    /// </summary>
    private readonly SaveDataScope _scope = new(PlayDataFixture.Set());

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void A_new_model_tells_its_first_subscribers_music_0_stage_0_easy_and_normal()
    {
        // Subscribing delivers the current value at once, so the list fills in the order of the
        // four subscriptions without any setter being called.
        var model = new StageSelectModel();
        var seen = new List<string>();
        using var a = model.StageIDObservable.Subscribe(v => seen.Add($"music {v}"));
        using var b = model.StageTypeObservable.Subscribe(v => seen.Add($"stage {v}"));
        using var c = model.StageDifficultyObservable.Subscribe(v => seen.Add($"{v}"));
        using var d = model.InGameModeObservable.Subscribe(v => seen.Add($"{v}"));
        Assert.Equal(["music 0", "stage 0", "Easy", "Normal"], seen);
    }

    [Fact]
    public void Only_a_change_to_a_different_value_reaches_the_subscribers_and_a_late_subscriber_hears_the_current_value()
    {
        var model = new StageSelectModel();
        var music = new List<int>();
        var difficulty = new List<DifficultyType>();
        var sub = model.StageIDObservable.Subscribe(music.Add);
        using var d = model.StageDifficulty.Subscribe(difficulty.Add);
        // Setting 0 repeats the starting value and is not reported. With the 0 heard on
        // subscribing, the calls 0, 3, 3 leave [0, 3].
        model.SetStageID(0);
        model.SetStageID(3);
        model.SetStageID(3);
        model.StageDifficulty.Value = DifficultyType.Easy;
        model.StageDifficulty.Value = DifficultyType.Hard;
        model.StageDifficulty.Value = DifficultyType.Hard;
        Assert.Equal([0, 3], music);
        Assert.Equal([DifficultyType.Easy, DifficultyType.Hard], difficulty);
        // This subscription has no using because it must end in mid-test; the 7 set next must not
        // reach it.
        sub.Dispose();
        model.SetStageID(7);
        Assert.Equal([0, 3], music);
        var late = new List<int>();
        // A late subscriber gets 7 alone, not the earlier 0 and 3.
        using var l = model.StageID.Subscribe(late.Add);
        Assert.Equal([7], late);
    }

    [Theory]
    [InlineData(PlayDataFixture.Second, "Music 3")]
    [InlineData(PlayDataFixture.Unknown, null)]
    public void The_selected_row_is_the_first_with_the_selected_id_and_none_without_one(int id, string? name)
    {
        // An id with no row yields null, which the null-conditional access below passes on as the
        // expected name.
        var model = new StageSelectModel();
        model.SetStageID(id);
        Assert.Equal(name, model.GetSelectedStageMusicParam()?.display_name);
        Assert.Same(model.GetStageMusicTable(), model.GetStageMusicTable());
    }
}

/// <summary>The stage list's refresh requests wait while a refresh step is armed, and are taken after it.</summary>
public sealed class StageDataRefreshRequestTests
{
    [Fact]
    public void A_request_during_an_armed_step_runs_once_after_it_and_requests_that_wait_together_run_as_one()
    {
        var requests = new StageDataRefreshRequest();
        // With nothing waiting, a take fails even when no step is armed.
        Assert.False(requests.TryTake(false, out _));
        requests.Add(false);
        // A step is armed: the request waits, and more join it.
        Assert.False(requests.TryTake(true, out _));
        // The waiting flags false, true, false come out as a single false, so one true among them
        // does not carry through.
        requests.Add(true);
        requests.Add(false);
        Assert.True(requests.HasPending);
        Assert.True(requests.TryTake(false, out bool top));
        Assert.False(top);
        // The successful take emptied the queue, so a second one finds nothing.
        Assert.False(requests.TryTake(false, out _));
        // A lone true comes back as true, so the merged false has left no trace.
        requests.Add(true);
        Assert.True(requests.TryTake(false, out top));
        Assert.True(top);
    }
}
