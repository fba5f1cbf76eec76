using System.Security.Cryptography;
using System.Text;

namespace Wrenly.Host.Utilities;

/// <summary>
/// Reversible coder of non-negative numbers into fixed-length codes over a character table. The digits come
/// first (least significant first), then padding derived from their MD5, then a closing character that
/// tells the decoder how many digits there are.
/// </summary>
public sealed class NumConfusion
{
    public const long max_number = 25600000000;
    private const int MaxTargetLen = 32;

    private readonly char[] _codeTable;
    private readonly long _calBase;
    private readonly Dictionary<char, int> _deCodeTable;

    public NumConfusion(char[] codeTable, long calBase)
    {
        if (codeTable is null) throw new ArgumentException("codeTable is null");
        if (Math.Pow(calBase, codeTable.Length) < max_number && codeTable.Length > calBase)
            throw new ArgumentException("codeTable len not enough");
        // A base below 2 never ends the digit loop, one above the table length has no character for its digits.
        if (calBase < 2 || calBase > codeTable.Length)
            throw new ArgumentException($"calBase({calBase}) should be between 2 and codeTable len({codeTable.Length})");

        _deCodeTable = new Dictionary<char, int>(codeTable.Length);
        for (int i = 0; i < codeTable.Length; i++)
        {
            if (!_deCodeTable.TryAdd(codeTable[i], i))
                throw new ArgumentException($"codeTable rune dup: {codeTable[i]}");
        }
        _codeTable = (char[])codeTable.Clone();
        _calBase = calBase;
    }

    public string Confuse(long id, int targetLen)
    {
        if (targetLen > MaxTargetLen) throw new ArgumentException($"targetLen({targetLen}) should be not over 32");
        if (id < 0) throw new ArgumentException($"id({id}) should not be negative");

        var sb = new StringBuilder(targetLen);
        if (id == 0) sb.Append(_codeTable[0]);
        for (long rest = id; rest > 0; rest /= _calBase)
            sb.Append(_codeTable[rest % _calBase]);

        int d = sb.Length;
        if (d > targetLen - 1)
            throw new ArgumentException($"code of {id} needs len {d + 1}, but targetLen is {targetLen}");
        if (d > _codeTable.Length)
            throw new ArgumentException($"digit count({d}) is over codeTable len({_codeTable.Length})");

        byte[] digest = MD5.HashData(Encoding.ASCII.GetBytes(sb.ToString()));
        int padding = targetLen - 1 - d;
        if (d + padding > digest.Length)
            throw new ArgumentException($"targetLen({targetLen}) needs more padding than the digest holds");
        for (int k = 0; k < padding; k++)
            sb.Append(_codeTable[digest[d + k] % _codeTable.Length]);

        sb.Append(_codeTable[d - 1]);
        return sb.ToString();
    }

    /// <summary>The number of a code; 0 for any code that is not valid.</summary>
    public long DeConfuse(string code)
    {
        if (string.IsNullOrEmpty(code)) throw new ArgumentException("code is empty");
        string upper = code.ToUpperInvariant();

        if (!_deCodeTable.TryGetValue(upper[^1], out int last)) return 0;
        int d = last + 1;
        if (d >= upper.Length) return 0;

        long sum = 0, weight = 1;
        try
        {
            for (int i = 0; i < d; i++)
            {
                if (!_deCodeTable.TryGetValue(upper[i], out int digit)) return 0;
                sum = checked(sum + digit * weight);
                if (i + 1 < d) weight = checked(weight * _calBase);
            }
        }
        catch (OverflowException)
        {
            return 0; // more digits than a 64-bit number holds: not a code of ours
        }
        return sum;
    }
}
