using Wrenly.Engine.Rendering;

namespace Wrenly.Host.UI;

/// <summary>A ring of shares over the whole turn; it grows in only when asked to.</summary>
public sealed class PieChart : RingChart
{
    public PieChart() => segments = 720;

    protected override float StepDegrees => 360f / segments;

    /// <summary>Slices from names and sizes of equal count; unequal counts fail and keep the data.</summary>
    public void SetData(string[] keys, float[] values) => ReplaceData(keys, values);

    /// <summary>Appends a slice colour (channels 0 to 1).</summary>
    public void AddColor(Color c) => AppendColor(c);
}
