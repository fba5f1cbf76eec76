namespace Wrenly.Host.UI;

/// <summary>A bar chart kind that scripts may place; it draws nothing.</summary>
public sealed class BarChart : ChartBase
{
}
