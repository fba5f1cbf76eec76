/*
 * Lays a ribbon behind a moving object by adding one point per frame and rebuilding a strip mesh
 * from the points. InitTaril starts it; from then on LateUpdate samples the followed object,
 * DropOld cuts the expired tail and BuildMesh turns the rest into two vertices per point.
 * trailDataList runs from oldest to newest, and the cut relies on that order. Pause and RePlay
 * work as a pair, and ClearTaril stops the sampling.
 */
using System.Numerics;
using Wrenly.Engine.Rendering;

namespace Wrenly.Host.UI.Effects;

/// <summary>One point of a trail: when it was laid, its centre and its two edge points.</summary>
public struct MotionTrailData
{
    public double time;
    public Vector3 pointPath;
    public Vector3 pointA;
    public Vector3 pointB;
}

/// <summary>
/// A ribbon behind <see cref="followObj"/>, in its parent's plane: points live <see cref="trailTime"/> seconds
/// of running time (a pause does not age them) and fade out as the followed object sinks from
/// <see cref="heightMiddle"/> to <see cref="heightEnd"/>.
/// </summary>
public sealed class MotionTrail : Behaviour
{
    public List<MotionTrailData> trailDataList = [];
    /// <summary>Half the ribbon's width, times the followed object's x scale.</summary>
    public float @with = 0.5f;
    public float trailTime = 1f;
    public bool isTrailStart;
    public MeshFilter? meshFilter;
    public GameObject? followObj;
    /// <summary>
    /// Optional anchor: while it lives, its position becomes the oldest point whenever expired
    /// points are cut.
    /// </summary>
    public GameObject? trailObj;
    public Color colorStart = Color.white;
    public float heightMiddle;
    public float heightEnd = -1f;
    public double startTime;
    public double pauseTime;
    public float heightDist;
    public MotionTrailData lastTailData;
    public bool isPause;

    private double Now => gameObject.World.Time.RealtimeSinceStartup;

    private MeshFilter? Filter => meshFilter ??= GetComponent<MeshFilter>();

    public void InitTaril()
    {
        trailDataList = [];
        startTime = Now;
        Filter?.mesh.Clear();
        isTrailStart = true;
        heightDist = heightMiddle - heightEnd;
    }

    public void Pause()
    {
        isPause = true;
        pauseTime = Now;
    }

    public void RePlay()
    {
        // Moving each stamp on by the length of the pause keeps the ages unchanged: paused at 5
        // and resumed at 8, a point laid at 4.5 becomes 7.5.
        var shift = Now - pauseTime;
        for (var i = 0; i < trailDataList.Count; i++)
        {
            var d = trailDataList[i];
            d.time += shift;
            trailDataList[i] = d;
        }
        isPause = false;
    }

    public void ClearTaril()
    {
        trailObj = null;
        isTrailStart = false;
        Filter?.mesh.Clear();
    }

    private MotionTrailData PointOf(GameObject go, double time)
    {
        var t = go.transform;
        var c = t.localPosition;
        // The edges are offset along x only, whatever the direction of travel.
        var w = @with * t.localScale.X;
        return new MotionTrailData
        {
            time = time,
            pointPath = c,
            pointA = new Vector3(c.X - w, c.Y, 0),
            pointB = new Vector3(c.X + w, c.Y, 0),
        };
    }

    protected override void LateUpdate()
    {
        if (!isTrailStart || isPause || followObj is null || followObj.IsDestroyed) return;
        var now = Now;
        var c = trailDataList.Count;
        trailDataList.Add(PointOf(followObj, now));
        if (c >= 2) DropOld(now);
        if (trailDataList.Count >= 2) BuildMesh();
    }

    private void DropOld(double now)
    {
        // Searching from the newest end, the first expired point met is the newest expired one, so
        // it goes together with all before it. With trailTime 1 and now 10, stamps 8.8, 8.9, 9.5
        // and 10 stop the search at index 1 and leave 9.5 and 10.
        for (var i = trailDataList.Count - 1; i >= 0; i--)
        {
            if (now - trailDataList[i].time <= trailTime) continue;
            lastTailData = trailDataList[i];
            trailDataList.RemoveRange(0, i + 1);
            if (trailObj is { IsDestroyed: false }) trailDataList.Insert(0, PointOf(trailObj, now - trailTime));
            return;
        }
    }

    private void BuildMesh()
    {
        var n = trailDataList.Count;
        var vertices = new Vector3[2 * n];
        var colors = new Color[2 * n];
        var triangles = new int[6 * (n - 1)];
        for (var i = 0; i < n; i++)
        {
            var d = trailDataList[i];
            vertices[2 * i] = d.pointA;
            vertices[2 * i + 1] = d.pointB;
            colors[2 * i] = colors[2 * i + 1] = ColourAt(d.pointPath.Y);
        }
        // Neighbouring points share their edge vertices: i = 1 gives v = 2 and the triangles (2,
        // 3, 4) and (4, 3, 5).
        for (var i = 0; i < n - 1; i++)
        {
            var t = 6 * i;
            var v = 2 * i;
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (v, v + 1, v + 2);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (v + 2, v + 1, v + 3);
        }
        var mesh = new Mesh { name = "MotionTrail", vertices = vertices };
        mesh.colors = colors;
        mesh.triangles = triangles;
        if (Filter is { } f) f.sharedMesh = mesh;
    }

    /// <summary>
    /// Fades by the point's own height: with heights 0 and -1, y = -0.25 keeps 0.75 of the alpha.
    /// Below heightEnd the result is held at 0, and equal heights give 0 instead of a division by
    /// zero.
    /// </summary>
    private Color ColourAt(float y)
    {
        if (y > heightMiddle) return colorStart;
        var span = heightMiddle - heightEnd;
        var fade = span == 0 ? 0 : 1 - (heightMiddle - y) / span;
        return colorStart.WithAlpha(MathF.Max(0, colorStart.a * fade));
    }
}
