namespace Wrenly.Host.Utilities;

/// <summary>Deployment constants shared by the utility functions.</summary>
public static class CommonData
{
    /// <summary>The shipped digit alphabet of user marks: no I/1, O/0 or Z/2, so marks read back unambiguously.</summary>
    public const string DefaultNumConfusionCode = "NSPU5Q9CRTW7XFGBDKHA83YMEJL46V";

    public const long NUM_CONFUSION_BASE = 20;
    public const int NUM_CONFUSION_RLT_LEN = 9;

    private static string _numConfusionCode = DefaultNumConfusionCode;

    /// <summary>
    /// The code table of user marks. A deployment may replace it (marks made with one order decode only with
    /// the same order); a replacement must be 30 distinct characters, 23 capital letters and 7 digits.
    /// </summary>
    public static string NUM_CONFUSION_CODE
    {
        get => Volatile.Read(ref _numConfusionCode);
        set
        {
            ValidateCodeTable(value);
            Volatile.Write(ref _numConfusionCode, value);
        }
    }

    /// <summary>Raises the coder's own construction errors first, then checks the shape of a mark alphabet.</summary>
    public static void ValidateCodeTable(string? table)
    {
        _ = new NumConfusion(table?.ToCharArray()!, NUM_CONFUSION_BASE);
        string t = table!;
        int letters = t.Count(c => c is >= 'A' and <= 'Z');
        int digits = t.Count(c => c is >= '0' and <= '9');
        // Marks are upper-cased before decoding, so only capitals and digits can round-trip.
        if (t.Length != 30 || letters != 23 || digits != 7)
            throw new ArgumentException($"codeTable must be 30 characters, 23 capital letters and 7 digits: {table}");
    }
}
