/*
 * Tests playback and reading of a clip whose samples are still being written. Filling builds a
 * clip over an array in which only the first part is made; a maker thread, or the test itself,
 * then moves the shared PcmFill forward or fails it. The mixer and GetData must wait for frames
 * that are not ready and must never hand out the marker value stored there.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>Sounds whose later samples are made while they already play.</summary>
public sealed class FillingClipTests : AudioFixture
{
    // Stored frames not yet made hold this, so a read of one shows.
    private const float Unmade = 9f;

    /// <summary>
    /// Runs from 0 to 0.996, so a made sample can't be mistaken for the marker.
    /// </summary>
    private static float Value(int frame) => (frame % 997) / 1000f;

    /// <summary>A mono clip of <paramref name="stored"/> frames of which the first <paramref name="ready"/> are made.</summary>
    private static (AudioClip Clip, float[] Data, PcmFill Fill) Filling(int stored, int ready, PcmLayout? layout = null)
    {
        // The array is returned as well, because the clip reads from this same one: what a maker
        // writes later is what gets played.
        var data = new float[stored];
        for (int i = 0; i < stored; i++) data[i] = i < ready ? Value(i) : Unmade;
        var fill = new PcmFill("filling", stored, ready);
        return (AudioClip.Create("filling", new PcmData(data, 1, Rate, layout, fill)), data, fill);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sound_made_while_it_plays_plays_every_sample_it_is_given_in_time(bool laidOut)
    {
        // Laid out: 3,000 head frames, a loop of 20,000 played twice and a 1,000-frame tail.
        var layout = laidOut ? new PcmLayout(44000, 3000, 3000, 20000, 1000) : (PcmLayout?)null;
        // The loop is stored once but played twice: 3,000 + 20,000 + 1,000 frames stored, 3,000 +
        // 40,000 + 1,000 played.
        int stored = laidOut ? 24000 : 44000;
        var (clip, data, fill) = Filling(stored, ready: 2000, layout);
        var maker = new Thread(() =>
        {
            // The maker works in real time while the host's clock is virtual and can run ahead of
            // it, so playback has to wait for samples.
            for (int made = 2000; made < stored; made += 1500)
            {
                Thread.Sleep(5);
                int to = Math.Min(stored, made + 1500);
                for (int i = made; i < to; i++) data[i] = Value(i);
                // Comes after the writes: announcing frames first would let the mixer read the
                // marker.
                fill.Advance(to);
            }
        });
        var s = NewSource();
        s.Clip = clip;
        long start = MixedFrames;
        s.Play();
        maker.Start();
        // 57,600 frames, enough for all 44,000 of the sound.
        Host.RunSeconds(1.2);
        maker.Join();

        // Flatten unrolls the loop into playing order. It runs after Join, when the array is
        // complete.
        var whole = new PcmData(data, 1, Rate, layout).Flatten().Samples;
        Assert.True(MixedFrames - start > whole.Length, $"{MixedFrames - start} frames mixed");
        for (int f = 0; f < whole.Length; f++)
            if (Left(start + f) != whole[f]) Assert.Fail($"frame {f} played {Left(start + f)}, the sound has {whole[f]}");
    }

    [Fact]
    public void A_rest_that_does_not_come_is_waited_for_once_then_left_silent_and_said()
    {
        var problems = new StringWriter();
        // Captures the log so the test can count its lines: the missing rest is reported once, not
        // for each buffer.
        Ctx.Log.Output = problems;
        var (clip, _, fill) = Filling(48000, ready: 5000);
        var s = NewSource();
        s.Clip = clip;
        long start = MixedFrames;
        s.Play();
        Host.RunSeconds(0.5);

        for (int f = 0; f < 5000; f++) Assert.Equal(Value(f), Left(start + f));
        for (long f = start + 5000; f < MixedFrames; f++)
            if (Left(f) != 0f) Assert.Fail($"frame {f - start} played {Left(f)} before it was made");
        var lines = problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("'filling'", lines[0]);

        // A failed maker ends every wait at once, with its reason.
        fill.Fail("out of memory");
        // The long limit would stall the test if a failed fill still waited.
        Assert.False(fill.WaitFor(48000, 60_000));
        Assert.Throws<TimeoutException>(() => clip.GetData(new float[10], 6000));
    }

    [Fact]
    public void Reading_a_sound_still_being_made_waits_for_its_samples()
    {
        var (clip, data, fill) = Filling(30000, ready: 100);
        var maker = new Thread(() =>
        {
            // The delay lets GetData begin before its samples exist.
            Thread.Sleep(20);
            for (int i = 100; i < data.Length; i++) data[i] = Value(i);
            fill.Advance(data.Length);
        });
        maker.Start();
        var read = new float[30000];
        Assert.True(clip.GetData(read, 0));
        maker.Join();
        for (int i = 0; i < read.Length; i++) Assert.Equal(Value(i), read[i]);
        // The fill claims 11 frames while the data holds only 10.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("bad", new PcmData(new float[10], 1, Rate, null, new PcmFill("bad", 11, 0))));
    }
}
