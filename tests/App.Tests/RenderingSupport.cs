/*
 * Decodes screenshots in managed code so that window tests can check colours, and skips those
 * tests where there is no display. Load walks the PNG's chunks, inflates the joined image data and
 * undoes each row's filter, keeping three bytes per pixel. At and Around then read colours as 0..1
 * vectors, which Rgb.Of matches for engine colours.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Engine;

namespace App.Tests;

/// <summary>A test that needs a display: skipped with a reason when DISPLAY is not set (run under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: window tests run under xvfb-run -a -s \"-screen 0 1280x720x24\"";
    }
}

/// <summary>An 8-bit RGB or RGBA PNG decoded into pixels (row 0 at the top).</summary>
public sealed class PngImage
{
    private readonly byte[] _rgb;

    private PngImage(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel as 0..1 floats.</summary>
    public Vector3 At(int x, int y)
    {
        // Rows lie end to end with three bytes per pixel, so an x outside the row would read a
        // neighbouring row; Around clamps before it calls.
        int i = (y * Width + x) * 3;
        return new Vector3(_rgb[i], _rgb[i + 1], _rgb[i + 2]) / 255f;
    }

    /// <summary>Mean colour of a square of the given half size around a pixel.</summary>
    public Vector3 Around(Vector2 p, int half = 2)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = (int)p.Y - half; y <= (int)p.Y + half; y++)
            for (int x = (int)p.X - half; x <= (int)p.X + half; x++)
            {
                // Clamping counts edge pixels again, so n is 25 for the default half size, even in
                // a corner.
                sum += At(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
                n++;
            }
        return sum / n;
    }

    /// <summary>Number of distinct colours (coarsely binned) in the image.</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Five bits per channel are kept, so 248 to 255 count as one shade.
        for (int i = 0; i < _rgb.Length; i += 3) set.Add((_rgb[i] >> 3) << 10 | (_rgb[i + 1] >> 3) << 5 | (_rgb[i + 2] >> 3));
        return set.Count;
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException("Not a PNG");
        int pos = 8, width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var chunk = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(chunk);
                height = BinaryPrimitives.ReadInt32BigEndian(chunk[4..]);
                // In IHDR, byte 8 is the bit depth, 9 the colour type and 12 the interlace method.
                if (chunk[8] != 8 || chunk[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced PNGs");
                colourType = chunk[9];
            }
            else if (type == "IDAT") idat.Write(chunk);
            else if (type == "IEND") break;
            // Length, type and CRC take 4 bytes each around the data; the CRC is not checked.
            pos += 12 + len;
        }
        int bpp = colourType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"Colour type {colourType}") };
        // All IDAT chunks form one zlib stream, so they are joined before inflating, and the
        // stream is rewound to be read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * bpp;
        // Each row has one filter byte before its pixels: 3841 bytes for 1280 RGB pixels.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        // Stays zero for the first row, which has no row above.
        var prev = new byte[stride];
        var line = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1);
            byte filter = raw[o];
            for (int x = 0; x < stride; x++)
            {
                // Left, above and upper-left neighbours, a whole pixel apart and already
                // unfiltered; zero beyond the left edge.
                int a = x >= bpp ? line[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                int v = raw[o + 1 + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Filter {filter}"),
                };
                // The cast wraps modulo 256, as PNG filters require: 200 + 100 gives 44.
                line[x] = (byte)v;
            }
            for (int x = 0; x < width; x++)
            {
                // Alpha, if present, is dropped.
                rgb[(y * width + x) * 3] = line[x * bpp];
                rgb[(y * width + x) * 3 + 1] = line[x * bpp + 1];
                rgb[(y * width + x) * 3 + 2] = line[x * bpp + 2];
            }
            (prev, line) = (line, prev);
        }
        return new PngImage(width, height, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        // For a=10, b=20, c=12, p is 18 and the distances are 8, 2 and 6, so b wins; ties prefer
        // a, then b.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

/// <summary>Colour helpers for pixel checks.</summary>
public static class Rgb
{
    public static Vector3 Of(Color c) => new(c.R, c.G, c.B);
}
