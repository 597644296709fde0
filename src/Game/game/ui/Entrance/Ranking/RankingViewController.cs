using System.Globalization;
using System.Numerics;
using Constants;
using Engine;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Game.UI.Elements;
using Module;
using quelm.Platform;
using quelm.Platform.Leaderboard;

/// <summary>What the ranking panel hears from the stage list.</summary>
public interface IRankingReceiver : ICommandActionBase
{
    void OnInitialize();
}

/// <summary>The stage list's first refresh is done: the ranking panel starts following the selection.</summary>
public sealed class RankingInitCommand : Command
{
    public RankingInitCommand() : base(typeof(RankingInitCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IRankingReceiver r) r.OnInitialize();
        return true;
    }
}

/// <summary>One leaderboard row: rank (a crown for the first three), user name and score.</summary>
public sealed class RankingViewUserListItem : Behaviour
{
    public Text? scoreText;
    public Text? rankText;
    public Text? userNameText;
    public GameObject? crown_1;
    public GameObject? crown_2;
    public GameObject? crown_3;
    public Color defaultColor = Color.White;
    public Color firstColor = new(1f, 0.82f, 0.2f);
    public Color secondColor = new(0.8f, 0.84f, 0.9f);
    public Color thirdColor = new(0.85f, 0.55f, 0.3f);

    public void DoUpdate(long score, int rank, string? userName)
    {
        var color = rank switch { 1 => firstColor, 2 => secondColor, 3 => thirdColor, _ => defaultColor };
        if (scoreText is not null)
        {
            scoreText.Value = score.ToString("#,0", CultureInfo.InvariantCulture);
            scoreText.Color = color;
            AttachFont(scoreText);
        }
        if (rankText is not null)
        {
            rankText.Value = rank.ToString(CultureInfo.InvariantCulture);
            rankText.GameObject.SetActive(rank > 3);
            AttachFont(rankText);
        }
        if (userNameText is not null)
        {
            userNameText.Value = userName ?? "";
            userNameText.Color = color;
            AttachFont(userNameText);
        }
        crown_1?.SetActive(rank == 1);
        crown_2?.SetActive(rank == 2);
        crown_3?.SetActive(rank == 3);
    }

    private static void AttachFont(Text label)
    {
        if (StringDatabase.IsInstalled) StringDatabase.AttachFont(label);
    }
}

/// <summary>The ranking panel's widgets: the board's rows, the player's rank and score, and the offline notice.</summary>
public sealed class RankingView : Behaviour
{
    public const float ScrollSpeed = 2.0f;

    public Text? myRankText;
    public Text? myScoreText;
    public Template? item_Other;
    public Template? item_My;
    public RectTransform? scrollContents;
    public InputVerticalScroll? verticalScroll;
    public string notPlaying_DispText = StageSelectRules.NotPlaying_DispText;
    public GameObject? onLineGroup;
    public GameObject? offLineGroup;
    /// <summary>Canvas pixels from one row's top to the next.</summary>
    public float rowPitch = 58f;

    public List<RankingViewUserListItem> itemList = new();

    /// <summary>The rows shown now.</summary>
    public IReadOnlyList<RankingViewUserListItem> Items => itemList;

    public void Initialize()
    {
        itemList = new List<RankingViewUserListItem>();
        SetMyRank(-1);
        SetMyScore(-1);
    }

    /// <summary>Shows the first <paramref name="itemSize"/> rows, the player's own (rank <paramref name="myRank"/>) from its own template.</summary>
    public void RefreshUserList(Entry[]? rankingDataList, int myRank, int itemSize)
    {
        onLineGroup?.SetActive(true);
        offLineGroup?.SetActive(false);
        foreach (var item in itemList)
            if (IsAlive(item)) Destroy(item.GameObject);
        itemList.Clear();
        int n = rankingDataList is null ? 0 : Math.Min(itemSize, rankingDataList.Length);
        for (int i = 0; i < n; i++)
        {
            var entry = rankingDataList![i];
            var template = myRank >= 0 && myRank == entry.Rank ? item_My : item_Other;
            if (template is null || scrollContents is null) throw new InvalidOperationException($"{GameObject.Name}: the ranking has no row templates or content");
            var item = EngineObject.Instantiate(template, scrollContents.Transform).GetComponent<RankingViewUserListItem>()
                ?? throw new InvalidOperationException($"{GameObject.Name}: the row template '{template.Name}' carries no RankingViewUserListItem");
            var rt = item.GameObject.GetRectTransform();
            rt.SetAnchorsAndPivot(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            rt.AnchoredPosition = new Vector2(0f, -i * rowPitch);
            item.GameObject.SetActive(true);
            item.DoUpdate(entry.Score, entry.Rank, entry.Name);
            itemList.Add(item);
        }
        if (scrollContents is not null) scrollContents.SizeDelta = new Vector2(scrollContents.SizeDelta.X, n * rowPitch);
        if (verticalScroll is not null)
        {
            verticalScroll.Speed = n >= 1 ? ScrollSpeed : 0f;
            verticalScroll.BarValue = 1f;
        }
    }

    public void ShowOffLineView()
    {
        onLineGroup?.SetActive(false);
        offLineGroup?.SetActive(true);
    }

    public void SetMyRank(int rank)
    {
        if (myRankText is not null) myRankText.Value = rank < 0 ? notPlaying_DispText : rank.ToString(CultureInfo.InvariantCulture);
    }

    public void SetMyScore(long score)
    {
        if (myScoreText is not null) myScoreText.Value = score < 0 ? notPlaying_DispText : score.ToString("#,0", CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The ranking panel: once the stage list is up it reads the top rows of the leaderboard of the selected music,
/// difficulty and mode whenever the selection changes, and shows them with the player's own rank, or the offline
/// notice when the board cannot be read. Only the answer to the latest read is shown.
/// </summary>
public sealed class RankingViewController : Behaviour, IRankingReceiver
{
    public const int RankingViewCount = 20;

    public RankingView? view;

    private CommandInvoker? commandInvoker;
    private StageSelectModel? _stageSelectModel;
    private readonly List<IDisposable> _disposable = new();
    private int _requestTag;

    /// <summary>The number of the latest board read; answers to earlier ones are dropped.</summary>
    public int RequestTag => _requestTag;

    protected override void Awake()
    {
        view?.Initialize();
        CommandManager.WhenReady(this, manager =>
        {
            commandInvoker = manager.CreateCommandInvoker();
            commandInvoker.RegisterReceiver(typeof(RankingInitCommand), this);
        });
    }

    protected override void OnDestroy()
    {
        Dispose();
        _stageSelectModel = null;
        _requestTag++;
        CommandManager.DeleteInvoker(ref commandInvoker);
    }

    public void OnInitialize() => Initialize();

    /// <summary>Follows the hub's selection: each change of music, difficulty or mode (and the current one now) reads the board.</summary>
    public void Initialize()
    {
        Dispose();
        _stageSelectModel = GetComponentInParent<RunnerEntrance>()?.StageSelectModel;
        if (_stageSelectModel is not { } model) return;
        _disposable.Add(model.StageID.Subscribe(_ => Refresh()));
        _disposable.Add(model.StageDifficulty.Subscribe(_ => Refresh()));
        _disposable.Add(model.InGameMode.Subscribe(_ => Refresh()));
    }

    private void Dispose()
    {
        foreach (var d in _disposable) d.Dispose();
        _disposable.Clear();
    }

    /// <summary>Reads the board of the selection (the tutorial has none) and shows the answer when it is still the latest.</summary>
    public void Refresh()
    {
        if (_stageSelectModel is not { } model || view is null) return;
        int tag = ++_requestTag;
        var row = model.GetSelectedStageMusicParam();
        if (row is null || row.stage_type == (int)StageType.Tutorial)
        {
            view.RefreshUserList(null, -1, RankingViewCount);
            view.SetMyRank(-1);
            view.SetMyScore(-1);
            return;
        }
        var leaderboard = PlatformManager.IsInstalled ? PlatformManager.LeaderboardManager : null;
        if (leaderboard is null)
        {
            view.ShowOffLineView();
            return;
        }
        var name = LeaderboardUtil.GetApiName(row.id, model.StageDifficulty.Value, model.InGameMode.Value);
        leaderboard.Receive(name, PlatformManager.MyId, RankingViewCount,
            (own, rows) => OnAnswer(tag, own, rows),
            error => OnError(tag, error));
    }

    private void OnAnswer(int tag, Entry own, Entry[]? rows)
    {
        if (tag != _requestTag || view is null || !IsAlive(this)) return;
        if (rows is not { Length: > 0 })
        {
            view.RefreshUserList(null, own.Rank, RankingViewCount);
            view.SetMyRank(-1);
            view.SetMyScore(-1);
            return;
        }
        if (!string.IsNullOrEmpty(own.Name))
        {
            view.RefreshUserList(rows, own.Rank, RankingViewCount);
            view.SetMyRank(own.Rank);
            view.SetMyScore(own.Score);
            return;
        }
        view.RefreshUserList(rows, -1, RankingViewCount);
        view.SetMyRank(-1);
        view.SetMyScore(-1);
    }

    private void OnError(int tag, PlatformError error)
    {
        if (tag != _requestTag || view is null || !IsAlive(this)) return;
        view.ShowOffLineView();
        if (PlatformManager.IsInstalled) PlatformManager.TerminateWithError(error);
    }
}
