namespace Wrenly.Host;

/// <summary>Creates screens as panels under the UI root.</summary>
public sealed class PanelManager : Manager
{
}
