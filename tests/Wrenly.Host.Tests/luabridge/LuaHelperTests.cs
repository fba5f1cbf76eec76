/*
 * Pins down the bit arithmetic, geometry, byte layout and daily reset time that scripts get from
 * LuaHelper and ByteBuffer. Most tests compare fixed inputs with fixed results. The reset time
 * depends on the current hour, so its test applies host options with a manual clock and moves that
 * clock forward.
 */
using System.Numerics;
using Wrenly.Engine.Time;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Tests.LuaBridge;

public class LuaHelperTests
{
    /// <summary>
    /// Positions count from 1: 5 is binary 101, so position 1 gives 1 and position 2 gives 0. Shift
    /// counts wrap at 32, so 33 reads position 1 again.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 1)]
    [InlineData(5, 2, 0)]
    [InlineData(5, 33, 1)]
    public void Bit_of_a_number(int num1, int num2, int expected) => Assert.Equal(expected, LuaHelper.BitOperation(num1, num2));

    /// <summary>
    /// With test false the bit at the 1-based offset is set, so 4 with offset 1 becomes 5. With
    /// test true the masked value comes back, so offset 3 gives 4 and not 1.
    /// </summary>
    [Theory]
    [InlineData(4, 3, false, 4)]
    [InlineData(4, 1, false, 5)]
    [InlineData(4, 3, true, 4)]
    [InlineData(4, 1, true, 0)]
    public void Bit_set_or_test(int num1, int offset, bool test, int expected) => Assert.Equal(expected, LuaHelper.BitOperation(num1, offset, test));

    [Fact]
    public void Shifts_and_single_bits()
    {
        Assert.Equal(3, LuaHelper.BitOperation(2, 12, 3));
        Assert.Equal(-4, LuaHelper._RshiftBit(-8, 1));
        Assert.Equal(4, LuaHelper._AndBit(6, 12));
        // Positions count from 0 here, unlike in BitOperation: 33 wraps to 1, and that bit is
        // worth 2.
        Assert.Equal(2, LuaHelper.SetBitValue(0, 33, true));
        Assert.Equal(0, LuaHelper.SetBitValue(2, 1, false));
        Assert.True(LuaHelper.GetBitValue(2, 33));
        Assert.False(LuaHelper.GetBitValue(2, 0));
    }

    [Fact]
    public void Substring_takes_a_length_and_ray_points_use_degrees()
    {
        Assert.Equal("bcd", LuaHelper.getSubStr("abcdef", 1, 3));
        var p = LuaHelper.GetRayPoint(0, 0, 90, 2);
        Assert.Equal(0f, p.X, 4);
        Assert.Equal(2f, p.Y, 4);
        Assert.Equal(new Vector2(11, 20), LuaHelper.GetRayPoint(10, 20, 0, 1));
    }

    [Fact]
    public void Byte_buffer_encoding()
    {
        var w = new ByteBuffer();
        w.WriteInt(1);
        w.WriteFloat(1);
        w.WriteString("ab");
        // The int is little-endian but the float is big-endian, and the string has a two-byte
        // little-endian length in front.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0x3F, 0x80, 0, 0, 2, 0, 0x61, 0x62 }, w.ToBytes());

        var all = new ByteBuffer();
        all.WriteByte(7); all.WriteShort(-2); all.WriteLong(1L << 40); all.WriteDouble(0.5);
        all.WriteString("中文"); all.WriteBytes([1, 2]); all.WriteBuffer(new Wrenly.Lua.LuaByteBuffer([5, 6, 7], 1));
        // The values carry no type tags, so they must be read in the order they were written.
        var r = new ByteBuffer(all.ToBytes());
        Assert.Equal(7, r.ReadByte());
        Assert.Equal(-2, r.ReadShort());
        Assert.Equal(1L << 40, r.ReadLong());
        Assert.Equal(0.5, r.ReadDouble());
        Assert.Equal("中文", r.ReadString());
        Assert.Equal([1, 2], r.ReadBytes());
        Assert.Equal([5, 6, 7], r.ReadBuffer().buffer); // the whole array, not its Length
        Assert.Throws<EndOfStreamException>(() => r.ReadInt());
    }
}

[Collection("facade")]
public class GachaTimeTests
{
    [Fact]
    public void Gacha_time_at_three_in_the_morning_counts_to_four_the_next_day()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
        var clock = new ManualClock();
        using (HostSetup.Apply(new HostOptions { Clock = new ClockTimeProvider(clock, new DateTimeOffset(2026, 3, 2, 3, 0, 0, TimeSpan.FromHours(8)), zone) }))
        {
            // Local wall time is counted as if it were UTC; the eight-hour offset is not
            // subtracted.
            var expected = (new DateTime(2026, 3, 3, 4, 0, 0) - new DateTime(1970, 1, 1)).TotalSeconds;
            Assert.Equal(expected, LuaHelper.GetGachaTime());
            clock.Advance(3600 * 2);
            Assert.Equal(expected, LuaHelper.GetGachaTime()); // 05:00: still tomorrow at 04:00
            // It is now 01:00 on the following day, so the target moves on by one day.
            clock.Advance(3600 * 20);
            Assert.Equal(expected + 86400, LuaHelper.GetGachaTime());
        }
    }
}
