/*
 * Times how long a panel takes to appear once it is asked for, with a bare read and parse of the
 * same bundle as the floor. Setup writes a one-template bundle and a manifest to a temporary data
 * folder, then builds a world with a resource manager, a panel manager and a canvas. The load
 * benchmark leaves its panel in _made, so that DestroyPanel can remove it outside the measured
 * time.
 */
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Wrenly.Engine.Core;
using Wrenly.Engine.Resources.Bundles;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Host;
using Wrenly.Host.Assets;
using Wrenly.Host.Platform;
using Wrenly.Host.Utilities;

namespace Wrenly.Bench.Bundles;

/// <summary>
/// CreatePanel of a 200-widget panel from its bundle: bundle read, template decode, build, view added; against
/// reading the same bundle file and parsing its template's JSON (System.Text.Json), the floor under the load.
/// </summary>
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, warmupCount: 3, iterationCount: 30, invocationCount: 1)]
public class PanelLoadBench
{
    private string _root = "";
    private IDisposable? _host;
    private World? _world;
    private PanelManager? _panels;
    private ResourceManager? _res;
    private GameObject? _canvas;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "wrenly-bench-panel-" + Environment.ProcessId);
        // Applied before Util.DataPath is read below, since the data folder is given here; the
        // handle is kept for Cleanup to dispose.
        _host = HostSetup.Apply(new HostOptions { Platform = PlatformDescription.Desktop(Path.Combine(_root, "app"), Path.Combine(_root, "data")) });
        var data = Util.DataPath;
        Directory.CreateDirectory(data);
        var bundle = BundleArchive.Write([new BundleArchive.Item("BigPanel", "BigPanel.json", AssetKind.Template, Encoding.UTF8.GetBytes(BigPanel(200)))]);
        // The path is joined by plain concatenation, so DataPath has to end in a separator.
        File.WriteAllBytes(data + "big.abpak", bundle);
        var manifest = new AssetBundleManifest([new AssetBundleManifest.Entry("big.abpak", "hash-1", [], [])]);
        File.WriteAllBytes(data + "StreamingAssets",
            BundleArchive.Write([new BundleArchive.Item("AssetBundleManifest", "m.json", AssetKind.Manifest, manifest.ToJson())]));

        AppFacade.Reset();
        _world = new World(new ManualClock { FrameStep = 1.0 / 60 });
        _world.Screen.SetSize(1280, 720);
        var root = new GameObject("GameManager");
        _res = root.AddComponent<ResourceManager>();
        AppFacade.Instance.AddManager(ManagerName.Resource, _res);
        _panels = root.AddComponent<PanelManager>();
        _canvas = _world.CreateObject("Canvas", null, ui: true);
        _canvas.AddComponent<Canvas>();
        _panels.Parent = _canvas.transform;
        var ok = false;
        // The callback sets ok and the loop steps the world until then, which keeps the manifest
        // load out of the timings.
        _res.Initialize("StreamingAssets", () => ok = true, () => throw new InvalidOperationException("no manifest"));
        while (!ok) _world.RunFrames(1);
    }

    /// <summary>Rows of an image, a label and a button: 200 widgets with rects, graphics and text.</summary>
    private static string BigPanel(int widgets)
    {
        var children = new JsonArray();
        for (var i = 0; i < widgets; i++)
        {
            // Kinds repeat in threes: 0 is an image, 1 a text, 2 an image with a button. For 200
            // widgets that makes 67, 67 and 66.
            var kind = i % 3;
            var comps = new JsonArray(new JsonObject { ["type"] = kind == 1 ? "Text" : "Image", ["fields"] = kind == 1
                ? new JsonObject { ["text"] = "第 " + i + " 项 Item " + i, ["fontSize"] = 24 }
                : new JsonObject { ["color"] = "#4fc3f7" } });
            if (kind == 2) comps.Add(new JsonObject { ["type"] = "Button" });
            // Widgets are direct children of the panel, ten to a row: i = 37 sits at x = 7 * 125 =
            // 875, y = -3 * 45 = -135.
            children.Add(new JsonObject
            {
                ["name"] = "W" + i,
                ["rect"] = new JsonObject { ["sizeDelta"] = new JsonArray(120, 40), ["anchoredPosition"] = new JsonArray(i % 10 * 125, -(i / 10) * 45) },
                ["components"] = comps,
            });
        }
        return new JsonObject { ["name"] = "BigPanel", ["rect"] = new JsonObject { ["anchorMin"] = new JsonArray(0, 0), ["anchorMax"] = new JsonArray(1, 1) }, ["children"] = children }.ToJsonString();
    }

    private Transform? _made;

    [Benchmark(Baseline = true, Description = "read the bundle file and parse the template JSON")]
    public int ReadAndParse()
    {
        // Single throws unless the bundle holds exactly one entry; the count returned is 200.
        var (zip, index) = BundleArchive.Open(File.ReadAllBytes(Util.DataPath + "big.abpak"));
        using (zip)
            return JsonNode.Parse(BundleArchive.ReadEntry(zip, index.Single().Entry))!["children"]!.AsArray().Count;
    }

    [Benchmark]
    public int CreatePanelWith200Widgets()
    {
        // The panel may need several frames to appear, so the canvas is searched after each, ten
        // at most. If it never comes, made stays null and the return throws rather than let a time
        // be reported.
        _panels!.CreatePanel("Big");
        Transform? made = null;
        for (var i = 0; i < 10 && made is null; i++)
        {
            _world!.RunFrames(1);
            made = _canvas!.transform.Find("BigPanel");
        }
        _made = made;
        return made!.childCount;
    }

    // Destroying a view frees memory (a full collection), which is not part of loading the panel.
    [IterationCleanup]
    public void DestroyPanel()
    {
        if (_made is not null) EngineObject.DestroyImmediate(_made.gameObject);
        // With the bundle still loaded, the next iteration could skip the file read that is part
        // of the measurement.
        _res!.UnloadAssetBundle("big");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The world goes first, while the facade and host it was set up with are still in place.
        _world?.Dispose();
        AppFacade.Reset();
        _host?.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
