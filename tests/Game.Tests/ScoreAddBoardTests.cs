/*
 * Checks the in-game display board made from the HUD template, and a danger warning built by hand.
 * Tests either push values straight into the board or execute display commands against a stub
 * runner that exposes it. Timed effects are checked by running the host for part of their duration
 * and then past their end. The danger test also sends pause commands, which take effect on the
 * next frame.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Authoring.Hud;

namespace Game.Tests;

/// <summary>The score board the pop-ups fly to: its labels, pulses and counter-attack views.</summary>
public sealed class ScoreAddBoardTests : UiFixture
{
    /// <summary>
    /// Smallest runner a display command can act on: it hands over the board it was given.
    /// </summary>
    private sealed class BoardRunner(DisplayController? board) : IRunnerGameDisplayControl
    {
        public DisplayController? DisplayController => board;
    }

    /// <summary>
    /// Instantiates the template anew on each call, so no test sees labels or pulses left by
    /// another.
    /// </summary>
    private DisplayController Board() =>
        InGameHudTemplate.Template.Instantiate().GetComponentInChildren<DisplayController>()!;

    [Fact]
    public void An_update_with_no_params_changes_nothing_and_given_labels_change()
    {
        var board = Board();
        board.UpdateView(new DisplayController.UpdateParam { Timer = new("00:00"), Score = new("0"), Combo = new("0"), Kcal = new("0") });
        // A default param carries no labels, and a missing label means keep the old text. The
        // update further down relies on the same rule: it gives score and kcal, and the timer and
        // combo stay.
        board.UpdateView(default);
        Assert.Equal(("00:00", "0", "0", "0"), (board.Timer, board.Score, board.Combo, board.Kcal));
        board.UpdateView(new DisplayController.UpdateParam { Score = new("1,200"), Kcal = new("0.125") });
        Assert.Equal(("00:00", "1,200", "0", "0.125"), (board.Timer, board.Score, board.Combo, board.Kcal));
    }

    [Fact]
    public void The_combo_pulse_doubles_and_returns_to_the_scale_of_its_start_and_the_score_pulse_glows()
    {
        var board = Board();
        var combo = board.comboText!.Transform;
        board.UpdateView(new DisplayController.UpdateParam { Combo = new("5", true) });
        // Short enough that the first pulse is still running when the second starts.
        Host.RunSeconds(0.05);
        board.UpdateView(new DisplayController.UpdateParam { Combo = new("6", true) });
        // Taken right after the second update. The pulse returns to this scale, whatever it was,
        // and not to a fixed scale of one.
        var startOfSecond = combo.LocalScale;
        Host.RunSeconds(0.5);
        Assert.True(Vector3.Distance(startOfSecond, combo.LocalScale) < 1e-4f, $"{combo.LocalScale} vs {startOfSecond}");

        board.UpdateView(new DisplayController.UpdateParam { Score = new("100", true) });
        // Samples the glow while it is strong; by 0.7 s after the update it has faded to zero.
        Host.RunSeconds(0.2);
        Assert.True(board.scoreText!.GlowStrength > 0.3f);
        Host.RunSeconds(0.5);
        Assert.Equal(0f, board.scoreText.GlowStrength, 3);
        Assert.Equal(1f, board.ScoreColor.B, 3);
    }

    /// <summary>
    /// The bar is hits divided by required, held to at most 1: 3 of 12 gives 0.25 and 20 of 12
    /// gives 1. With nothing required it shows 0 instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(3, 12, 0.25f)]
    [InlineData(20, 12, 1f)]
    [InlineData(5, 0, 0f)]
    public void The_progress_view_shows_time_left_and_hits_so_far(int hits, int required, float bar)
    {
        var board = Board();
        Host.Frame();
        var command = new DisplayControlCommand(DisplayControlCommand.DisplayType.SpecialProgress,
            new DisplayControlCommand.DisplaySpecialProgressData { IsActive = true, RemainTime = 4.5f, AttackNum = hits, AttackMax = required });
        Assert.True(command.Execute(new BoardRunner(board)));
        Host.Frame();
        // Executes the same command again after a frame, as a display refreshed while active
        // would; the view is checked after this second pass.
        command.Execute(new BoardRunner(board));
        var view = board.SpecialProgressViewController!.view!;
        Assert.True(view.GameObject.ActiveInHierarchy);
        // The remaining time is shown with three decimals, so 4.5 becomes 4.500.
        Assert.Equal("4.500", view.timer!.Value);
        Assert.Equal(bar, view.slider!.Value, 4);
        // A command without data reports false, even though the board is there to receive it.
        Assert.False(new DisplayControlCommand(null).Execute(new BoardRunner(board)));
    }

    [Fact]
    public void A_second_counter_attack_result_shows_at_full_alpha()
    {
        var board = Board();
        var view = board.SpecialResultViewController!.view!;
        Assert.False(view.GameObject.ActiveInHierarchy);
        var runner = new BoardRunner(board);
        // The first showing ends with the text faded to alpha 0. The second round proves that a
        // new result restores full alpha; otherwise it would run unseen.
        for (int showing = 0; showing < 2; showing++)
        {
            new DisplayControlCommand(DisplayControlCommand.DisplayType.SpecialResult, new DisplayControlCommand.DisplaySpecialResultData { AttackNum = 37 + showing }).Execute(runner);
            Host.RunSeconds(1.0);
            Assert.True(view.GameObject.ActiveInHierarchy);
            Assert.Equal($"{37 + showing} HIT!", view.hit!.Value);
            Assert.Equal(1f, view.hit.Color.A);
            // Brings the showing to 3.7 s in total, by which time the view has faded and switched
            // itself off.
            Host.RunSeconds(2.7);
            Assert.False(view.GameObject.ActiveInHierarchy);
            Assert.Equal(0f, view.hit.Color.A, 3);
        }
    }

    [Fact]
    public void The_danger_warning_plays_its_particles_with_the_hint_and_pauses_with_the_notes()
    {
        DangerController? danger = null;
        ParticleSystem? vertical = null;
        Build(() =>
        {
            var root = new GameObject("Danger");
            var ps = new GameObject("Vertical");
            ps.Transform.SetParent(root.Transform, false);
            vertical = ps.AddComponent<ParticleSystem>();
            danger = root.AddComponent<DangerController>();
            // Slots without a particle system are allowed; the Vertical warning must find the one
            // that is filled.
            danger.particles = [null, vertical, null];
            return root;
        });
        // The warning is inactive once built, so it has to be switched on by an update with a real
        // type.
        Assert.False(danger!.GameObject.ActiveSelf);
        danger.UpdateView(new DangerController.IUpdate { Type = DangerController.eType.Vertical, Offset = new Vector3(0f, 1f, 0f) });
        Assert.True(vertical!.IsPlaying);
        Assert.Equal(new Vector3(0f, 1f, 0f), vertical.Transform.Position);
        Assert.Equal(new[] { global::quelm.Sound.SoundDatabase.SE_Common_hint_enemy_attack }, Sounds.Played);
        // The command is queued, and the particles pause when the next frame processes it.
        // Resuming below works the same way.
        Commands.AddCommand(new NotePauseCommand(true));
        Host.Frame();
        Assert.True(vertical.IsPaused);
        Commands.AddCommand(new NotePauseCommand(false));
        Host.Frame();
        Assert.True(vertical.IsPlaying);
        // Hiding shifts the object to x 10000 and showing brings it back to 0. Switching it off is
        // a separate step, done by an update of type None.
        danger.OnHide();
        Assert.Equal(10000f, danger.Transform.LocalPosition.X);
        danger.OnShow();
        Assert.Equal(0f, danger.Transform.LocalPosition.X);
        danger.UpdateView(new DangerController.IUpdate { Type = DangerController.eType.None });
        Assert.False(danger.GameObject.ActiveSelf);
    }
}
