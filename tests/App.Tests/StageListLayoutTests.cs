using System.Numerics;
using App;
using Engine;
using Engine.UI;

namespace App.Tests;

/// <summary>
/// The stage select in every language, headless through the App's own entry with the real texts, fonts and atlases,
/// every location shown in turn with most musics still locked, then the main screen's pop-ups: each label of the list,
/// the detail and the pop-ups has its glyphs and fits its place, and a locked row's unlock condition stays inside its
/// row and below its name.
/// </summary>
public sealed class StageListLayoutTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-stagelayout-").FullName;

    public StageListLayoutTests() => GameApp.ReportContributors.Clear();

    public void Dispose()
    {
        GameApp.ReportContributors.Clear();
        GameApp.StopWhen = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string F(float v) => HubLabels.F(v);

    /// <summary>The bottom and top of a rectangle in the canvas's units, from its world corners.</summary>
    private static (float Bottom, float Top) Span(RectTransform rect, RectTransform canvas)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        float a = canvas.Transform.InverseTransformPoint(corners[0]).Y, b = canvas.Transform.InverseTransformPoint(corners[1]).Y;
        return (MathF.Min(a, b), MathF.Max(a, b));
    }

    private static IEnumerable<string> Problems(GameObject ui, string location)
    {
        var list = ui.GetComponentInChildren<StageSelectViewController>()!;
        var detail = ui.GetComponentInChildren<StageDetailView>()!;
        foreach (var problem in HubLabels.Problems(list.GetComponentsInChildren<Text>().Concat(detail.GetComponentsInChildren<Text>()), location))
            yield return problem;
        foreach (var row in list.MusicItems)
        {
            if (!row.GameObject.ActiveInHierarchy || row.isLockImage is not { ActiveInHierarchy: true }) continue;
            var rowRect = row.GameObject.GetRectTransform();
            var (rowBottom, rowTop) = Span(rowRect, rowRect);
            var (condBottom, condTop) = Span(row.lockText!.RectTransform, rowRect);
            var (nameBottom, _) = Span(row.musicNameText!.RectTransform, rowRect);
            string where = $"{location} row \"{row.musicNameText.Value}\"";
            if (condTop > nameBottom + 1f) yield return $"{where}: its condition reaches {F(condTop - nameBottom)} into its name";
            if (condBottom < rowBottom || condTop > rowTop) yield return $"{where}: its condition leaves the row ({F(condBottom)} .. {F(condTop)} in {F(rowBottom)} .. {F(rowTop)})";
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    [InlineData("zh-CN")]
    [InlineData("zh-TW")]
    [InlineData("ru")]
    [InlineData("ko")]
    public void Every_location_and_pop_up_has_its_glyphs_and_room_for_its_labels_and_locked_conditions(string code)
    {
        var data = Path.Combine(_dir, "data");
        // Only the tutorial's musics are open: every other row shows its condition.
        MouseWalk.Seed(data, () => { });
        var problems = new List<string>();
        int tab = -1, wait = 0, locked = 0, popupsRead = 0;
        bool started = false, exercise = false;
        LocationListController? tabs = null;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        GameApp.StopWhen = () =>
        {
            if (wall.Elapsed > TimeSpan.FromMinutes(3)) return true;
            if (HubLabels.ShownHub(ref started) is not { } ui) return false;
            tabs ??= ui.GetComponentInChildren<LocationListController>()!;
            // Each location gets a few frames to refresh its rows before they are read.
            if (tab >= 0 && ++wait < 5) return false;
            if (tab >= 0 && tab <= tabs.ListItems.Count + 1)
            {
                var list = ui.GetComponentInChildren<StageSelectViewController>()!;
                locked += list.MusicItems.Count(r => r.GameObject.ActiveInHierarchy && r.isLockImage is { ActiveInHierarchy: true });
                problems.AddRange(Problems(ui, ui.GetComponentInChildren<LocationListController>()!.labelSelectedLocation!.Value));
                exercise |= ui.GetComponentInChildren<StageDetailView>()!.modeNoticeExercise!.ActiveInHierarchy;
            }
            // Every location in turn, then Forest once more in the exercise mode, whose notice reads apart.
            ++tab;
            if (tab < tabs.ListItems.Count) tabs.ListItems[tab].toggle!.IsOn = true;
            else if (tab == tabs.ListItems.Count) tabs.ListItems.First(t => t.StageType == (int)StageType.Forest).toggle!.IsOn = true;
            else if (tab == tabs.ListItems.Count + 1)
                ui.GetComponentInChildren<InGameModeToggleController>()!.itemViewList.First(i => i.inGameModeType == Constants.InGameModeType.Ziruvodad).toggle!.IsOn = true;
            else if (tab == tabs.ListItems.Count + 2)
            {
                // The main screen's pop-ups, opened side by side and read once they have grown in.
                ui.GetComponentInChildren<GameStartController>()!.startButton!.Press();
                ui.GetComponentInChildren<EnemyColorButtonController>()!.enemyColorButton!.Press();
                ui.GetComponentInChildren<AppQuitPopupCallButton>()!.button!.Press();
                wait = -30;
                return false;
            }
            else
            {
                var popups = ui.GetComponent<UIEntranceController>()!.PopupGroup!.Children.Select(c => c.GameObject).ToList();
                popupsRead = popups.Count;
                foreach (var popup in popups) problems.AddRange(HubLabels.Problems(popup.GetComponentsInChildren<Text>(), popup.Name));
                return true;
            }
            wait = 0;
            return false;
        };
        var err = new StringWriter();
        Assert.True(GameApp.Run(["--headless", "--lang", code, "--data-dir", data], TextWriter.Null, err) == 0, err.ToString());
        Assert.True(tabs is not null && tab == tabs.ListItems.Count + 3, $"the locations were not all seen (step {tab}): {err}");
        Assert.Equal(3, popupsRead);
        Assert.True(exercise, "the exercise mode's notice was not seen");
        Assert.True(locked > 10, $"only {locked} locked rows were shown");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
