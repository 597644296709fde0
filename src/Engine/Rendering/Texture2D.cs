namespace Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>How texture coordinates outside 0..1 are treated.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>A byte RGBA colour, as stored in textures.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r; G = g; B = b; A = a;
    }

    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    public static implicit operator Color(Color32 c) => Color.FromBytes(c.R, c.G, c.B, c.A);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public override readonly string ToString() => $"RGBA32({R}, {G}, {B}, {A})";
}

/// <summary>
/// A texture held as CPU pixels (row 0 at the bottom, so pixel (x, y) sits at uv ((x + 0.5) / w, (y + 0.5) / h)).
/// The backend uploads it and uploads again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    private readonly Color32[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>
    /// Whether the backend keeps smaller copies for surfaces seen far off or at a slant (tiled ground, walls) and for
    /// sprites a canvas shows far below their size (labels, captions); read when
    /// the texture is first drawn.
    /// </summary>
    public bool MipMaps { get; set; }

    /// <summary>
    /// The smallest mip level the backend samples (level k is 1/2^k of the size), or null for the whole chain: an
    /// atlas whose gutters keep neighbours apart only down to some level caps its mip maps there.
    /// </summary>
    public int? MaxMipLevel { get; set; }

    /// <summary>Bumped by <see cref="Apply"/>; the backend uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, row by row from the bottom.</summary>
    public ReadOnlySpan<Color32> Pixels => _pixels;

    public Color32 GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color32 color) => _pixels[Index(x, y)] = color;

    /// <summary>Replaces every pixel (row by row from the bottom).</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} pixels, got {pixels.Length}", nameof(pixels));
        pixels.CopyTo(_pixels);
    }

    /// <summary>Fills the texture with one colour.</summary>
    public void Fill(Color32 color) => Array.Fill(_pixels, color);

    /// <summary>Marks the pixels as changed so the backend uploads them.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}x{Height}");
        return y * Width + x;
    }

    private static Texture2D? _white;

    /// <summary>A shared 1×1 white texture.</summary>
    public static Texture2D White
    {
        get
        {
            if (_white is null)
            {
                var t = new Texture2D(1, 1) { Name = "White" };
                t.Fill(new Color32(255, 255, 255, 255));
                t.Apply();
                _white = t;
            }
            return _white;
        }
    }
}

/// <summary>A rectangle of a texture drawn as a sprite.</summary>
public sealed class Sprite
{
    /// <summary>A sprite over <paramref name="rect"/> (pixels, origin bottom-left) of a texture.</summary>
    public Sprite(Texture2D texture, RectInt rect, System.Numerics.Vector2 pivot, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
    }

    /// <summary>A sprite over the whole texture, pivot in the centre.</summary>
    public Sprite(Texture2D texture, float pixelsPerUnit = 100f)
        : this(texture, new RectInt(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f), pixelsPerUnit) { }

    public string Name { get; set; } = "";
    public Texture2D Texture { get; }
    /// <summary>Pixel rectangle in the texture (origin bottom-left).</summary>
    public RectInt Rect { get; }
    /// <summary>Pivot in 0..1 of the rectangle.</summary>
    public System.Numerics.Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public System.Numerics.Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Texture coordinates of the rectangle: offset (x, y) and scale (z, w).</summary>
    public System.Numerics.Vector4 UvRect =>
        new((float)Rect.X / Texture.Width, (float)Rect.Y / Texture.Height, (float)Rect.Width / Texture.Width, (float)Rect.Height / Texture.Height);
}

/// <summary>An integer rectangle (origin bottom-left).</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);
