/*
 * Wraps one ulong as a value type whose operations never change the mask they are called on: each
 * bit operation passes the raw word to BitmaskUtility and wraps the answer in a new mask.
 * Equality, ordering and hashing use the same word, so masks sort as unsigned numbers. The text
 * form puts bit 63 first and drops the clear bits below the lowest set one, and parsing fills them
 * in again, so ToString followed by Parse gives back an equal mask.
 */
using System.Collections;

namespace quelm;

/// <summary>Immutable 64-bit flag set; bit i is flag i. Indices wrap to the width (index AND 63).</summary>
public readonly struct Bitmask64 : IEquatable<Bitmask64>, IComparable<Bitmask64>, IEnumerable<bool>
{
    private readonly ulong m_Value;

    public static readonly Bitmask64 Zero = new(0);
    public static readonly Bitmask64 All = new(ulong.MaxValue);

    public Bitmask64(ulong value) => m_Value = value;

    public ulong InternalValue => m_Value;

    public Bitmask64 GetBitOn(int index) => new(BitmaskUtility.GetBitOn(m_Value, index));
    public Bitmask64 GetBitOff(int index) => new(BitmaskUtility.GetBitOff(m_Value, index));
    public Bitmask64 GetBitSet(int index, bool value) => new(BitmaskUtility.GetBitSet(m_Value, index, value));
    public Bitmask64 Flip(int index) => new(BitmaskUtility.Flip(m_Value, index));
    public Bitmask64 FlipAll() => new(BitmaskUtility.FlipAll(m_Value));
    public Bitmask64 GetReversed() => new(BitmaskUtility.Reverse(m_Value));
    public bool IsBitOn(int index) => BitmaskUtility.IsBitOn(m_Value, index);
    public bool IsBitOff(int index) => BitmaskUtility.IsBitOff(m_Value, index);
    public bool IsAnyOn() => BitmaskUtility.IsAnyOn(m_Value);
    public int GetPopcount() => BitmaskUtility.GetPopcount(m_Value);
    /// <summary>
    /// Gives 0 both for an empty mask and for one with only bit 0 set, as GetLsb does too; IsAnyOn
    /// tells the two apart.
    /// </summary>
    public int GetMsb() => BitmaskUtility.GetMsb(m_Value);
    public int GetLsb() => BitmaskUtility.GetLsb(m_Value);

    public override bool Equals(object? obj) => obj is Bitmask64 other && Equals(other);
    public override int GetHashCode() => m_Value.GetHashCode();

    /// <summary>One character per bit from the highest down to the lowest set bit; an empty mask is 64 "0".</summary>
    public override string ToString()
    {
        if (m_Value == 0) return new string('0', 64);
        int lsb = GetLsb();
        // The lowest set bit fixes the length: with bits 63 and 61 set, lsb is 61 and the text is
        // the three characters "101".
        var chars = new char[64 - lsb];
        for (int k = 0; k < chars.Length; k++) chars[k] = IsBitOn(64 - 1 - k) ? '1' : '0';
        return new string(chars);
    }

    public bool Equals(Bitmask64 other) => m_Value == other.m_Value;
    public int CompareTo(Bitmask64 other) => m_Value.CompareTo(other.m_Value);
    /// <summary>
    /// Yields 64 values from bit 0 upwards, the opposite order to the characters of ToString.
    /// </summary>
    public IEnumerator<bool> GetEnumerator() => BitmaskUtility.GetEnumerator(m_Value).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Character k of the text gives bit 63 − k; missing characters are clear bits.</summary>
    public static Bitmask64 Parse(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // Must come before the parsing: a 65th character would get index -1, which wraps to 63 and
        // would set the highest bit.
        if (value.Length > 64) throw new ArgumentException("Argument length error. (Required: Length <= 64)");
        if (!TryParseCore(value, out var result)) throw new ArgumentException("Parsing string error. (Required: value[ i ] == '0' or '1')");
        return result;
    }

    public static bool TryParse(string? value, out Bitmask64 result)
    {
        result = Zero;
        // Bad input is reported by false and a Zero result, where Parse throws.
        if (value is null || value.Length > 64) return false;
        return TryParseCore(value, out result);
    }

    private static bool TryParseCore(string value, out Bitmask64 result)
    {
        ulong v = 0;
        for (int k = 0; k < value.Length; k++)
        {
            char c = value[k];
            // Any other character ends the parse and discards the bits gathered so far. Empty text
            // never enters the loop and succeeds as an empty mask.
            if (c == '1') v = BitmaskUtility.GetBitOn(v, 64 - 1 - k);
            else if (c != '0') { result = Zero; return false; }
        }
        result = new Bitmask64(v);
        return true;
    }

    public static bool operator ==(Bitmask64 a, Bitmask64 b) => a.m_Value == b.m_Value;
    public static bool operator !=(Bitmask64 a, Bitmask64 b) => a.m_Value != b.m_Value;
    public static bool operator <(Bitmask64 a, Bitmask64 b) => a.m_Value < b.m_Value;
    public static bool operator <=(Bitmask64 a, Bitmask64 b) => a.m_Value <= b.m_Value;
    public static bool operator >(Bitmask64 a, Bitmask64 b) => a.m_Value > b.m_Value;
    public static bool operator >=(Bitmask64 a, Bitmask64 b) => a.m_Value >= b.m_Value;
}
