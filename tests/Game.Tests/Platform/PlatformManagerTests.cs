/*
 * Tests PlatformManager from Initialize to its final state, either ready with a user id and
 * working managers or failed with InitializeError set. Most set-up tests run LocalPlatformService
 * over a database file in a temporary folder; others use a fake service or none at all. The
 * service is put into the context first, then CreateManager adds the manager object, and only then
 * is Initialize called. Results arrive while frames run, so RunUntil keeps the host going until a
 * condition holds or time runs out.
 */
using Engine;
using Engine.Hosting;
using Engine.Platform;
using quelm.Platform;
using quelm.Platform.Leaderboard;
using AchievementName = quelm.Platform.Achievement.ApiName;

namespace Game.Tests.Platform;

public sealed class PlatformManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random suffix gives every test its own
    /// database.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rb-platform-game-" + Guid.NewGuid().ToString("N"));
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;

    public PlatformManagerTests()
    {
        Directory.CreateDirectory(_folder);
        _host = new HeadlessHost(_ctx);
        _host.Frame();
    }

    public void Dispose()
    {
        // The context goes first, because a database file still held open could block the deletion
        // of its folder.
        _ctx.Dispose();
        // A folder that cannot be removed is left behind; clean-up trouble must not fail a test
        // that has passed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string DbPath => Path.Combine(_folder, LocalPlatformService.DefaultFileName);

    /// <summary>
    /// Registers the boards and achievements under their enum member names, the same names the
    /// managers send. None and Max only mark the ends of the enums and are left out.
    /// </summary>
    private static PlatformCatalog Catalog()
    {
        var catalog = new PlatformCatalog();
        foreach (var board in Enum.GetValues<ApiName>())
            if (board is not ApiName.None and not ApiName.Max) catalog.AddLeaderboard(board.ToString());
        foreach (var a in Enum.GetValues<AchievementName>())
            if (a is not AchievementName.None and not AchievementName.Max) catalog.AddAchievement(a.ToString(), 1);
        return catalog;
    }

    private PlatformManagerObject CreateManager()
    {
        var go = new GameObject("Platform");
        var manager = go.AddComponent<PlatformManagerObject>();
        // Called by hand before the manager is used; the tests go through the static
        // PlatformManager from here on.
        manager.InitializeBeforeAwake();
        return manager;
    }

    /// <summary>
    /// Tests the condition before the first frame, so one that already holds costs nothing. The
    /// limit is ten seconds of real time, not a number of frames, and a timeout gives false so that
    /// the caller's Assert.True fails instead of hanging.
    /// </summary>
    private bool RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            _host.Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void Set_up_over_the_local_service_reaches_user_boards_and_achievements()
    {
        LocalPlatformService.Install(_ctx, Catalog(), DbPath);
        CreateManager();
        // Creating the manager is not enough: until Initialize is called there is no user and no
        // achievement manager.
        Assert.False(PlatformManager.IsInitialized);
        Assert.Null(PlatformManager.AchievementManager);
        PlatformManager.Initialize();
        Assert.True(RunUntil(() => PlatformManager.IsInitialized));
        Assert.NotEqual(0UL, PlatformManager.MyId);
        Assert.Null(PlatformManager.InitializeError);

        var achievements = PlatformManager.AchievementManager!;
        achievements.StoreDataAsync(null);
        // SetCount sends nothing until a store has succeeded, so the test has to wait for the load
        // first.
        Assert.True(RunUntil(() => !achievements.IsLoadingStore));
        ulong? total = null;
        achievements.SetCount(AchievementName.ACHIEVEMENT_TOTAL_CALORIES_100, 60, c => total = c, null);
        Assert.True(RunUntil(() => total is not null));
        // The database is new and holds no progress, so the whole target of 60 is sent and comes
        // back as the total.
        Assert.Equal(60UL, total);

        var boards = PlatformManager.LeaderboardManager!;
        var board = LeaderboardUtil.GetApiName(2, Constants.DifficultyType.Normal, Constants.InGameModeType.Normal);
        Entry? own = null;
        Entry[]? rows = null;
        boards.Receive(board, PlatformManager.MyId, 20, (o, r) => { own = o; rows = r; }, null);
        Assert.True(RunUntil(() => own is not null));
        // Nobody has a score on this board yet. The read still succeeds, with the default own
        // entry and null rows.
        Assert.Null(own!.Value.Name);
        Assert.Null(rows);

        bool? changed = null;
        boards.Send(board, 5000, c => changed = c, null);
        Assert.True(RunUntil(() => changed is not null));
        Assert.True(changed);
        // Reset so that the wait below ends on the second answer; the entry left from the first
        // read would satisfy it at once.
        own = null;
        boards.Receive(board, PlatformManager.MyId, 20, (o, r) => { own = o; rows = r; }, null);
        Assert.True(RunUntil(() => own is not null));
        Assert.Equal((PlatformManager.MyId, 1, 5000L), (own!.Value.Id, own.Value.Rank, own.Value.Score));
        Assert.Single(rows!);
    }

    [Fact]
    public void A_storage_that_cannot_be_used_fails_the_set_up_with_an_error_and_the_game_goes_on()
    {
        // The database's folder cannot be made: a file stands where it would be.
        string blocker = Path.Combine(_folder, "blocker");
        // A regular file cannot contain anything, so creating a folder at this path must fail
        // whatever rights the test runs with.
        File.WriteAllText(blocker, "a file, not a folder");
        LocalPlatformService.Install(_ctx, Catalog(), Path.Combine(blocker, LocalPlatformService.DefaultFileName));
        CreateManager();
        PlatformError? heard = null;
        PlatformManager.Initialize(e => heard = e);
        Assert.True(RunUntil(() => PlatformManager.InitializeError is not null));
        // The callback receives the very object that is kept in InitializeError, not an equal
        // copy.
        Assert.Same(PlatformManager.InitializeError, heard);
        Assert.Equal(PlatformErrorCode.StorageFailure, heard!.Code);
        Assert.False(PlatformManager.IsInitialized);

        // Offline: the managers exist and every request ends with an error, never a wait.
        PlatformError? storeError = null;
        PlatformManager.AchievementManager!.StoreDataAsync(e => storeError = e);
        PlatformError? readError = null;
        PlatformManager.LeaderboardManager!.Receive(ApiName.RANKING_0_0, 0, 20, (_, _) => Assert.Fail("no rows expected"), e => readError = e);
        // Both requests are made although the set-up has failed, and each has to come back through
        // its error callback.
        Assert.True(RunUntil(() => storeError is not null && readError is not null));
        Assert.False(PlatformManager.AchievementManager.IsLoadingStore);
        // Extra frames give a late or repeated callback the chance to show up before the error
        // list is checked.
        _host.Run(5);
        Assert.Empty(_ctx.Errors);
    }

    [Fact]
    public void A_corrupt_database_is_set_aside_and_the_set_up_succeeds_on_a_fresh_one()
    {
        File.WriteAllText(DbPath, "this is not a database, just some text that was left here");
        LocalPlatformService.Install(_ctx, Catalog(), DbPath);
        CreateManager();
        PlatformManager.Initialize();
        // Waits for either outcome, so a failed set-up ends the wait early and its message appears
        // in the next assertion.
        Assert.True(RunUntil(() => PlatformManager.IsInitialized || PlatformManager.InitializeError is not null));
        Assert.True(PlatformManager.IsInitialized, PlatformManager.InitializeError?.Message);
        // The unusable file is kept as exactly one copy beside the new database, not deleted.
        Assert.Single(SetAside.Copies(DbPath));
    }

    [Fact]
    public void Platform_errors_are_told_to_the_player_once_and_logged_each_time()
    {
        var told = new StringWriter();
        _ctx.Log.Output = told;
        // With the log switched off, only text meant for the player still reaches Output, which
        // lets the assertion below separate the two.
        _ctx.Log.Enabled = false;
        var manager = CreateManager();
        manager.TerminateWithError(new PlatformError(PlatformErrorCode.StorageFailure, "The platform database 'p.db' failed: disk full"));
        manager.TerminateWithError(new PlatformError(PlatformErrorCode.StorageFailure, "The platform database 'p.db' failed: disk I/O error"));
        // The second error has a different message, yet adds nothing: the notice is given once per
        // manager, not once per message. What remains is the first message with the closing remark
        // added.
        Assert.Equal("The platform database 'p.db' failed: disk full (the game goes on without leaderboards and achievements)", told.ToString().Trim());
    }

    [Fact]
    public void Without_a_platform_service_the_set_up_fails_at_once()
    {
        CreateManager();
        PlatformManager.Initialize();
        _host.Run(2);
        // A missing service is reported as NotInitialized within two frames, and the leaderboard
        // manager still exists, so callers need no special case.
        Assert.Equal(PlatformErrorCode.NotInitialized, PlatformManager.InitializeError?.Code);
        Assert.NotNull(PlatformManager.LeaderboardManager);
    }

    [Fact]
    public void A_failed_user_request_fails_the_set_up()
    {
        var service = new FakePlatformService { ViewerId = 9 };
        // The inner fake initialises its core normally, so the set-up gets past that step and can
        // only fail at the user request.
        var failing = new FailingUserService(service);
        _ctx.SetService<IPlatformService>(failing);
        CreateManager();
        PlatformManager.Initialize();
        _host.Run(3);
        Assert.False(PlatformManager.IsInitialized);
        Assert.Equal(PlatformErrorCode.StorageFailure, PlatformManager.InitializeError?.Code);
    }

    /// <summary>
    /// Passes every member on to the inner fake except GetLoggedInUser, which answers with an
    /// error.
    /// </summary>
    private sealed class FailingUserService(FakePlatformService inner) : IPlatformService
    {
        public bool IsCoreInitialized => inner.IsCoreInitialized;
        public PlatformError? CoreError => inner.CoreError;
        public void InitializeCore() => inner.InitializeCore();
        /// <summary>
        /// The failure is posted, not called directly, so it arrives on a later frame just as the
        /// fake's own answers do.
        /// </summary>
        public void GetLoggedInUser(Action<PlatformMessage<PlatformUser>> onAnswer) =>
            MainThread.Post(() => onAnswer(PlatformMessage<PlatformUser>.Failure(new PlatformError(PlatformErrorCode.StorageFailure, "no user"))));
        public void GetLeaderboardEntries(string leaderboard, int limit, LeaderboardStartAt startAt, Action<PlatformMessage<LeaderboardRow[]>> onAnswer) => inner.GetLeaderboardEntries(leaderboard, limit, startAt, onAnswer);
        public void WriteLeaderboardEntry(string leaderboard, long score, Action<PlatformMessage<bool>> onAnswer) => inner.WriteLeaderboardEntry(leaderboard, score, onAnswer);
        public void GetAllAchievementProgress(Action<PlatformMessage<AchievementProgress[]>> onAnswer) => inner.GetAllAchievementProgress(onAnswer);
        public void AddAchievementCount(string achievement, ulong count, Action<PlatformMessage<AchievementUpdate>> onAnswer) => inner.AddAchievementCount(achievement, count, onAnswer);
    }
}
