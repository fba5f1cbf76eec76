using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wrenly.Engine.Core;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Host.UI;

namespace Wrenly.Bench.Charts;

/// <summary>
/// Mesh rebuilds of a 24-slice ring (720 steps, three quads each, plus soft edges) and a 12-spoke radar, against
/// a reference graphic that emits the ring's number of upright quads through the same vertex path; and a still
/// frame of both charts, or the same data set again, which must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ChartMeshBench
{
    /// <summary>The ring's quads as plain rectangles: the cost of the mesh path alone.</summary>
    public sealed class QuadPeer : MeshGraphic
    {
        public int Quads;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var c = new Color32(200, 100, 50);
            for (var i = 0; i < Quads; i++) vh.AddRect(i % 100, i / 100, i % 100 + 1, i / 100 + 1, c);
        }
    }

    private World _world = null!;
    private ManualClock _clock = null!;
    private PieChart _ring = null!;
    private RadarChart _radar = null!;
    private QuadPeer _peer = null!;
    private string[] _keys = null!;
    private float[] _values = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _clock = new ManualClock();
        _world = new World(_clock);
        _world.Screen.SetSize(1280, 720);
        var canvas = _world.CreateObject("Canvas", ui: true).AddComponent<Canvas>();
        T Add<T>(string name, float x) where T : Component, new()
        {
            var go = _world.CreateObject(name, canvas.transform, ui: true);
            go.rectTransform!.sizeDelta = new Vector2(240, 240);
            go.rectTransform!.anchoredPosition = new Vector2(x, 0);
            return go.AddComponent<T>();
        }
        _ring = Add<PieChart>("ring", -300);
        _keys = Enumerable.Range(0, 24).Select(i => "slice" + i).ToArray();
        _values = Enumerable.Range(0, 24).Select(i => 1f + i % 5).ToArray();
        _ring.SetData(_keys, _values);
        foreach (var i in Enumerable.Range(0, 6)) _ring.AddColor(new Color(i / 6f, 0.5f, 1 - i / 6f));
        _radar = Add<RadarChart>("radar", 300);
        _radar.m_BorderColor = new Color32(200, 200, 200, 255);
        _radar.SetIndicatorsAndDatas(Enumerable.Range(0, 12).Select(i => "k" + i).ToArray(), Enumerable.Range(0, 12).Select(i => 0.3f + i * 0.05f).ToArray());
        _peer = Add<QuadPeer>("peer", 0);
        _peer.Quads = 721 * 3;
        for (var i = 0; i < 5; i++) Frame();
    }

    private DrawList Frame()
    {
        _clock.Advance(_clock.FrameStep);
        _world.Tick();
        return _world.LastFrame;
    }

    [Benchmark(Baseline = true)]
    public void PeerQuads_Rebuild()
    {
        _peer.SetVerticesDirty();
        _peer.Rebuild();
    }

    [Benchmark]
    public void Ring24_Rebuild()
    {
        _ring.SetVerticesDirty();
        _ring.Rebuild();
    }

    [Benchmark]
    public void Radar12_Rebuild()
    {
        _radar.SetVerticesDirty();
        _radar.Rebuild();
    }

    [Benchmark]
    public void Ring24_SameDataAgain() => _ring.SetData(_keys, _values);

    [Benchmark]
    public DrawList BothCharts_StillFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
