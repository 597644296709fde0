/*
 * Plays, stops, pauses and resumes effects and voices through the static SoundManager and checks
 * what becomes of the lines behind it. xUnit creates a new instance per test, so each starts with
 * a fresh manager and idle lines from SoundFixture. Tests usually take a line from Playing first
 * and keep the reference, because a stopped line leaves that list while its audio source may still
 * be fading. Expected volumes follow from counting frames of 0.01 s against the fade length.
 */
using Engine;
using quelm.Sound;

namespace Game.Tests.Sound;

public sealed class SoundSeTests : SoundFixture
{
    [Fact]
    public void The_33rd_effect_cuts_off_the_oldest_line_and_the_pool_stays_at_32()
    {
        // Distinct looping clips make each line recognisable and keep it from ending by itself
        // during the test.
        var clips = Enumerable.Range(0, 33).Select(i => new SoundReference(Constant("e" + i, 0.01f, 5))).ToArray();
        for (int i = 0; i < 32; i++) SoundManager.PlaySeImmediateDirect(clips[i], true, 1f);
        Frames(2);
        // The wrapper is kept so that its reuse for the 33rd effect can be recognised by identity.
        var oldest = Playing()[0];
        Assert.Same(clips[0].Clip, oldest.AudioSource.Clip);
        Assert.Equal(32, Ses().PlayingCount);

        SoundManager.PlaySeImmediateDirect(clips[32], true, 1f);
        Frames(2);
        var lines = Playing();
        Assert.Equal(32, lines.Count);
        // The oldest wrapper now carries the new clip and has moved to the end, while clips 1 to
        // 31 have each moved up one place. No line went back to the free lines, whose slots are
        // all null.
        Assert.Same(oldest, lines[^1]);
        Assert.Same(clips[32].Clip, oldest.AudioSource.Clip);
        for (int i = 0; i < 31; i++) Assert.Same(clips[i + 1].Clip, lines[i].AudioSource.Clip);
        Assert.All(Ses().FreeLines, w => Assert.Null(w));
    }

    [Fact]
    public void An_effect_with_target_0_2_fades_in_from_silence_and_a_stop_fades_from_where_it_stands()
    {
        SoundManager.PlaySeFade(Se("se_a"), true, 1f, 0.2f);
        var line = Playing()[0];
        Assert.Equal(0f, line.AudioSource.Volume);
        // Fades are linear here: 0.51 s of a 1 s fade towards 0.2 gives about 0.10. The 60 frames
        // after that bring the total to 1.11 s, past the end of the fade.
        Frames(51);
        Assert.InRange(line.AudioSource.Volume, 0.09f, 0.11f);
        Frames(60);
        Assert.Equal(0.2f, line.AudioSource.Volume, 4);

        SoundManager.StopSeFade(Se("se_a"), 1f);
        // A fading stop takes the line out of the playing lines at once, though it is still
        // audible. The checks below therefore use the wrapper taken earlier, which falls from 0.2
        // through about 0.1 to 0 and then lets go of its clip.
        Assert.Empty(Playing());
        Frames(51);
        Assert.InRange(line.AudioSource.Volume, 0.09f, 0.11f);
        Frames(60);
        Assert.Equal(0f, line.AudioSource.Volume);
        Assert.Null(line.AudioSource.Clip);
    }

    [Fact]
    public void An_effect_without_fade_starts_at_its_target()
    {
        SoundManager.PlaySeImmediate(Se("se_a"), false, 0.2f);
        var line = Playing()[0];
        Assert.Equal(0.2f, line.AudioSource.Volume);
        Frames(3);
        Assert.Equal(0.2f, line.AudioSource.Volume);
    }

    [Fact]
    public void Stopping_by_clip_stops_every_line_of_it_and_by_clip_and_speaker_only_the_bound_ones()
    {
        var s1 = new GameObject("s1").Transform;
        var s2 = new GameObject("s2").Transform;
        // Four lines that differ in clip or binding: se_a at s1, se_a at s2, se_a without a
        // speaker and se_b at s1. The stops below remove them in steps, from 4 to 3, 2 and 1.
        SoundManager.PlaySeImmediate(Se("se_a"), s1, true, 1f);
        SoundManager.PlaySeImmediate(Se("se_a"), s2, true, 1f);
        SoundManager.PlaySeImmediate(Se("se_a"), true, 1f);
        SoundManager.PlaySeImmediate(Se("se_b"), s1, true, 1f);
        Frames(2);

        SoundManager.StopSeImmediate(Se("se_a"), s1);
        Frames(2);
        var left = Playing();
        Assert.Equal(3, left.Count);
        Assert.DoesNotContain(left, w => w.TargetSpeaker == s1 && ReferenceEquals(w.AudioSource.Clip, Ref(Se("se_a")).Clip));
        // What is left at s1 is se_b, so a stop has to match both clip and speaker.
        Assert.Contains(left, w => w.TargetSpeaker == s1);

        // The cast picks the overload with a speaker. Null there doesn't mean every speaker: one
        // line goes and two stay, whereas a stop by clip alone would have taken both remaining
        // se_a lines.
        SoundManager.StopSeImmediate(Se("se_a"), (Transform?)null);
        Frames(2);
        Assert.Equal(2, Playing().Count);

        SoundManager.StopSeImmediate(Id(Se("se_a")));
        Frames(2);
        var last = Assert.Single(Playing());
        Assert.Same(Ref(Se("se_b")).Clip, last.AudioSource.Clip);
    }

    [Fact]
    public void Effects_pause_at_time_scale_0_and_resume()
    {
        SoundManager.PlaySeImmediate(Se("se_a"), true, 0.6f);
        SoundManager.PlaySeFade(Se("se_b"), true, 1f, 1f);
        Frames(20);
        var lines = Playing();
        // The second line is caught 0.2 s into its 1 s fade, at roughly 0.2.
        float fading = lines[1].AudioSource.Volume;
        Time.TimeScale = 0f;
        SoundManager.PauseSe();
        Frames(1);
        Assert.All(lines, w => Assert.False(w.AudioSource.IsPlaying));
        Assert.All(lines, w => Assert.True(w.IsPaused));
        // The playback position is read one frame into the pause; 30 more frames must leave it
        // unchanged.
        float held = lines[0].AudioSource.Time;
        Frames(30);
        Assert.Equal(2, Playing().Count);
        Assert.Equal(held, lines[0].AudioSource.Time, 4);

        // Resuming has to work while the time scale is still 0. The line that was paused in
        // mid-fade comes back at its target of 1, not at the volume it had reached.
        SoundManager.ResumeSe(0f);
        Frames(1);
        Assert.All(lines, w => Assert.True(w.AudioSource.IsPlaying));
        Assert.Equal(0.6f, lines[0].AudioSource.Volume, 4);
        Assert.Equal(1f, lines[1].AudioSource.Volume, 4);
        Time.TimeScale = 1f;
        Frames(5);
        Assert.True(lines[0].AudioSource.Time > held);
        Assert.True(fading < 1f);
    }

    [Fact]
    public void A_line_fading_out_is_held_silent_through_the_pause_and_finishes_its_fade_after_it()
    {
        SoundManager.PlaySeImmediate(Se("se_a"), true, 1f);
        Frames(5);
        // Taken before the stop, since the stop removes the line from Playing.
        var line = Playing()[0];
        SoundManager.StopSeFade(Id(Se("se_a")), 1f);
        Frames(30);
        float volume = line.AudioSource.Volume;
        Assert.InRange(volume, 0.2f, 0.9f);

        Time.TimeScale = 0f;
        SoundManager.PauseSe();
        Frames(1);
        Assert.False(line.AudioSource.IsPlaying);
        float held = line.AudioSource.Time;
        Frames(30);
        Assert.Equal(held, line.AudioSource.Time, 4);

        SoundManager.ResumeSe(0f);
        Time.TimeScale = 1f;
        Frames(1);
        Assert.True(line.AudioSource.IsPlaying);
        // The fade goes on from where the pause caught it. One frame of a 1 s fade costs about
        // 0.01, so the volume may lie slightly below the earlier one but not above it. About 70
        // frames of fade remain, which the 80 below cover.
        Assert.InRange(line.AudioSource.Volume, volume - 0.05f, volume);
        Frames(80);
        Assert.Null(line.AudioSource.Clip);
        Assert.Empty(Playing());
    }

    [Fact]
    public void A_second_pause_keeps_the_volume_to_come_back_to()
    {
        SoundManager.PlaySeImmediate(Se("se_a"), true, 0.8f);
        Frames(5);
        var line = Playing()[0];
        SoundManager.PauseSe();
        Frames(3);
        // This call finds the line already paused. If it stored the volume anew, the 0.8 to return
        // to would be replaced by whatever the line has during the pause.
        SoundManager.PauseSe();
        Frames(3);
        SoundManager.ResumeSe(0f);
        Frames(2);
        Assert.True(line.AudioSource.IsPlaying);
        Assert.Equal(0.8f, line.AudioSource.Volume, 4);
    }

    [Fact]
    public void A_fading_resume_sounds_again_at_once_and_rises_to_the_volume_before_the_pause()
    {
        SoundManager.PlaySeImmediate(Se("se_a"), true, 0.8f);
        Frames(5);
        var line = Playing()[0];
        SoundManager.PauseSe();
        Frames(3);
        Assert.False(line.AudioSource.IsPlaying);

        SoundManager.ResumeSe(0.5f);
        // No frame runs between the resume and this check, so playback has to restart within the
        // call itself.
        Assert.True(line.AudioSource.IsPlaying);
        Frames(26);
        // After 0.26 s of the 0.5 s fade the volume is near 0.8 * 0.52 = 0.42; 40 more frames take
        // it past the end.
        Assert.InRange(line.AudioSource.Volume, 0.3f, 0.5f);
        Frames(40);
        Assert.Equal(0.8f, line.AudioSource.Volume, 4);
        Assert.False(line.IsPaused);
    }

    [Fact]
    public void A_one_shot_returns_to_the_free_lines_after_it_ends_and_a_loop_stays()
    {
        // The clip lasts 0.1 s, or 10 frames, so it is long over after 30. Of the 32 lines the
        // loop holds one, which leaves 31 free.
        var shot = new SoundReference(Constant("shot", 0.1f, 0.1));
        SoundManager.PlaySeImmediateDirect(shot, false, 1f);
        SoundManager.PlaySeImmediate(Se("se_a"), true, 1f);
        Frames(30);
        var line = Assert.Single(Playing());
        Assert.True(line.IsLooping);
        Assert.Equal(31, Ses().FreeLines.Count(w => w is not null));
    }

    [Fact]
    public void A_sound_name_not_found_changes_nothing()
    {
        SoundManager.PlaySeImmediate(Se("se_a"), true, 1f);
        Frames(2);
        var before = Playing();
        // Copies are taken, so the later comparison sees the state before the failed calls and not
        // the live collection.
        var free = Ses().FreeLines.ToArray();
        // Different ways to miss: an unknown file, a known file in the wrong case, and a known
        // file in the wrong group, followed by a stop and a voice with an unknown name.
        SoundManager.PlaySeImmediate(Id(Se("missing")), false, 1f);
        SoundManager.PlaySeFade(Se("SE_A"), true, 0.5f, 1f);
        SoundManager.PlaySeImmediate(new SoundPath(SoundPath.SoundType.SE, SoundPath.GroupType.System, "se_a"), false, 1f);
        SoundManager.StopSeImmediate(Se("missing"));
        SoundManager.PlayVoice(Id(Se("missing")));
        Frames(2);
        Assert.Equal(before, Playing());
        Assert.Equal(free, Ses().FreeLines.ToArray());
        Assert.True(before[0].AudioSource.IsPlaying);
        Assert.All(Manager.VoiceManager!.AudioSources, s => Assert.Null(s.Clip));
    }

    [Fact]
    public void An_effect_at_a_speaker_follows_it_and_stays_where_it_was_when_the_speaker_is_destroyed()
    {
        var speaker = new GameObject("speaker");
        speaker.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        SoundManager.PlaySeImmediate(Se("se_a"), speaker.Transform, true, 1f);
        var line = Playing()[0];
        Assert.Equal(1f, line.AudioSource.SpatialBlend);
        speaker.Transform.Position = new System.Numerics.Vector3(4, 5, 6);
        Frames(1);
        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), line.AudioSource.Transform.Position);
        // Destroying the speaker drops the binding but neither stops the looping line nor moves it
        // from the last position it followed.
        EngineObject.Destroy(speaker);
        Frames(2);
        Assert.Null(line.TargetSpeaker);
        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), line.AudioSource.Transform.Position);
        Assert.True(line.IsPlaying);
    }

    [Fact]
    public void Voices_play_on_line_0_and_a_second_replaces_the_first()
    {
        var a = new SoundReference(Constant("va", 0.1f, 1));
        var b = new SoundReference(Constant("vb", 0.1f, 1));
        SoundManager.PlayVoiceDirect(a);
        SoundManager.PlayVoiceDirect(b);
        Frames(2);
        var lines = Manager.VoiceManager!.AudioSources;
        Assert.Same(b.Clip, lines[0].Clip);
        Assert.True(lines[0].IsPlaying);
        Assert.Null(lines[1].Clip);
    }
}
