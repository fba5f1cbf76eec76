/*
 * Pins down how NumConfusion turns a number into a code of a chosen length and back. A code holds
 * the base-20 digits of the id, then padding, then one closing character whose table position is
 * the digit count minus one, which tells decoding where the digits stop. The tests use a coder
 * over the default table and cover the constructor's checks, known codes, round trips, length
 * limits and damaged codes.
 */
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Tests.Utilities;

public class NumConfusionTests
{
    private static readonly char[] Table = CommonData.DefaultNumConfusionCode.ToCharArray();
    private readonly NumConfusion _coder = new(Table, CommonData.NUM_CONFUSION_BASE);

    /// <summary>
    /// Messages are compared in full, so the choice of check shows: a base of 1 reports a short
    /// table when there are 26 characters, but an out-of-range base when there is only one.
    /// </summary>
    public static TheoryData<char[]?, long, string> BadTables => new()
    {
        { null, 20, "codeTable is null" },
        { "ABCDE".ToCharArray(), 4, "codeTable len not enough" },
        { "AABCDEFGHIJKLMNOPQRSTUVWXYZ".ToCharArray(), 20, "codeTable rune dup: A" },
        { "ABC".ToCharArray(), 20, "calBase(20) should be between 2 and codeTable len(3)" },
        { "ABCDEFGHIJKLMNOPQRSTUVWXYZ".ToCharArray(), 1, "codeTable len not enough" },
        { "A".ToCharArray(), 1, "calBase(1) should be between 2 and codeTable len(1)" },
    };

    [Theory, MemberData(nameof(BadTables))]
    public void Constructor_refuses_bad_tables(char[]? table, long calBase, string error)
    {
        var e = Assert.Throws<ArgumentException>(() => new NumConfusion(table!, calBase));
        Assert.Equal(error, e.Message);
    }

    [Fact]
    public void Zero_is_digit_zero_padding_and_closing_zero()
    {
        string code = _coder.Confuse(0, 9);
        Assert.Equal(9, code.Length);
        Assert.Equal(Table[0], code[0]);
        Assert.Equal(Table[0], code[8]);
        Assert.Equal(0, _coder.DeConfuse(code));
    }

    /// <summary>
    /// 12345 is 1*8000 + 10*400 + 17*20 + 5, four digits, so four padding characters stand before
    /// the closing U. 25599999999 is 20^8 - 1, eight digits of 19 (A), and leaves no padding at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(0L, "N9H5UUDFN")]
    [InlineData(12345L, "QKWSMCH5U")]
    [InlineData(25599999999L, "AAAAAAAAC")]
    public void Codes_match_an_independent_computation(long id, string code)
    {
        Assert.Equal(code, _coder.Confuse(id, 9));
        Assert.Equal(id, _coder.DeConfuse(code));
        Assert.Equal(id, _coder.DeConfuse(code.ToLowerInvariant()));
    }

    [Fact]
    public void Every_id_below_the_bound_round_trips_in_either_case()
    {
        var rng = new Random(1234);
        var ids = new List<long> { 0, 1, 19, 20, 399, 400, NumConfusion.max_number - 1, NumConfusion.max_number / 20 };
        for (int i = 0; i < 20000; i++) ids.Add(rng.NextInt64(NumConfusion.max_number));
        // Adds 20^n - 1, the largest id of each digit count: 19, 399 and so on up to 25599999999.
        for (int digits = 1; digits <= 8; digits++) ids.Add((long)Math.Pow(20, digits) - 1);

        foreach (long id in ids)
        {
            string code = _coder.Confuse(id, 9);
            Assert.Equal(9, code.Length);
            Assert.All(code, c => Assert.Contains(c, Table));
            Assert.Equal(id, _coder.DeConfuse(code));
            Assert.Equal(id, _coder.DeConfuse(code.ToLowerInvariant()));
            Assert.Equal(code, _coder.Confuse(id, 9));
        }
    }

    [Fact]
    public void Padding_draws_on_the_whole_table()
    {
        var padding = new HashSet<char>();
        for (long id = 0; id < 2000; id++)
        {
            string code = _coder.Confuse(id, 9);
            // The closing character gives the digit count, so the slice below keeps padding only;
            // ids under 2000 have one to three digits and leave seven to five padding characters.
            int d = Array.IndexOf(Table, code[^1]) + 1;
            foreach (char c in code[d..^1]) padding.Add(c);
        }
        Assert.Contains(padding, c => Array.IndexOf(Table, c) >= CommonData.NUM_CONFUSION_BASE);
    }

    [Theory]
    [InlineData(25600000000L, 9)]   // nine digits leave no room for the closing character
    [InlineData(5L, 18)]            // padding would need digest bytes past the sixteenth
    [InlineData(5L, 1)]
    [InlineData(-1L, 9)]
    public void Confuse_fails_when_the_code_cannot_be_made(long id, int targetLen)
    {
        Assert.Throws<ArgumentException>(() => _coder.Confuse(id, targetLen));
    }

    [Fact]
    public void Confuse_limits_the_length_to_32()
    {
        var e = Assert.Throws<ArgumentException>(() => _coder.Confuse(1, 33));
        Assert.Equal("targetLen(33) should be not over 32", e.Message);
        // One digit and the closing character leave 15 characters to pad here, and none in the
        // shortest code of 2.
        Assert.Equal(17, _coder.Confuse(1, 17).Length);
        Assert.Equal(2, _coder.Confuse(1, 2).Length);
    }

    [Theory]
    [InlineData("N9H5UUDF0")]   // closing character not in the table
    [InlineData("0KWSMCH5U")]   // a digit character not in the table
    [InlineData("QKW")]         // closing character promises more digits than the code holds
    [InlineData("V")]
    public void Invalid_codes_decode_to_zero(string code)
    {
        Assert.Equal(0, _coder.DeConfuse(code));
    }

    [Fact]
    public void Decoding_an_empty_code_is_an_error()
    {
        Assert.Throws<ArgumentException>(() => _coder.DeConfuse(""));
    }

    [Fact]
    public void A_code_with_more_digits_than_a_long_holds_decodes_to_zero()
    {
        // Closing character at the last table position claims 30 digits.
        string code = new string(Table[19], 30) + "XX" + Table[29];
        // 20^15 already exceeds the largest long, so thirty digits of 19 cannot be summed; the XX
        // only stands as padding between the digits and the closing character.
        Assert.Equal(0, _coder.DeConfuse(code));
    }
}
