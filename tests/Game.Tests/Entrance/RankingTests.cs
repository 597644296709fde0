/*
 * Tests the hub's ranking panel against a leaderboard whose answers the test gives by hand.
 * FakeBoards serves as both platform and leaderboard manager: a read is stored with its callbacks
 * and stays open until a test calls Answer, AnswerLast or the stored Fail. That makes late, failed
 * and out-of-order answers possible without threads or waiting. RankingTests installs it in the
 * static PlatformManager before Ready starts the hub and removes it on disposal. The tests then
 * change the selection through the real toggles and read the view's texts and groups.
 */
using Constants;
using Engine;
using Engine.Platform;
using quelm.Platform;
using quelm.Platform.Achievement;
using quelm.Platform.Leaderboard;
using quelm.SaveDatas;
using static Game.Tests.Entrance.StageSelectHub;
using ApiName = quelm.Platform.Leaderboard.ApiName;
using F = Game.Tests.PlayDataFixture;

namespace Game.Tests.Entrance;

/// <summary>A leaderboard service that keeps every read for the test to answer, in any order.</summary>
internal sealed class FakeBoards : IPlatformManager, ILeaderboardManager
{
    /// <summary>
    /// Reads in the order they were asked for; the index identifies a read, so an old one can still
    /// be answered after a newer one.
    /// </summary>
    public readonly List<(ApiName Board, Action<Entry, Entry[]?>? Answer, Action<PlatformError>? Fail)> Reads = new();
    public readonly List<PlatformError> Errors = new();

    public bool IsInitialized => true;
    /// <summary>
    /// The same id as the "me" row in Board, so that row belongs to the local player.
    /// </summary>
    public ulong MyId => 7;
    public IAchievementManager? AchievementManager => null;
    public ILeaderboardManager? LeaderboardManager => this;
    public PlatformError? InitializeError => null;
    public void Initialize() { }
    public void Initialize(Action<PlatformError>? errorCallback) { }
    public void TerminateWithError(PlatformError error) => Errors.Add(error);

    /// <summary>
    /// Stores the callbacks without calling them, which leaves the panel waiting until the test
    /// decides.
    /// </summary>
    public void Receive(ApiName apiName, ulong myId, int limit, Action<Entry, Entry[]?>? callback, Action<PlatformError>? errorCallback) =>
        Reads.Add((apiName, callback, errorCallback));

    /// <summary>
    /// Answers at once with false and stores nothing, so sending a score cannot disturb the list of
    /// reads.
    /// </summary>
    public void Send(ApiName apiName, long score, Action<bool>? callback, Action<PlatformError>? errorCallback) => callback?.Invoke(false);

    public void Answer(int read, Entry own, Entry[]? rows) => Reads[read].Answer!(own, rows);

    public void AnswerLast(Entry own, Entry[]? rows) => Answer(Reads.Count - 1, own, rows);
}

/// <summary>The ranking panel in a headless hub, over a leaderboard service the test answers.</summary>
public sealed class RankingTests : StageSelectHubTests
{
    private readonly FakeBoards _boards = new();

    /// <summary>
    /// Four rows in rank order: one for each crown and one beyond them, with the player's own on
    /// rank 2 and a first score long enough to need two thousands separators.
    /// </summary>
    private static readonly Entry[] Board =
    [
        new(11, "ann", 1, 1234567), new(7, "me", 2, 900), new(12, "bob", 3, 50), new(13, "cy", 4, 10),
    ];

    /// <summary>
    /// The base constructor runs before this body, and the hub itself is started later by Ready, so
    /// its first read already reaches the fake.
    /// </summary>
    public RankingTests() : base(tutorialCleared: true) => PlatformManager.SetImpl(_boards);

    public override void Dispose()
    {
        PlatformManager.SetImpl(null);
        base.Dispose();
    }


    /// <summary>
    /// Joins the rows as the last two letters of the object's name and the user name, so "My:me" is
    /// the player's own row and "er:ann" someone else's.
    /// </summary>
    private static string Shown(RankingView view) =>
        string.Join(" ", view.Items.Select(i => $"{i.GameObject.Name[^2..]}:{i.userNameText!.Value}"));

    [Theory]
    [InlineData("no rows", "", "-", "-")]
    [InlineData("named own entry", "er:ann My:me er:bob er:cy", "2", "900")]
    [InlineData("unnamed own entry", "er:ann er:me er:bob er:cy", "-", "-")]
    public void The_board_shows_its_rows_and_the_players_own_rank_from_the_answer(string answer, string rows, string myRank, string myScore)
    {
        var runner = Ready();
        var view = runner.Find<RankingView>();
        Assert.NotEmpty(_boards.Reads);
        // Other reads may come first during the start, so the last one is compared with the board
        // of the current selection.
        Assert.Equal(LeaderboardUtil.GetApiName(F.First, runner.StageSelectModel.StageDifficulty.Value, InGameModeType.Normal), _boards.Reads[^1].Board);
        switch (answer)
        {
            case "no rows": _boards.AnswerLast(default, null); break;
            case "named own entry": _boards.AnswerLast(Board[1], Board); break;
            // The own entry comes without a name and counts as absent: rank and score show "-",
            // and the "me" row is drawn like the others although its id equals MyId.
            default: _boards.AnswerLast(new Entry(0, null, 0, 0), Board); break;
        }
        Assert.Equal(rows, Shown(view));
        Assert.Equal((myRank, myScore), (view.myRankText!.Value, view.myScoreText!.Value));
        Assert.True(view.onLineGroup!.ActiveSelf);
        Assert.False(view.offLineGroup!.ActiveSelf);
        // An empty board does not scroll.
        Assert.Equal(rows.Length == 0 ? 0f : RankingView.ScrollSpeed, view.verticalScroll!.Speed);
    }

    [Fact]
    public void The_first_three_wear_crowns_in_their_colours_and_scores_group_thousands()
    {
        var runner = Ready();
        var view = runner.Find<RankingView>();
        _boards.AnswerLast(Board[1], Board);
        var items = view.Items;
        for (int i = 0; i < 4; i++)
        {
            var item = items[i];
            int rank = i + 1;
            // Compared as a triple so that a second crown lit on the same row fails too; on rank 4
            // the three are off.
            Assert.Equal((rank == 1, rank == 2, rank == 3), (item.crown_1!.ActiveSelf, item.crown_2!.ActiveSelf, item.crown_3!.ActiveSelf));
            // The number takes the place of the crown, so it is visible from rank 4 on.
            Assert.Equal(rank > 3, item.rankText!.GameObject.ActiveSelf);
            var colour = rank switch { 1 => item.firstColor, 2 => item.secondColor, 3 => item.thirdColor, _ => item.defaultColor };
            Assert.Equal(colour, item.scoreText!.Color);
            Assert.Equal(colour, item.userNameText!.Color);
        }
        Assert.Equal("1,234,567", items[0].scoreText!.Value);
        Assert.Equal("4", items[3].rankText!.Value);
    }

    [Fact]
    public void A_board_that_cannot_be_read_shows_the_offline_notice_until_a_read_succeeds()
    {
        var runner = Ready();
        var view = runner.Find<RankingView>();
        _boards.Reads[^1].Fail!(new PlatformError(PlatformErrorCode.StorageFailure, "no board"));
        Assert.False(view.onLineGroup!.ActiveSelf);
        Assert.True(view.offLineGroup!.ActiveSelf);
        // The failure is also handed to the platform manager once, besides switching the panel to
        // the offline notice.
        Assert.Single(_boards.Errors);
        // Another mode reads another board; its answer brings the board back.
        var before = _boards.Reads[^1].Board;
        runner.Find<InGameModeToggleController>().itemViewList[(int)InGameModeType.Ziruvodad].toggle!.Click();
        // The toggle's change reaches the panel during a frame, so the new read is there only
        // after this one.
        _f.Host.Frame();
        Assert.NotEqual(before, _boards.Reads[^1].Board);
        Assert.Equal(LeaderboardUtil.GetApiName(F.First, runner.StageSelectModel.StageDifficulty.Value, InGameModeType.Ziruvodad), _boards.Reads[^1].Board);
        _boards.AnswerLast(Board[1], Board);
        Assert.True(view.onLineGroup.ActiveSelf);
        Assert.False(view.offLineGroup.ActiveSelf);
    }

    [Fact]
    public void An_answer_for_an_earlier_selection_is_dropped()
    {
        var runner = Ready();
        var view = runner.Find<RankingView>();
        int first = _boards.Reads.Count - 1;
        // The start has to be on Normal, or the click on Easy would change nothing and no second
        // read would follow.
        Assert.Equal(DifficultyType.Normal, runner.StageSelectModel.StageDifficulty.Value);
        runner.DifficultyToggle(DifficultyType.Easy).Click();
        _f.Host.Frame();
        int second = _boards.Reads.Count - 1;
        Assert.True(second > first);
        // The earlier read answers last, and late: neither its rows nor its failure show.
        _boards.Answer(second, default, [new Entry(21, "now", 1, 5)]);
        // This answer has four rows and an own entry, so letting it through would replace the
        // single "now" row.
        _boards.Answer(first, Board[1], Board);
        _boards.Reads[first].Fail!(new PlatformError(1, "late"));
        Assert.Equal("er:now", Shown(view));
        Assert.True(view.onLineGroup!.ActiveSelf);
        // A late failure must not reach the platform manager either, since its board is no longer
        // the one on show.
        Assert.Empty(_boards.Errors);
    }

    [Fact]
    public void The_tutorial_reads_no_board()
    {
        var runner = Ready(Run(F.Tutorial, StageType.Tutorial, DifficultyType.Easy, InGameModeType.Normal));
        var view = runner.Find<RankingView>();
        Assert.Equal(F.Tutorial, runner.StageSelectModel.StageID.Value);
        // Counted after the hub is up, so an increase could come from nothing but the Refresh
        // below.
        int reads = _boards.Reads.Count;
        runner.Find<RankingViewController>().Refresh();
        Assert.Equal(reads, _boards.Reads.Count);
        Assert.Empty(view.Items);
        // Without a read no answer arrives, and the own rank and score stay at their placeholders.
        Assert.Equal(("-", "-"), (view.myRankText!.Value, view.myScoreText!.Value));
    }
}
