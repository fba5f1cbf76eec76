using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using EngineLog = Wrenly.Engine.Diagnostics.Log;

namespace Wrenly.Host.Utilities;

public static partial class Util
{
    private const int Md5BufferSize = 1 << 20;

    /// <summary>MD5 of the text's UTF-8 bytes, 32 lower-case hex digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? "")));

    /// <summary>MD5 of the file's bytes, 32 lower-case hex digits; any failure raises "md5file() fail, error:" + cause.</summary>
    public static string md5file(string file)
    {
        try
        {
            // Unbuffered stream plus one large buffer: the bytes are copied once, straight into the hash.
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            byte[] buffer = ArrayPool<byte>.Shared.Rent(Md5BufferSize);
            try
            {
                int n;
                while ((n = stream.Read(buffer, 0, Md5BufferSize)) > 0) hash.AppendData(buffer, 0, n);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            return Convert.ToHexStringLower(hash.GetHashAndReset());
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>The whole file; null when the path is empty or there is no such file.</summary>
    public static byte[]? ReadFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        return File.ReadAllBytes(path);
    }

    /// <summary>The whole file as text; "" (and an error line) when it cannot be read.</summary>
    public static string GetFileText(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return "";
        }
    }

    /// <summary>Writes content as UTF-8, QuickLZ level 1, over the file.</summary>
    public static void SaveCompress(string path, string content) =>
        File.WriteAllBytes(path, QuickLZ.Compress(Encoding.UTF8.GetBytes(content ?? "")));

    /// <summary>Reads a file written by <see cref="SaveCompress"/>; a file that is not QuickLZ data raises InvalidDataException.</summary>
    public static string OpenDecompress(string path) =>
        Encoding.UTF8.GetString(QuickLZ.Decompress(File.ReadAllBytes(path)));
}
