/*
 * Checks that 64-bit integers cross between C# and Lua without losing digits. A Lua number is a
 * double and holds every integer only up to 2^53, so values within that range travel as plain
 * numbers and larger ones as boxed 64-bit cdata. The tests send values through Lua functions and
 * through the static members of the host class, in both directions, and compare the exact digits.
 * Further tables list the argument forms a parameter accepts and the values it must refuse with a
 * Lua error.
 */
namespace Wrenly.Lua.Tests;

/// <summary>Host members with 64-bit and 32-bit integer parameters and results.</summary>
public static class Wide
{
    public static long Long(long v) => v;
    public static ulong ULong(ulong v) => v;
    public static int Int(int v) => v;
    public static byte Byte(byte v) => v;
    public static long MaxLong => long.MaxValue;
    public static ulong MaxULong => ulong.MaxValue;
    /// <summary>
    /// Lua assigns this field and the test reads it directly in C#, so the check does not depend on
    /// converting a Lua result back to a host value. Each case overwrites it.
    /// </summary>
    public static long Stored;
}

public class Int64Tests : IDisposable
{
    private readonly LuaState _lua = new(openNativeModules: false);

    public Int64Tests()
    {
        _lua.RegisterType(typeof(Wide));
        _lua.DoString("""
            function echo(...) return ... end
            function probe(v) return type(v), tostring(v) end
            function passLong(v) return Wide.Long(v) end
            function passULong(v) return Wide.ULong(v) end
            """);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// 2^53 is 9007199254740992, so this is 9007199254741000. It lies past the limit for plain
    /// numbers and must therefore be boxed, although a double could hold this particular value.
    /// </summary>
    private const long Beyond = (1L << 53) + 8;

    /// <summary>
    /// The limit is inclusive on both sides: 2^53 and -2^53 are still numbers. Lua prints numbers
    /// with 14 significant digits, which is why those two show a rounded text although their value
    /// is exact. The suffix LL or ULL shows whether the box is signed or unsigned.
    /// </summary>
    public static TheoryData<object, string, string> HostValues => new()
    {
        // value, Lua type, tostring in Lua
        { 0L, "number", "0" },
        { 1L << 53, "number", "9.007199254741e+15" },
        { -(1L << 53), "number", "-9.007199254741e+15" },
        { Beyond, "cdata", "9007199254741000LL" },
        { -Beyond, "cdata", "-9007199254741000LL" },
        { long.MaxValue, "cdata", "9223372036854775807LL" },
        { long.MinValue, "cdata", "-9223372036854775808LL" },
        { 42UL, "number", "42" },
        { ulong.MaxValue, "cdata", "18446744073709551615ULL" },
        { (1UL << 63) + 1, "cdata", "9223372036854775809ULL" },
    };

    [Theory]
    [MemberData(nameof(HostValues))]
    public void Wide_integers_reach_lua_exactly_and_come_back_unchanged(object value, string luaType, string text)
    {
        // The Lua type and the printed text are checked inside Lua, before anything is converted
        // back. An error in one direction therefore cannot be hidden by an opposite error in the
        // other.
        Assert.Equal([luaType, text], _lua.CallFunction("probe", value));
        var back = _lua.CallFunction("echo", value)![0];
        // a plain number comes back as a double of the same value; a boxed one as the same 64-bit type
        Assert.Equal(luaType == "number" ? Convert.ToDouble(value) : value, back);
        // through a host parameter and result of the same type
        var viaHost = _lua.CallFunction(value is long ? "passLong" : "passULong", value)![0];
        Assert.Equal(luaType == "number" ? Convert.ToDouble(value) : value, viaHost);
    }

    [Fact]
    public void Boxed_integers_do_arithmetic_and_comparison_in_lua()
    {
        // 9223372036854775807 - 9214364837600034807 = 9007199254741000. Done in doubles, the
        // subtraction would lose the low digits, so the equality below holds only if MaxLong
        // arrives as a 64-bit integer.
        var r = _lua.DoString("""
            local top = Wide.MaxLong
            local big = top - 9214364837600034807LL  -- 2^53 + 8 below it, computed in 64 bits
            return tostring(top - 1), top > 2^53, tostring(Wide.MaxULong - 1), tostring(Wide.Long(top - 1)),
                   tostring(big), big == 9007199254741000LL, Wide.Long(big) == big
            """);
        Assert.Equal(["9223372036854775806LL", true, "18446744073709551614ULL", "9223372036854775806LL",
            "9007199254741000LL", true, true], r);
    }

    /// <summary>
    /// The smallest long is written as -0x7fffffffffffffffLL - 1, because its positive counterpart
    /// 2^63 is outside the signed range. Texts are parsed as decimal integers, and an unsigned box
    /// is accepted when its value fits, as 7ULL does.
    /// </summary>
    public static TheoryData<string, long> Int64Arguments => new()
    {
        { "Wide.Long(9007199254741000LL)", Beyond },
        { "Wide.Long(0x7fffffffffffffffLL)", long.MaxValue },
        { "Wide.Long(-0x7fffffffffffffffLL - 1)", long.MinValue },
        { "Wide.Long('9007199254741000')", Beyond },
        { "Wide.Long('-9223372036854775808')", long.MinValue },
        { "Wide.Long(12345)", 12345 },
        { "Wide.Long(-2^53)", -(1L << 53) },
        { "Wide.Long(7ULL)", 7 },
    };

    [Theory]
    [MemberData(nameof(Int64Arguments))]
    public void A_long_parameter_takes_numbers_boxed_integers_and_decimal_texts(string call, long expected)
    {
        // The value is converted three times here: as the argument of Wide.Long, as its result,
        // and as the value assigned to the field.
        _lua.DoString("Wide.Stored = " + call);
        Assert.Equal(expected, Wide.Stored);
    }

    [Fact]
    public void A_ulong_parameter_takes_the_whole_unsigned_range()
    {
        // Mixing a signed and an unsigned box makes the FFI calculate unsigned, so
        // 0x7fffffffffffffffLL + 1ULL gives 2^63 = 9223372036854775808 instead of wrapping to a
        // negative number.
        Assert.Equal(["18446744073709551615ULL", "18446744073709551615ULL", "9223372036854775808ULL"],
            _lua.DoString("""
                return tostring(Wide.ULong(0xffffffffffffffffULL)), tostring(Wide.ULong('18446744073709551615')),
                       tostring(Wide.ULong(0x7fffffffffffffffLL + 1ULL))
                """));
    }

    /// <summary>
    /// The values lie just outside a range (2^31 is one above the largest int, 256 one above the
    /// largest byte), have a fraction, or are not numeric text. Nothing is rounded, truncated or
    /// wrapped to make it fit. 2^63 appears in exponent form because it arrives as a double.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "Wide.Int(2^31)", "2147483648 does not fit a int" },
        { "Wide.Int(-2^31 - 1)", "-2147483649 does not fit a int" },
        { "Wide.Int(1.5)", "int expected, got the fraction 1.5" },
        { "Wide.Int(9007199254741000LL)", "9007199254741000 does not fit a int" },
        { "Wide.Byte(256)", "256 does not fit a byte" },
        { "Wide.Byte(-1)", "-1 does not fit a byte" },
        { "Wide.Long(2^63)", "9.223372036854776E+18 does not fit a long" },
        { "Wide.Long(0.5)", "long expected, got the fraction 0.5" },
        { "Wide.Long(0xffffffffffffffffULL)", "18446744073709551615 does not fit a long" },
        { "Wide.Long('12abc')", "number expected, got string" },
        { "Wide.ULong(-1)", "-1 does not fit a ulong" },
        { "Wide.ULong(-1LL)", "-1 does not fit a ulong" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_integer_that_does_not_fit_its_parameter_is_a_lua_error(string call, string message)
    {
        // The call is wrapped in pcall so that the error comes back as a second result. Uncaught,
        // it would leave DoString as an exception.
        var r = _lua.DoString($"local ok, err = pcall(function() return {call} end) return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void The_ends_of_the_int_range_still_pass()
    {
        // These are the nearest accepted neighbours of the refused values: -2147483648, 2147483647
        // and 255. Doubles hold all three exactly.
        Assert.Equal([(double)int.MinValue, (double)int.MaxValue, 255.0],
            _lua.DoString("return Wide.Int(-2^31), Wide.Int(2^31 - 1), Wide.Byte(255)"));
    }
}
