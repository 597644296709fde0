/*
 * Wraps one uint in a value type that never changes. Bit queries and edits are forwarded to
 * BitmaskUtility, and an edit comes back as a new mask. Text runs from bit 31 downwards: ToString
 * stops at the lowest set bit, and Parse and TryParse read it back through TryParseCore, differing
 * in how they report bad input. Equality, hashing and ordering work on the raw unsigned value.
 */
using System.Collections;

namespace quelm;

/// <summary>Immutable 32-bit flag set; bit i is flag i. Indices wrap to the width (index AND 31).</summary>
public readonly struct Bitmask32 : IEquatable<Bitmask32>, IComparable<Bitmask32>, IEnumerable<bool>
{
    private readonly uint m_Value;

    public static readonly Bitmask32 Zero = new(0);
    public static readonly Bitmask32 All = new(uint.MaxValue);

    public Bitmask32(uint value) => m_Value = value;

    public uint InternalValue => m_Value;

    /// <summary>
    /// The mask it is called on stays as it was, so the caller must keep the returned one.
    /// </summary>
    public Bitmask32 GetBitOn(int index) => new(BitmaskUtility.GetBitOn(m_Value, index));
    public Bitmask32 GetBitOff(int index) => new(BitmaskUtility.GetBitOff(m_Value, index));
    public Bitmask32 GetBitSet(int index, bool value) => new(BitmaskUtility.GetBitSet(m_Value, index, value));
    public Bitmask32 Flip(int index) => new(BitmaskUtility.Flip(m_Value, index));
    public Bitmask32 FlipAll() => new(BitmaskUtility.FlipAll(m_Value));
    public Bitmask32 GetReversed() => new(BitmaskUtility.Reverse(m_Value));
    public bool IsBitOn(int index) => BitmaskUtility.IsBitOn(m_Value, index);
    public bool IsBitOff(int index) => BitmaskUtility.IsBitOff(m_Value, index);
    public bool IsAnyOn() => BitmaskUtility.IsAnyOn(m_Value);
    public int GetPopcount() => BitmaskUtility.GetPopcount(m_Value);
    public int GetMsb() => BitmaskUtility.GetMsb(m_Value);
    public int GetLsb() => BitmaskUtility.GetLsb(m_Value);

    public override bool Equals(object? obj) => obj is Bitmask32 other && Equals(other);
    public override int GetHashCode() => m_Value.GetHashCode();

    /// <summary>One character per bit from the highest down to the lowest set bit; an empty mask is "0".</summary>
    public override string ToString()
    {
        // An empty mask has no lowest set bit to size the array by, so it is handled first.
        if (m_Value == 0) return "0";
        int lsb = GetLsb();
        // With only bits 31 and 29 set, lsb is 29 and the three characters are "101"; with bit 0
        // set, all 32 are written.
        var chars = new char[32 - lsb];
        for (int k = 0; k < chars.Length; k++) chars[k] = IsBitOn(32 - 1 - k) ? '1' : '0';
        return new string(chars);
    }

    public bool Equals(Bitmask32 other) => m_Value == other.m_Value;
    /// <summary>
    /// Bit 31 weighs most: a mask with only that bit sorts above one with bits 0 to 30 all set.
    /// </summary>
    public int CompareTo(Bitmask32 other) => m_Value.CompareTo(other.m_Value);
    public IEnumerator<bool> GetEnumerator() => BitmaskUtility.GetEnumerator(m_Value).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Character k of the text gives bit 31 − k; missing characters are clear bits.</summary>
    public static Bitmask32 Parse(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length > 32) throw new ArgumentException("Argument length error. (Required: Length <= 32)");
        if (!TryParseCore(value, out var result)) throw new ArgumentException("Parsing string error. (Required: value[ i ] == '0' or '1')");
        return result;
    }

    public static bool TryParse(string? value, out Bitmask32 result)
    {
        // The out value must be set before the early return; a failed parse always yields Zero.
        result = Zero;
        if (value is null || value.Length > 32) return false;
        return TryParseCore(value, out result);
    }

    /// <summary>
    /// Callers must rule out null and more than 32 characters first: a 33rd '1' would ask for index
    /// -1, which wraps round to bit 31.
    /// </summary>
    private static bool TryParseCore(string value, out Bitmask32 result)
    {
        uint v = 0;
        for (int k = 0; k < value.Length; k++)
        {
            char c = value[k];
            // The first character lands on bit 31, so "1" gives 0x80000000, not 1.
            if (c == '1') v = BitmaskUtility.GetBitOn(v, 32 - 1 - k);
            else if (c != '0') { result = Zero; return false; }
        }
        result = new Bitmask32(v);
        return true;
    }

    public static bool operator ==(Bitmask32 a, Bitmask32 b) => a.m_Value == b.m_Value;
    public static bool operator !=(Bitmask32 a, Bitmask32 b) => a.m_Value != b.m_Value;
    public static bool operator <(Bitmask32 a, Bitmask32 b) => a.m_Value < b.m_Value;
    public static bool operator <=(Bitmask32 a, Bitmask32 b) => a.m_Value <= b.m_Value;
    public static bool operator >(Bitmask32 a, Bitmask32 b) => a.m_Value > b.m_Value;
    public static bool operator >=(Bitmask32 a, Bitmask32 b) => a.m_Value >= b.m_Value;
}
