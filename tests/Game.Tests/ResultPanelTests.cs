/*
 * Fills the in-game result panel from an InGamePlayingData and checks its labels, its marks and
 * its two buttons. ResultPanel is the template that assembles view and controller, and Panel hangs
 * it on a UIInGameController and returns the controller made from it. The tests pass data to
 * UpdateView and read the labels back through Texts, or press buttons and read the commands that
 * reach a probe runner.
 */
using System.Globalization;
using Constants;
using Engine;
using Engine.UI;
using quelm.Sound;

namespace Game.Tests;

public sealed class ResultPanelTests : UiFixture
{
    /// <summary>
    /// The play data is opened as the base argument, so it is in place before the UI fixture's
    /// constructor runs; the rating and the high score mark depend on it.
    /// </summary>
    public ResultPanelTests() : base(PlayDataFixture.Open().Scope)
    {
    }

    private static readonly Template ResultPanel = new("Result", () =>
    {
        var root = new GameObject("ResultPanel");
        root.AddComponent<RectTransform>();
        var v = root.AddComponent<UIInGameResultView>();
        Text T(string name) => Ui(name, root.Transform).AddComponent<Text>();
        (v.scoreText, v.ratingText, v.maxComboText, v.caloriesText) = (T("Score"), T("Rating"), T("MaxCombo"), T("Calories"));
        (v.noteAllText, v.noteGreatText, v.noteGoodText, v.noteMissText) = (T("All"), T("Great"), T("Good"), T("Miss"));
        (v.obstacleText, v.guardText, v.enemyText, v.rushHitText) = (T("Obstacle"), T("Guard"), T("Enemy"), T("Rush"));
        (v.retryButton, v.homeButton) = (Widget<Button>("Retry", root.Transform), Widget<Button>("Home", root.Transform));
        (v.scoreObj, v.highScoreObj, v.perfectObj, v.fullComboObj) = (Ui("ScoreMark", root.Transform), Ui("HighScoreMark", root.Transform), Ui("Perfect", root.Transform), Ui("FullCombo", root.Transform));
        root.AddComponent<UIInGameResultController>().view = v;
        return root;
    });

    private UIInGameResultController Panel() => Build(() =>
    {
        var root = Ui("InGameUI");
        var c = root.AddComponent<UIInGameController>();
        c.resultTemplate = ResultPanel;
        // ResultController is read only after Build has returned, and resultTemplate is set inside
        // the callback, because the panel comes from that template.
        return root;
    }).GetComponent<UIInGameController>()!.ResultController!;

    /// <summary>
    /// The order here is the order of the expected arrays in the tests, so a label added or moved
    /// must change in both.
    /// </summary>
    private static string[] Texts(UIInGameResultView v) =>
    [
        v.scoreText!.Value, v.ratingText!.Value, v.maxComboText!.Value, v.caloriesText!.Value,
        v.noteAllText!.Value, v.noteGreatText!.Value, v.noteGoodText!.Value, v.noteMissText!.Value,
        v.obstacleText!.Value, v.guardText!.Value, v.enemyText!.Value, v.rushHitText!.Value,
    ];

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void A_sample_run_fills_every_label_in_the_invariant_culture(string culture)
    {
        // The culture outlives the test unless it is put back, hence the finally. Under de-DE,
        // culture-bound formatting would give 1.234.567 and 12,346 instead of the expected text.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var panel = Panel();
            var data = new InGamePlayingData();
            data.SetMusicData(PlayDataFixture.First, SoundPath.GroupType.Forest, DifficultyType.Normal, InGameModeType.Normal, -1);
            data.CompleteScore = 100000;
            // Far above the complete score of 100000, so the rate is clamped to 1 and the rating
            // is SS.
            data.Score = 1234567;
            data.Calorie = 12.3456f;
            // Setting Combo also keeps the highest value seen: after 40, 212 and 3 the label shows
            // 212.
            foreach (int c in new[] { 40, 212, 3 }) data.Combo = c;
            var e = data.Evaluation;
            for (int i = 0; i < 250; i++) e.NormalNote.IncrGreat();
            for (int i = 0; i < 30; i++) e.NormalNote.IncrGood();
            for (int i = 0; i < 4; i++) e.NormalNote.IncrMiss();
            (e.Collisions.ObstacleAll, e.Collisions.ObstacleMiss) = (12, 2);
            (e.Collisions.GuardAll, e.Collisions.GuardMiss) = (6, 0);
            (e.Collisions.EnemyAttackAll, e.Collisions.EnemyAttackMiss) = (5, 1);
            e.RushHit.HitCount = 48;
            e.RushHit.RequiredCount = 40;

            panel.UpdateView(data);
            var v = panel.view!;
            // The total is 250 + 30 + 4 = 284. Collision labels show all minus missed over all, so
            // 12 with 2 missed reads 10/12. Rush shows the 48 hits without the 40 required.
            Assert.Equal(["1,234,567", "SS", "212", "12.346", "284", "250", "30", "4", "10/12", "6/6", "4/5", "48"], Texts(v));
            // A first score on this music is a high score; misses rule out full combo and perfect.
            Assert.True(v.highScoreObj!.ActiveSelf);
            Assert.False(v.scoreObj!.ActiveSelf);
            Assert.False(v.perfectObj!.ActiveSelf || v.fullComboObj!.ActiveSelf);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_run_with_zero_notes_shows_zeros_and_zero_of_zero()
    {
        var panel = Panel();
        // SetMusicData is not called, so the panel must also cope with data that has no music
        // chosen.
        var data = new InGamePlayingData();
        panel.UpdateView(data);
        var v = panel.view!;
        Assert.Equal(["0", "C", "0", "0.000", "0", "0", "0", "0", "0/0", "0/0", "0/0", "0"], Texts(v));
        // Score 0 is no high score: exactly one of the two score marks shows.
        Assert.True(v.scoreObj!.ActiveSelf);
        Assert.False(v.highScoreObj!.ActiveSelf);
        // Without notes there is no miss, so the full combo mark shows even for an empty run.
        Assert.True(v.fullComboObj!.ActiveSelf);
    }

    [Fact]
    public void Each_result_button_locks_only_itself_so_retry_then_home_sends_both()
    {
        var panel = Panel();
        var probe = Runner(typeof(UIInGameResultRetryCommand), typeof(UIInGameResultEndCommand));
        panel.GameObject.SetActive(true);
        Host.Frame();
        var v = panel.view!;
        v.RetryButton!.Press();
        Host.Frame();
        Assert.False(v.RetryButton.Interactable);
        Assert.True(v.HomeButton!.Interactable);
        // Retry is locked by now, so this press adds no call: the probe sees ResultRetry once,
        // then ResultEnd from Home, which stayed interactable.
        v.RetryButton.Press();
        v.HomeButton.Press();
        Host.Frame();
        Host.Frame();
        Assert.Equal(new[] { "ResultRetry", "ResultEnd" }, probe.Calls);
        // Executed directly on the probe instead of through a button; it returns true and appends
        // its call at the end.
        Assert.True(new UIInGameResultStartCommand().Execute(probe));
        Assert.Equal("ResultStart", probe.Calls[^1]);
    }
}
