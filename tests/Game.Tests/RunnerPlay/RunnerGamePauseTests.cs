/*
 * Drives the stage runner through commands sent over the bus and checks the state it ends in, the
 * sounds it asks for and the text lines the command log collects. The constructor adds a pause
 * panel, a start effect and playing music to the runner prepared by the fixture, then empties both
 * logs, so a test sees only what it causes itself. A test usually puts the runner into a moment by
 * setting its state or pressing the menu button, sends one command, and compares time scale, pause
 * flag and panel. Order matters throughout, because a second menu press means something different
 * from the first.
 */
using System.Numerics;
using Constants;
using Engine;
using Engine.Audio;
using Engine.Tweening;
using Engine.UI;
using quelm.SaveDatas;
using quelm.Sound;

namespace Game.Tests.RunnerPlay;

/// <summary>The pause menu with its countdown, the headset's focus, the counter-attack's start and the trackers' reports.</summary>
public sealed class RunnerGamePauseTests : RunnerPlayFixture
{
    private readonly UIInGameController _ui;
    private readonly AudioSource _music;

    /// <summary>
    /// Runs after the fixture's constructor, so the runner is already registered and in play when
    /// the UI, the start effect and the music are attached to it.
    /// </summary>
    public RunnerGamePauseTests()
    {
        _ui = Build(() =>
        {
            var root = Ui("InGameUI");
            var c = root.AddComponent<UIInGameController>();
            c.pauseTemplate = PausePanel;
            c.pauseRoot = Ui("PauseRoot", root.Transform).Transform;
            return root;
        }).GetComponent<UIInGameController>()!;
        Stage.Ui = _ui;
        Stage.startEffectRoot = new GameObject("StartEffectRoot").Transform;
        Stage.startEffectTemplate = new Template("StartEffect", () =>
        {
            var go = new GameObject("StartEffect");
            // The director runs on unscaled time because the countdown plays while the time scale
            // is still 0; on game time it would stand still.
            go.AddComponent<PlayableDirector>().TimeUpdateMode = DirectorUpdateMode.UnscaledGameTime;
            return go;
        });
        _music = new GameObject("Music").AddComponent<AudioSource>();
        // 48000 samples a second times 40 gives forty seconds of mono silence, longer than the
        // time any test here lets pass, so the playback position can serve as a clock.
        _music.Clip = AudioClip.Create("silence", new float[48000 * 40], 1, 48000);
        _music.Play();
        Stage.Music = _music;
        // One second of running gives the music a position above zero and lets the setup's own
        // commands and sounds arrive before both logs are emptied.
        Host.RunSeconds(1.0);
        Log.Clear();
        Sound.Calls.Clear();
    }

    /// <summary>
    /// Builds the panel by hand with its three buttons, and hands the view to the controller only
    /// after the buttons are set.
    /// </summary>
    private static readonly Template PausePanel = new("Pause", () =>
    {
        var root = new GameObject("PausePanel");
        root.AddComponent<RectTransform>();
        var view = root.AddComponent<UIInGamePauseView>();
        view.returnButton = Widget<Button>("Return", root.Transform);
        view.retryButton = Widget<Button>("Retry", root.Transform);
        view.homeButton = Widget<Button>("Home", root.Transform);
        root.AddComponent<UIInGamePauseController>().view = view;
        return root;
    });

    /// <summary>
    /// Reads the active state through the hierarchy, so a hidden parent counts as hidden too. The
    /// pause controller must exist already, even when the menu was never opened.
    /// </summary>
    private bool PanelShown => _ui.PauseController!.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Presses the menu button through the bus and runs one frame, so the effect can be checked on
    /// return. During play the first press opens the panel and the second closes it into the
    /// countdown.
    /// </summary>
    private void Menu() => Send(new ButtonReceiverCommand(new ButtonReceiverCommand.ActionData(HandData.KeyType.Menu)));

    [Fact]
    public void Pause_idle_and_resume_keep_the_music_and_the_scaled_delays_in_step()
    {
        // The delay is measured against the music instead of the host's clock: if both stop and
        // restart together, it fires one second of music after this position, however long the
        // pause lasts.
        float created = _music.Time;
        float firedAt = -1f;
        Tween.DelayedCall(1f, () => firedAt = _music.Time);
        Host.RunSeconds(0.5);

        Menu();
        Assert.True(Stage.Paused);
        Assert.True(PanelShown);
        Assert.True(Stage.IsPause(true));
        Assert.Equal(0f, Time.TimeScale);
        // Comparing the whole list fixes the order of the commands and also fails on an extra one.
        Assert.Equal(["Ray left False", "Ray right True", "Notes hidden", "Effects paused", "Guard False", "Input True False False"], Log.Lines);
        Assert.Contains("PauseSe", Sound.Calls);

        float paused = _music.Time;
        // Five idle seconds are far more than the half second the delay has left, so a delay that
        // ignored the pause would have fired; the -1 shows that it did not.
        Host.RunSeconds(5.0);
        Assert.Equal(paused, _music.Time, 3);
        Assert.Equal(-1f, firedAt);

        // The menu button closes the panel into the countdown; play goes on when the countdown completes.
        Log.Clear();
        Menu();
        Assert.False(PanelShown);
        Assert.True(Stage.Paused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(["Ray left False", "Ray right False", "Notes shown", "Effects resumed"], Log.Lines);
        Assert.True(_ui.PauseController!.isDisableEvents);
        Host.RunSeconds(1.0);
        Assert.Equal(paused, _music.Time, 3);

        Log.Clear();
        // Stands in for the end of the countdown: the command is sent by hand, so resuming does
        // not depend on the effect's length.
        Send(new UIInGameCountDownCommand());
        Assert.False(Stage.Paused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(["Input False False False", "Guard True"], Log.Lines);
        Assert.Contains("ResumeSe 0", Sound.Calls);
        Host.RunSeconds(1.0);
        // One second was run, and the 0.9 leaves a tenth for the frame on which the music
        // restarts.
        Assert.True(_music.Time > paused + 0.9f);
        // Half a second passed before the pause and the other half after it, so the difference
        // should be close to 1; the 0.05 absorbs the frame steps.
        Assert.True(Math.Abs(firedAt - created - 1f) < 0.05f, $"the delay fired {firedAt - created:0.000} s of music after it was made");
    }

    /// <summary>
    /// The last value is the score expected afterwards, starting from 700: ending the run clears it
    /// to 0, while a retry leaves 700 in place at this point.
    /// </summary>
    [Theory]
    [InlineData(UIInGamePauseCommand.Type.End, 0)]
    [InlineData(UIInGamePauseCommand.Type.Retry, 700)]
    public void Home_and_retry_from_the_pause_menu_leave_the_run_with_time_running_again(UIInGamePauseCommand.Type choice, int score)
    {
        Play.Score = 700;
        Menu();
        Assert.Equal(0f, Time.TimeScale);
        // The choice is sent as a command, without clicking the panel's button, so only the
        // runner's handling of it is tested.
        Send(new UIInGamePauseCommand(choice));
        Assert.Equal((1f, false, false, score), (Time.TimeScale, Stage.Paused, Stage.IsPlayingGame, Play.Score));
        Assert.Null(Stage.DamageTween);
    }

    [Fact]
    public void Return_from_the_pause_menu_closes_it_into_the_countdown_and_play_goes_on_after_it()
    {
        Menu();
        Send(new UIInGamePauseCommand(UIInGamePauseCommand.Type.Return));
        Assert.False(PanelShown);
        Assert.True(Stage.Paused);
        Send(new UIInGameCountDownCommand());
        Assert.Equal((1f, false), (Time.TimeScale, Stage.Paused));
    }

    public enum Moment { BeforePlay, Result, Countdown }

    [Theory]
    [InlineData(Moment.BeforePlay)]
    [InlineData(Moment.Result)]
    [InlineData(Moment.Countdown)]
    public void The_menu_button_does_nothing_before_play_during_the_result_or_in_the_countdown(Moment moment)
    {
        switch (moment)
        {
            case Moment.BeforePlay: Stage.Playing = false; break;
            case Moment.Result: Stage.Result = true; break;
            // The first press opens the menu and the second starts the countdown; the press under
            // test is the third.
            case Moment.Countdown:
                Menu();
                Menu();
                break;
        }
        // Taken after the moment is set up, so the comparison below shows what the last press
        // alone changed.
        var before = (Stage.Paused, Time.TimeScale, PanelShown);
        Log.Clear();
        Menu();
        Assert.Equal(before, (Stage.Paused, Time.TimeScale, PanelShown));
        Assert.Empty(Log.Lines);
        Assert.False(PanelShown);
    }

    public enum FocusCase { DuringPlay, InMenu, InCountdown, BeforePlay }

    [Theory]
    [InlineData(FocusCase.DuringPlay, true, 0f, true)]
    [InlineData(FocusCase.InMenu, true, 0f, true)]
    [InlineData(FocusCase.InCountdown, false, 0f, true)]
    [InlineData(FocusCase.BeforePlay, false, 1f, false)]
    public void Focus_lost_freezes_everything_and_its_return_during_play_leaves_the_pause_menu_open(
        FocusCase at, bool menuAfter, float timeScaleAfter, bool pausedAfter)
    {
        if (at == FocusCase.BeforePlay) Stage.Playing = false;
        if (at is FocusCase.InMenu or FocusCase.InCountdown) Menu();
        if (at == FocusCase.InCountdown) Menu();
        bool fired = false;
        // An unscaled delay ignores the time scale, so it stays unfired over the next second only
        // if losing focus halts unscaled time as well.
        Tween.DelayedCall(0.5f, () => fired = true, unscaled: true);
        Sound.Calls.Clear();

        Send(new ApplicationPauseCommand(true));
        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains("SetBgmPitch 0", Sound.Calls);
        Assert.Contains("SetSePitch 0", Sound.Calls);
        Host.RunSeconds(1.0);
        Assert.False(fired);

        Send(new ApplicationPauseCommand(false));
        Assert.Contains("SetBgmPitch 1", Sound.Calls);
        Assert.Equal((menuAfter, timeScaleAfter, pausedAfter), (PanelShown, Time.TimeScale, Stage.Paused));
        // 0.6 seconds exceed the delay's 0.5, so it fires now even where the time scale is still
        // 0. The state is then compared again to show that it holds after the first frame.
        Host.RunSeconds(0.6);
        Assert.True(fired);
        Assert.Equal((menuAfter, timeScaleAfter, pausedAfter), (PanelShown, Time.TimeScale, Stage.Paused));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_countdown_interrupted_by_focus_loss_freezes_with_time_and_goes_on_unscaled_when_focus_returns(bool playing)
    {
        var effect = new GameObject("Countdown");
        var director = effect.AddComponent<PlayableDirector>();
        director.TimeUpdateMode = DirectorUpdateMode.UnscaledGameTime;
        // The particles sit on a child of the director's object, so the test also shows that the
        // switch reaches down the hierarchy.
        var sparks = new GameObject("Sparks");
        sparks.Transform.SetParent(effect.Transform, false);
        var particles = sparks.AddComponent<ParticleSystem>();
        particles.UseUnscaledTime = true;
        if (playing)
        {
            Menu();
            Menu();
        }
        else
        {
            Stage.Playing = false;
        }
        // The running countdown's director (the resume above made its own).
        Stage.PauseDirector = director;

        Send(new ApplicationPauseCommand(true));
        // In a paused run the director moves to game time, which stands still at time scale 0.
        // Outside play it keeps unscaled time, and the particles follow the same rule.
        var away = playing ? DirectorUpdateMode.GameTime : DirectorUpdateMode.UnscaledGameTime;
        Assert.Equal((away, !playing), (director.TimeUpdateMode, particles.UseUnscaledTime));
        Send(new ApplicationPauseCommand(false));
        Assert.Equal((DirectorUpdateMode.UnscaledGameTime, true), (director.TimeUpdateMode, particles.UseUnscaledTime));
        Assert.False(PanelShown);
    }

    [Theory]
    [InlineData(SpecialType.PunchRush, "Punch fire")]
    [InlineData(SpecialType.Squat, null)]
    [InlineData(SpecialType.Rolling, "Rolling fire")]
    public void The_counter_attack_starts_a_second_after_its_alert_and_takes_the_detections(SpecialType type, string? fire)
    {
        LoadSpecialTemplates();
        SaveData.SpecialType = (int)type;
        var root = new GameObject("SpecialRoot");
        root.Transform.Position = new Vector3(0f, 0.5f, 2f);
        Stage.specialRoot = root.Transform;
        Stage.currentStageType = StageType.Volcano;
        // Differs from the fixture's 0.2 and from the root's height of 0.5, so the 0.3 found later
        // can only come from this correction.
        Stage.HeightCorrection = 0.3f;
        Log.Clear();
        Sound.Calls.Clear();

        Send(new SpecialStartCommand());
        Assert.Equal([$"PlaySeFade {EnemyAdjacentAttackStartCommand.AlertSound}"], Sound.Calls);
        // Sent during the alert, when no counter-attack exists yet; the empty action list checked
        // below shows that this punch is not kept and delivered later.
        Send(new PunchReceiverCommand(new PunchReceiverCommand.ActionData(HandData.HandType.left, Vector3.Zero, Vector3.UnitZ, 1f)));
        // 0.85 seconds stay below the one-second wait, and the 0.2 that follow bring the total to
        // about 1.05, just past it.
        Host.RunSeconds(0.85);
        Assert.Null(Stage.SpecialController);

        Host.RunSeconds(0.2);
        var special = Assert.IsType<ProbeSpecial>(Stage.SpecialController);
        Assert.Equal(type, special.specialType);
        Assert.Same(root.Transform, special.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0.3f, 0f), special.Transform.LocalPosition);
        Assert.True(special.IsPlaying);
        var init = Assert.Single(special.Inits);
        // Rush and rolling carry a height and the duck has none, so it maps to null. An unknown
        // type throws, so that it cannot pass as a missing height.
        float? height = init switch
        {
            SpecialRushController.InitRushData rush => rush.Height,
            SpecialRollingController.InitRollingData rolling => rolling.Height,
            SpecialDuckController.InitDuckData => null,
            _ => throw new Xunit.Sdk.XunitException($"unexpected init {init.GetType().Name}"),
        };
        Assert.Equal(type == SpecialType.Squat ? null : 0.3f, height);
        string[] expected = [.. fire is null ? [] : new[] { fire }, "Glove Stop Normal", "Glove Stop Combo", "Glove Play Special 0", "Guard False"];
        Assert.Equal(expected, Log.Lines);
        // Skips the alert already checked, leaving the jingle as the only further sound.
        Assert.Equal([$"PlaySeImmediate {SoundDatabase.SE_Common_jingle_counter_attack_start}"], Sound.Calls.Skip(1));
        Assert.Empty(special.Actions);

        // All three detections are sent in each case, and the probe records them whatever its own
        // type, so the forwarding is tested apart from how a real counter-attack would use it.
        Send(new PunchReceiverCommand(new PunchReceiverCommand.ActionData(HandData.HandType.right, new Vector3(1f, 2f, 3f), Vector3.UnitZ * 4f, 2f)));
        Send(new HeadReceiverCommand(new HeadReceiverCommand.ActionData(Vector3.UnitY, 0.5f)));
        Send(new RollingReceiverCommand(new RollingReceiverCommand.ActionData(HandData.HandType.left, Vector3.UnitX, 3f)));
        Assert.Collection(special.Actions,
            a => Assert.Equal((HandData.HandType.right, new Vector3(1f, 2f, 3f), Vector3.UnitZ * 4f, 2f),
                (((SpecialRushController.ActionRushData)a).HandType, ((SpecialRushController.ActionRushData)a).Pos, a.Vel, a.Len)),
            a => Assert.Equal((Vector3.UnitY, 0.5f), (Assert.IsType<SpecialDuckController.ActionDuckData>(a).Vel, a.Len)),
            a => Assert.Equal((HandData.HandType.left, StageType.Volcano, 3f),
                (((SpecialRollingController.ActionRollingData)a).HandType, ((SpecialRollingController.ActionRollingData)a).StageType, a.Len)));

        // Once play is over the detection must no longer reach the counter-attack, so the count
        // stays at the three recorded above.
        Stage.Playing = false;
        Send(new HeadReceiverCommand(new HeadReceiverCommand.ActionData(Vector3.UnitY, 0.5f)));
        Assert.Equal(3, special.Actions.Count);
    }

    [Fact]
    public void The_counter_attack_does_not_start_when_the_run_is_left_during_its_alert()
    {
        LoadSpecialTemplates();
        SaveData.SpecialType = (int)SpecialType.PunchRush;
        Stage.specialRoot = new GameObject("SpecialRoot").Transform;
        Send(new SpecialStartCommand());
        // Play ends after the alert has begun; the 1.5 seconds then run well past the moment the
        // counter-attack would have appeared.
        Stage.Playing = false;
        Host.RunSeconds(1.5);
        Assert.Null(Stage.SpecialController);
    }

    public enum Points { Rush, Duck, Rolling }

    [Theory]
    [InlineData(Points.Rush)]
    [InlineData(Points.Duck)]
    [InlineData(Points.Rolling)]
    public void Counter_attack_points_are_booked_shown_without_a_pulse_and_fly_from_the_counter_attack_root(Points points)
    {
        var root = new GameObject("SpecialRoot");
        root.Transform.Position = new Vector3(0f, 0.5f, 2f);
        Stage.specialRoot = root.Transform;
        // 1000 plus the 250 sent gives 1250, which the board shows with a thousands separator,
        // while the combo of 7 must stay as it is.
        Play.Score = 1000;
        Play.Combo = 7;
        var where = new Vector3(9f, 9f, 9f);
        Send(points switch
        {
            Points.Rush => new SpecialRushAddScoreCommand(where, 250, Vector3.UnitZ),
            Points.Duck => new SpecialDuckAddScoreCommand(where, 250, Vector3.UnitZ),
            _ => new SpecialRollingAddScoreCommand(where, 250, Vector3.UnitZ),
        });
        Assert.Equal(1250, Play.Score);
        Assert.Equal(("1,250", "7"), (Board.Score, Board.Combo));
        var flying = points switch
        {
            Points.Rush => Numbers<SpecialRushScoreAddController>(),
            Points.Duck => Numbers<SpecialDuckScoreAddController>(),
            _ => Numbers<SpecialRollingScoreAddController>(),
        };
        Assert.Equal([("250", Color.White)], flying);
        // The ordinary number pool must stay unused; the count compares exact types, so the
        // counter-attack's derived numbers do not slip into it.
        Assert.Equal(0, InFlight<ScoreAddController>());
    }

    [Fact]
    public void Streamed_poses_are_stored_by_tracker_and_id()
    {
        Send(new InfoPositionReceiverCommand(new InfoPositionReceiverCommand.ActionData(IInfoReceiver.ReceiverType.Head, 0, 1f, 2f, 3f)));
        Send(new InfoPositionReceiverCommand(new InfoPositionReceiverCommand.ActionData(IInfoReceiver.ReceiverType.Punch, 2, 4f, 5f, 6f)));
        Send(new InfoPositionReceiverCommand(new InfoPositionReceiverCommand.ActionData(IInfoReceiver.ReceiverType.Rolling, 1, 7f, 8f, 9f)));
        // Id 3 lies beyond the three slots and None names no tracker, so both reports must be
        // dropped without an exception. The zeros expected in the other slots would reveal a stray
        // write.
        Send(new InfoPositionReceiverCommand(new InfoPositionReceiverCommand.ActionData(IInfoReceiver.ReceiverType.Punch, 3, 1f, 1f, 1f)));
        Send(new InfoPositionReceiverCommand(new InfoPositionReceiverCommand.ActionData(IInfoReceiver.ReceiverType.None, 0, 1f, 1f, 1f)));
        Stage.OnReceiveRotation(IInfoReceiver.ReceiverType.Head, 0, 0f, 0.6f, 0f, 0.8f);
        // A punch rotation must not overwrite the head's, which is why its values differ from
        // those expected below.
        Stage.OnReceiveRotation(IInfoReceiver.ReceiverType.Punch, 0, 1f, 0f, 0f, 0f);
        Assert.Equal(new Vector3(1f, 2f, 3f), Stage.HeadPosition);
        Assert.Equal([Vector3.Zero, Vector3.Zero, new Vector3(4f, 5f, 6f)], Stage.PunchPositions);
        Assert.Equal([Vector3.Zero, new Vector3(7f, 8f, 9f), Vector3.Zero], Stage.RollingPositions);
        Assert.Equal(new Quaternion(0f, 0.6f, 0f, 0.8f), Stage.HeadRotation);
    }
}
