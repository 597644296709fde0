/*
 * Checks that a pause in the middle of a song shifts no note against the music. One theory runs
 * twice, once through the menu button command and once through an application pause followed by
 * regained focus, and both cases then share the same idle wait, resume and timing checks. A host
 * frame runs after each command put on the bus, so that it takes effect before the next check.
 * Positions are read from the music source's clock, which has to stand still while paused.
 */
using Engine;
using Module;
using K = NoteDefine.Kinds;
using S = NoteDefine.Types;

namespace Game.Tests.StageRun;

/// <summary>A loaded run paused mid-song, left idle and resumed: the notes still reach their hit points on the music clock.</summary>
public sealed class RunnerGamePauseStepTests : IDisposable
{
    private const float Frame = 1f / 90f;
    private readonly RunnerGameFixture _f = new();

    public void Dispose() => _f.Dispose();

    public enum Interruption { MenuButton, FocusLoss }

    [Theory]
    [InlineData(Interruption.MenuButton)]
    [InlineData(Interruption.FocusLoss)]
    public void Pause_idle_and_resume_keep_the_notes_in_step_with_the_music(Interruption how)
    {
        // Note i is due at 2.125 + i * 0.375 s, so the last of the forty is due at 16.75 s and the
        // wait until 18.5 s clears it.
        var notes = Enumerable.Range(0, 40).Select(i => (2.125f + i * 0.375f, S.Single, i % 2 == 0 ? K.Normal : K.Hard, i % 15)).ToArray();
        var runner = _f.Start<ProbeRunnerGame>(RunnerGameFixture.Chart(notes), 25f);
        _f.RunToPlay(runner);
        var music = runner.MusicSource!;
        Assert.True(_f.RunUntil(() => music.Time >= 6f), $"music stuck at {music.Time}");
        // 6 s lies between the notes at 5.875 s and 6.25 s, so the few frames that deliver the
        // pause bring in no further arrival.
        int arrivedBefore = runner.NoteTiming.Count;

        var bus = CommandManager.Instance!;
        if (how == Interruption.MenuButton)
        {
            bus.AddCommand(new ButtonReceiverCommand(new ButtonReceiverCommand.ActionData(HandData.KeyType.Menu)));
            _f.Host.Frame();
        }
        else
        {
            bus.AddCommand(new ApplicationPauseCommand(true));
            _f.Host.Frame();
            float away = music.Time;
            _f.Host.RunSeconds(3.0);
            Assert.Equal(away, music.Time, 3);
            // Focus comes back into the pause menu.
            bus.AddCommand(new ApplicationPauseCommand(false));
            _f.Host.Frame();
        }
        // Regained focus alone does not restart play: both branches get here with the time scale
        // at 0.
        Assert.Equal(0f, Time.TimeScale);
        float paused = music.Time;
        _f.Host.RunSeconds(5.0);
        Assert.Equal(paused, music.Time, 3);
        Assert.Equal(arrivedBefore, runner.NoteTiming.Count);

        // The countdown's end resumes play.
        bus.AddCommand(new UIInGameCountDownCommand());
        _f.Host.Frame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(_f.RunUntil(() => music.Time >= 18.5f), $"music stuck at {music.Time}");
        Assert.Equal(40, runner.NoteTiming.Count);
        Assert.True(runner.NoteTiming.MeanAbs < 0.002, $"mean {runner.NoteTiming.MeanAbs * 1000:F3} ms");
        Assert.True(runner.NoteTiming.MaxAbs < Frame, $"max {runner.NoteTiming.MaxAbs * 1000:F3} ms");
    }
}
