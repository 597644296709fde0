/*
 * Plays sources through a headless host and checks the mixed output sample by sample. A test sets
 * up sources, advances the host, then reads the recorded mix through Mixed, Left and Right, where
 * frame f starts at index 2f because the mix is interleaved stereo. Clips hold constant or
 * position-coded values, so a sample's value tells which clip, and which part of it, was heard.
 * The second class does the same for clips stored in compact form, comparing playback and direct
 * reads with a formula for the full sound.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class SchedulingTests : AudioFixture
{
    [Theory]
    [InlineData(12345, 7000, 0.0)]     // scheduled on the current audio clock
    [InlineData(48000, 512, 0.1)]      // in the future
    [InlineData(30001, 999, -0.05)]    // already past: catches up, the join stays exact
    [InlineData(700, 48000, 0.0)]      // intro shorter than one frame of the game
    public void Loop_scheduled_at_the_intro_end_joins_it_on_the_sample(int introFrames, int loopFrames, double offset)
    {
        var intro = NewSource("intro");
        var loop = NewSource("loop");
        intro.Clip = Constant("intro", 0.25f, introFrames);
        loop.Clip = Constant("loop", 0.5f, loopFrames);
        loop.Loop = true;

        double start = AudioSettings.DspTime + offset;
        intro.PlayScheduled(start);
        loop.PlayScheduled(start + intro.Clip.LengthSeconds);
        // The extra 0.2 s is 9,600 frames. The latest start, 0.1 s ahead, uses 4,800 of them,
        // which leaves more than the 1,000 spare frames asserted below.
        Host.RunSeconds((introFrames + loopFrames) / (double)Rate + 0.2); // past the loop's first wrap

        long s0 = (long)Math.Round(start * Rate);
        // The join is counted in whole frames from the rounded start, while the loop was scheduled
        // in seconds. Both must land on the same sample, so an intro of 12,345 frames puts the
        // loop's first sample at s0 + 12345.
        long join = s0 + introFrames;
        // A start in the past can make s0 negative: with the clock at 0, -0.05 s gives -2400. The
        // part of the intro before frame 0 was never mixed, so checking begins at 0 while the join
        // stays where it was.
        long from = Math.Max(s0, 0);
        Assert.True(MixedFrames > join + loopFrames + 1000, $"{MixedFrames} frames mixed");
        for (long f = 0; f < from; f++) Assert.Equal(0f, Left(f));
        for (long f = from; f < join; f++)
        {
            if (Left(f) != 0.25f || Right(f) != 0.25f) Assert.Fail($"intro sample {f - s0} is {Left(f)}");
        }
        for (long f = join; f < MixedFrames; f++)
        {
            if (Left(f) != 0.5f || Right(f) != 0.5f) Assert.Fail($"sample {f - join} after the join is {Left(f)} (0 is a gap, 0.75 an overlap)");
        }
    }

    [Fact]
    public void Scheduled_start_is_silent_until_its_sample_and_time_waits_for_it()
    {
        var s = NewSource();
        s.Clip = Constant("c", 0.5f, Rate);
        double at = AudioSettings.DspTime + 0.2;
        s.PlayScheduled(at);
        Host.Run(9); // 0.1 s
        // A source waiting for its scheduled start already counts as playing, although it is
        // silent and its time stands at 0.
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Host.RunSeconds(0.3);
        // FindIndex counts floats over both channels, so half of it is the frame number.
        long first = Mixed.FindIndex(x => x != 0f) / 2;
        Assert.Equal((long)Math.Round(at * Rate), first);
        // About 0.4 s have run and the start was at 0.2 s, so the position is near 0.2. The upper
        // bound leaves 20 ms because the host advances in whole frames.
        Assert.InRange(s.Time, 0.2f - 0.001f, 0.2f + 0.02f);
    }

    [Fact]
    public void Play_starts_at_the_next_buffer_from_where_time_was_set()
    {
        var s = NewSource();
        s.Clip = Ramp("ramp", Rate);
        s.Time = 0.5f;
        s.Play();
        // Nothing is mixed between Play and the next host frame, so this count is the index of the
        // first frame the source can be heard in.
        long startFrame = MixedFrames;
        Assert.Equal(0.5f, s.Time);
        Host.Frame();
        Assert.Equal(0.5f, Left(startFrame), 4);
        // 0.5 s at 48,000 Hz is sample 24,000, and the position then grows by one for each frame
        // mixed.
        Assert.Equal(24000 + (MixedFrames - startFrame), s.TimeSamples);
    }

    [Fact]
    public void Clip_without_loop_ends_and_the_source_stops()
    {
        var s = NewSource();
        s.Clip = Constant("short", 0.5f, 1000);
        s.Play();
        Host.Run(3);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        // Each frame adds two equal floats, so 2,000 matches mean that the 1,000 frames were heard
        // once, with none lost or repeated at a buffer border.
        Assert.Equal(1000, Mixed.Count(x => x == 0.5f) / 2);
    }

    [Fact]
    public void Stop_silences_at_once_and_resets_time()
    {
        var s = NewSource();
        s.Clip = Constant("c", 0.5f, Rate);
        s.Loop = true;
        s.Play();
        Host.Run(5);
        s.Stop();
        // Taken straight after Stop, so the loop below demands silence from the very next frame,
        // with no fade and no rest of a buffer.
        long stoppedAt = MixedFrames;
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Host.Run(5);
        for (long f = stoppedAt; f < MixedFrames; f++) Assert.Equal(0f, Left(f));
    }

    [Fact]
    public void One_shots_overlap_the_source_and_free_their_voices()
    {
        var s = NewSource();
        var shot = Constant("shot", 0.25f, 2000);
        // Read after the source exists, so the counts below measure only the voices of the shots.
        int before = Audio.Mixer.VoicesInUse;
        s.PlayOneShot(shot);
        s.PlayOneShot(shot, 0.5f);
        // Voices are taken during the PlayOneShot call itself, before any frame is mixed.
        Assert.Equal(before + 2, Audio.Mixer.VoicesInUse);
        Host.Frame();
        long start = Mixed.FindIndex(x => x != 0f) / 2;
        // Both shots start on the same frame and add up: 0.25 + 0.25 × 0.5 = 0.375.
        Assert.Equal(0.375f, Left(start), 5);
        Host.Run(5);
        Assert.Equal(before, Audio.Mixer.VoicesInUse);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Beyond_the_real_voice_limit_the_lowest_priority_is_silent_but_keeps_its_place()
    {
        Audio.Mixer.MaxRealVoices = 1;
        var important = NewSource("important");
        var minor = NewSource("minor");
        important.Clip = Constant("a", 0.25f, Rate);
        minor.Clip = Constant("b", 0.5f, Rate);
        important.Priority = 0;
        minor.Priority = 200;
        // The minor source starts first, so being earlier cannot win it the one real voice. The
        // lower number, 0 against 200, is the one that is heard.
        minor.Play();
        important.Play();
        Host.Run(10);
        Assert.Contains(0.25f, Mixed);
        Assert.DoesNotContain(0.5f, Mixed);
        // 0.75 would be both sources mixed together, 0.25 + 0.5.
        Assert.DoesNotContain(0.75f, Mixed);
        // The silenced source must still advance, so that it can return in the right place when a
        // voice frees up.
        Assert.Equal(important.TimeSamples, minor.TimeSamples);
    }
}

/// <summary>A clip held as head, one loop pass and tail plays every frame of the sound it lays out.</summary>
public sealed class LaidOutClipTests : AudioFixture
{
    // 1,000 frames: a head of 120 whose last 20 are the loop's first frames with a ring added, a loop of 50 frames
    // from frame 100, and a tail of 30. Stored values tell the parts apart: head 1 + f/1000, loop 2 + j/1000, tail 3 + t/1000.
    private const int Frames = 1000, Head = 120, Origin = 100, Loop = 50, Tail = 30;

    /// <summary>
    /// Frames 100 to 119 lie in the head, although the loop's count starts at 100. The loop part
    /// therefore begins at frame 120 with 2.020, frame 969 gives 2.019, and frame 970 opens the
    /// tail with 3.000.
    /// </summary>
    private static float Expected(long frame) => frame switch
    {
        < Head => 1f + frame / 1000f,
        >= Frames - Tail => 3f + (frame - (Frames - Tail)) / 1000f,
        _ => 2f + (frame - Origin) % Loop / 1000f,
    };

    private static AudioClip Clip(int channels)
    {
        var stored = new float[(Head + Loop + Tail) * channels];
        for (int f = 0; f < Head + Loop + Tail; f++)
        {
            // The same sums as in Expected, written against stored positions, so the floats can be
            // compared exactly. Stored frame 120 is loop frame 0, first heard at sound frame 150.
            float v = f < Head ? 1f + f / 1000f : f < Head + Loop ? 2f + (f - Head) / 1000f : 3f + (f - Head - Loop) / 1000f;
            // The factor 0.1 keeps the largest value, 3.029, inside full scale, and the opposite
            // sign on the second channel exposes swapped channels.
            for (int c = 0; c < channels; c++) stored[f * channels + c] = v * (c == 0 ? 0.1f : -0.1f);
        }
        return AudioClip.Create("laid out", new PcmData(stored, channels, Rate, new PcmLayout(Frames, Head, Origin, Loop, Tail)));
    }

    [Theory]
    [InlineData(2, false, 0)]
    [InlineData(1, false, 0)]
    [InlineData(2, true, 0)]
    [InlineData(2, false, 637)]
    [InlineData(2, true, 995)]
    public void Every_frame_plays_where_the_layout_puts_it_joins_and_wrap_included(int channels, bool loop, int from)
    {
        var clip = Clip(channels);
        Assert.Equal(Frames, clip.Samples);
        var s = NewSource();
        s.Clip = clip;
        s.Loop = loop;
        s.TimeSamples = from;
        long start = MixedFrames;
        s.Play();
        Host.RunSeconds(0.1); // 4,800 frames: past the end, and for a loop past several wraps
        // A loop fills every mixed frame, while a single pass gives only what is left: from 637
        // that is 363 frames. Starting a loop at 995 puts the wrap five frames in.
        int played = loop ? (int)(MixedFrames - start) : Frames - from;
        for (int i = 0; i < played; i++)
        {
            float want = Expected((from + i) % Frames) * 0.1f;
            if (Left(start + i) != want || Right(start + i) != (channels == 1 ? want : -want))
                Assert.Fail($"frame {(from + i) % Frames} played {Left(start + i)}, {Right(start + i)}; the layout holds {want}");
        }
        if (!loop)
        {
            Assert.Equal(0f, Left(start + played));
            Assert.False(s.IsPlaying);
        }
    }

    [Fact]
    public void Reading_the_clip_gives_the_frames_of_the_sound()
    {
        var clip = Clip(2);
        var all = new float[Frames * 2];
        Assert.True(clip.GetData(all, 0));
        for (int f = 0; f < Frames; f++) Assert.Equal(Expected(f) * 0.1f, all[f * 2]);
        var part = new float[10];
        // The offset counts frames, not floats. Ten floats are frames 968 to 972, which cross from
        // the loop into the tail at 970.
        Assert.True(clip.GetData(part, 968));
        Assert.Equal(new[] { Expected(968), Expected(969), Expected(970), Expected(971), Expected(972) }.Select(x => x * 0.1f), part.Where((_, i) => i % 2 == 0));
        // An offset equal to the length has nothing to read and is refused with false.
        Assert.False(clip.GetData(part, Frames));
    }

    [Theory]
    [InlineData(1000, 120, 130, 50, 30)] // the loop starting past the head
    [InlineData(1000, 120, 100, 0, 30)]  // frames between head and tail without a loop
    [InlineData(1000, 120, 100, 50, 31)] // more stored frames than the samples hold
    [InlineData(100, 120, 100, 50, 30)]  // a head past the tail
    public void A_layout_that_does_not_fit_its_samples_is_refused(int frames, int head, int origin, int loop, int tail) =>
        Assert.Throws<ArgumentException>(() => AudioClip.Create("bad", new PcmData(new float[200], 1, Rate, new PcmLayout(frames, head, origin, loop, tail))));
}
