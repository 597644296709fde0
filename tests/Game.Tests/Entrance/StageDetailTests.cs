/*
 * Checks that the hub's detail panel, difficulty toggles and mode toggles follow the saved
 * records, the unlock level and the charts named in the music table. A test first writes save data
 * or edits a table row, then calls Ready, which starts the hub and runs it until the list is open,
 * and finally reads the widgets and the selection model through the StageSelectHub helpers. Clicks
 * go through the pointer handler, and a frame runs before their effect is read.
 */
using Constants;
using Engine;
using Engine.UI;
using quelm.SaveDatas;
using static Game.Tests.Entrance.StageSelectHub;
using F = Game.Tests.PlayDataFixture;

namespace Game.Tests.Entrance;

/// <summary>The detail panel, the difficulty toggles and the mode toggles in a headless hub.</summary>
public sealed class StageDetailTests : StageSelectHubTests
{
    [Fact]
    public void Records_read_a_dash_until_there_is_one_and_the_perfect_mark_outranks_the_full_combo_mark()
    {
        var runner = Ready();
        var detail = runner.Find<StageDetailController>();
        var view = runner.Find<StageDetailView>();
        // Scores of -1 and 0 both read as a dash, while the rating is judged on its own, so a
        // score of 0 with rating C shows "-" beside "C". The last case sets both flags and expects
        // the perfect mark alone.
        var cases = new (int Score, RatingType Rating, bool FullCombo, bool Perfect, string ScoreText, string RatingText, bool FullComboShown, bool PerfectShown)[]
        {
            (-1, RatingType.None, false, false, "-", "-", false, false),
            (0, RatingType.C, false, false, "-", "C", false, false),
            (1234567, RatingType.S, true, false, "1,234,567", "S", true, false),
            (500, RatingType.SS, true, true, "500", "SS", false, true),
        };
        foreach (var c in cases)
        {
            // All four values are written in each pass because the cases share one record slot; a
            // value left out would carry over from the case before.
            StageMusicService.SetScore(F.First, DifficultyType.Hard, InGameModeType.Ziruvodad, c.Score);
            StageMusicService.SetClearRating(F.First, DifficultyType.Hard, InGameModeType.Ziruvodad, c.Rating);
            StageMusicService.SetFullCombo(F.First, DifficultyType.Hard, InGameModeType.Ziruvodad, c.FullCombo);
            StageMusicService.SetPerfect(F.First, DifficultyType.Hard, InGameModeType.Ziruvodad, c.Perfect);
            // The panel was filled when the hub opened, before these records existed, so it has to
            // be told to read them again.
            detail.Refresh(F.First, DifficultyType.Hard, InGameModeType.Ziruvodad);
            Assert.Equal((c.ScoreText, c.RatingText, c.FullComboShown, c.PerfectShown),
                (view.hiScoreText!.Value, view.ratingText!.Value, view.fullComboObj!.ActiveSelf, view.perfectObj!.ActiveSelf));
        }
        // The records of another difficulty or mode are their own.
        detail.Refresh(F.First, DifficultyType.Hard, InGameModeType.Normal);
        // The last case left 500, SS and the perfect flag under Ziruvodad mode, so dashes here
        // show that Normal mode does not borrow them.
        Assert.Equal(("-", "-", false), (view.hiScoreText!.Value, view.ratingText!.Value, view.perfectObj!.ActiveSelf));
    }

    /// <summary>
    /// The letters follow the toggle array, which is indexed by difficulty: Easy, Normal, Hard.
    /// UnlockToNormal therefore gives "TTF".
    /// </summary>
    [Theory]
    [InlineData(MusicUnLockType.Lock, "FFF")]
    [InlineData(MusicUnLockType.UnlockToEasy, "TFF")]
    [InlineData(MusicUnLockType.UnlockToNormal, "TTF")]
    [InlineData(MusicUnLockType.UnlockToHard, "TTT")]
    public void The_difficulties_open_up_to_the_unlock_level(MusicUnLockType level, string open)
    {
        StageMusicService.SetUnlockDifficulty(F.First, InGameModeType.Ziruvodad, level);
        var runner = Ready();
        runner.Find<LevelUnlockedView>().ChangeToggleLock(level);
        Assert.Equal(open, runner.OpenToggles());
    }

    [Fact]
    public void At_unlock_to_normal_hard_is_greyed_and_a_run_on_hard_comes_back_to_normal()
    {
        // The level is saved under Ziruvodad mode while the run below is in Normal mode, so the
        // test also requires that level to govern Normal mode.
        StageMusicService.SetUnlockDifficulty(F.First, InGameModeType.Ziruvodad, MusicUnLockType.UnlockToNormal);
        var runner = Ready(Run(F.First, StageType.Forest, DifficultyType.Hard, InGameModeType.Normal));
        Assert.Equal("TTF", runner.OpenToggles());
        Assert.Equal(DifficultyType.Normal, runner.StageSelectModel.StageDifficulty.Value);
        Assert.True(runner.DifficultyToggle(DifficultyType.Normal).IsOn);
        // The greyed toggle takes its disabled sprite (the language's sprites arrive after the lock).
        var hard = runner.DifficultyToggle(DifficultyType.Hard);
        Assert.Equal(SelectionState.Disabled, hard.CurrentSelectionState);
        Assert.Equal("btn_expert_disabled", hard.Image!.ActiveSprite?.Name);
        // The click reaches the toggle's handler even though it is greyed, so the toggle itself
        // has to refuse it and leave the model on Normal.
        hard.Click();
        _f.Host.Frame();
        Assert.Equal(DifficultyType.Normal, runner.StageSelectModel.StageDifficulty.Value);
        // The open ones are chosen by a click.
        runner.DifficultyToggle(DifficultyType.Easy).Click();
        _f.Host.Frame();
        Assert.Equal(DifficultyType.Easy, runner.StageSelectModel.StageDifficulty.Value);
    }

    [Fact]
    public void A_difficulty_without_its_normal_mode_chart_is_hidden_in_both_modes()
    {
        // The row is changed before the hub starts, with "none" standing for no chart. The unlock
        // level is raised to Hard as well, so a lock cannot be what takes the toggle away.
        MasterDataLoader.Instance!.GetTable<StageMusicTable>()!.Find(F.First).hard_note_json_path_normal_mode = "none";
        StageMusicService.SetUnlockDifficulty(F.First, InGameModeType.Ziruvodad, MusicUnLockType.UnlockToHard);
        var runner = Ready(Run(F.First, StageType.Forest, DifficultyType.Easy, InGameModeType.Ziruvodad));
        Assert.False(runner.DifficultyToggle(DifficultyType.Hard).GameObject.ActiveSelf);
        Assert.True(runner.DifficultyToggle(DifficultyType.Normal).GameObject.ActiveSelf);
        runner.Find<InGameModeToggleController>().itemViewList[(int)InGameModeType.Normal].toggle!.Click();
        _f.Host.Frame();
        Assert.Equal(InGameModeType.Normal, runner.StageSelectModel.InGameMode.Value);
        // The Ziruvodad chart path was left alone, yet the toggle is hidden in that mode too: the
        // Normal mode path alone decides visibility here.
        Assert.False(runner.DifficultyToggle(DifficultyType.Hard).GameObject.ActiveSelf);
    }

    [Fact]
    public void A_difficulty_whose_chart_the_mode_lacks_cannot_be_chosen_in_that_mode()
    {
        MasterDataLoader.Instance!.GetTable<StageMusicTable>()!.Find(F.First).hard_note_json_path_ziruvodad_mode = "none";
        StageMusicService.SetUnlockDifficulty(F.First, InGameModeType.Ziruvodad, MusicUnLockType.UnlockToHard);
        var runner = Ready(Run(F.First, StageType.Forest, DifficultyType.Hard, InGameModeType.Normal));
        // Hard starts both open and chosen, so the drop to Normal below can only come from the
        // mode switch.
        Assert.Equal(("TTT", DifficultyType.Hard), (runner.OpenToggles(), runner.StageSelectModel.StageDifficulty.Value));
        // Switching to Ziruvodad mode greys Hard and takes the selection down to Normal.
        runner.Find<InGameModeToggleController>().itemViewList[(int)InGameModeType.Ziruvodad].toggle!.Click();
        _f.Host.Frame();
        Assert.Equal(InGameModeType.Ziruvodad, runner.StageSelectModel.InGameMode.Value);
        Assert.Equal(("TTF", DifficultyType.Normal), (runner.OpenToggles(), runner.StageSelectModel.StageDifficulty.Value));
        // The toggle is checked besides the model, since the selection could move while the old
        // toggle stayed lit.
        Assert.True(runner.DifficultyToggle(DifficultyType.Normal).IsOn);
        Assert.True(runner.Find<StageDetailView>().modeNoticeExercise!.ActiveSelf);
        // Back in Normal mode Hard opens again; the choice stays where the player left it.
        runner.Find<InGameModeToggleController>().itemViewList[(int)InGameModeType.Normal].toggle!.Click();
        _f.Host.Frame();
        // Opening Hard again does not undo the earlier drop: the toggles return to "TTT" but the
        // difficulty remains Normal.
        Assert.Equal(("TTT", DifficultyType.Normal), (runner.OpenToggles(), runner.StageSelectModel.StageDifficulty.Value));
        Assert.True(runner.Find<StageDetailView>().modeNoticeNormal!.ActiveSelf);
    }
}
