using System.Numerics;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;

namespace Wrenly.Host.Voice;

/// <summary>
/// A ring round a button that empties clockwise from the top as <see cref="fill"/> goes from 1 to 0: the time
/// left of a recording.
/// </summary>
public sealed class CountdownRing : MeshGraphic
{
    private const int Segments = 72;

    private float _fill = 1f;

    /// <summary>Ring width as a share of the radius.</summary>
    public float thickness = 0.14f;

    /// <summary>The part of the ring still shown, 0 to 1.</summary>
    public float fill
    {
        get => _fill;
        set
        {
            value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (value == _fill) return;
            _fill = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Segments drawn now (for checks of what is on screen).</summary>
    public int shownSegments => (int)MathF.Ceiling(_fill * Segments);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        int shown = shownSegments;
        if (shown == 0) return;
        var r = rectTransform.rect;
        var centre = r.center;
        float outer = MathF.Min(r.width, r.height) / 2, inner = outer * (1 - thickness);
        float end = _fill * MathF.Tau;
        Color32 c = vertexColor;
        Span<Vector2> q = stackalloc Vector2[4];
        for (int i = 0; i < shown; i++)
        {
            // From twelve o'clock, clockwise: angle a is measured from the top towards the right.
            float a0 = i * MathF.Tau / Segments, a1 = MathF.Min((i + 1) * MathF.Tau / Segments, end);
            Vector2 d0 = new(MathF.Sin(a0), MathF.Cos(a0)), d1 = new(MathF.Sin(a1), MathF.Cos(a1));
            q[0] = centre + d0 * inner; q[1] = centre + d0 * outer; q[2] = centre + d1 * outer; q[3] = centre + d1 * inner;
            AddQuad(vh, q, c);
        }
    }
}
