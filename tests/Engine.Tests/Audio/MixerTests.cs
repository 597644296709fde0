/*
 * Tests the path from source volume to output: decibel conversion, group volumes through the mixer
 * tree, distance rolloff and the limit on the final sum. The pure conversions are checked with
 * tables, the rest by playing known clips for a few frames and reading the last mixed samples.
 */
using System.Numerics;
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class MixerTests : AudioFixture
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(20f, 10f)]
    [InlineData(35f, 10f)]   // ceiling
    [InlineData(-80f, 0f)]   // floor: silent
    [InlineData(-120f, 0f)]
    public void Decibels_map_to_gain_by_twenty_log10(float db, float gain)
    {
        // Gain is 10 to the power of db/20, so -20 gives 0.1. Above 20 dB it is held at 10, and at
        // -80 or below it is exactly 0, where the formula would give 0.0001.
        Assert.Equal(gain, Decibels.ToLinear(db), 4);
        // Clamped rows can't be turned back: 35 dB became 10, which would return as 20 dB.
        if (gain > 0f && db <= 20f) Assert.Equal(db, Decibels.FromLinear(gain), 3);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(0f, -80f)]
    [InlineData(-1f, -80f)]
    public void Gain_maps_to_decibels_with_a_floor(float gain, float db) =>
        Assert.Equal(db, Decibels.FromLinear(gain), 3);

    [Fact]
    public void Exposed_parameters_set_group_volumes_by_name_through_the_tree()
    {
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Bgm");
        // A child of "Bgm", which sits under the master, so both exposed volumes act on it: 0.5 ×
        // 0.5 gives the 0.25 expected below.
        var ducked = mixer.AddGroup("BgmDucked", music);
        mixer.ExposeVolume(mixer.Master, "MasterVolume");
        mixer.ExposeVolume(music, "BgmVolume");

        Assert.True(mixer.SetFloat("BgmVolume", -6.0206f));
        Assert.True(mixer.SetFloat("MasterVolume", -6.0206f));
        Assert.True(mixer.GetFloat("BgmVolume", out float v));
        Assert.Equal(-6.0206f, v);
        Assert.False(mixer.SetFloat("Nope", 0f));
        Assert.False(mixer.GetFloat("Nope", out _));
        // Values under the floor are accepted but stored as the floor, so the value read back
        // differs from the one set.
        Assert.True(mixer.SetFloat("BgmVolume", -300f));
        Assert.True(mixer.GetFloat("BgmVolume", out v));
        Assert.Equal(Decibels.Floor, v);
        mixer.SetFloat("BgmVolume", -6.0206f);
        Assert.Equal(0.25f, ducked.EffectiveGain, 4);

        var s = NewSource();
        s.Clip = Constant("c", 0.8f, Rate);
        s.Volume = 0.5f;
        s.OutputAudioMixerGroup = ducked;
        s.Play();
        Host.Run(3);
        // The second value from the end is the left sample of the last frame: 0.8 × 0.5 × 0.25 =
        // 0.1.
        Assert.Equal(0.8f * 0.5f * 0.25f, Mixed[^2], 4);

        mixer.SetFloat("MasterVolume", -80f);
        Host.Run(3);
        Assert.Equal(0f, Mixed[^2]);
    }

    [Fact]
    public void Thirty_two_full_scale_voices_never_leave_minus_one_to_one()
    {
        for (int v = 0; v < 32; v++)
        {
            var data = new float[Rate * 2];
            // Periods run from 40 to 257, so the square waves drift against each other. All start
            // at +1, so the raw sum begins at 32.
            int period = 40 + v * 7;
            for (int i = 0; i < Rate; i++)
            {
                float x = (i / (period / 2)) % 2 == 0 ? 1f : -1f;
                data[2 * i] = x;
                data[2 * i + 1] = -x * 0.9f;
            }
            var s = NewSource($"v{v}");
            s.Clip = AudioClip.Create($"square{v}", data, 2, Rate);
            s.Loop = true;
            s.Play();
        }
        Host.RunSeconds(1.0);
        Assert.True(MixedFrames >= Rate);
        float peak = 0f;
        foreach (var x in Mixed)
        {
            Assert.InRange(x, -1f, 1f);
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        // Guards against a mixer that stays in range merely by being far too quiet.
        Assert.True(peak > 0.9f, $"limited to {peak}");
    }

    /// <summary>
    /// Rolloff is (max - distance) / (max - min), held between 0 and 1, and blend mixes it with
    /// full gain. At 50.5 that is 49.5 / 99 = 0.5, and a blend of 0.5 gives 0.75. The last two rows
    /// have min equal to max, where the division has no meaning and the gain steps from 1 to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 100f, 1f, 1f)]
    [InlineData(1f, 1f, 100f, 1f, 1f)]
    [InlineData(50.5f, 1f, 100f, 1f, 0.5f)]
    [InlineData(75.25f, 1f, 100f, 1f, 0.25f)]
    [InlineData(100f, 1f, 100f, 1f, 0f)]
    [InlineData(250f, 1f, 100f, 1f, 0f)]
    [InlineData(100f, 1f, 100f, 0.5f, 0.5f)]
    [InlineData(50.5f, 1f, 100f, 0.5f, 0.75f)]
    [InlineData(250f, 1f, 100f, 0f, 1f)]
    [InlineData(5f, 10f, 10f, 1f, 1f)]
    [InlineData(15f, 10f, 10f, 1f, 0f)]
    public void Linear_rolloff_from_min_to_max_distance(float distance, float min, float max, float blend, float gain) =>
        Assert.Equal(gain, AudioRolloff.Blend(blend, distance, min, max), 5);

    [Fact]
    public void Spatial_source_is_attenuated_by_its_distance_to_the_listener()
    {
        var ears = new GameObject("ears").AddComponent<AudioListener>();
        ears.Transform.Position = new Vector3(0, 1, 0);
        var s = NewSource();
        s.Clip = Constant("c", 0.8f, Rate);
        s.Loop = true;
        s.SpatialBlend = 1f;
        s.MinDistance = 0f;
        s.MaxDistance = 100f;
        // 50 units from the listener, half of the maximum, so 0.8 falls to 0.4.
        s.Transform.Position = new Vector3(0, 1, 50);
        s.Play();
        Host.Run(3);
        Assert.Equal(0.4f, Mixed[^2], 4);
        s.Transform.Position = new Vector3(0, 1, 150);
        Host.Run(3);
        Assert.Equal(0f, Mixed[^2]);
        // Still 150 units away, but with no spatial blend distance no longer counts.
        s.SpatialBlend = 0f;
        Host.Run(3);
        Assert.Equal(0.8f, Mixed[^2], 4);
    }
}
