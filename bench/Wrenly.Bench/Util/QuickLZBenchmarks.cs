/*
 * Times compression and decompression of one generated text and adds two columns to
 * BenchmarkDotNet's report. Setup builds the text, packs it and checks the round trip before
 * anything is timed. The columns do not use the arrays from Setup: throughput comes from the mean
 * time and TextSize, and the packed size from a separate compression of the same text. Both
 * therefore depend on LessonText giving identical bytes for the same size.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Wrenly.Host.Utilities;

namespace Wrenly.Bench.Utilities;

/// <summary>QuickLZ level 1 on 16 MiB of lesson-like text: speed in MB/s of input (or output) and the compressed size.</summary>
[Config(typeof(Columns))]
public class QuickLZBenchmarks
{
    public const int TextSize = 16 << 20;
    private byte[] _text = [];
    private byte[] _packed = [];

    /// <summary>
    /// Benchmarks normally run in child processes, so the fields filled by Setup are empty where
    /// the report is made. This compresses the text again on first use and keeps the result for the
    /// other rows.
    /// </summary>
    private static readonly Lazy<int> PackedSize = new(() => QuickLZ.Compress(LessonText(TextSize)).Length);

    [GlobalSetup]
    public void Setup()
    {
        _text = LessonText(TextSize);
        _packed = QuickLZ.Compress(_text);
        // Stops the run if unpacking does not give back the same bytes, so no speed is reported
        // for a broken codec.
        if (!QuickLZ.Decompress(_packed).AsSpan().SequenceEqual(_text)) throw new InvalidOperationException("round trip failed");
    }

    [Benchmark]
    public byte[] Compress() => QuickLZ.Compress(_text);

    [Benchmark]
    public byte[] Decompress() => QuickLZ.Decompress(_packed);

    /// <summary>Sentences from a small vocabulary, English with some Chinese, like the app's lesson files.</summary>
    internal static byte[] LessonText(int size)
    {
        string[] words =
        [
            "the", "little", "cat", "sat", "on", "a", "red", "mat", "and", "looked", "at", "moon", "star", "tree", "read",
            "with", "me", "happy", "teacher", "says", "good", "morning", "children", "book", "page", "sing", "song",
            "小猫", "月亮", "星星", "老师", "同学们", "读", "绘本", "你好", "谢谢",
        ];
        // The fixed seed makes every call produce the same text; without it the reported size
        // would belong to a different input.
        var rng = new Random(2024);
        var sb = new StringBuilder(size + 64);
        // Counts characters, and each takes at least one byte in UTF-8, so the encoded text is
        // never shorter than size and the final slice is valid. That slice may cut through a
        // Chinese character, which does not matter to a byte compressor.
        while (sb.Length < size)
        {
            // The upper bound is exclusive: 4 to 11 words per sentence.
            int n = rng.Next(4, 12);
            for (int i = 0; i < n; i++) sb.Append(words[rng.Next(words.Length)]).Append(i + 1 < n ? " " : ". ");
            if (rng.Next(6) == 0) sb.Append('\n');
        }
        byte[] bytes = Encoding.UTF8.GetBytes(sb.ToString());
        return bytes[..size];
    }

    private sealed class Columns : ManualConfig
    {
        /// <summary>
        /// BenchmarkDotNet creates the config from its type, which needs this parameterless
        /// constructor.
        /// </summary>
        public Columns() => AddColumn(new ThroughputColumn(), new CompressedSizeColumn());
    }

    private sealed class ThroughputColumn : IColumn
    {
        public string Id => "QuickLZ.MBps";
        public string ColumnName => "MB/s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "MB (10^6 bytes) of uncompressed text per second";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            // Mean is in nanoseconds: at 50 ms, 16.78 MB / 0.05 s shows as 336. Decompress is also
            // rated by the unpacked size. A case without results shows a dash.
            return stats is null ? "-" : (TextSize / 1e6 / (stats.Mean / 1e9)).ToString("F0");
        }
    }

    private sealed class CompressedSizeColumn : IColumn
    {
        public string Id => "QuickLZ.Size";
        public string ColumnName => "Packed";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 1;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "compressed size of the 16 MiB text, in bytes and as a share of the input";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            // The same for both benchmarks; 4,194,304 bytes would be 25.0 percent of the input.
            int size = PackedSize.Value;
            return $"{size} ({100.0 * size / TextSize:F1}%)";
        }
    }
}
