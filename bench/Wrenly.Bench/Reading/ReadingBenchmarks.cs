using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Core;
using Wrenly.Engine.Resources;
using Wrenly.Engine.Text;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Host;
using Wrenly.Host.Reading;

namespace Wrenly.Bench.Reading;

/// <summary>
/// A 5,000-word lesson on the demo's real reading page (its template, the system's Chinese font): parsing
/// against the reference of only cutting the script into lines and matching the entry pattern on each, parsing
/// with layout (the frame budget at 60 fps is 16.7 ms), and one frame's highlight tick while the words run.
/// </summary>
[MemoryDiagnoser]
public class ReadingBenchmarks
{
    public const int Words = 5000;

    private string _script = "";
    private World? _world;
    private KSCReader? _reader;
    private KSCReader? _reading;
    private World? _readingWorld;
    private string _track = "";
    private float _t;
    private float _lessonEnd;

    /// <summary>Ten-word sentences, five to a paragraph, each on its own entry line with its blocks' lengths.</summary>
    public static string Lesson(int words)
    {
        var vocabulary = new[] { "the", "little", "red", "hen", "finds", "a", "seed", "and", "plants", "it", "in", "ground", "sun", "cat's", "hat" };
        var sb = new StringBuilder("-- a long lesson\n");
        int ms = 0, word = 0;
        for (var sentence = 0; word < words; sentence++)
        {
            var n = Math.Min(10, words - word);
            var text = new StringBuilder();
            var durations = new List<string>();
            for (var k = 0; k < n; k++, word++)
            {
                var marks = k > 0 ? "" : sentence % 5 == 0 ? "<p><s>" : "<s>";
                text.Append('[').Append(marks).Append(vocabulary[word % vocabulary.Length].Replace("'", "''")).Append(k == n - 1 ? ". " : " ").Append(']');
                durations.Add((300 + word % 7 * 20).ToString(CultureInfo.InvariantCulture));
            }
            sb.Append(CultureInfo.InvariantCulture, $"karaoke.add({ms}, {ms + 4000}, '{text}', '{string.Join(',', durations)}');\n");
            ms += durations.Sum(int.Parse) + 400;
        }
        return sb.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        _script = Lesson(Words);
        ComponentTypes.Register(typeof(AppFacade).Assembly);
        if (SystemFonts.FindCjk() is { } font) Wrenly.Engine.UI.Text.DefaultFont = FontMetrics.Load(font);
        (_readingWorld, _reading) = Page();
        // A silent track as long as the lesson, at a low rate to keep it small.
        _track = Path.Combine(Path.GetTempPath(), $"wrenly-bench-reading-{Environment.ProcessId}.wav");
        File.WriteAllBytes(_track, WavCodec.EncodePcm16(new float[1000 * 3600], 1, 1000));
        var errors = new List<string>();
        _reading.LoadKSCAndMusicFile(_script, _track, errors.Add, null, null);
        for (var i = 0; i < 10000 && !_reading.isLoadOk && errors.Count == 0; i++)
        {
            Thread.Sleep(1);
            _readingWorld.RunFrames(1);
        }
        if (!_reading.isLoadOk) throw new InvalidOperationException("the long lesson did not load: " + string.Join("; ", errors));
        var last = _reading.article.paragraphs[^1].sentences[^1];
        _lessonEnd = last.endS;
        _reading.WordByWordReplay();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _readingWorld?.Dispose();
        _world?.Dispose();
        File.Delete(_track);
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Wrenly.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("run the benchmarks from inside the repository");
    }

    // The reading page of the demo's panel, its book shown, in a fresh headless world.
    private static (World, KSCReader) Page()
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(1280, 720);
        var canvas = world.CreateObject("Canvas", ui: true).AddComponent<Canvas>();
        var path = Path.Combine(RepoRoot(), "content", "Bundles", "Reading", "ReadingPanel.json");
        var panel = Template.Parse(File.ReadAllText(path), path).Instantiate(world, canvas.transform);
        var book = panel.transform.Find("BookTemplate")!.gameObject;
        book.SetActive(true);
        world.RunFrames(1);
        return (world, book.GetComponent<KSCReader>()!);
    }

    [IterationSetup(Targets = [nameof(ParseAndLayout)])]
    public void NewPage()
    {
        _world?.Dispose();
        (_world, _reader) = Page();
    }

    [Benchmark(Baseline = true)]
    public int LinesAndEntryPatternOnly()
    {
        var n = 0;
        foreach (var line in KscParser.ReadLines(_script))
            if (line.Contains(KscParser.ENTRY_KEY, StringComparison.Ordinal) && KscParser.IsEntry(line)) n++;
        return n;
    }

    [Benchmark]
    public int Parse()
    {
        var article = new Article();
        WordBlock? head = null;
        new KscParser().Parse(_script, 3600f, article, _ => { }, ref head);
        return article.paragraphs.Count;
    }

    [Benchmark]
    public int ParseAndLayout()
    {
        var head = _reader!.headWB;
        new KscParser().Parse(_script, 3600f, _reader.article, _ => { }, ref head);
        _reader.FitForView();
        return _reader.hlCount;
    }

    /// <summary>
    /// One frame's tick as the lesson is read: the audio time moves on 1/60 s per call, words light up and
    /// sentences end as they come; at the end of the lesson reading starts over.
    /// </summary>
    [Benchmark]
    public void HighlightTick()
    {
        _t += 1 / 60f;
        if (_t > _lessonEnd)
        {
            _reading!.WordByWordReplay();
            _t = 0;
        }
        _reading!.TickAt(_t);
    }
}
