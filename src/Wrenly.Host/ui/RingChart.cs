using System.Numerics;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;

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
    public float m_PlayAnimationTimestamp;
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

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (m_Data.Count == 0 || m_Colors.Count == 0) return;
        var S = segments;
        var n = (int)(m_fillAmount * (S + 1));
        if (n < 1) return;

        var r = rectTransform;
        var W = r.rect.width;
        var p = r.pivot.X;
        var t = thickness;
        float ro = -p * W, ri = t - p * W, rm = -0.6f * p * W, rk = t - 0.6f * p * W;
        var a = StepDegrees;

        float total = 0;
        foreach (var d in m_Data) total += d.Value;
        var cum = m_Data[0].Value;
        var k = 0;
        var color = m_Colors[0];
        // Previous points on the four circles; (0, 0) before the first step, which is therefore degenerate.
        Vector2 po = default, pi = default, pm = default, pk = default;
        for (var i = 0; i < n; i++)
        {
            var theta = i * a * Deg2Rad;
            var u = new Vector2(MathF.Cos(theta), MathF.Sin(theta));
            Vector2 o = ro * u, inner = ri * u, mid = rm * u, band = rk * u;
            // A zero total never changes slice (the comparison with NaN fails): one colour for the whole ring.
            if (i > cum / total * S && k < m_Data.Count - 1)
            {
                k++;
                cum += m_Data[k].Value;
                color = m_Colors[k % m_Colors.Count];
            }
            Quad(vh, po, o, band, pk, color);
            Quad(vh, po, o, inner, pi, m_BorderColor);
            Quad(vh, pm, mid, band, pk, m_BorderColor);
            po = o; pi = inner; pm = mid; pk = band;
        }
    }

    /// <summary>Replaces the slices and asks for a new mesh.</summary>
    protected void ReplaceData(string[] keys, float[] values)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(values);
        if (keys.Length != values.Length)
            throw new ArgumentException(string.Format("keys length {0} != values length {1}", keys.Length, values.Length));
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
