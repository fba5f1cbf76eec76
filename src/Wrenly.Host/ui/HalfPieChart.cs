using Wrenly.Engine.Rendering;

namespace Wrenly.Host.UI;

/// <summary>A ring of shares over the top half, from the left end over the top to the right; it grows in as soon as it exists.</summary>
public sealed class HalfPieChart : RingChart
{
    public HalfPieChart() => segments = 360;

    protected override float StepDegrees => -180f / segments;

    protected override void Awake() => PlayAnimation();

    /// <summary>
    /// Sets the configured slices and colours at once; a screen whose goal changes during the day sets them
    /// here instead of in its template.
    /// </summary>
    public void Configure(string[] keys, float[] values, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        ReplaceData(keys, values);
        m_Colors.Clear();
        foreach (var c in colors) AppendColor(c);
    }
}
