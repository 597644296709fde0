/*
 * Runs the on-disk platform service against real SQLite files in a temporary folder, checking its
 * users, leaderboards, achievements, error answers and recovery from unusable files. A test opens
 * a service through Open, sends a request through Answer, and both step the headless loop with
 * RunUntil until the result arrives. The work is done on a worker in real time, so frames have to
 * keep running on the test thread for callbacks to be delivered. Tests that reopen, seed or damage
 * the database first let the earlier service be disposed, because they touch the same file
 * directly.
 */
using Engine.Hosting;
using Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Platform;

public sealed class LocalPlatformServiceTests : IDisposable
{
    /// <summary>
    /// The random part of the name gives each test instance a folder of its own, so databases and
    /// set-aside files from one test can't turn up in another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rb-platform-" + Guid.NewGuid().ToString("N"));
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    /// <summary>
    /// The catalog fixes which names the service accepts: two boards, and two achievements that
    /// unlock at counts of 50 and 1. Names outside it are used below to provoke the unknown-board
    /// and unknown-achievement errors.
    /// </summary>
    private readonly PlatformCatalog _catalog = new PlatformCatalog()
        .AddLeaderboard("RANKING_0_0").AddLeaderboard("RANKING_0_0_NORMAL")
        .AddAchievement("ACHIEVEMENT_TOTAL_CALORIES_50", 50).AddAchievement("ACHIEVEMENT_CLEAR_STAGE_ON_PERFECT_0", 1);

    public LocalPlatformServiceTests()
    {
        // The folder has to exist before a test body runs, since some tests write a file straight
        // to DbPath before any service is opened.
        Directory.CreateDirectory(_folder);
        _host = new HeadlessHost(_ctx);
        _host.Frame();
    }

    public void Dispose()
    {
        // The context goes first, so that a service installed in it has closed its database before
        // the folder is deleted. An IOException during the delete is swallowed and leaves the
        // folder behind without failing the test.
        _ctx.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Runs frames until the condition holds or 10 s of wall time pass (the worker runs in real time).</summary>
    private bool RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            // The deadline is looked at only after the condition has failed, so a result that
            // arrives in the last frame still counts as success.
            if (DateTime.UtcNow > deadline) return false;
            _host.Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    private string DbPath => Path.Combine(_folder, LocalPlatformService.DefaultFileName);

    /// <summary>
    /// Starts a service on the shared path and waits for its core to come up or to report an error.
    /// Either outcome ends the wait, so a test that depends on success must check IsCoreInitialized
    /// itself. Calling it again after disposal acts as a restart on the same file.
    /// </summary>
    private LocalPlatformService Open(string? userName = "Tester")
    {
        var s = new LocalPlatformService(_catalog, DbPath, _ctx.MainThread, userName);
        s.InitializeCore();
        Assert.True(RunUntil(() => s.IsCoreInitialized || s.CoreError is not null));
        return s;
    }

    /// <summary>Sends a request and runs frames until its answer; the answer never comes in the frame of the request.</summary>
    private PlatformMessage<T> Answer<T>(Action<Action<PlatformMessage<T>>> request)
    {
        PlatformMessage<T>? answer = null;
        int threadOfAnswer = -1;
        // The callback notes the thread it runs on, which is compared below with the test thread
        // that drives the frames.
        request(m => { answer = m; threadOfAnswer = Environment.CurrentManagedThreadId; });
        // Still null right after the call: the service must not answer synchronously, even when it
        // refuses the request.
        Assert.Null(answer);
        Assert.True(RunUntil(() => answer is not null), "no answer");
        Assert.Equal(Environment.CurrentManagedThreadId, threadOfAnswer);
        return answer!;
    }

    /// <summary>
    /// Writes rivals straight into the tables, bypassing the service. The tables must already
    /// exist, so a service has to have opened the file and been disposed before this is called. Ids
    /// start at 1000 and scores fall by 10 per rival: with a top score of 10000, Rival3 has id 1003
    /// and 9970.
    /// </summary>
    private void SeedOtherPlayers(string board, int count, long topScore)
    {
        // Pooling is off so that disposing the connection really closes the file instead of
        // keeping a handle in the pool.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        db.Open();
        for (int i = 0; i < count; i++)
        {
            using var user = db.CreateCommand();
            user.CommandText = "INSERT INTO users (id, name) VALUES ($id, $name)";
            user.Parameters.AddWithValue("$id", 1000 + i);
            user.Parameters.AddWithValue("$name", $"Rival{i}");
            user.ExecuteNonQuery();
            using var entry = db.CreateCommand();
            entry.CommandText = "INSERT INTO leaderboard_entries (board, user_id, score, updated_at) VALUES ($b, $id, $s, 0)";
            entry.Parameters.AddWithValue("$b", board);
            entry.Parameters.AddWithValue("$id", 1000 + i);
            entry.Parameters.AddWithValue("$s", topScore - i * 10);
            entry.ExecuteNonQuery();
        }
    }

    [Fact]
    public void Keeps_user_scores_and_counts_across_restarts()
    {
        PlatformUser user;
        using (var s = Open())
        {
            user = Answer<PlatformUser>(cb => s.GetLoggedInUser(cb)).Data;
            Assert.NotEqual(0UL, user.Id);
            Assert.Equal("Tester", user.Name);
            Assert.True(Answer<bool>(cb => s.WriteLeaderboardEntry("RANKING_0_0", 1200, cb)).Data);
            // 30 of the 50 needed, so the count is stored but nothing unlocks yet.
            Assert.True(Answer<AchievementUpdate>(cb => s.AddAchievementCount("ACHIEVEMENT_TOTAL_CALORIES_50", 30, cb)).Data is { JustUnlocked: false });
        }

        // The second service asks for a different name, but the stored user wins: id and name must
        // equal those of the first run.
        using (var s = Open(userName: "Someone else"))
        {
            Assert.Equal(user, Answer<PlatformUser>(cb => s.GetLoggedInUser(cb)).Data);
            // Only a better score changes the board.
            Assert.False(Answer<bool>(cb => s.WriteLeaderboardEntry("RANKING_0_0", 1100, cb)).Data);
            // The refused 1100 must leave 1200 in place, and the viewer must hold a single row
            // rather than one per write.
            var rows = Answer<LeaderboardRow[]>(cb => s.GetLeaderboardEntries("RANKING_0_0", 20, LeaderboardStartAt.Top, cb)).Data;
            Assert.Equal(new[] { new LeaderboardRow(user.Id, "Tester", 1, 1200) }, rows);
            Assert.True(Answer<bool>(cb => s.WriteLeaderboardEntry("RANKING_0_0", 1300, cb)).Data);

            // The count adds up across the restart: 30 + 25 = 55 passes the goal of 50, so this
            // call reports the unlock.
            var update = Answer<AchievementUpdate>(cb => s.AddAchievementCount("ACHIEVEMENT_TOTAL_CALORIES_50", 25, cb)).Data;
            Assert.True(update.JustUnlocked);
            var progress = Answer<AchievementProgress[]>(cb => s.GetAllAchievementProgress(cb)).Data;
            // Progress keeps the real count of 55 instead of stopping at the goal, follows the
            // catalog's order, and lists an achievement that was never counted with 0.
            Assert.Equal(new[]
            {
                new AchievementProgress("ACHIEVEMENT_TOTAL_CALORIES_50", 55, true),
                new AchievementProgress("ACHIEVEMENT_CLEAR_STAGE_ON_PERFECT_0", 0, false),
            }, progress);
            // The count goes on to 56, but JustUnlocked is true only for the call that crosses the
            // goal.
            Assert.False(Answer<AchievementUpdate>(cb => s.AddAchievementCount("ACHIEVEMENT_TOTAL_CALORIES_50", 1, cb)).Data.JustUnlocked);
        }
    }

    [Fact]
    public void Reads_the_top_rows_and_the_rows_around_the_viewer()
    {
        // Opening and closing once creates the file and its tables, which the seeding below needs.
        using (Open()) { }
        SeedOtherPlayers("RANKING_0_0", 60, topScore: 10_000);
        using var s = Open();
        // Rival55 has 9450, Rival56 has 9440: 9445 puts the viewer 57th.
        Assert.True(Answer<bool>(cb => s.WriteLeaderboardEntry("RANKING_0_0", 9445, cb)).Data);
        var me = Answer<PlatformUser>(cb => s.GetLoggedInUser(cb)).Data;

        // Ranks 1 to 20 are Rival0 to Rival19, scores 10000 down to 9810, so the viewer at rank 57
        // must not appear.
        var top = Answer<LeaderboardRow[]>(cb => s.GetLeaderboardEntries("RANKING_0_0", 20, LeaderboardStartAt.Top, cb)).Data;
        Assert.Equal(Enumerable.Range(1, 20), top.Select(r => r.Rank));
        Assert.Equal(new LeaderboardRow(1000, "Rival0", 1, 10_000), top[0]);
        Assert.DoesNotContain(top, r => r.UserId == me.Id);

        // With a count of 1 the centred window is the viewer's row alone.
        var mine = Answer<LeaderboardRow[]>(cb => s.GetLeaderboardEntries("RANKING_0_0", 1, LeaderboardStartAt.CenteredOnViewer, cb)).Data;
        Assert.Equal(new[] { new LeaderboardRow(me.Id, "Tester", 57, 9445) }, mine);

        // Five rows centred on rank 57 give two on either side, 55 to 59, which puts the viewer at
        // index 2.
        var around = Answer<LeaderboardRow[]>(cb => s.GetLeaderboardEntries("RANKING_0_0", 5, LeaderboardStartAt.CenteredOnViewer, cb)).Data;
        Assert.Equal(new[] { 55, 56, 57, 58, 59 }, around.Select(r => r.Rank));
        Assert.Equal(me.Id, around[2].UserId);
    }

    [Fact]
    public void Answers_the_errors_of_an_online_service()
    {
        using var s = Open();
        // Centring needs a score of the viewer's own. On a board without one it is an error, while
        // reading the same empty board from the top succeeds with no rows.
        var centred = Answer<LeaderboardRow[]>(cb => s.GetLeaderboardEntries("RANKING_0_0_NORMAL", 1, LeaderboardStartAt.CenteredOnViewer, cb));
        Assert.Equal(PlatformErrorCode.NotYetRanked, centred.Error?.Code);
        var top = Answer<LeaderboardRow[]>(cb => s.GetLeaderboardEntries("RANKING_0_0_NORMAL", 20, LeaderboardStartAt.Top, cb));
        Assert.False(top.IsError);
        Assert.Empty(top.Data);

        // Board names are matched by exact case, so the lower-case form of a known board is
        // unknown.
        Assert.Equal(PlatformErrorCode.UnknownLeaderboard, Answer<bool>(cb => s.WriteLeaderboardEntry("ranking_0_0", 10, cb)).Error?.Code);
        Assert.Equal(PlatformErrorCode.UnknownLeaderboard,
            Answer<LeaderboardRow[]>(cb => s.GetLeaderboardEntries("x'; DROP TABLE users; --", 5, LeaderboardStartAt.Top, cb)).Error?.Code);
        Assert.Equal(PlatformErrorCode.InvalidArgument,
            Answer<LeaderboardRow[]>(cb => s.GetLeaderboardEntries("RANKING_0_0", 0, LeaderboardStartAt.Top, cb)).Error?.Code);
        Assert.Equal(PlatformErrorCode.UnknownAchievement, Answer<AchievementUpdate>(cb => s.AddAchievementCount("NOPE", 1, cb)).Error?.Code);
        // An ordinary request still succeeds after the run of refused ones.
        Assert.False(Answer<PlatformUser>(cb => s.GetLoggedInUser(cb)).IsError);
    }

    [Fact]
    public void Requests_before_the_core_is_initialised_fail()
    {
        using var s = new LocalPlatformService(_catalog, DbPath, _ctx.MainThread);
        // InitializeCore was not called, yet the error still arrives through the callback in a
        // later frame, as Answer requires.
        Assert.Equal(PlatformErrorCode.NotInitialized, Answer<PlatformUser>(cb => s.GetLoggedInUser(cb)).Error?.Code);
        // Neither the constructor nor the refused request may create the database file.
        Assert.False(File.Exists(DbPath));
    }

    /// <summary>A database with a score on it, closed; its bytes.</summary>
    private byte[] StoredDatabase()
    {
        // The service is disposed before the bytes are read, so the file is closed and holds both
        // writes.
        using (var s = Open())
        {
            Assert.True(Answer<bool>(cb => s.WriteLeaderboardEntry("RANKING_0_0", 500, cb)).Data);
            Answer<AchievementUpdate>(cb => s.AddAchievementCount("ACHIEVEMENT_TOTAL_CALORIES_50", 3, cb));
        }
        return File.ReadAllBytes(DbPath);
    }

    [Theory]
    [InlineData("not a database", "not a database")]
    [InlineData("truncated", "damaged")]
    [InlineData("a damaged page", "damaged")]
    [InlineData("a folder", "a folder, not a database")]
    public void A_damaged_database_is_set_aside_under_its_own_name_and_a_fresh_one_serves(string damage, string said)
    {
        // The log is redirected before the service opens, because the line about the bad file is
        // written during the open.
        var problems = new StringWriter();
        _ctx.Log.Output = problems;
        byte[] before;
        switch (damage)
        {
            case "not a database":
                // The fixed seed produces the same 4096 bytes on each run, so the case is
                // repeatable.
                before = new byte[4096];
                new Random(7).NextBytes(before);
                File.WriteAllBytes(DbPath, before);
                break;
            case "truncated":
                // 6000 bytes keep the first 4096-byte page and 1904 bytes of the second. The file
                // header survives, so the report says damaged rather than not a database.
                before = StoredDatabase()[..6000];
                File.WriteAllBytes(DbPath, before);
                break;
            case "a damaged page":
                before = StoredDatabase();
                // The headers of the pages past the schema and the users (pages 1 and 2): the open itself reads
                // only those, so only the check finds the damage.
                for (int page = 2; page * 4096 < before.Length; page++) before.AsSpan(page * 4096, 12).Fill(0xA5);
                File.WriteAllBytes(DbPath, before);
                break;
            default:
                // This creates DbPath itself as a folder. There are no bytes to compare, so the
                // inner folder serves as the mark that the content was kept.
                before = [];
                Directory.CreateDirectory(Path.Combine(DbPath, "inside"));
                break;
        }

        using var s = Open();
        Assert.True(s.IsCoreInitialized, s.CoreError?.Message);
        // The fresh database takes scores, and the old one is kept aside untouched, under its own name.
        Assert.True(Answer<bool>(cb => s.WriteLeaderboardEntry("RANKING_0_0", 7, cb)).Data);
        // Exactly one row with 7: the 500 stored before the damage must not reappear in the fresh
        // database.
        Assert.Equal(7, Answer<LeaderboardRow[]>(cb => s.GetLeaderboardEntries("RANKING_0_0", 5, LeaderboardStartAt.Top, cb)).Data!.Single().Score);
        var aside = Directory.GetFileSystemEntries(_folder, LocalPlatformService.DefaultFileName + ".*.bad").Single();
        if (damage == "a folder") Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
        else Assert.Equal(before, File.ReadAllBytes(aside));
        // One problem gives one log line. TrimEnd below removes the carriage return that remains
        // where lines end in CR LF.
        var line = Assert.Single(problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"{DbPath}: {said}", line);
        Assert.EndsWith($"set aside as {aside}", line.TrimEnd());
        // Setting a file aside is logged but doesn't count as an engine error.
        Assert.Empty(_ctx.Errors);
    }

    [Fact]
    public void A_sound_database_is_opened_as_it_is()
    {
        byte[] before = StoredDatabase();
        using var s = Open();
        Assert.Equal(500, Answer<LeaderboardRow[]>(cb => s.GetLeaderboardEntries("RANKING_0_0", 5, LeaderboardStartAt.Top, cb)).Data!.Single().Score);
        Assert.Empty(Directory.GetFileSystemEntries(_folder, "*.bad"));
        // The damage cases above rely on this size: past 8192 bytes there is a third page to
        // overwrite, and a cut at 6000 bytes really shortens the file.
        Assert.True(before.Length > 8192);
    }

    [Fact]
    public void Installed_service_is_disposed_with_the_engine()
    {
        var s = LocalPlatformService.Install(_ctx, _catalog, DbPath);
        Assert.Same(s, _ctx.GetService<IPlatformService>());
        s.InitializeCore();
        Assert.True(RunUntil(() => s.IsCoreInitialized));
        // Disposing the context must also dispose the service it holds. The test class disposes
        // the context again afterwards, so a second Dispose has to be harmless.
        _ctx.Dispose();
        Assert.False(s.IsCoreInitialized);
        // The file is closed: it can be removed at once.
        File.Delete(DbPath);
        Assert.False(File.Exists(DbPath));
    }
}
