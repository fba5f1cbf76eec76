using System.Numerics;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;

namespace Wrenly.Host.Voice;

/// <summary>
/// The shape of a recording: one bar per column of the rectangle, from the lowest to the highest sample that
/// falls in it, around the middle line. <see cref="SetClip"/> reads the samples once; drawing uses the bars.
/// </summary>
public sealed class Waveform : MeshGraphic
{
    /// <summary>Width of one bar and the gap after it, in canvas units.</summary>
    public float barWidth = 4f;
    public float barGap = 2f;

    private float[] _low = [];
    private float[] _high = [];

    /// <summary>Number of bars computed by the last <see cref="SetClip"/>; 0 when there is nothing to show.</summary>
    public int bars => _low.Length;

    /// <summary>The largest absolute value over the bars (0 for silence).</summary>
    public float peak { get; private set; }

    /// <summary>Builds the bars from the first <paramref name="frames"/> frames of the clip (all when 0 or less).</summary>
    public void SetClip(AudioClip? clip, int frames)
    {
        if (clip is null)
        {
            Clear();
            return;
        }
        var data = clip.SampleData;
        int channels = clip.channels;
        int n = frames <= 0 ? clip.samples : Math.Min(frames, clip.samples);
        int columns = Math.Max(1, (int)(rectTransform.rect.width / (barWidth + barGap)));
        _low = new float[columns];
        _high = new float[columns];
        peak = 0;
        for (int c = 0; c < columns; c++)
        {
            int from = (int)((long)n * c / columns), to = (int)((long)n * (c + 1) / columns);
            float lo = 0, hi = 0;
            for (int f = from; f < to; f++)
            {
                float v = data[f * channels];
                if (v < lo) lo = v;
                if (v > hi) hi = v;
            }
            _low[c] = lo;
            _high[c] = hi;
            peak = MathF.Max(peak, MathF.Max(hi, -lo));
        }
        SetVerticesDirty();
    }

    public void Clear()
    {
        _low = [];
        _high = [];
        peak = 0;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (_low.Length == 0) return;
        var r = rectTransform.rect;
        float mid = r.center.Y, half = r.height / 2;
        // Quiet recordings are drawn as tall as loud ones, the way the saved file is normalised.
        float gain = peak > 0 ? 1f / peak : 0f;
        float step = r.width / _low.Length;
        float w = MathF.Min(barWidth, step);
        Color32 c = vertexColor;
        Span<Vector2> q = stackalloc Vector2[4];
        for (int i = 0; i < _low.Length; i++)
        {
            float x = r.xMin + i * step;
            float top = mid + MathF.Max(_high[i] * gain * half, 1f);
            float bottom = mid + MathF.Min(_low[i] * gain * half, -1f);
            q[0] = new(x, bottom); q[1] = new(x + w, bottom); q[2] = new(x + w, top); q[3] = new(x, top);
            AddQuad(vh, q, c);
        }
    }
}
