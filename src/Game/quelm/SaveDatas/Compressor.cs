using System.IO.Compression;

namespace quelm.SaveDatas;

/// <summary>Raw Deflate (no zlib header or trailer) of the save records.</summary>
public static class Compressor
{
    /// <summary>Upper bound on an inflated record; far above the largest record, so a crafted file cannot exhaust memory.</summary>
    public const int MaxInflatedSize = 16 * 1024;

    public static byte[] Compress(byte[] data)
    {
        using var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(data, 0, data.Length);
        return output.ToArray();
    }

    /// <summary>Inflates in blocks of 4096 bytes until the stream ends; fails with <see cref="InvalidDataException"/> beyond <see cref="MaxInflatedSize"/>.</summary>
    public static byte[] Decompress(byte[] data)
    {
        using var input = new MemoryStream(data, writable: false);
        using var inflate = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var block = new byte[4096];
        int read;
        while ((read = inflate.Read(block, 0, block.Length)) > 0)
        {
            if (output.Length + read > MaxInflatedSize)
                throw new InvalidDataException($"Inflated record exceeds {MaxInflatedSize} bytes");
            output.Write(block, 0, read);
        }
        return output.ToArray();
    }
}
