using System.Text;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Engine.Web;
using Wrenly.Host.Bootstrap;
using Wrenly.Host.Download;
using Wrenly.Host.Platform;
using Wrenly.Host.Tests.Download;
using Wrenly.Host.Tests.LuaBridge;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Tests.Bootstrap;

/// <summary>Platform services whose network kind a test changes, and whose quit is only counted.</summary>
public sealed class TestServices : IPlatformServices
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public bool IsSdk => false;
    public int Quits { get; private set; }
    public void SetClipboardText(string text) { }
    public void Quit() => Quits++;
}

/// <summary>Shuffles nothing: every swap is with itself, so the servers are tried in list order.</summary>
public sealed class InOrder : Random
{
    private int _i;
    public override int Next(int minValue, int maxValue) => minValue + _i++ % Math.Max(1, maxValue - minValue);
}

/// <summary>Every facade message the update sends, in order.</summary>
public sealed class MessageRecorder : IView
{
    public static readonly string[] Names = [NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_CHECK_PROGRESS];
    public List<(string Name, object? Body)> Seen { get; } = [];
    public void OnMessage(IMessage message) => Seen.Add((message.Name, message.Body));
    public IEnumerable<object?> Bodies(string name) => Seen.Where(m => m.Name == name).Select(m => m.Body);
}

/// <summary>
/// A headless host with updates on, an extracted copy of version 5 in its data folder (a bundle, so that
/// resources initialise, plus <see cref="DataFiles"/> plain files), the real update scene template, the
/// version server and the store of <see cref="UpdateServer"/>, and every static the update reads set for the test.
/// </summary>
public sealed class UpdateRig : IDisposable
{
    public const string Stamp = "20260402030405";
    public const int LocalVersion = 5;
    public const int DataFiles = 9;

    private readonly IDisposable _host;
    private readonly Func<string> _oldDevice = GameManager.DeviceUniqueIdentifier;
    private readonly Action<string> _oldOpen = GameManager.OpenURL;

    public UpdateRig(UpdateServer server, IDictionary<string, string>? scripts = null, string[]? versionUrls = null)
    {
        Server = server;
        server.Store.Reset();
        server.Version.Reset();
        server.Version.ResUpdateUrl = server.Url + "/";
        HttpFile.ClearDownOkList();
        _host = HostSetup.Apply(new HostOptions
        {
            VersionCheckUrls = versionUrls ?? [server.Url + "/cver"],
            WebUrl = server.Url + "/web/",
            Services = Services,
            Clock = new ClockTimeProvider(new ManualClock(), new DateTimeOffset(2026, 3, 2, 15, 4, 5, TimeSpan.Zero), TimeZoneInfo.Utc),
            Rng = new InOrder(),
        });
        GameManager.DeviceUniqueIdentifier = () => "device 1&x=2";
        GameManager.OpenURL = Opened.Add;

        Host = new HostBoot(m => m.isUpdateMode = true, scripts, start: false);
        var data = Util.DataPath;
        PackagedFixture.WriteExtractedCopy(data, "1", new PackagedFixture.Bundle("home.abpak", [],
            PackagedFixture.TemplateAsset("HomePanel", PackagedFixture.UiTemplate("HomePanel"))));
        var lines = File.ReadAllText(data + "files.txt");
        for (var i = 0; i < DataFiles; i++)
        {
            var (rel, md5) = PackagedFixture.Write(data, $"data/f{i}.txt", Encoding.UTF8.GetBytes($"file {i} of version {LocalVersion}"));
            lines += rel + "|" + md5 + "\n";
        }
        File.WriteAllText(data + "files.txt", lines);
        Host.World.Prefs.SetInt("resVersion", LocalVersion);
        var noBundle = Directory.CreateDirectory(Path.Combine(Host.Dir, "NoBundle")).FullName;
        File.Copy(RepoFile("content/NoBundle/SceneUpdateResource.json"), Path.Combine(noBundle, "SceneUpdateResource.json"));
        File.Copy(RepoFile("content/NoBundle/SceneExtractResource.json"), Path.Combine(noBundle, "SceneExtractResource.json"));
        Controller.Instance.RegisterViewCommand(Messages, MessageRecorder.Names);
    }

    public UpdateServer Server { get; }
    public HostBoot Host { get; }
    public TestServices Services { get; } = new();
    public MessageRecorder Messages { get; } = new();
    public List<string> Opened { get; } = [];
    public GameManager Game => Host.GameManager!;
    public string Data => Util.DataPath;
    public ThreadManager? Worker => AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread);

    /// <summary>The local copy's files (path, bytes), as the store should serve them for an unchanged version.</summary>
    public List<(string Path, byte[] Data)> LocalFiles() =>
        File.ReadAllLines(Data + "files.txt").Where(l => l.Length > 0)
            .Select(l => l.Split('|')[0]).Select(p => (p, File.ReadAllBytes(Data + p))).ToList();

    /// <summary>
    /// Puts a version into the store: the local files with <paramref name="changed"/> ones replaced or added, and
    /// its manifest (with <paramref name="extraLines"/> at the end). Returns the manifest's store path.
    /// </summary>
    public string PublishVersion(int version, IDictionary<string, byte[]>? changed = null, params string[] extraLines)
    {
        var files = LocalFiles().ToDictionary(f => f.Path, f => f.Data);
        foreach (var (p, d) in changed ?? new Dictionary<string, byte[]>()) files[p] = d;
        var manifest = new StringBuilder();
        foreach (var (p, d) in files)
        {
            Server.Store.Put($"{version}/StreamingAssets/{p}", d);
            manifest.Append(p).Append('|').Append(PackagedFixture.Md5(d)).Append('\n');
        }
        foreach (var line in extraLines) manifest.Append(line).Append('\n');
        var key = $"{version}/StreamingAssets/files.txt";
        Server.Store.Put(key, Encoding.UTF8.GetBytes(manifest.ToString()));
        return key;
    }

    /// <summary>Activates the start scene for one frame (the data folder already holds this rig's copy).</summary>
    public void Start()
    {
        Host.Root.SetActive(true);
        Host.World.RunFrames(1);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/>. Before each frame it waits for the web requests in flight and for
    /// the worker, so the manual clock never outruns the network.
    /// </summary>
    public void RunUntil(Func<bool> done, int maxFrames = 3000, bool waitForNetwork = true)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            if (waitForNetwork)
            {
                if (!WebRequests.For(Host.World).WhenTransfersEnded().Wait(TimeSpan.FromSeconds(30)))
                    throw new Xunit.Sdk.XunitException("a web request never ended");
                if (Worker is { } w && !w.WaitIdle(TimeSpan.FromSeconds(30)))
                    throw new Xunit.Sdk.XunitException("the download worker never finished");
            }
            Host.World.RunFrames(1);
        }
        throw new Xunit.Sdk.XunitException($"not done after {maxFrames} frames:\n" + string.Join("\n", Host.Logs.Entries.Select(e => e.Message)));
    }

    public PSceneDialogSimple? Dialog =>
        Game.curScene?.instance?.GetComponentInChildren<PSceneDialogSimple>(includeInactive: true);

    public PSceneUpdateResource? View =>
        Game.curScene?.instance?.GetComponentInChildren<PSceneUpdateResource>(includeInactive: true);

    public bool DialogOpen => Dialog is { IsOpen: true };

    public string DialogHint => Dialog?.m_hint?.text ?? "";

    public static void Click(Button? button)
    {
        Assert.NotNull(button);
        button.onClick.Invoke();
    }

    public List<string> Lines(string text, LogLevel? level = null) =>
        Host.Logs.Entries.Where(e => (level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal)).Select(e => e.Message).ToList();

    /// <summary>A file of the repository (the real templates), found from this source file's place in it.</summary>
    public static string RepoFile(string relative, [System.Runtime.CompilerServices.CallerFilePath] string self = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(self)!, "..", "..", "..", relative));

    public void Dispose()
    {
        Server.Store.Release();
        Server.Version.Release();
        Controller.Instance.RemoveViewCommand(Messages, MessageRecorder.Names);
        Host.Dispose();
        HttpFile.ClearDownOkList();
        _host.Dispose();
        GameManager.DeviceUniqueIdentifier = _oldDevice;
        GameManager.OpenURL = _oldOpen;
    }
}
