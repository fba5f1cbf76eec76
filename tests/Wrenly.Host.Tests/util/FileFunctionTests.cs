/*
 * Checks the file helpers in Util and Tool: hashing, path splitting, saving, recursive deletion,
 * reading and compression. Each test works in its own temporary folder, and a log sink is attached
 * for its duration because several helpers report failure by logging instead of throwing. The
 * failure style differs by helper and is part of what is tested: md5file, GetFileDir and
 * OpenDecompress throw, SaveIntoFile returns false, and the readers return null or an empty
 * string.
 */
using System.Security.Cryptography;
using System.Text;
using Wrenly.Host.Utilities;
using UtilFns = Wrenly.Host.Utilities.Util;

namespace Wrenly.Host.Tests.Utilities;

public sealed class FileFunctionTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// The sink list is shared by the process, so Dispose must remove this one again, or it would
    /// go on collecting in later tests.
    /// </summary>
    public FileFunctionTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _dir.Dispose();
    }

    /// <summary>
    /// The digest depends on the encoding: the Chinese case would differ under UTF-16, and the two
    /// ASCII cases as such would not reveal a change to another ASCII-compatible encoding.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5_of_text_is_lower_case_hex_of_its_utf8(string text, string digest) => Assert.Equal(digest, UtilFns.md5(text));

    [Fact]
    public void Md5file_hashes_the_bytes_across_many_buffers()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", UtilFns.md5file(_dir.File("abc.txt", "abc")));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", UtilFns.md5file(_dir.File("empty.txt", "")));

        // Three mebibytes plus 17 bytes, 3,145,745 in all, is not a multiple of a usual buffer
        // size, so the last read is a short one. Hashing stale bytes from the buffer would change
        // the digest. The fixed seed gives the same data each run.
        var data = new byte[(3 << 20) + 17];
        new Random(9).NextBytes(data);
        string big = _dir.File("big.bin");
        File.WriteAllBytes(big, data);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(data)), UtilFns.md5file(big));
    }

    [Fact]
    public void Md5file_raises_with_the_cause()
    {
        string missing = Path.Combine(_dir.Path, "missing.bin");
        var e = Assert.Throws<IOException>(() => UtilFns.md5file(missing));
        // The caller gets an IOException whose message includes the cause's text, with the cause
        // itself kept as the inner exception.
        Assert.IsType<FileNotFoundException>(e.InnerException);
        Assert.Equal("md5file() fail, error:" + e.InnerException!.Message, e.Message);
        // A folder in place of a file fails with the same wrapper and prefix.
        Assert.StartsWith("md5file() fail, error:", Assert.Throws<IOException>(() => UtilFns.md5file(_dir.Path)).Message);
    }

    /// <summary>
    /// Both slash kinds separate folders. The cut is at the first dot after the last separator, so
    /// b.tar.gz gives b, and .hidden, which begins with its dot, gives an empty name.
    /// </summary>
    [Theory]
    [InlineData(@"C:\data\img.big.png", "img")]
    [InlineData("a/b.tar.gz", "b")]
    [InlineData("a/b", "b")]
    [InlineData("noext", "noext")]
    [InlineData("dir/", "")]
    [InlineData("x/.hidden", "")]
    public void GetFileName_drops_folder_and_everything_from_the_first_dot(string path, string name) =>
        Assert.Equal(name, Tool.GetFileName(path));

    /// <summary>
    /// Backslashes come back as slashes. A file directly under the root gives an empty string,
    /// which is a valid result, unlike the bare name below.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt", "a/b")]
    [InlineData(@"C:\x\y.txt", "C:/x")]
    [InlineData("/a.txt", "")]
    [InlineData("a/b/", "a/b")]
    public void GetFileDir_keeps_what_precedes_the_last_separator(string path, string dir) => Assert.Equal(dir, Tool.GetFileDir(path));

    [Fact]
    public void GetFileDir_of_a_bare_name_is_an_argument_error() =>
        Assert.Throws<ArgumentException>(() => Tool.GetFileDir("c.txt"));

    [Fact]
    public void SaveIntoFile_creates_the_folder_and_writes_exactly_the_bytes()
    {
        string path = Path.Combine(_dir.Path, "n1", "n2", "out.bin").Replace('\\', '/');
        Assert.True(Tool.SaveIntoFile(path, [1, 2, 3, 4, 5, 6]));
        // The second, shorter write must replace the file: without truncation the old tail would
        // remain and the content would be 9, 8, 3, 4, 5, 6.
        Assert.True(Tool.SaveIntoFile(path, [9, 8]));
        Assert.Equal(new byte[] { 9, 8 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void SaveIntoFile_failures_log_and_return_false()
    {
        // A bare name has no folder part. The argument error from GetFileDir is caught and logged,
        // and nothing is written to the working directory.
        Assert.False(Tool.SaveIntoFile("c.txt", [1]));
        Assert.True(_log.Contains(LogLevel.Error, "save file fail, filepath:c.txt, err:path has no folder part: c.txt"));
        Assert.False(File.Exists("c.txt"));

        // A file stands where a folder is needed, so the folder cannot be created. The system's
        // own message varies, so only the fixed start of the log line is compared.
        string blocker = _dir.File("blocker.txt", "x");
        string under = blocker + "/inside.bin";
        Assert.False(Tool.SaveIntoFile(under, [1]));
        Assert.True(_log.Contains(LogLevel.Error, "save file fail, filepath:" + under + ", err:"));

        Assert.False(Tool.SaveIntoFile(_dir.Path + "/null.bin", null!));
    }

    [Fact]
    public void DeleteAllInFolder_reports_files_first_then_folders_deepest_first()
    {
        _dir.File("top.txt", "1");
        _dir.File("a/one.txt", "2");
        _dir.File("a/b/two.txt", "3");
        _dir.File("a/b/c/three.txt", "4");
        Directory.CreateDirectory(Path.Combine(_dir.Path, "empty", "deeper"));

        var calls = new List<(string Path, bool IsFile)>();
        Tool.DeleteAllInFolder(_dir.Path, (p, isFile) =>
        {
            Assert.True(isFile ? File.Exists(p) : Directory.Exists(p)); // told before it goes
            calls.Add((p, isFile));
        });

        // The four files are those written above. The five folders are a, a/b, a/b/c, empty and
        // empty/deeper; the root is not reported.
        Assert.Equal(4, calls.Count(c => c.IsFile));
        Assert.Equal(5, calls.Count(c => !c.IsFile));
        int lastFile = calls.FindLastIndex(c => c.IsFile), firstFolder = calls.FindIndex(c => !c.IsFile);
        Assert.True(lastFile < firstFolder);

        int Index(params string[] parts) => calls.FindIndex(c => !c.IsFile && c.Path == Path.Combine([_dir.Path, .. parts]));
        // A folder can be removed only once it is empty, so children must come before their
        // parents.
        Assert.True(Index("a", "b", "c") < Index("a", "b"));
        Assert.True(Index("a", "b") < Index("a"));
        Assert.True(Index("empty", "deeper") < Index("empty"));

        // The given folder itself stays and only its content goes.
        Assert.True(Directory.Exists(_dir.Path));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir.Path));
    }

    [Fact]
    public void ReadFile_and_GetFileText_do_not_raise_for_missing_files()
    {
        Assert.Null(UtilFns.ReadFile(""));
        Assert.Null(UtilFns.ReadFile(Path.Combine(_dir.Path, "none")));
        Assert.Equal(Encoding.UTF8.GetBytes("hi"), UtilFns.ReadFile(_dir.File("hi.txt", "hi")));

        Assert.Equal("hi", UtilFns.GetFileText(_dir.Path + "/hi.txt"));
        // Unlike ReadFile, which gives null, a missing file here gives an empty string and an
        // error in the log.
        Assert.Equal("", UtilFns.GetFileText(_dir.Path + "/none.txt"));
        Assert.True(_log.Contains(LogLevel.Error, "System.IO.FileNotFoundException"));
    }

    [Fact]
    public void SaveCompress_and_OpenDecompress_round_trip_and_refuse_other_files()
    {
        string text = string.Concat(Enumerable.Repeat("小朋友读绘本 reading lesson 1\n", 2000));
        string path = _dir.File("lesson.qlz");
        UtilFns.SaveCompress(path, text);
        // The text is 36 bytes repeated 2000 times, 72,000 bytes, so the packed file must stay
        // under 7,200. This shows that it is really compressed and not just stored.
        Assert.True(new FileInfo(path).Length < Encoding.UTF8.GetByteCount(text) / 10);
        Assert.Equal(text, UtilFns.OpenDecompress(path));

        // Empty text still has to produce a file that can be unpacked, and it replaces the longer
        // one at the same path.
        UtilFns.SaveCompress(path, "");
        Assert.Equal("", UtilFns.OpenDecompress(path));

        // Content that was not packed must raise an error and not be returned as text.
        Assert.Throws<InvalidDataException>(() => UtilFns.OpenDecompress(_dir.File("plain.txt", "just some words, not packed")));
    }
}
