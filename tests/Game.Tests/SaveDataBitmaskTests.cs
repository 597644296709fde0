/*
 * Checks Bitmask64, Bitmask32 and the BitmaskUtility helpers: single-bit operations, counting and
 * scanning, reversal, comparison, and the text form with its parser. The masks behave as immutable
 * values, so a test reads the result from the returned mask and not from the one it called. Bits
 * are numbered from the lowest, but the text form starts at the highest, which matters when an
 * expected string is read or added.
 */
using quelm;

namespace Game.Tests;

public sealed class SaveDataBitmaskTests
{
    [Fact]
    public void Indices_wrap_to_the_width()
    {
        // An index is taken modulo the width: 64 becomes bit 0, -1 becomes bit 63 (or 31 in the
        // 32-bit mask), and a shift by 69 is a shift by 5.
        Assert.Equal(1ul, Bitmask64.Zero.GetBitOn(64).InternalValue);
        Assert.True(new Bitmask64(1ul << 63).IsBitOn(-1));
        Assert.Equal(1u, Bitmask32.Zero.GetBitOn(32).InternalValue);
        Assert.True(new Bitmask32(1u << 31).IsBitOn(-1));
        Assert.Equal(1ul << 5, BitmaskUtility.LeftShift(69, 1ul));
    }

    [Fact]
    public void Operations_return_new_masks_and_leave_the_original()
    {
        var m = new Bitmask64(0b1010);
        Assert.Equal(0b1011ul, m.GetBitOn(0).InternalValue);
        Assert.Equal(0b1000ul, m.GetBitOff(1).InternalValue);
        Assert.Equal(0b1110ul, m.GetBitSet(2, true).InternalValue);
        Assert.Equal(0b0010ul, m.Flip(3).InternalValue);
        Assert.Equal(~0b1010ul, m.FlipAll().InternalValue);
        // Checked after all five operations, so a change made in place by any of them would show
        // here.
        Assert.Equal(0b1010ul, m.InternalValue);
        Assert.True(m.IsBitOff(0));
        Assert.True(m.IsAnyOn());
        Assert.False(Bitmask64.Zero.IsAnyOn());
        Assert.Equal(ulong.MaxValue, Bitmask64.All.InternalValue);
        Assert.Equal(uint.MaxValue, Bitmask32.All.InternalValue);
    }

    /// <summary>
    /// An empty mask gives 0 for both the highest and the lowest bit, just as a mask with only bit
    /// 0 set does; the popcount tells the two apart.
    /// </summary>
    [Theory]
    [InlineData(0x00ul, 0, 0, 0)]
    [InlineData(0xFFul, 8, 7, 0)]
    [InlineData(0x8000_0000_0000_0000ul, 1, 63, 63)]
    [InlineData(0x0000_0100_0001_0000ul, 2, 40, 16)]
    [InlineData(ulong.MaxValue, 64, 63, 0)]
    public void Popcount_msb_and_lsb(ulong value, int popcount, int msb, int lsb)
    {
        var m = new Bitmask64(value);
        Assert.Equal((popcount, msb, lsb), (m.GetPopcount(), m.GetMsb(), m.GetLsb()));
        Assert.Equal(System.Numerics.BitOperations.PopCount(value), m.GetPopcount());
        // Rows that fit into 32 bits are repeated on Bitmask32, which must give the same three
        // numbers.
        if (value <= uint.MaxValue)
        {
            var s = new Bitmask32((uint)value);
            Assert.Equal((popcount, msb, lsb), (s.GetPopcount(), s.GetMsb(), s.GetLsb()));
        }
    }

    [Fact]
    public void Reversal_and_enumeration_order()
    {
        Assert.Equal(1ul << 63, new Bitmask64(1).GetReversed().InternalValue);
        // Bit i moves to 63 - i, so bits 1 and 2 land on 62 and 61.
        Assert.Equal(0b11ul << 61, new Bitmask64(0b110).GetReversed().InternalValue);
        Assert.Equal(1u << 31, new Bitmask32(1).GetReversed().InternalValue);
        // Enumeration yields one bool for each bit of the width, lowest bit first; the reverse
        // enumerator therefore gives bit 0 last.
        var bits = new Bitmask64(0b101).ToArray();
        Assert.Equal(64, bits.Length);
        Assert.True(bits[0] && !bits[1] && bits[2] && !bits[63]);
        Assert.Equal(32, new Bitmask32(0).Count());
        Assert.True(BitmaskUtility.GetReverseEnumerator(1ul).Last());
    }

    [Fact]
    public void Equality_and_unsigned_order()
    {
        var high = new Bitmask64(1ul << 63);
        var low = new Bitmask64(1);
        // Bit 63 would make a signed number negative and so the smaller one; the comparison has to
        // be unsigned.
        Assert.True(high > low);
        Assert.True(low < high && low <= new Bitmask64(1) && high >= low);
        Assert.Equal(1, high.CompareTo(low));
        Assert.True(new Bitmask64(5) == new Bitmask64(5));
        Assert.True(new Bitmask64(5) != new Bitmask64(6));
        Assert.True(new Bitmask64(5).Equals((object)new Bitmask64(5)));
        // A plain ulong with the same bits is not equal to a mask, although the hash codes match.
        Assert.False(new Bitmask64(5).Equals((object)5ul));
        Assert.Equal(5ul.GetHashCode(), new Bitmask64(5).GetHashCode());
        Assert.True(new Bitmask32(1u << 31) > new Bitmask32(1));
    }

    /// <summary>
    /// The first character is bit 63 and the zeros after the last set bit are dropped: bits 63 and
    /// 61 give "101". Parsing fills in the dropped end with zeros. A zero mask is written as a full
    /// row of zeros.
    /// </summary>
    [Theory]
    [InlineData(0ul, "0000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData(1ul, "0000000000000000000000000000000000000000000000000000000000000001")]
    [InlineData(1ul << 63, "1")]
    [InlineData(1ul << 62, "01")]
    [InlineData(0b1010ul << 60, "101")]
    public void Text_form_of_Bitmask64(ulong value, string text)
    {
        Assert.Equal(text, new Bitmask64(value).ToString());
        Assert.Equal(value, Bitmask64.Parse(text).InternalValue);
        Assert.True(Bitmask64.TryParse(text, out var parsed));
        Assert.Equal(value, parsed.InternalValue);
    }

    /// <summary>
    /// Zero is a single "0" here, unlike the full row that Bitmask64 writes.
    /// </summary>
    [Theory]
    [InlineData(0u, "0")]
    [InlineData(1u, "00000000000000000000000000000001")]
    [InlineData(1u << 31, "1")]
    [InlineData(1u << 30, "01")]
    public void Text_form_of_Bitmask32(uint value, string text)
    {
        Assert.Equal(text, new Bitmask32(value).ToString());
        Assert.Equal(value, Bitmask32.Parse(text).InternalValue);
    }

    [Fact]
    public void Parse_errors()
    {
        Assert.Equal(Bitmask64.Zero, Bitmask64.Parse(""));
        var missing = Assert.Throws<ArgumentNullException>(() => Bitmask64.Parse(null!));
        Assert.Equal("value", missing.ParamName);
        var tooLong = Assert.Throws<ArgumentException>(() => Bitmask64.Parse(new string('0', 65)));
        // The whole message is compared. ArgumentException adds the parameter's name to its
        // message when it has one, so naming the parameter would break this check.
        Assert.Equal("Argument length error. (Required: Length <= 64)", tooLong.Message);
        Assert.Equal("Argument length error. (Required: Length <= 32)", Assert.Throws<ArgumentException>(() => Bitmask32.Parse(new string('1', 33))).Message);
        var bad = Assert.Throws<ArgumentException>(() => Bitmask64.Parse("0102"));
        Assert.Equal("Parsing string error. (Required: value[ i ] == '0' or '1')", bad.Message);

        Assert.False(Bitmask64.TryParse(new string('0', 65), out var r1));
        // A failed TryParse returns false and sets the result to zero, even when valid digits came
        // before the bad one, as in "1x".
        Assert.Equal(Bitmask64.Zero, r1);
        Assert.False(Bitmask64.TryParse(null, out _));
        Assert.False(Bitmask64.TryParse("1x", out var r2));
        Assert.Equal(Bitmask64.Zero, r2);
        Assert.False(Bitmask32.TryParse(new string('0', 33), out _));
    }
}
