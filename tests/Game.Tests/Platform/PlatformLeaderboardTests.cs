/*
 * Tests the mapping from music, difficulty and mode to a leaderboard name, and the requests
 * LeaderboardManagerObject makes when it reads and sends scores. A read asks for the top rows
 * first and goes back for the viewer's own row only when that row is not among them. FillBoard and
 * Read set up the fake service and gather the outcome of one Receive call. Answers arrive through
 * the host's frames, so each read or write that reaches the service needs the host to run before
 * its result can be checked.
 */
using Constants;
using Engine;
using Engine.Hosting;
using Engine.Platform;
using quelm.Platform;
using quelm.Platform.Leaderboard;

namespace Game.Tests.Platform;

public sealed class PlatformLeaderboardTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly FakePlatformService _service = new();
    private readonly LeaderboardManagerObject _boards;

    public PlatformLeaderboardTests()
    {
        _host = new HeadlessHost(_ctx);
        _host.Frame();
        _boards = new LeaderboardManagerObject(_service);
    }

    public void Dispose() => _ctx.Dispose();

    [Theory]
    [InlineData(0, DifficultyType.Easy, InGameModeType.Ziruvodad, 1)]
    [InlineData(0, DifficultyType.Easy, InGameModeType.Normal, 2)]
    [InlineData(0, DifficultyType.Hard, InGameModeType.Ziruvodad, 5)]
    [InlineData(17, DifficultyType.Hard, InGameModeType.Normal, 108)]
    [InlineData(20, DifficultyType.Easy, InGameModeType.Ziruvodad, 109)]
    [InlineData(20, DifficultyType.Hard, InGameModeType.Normal, 114)]
    [InlineData(39, DifficultyType.Hard, InGameModeType.Normal, 228)]
    [InlineData(18, DifficultyType.Easy, InGameModeType.Normal, 0)]
    [InlineData(19, DifficultyType.Normal, InGameModeType.Ziruvodad, 0)]
    [InlineData(40, DifficultyType.Easy, InGameModeType.Normal, 0)]
    [InlineData(-1, DifficultyType.Easy, InGameModeType.Normal, 0)]
    [InlineData(0, (DifficultyType)3, InGameModeType.Normal, 0)]
    [InlineData(0, DifficultyType.Easy, (InGameModeType)2, 0)]
    public void Board_names_follow_music_difficulty_and_mode(int musicId, DifficultyType difficulty, InGameModeType mode, int expected)
    {
        // Each music owns six consecutive values: two per difficulty, Ziruvodad before Normal,
        // starting at 1. Music 17 on Hard in Normal mode gives 17 * 6 + 2 * 2 + 1 + 1 = 108. Ids
        // 18 and 19 have no boards, so music 20 continues at 109. Anything outside these ranges
        // gives 0.
        Assert.Equal((ApiName)expected, LeaderboardUtil.GetApiName(musicId, difficulty, mode));
    }

    [Fact]
    public void Every_board_name_is_its_music_difficulty_and_mode()
    {
        foreach (var value in Enum.GetValues<ApiName>())
        {
            if (value is ApiName.None or ApiName.Max) continue;
            var parts = value.ToString().Split('_');
            // RANKING_3_1 splits into three parts and means Ziruvodad; RANKING_0_0_NORMAL has a
            // fourth part and means Normal.
            var mode = parts.Length == 4 ? InGameModeType.Normal : InGameModeType.Ziruvodad;
            Assert.Equal(value, LeaderboardUtil.GetApiName(int.Parse(parts[1]), (DifficultyType)int.Parse(parts[2]), mode));
        }
        // 38 musics with six boards each make 228, plus None and Max.
        Assert.Equal(230, Enum.GetValues<ApiName>().Length);
    }

    /// <summary>
    /// Adds players best first with falling scores, as the fake takes list order for rank. The
    /// other ids start at 1001 and cannot meet the viewer's 42. A myRank of 0 leaves the viewer off
    /// the board, because the loop starts at 1.
    /// </summary>
    private void FillBoard(int players, int myRank)
    {
        for (int i = 1; i <= players; i++)
            _service.Board.Add((i == myRank ? _service.ViewerId : 1000UL + (ulong)i, i == myRank ? "Me" : $"P{i}", 100_000 - i));
    }

    private (Entry Own, Entry[]? Rows, PlatformError? Error, int Calls) Read(ulong myId, int limit = 20)
    {
        Entry own = default;
        Entry[]? rows = null;
        PlatformError? error = null;
        int calls = 0;
        _boards.Receive(ApiName.RANKING_3_1, myId, limit, (o, r) => { own = o; rows = r; calls++; }, e => { error = e; calls++; });
        // No callback may run inside Receive itself, even though the fake has its answer ready.
        Assert.Equal(0, calls);
        // Four frames leave room for two requests in a row, the top read and then the centred one.
        _host.Run(4);
        // Success and error share one counter, so a read that reports both, or reports twice, is
        // caught here.
        Assert.True(calls <= 1);
        return (own, rows, error, calls);
    }

    [Fact]
    public void Player_among_the_top_rows_is_found_with_one_request()
    {
        FillBoard(60, myRank: 3);
        var r = Read(_service.ViewerId);
        Assert.Equal(1, r.Calls);
        Assert.Equal(new[] { "read RANKING_3_1 20 Top" }, _service.Requests);
        Assert.Equal(20, r.Rows!.Length);
        // Rank 3 lies within the first 20 rows, so the own entry is taken from them. Its score is
        // 100,000 - 3 = 99,997.
        Assert.Equal((_service.ViewerId, "Me", 3, 100_000L - 3), (r.Own.Id, r.Own.Name, r.Own.Rank, r.Own.Score));
    }

    [Fact]
    public void Player_below_the_top_rows_is_read_centred_on_the_viewer()
    {
        FillBoard(60, myRank: 57);
        var r = Read(_service.ViewerId);
        Assert.Equal(1, r.Calls);
        // The second read asks for a single row, which the fake fills with the viewer's own. The
        // rows handed back remain those of the first read, ranks 1 to 20.
        Assert.Equal(new[] { "read RANKING_3_1 20 Top", "read RANKING_3_1 1 CenteredOnViewer" }, _service.Requests);
        Assert.Equal(57, r.Own.Rank);
        Assert.Equal(_service.ViewerId, r.Own.Id);
        Assert.Equal(Enumerable.Range(1, 20), r.Rows!.Select(e => e.Rank));
    }

    [Fact]
    public void Not_yet_ranked_gives_the_empty_own_entry()
    {
        FillBoard(5, myRank: 0);
        var r = Read(_service.ViewerId);
        // Being unranked is a normal outcome: the rows still arrive, and the own entry is the
        // default value with a null name.
        Assert.Null(r.Error);
        Assert.Equal(default, r.Own);
        Assert.Null(r.Own.Name);
        Assert.Equal(5, r.Rows!.Length);

        _service.Board.Clear();
        _service.Requests.Clear();
        // Here the top read itself answers "not ranked". That is no error either, and it ends the
        // read without a second request.
        _service.FailTopRead = new PlatformError(PlatformErrorCode.NotYetRanked, "not ranked");
        r = Read(_service.ViewerId);
        Assert.Null(r.Error);
        Assert.Equal(default, r.Own);
        Assert.Null(r.Rows);
        Assert.Single(_service.Requests);
    }

    [Fact]
    public void Read_errors_go_to_the_error_callback_and_missing_callbacks_are_skipped()
    {
        _service.FailTopRead = new PlatformError(PlatformErrorCode.StorageFailure, "down");
        var r = Read(_service.ViewerId);
        Assert.Equal(PlatformErrorCode.StorageFailure, r.Error?.Code);

        _service.FailTopRead = null;
        _service.FailCentredRead = new PlatformError(PlatformErrorCode.StorageFailure, "down");
        // Rank 25 is outside the 20 rows asked for, which forces the centred read that is set to
        // fail.
        FillBoard(30, myRank: 25);
        r = Read(_service.ViewerId);
        Assert.Equal(PlatformErrorCode.StorageFailure, r.Error?.Code);

        // No callbacks at all: answers are dropped quietly.
        _service.FailCentredRead = null;
        _boards.Receive(ApiName.RANKING_3_1, _service.ViewerId, 20, null, null);
        // No row has id 7, so the top rows cannot settle the search and the path after them runs
        // without callbacks too.
        _boards.Receive(ApiName.RANKING_3_1, 7, 1, null, null);
        _host.Run(4);
        Assert.Empty(_ctx.Errors);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-5L)]
    public void Send_of_no_score_answers_false_and_writes_nothing(long score)
    {
        bool? answer = null;
        _boards.Send(ApiName.RANKING_0_0, score, changed => answer = changed, _ => Assert.Fail("no error expected"));
        // No frame has run, so the answer came within the call. Assert.False also rejects null,
        // which means a missing answer would fail here.
        Assert.False(answer);
        Assert.Empty(_service.Requests);
    }

    [Fact]
    public void Send_of_a_score_writes_it_and_answers_later()
    {
        bool? answer = null;
        _boards.Send(ApiName.RANKING_0_0_NORMAL, 1234, changed => answer = changed, null);
        Assert.Null(answer);
        _host.Run(2);
        Assert.True(answer);
        // The enum member's name is used unchanged as the board's name on the platform.
        Assert.Equal(new[] { "write RANKING_0_0_NORMAL 1234" }, _service.Requests);
    }
}
