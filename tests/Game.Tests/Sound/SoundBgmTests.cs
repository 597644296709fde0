/*
 * Drives the music side of SoundManager through play, cross-fade, stop, suspend, resume and pitch,
 * then looks at the audio sources or the mixed output. Music runs on two lines, Current and
 * Previous, each with an intro source and a loop source; a new fade swaps the lines, so a test
 * must take hold of a line before the call that replaces it. A single non-looping music sounds on
 * the intro source and a looping one on the loop source. Fades advance only as Frames runs, so the
 * frame counts have to outlast the fade times.
 */
using Engine;
using Engine.Audio;
using quelm.Sound;

namespace Game.Tests.Sound;

public sealed class SoundBgmTests : SoundFixture
{
    [Fact]
    public void A_cross_fade_ends_with_the_old_line_stopped_and_empty_and_the_new_one_at_its_target()
    {
        SoundManager.PlayBgmFade(Bgm("bgm_a"), false, 0.2f, 1f);
        Frames(40);
        var first = Bgm().Current!;
        Assert.True(first.IntroAudioSource.IsPlaying);

        SoundManager.PlayBgmFade(Bgm("bgm_b"), false, 0.5f, 0.8f);
        // Current changes as soon as the fade is requested, not when it ends; first keeps the
        // outgoing line reachable.
        var second = Bgm().Current!;
        Assert.NotSame(first, second);
        Frames(10);
        // Mid-fade both sound: the new one rising, the old one falling.
        Assert.InRange(second.IntroAudioSource.Volume, 0.01f, 0.79f);
        Assert.InRange(first.IntroAudioSource.Volume, 0.01f, 0.99f);
        Frames(60);

        // Cleared clips, not just silence, show that the old line has been released once its fade
        // is over.
        Assert.Null(first.IntroAudioSource.Clip);
        Assert.Null(first.LoopAudioSource.Clip);
        Assert.False(first.IntroAudioSource.IsPlaying);
        Assert.Equal(0.8f, second.IntroAudioSource.Volume, 3);
        Assert.True(second.IntroAudioSource.IsPlaying);
        Assert.Same(Ref(Bgm("bgm_b")).Clip, second.IntroAudioSource.Clip);
        Assert.Same(second.IntroAudioSource, SoundManager.BgmAudioSource);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void Stop_clears_both_lines_after_its_fade(float fade)
    {
        SoundManager.PlayBgmImmediate(Bgm("bgm_a"), true, 1f);
        Frames(5);
        SoundManager.StopBgmFade(fade);
        Frames(1);
        // One frame into a fading stop the clip must still be there, or the music would have been
        // cut off.
        if (fade > 0) Assert.NotNull(Bgm().Current!.LoopAudioSource.Clip);
        Frames(40);
        foreach (var line in new[] { Bgm().Current!, Bgm().Previous! })
        {
            Assert.Null(line.IntroAudioSource.Clip);
            Assert.Null(line.LoopAudioSource.Clip);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0.3f, 0.5f)]
    public void Suspend_pauses_and_resume_sounds_again_at_the_remembered_volume(float suspendFade, float resumeFade)
    {
        SoundManager.PlayBgmImmediate(Bgm("bgm_a"), true, 0.7f);
        Frames(10);
        var source = Bgm().Current!.LoopAudioSource;
        SoundManager.SuspendBgmFade(suspendFade);
        Frames(50);
        Assert.False(source.IsPlaying);
        // The playback position must stand still while suspended and move on from here after the
        // resume.
        float held = source.Time;
        Frames(20);
        Assert.Equal(held, source.Time, 4);

        SoundManager.ResumeBgmFade(resumeFade);
        // A fading resume sounds from the start of its fade.
        Assert.True(source.IsPlaying);
        Frames(2);
        // Two frames into the fade the level is still under the 0.7 it is heading for.
        if (resumeFade > 0) Assert.InRange(source.Volume, 0f, 0.69f);
        Frames(80);
        Assert.True(source.IsPlaying);
        // No volume is passed to the resume, so 0.7 can only come from what the suspend
        // remembered.
        Assert.Equal(0.7f, source.Volume, 3);
        Assert.True(source.Time > held);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void A_second_suspend_keeps_the_remembered_volume_and_a_resume_without_a_suspend_changes_nothing(float fade)
    {
        SoundManager.PlayBgmImmediate(Bgm("bgm_a"), true, 0.7f);
        Frames(10);
        var source = Bgm().Current!.LoopAudioSource;
        // With nothing suspended there is no remembered volume to apply, so 0.7 has to stay as it
        // is.
        SoundManager.ResumeBgmFade(0f);
        Frames(5);
        Assert.Equal(0.7f, source.Volume, 3);

        SoundManager.SuspendBgmFade(fade);
        Frames(50);
        // The music is already paused here; if this call stored a new volume, the 0.7 from the
        // first suspend could be lost.
        SoundManager.SuspendBgmFade(fade);
        Frames(50);
        SoundManager.ResumeBgmFade(0f);
        Frames(5);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.7f, source.Volume, 3);

        // A fade asked for while suspended is where the resume goes; the music stays paused until then.
        SoundManager.SuspendBgmFade(fade);
        Frames(50);
        // The second argument is the target: it replaces the remembered 0.7, so the resume below
        // ends at 0.3.
        SoundManager.FadeToBgm(0.5f, 0.3f);
        Frames(60);
        Assert.False(source.IsPlaying);
        SoundManager.ResumeBgmFade(0f);
        Frames(5);
        Assert.Equal(0.3f, source.Volume, 3);
    }

    [Fact]
    public void Fade_to_lowers_and_raises_the_music_while_it_keeps_playing()
    {
        SoundManager.PlayBgmImmediate(Bgm("bgm_a"), true, 1f);
        Frames(5);
        SoundManager.FadeToBgm(1f, 0.1f);
        Frames(120);
        var source = Bgm().Current!.LoopAudioSource;
        Assert.Equal(0.1f, source.Volume, 3);
        Assert.True(source.IsPlaying);
        SoundManager.FadeToBgm(1f, 1f);
        Frames(120);
        Assert.Equal(1f, source.Volume, 3);
    }

    [Fact]
    public void An_intro_of_2_5_s_is_followed_by_its_loop_on_the_exact_sample()
    {
        // The two clips hold different constant levels, so any mixed sample tells which of them
        // was sounding.
        var intro = new SoundReference(Constant("intro", 0.1f, 2.5));
        var loop = new SoundReference(Constant("loop", 0.3f, 1.0));
        // Taken before the play call, this turns the audio clock into the index of the music's
        // first frame. Mixed is interleaved stereo, hence the * 2 in each lookup.
        int start = (int)Math.Round(AudioSettings.DspTime * Rate);
        SoundManager.PlayBgmImmediateDirect(intro, loop, 1f);
        Frames(400);

        int introFrames = (int)(2.5 * Rate);
        Assert.Equal(0.1f, Mixed[(start + Rate) * 2], 4);
        // The last intro frame and the first loop frame are neighbours; one frame of gap or
        // overlap would change one of these two levels.
        Assert.Equal(0.1f, Mixed[(start + introFrames - 1) * 2], 4);
        Assert.Equal(0.3f, Mixed[(start + introFrames) * 2], 4);
        Assert.Equal(0.3f, Mixed[(start + introFrames + Rate / 2) * 2], 4);
        // Its second pass follows the first without a gap.
        Assert.Equal(0.3f, Mixed[(start + introFrames + Rate + 1) * 2], 4);
        Assert.Same(Bgm().Current!.LoopAudioSource, SoundManager.BgmAudioSource);
    }

    [Fact]
    public void A_music_name_not_found_leaves_the_current_music_playing()
    {
        SoundManager.PlayBgmImmediate(Bgm("bgm_a"), true, 1f);
        Frames(5);
        var current = Bgm().Current;
        // Three ways to miss: a pair whose loop is not found, an unknown id, and a name differing
        // in case. Each must return before the lines are swapped, which the Same check below would
        // reveal.
        SoundManager.PlayBgmFade(Bgm("intro"), Bgm("missing"), 0.5f, 1f);
        SoundManager.PlayBgmFade(Id(Bgm("missing")), true, 0.5f, 1f);
        SoundManager.PlayBgmImmediate(Bgm("Bgm_a"), true, 1f); // case differs
        Frames(60);
        Assert.Same(current, Bgm().Current);
        Assert.True(current!.LoopAudioSource.IsPlaying);
        Assert.Equal(1f, current.LoopAudioSource.Volume, 3);
    }

    [Fact]
    public void Pitch_reaches_both_sources_of_both_lines()
    {
        SoundManager.PlayBgmImmediate(Bgm("bgm_a"), true, 1f);
        SoundManager.SetBgmPitch(0f);
        // Just one line is playing, so this also covers the idle one, which a later fade would
        // bring in.
        foreach (var line in new[] { Bgm().Current!, Bgm().Previous! })
        {
            Assert.Equal(0f, line.IntroAudioSource.Pitch);
            Assert.Equal(0f, line.LoopAudioSource.Pitch);
        }
    }
}
