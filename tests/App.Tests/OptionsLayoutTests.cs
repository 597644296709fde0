using System.Globalization;
using App;
using Constants;
using Engine;
using Engine.UI;
using quelm;
using quelm.SaveDatas;

namespace App.Tests;

/// <summary>
/// The options pop-up in every language, headless through the App's own entry with the real texts, fonts and
/// atlases: on every page each label has its glyphs and fits its place, and the tabs stand apart.
/// </summary>
public sealed class OptionsLayoutTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-optlayout-").FullName;

    public OptionsLayoutTests() => GameApp.ReportContributors.Clear();

    public void Dispose()
    {
        GameApp.ReportContributors.Clear();
        GameApp.StopWhen = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string F(float v) => HubLabels.F(v);

    /// <summary>What does not fit or lacks glyphs among the shown labels under <paramref name="root"/>, and tabs that overlap.</summary>
    private static IEnumerable<string> Problems(OptionView view, int page)
    {
        foreach (var problem in HubLabels.Problems(view.GetComponentsInChildren<Text>(), $"page {page}")) yield return problem;
        for (int i = 1; i < view.CategoryCount; i++)
        {
            var left = view.GetCategoryToggle(i - 1).GameObject.GetRectTransform();
            var right = view.GetCategoryToggle(i).GameObject.GetRectTransform();
            float leftEnd = left.AnchoredPosition.X + left.SizeDelta.X / 2f, rightStart = right.AnchoredPosition.X - right.SizeDelta.X / 2f;
            if (leftEnd > rightStart) yield return $"tabs {i - 1} and {i} overlap by {F(leftEnd - rightStart)}";
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    [InlineData("zh-CN")]
    [InlineData("zh-TW")]
    [InlineData("ru")]
    [InlineData("ko")]
    public void Every_page_has_its_glyphs_and_room_for_its_labels(string code)
    {
        var data = Path.Combine(_dir, "data");
        // Every gauntlet locked but the first, so that each row's condition shows.
        MouseWalk.Seed(data, () => SaveData.SetUnlockModel(AssetModelType.Hand, new Bitmask64(1)));
        var problems = new List<string>();
        int page = -1, wait = 0;
        bool started = false;
        OptionView? view = null;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        GameApp.StopWhen = () =>
        {
            if (wall.Elapsed > TimeSpan.FromMinutes(3)) return true;
            if (HubLabels.ShownHub(ref started) is not { } ui) return false;
            var call = ui.GetComponentInChildren<OptionCallButton>(true)!;
            if (call.Popup is null)
            {
                call.button!.Press();
                return false;
            }
            if (call.Popup.GetComponent<OptionPopupController>() is not { closeButton.Interactable: true }) return false;
            view ??= call.Popup.GetComponent<OptionView>()!;
            // Each page gets a few frames to lay itself out before it is read.
            if (page >= 0 && ++wait < 5) return false;
            if (page >= 0) problems.AddRange(Problems(view, page));
            if (++page == view.CategoryCount) return true;
            view.GetCategoryToggle(page).IsOn = true;
            wait = 0;
            return false;
        };
        var err = new StringWriter();
        Assert.True(GameApp.Run(["--headless", "--lang", code, "--data-dir", data], TextWriter.Null, err) == 0, err.ToString());
        Assert.True(view is not null && page == view.CategoryCount, $"the options' pages were not all seen (page {page}): {err}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
