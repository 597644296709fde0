/*
 * Tests how AchievementManagerObject keeps its cached counts in step with the platform. A store
 * must first load the existing progress; after that SetCount turns a target total into the
 * difference still to be sent, and AddCount sends a plain increment. The tests drive a
 * FakePlatformService, run host frames to deliver its answers, and compare the request log with
 * the cached counts. Most of them begin with the Store helper, because nothing is sent before a
 * store has succeeded.
 */
using Engine;
using Engine.Hosting;
using Engine.Platform;
using quelm.Platform.Achievement;

namespace Game.Tests.Platform;

public sealed class PlatformAchievementTests : IDisposable
{
    private const ApiName Calories = ApiName.ACHIEVEMENT_TOTAL_CALORIES_50;
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly FakePlatformService _service = new();
    private readonly AchievementManagerObject _achievements;

    public PlatformAchievementTests()
    {
        _host = new HeadlessHost(_ctx);
        _host.Frame();
        _achievements = new AchievementManagerObject(_service);
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Loads the progress and checks that the loading flag goes up at once and comes down after the
    /// answer. The log is cleared at the end, so later assertions see only the requests made after
    /// the store.
    /// </summary>
    private void Store()
    {
        _achievements.StoreDataAsync(_ => { });
        Assert.True(_achievements.IsLoadingStore);
        _host.Run(2);
        Assert.False(_achievements.IsLoadingStore);
        _service.Requests.Clear();
    }

    [Fact]
    public void Store_reads_names_ignoring_case_and_skips_unknown_ones()
    {
        _service.Progress["achievement_total_calories_50"] = 12;
        _service.Progress["ACHIEVEMENT_CLEAR_STAGE_ON_PERFECT_2"] = 3;
        _service.Progress["SOMETHING_ELSE"] = 9;
        // Enum parsing in .NET also accepts numeric text, so "5" could turn into (ApiName)5. The
        // zero expected below shows that such a key is not taken as a name.
        _service.Progress["5"] = 9;
        Store();
        Assert.Equal(12UL, _achievements.GetCachedCount(Calories));
        Assert.Equal(3UL, _achievements.GetCachedCount(ApiName.ACHIEVEMENT_CLEAR_STAGE_ON_PERFECT_2));
        Assert.Equal(0UL, _achievements.GetCachedCount((ApiName)5));
    }

    [Fact]
    public void SetCount_sends_only_a_positive_difference()
    {
        _service.Progress[Calories.ToString()] = 5;
        Store();

        ulong? lower = null;
        // A target below the cached 5 sends nothing, and the callback gets the current total
        // within the call itself.
        _achievements.SetCount(Calories, 3, c => lower = c, null);
        Assert.Equal(5UL, lower);
        _achievements.SetCount(Calories, 5, null, null);
        Assert.Empty(_service.Requests);

        ulong? raised = null;
        _achievements.SetCount(Calories, 7, c => raised = c, null);
        // The request carries the difference, 7 - 5 = 2, not the target.
        Assert.Equal(new[] { "add ACHIEVEMENT_TOTAL_CALORIES_50 2" }, _service.Requests);
        Assert.Null(raised);
        // Still in flight: the same target sends nothing more.
        _achievements.SetCount(Calories, 7, null, null);
        // The 2 already on its way counts towards the target, so 5 + 2 leaves nothing to send.
        Assert.Single(_service.Requests);
        _host.Run(2);
        Assert.Equal(7UL, raised);
        Assert.Equal(7UL, _achievements.GetCachedCount(Calories));
        // A second request would have raised the service's total to 9.
        Assert.Equal(7UL, _service.Progress[Calories.ToString()]);
    }

    [Fact]
    public void A_failed_add_is_not_cached_and_is_sent_again_later()
    {
        Store();
        _service.FailAdds = new PlatformError(PlatformErrorCode.StorageFailure, "down");
        PlatformError? error = null;
        ulong? total = null;
        _achievements.SetCount(Calories, 4, c => total = c, e => error = e);
        _host.Run(2);
        Assert.NotNull(error);
        Assert.Null(total);
        // A failed add must leave neither the cache nor the in-flight amount raised, otherwise the
        // retry below would work out a difference of zero and send nothing.
        Assert.Equal(0UL, _achievements.GetCachedCount(Calories));

        _service.FailAdds = null;
        _achievements.SetCount(Calories, 4, c => total = c, null);
        _host.Run(2);
        Assert.Equal(4UL, total);
        Assert.Equal(new[] { "add ACHIEVEMENT_TOTAL_CALORIES_50 4", "add ACHIEVEMENT_TOTAL_CALORIES_50 4" }, _service.Requests);
    }

    [Fact]
    public void Nothing_is_sent_without_a_successful_store()
    {
        bool called = false;
        // Before any store the call is dropped: no request is made and neither callback runs,
        // which the shared flag checks for both at once.
        _achievements.AddCount(Calories, 1, _ => called = true, _ => called = true);
        Assert.Empty(_service.Requests);

        _service.FailStore = new PlatformError(PlatformErrorCode.StorageFailure, "down");
        PlatformError? storeError = null;
        _achievements.StoreDataAsync(e => storeError = e);
        _host.Run(2);
        Assert.NotNull(storeError);
        Assert.False(_achievements.IsLoadingStore);
        // The failed store has logged its own "progress" request, which would spoil the empty-log
        // check below.
        _service.Requests.Clear();
        _achievements.AddCount(Calories, 1, _ => called = true, _ => called = true);
        _achievements.SetCount(Calories, 9, _ => called = true, _ => called = true);
        _host.Run(2);
        Assert.False(called);
        Assert.Empty(_service.Requests);

        // A later store that succeeds switches sending back on.
        _service.FailStore = null;
        Store();
        _achievements.AddCount(Calories, 1, null, null);
        // Store has cleared the log, so the single entry is the add itself.
        Assert.Single(_service.Requests);
    }
}
