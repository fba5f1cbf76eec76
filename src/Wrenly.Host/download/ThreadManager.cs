namespace Wrenly.Host;

/// <summary>The background download worker's owner.</summary>
public sealed class ThreadManager : Manager
{
}
