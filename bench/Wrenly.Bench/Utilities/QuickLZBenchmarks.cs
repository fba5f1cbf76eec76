/*
 * Times two codecs packing and unpacking one generated text, and puts throughput and packed size
 * beside the timings. Set-up builds the text, packs it with both codecs and checks both round
 * trips, so the decompress benchmarks start from ready blocks. The compress and decompress
 * categories have an LZ4 baseline each. The extra columns hold no benchmark instance: they work
 * from the summary's statistics and from static sizes, found by packing the same seeded text
 * again.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using K4os.Compression.LZ4;
using Wrenly.Host.Utilities;

namespace Wrenly.Bench.Utilities;

/// <summary>
/// QuickLZ level 1 on 16 MiB of lesson-like text: speed in MB/s of input (or output) and the compressed size,
/// against LZ4 (K4os.Compression.LZ4) at its fastest level on the same text, the same class of codec. Both
/// return a new array of the exact size, as the callers use them.
/// </summary>
[Config(typeof(Columns))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class QuickLZBenchmarks
{
    public const int TextSize = 16 << 20;
    private byte[] _text = [];
    private byte[] _packed = [];
    private byte[] _lz4 = [];

    /// <summary>
    /// Packs the text when a column first asks for the size, then keeps the number for later rows.
    /// It matches what the benchmarks pack because LessonText gives the same bytes for the same
    /// size.
    /// </summary>
    private static readonly Lazy<int> PackedSize = new(() => QuickLZ.Compress(LessonText(TextSize)).Length);
    private static readonly Lazy<int> Lz4Size = new(() => Lz4Compress(LessonText(TextSize)).Length);

    [GlobalSetup]
    public void Setup()
    {
        _text = LessonText(TextSize);
        _packed = QuickLZ.Compress(_text);
        // A codec that loses data would make its timings meaningless, so a mismatch stops the run
        // before anything is measured.
        if (!QuickLZ.Decompress(_packed).AsSpan().SequenceEqual(_text)) throw new InvalidOperationException("round trip failed");
        _lz4 = Lz4Compress(_text);
        if (!Lz4Decompress(_lz4).AsSpan().SequenceEqual(_text)) throw new InvalidOperationException("LZ4 round trip failed");
    }

    [Benchmark, BenchmarkCategory("compress")]
    public byte[] Compress() => QuickLZ.Compress(_text);

    [Benchmark(Baseline = true), BenchmarkCategory("compress")]
    public byte[] Lz4FastCompress() => Lz4Compress(_text);

    [Benchmark, BenchmarkCategory("decompress")]
    public byte[] Decompress() => QuickLZ.Decompress(_packed);

    [Benchmark(Baseline = true), BenchmarkCategory("decompress")]
    public byte[] Lz4FastDecompress() => Lz4Decompress(_lz4);

    // A raw LZ4 block: the caller keeps the original size, as QuickLZ's header does.
    private static byte[] Lz4Compress(byte[] text)
    {
        // The array has room for the worst case, text that does not shrink. The copy that trims it
        // to n bytes is part of the measured time.
        var target = new byte[LZ4Codec.MaximumOutputSize(text.Length)];
        int n = LZ4Codec.Encode(text, target, LZ4Level.L00_FAST);
        return target.AsSpan(0, n).ToArray();
    }

    private static byte[] Lz4Decompress(byte[] block)
    {
        // The block carries no length, so this works just for blocks made from TextSize bytes; any
        // other decoded count throws.
        var target = new byte[TextSize];
        if (LZ4Codec.Decode(block, target) != TextSize) throw new InvalidOperationException("LZ4 block did not decode");
        return target;
    }

    /// <summary>Sentences from a small vocabulary, English with some Chinese, like the app's lesson files.</summary>
    internal static byte[] LessonText(int size)
    {
        string[] words =
        [
            "the", "little", "cat", "sat", "on", "a", "red", "mat", "and", "looked", "at", "moon", "star", "tree", "read",
            "with", "me", "happy", "teacher", "says", "good", "morning", "children", "book", "page", "sing", "song",
            "小猫", "月亮", "星星", "老师", "同学们", "读", "绘本", "你好", "谢谢",
        ];
        // The fixed seed keeps the text equal between calls, which the size columns rely on.
        var rng = new Random(2024);
        var sb = new StringBuilder(size + 64);
        // Length counts UTF-16 units, and UTF-8 needs at least one byte for each, so the encoded
        // text is never shorter than size.
        while (sb.Length < size)
        {
            // The upper bound is exclusive: a sentence has 4 to 11 words.
            int n = rng.Next(4, 12);
            for (int i = 0; i < n; i++) sb.Append(words[rng.Next(words.Length)]).Append(i + 1 < n ? " " : ". ");
            if (rng.Next(6) == 0) sb.Append('\n');
        }
        byte[] bytes = Encoding.UTF8.GetBytes(sb.ToString());
        // The Chinese words take three bytes a character, so the encoded text runs past size and
        // is cut. The cut may split a character at the end, which does not matter to codecs that
        // work on bytes.
        return bytes[..size];
    }

    private sealed class Columns : ManualConfig
    {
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
            // Mean is in nanoseconds. At a mean of 10,000,000 ns, 16.78 MB in 0.01 s shows as
            // 1678. A case without results shows a dash.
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
            // The method name picks the codec, so LZ4 benchmarks must keep the "Lz4" prefix; any
            // other name gets the QuickLZ size. Decompress rows show the size of the block they
            // read.
            int size = benchmarkCase.Descriptor.WorkloadMethod.Name.StartsWith("Lz4", StringComparison.Ordinal) ? Lz4Size.Value : PackedSize.Value;
            return $"{size} ({100.0 * size / TextSize:F1}%)";
        }
    }
}
