/*
 * Tests number conversion, uid extraction and random draws in Util, mostly through tables of
 * inputs and expected results. The conversions take loosely typed values such as numbers, text,
 * booleans and null, so the tables mix these types. Random draws go through WithRng, which swaps
 * in a seeded generator for a single call.
 */
using UtilFns = Wrenly.Host.Utilities.Util;

namespace Wrenly.Host.Tests.Utilities;

public class UtilNumberTests
{
    /// <summary>
    /// A half goes to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. Text follows the same
    /// rule and may have spaces or an exponent; null gives 0.
    /// </summary>
    public static TheoryData<object?, int> Ints => new()
    {
        { 2.5, 2 }, { 3.5, 4 }, { -2.5, -2 }, { -3.5, -4 }, { 2.4999, 2 }, { 2.5f, 2 }, { 7.5m, 8 },
        { 42L, 42 }, { "42", 42 }, { " -7 ", -7 }, { "2.5", 2 }, { "3.5", 4 }, { "1e3", 1000 }, { true, 1 }, { null, 0 },
    };

    [Theory, MemberData(nameof(Ints))]
    public void Int_rounds_halves_to_even(object? value, int expected) => Assert.Equal(expected, UtilFns.Int(value));

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so the literal is already ...992.
    /// The text of long.MaxValue must stay exact, which a detour through double would not allow.
    /// </summary>
    public static TheoryData<object?, long> Longs => new()
    {
        { 2.5, 2 }, { 3.5, 4 }, { 9007199254740993.0, 9007199254740992 }, { "9223372036854775807", long.MaxValue },
        { "12345678901.5", 12345678902 }, { int.MaxValue + 0.5, 2147483648 }, { null, 0 },
    };

    [Theory, MemberData(nameof(Longs))]
    public void Long_rounds_halves_to_even(object? value, long expected) => Assert.Equal(expected, UtilFns.Long(value));

    [Theory]
    [InlineData(1.005, 1.0f)]     // 1.005 as a float is 1.00499999...
    [InlineData(0.125, 0.12f)]    // exact half, to even
    [InlineData(0.375, 0.38f)]
    [InlineData(3.14159, 3.14f)]
    [InlineData(-2.675, -2.67f)]
    [InlineData(2.0, 2.0f)]
    public void Float_takes_a_float_then_two_decimals(double value, float expected) =>
        Assert.Equal(expected, UtilFns.Float(value));

    [Fact]
    public void Conversions_refuse_what_does_not_fit()
    {
        // 3e9 is above int.MaxValue, 2147483647, and must throw instead of wrapping, both as a
        // number and as text.
        Assert.Throws<OverflowException>(() => UtilFns.Int(3e9));
        Assert.Throws<OverflowException>(() => UtilFns.Int("3000000000"));
        Assert.Throws<FormatException>(() => UtilFns.Int("twelve"));
        Assert.Equal(1.5f, UtilFns.Float("1.5"));
    }

    [Theory]
    [InlineData("u_12_345", "345")]
    [InlineData("345", "345")]
    [InlineData("u_", "")]
    [InlineData("_7", "7")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Uid_is_the_part_after_the_last_underscore(string? text, string uid) => Assert.Equal(uid, UtilFns.Uid(text));

    [Fact]
    public void Random_ranges()
    {
        var rng = new Random(5);
        var ints = new HashSet<int>();
        var floats = new List<float>();
        for (int i = 0; i < 2000; i++)
        {
            ints.Add(DrawInt(rng, 1, 4));
            floats.Add(DrawFloat(rng, -1f, 1f));
        }
        // The integer maximum is exclusive, so 4 must not turn up.
        Assert.Equal(new HashSet<int> { 1, 2, 3 }, ints);
        Assert.All(floats, f => Assert.InRange(f, -1f, 1f));
        // Equal bounds are allowed and give that value.
        Assert.Equal(5, DrawInt(rng, 5, 5));
        Assert.Equal(2.5f, DrawFloat(rng, 2.5f, 2.5f));
    }

    private static int DrawInt(Random rng, int min, int max) => WithRng(rng, () => UtilFns.Random(min, max));
    private static float DrawFloat(Random rng, float min, float max) => WithRng(rng, () => UtilFns.Random(min, max));

    private static T WithRng<T>(Random rng, Func<T> draw)
    {
        var old = UtilFns.Rng;
        UtilFns.Rng = rng;
        // The finally puts the shared generator back even if the draw throws.
        try { return draw(); }
        finally { UtilFns.Rng = old; }
    }

    [Fact]
    public void Nil_and_environment()
    {
        Assert.True(UtilFns.IsNil(null));
        Assert.False(UtilFns.IsNil(0));
        Assert.True(UtilFns.CheckEnvironment());
    }
}
