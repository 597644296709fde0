/*
 * Turns the bytes of a WAV file into one float array with interleaved channels. Decode checks the
 * 12-byte RIFF header, then walks the chunks in file order and skips those it does not know. The
 * fmt chunk fills in the sample layout, and the first data chunk ends the walk by handing its
 * bytes and that layout to Convert, so fmt must come before data. Convert checks the layout before
 * it reads a sample.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Decodes RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, to interleaved floats.</summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes a whole WAV file. Throws <see cref="InvalidDataException"/> for a malformed or unsupported file.</summary>
    public static PcmData Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a RIFF/WAVE file");

        int pos = 12;
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        int rate = 0;
        bool haveFormat = false;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = file.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below end at byte 16, and a size within the file also fits the
                // int cast.
                if (size < 16 || size > available) throw new InvalidDataException("Truncated fmt chunk");
                var f = file.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 40) throw new InvalidDataException("Truncated extensible fmt chunk");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]); // first two bytes of the sub-format GUID
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("data chunk before fmt chunk");
                // A streaming writer may leave the size at its maximum: take what is there.
                int length = (int)Math.Min(size, (uint)available);
                return Convert(file.Slice(body, length), format, channels, rate, bits, blockAlign);
            }
            // An odd-sized chunk is followed by one padding byte: a body at 20 with size 5 puts
            // the next header at 26. The sum is a long because size can come close to 4294967295.
            long next = body + (long)size + (size & 1);
            if (next > file.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException(haveFormat ? "No data chunk" : "No fmt chunk");
    }

    private static PcmData Convert(ReadOnlySpan<byte> data, ushort format, int channels, int rate, int bits, int blockAlign)
    {
        if (channels < 1) throw new InvalidDataException("WAV file with no channels");
        if (rate < 1) throw new InvalidDataException("WAV file with no sample rate");
        int bytesPer = bits / 8;
        bool supported = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!supported) throw new InvalidDataException($"Unsupported WAV encoding (format {format}, {bits} bits)");
        // A block size of zero, or one too small, is raised to one packed frame (4 bytes for
        // 16-bit stereo), so the division below has a divisor and the slices fit. A larger one is
        // kept and its extra bytes are skipped.
        if (blockAlign < bytesPer * channels) blockAlign = bytesPer * channels;

        // Integer division drops an incomplete last frame: 10 bytes at 4 per frame give 2 frames.
        int frames = data.Length / blockAlign;
        var samples = new float[frames * channels];
        int o = 0;
        for (int fr = 0; fr < frames; fr++)
        {
            var frame = data.Slice(fr * blockAlign, blockAlign);
            for (int c = 0; c < channels; c++)
            {
                var s = frame.Slice(c * bytesPer, bytesPer);
                // Integer samples are scaled so that 16-bit -32768 gives -1, and unsigned 8-bit
                // 128 gives 0. The three 24-bit bytes go to the top of an int and shift back down
                // to extend the sign: FF FF FF becomes -1. Float samples are not clamped.
                samples[o++] = (format, bits) switch
                {
                    (FormatPcm, 8) => (s[0] - 128) / 128f,
                    (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    (FormatPcm, 24) => (((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) >> 8) / 8388608f,
                    (FormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                    (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                    _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                };
            }
        }
        return new PcmData(samples, channels, rate);
    }
}
