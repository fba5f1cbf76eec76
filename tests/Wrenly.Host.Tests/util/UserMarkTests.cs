/*
 * Checks the conversion between numeric user ids and text marks, and the rules for the code table
 * behind it. The table is static state that Tool reads on each call, so Dispose puts the default
 * back after a test, and the shared collection stops other tests from seeing a swapped table.
 */
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Tests.Utilities;

[Collection(UtilStatics.Name)]
public sealed class UserMarkTests : IDisposable
{
    public void Dispose() => CommonData.NUM_CONFUSION_CODE = CommonData.DefaultNumConfusionCode;

    [Fact]
    public void Default_table_has_the_shape_of_a_mark_alphabet()
    {
        string table = CommonData.DefaultNumConfusionCode;
        Assert.Equal(30, table.Distinct().Count());
        Assert.Equal(23, table.Count(char.IsAsciiLetterUpper));
        Assert.Equal(7, table.Count(char.IsAsciiDigit));
    }

    [Fact]
    public void Marks_round_trip_in_any_case()
    {
        Assert.Equal("QKWSMCH5U", Tool.GetUserMark(12345));
        var rng = new Random(99);
        for (int i = 0; i < 5000; i++)
        {
            // The upper bound is exclusive, so the ids drawn run from 0 to max_number - 1.
            long uid = rng.NextInt64(NumConfusion.max_number);
            string mark = Tool.GetUserMark(uid);
            Assert.Equal(CommonData.NUM_CONFUSION_RLT_LEN, mark.Length);
            Assert.Equal(uid, Tool.GetUidFromMark(mark));
            Assert.Equal(uid, Tool.GetUidFromMark(mark.ToLowerInvariant()));
        }
        // Text that is no mark gives 0 instead of an exception.
        Assert.Equal(0, Tool.GetUidFromMark("NOT-A-MARK"));
    }

    [Fact]
    public void A_deployment_table_replaces_the_default()
    {
        string before = Tool.GetUserMark(987654321);
        CommonData.NUM_CONFUSION_CODE = "ABCDEFGHJKLMNPQRSTUVWXY3456789";
        string after = Tool.GetUserMark(987654321);
        Assert.NotEqual(before, after);
        Assert.Equal(987654321, Tool.GetUidFromMark(after));
    }

    /// <summary>
    /// The second table has 30 characters but repeats N, so the duplicate is reported; the third
    /// has 29 distinct ones and the fourth has lower-case letters, so both get the shape message.
    /// </summary>
    [Theory]
    [InlineData(null, "codeTable is null")]
    [InlineData("NSPU5Q9CRTW7XFGBDKHA83YMEJL4NN", "codeTable rune dup: N")]
    [InlineData("NSPU5Q9CRTW7XFGBDKHA83YMEJL46", "codeTable must be 30 characters, 23 capital letters and 7 digits: NSPU5Q9CRTW7XFGBDKHA83YMEJL46")]
    [InlineData("nspu5q9crtw7xfgbdkha83ymejl46v", "codeTable must be 30 characters, 23 capital letters and 7 digits: nspu5q9crtw7xfgbdkha83ymejl46v")]
    public void Bad_tables_are_refused_and_the_old_one_stays(string? table, string error)
    {
        var e = Assert.Throws<ArgumentException>(() => CommonData.NUM_CONFUSION_CODE = table!);
        Assert.Equal(error, e.Message);
        Assert.Equal(CommonData.DefaultNumConfusionCode, CommonData.NUM_CONFUSION_CODE);
    }
}
