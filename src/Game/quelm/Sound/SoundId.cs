namespace quelm.Sound;

/// <summary>A sound named by a 128-bit identifier; ordered field by field (a, b, c, d) as signed integers.</summary>
public readonly struct SoundId : IComparable<SoundId>, IEquatable<SoundId>
{
    public readonly int a;
    public readonly short b;
    public readonly short c;
    public readonly long d;

    public SoundId(int a, short b, short c, long d)
    {
        this.a = a;
        this.b = b;
        this.c = c;
        this.d = d;
    }

    /// <summary>A new identifier from a fresh random GUID (its 16 bytes read little-endian in field order).</summary>
    public static SoundId CreateRandom() => FromBytes(Guid.NewGuid().ToByteArray());

    /// <summary>Reads 16 bytes little-endian: bytes 0-3 give a, 4-5 b, 6-7 c, 8-15 d.</summary>
    public static SoundId FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 16) throw new ArgumentException("A sound id needs 16 bytes", nameof(bytes));
        return new SoundId(
            System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes),
            System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(bytes[4..]),
            System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(bytes[6..]),
            System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(bytes[8..]));
    }

    public int CompareTo(SoundId other)
    {
        if (a != other.a) return a < other.a ? -1 : 1;
        if (b != other.b) return b < other.b ? -1 : 1;
        if (c != other.c) return c < other.c ? -1 : 1;
        if (d != other.d) return d < other.d ? -1 : 1;
        return 0;
    }

    public bool Equals(SoundId other) => a == other.a && b == other.b && c == other.c && d == other.d;

    public override bool Equals(object? obj) => obj is SoundId other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(a, b, c, d);

    public static bool operator ==(SoundId left, SoundId right) => left.Equals(right);

    public static bool operator !=(SoundId left, SoundId right) => !left.Equals(right);

    public override string ToString() => $"{a:x8}-{(ushort)b:x4}-{(ushort)c:x4}-{d:x16}";
}
