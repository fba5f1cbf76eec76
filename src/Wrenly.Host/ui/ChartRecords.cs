namespace Wrenly.Host.UI;

/// <summary>One slice of a ring chart: a name (not drawn) and its size.</summary>
public sealed class PieChartDataNode
{
    public string Text;
    public float Value;

    public PieChartDataNode(string text, float value)
    {
        Text = text;
        Value = value;
    }
}

/// <summary>One spoke of a radar chart: the label at its end; the maximum is carried, not drawn.</summary>
public sealed class RadarChartIndicator
{
    public string Text;
    public float MaxValue;

    public RadarChartIndicator(string text, float maxValue)
    {
        Text = text;
        MaxValue = maxValue;
    }
}
