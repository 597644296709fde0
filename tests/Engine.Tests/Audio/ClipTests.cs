/*
 * Tests how clips get their samples: from WAV bytes, from memory, or from a generator that runs
 * later on a worker. The Wav helper builds small files in memory, which the decoder tests read
 * back or damage. The loading tests follow a clip through its load states and check what a source
 * does when it plays a clip that is still loading or has failed.
 */
using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class ClipTests : AudioFixture
{
    /// <summary>
    /// Six samples, read as three stereo frames.
    /// </summary>
    private static readonly float[] Values = { 0f, 0.5f, -0.5f, -1f, 0.25f, 0.75f };

    /// <summary>
    /// Encodes the samples in the given format and wraps them in a RIFF file. Format 1 is integer
    /// PCM and 3 is float; other combinations leave the data zeroed.
    /// </summary>
    private static byte[] Wav(ushort format, int bits, int channels, int rate, float[] samples, bool extensible = false)
    {
        int bytes = bits / 8;
        var data = new byte[samples.Length * bytes];
        for (int i = 0; i < samples.Length; i++)
        {
            var d = data.AsSpan(i * bytes, bytes);
            float s = samples[i];
            switch (format, bits)
            {
                case (1, 16): BinaryPrimitives.WriteInt16LittleEndian(d, (short)Math.Round(s * 32767)); break;
                case (1, 24):
                    // There is no 24-bit writer, so the three low bytes go out lowest first. Two's
                    // complement survives this: -1 becomes -8388607 and is stored as 01 00 80.
                    int v = (int)Math.Round(s * 8388607);
                    d[0] = (byte)v; d[1] = (byte)(v >> 8); d[2] = (byte)(v >> 16);
                    break;
                // The factor has to be a double: as a float it would round up to 2147483648, and a
                // sample of 1 would no longer fit an int.
                case (1, 32): BinaryPrimitives.WriteInt32LittleEndian(d, (int)Math.Round(s * 2147483647.0)); break;
                case (3, 32): BinaryPrimitives.WriteSingleLittleEndian(d, s); break;
            }
        }
        // The extensible form adds 24 bytes to the basic 16: a 2-byte size, then the 22 bytes it
        // announces, which are valid bits, channel mask and a 16-byte subformat that begins with
        // the real format tag.
        int fmtSize = extensible ? 40 : 16;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size is left at 0, so decoding has to go by the chunks that follow.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); // odd chunk with pad byte
        w.Write("fmt "u8); w.Write(fmtSize);
        w.Write(extensible ? (ushort)0xFFFE : format); w.Write((ushort)channels); w.Write(rate);
        w.Write(rate * channels * bytes); w.Write((ushort)(channels * bytes)); w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22); w.Write((ushort)bits); w.Write(0);
            w.Write(format); w.Write(new byte[14]);
        }
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1, 16, false, 1e-4)]
    [InlineData(1, 24, false, 1e-6)]
    [InlineData(1, 32, false, 1e-8)]
    [InlineData(3, 32, false, 0)]
    [InlineData(1, 16, true, 1e-4)]
    [InlineData(3, 32, true, 0)]
    public void Wav_decodes_integer_and_float_pcm(int format, int bits, bool extensible, double tolerance)
    {
        var pcm = WavDecoder.Decode(Wav((ushort)format, bits, 2, 44100, Values, extensible));
        Assert.Equal(2, pcm.Channels);
        Assert.Equal(44100, pcm.SampleRate);
        Assert.Equal(3, pcm.Frames);
        for (int i = 0; i < Values.Length; i++) Assert.InRange(pcm.Samples[i], Values[i] - tolerance - 1e-4, Values[i] + tolerance + 1e-4);
        Assert.Equal(-1f, pcm.Samples[3], 4);
    }

    [Theory]
    [InlineData("not a wav file at all")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    public void Malformed_wav_is_rejected(string text) =>
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(System.Text.Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void Unsupported_encoding_is_rejected_and_a_clip_from_it_fails_to_load()
    {
        var bytes = Wav(1, 16, 1, 8000, Values);
        // Offset 32 is the format tag: 12 bytes of RIFF header, 8 of LIST header, 4 of padded LIST
        // data and 8 of fmt header.
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(12 + 8 + 4 + 8), 2); // ADPCM
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(bytes));
        var clip = AudioClip.FromWav("adpcm", bytes);
        // True only means that the load was started; the failure shows up in WaitForLoad and
        // LoadState.
        Assert.True(clip.LoadAudioData());
        Assert.False(clip.WaitForLoad(5000));
        Assert.Equal(AudioDataLoadState.Failed, clip.LoadState);
        Assert.Contains("adpcm", clip.LoadError);

        var s = NewSource();
        s.Clip = clip;
        s.Play();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Deferred_clip_loads_on_the_pool_and_a_play_waits_for_its_data()
    {
        // The generator stays blocked until the gate opens after the first five frames, so a frame
        // that waited for workers would never return.
        Host.SettleWorkers = false; // the load runs across frames
        using var gate = new ManualResetEventSlim();
        var clip = AudioClip.CreateDeferred("generated", () =>
        {
            gate.Wait();
            var d = new float[Rate];
            Array.Fill(d, 0.5f);
            return new PcmData(d, 1, Rate);
        });
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        Assert.Equal(0, clip.Samples);
        var s = NewSource();
        s.Clip = clip;
        // Play starts the load of an unloaded clip and counts as playing at once, although nothing
        // can be heard yet.
        s.Play();
        Assert.Equal(AudioDataLoadState.Loading, clip.LoadState);
        Assert.True(s.IsPlaying);
        Host.Run(5);
        Assert.DoesNotContain(0.5f, Mixed);
        gate.Set();
        Assert.True(clip.WaitForLoad(5000));
        Assert.Equal(Rate, clip.Samples);
        Assert.Equal(1f, clip.Length);
        Host.Run(5);
        Assert.Contains(0.5f, Mixed);
        Assert.True(s.TimeSamples > 0);

        // The generator can make the data again, so unloading is allowed. The gate stays set, so
        // the second load does not block.
        Assert.True(clip.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        Assert.True(clip.LoadAudioData());
        Assert.True(clip.WaitForLoad(5000));
    }

    [Fact]
    public void Clip_from_memory_is_loaded_and_keeps_its_data_when_asked_to_unload()
    {
        var clip = Constant("mem", 0.1f, 4410, 2, 44100);
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.Equal(0.1f, clip.Length, 6);
        Assert.Equal(2, clip.Channels);
        // Samples passed in directly have no generator to bring them back, so the request is
        // refused and the clip stays loaded.
        Assert.False(clip.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        // Three samples can't be split into whole stereo frames.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, Rate));
    }

    [Fact]
    public void Failing_generator_reports_failure_and_the_waiting_source_stops()
    {
        var clip = AudioClip.CreateDeferred("broken", () => throw new IOException("disk gone"));
        var s = NewSource();
        s.Clip = clip;
        s.Play();
        // The result is not needed, as the load state is asserted below; the two frames after it
        // give the source a chance to notice the failure and stop.
        clip.WaitForLoad(5000);
        Host.Run(2);
        Assert.Equal(AudioDataLoadState.Failed, clip.LoadState);
        Assert.Contains("disk gone", clip.LoadError);
        Assert.False(s.IsPlaying);
    }
}
