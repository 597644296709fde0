/*
 * Checks that playback time follows the samples actually mixed. Most tests run frames on the
 * virtual clock and compare TimeSamples or DspTime with the fixture's count of mixed frames; one
 * pulls buffers by hand to see how time moves between pulls. The rest cover the null output used
 * when there is no device, the detector for a device that pulls too slowly, and the null output
 * catching up when it takes over.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class ClockTests : AudioFixture
{
    /// <summary>
    /// One second long, so the position wraps every 48,000 samples.
    /// </summary>
    private AudioSource LoopingSecond()
    {
        var s = NewSource();
        s.Clip = Constant("second", 0.1f, Rate);
        s.Loop = true;
        return s;
    }

    [Fact]
    public void Time_follows_the_mixed_samples_and_wraps_with_the_loop()
    {
        var s = LoopingSecond();
        s.Play();
        long start = MixedFrames;
        float last = -1f;
        // 80 frames of 1/90 s come to about 0.89 s, short of the loop point, so time must rise at
        // every step. The half second after the loop carries it past the end, to about 0.39 s.
        for (int i = 0; i < 80; i++)
        {
            Host.Frame();
            Assert.Equal(MixedFrames - start, s.TimeSamples);
            Assert.True(s.Time > last);
            last = s.Time;
        }
        Host.RunSeconds(0.5);
        Assert.Equal((MixedFrames - start) % Rate, s.TimeSamples);
    }

    /// <summary>
    /// 20 frames pause at about 0.22 s. 140 frames make about 1.56 s, which the loop turns into a
    /// pause near 0.56 s.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(140)] // after the loop has wrapped
    public void Time_stands_still_under_pause_and_goes_on_from_there(int framesBefore)
    {
        var s = LoopingSecond();
        s.Play();
        Host.Run(framesBefore);
        s.Pause();
        float paused = s.Time;
        Assert.False(s.IsPlaying);
        long silentFrom = MixedFrames;
        Host.Run(20);
        Assert.Equal(paused, s.Time);
        for (long f = silentFrom; f < MixedFrames; f++) Assert.Equal(0f, Left(f));

        s.UnPause();
        Assert.True(s.IsPlaying);
        Assert.Equal(paused, s.Time);
        long resumed = MixedFrames;
        Host.Run(10);
        Assert.True(s.Time > paused);
        // The start position is rebuilt from a float number of seconds, so one sample of rounding
        // is allowed either way.
        Assert.InRange(s.TimeSamples, Math.Round(paused * Rate) + (MixedFrames - resumed) - 1, Math.Round(paused * Rate) + (MixedFrames - resumed) + 1);
    }

    [Theory]
    [InlineData(0f, 0.0)]
    [InlineData(0.5f, 0.5)]
    [InlineData(2f, 2.0)]
    public void Pitch_scales_the_clock_and_zero_halts_it(float pitch, double rate)
    {
        var s = LoopingSecond();
        // Four seconds leave room for 10 frames at normal speed and 30 at double, about 0.78 s of
        // clip. The ramp's changing values also show whether a halted clock really holds one
        // sample.
        s.Clip = Ramp("ramp", Rate * 4);
        s.Play();
        Host.Run(10);
        s.Pitch = pitch;
        int before = s.TimeSamples;
        long mixedBefore = MixedFrames;
        Host.Run(30);
        double expected = before + (MixedFrames - mixedBefore) * rate;
        Assert.InRange(s.TimeSamples, expected - 2, expected + 2);
        Assert.True(s.IsPlaying);
        if (pitch == 0f)
        {
            // The output holds the sample where the clock stopped.
            float held = Left(MixedFrames - 1);
            // 30 frames mix about 16,000 samples, so looking back 500 stays well inside the halted
            // stretch.
            Assert.Equal(held, Left(MixedFrames - 500));
            Assert.NotEqual(0f, held);
        }
    }

    [Fact]
    public void Dsp_time_is_mixed_samples_over_the_rate_and_holds_within_a_frame()
    {
        Host.Run(45);
        double t = AudioSettings.DspTime;
        Assert.Equal(MixedFrames / (double)Rate, t);
        // The clock rarely lands on a whole sample, so the expected time is rounded to the nearest
        // one first.
        Assert.Equal(Math.Round(Host.Clock.Now * Rate) / Rate, t, 9);
        Assert.Equal(48000, AudioSettings.OutputSampleRate);
    }

    /// <summary>An output pulled in 512-frame buffers by hand while a separate clock moves between pulls.</summary>
    private sealed class ManualOutput : IAudioOutput
    {
        public double Time;
        public string Name => "manual";
        public bool IsDevice => true;
        public double Now => Time;
        /// <summary>
        /// Does nothing, because the test calls Mix itself and so decides when each buffer is
        /// pulled.
        /// </summary>
        public void Update() { }
        public void Dispose() { }
    }

    [Fact]
    public void Time_read_between_buffer_pulls_is_continuous_and_monotonic()
    {
        var output = new ManualOutput();
        Audio.ReplaceOutput(output);
        var s = LoopingSecond();
        s.Play();
        var buffer = new float[1024];
        // 512 frames last about 10.7 ms, so some 21 reads fall between two pulls. A clock that
        // moved only with pulls would stand still and then jump 10.7 ms, breaking both the 3 ms
        // limit and the 90% check below.
        const double bufferSeconds = 512.0 / Rate;
        double nextPull = 0;
        float last = 0f;
        int steps = 0, distinct = 0;
        // Read every 0.5 ms for half a second; pulls come every 10.7 ms, slightly ahead of time as a device's do.
        for (double now = 0; now < 0.5; now += 0.0005)
        {
            output.Time = now;
            while (nextPull <= now)
            {
                Audio.Mixer.Mix(buffer, 512, now);
                nextPull += bufferSeconds;
            }
            float t = s.Time;
            Assert.True(t >= last, $"time went back from {last} to {t}");
            // Step size is judged only after the first 50 ms, whereas going backwards is forbidden
            // from the first read.
            if (now > 0.05)
            {
                Assert.True(t - last < 0.003f, $"time stepped by {t - last} s");
                if (t > last) distinct++;
                steps++;
            }
            last = t;
        }
        Assert.True(distinct > steps * 0.9, $"{distinct} of {steps} reads moved");
    }

    [Fact]
    public void Without_a_device_the_null_output_keeps_the_clocks_running()
    {
        using var ctx = new EngineContext();
        var host = new Engine.Hosting.HeadlessHost(ctx, 1.0 / 60.0);
        var audio = AudioSystem.Install(ctx, _ => null);
        Assert.IsType<NullAudioOutput>(audio.Output);
        Assert.False(audio.Output.IsDevice);
        // Installing again on the same context gives back the first system, and the factory's
        // exception doesn't reach the caller.
        var throwing = AudioSystem.Install(ctx, _ => throw new InvalidOperationException("no device"));
        Assert.Same(audio, throwing);
        Assert.IsType<NullAudioOutput>(audio.Output);

        var s = new GameObject("music").AddComponent<AudioSource>();
        s.Clip = Constant("music", 0.1f, Rate * 10);
        s.Play();
        // 121 frames leave DspTime at 120 steps of 1/60 s, so one of the frames adds no time.
        host.Run(121);
        Assert.Equal(2.0, AudioSettings.DspTime, 6);
        Assert.Equal(2.0, s.Time, 3);
        Assert.True(s.IsPlaying);
    }
}

/// <summary>
/// Feeds the detector made-up pairs of clock time and mixed samples, then checks that the null
/// output, given a base time, mixes whatever the clock says is missing.
/// </summary>
public sealed class StallDetectorTests
{
    [Theory]
    [InlineData(1.0, false)]
    [InlineData(0.8, false)]
    [InlineData(0.21, true)]   // what a null sink does here
    [InlineData(0.0, true)]    // never pulls
    public void Device_slower_than_half_real_time_is_a_stall(double speed, bool stalled)
    {
        // Neither start value is zero, so a detector that measured from zero instead of from its
        // start would give the wrong ratio.
        var d = new StallDetector(48000, start: 10.0, startSamples: 5000);
        bool found = false;
        double foundAt = 0;
        for (int frame = 1; frame <= 300; frame++)
        {
            double now = 10.0 + frame / 100.0;
            long mixed = 5000 + (long)((now - 10.0) * 48000 * speed);
            if (d.Check(now, mixed) && !found)
            {
                found = true;
                foundAt = now;
            }
        }
        Assert.Equal(stalled, found);
        Assert.Equal(stalled, d.Stalled);
        if (stalled)
        {
            // The verdict comes after about one second of watching, and the reported start is
            // where that second began, not where the stall was noticed. At speed 0.21 the ratio is
            // 0.21.
            Assert.InRange(foundAt, 11.0, 11.02);
            Assert.Equal(10.0, d.StallStart);
            Assert.Equal(5000, d.StallStartSamples);
            Assert.Equal(speed, d.StallRatio, 2);
        }
    }

    [Fact]
    public void Null_output_taking_over_catches_up_with_the_clock()
    {
        var mixer = new VoiceMixer();
        var clock = new VirtualClock();
        clock.Advance(3.0);
        // With the clock at 3.0 s and a base of 1.0 s, the first update owes 2 s, or 96,000
        // samples. Another half second brings the total to 120,000.
        var output = new NullAudioOutput(mixer, clock, baseSamples: 0, baseTime: 1.0);
        output.Update();
        Assert.Equal(2 * 48000, mixer.MixedSamples);
        clock.Advance(0.5);
        output.Update();
        Assert.Equal(2.5 * 48000, mixer.MixedSamples);
    }
}
