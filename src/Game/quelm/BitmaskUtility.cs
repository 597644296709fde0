namespace quelm;

/// <summary>Bit operations on raw 32-bit and 64-bit flag words. Indices wrap to the word width (index AND 31 or 63).</summary>
public static class BitmaskUtility
{
    public static int UInt32BitCount => 32;
    public static int UInt64BitCount => 64;

    public static uint GetBitOn(uint bitmask, int index) => bitmask | LeftShift(index, 1u);
    public static ulong GetBitOn(ulong bitmask, int index) => bitmask | LeftShift(index, 1ul);

    public static uint GetBitOff(uint bitmask, int index) => bitmask & ~LeftShift(index, 1u);
    public static ulong GetBitOff(ulong bitmask, int index) => bitmask & ~LeftShift(index, 1ul);

    public static uint GetBitSet(uint bitmask, int index, bool value) => value ? GetBitOn(bitmask, index) : GetBitOff(bitmask, index);
    public static ulong GetBitSet(ulong bitmask, int index, bool value) => value ? GetBitOn(bitmask, index) : GetBitOff(bitmask, index);

    public static uint Flip(uint bitmask, int index) => bitmask ^ LeftShift(index, 1u);
    public static ulong Flip(ulong bitmask, int index) => bitmask ^ LeftShift(index, 1ul);

    public static uint FlipAll(uint bitmask) => ~bitmask;
    public static ulong FlipAll(ulong bitmask) => ~bitmask;

    public static bool IsBitOn(uint bitmask, int index) => (bitmask & LeftShift(index, 1u)) != 0;
    public static bool IsBitOn(ulong bitmask, int index) => (bitmask & LeftShift(index, 1ul)) != 0;

    public static bool IsBitOff(uint bitmask, int index) => !IsBitOn(bitmask, index);
    public static bool IsBitOff(ulong bitmask, int index) => !IsBitOn(bitmask, index);

    public static bool IsAnyOn(uint bitmask) => bitmask != 0;
    public static bool IsAnyOn(ulong bitmask) => bitmask != 0;

    /// <summary>Number of set bits, by the parallel sum over bit fields.</summary>
    public static int GetPopcount(uint bitmask)
    {
        uint v = bitmask;
        v = (v & 0x55555555u) + ((v >> 1) & 0x55555555u);
        v = (v & 0x33333333u) + ((v >> 2) & 0x33333333u);
        v = (v & 0x0F0F0F0Fu) + ((v >> 4) & 0x0F0F0F0Fu);
        v = (v & 0x00FF00FFu) + ((v >> 8) & 0x00FF00FFu);
        v = (v & 0x0000FFFFu) + ((v >> 16) & 0x0000FFFFu);
        return (int)v;
    }

    /// <summary>Number of set bits, by the parallel sum over bit fields.</summary>
    public static int GetPopcount(ulong bitmask)
    {
        ulong v = bitmask;
        v = (v & 0x5555555555555555ul) + ((v >> 1) & 0x5555555555555555ul);
        v = (v & 0x3333333333333333ul) + ((v >> 2) & 0x3333333333333333ul);
        v = (v & 0x0F0F0F0F0F0F0F0Ful) + ((v >> 4) & 0x0F0F0F0F0F0F0F0Ful);
        v = (v & 0x00FF00FF00FF00FFul) + ((v >> 8) & 0x00FF00FF00FF00FFul);
        v = (v & 0x0000FFFF0000FFFFul) + ((v >> 16) & 0x0000FFFF0000FFFFul);
        v = (v & 0x00000000FFFFFFFFul) + ((v >> 32) & 0x00000000FFFFFFFFul);
        return (int)v;
    }

    /// <summary>Index of the highest set bit; 0 for an empty word.</summary>
    public static int GetMsb(uint bitmask)
    {
        if (bitmask == 0) return 0;
        uint v = bitmask;
        v |= v >> 1; v |= v >> 2; v |= v >> 4; v |= v >> 8; v |= v >> 16;
        return GetPopcount(v) - 1;
    }

    /// <summary>Index of the highest set bit; 0 for an empty word.</summary>
    public static int GetMsb(ulong bitmask)
    {
        if (bitmask == 0) return 0;
        ulong v = bitmask;
        v |= v >> 1; v |= v >> 2; v |= v >> 4; v |= v >> 8; v |= v >> 16; v |= v >> 32;
        return GetPopcount(v) - 1;
    }

    /// <summary>Index of the lowest set bit; 0 for an empty word.</summary>
    public static int GetLsb(uint bitmask)
    {
        if (bitmask == 0) return 0;
        uint v = bitmask;
        v |= v << 1; v |= v << 2; v |= v << 4; v |= v << 8; v |= v << 16;
        return UInt32BitCount - GetPopcount(v);
    }

    /// <summary>Index of the lowest set bit; 0 for an empty word.</summary>
    public static int GetLsb(ulong bitmask)
    {
        if (bitmask == 0) return 0;
        ulong v = bitmask;
        v |= v << 1; v |= v << 2; v |= v << 4; v |= v << 8; v |= v << 16; v |= v << 32;
        return UInt64BitCount - GetPopcount(v);
    }

    /// <summary>The bits as bools, bit 0 first.</summary>
    public static IEnumerable<bool> GetEnumerator(uint bitmask)
    {
        for (int i = 0; i < UInt32BitCount; i++) yield return IsBitOn(bitmask, i);
    }

    /// <summary>The bits as bools, bit 0 first.</summary>
    public static IEnumerable<bool> GetEnumerator(ulong bitmask)
    {
        for (int i = 0; i < UInt64BitCount; i++) yield return IsBitOn(bitmask, i);
    }

    /// <summary>The bits as bools, highest bit first.</summary>
    public static IEnumerable<bool> GetReverseEnumerator(uint bitmask)
    {
        for (int i = UInt32BitCount - 1; i >= 0; i--) yield return IsBitOn(bitmask, i);
    }

    /// <summary>The bits as bools, highest bit first.</summary>
    public static IEnumerable<bool> GetReverseEnumerator(ulong bitmask)
    {
        for (int i = UInt64BitCount - 1; i >= 0; i--) yield return IsBitOn(bitmask, i);
    }

    /// <summary>Bit i moved to bit 31 − i.</summary>
    public static uint Reverse(uint bitmask)
    {
        uint result = 0;
        int k = 0;
        foreach (bool bit in GetReverseEnumerator(bitmask))
        {
            if (bit) result = GetBitOn(result, k);
            k++;
        }
        return result;
    }

    /// <summary>Bit i moved to bit 63 − i.</summary>
    public static ulong Reverse(ulong bitmask)
    {
        ulong result = 0;
        int k = 0;
        foreach (bool bit in GetReverseEnumerator(bitmask))
        {
            if (bit) result = GetBitOn(result, k);
            k++;
        }
        return result;
    }

    public static uint LeftShift(int index, uint basis) => basis << (index & 31);
    public static ulong LeftShift(int index, ulong basis) => basis << (index & 63);
}
