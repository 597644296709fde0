/*
 * Checks the score gauge's fill, clear mark and colour. Gauge builds a small view tree, which a
 * test updates either directly through the controller or with a command that reaches it over the
 * bus in the next frame. The colour comes from a static function and needs no tree.
 */
using Engine;
using Engine.UI;

namespace Game.Tests;

public sealed class GaugeTests : UiFixture
{
    private (ScoreGageViewController controller, Image fill, GameObject clear) Gauge()
    {
        ScoreGageViewController? controller = null;
        Image? fill = null;
        GameObject? clear = null;
        Build(() =>
        {
            var root = Ui("Gauge");
            var view = root.AddComponent<ScoreGageView>();
            fill = Ui("Fill", root.Transform).AddComponent<Image>();
            fill.Type = ImageType.Filled;
            clear = Ui("Clear", root.Transform);
            (view.fillImage, view.clearRoot) = (fill, clear);
            controller = root.AddComponent<ScoreGageViewController>();
            controller.view = view;
            return root;
        });
        return (controller!, fill!, clear!);
    }

    /// <summary>
    /// The fill is score over clearScore, kept within 0 and 1: 25/100 gives 0.25, 250/100 gives 1
    /// and −40/100 gives 0. A clearScore of 0 gives an empty fill, yet the mark shows because the
    /// score has reached it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f, true)]
    [InlineData(5, 0, 0f, true)]
    [InlineData(0, 100, 0f, false)]
    [InlineData(25, 100, 0.25f, false)]
    [InlineData(99, 100, 0.99f, false)]
    [InlineData(100, 100, 1f, true)]
    [InlineData(250, 100, 1f, true)]
    [InlineData(-40, 100, 0f, false)]
    public void Fill_and_clear_mark_by_update_and_by_command(int score, int clearScore, float fill, bool cleared)
    {
        var (controller, image, mark) = Gauge();
        controller.UpdateView(new ScoreGageViewController.IUpdate { Score = score, ClearScore = clearScore });
        Assert.Equal(fill, image.FillAmount, 4);
        Assert.Equal(cleared, mark.ActiveSelf);

        // A fresh gauge, so the values checked below can come only from the command and not from
        // the earlier UpdateView.
        var (other, image2, mark2) = Gauge();
        var probe = Runner(typeof(UIInGameScoreGageCommand));
        Host.Frame();
        Commands.AddCommand(new UIInGameScoreGageCommand(score, clearScore, 0));
        Host.Frame();
        Assert.Equal(fill, image2.FillAmount, 4);
        Assert.Equal(cleared, mark2.ActiveSelf);
        // The runner refreshes its board text on the same command.
        Assert.Equal(new[] { "AddScore" }, probe.Calls);
        Assert.NotNull(other);
    }

    [Fact]
    public void The_gauge_command_reports_false_and_still_tells_the_runner_without_its_payload()
    {
        var probe = new RunnerProbe();
        Assert.False(new UIInGameScoreGageCommand(null).Execute(probe));
        Assert.Equal(new[] { "AddScore" }, probe.Calls);
        var (controller, image, _) = Gauge();
        // An arbitrary value that must survive, which shows that a command without payload leaves
        // the gauge alone.
        image.FillAmount = 0.3f;
        Assert.False(new UIInGameScoreGageCommand(null).Execute(controller));
        Assert.Equal(0.3f, image.FillAmount);
    }

    [Theory]
    [InlineData(0, 1000, 1f, 1f, 0f, 0f)]        // far behind: red
    [InlineData(500, 1000, 1f, 1f, 0f, 0f)]      // half the target: still red
    [InlineData(750, 1000, 1f, 1f, 0.94509804f, 0f)] // three quarters: yellow
    [InlineData(1000, 1000, 1f, 0.078431375f, 0.9254902f, 1f)] // on target: cyan
    [InlineData(0, 1000, 0f, 0.078431375f, 0.9254902f, 1f)]    // song not started: target 0, cyan
    public void Gauge_colour_follows_the_score_against_the_songs_progress(int score, int clearScore, float timeRate, float r, float g, float b)
    {
        var c = UIInGameScoreGageColorCommand.ColorOf(score, clearScore, timeRate);
        // Compared exactly; the expected parts are bytes over 255, such as 241/255 for 0.9451 and
        // 20/255 for 0.0784.
        Assert.Equal((r, g, b), (c.R, c.G, c.B));
    }
}
