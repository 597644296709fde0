/*
 * Checks the sound generators from single samples up to whole rendered patterns. Oscillators,
 * noise, envelopes and filters are tested against values worked out by hand, and the sequencer
 * tests share one pattern built by Beat. They compare renders made from fresh sequencers with
 * equal seeds, because an equal seed must give equal samples however the render is split or
 * placed. Rendered buffers are interleaved stereo, so positions in frames are doubled to index
 * samples.
 */
using Engine.Audio.Synthesis;

namespace Engine.Tests.Audio;

public sealed class SynthesisTests
{
    private const int Rate = 48000;

    [Theory]
    [InlineData(Waveform.Sine, 0.0, 0.0)]
    [InlineData(Waveform.Sine, 0.25, 1.0)]
    [InlineData(Waveform.Sine, 0.75, -1.0)]
    [InlineData(Waveform.Square, 0.1, 1.0)]
    [InlineData(Waveform.Square, 0.6, -1.0)]
    [InlineData(Waveform.Saw, 0.0, -1.0)]
    [InlineData(Waveform.Saw, 0.75, 0.5)]
    [InlineData(Waveform.Triangle, 0.0, -1.0)]
    [InlineData(Waveform.Triangle, 0.25, 0.0)]
    [InlineData(Waveform.Triangle, 0.5, 1.0)]
    [InlineData(Waveform.Triangle, 1.25, 0.0)]
    public void Waveforms_have_their_shape(Waveform w, double phase, double expected) =>
        Assert.Equal(expected, Oscillator.Shape(w, phase), 9);

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void Oscillator_keeps_its_frequency_and_range(Waveform w)
    {
        var osc = new Oscillator(w, 1000);
        int crossings = 0;
        float prev = osc.Next(Rate);
        for (int i = 1; i < Rate; i++)
        {
            float x = osc.Next(Rate);
            Assert.InRange(x, -1.01f, 1.01f);
            // Counts rising zero crossings, one per cycle. One second at 1,000 Hz should give
            // 1,000, and the first or last may fall outside the samples compared, hence the margin
            // of one.
            if (prev < 0 && x >= 0) crossings++;
            prev = x;
        }
        Assert.InRange(crossings, 999, 1001);
        Assert.Equal(440.0, Oscillator.NoteToFrequency(69), 9);
        // Twelve notes up is one octave, so the frequency doubles from 440 to 880.
        Assert.Equal(880.0, Oscillator.NoteToFrequency(81), 9);
    }

    [Fact]
    public void Noise_is_deterministic_per_seed_and_spread_over_the_range()
    {
        var a = new NoiseGenerator(7);
        var b = new NoiseGenerator(7);
        var c = new NoiseGenerator(8);
        int differ = 0;
        double sum = 0, min = 1, max = -1;
        for (int i = 0; i < 10000; i++)
        {
            float x = a.Next();
            Assert.Equal(x, b.Next());
            if (x != c.Next()) differ++;
            sum += x;
            min = Math.Min(min, x);
            max = Math.Max(max, x);
        }
        // Two seeds may meet on the same value by chance, so up to nine equal draws in 10,000 are
        // allowed.
        Assert.True(differ > 9990);
        Assert.InRange(sum / 10000, -0.05, 0.05);
        Assert.True(min < -0.99 && max > 0.99);
    }

    [Theory]
    [InlineData(-0.1, 0f)]
    [InlineData(0.0, 0f)]
    [InlineData(0.05, 0.5f)]   // half-way up the attack
    [InlineData(0.1, 1f)]      // peak
    [InlineData(0.2, 0.8f)]    // half-way down the decay to 0.6
    [InlineData(0.5, 0.6f)]    // sustain
    [InlineData(1.25, 0.3f)]   // half-way through the release from 0.6
    [InlineData(1.5, 0f)]
    public void Adsr_envelope_levels(double t, float level)
    {
        // Attack, decay, sustain level and release. At 0.2 the decay is half done: 1 - 0.4 × 0.5 =
        // 0.8. At 1.25 half of the release has passed since the gate closed at 1.0: 0.6 × 0.5 =
        // 0.3.
        var env = new Adsr(0.1, 0.2, 0.6f, 0.5);
        Assert.Equal(level, env.Evaluate(t, gate: 1.0), 4);
        // The length is the gate plus the release, 1.0 + 0.5; attack and decay run inside the
        // gate.
        Assert.Equal(1.5, env.Duration(1.0), 9);
    }

    /// <summary>
    /// Measures a filter's gain at one frequency by running a sine through it for a second. An
    /// unchanged sine has an RMS of 1/√2, so the result is scaled by √2 to read 1.0 for full pass.
    /// </summary>
    private static double Rms(Func<float, float> filter, double frequency)
    {
        var osc = new Oscillator(Waveform.Sine, frequency);
        double sum = 0;
        for (int i = 0; i < Rate; i++)
        {
            float y = filter(osc.Next(Rate));
            // The first half second is left out so that the filter's settling does not count.
            if (i >= Rate / 2) sum += y * y;
        }
        return Math.Sqrt(sum / (Rate / 2)) * Math.Sqrt(2);
    }

    [Fact]
    public void Filters_pass_their_band_and_cut_the_other()
    {
        var lp1 = new OnePoleFilter(500, Rate);
        var hp1 = new OnePoleFilter(500, Rate, highPass: true);
        var lp2 = new BiquadFilter(500, Rate);
        var hp2 = new BiquadFilter(500, Rate, highPass: true);
        // A filter carries state from sample to sample, so each measurement needs its own. Plain
        // assignment gives that only while the filters are value types; as classes, both names
        // would share one state.
        var lp1b = lp1; var hp1b = hp1; var lp2b = lp2; var hp2b = hp2;

        Assert.InRange(Rms(x => lp1.Process(x), 50), 0.95, 1.01);
        // 8,000 Hz is 16 times the cutoff. One pole cuts to about 1/16 = 0.06, the second-order
        // filter below to about 1/256 = 0.004, hence the tighter limit there.
        Assert.InRange(Rms(x => lp1b.Process(x), 8000), 0.0, 0.1);
        Assert.InRange(Rms(x => hp1.Process(x), 8000), 0.9, 1.05);
        Assert.InRange(Rms(x => hp1b.Process(x), 20), 0.0, 0.1);
        Assert.InRange(Rms(x => lp2.Process(x), 50), 0.98, 1.02);
        Assert.InRange(Rms(x => lp2b.Process(x), 8000), 0.0, 0.01);
        Assert.InRange(Rms(x => hp2.Process(x), 8000), 0.98, 1.02);
        Assert.InRange(Rms(x => hp2b.Process(x), 20), 0.0, 0.01);
    }

    private static StepSequencer Beat(double bpm = 128)
    {
        var seq = new StepSequencer(bpm);
        seq.AddTrack(new KickDrum()).Hits("x...x...x...x...");
        seq.AddTrack(new SnareDrum(), gain: 0.8f).Hits("....x.......x..o");
        seq.AddTrack(new HiHat(), gain: 0.5f, pan: 0.3f).Hits("x.x.x.x.x.x.x.xx");
        // The note on step 30 lasts four steps and so ends at step 34, past a 32-step render. The
        // wrapped-tail test relies on it.
        seq.AddTrack(new SynthVoice { Waveform = Waveform.Square, Cutoff = 2000, DetuneCents = 7 }, patternSteps: 32, gain: 0.6f, pan: -0.3f)
            .Note(0, 45, 1f, 4).Note(8, 48, 0.8f, 4).Note(30, 52, 1f, 4); // the last note rings past the end
        return seq;
    }

    [Fact]
    public void Sequencer_renders_deterministically_from_the_seed()
    {
        var a = Beat().Render(64, seed: 11);
        var b = Beat().Render(64, seed: 11);
        var c = Beat().Render(64, seed: 12);
        Assert.Equal(a.Samples, b.Samples);
        Assert.NotEqual(a.Samples, c.Samples);
        Assert.Equal(2, a.Channels);
        Assert.All(a.Samples, x => Assert.True(float.IsFinite(x)));
    }

    [Theory]
    [InlineData(128.0, 16)]
    [InlineData(120.0, 64)]
    [InlineData(97.3, 33)]
    public void Render_length_and_hits_sit_on_the_step_grid(double bpm, int steps)
    {
        var seq = new StepSequencer(bpm);
        seq.AddTrack(new KickDrum(), patternSteps: 4).Hit(1);
        var pcm = seq.Render(steps, seed: 1);
        // A step is a quarter of a beat: at 120 BPM that is 0.125 s or 6,000 frames, so 64 steps
        // make 384,000. At 97.3 BPM a step is about 7,399.8 frames, so the total must be rounded
        // once, not step by step.
        long expected = (long)Math.Round(steps * 60.0 / bpm / 4 * Rate);
        Assert.Equal(expected, pcm.Frames);
        // The four-step pattern hits steps 1, 5, 9 and so on. The condition keeps rep * 4 + 1
        // below the step count: 16 steps give hits up to 13.
        for (int rep = 0; rep * 4 < steps - 1; rep++)
        {
            long at = seq.StepSample(rep * 4 + 1);
            if (at >= pcm.Frames) break;
            // Silent before the first hit; the kick's click makes its first sample non-zero.
            if (rep == 0) Assert.All(pcm.Samples.Take((int)at * 2), x => Assert.Equal(0f, x));
            Assert.NotEqual(0f, pcm.Samples[at * 2]);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rendering_into_a_larger_buffer_adds_the_same_samples_at_the_offset_and_touches_nothing_else(bool wrapTails)
    {
        // 200 steps: long enough to be rendered in several stretches side by side.
        var alone = Beat().Render(200, seed: 5, wrapTails).Samples;
        // Room for 1,000 more frames than the render. With the offset of 300 frames, or 600
        // floats, that leaves 700 frames or 1,400 floats behind it.
        var into = new float[alone.Length + 2 * 1000];
        Array.Fill(into, 0.25f, 0, 600);
        // The middle stays at zero because RenderInto adds to what is there; over zeros the sum
        // must equal the render itself.
        Array.Fill(into, 0.25f, 600 + alone.Length, 1400);
        Beat().RenderInto(into, 300, 200, seed: 5, wrapTails);
        Assert.All(into.Take(600), x => Assert.Equal(0.25f, x));
        Assert.All(into.Skip(600 + alone.Length), x => Assert.Equal(0.25f, x));
        for (int i = 0; i < alone.Length; i++)
            if (into[600 + i] != alone[i]) Assert.Fail($"sample {i}: {into[600 + i]} in place of {alone[i]}");
        // At offset 1,001 only 999 spare frames remain, so the render would run one frame past the
        // end.
        Assert.Throws<ArgumentOutOfRangeException>(() => Beat().RenderInto(into, 1001, 200, seed: 5));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_render_made_in_parts_in_any_order_is_the_whole_render_and_each_part_touches_only_its_frames(bool wrapTails)
    {
        var alone = Beat().Render(200, seed: 5, wrapTails).Samples;
        int frames = alone.Length / 2;
        var parts = new float[alone.Length + 2 * 100];
        Array.Fill(parts, 0.25f);
        Array.Clear(parts, 200, alone.Length);
        // Borders off the stretches' own, last part first; an empty and an out-of-range part change nothing.
        int[] cuts = [0, 777, 777, frames / 3, frames - 5, frames];
        // Each part comes from its own sequencer, so it must rebuild notes that began before its
        // first frame.
        for (int k = cuts.Length - 2; k >= 0; k--) Beat().RenderInto(parts, 100, 200, seed: 5, wrapTails, cuts[k], cuts[k + 1]);
        Beat().RenderInto(parts, 100, 200, seed: 5, wrapTails, frames, frames + 50);
        Assert.All(parts.Take(200), x => Assert.Equal(0.25f, x));
        Assert.All(parts.Skip(200 + alone.Length), x => Assert.Equal(0.25f, x));
        for (int i = 0; i < alone.Length; i++)
            if (parts[200 + i] != alone[i]) Assert.Fail($"sample {i}: {parts[200 + i]} in place of {alone[i]}");

        var one = new float[alone.Length];
        Beat().RenderInto(one, 0, 200, seed: 5, wrapTails, 1000, 1010);
        // Frames 1000 to 1009 are floats 2000 to 2019, hence the division by two.
        for (int i = 0; i < one.Length; i++)
            Assert.Equal(i / 2 is >= 1000 and < 1010 ? alone[i] : 0f, one[i]);
    }

    [Fact]
    public void Wrapped_tails_make_the_loop_seamless_and_cut_tails_do_not()
    {
        var cut = Beat().Render(32, seed: 3);
        var wrapped = Beat().Render(32, seed: 3, wrapTails: true);
        // Wrapping folds the tails back onto the start and does not lengthen the render.
        Assert.Equal(cut.Samples.Length, wrapped.Samples.Length);
        // The last note's release lands at the start of the wrapped render only.
        Assert.NotEqual(cut.Samples[0], wrapped.Samples[0]);
        // The last sample agrees, so the folded tails have died away before the end.
        Assert.Equal(cut.Samples[^1], wrapped.Samples[^1]);
    }

    [Fact]
    public void Normalize_scales_to_the_peak()
    {
        var pcm = Beat().Render(16, seed: 5);
        // Works in place: the peak is read from the same array afterwards.
        Pcm.Normalize(pcm.Samples, 0.8f);
        Assert.Equal(0.8f, pcm.Samples.Max(MathF.Abs), 5);
        var kick = Pcm.RenderNote(new KickDrum(), new NoteEvent(60, 1f, 0.1), Rate, seed: 2);
        // A single note comes out mono, unlike the sequencer's stereo mix.
        Assert.Equal(1, kick.Channels);
        Assert.True(kick.Frames > Rate / 2);
    }
}
