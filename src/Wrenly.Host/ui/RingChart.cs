using System.Numerics;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;
using Wrenly.Lua;

namespace Wrenly.Host.UI;

/// <summary>
/// A ring of slices drawn step by step round the centre: a coloured band with a border ring on its outer edge
/// and one on its inner edge. The radii are negative, so every point lies opposite its angle.
/// </summary>
public abstract class RingChart : ChartBase
{
    public float thickness = 5;
    public int segments;
    public Color32 m_BorderColor = new(0, 0, 0, 0);
    public List<PieChartDataNode> m_Data = [];
    public List<Color32> m_Colors = [];
    public bool m_PlayAnimation;
    [LuaHide] public float m_PlayAnimationTimestamp;
    public float m_fillAmount = 1;

    /// <summary>Signed angle of one step in degrees.</summary>
    protected abstract float StepDegrees { get; }

    /// <summary>Starts the grow-in: the ring fills over one second of the frame clock.</summary>
    public void PlayAnimation()
    {
        m_PlayAnimation = true;
        m_PlayAnimationTimestamp = (float)Now;
        m_fillAmount = 0;
    }

    protected override void Update()
    {
        var width = rectTransform.rect.width;
        var clamped = Math.Clamp(thickness, 0, Math.Max(0, width / 2));
        if (clamped != thickness)
        {
            thickness = clamped;
            SetVerticesDirty();
        }
        if (!m_PlayAnimation) return;
        // Never past a full ring, however long a frame took.
        m_fillAmount = Math.Min(1f, m_fillAmount + FrameStep);
        if (Now - m_PlayAnimationTimestamp > 1.0)
        {
            m_PlayAnimation = false;
            m_fillAmount = 1;
        }
        SetVerticesDirty();
    }

    // Directions of the steps, kept while the step angle stays: rebuilds then need no trigonometry.
    [Wrenly.Engine.Core.NotCloned] private Vector2[] _directions = [];
    [Wrenly.Engine.Core.NotCloned] private float _directionsStep = float.NaN;

    /// <summary>The unit direction (cos θ, sin θ) of step i, θ = i times the step angle.</summary>
    private Vector2 Direction(int i)
    {
        var a = StepDegrees;
        if (!a.Equals(_directionsStep) || i >= _directions.Length)
        {
            var count = Math.Max(i + 1, segments + 2);
            if (_directions.Length < count || !a.Equals(_directionsStep)) _directions = new Vector2[count];
            for (var k = 0; k < _directions.Length; k++)
            {
                var theta = k * a * Deg2Rad;
                _directions[k] = new Vector2(MathF.Cos(theta), MathF.Sin(theta));
            }
            _directionsStep = a;
        }
        return _directions[i];
    }

    /// <summary>The radii of the four circles (negative) and the step count drawn; false when nothing is drawn.</summary>
    private bool Shape(out float ro, out float ri, out float rm, out float rk, out int n)
    {
        var r = rectTransform;
        float W = r.rect.width, p = r.pivot.X, t = thickness;
        ro = -p * W; ri = t - p * W; rm = -0.6f * p * W; rk = t - 0.6f * p * W;
        n = (int)(m_fillAmount * (segments + 1));
        return m_Data.Count > 0 && m_Colors.Count > 0 && n >= 1;
    }

    /// <summary>Walks the steps round the ring: the unit direction of each step and the colour of its slice.</summary>
    private struct Steps
    {
        private readonly RingChart _chart;
        private readonly float _total;
        private float _cum;
        private int _k, _i;
        private Color32 _color;

        public Steps(RingChart chart)
        {
            _chart = chart;
            _total = 0;
            foreach (var d in chart.m_Data) _total += d.Value;
            _cum = chart.m_Data[0].Value;
            _k = 0;
            _i = 0;
            _color = chart.m_Colors[0];
        }

        public void Next(out Vector2 u, out Color32 color)
        {
            var i = _i++;
            u = _chart.Direction(i);
            var data = _chart.m_Data;
            // At most one slice change per step. A zero total never changes (the comparison with NaN fails).
            if (i > _cum / _total * _chart.segments && _k < data.Count - 1)
            {
                _k++;
                _cum += data[_k].Value;
                _color = _chart.m_Colors[_k % _chart.m_Colors.Count];
            }
            color = _color;
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (!Shape(out var ro, out var ri, out var rm, out var rk, out var n)) return;
        var steps = new Steps(this);
        // Previous points on the four circles; (0, 0) before the first step, which is therefore degenerate.
        Vector2 po = default, pi = default, pm = default, pk = default;
        for (var i = 0; i < n; i++)
        {
            steps.Next(out var u, out var color);
            // Points taken on each circle directly: the same as scaling the inner point, without dividing by a zero radius.
            Vector2 o = ro * u, inner = ri * u, mid = rm * u, band = rk * u;
            Quad(vh, po, o, band, pk, color);
            Quad(vh, po, o, inner, pi, m_BorderColor);
            Quad(vh, pm, mid, band, pk, m_BorderColor);
            po = o; pi = inner; pm = mid; pk = band;
        }
    }

    /// <summary>
    /// Soft edges along the outer circle and the inner edge of the band, in the colour drawn there. One soft quad
    /// spans several steps, about three units of arc: at these radii the chord strays far less than a pixel.
    /// </summary>
    protected override void OnPopulateFringe(VertexHelper vh)
    {
        if (!Shape(out var ro, out _, out _, out var rk, out var n)) return;
        var steps = new Steps(this);
        var border = m_BorderColor.a > 0;
        var arcPerStep = MathF.Abs(StepDegrees) * Deg2Rad * MathF.Abs(ro);
        var stride = arcPerStep > 0 ? Math.Max(1, (int)(3f / arcPerStep)) : 1;
        // Outward is away from the centre; the radii are negative, so a point's own direction is −u.
        var outSign = ro < 0 ? -1f : 1f;
        var inSign = rk < 0 ? 1f : -1f;
        steps.Next(out var pu, out _);
        var last = 0;
        for (var i = 1; i < n; i++)
        {
            steps.Next(out var u, out var color);
            if (i - last < stride && i != n - 1) continue;
            var edge = border ? m_BorderColor : color;
            if (ro != 0) AddFringe(vh, ro * pu, ro * u, outSign * pu, outSign * u, edge);
            if (rk != 0) AddFringe(vh, rk * pu, rk * u, inSign * pu, inSign * u, edge);
            pu = u;
            last = i;
        }
    }

    /// <summary>Replaces the slices and asks for a new mesh.</summary>
    protected void ReplaceData(string[] keys, float[] values)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(values);
        if (keys.Length != values.Length)
            throw new ArgumentException(string.Format("keys length {0} != values length {1}", keys.Length, values.Length));
        // The same slices again (a screen refreshing its numbers) change nothing and allocate nothing.
        var same = m_Data.Count == keys.Length;
        for (var i = 0; same && i < keys.Length; i++) same = m_Data[i].Text == keys[i] && m_Data[i].Value.Equals(values[i]);
        if (same) return;
        m_Data.Clear();
        for (var i = 0; i < keys.Length; i++) m_Data.Add(new PieChartDataNode(keys[i], values[i]));
        SetVerticesDirty();
    }

    protected void AppendColor(Color c)
    {
        m_Colors.Add(c.To32());
        SetVerticesDirty();
    }
}
