using System.Buffers.Binary;
using Engine;
using Engine.Rendering;

namespace Textures.Localize.Scripts;

/// <summary>The identifier of a localised picture: 16 bytes, ordered field by field as signed integers.</summary>
public readonly struct TextureId : IComparable<TextureId>, IEquatable<TextureId>
{
    public readonly int a;
    public readonly short b;
    public readonly short c;
    public readonly long d;

    public TextureId(int a, short b, short c, long d)
    {
        this.a = a;
        this.b = b;
        this.c = c;
        this.d = d;
    }

    /// <summary>A new identifier from a fresh random GUID (its 16 bytes read little-endian in field order).</summary>
    public static TextureId CreateRandom() => FromBytes(Guid.NewGuid().ToByteArray());

    /// <summary>Reads 16 bytes little-endian: bytes 0-3 give a, 4-5 b, 6-7 c, 8-15 d.</summary>
    public static TextureId FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 16) throw new ArgumentException("A texture id needs 16 bytes", nameof(bytes));
        return new TextureId(
            BinaryPrimitives.ReadInt32LittleEndian(bytes),
            BinaryPrimitives.ReadInt16LittleEndian(bytes[4..]),
            BinaryPrimitives.ReadInt16LittleEndian(bytes[6..]),
            BinaryPrimitives.ReadInt64LittleEndian(bytes[8..]));
    }

    public int CompareTo(TextureId other)
    {
        if (a != other.a) return a < other.a ? -1 : 1;
        if (b != other.b) return b < other.b ? -1 : 1;
        if (c != other.c) return c < other.c ? -1 : 1;
        if (d != other.d) return d < other.d ? -1 : 1;
        return 0;
    }

    public bool Equals(TextureId other) => a == other.a && b == other.b && c == other.c && d == other.d;

    public override bool Equals(object? obj) => obj is TextureId other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(a, b, c, d);

    public static bool operator ==(TextureId left, TextureId right) => left.Equals(right);

    public static bool operator !=(TextureId left, TextureId right) => !left.Equals(right);
}

/// <summary>Where a localised picture lives: its group and file name.</summary>
public readonly struct TexturePath
{
    public enum GroupType
    {
        None = 0,
        Common = 1,
        EnemyColor = 2,
        Fitness = 3,
        Gauntlet = 4,
        Option = 5,
        Popup = 6,
        Result = 7,
        StageSelect = 8,
        Tutorial = 9,
        Max = 10,
    }

    public TexturePath(GroupType group, string fileName)
    {
        Group = group;
        FileName = fileName;
    }

    public GroupType Group { get; }

    public string FileName { get; }

    /// <summary>Whether <paramref name="path"/> names the same picture: same group, same file name (ordinal).</summary>
    public bool Check(TexturePath path) => Group == path.Group && string.Equals(FileName, path.FileName, StringComparison.Ordinal);

    public override string ToString() => Group + "/" + FileName;
}

/// <summary>The six language variants of one localised picture, indexed by language (English to Korean).</summary>
public sealed class TextureReference
{
    public Sprite?[] sprites = new Sprite?[6];

    /// <summary>The sprite of <paramref name="language"/>'s slot.</summary>
    public Sprite? GetSprite(LocalizationUtil.Language language) => sprites[(int)language];

    /// <summary>Replaces the whole array of language variants.</summary>
    public void SetSprite(Sprite?[] sprites) => this.sprites = sprites;
}

/// <summary>The localised pictures: ids in ascending order with their paths and references, three parallel arrays.</summary>
public sealed class TextureReferenceDatabase
{
    public TextureId[] m_Ids = [];
    public TexturePath[] m_Paths = [];
    public TextureReference[] m_References = [];

    /// <summary>The reference of the first entry, in stored order, whose path is <paramref name="path"/>; null when none is.</summary>
    public TextureReference? GetReference(TexturePath path)
    {
        for (int i = 0; i < m_Paths.Length; i++)
            if (m_Paths[i].Check(path)) return m_References[i];
        return null;
    }

    /// <summary>
    /// The reference of <paramref name="id"/> by a binary search of the ids, which finds it only while they are stored
    /// in ascending order; null (after an error log, silent while logging is off) when it is not there.
    /// </summary>
    public TextureReference? GetReference(TextureId id)
    {
        int lo = 0, hi = m_Ids.Length - 1;
        while (lo <= hi)
        {
            int mid = lo + ((hi - lo) >> 1);
            int cmp = m_Ids[mid].CompareTo(id);
            if (cmp == 0) return m_References[mid];
            if (cmp < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        Debug.LogError("指定されたIdのテクスチャが見つかりませんでした。");
        return null;
    }
}
