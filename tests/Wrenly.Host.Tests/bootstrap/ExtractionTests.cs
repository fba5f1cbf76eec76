/*
 * Tests the first-start unpacking of packaged files into the data folder, and the view that shows
 * its progress. Package writes a fake package into a temporary folder, and Extract runs
 * ResourceExtraction as a routine in a World with a manual clock, collecting each notification
 * with its frame number. The reader is either a folder reader or a request-based one fed by
 * FakeRequest, so both ways of reading run on a desktop. The last test feeds messages straight to
 * the view instead.
 */
using System.Collections;
using Wrenly.Engine.Routines;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Host.Bootstrap;

namespace Wrenly.Host.Tests.Bootstrap;

/// <summary>
/// Routines are started on a component, so this one gives the tests something to run the extraction
/// on and hands back the Routine to inspect.
/// </summary>
public sealed class RoutineHost : Behaviour
{
    public Routine Run(IEnumerator body) => StartCoroutine(body);
}

/// <summary>Android-style reads: each request completes one frame after it is made.</summary>
public sealed class FakeRequest(World world, byte[]? bytes) : IContentRequest
{
    /// <summary>
    /// A request made in frame 12 is done from frame 13 on, so a reader that does not wait sees
    /// isDone as false.
    /// </summary>
    private readonly int _frame = world.Time.FrameCount;
    public bool isDone => world.Time.FrameCount > _frame;
    public bool succeeded => isDone && bytes is not null;
    public byte[]? bytes { get; } = bytes;
    public string? error => bytes is null ? "not in the package" : null;
    public bool Disposed { get; private set; }
    public void Dispose() => Disposed = true;
}

/// <summary>
/// In the same xUnit collection as the other tests that use process-wide state, so they do not run
/// in parallel; here that state is the static Log.
/// </summary>
[Collection("facade")]
public class ExtractionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("wrenly-extract").FullName;
    private readonly World _world = new(new ManualClock { FrameStep = 1.0 / 60 });
    private readonly MemoryLogSink _logs = new();

    public ExtractionTests() => Log.AddSink(_logs);

    public void Dispose()
    {
        // The sink was added to the static Log, so leaving it there would collect the messages of
        // later tests as well.
        Log.RemoveSink(_logs);
        _world.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The closing slash is needed because paths are built by plain joining, as in Data + "1.txt".
    /// </summary>
    private string Content => Path.Combine(_dir, "content") + "/";
    private string Data => Path.Combine(_dir, "data") + "/";

    /// <summary>
    /// The manifest text is separate from the file list, so a test can list a file that is not
    /// packaged or a path that must be refused.
    /// </summary>
    private void Package(string manifest, params string[] files)
    {
        Directory.CreateDirectory(Content);
        foreach (var f in files) PackagedFixture.Write(Content, f, System.Text.Encoding.UTF8.GetBytes("bytes of " + f));
        File.WriteAllText(Content + "files.txt", manifest);
    }

    /// <summary>
    /// Runs one extraction to its end and returns it with its messages. The data folder is not
    /// created here, so a test that wants earlier content has to write it first.
    /// </summary>
    private (ResourceExtraction Run, List<(int Frame, object Body)> Messages) Extract(IPackagedContentReader? reader = null)
    {
        var messages = new List<(int, object)>();
        var extraction = new ResourceExtraction
        {
            DataPath = Data, ContentPath = Content, MarkerPath = Data + "1.txt",
            Reader = reader ?? new FolderContentReader(),
            Notify = body => messages.Add((_world.Time.FrameCount, body)),
        };
        var host = _world.CreateObject("Host").AddComponent<RoutineHost>();
        var routine = host.Run(extraction.Run());
        // The limit of 200 frames turns a routine that never ends into a failed assertion instead
        // of a hanging test.
        for (var i = 0; i < 200 && routine.IsRunning; i++) _world.RunFrames(1);
        Assert.False(routine.IsRunning);
        // A routine that threw has also stopped running, so the fault needs its own check.
        Assert.Null(routine.Fault);
        return (extraction, messages);
    }

    [Fact]
    public void Ten_files_yield_after_the_fourth_and_eighth_and_send_twelve_messages()
    {
        var names = Enumerable.Range(0, 10).Select(i => $"lua/f{i}.abpak").ToArray();
        Package(string.Concat(names.Select(n => n + "|0123456789abcdef0123456789abcdef\n")), names);
        var (run, messages) = Extract();

        // Twelve is the total first, then one message for each of the ten files, then true at the
        // end.
        Assert.Equal(12, messages.Count);
        Assert.Equal(10, messages[0].Body);
        Assert.Equal("正在解包 f0", messages[1].Body);
        Assert.Equal(true, messages[^1].Body);
        // Skips the total and counts frames from the first file's message. Files 0 to 3 share
        // frame 0, a yield puts 4 to 7 in frame 1, and the next puts 8 and 9 in frame 2.
        var frames = messages.Skip(1).Take(10).Select(m => m.Frame - messages[1].Frame).ToArray();
        Assert.Equal([0, 0, 0, 0, 1, 1, 1, 1, 2, 2], frames);
        Assert.Equal(10, run.FilesCopied);
        Assert.True(File.Exists(Data + "1.txt"));
        Assert.Equal("bytes of lua/f9.abpak", File.ReadAllText(Data + "lua/f9.abpak"));
    }

    [Fact]
    public void Extra_fields_are_ignored_and_paths_that_leave_the_data_folder_are_not_copied()
    {
        Directory.CreateDirectory(Data);
        // Stands in the data folder before the run and must be gone afterwards, so extraction
        // clears the folder and does not just write over it.
        File.WriteAllText(Data + "stale.txt", "from an older version");
        Package("a/one.abpak|d41d8cd98f00b204e9800998ecf8427e|extra field\r\n"
                + "../outside.txt|x\n/etc/passwd|x\nC:/win.txt|x\na\\b.txt|x\na/../../up.txt|x\n\n"
                + "two.abpak|d41d8cd98f00b204e9800998ecf8427e\n", "a/one.abpak", "two.abpak");
        // This is exactly where "../outside.txt" would land from the data folder, so a copy that
        // got through would change the text.
        File.WriteAllText(Path.Combine(_dir, "outside.txt"), "must stay");
        var (run, messages) = Extract();

        Assert.Equal(2, run.FilesCopied);
        Assert.Equal("bytes of a/one.abpak", File.ReadAllText(Data + "a/one.abpak"));
        Assert.True(File.Exists(Data + "two.abpak"));
        Assert.False(File.Exists(Data + "stale.txt"));
        Assert.Equal("must stay", File.ReadAllText(Path.Combine(_dir, "outside.txt")));
        foreach (var bad in new[] { "../outside.txt|x", "/etc/passwd|x", "C:/win.txt|x", "a\\b.txt|x", "a/../../up.txt|x" })
            Assert.True(_logs.Contains(LogLevel.Error, "files.txt names a path outside the data folder, not copied: " + bad), bad);
        // The total counts the two good and five refused entries, but not the blank line.
        Assert.Equal(7, messages[0].Body);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_package_without_its_manifest_leaves_the_data_folder_as_it_was(bool byRequest)
    {
        Directory.CreateDirectory(Content);
        PackagedFixture.Write(Data, "lua/app.abpak", "a working copy"u8.ToArray());
        // The content path is a local folder here, so the url handed to the factory can be opened
        // as a file. A null body makes the request fail, as for a file that is not in the package.
        IPackagedContentReader? reader = byRequest
            ? new RequestContentReader(url => new FakeRequest(_world, File.Exists(url) ? File.ReadAllBytes(url) : null))
            : null;

        var (run, messages) = Extract(reader);

        Assert.Equal("a working copy", File.ReadAllText(Data + "lua/app.abpak"));
        Assert.False(File.Exists(Data + "1.txt"));
        Assert.Equal(0, run.FilesCopied);
        // Not even the total is announced, because the manifest is read before any message goes
        // out.
        Assert.Empty(messages);
        Assert.True(_logs.Contains(LogLevel.Error, "the packaged resources have no files.txt; the data folder is left as it is"));
    }

    [Fact]
    public void On_android_files_are_requested_and_a_failed_request_leaves_its_file_unwritten()
    {
        // The second file is listed but not packaged. The hash field is just "x" and the others
        // are still copied, so extraction does not compare it.
        Package("a.abpak|x\nmissing.abpak|x\nb.abpak|x\n", "a.abpak", "b.abpak");
        var requests = new List<FakeRequest>();
        var reader = new RequestContentReader(url =>
        {
            var r = new FakeRequest(_world, File.Exists(url) ? File.ReadAllBytes(url) : null);
            requests.Add(r);
            return r;
        });
        var (run, _) = Extract(reader);
        // One request for files.txt and one for each of the three listed files.
        Assert.Equal(4, requests.Count);
        Assert.All(requests, r => Assert.True(r.Disposed));
        Assert.True(File.Exists(Data + "a.abpak") && File.Exists(Data + "b.abpak"));
        Assert.False(File.Exists(Data + "missing.abpak"));
        // The count includes the file whose read failed, so it tells how many files were gone
        // through and not how many were written.
        Assert.Equal(3, run.FilesCopied);
        Assert.True(_logs.Contains(LogLevel.Error, "missing.abpak could not be read"));
    }

    [Fact]
    public void The_percent_text_after_three_of_eight_files_is_rounded_down()
    {
        var go = _world.CreateObject("Scene", null, ui: true);
        var view = go.AddComponent<PSceneExtractResource>();
        view.mProgressSlider = _world.CreateObject("Slider", go.transform, ui: true).AddComponent<Slider>();
        view.mProgressSlider.minValue = 0;
        view.mProgressSlider.maxValue = 1;
        view.mProgressText = _world.CreateObject("File", go.transform, ui: true).AddComponent<Text>();
        view.mProgressPercent = _world.CreateObject("Percent", go.transform, ui: true).AddComponent<Text>();
        view.OnMessage(new Message(NotiConst.UPDATE_EXTRACT));
        view.OnMessage(new Message(NotiConst.UPDATE_EXTRACT, 8));
        // Three of eight is 0.375: the slider takes the fraction as it is, while the text cuts
        // 37.5 down to 37.
        foreach (var n in new[] { "a", "b", "c" }) view.OnMessage(new Message(NotiConst.UPDATE_EXTRACT, "正在解包 " + n));

        Assert.Equal("首次运行需要解压资源，不消耗流量，进度 37%", view.mProgressPercent.text);
        Assert.Equal("正在解包 c", view.mProgressText.text);
        Assert.Equal(0.375f, view.mProgressSlider.value, 4);
        // The closing true completes the display by itself: it jumps to 100% although three of the
        // eight files were named.
        view.OnMessage(new Message(NotiConst.UPDATE_EXTRACT, true));
        Assert.Equal("解包完成!", view.mProgressText.text);
        Assert.Equal("首次运行需要解压资源，不消耗流量，进度 100%", view.mProgressPercent.text);
    }
}
