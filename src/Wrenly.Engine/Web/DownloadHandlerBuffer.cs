namespace Wrenly.Engine.Web;

/// <summary>Keeps the body in memory, for <see cref="DownloadHandler.text"/> and <see cref="DownloadHandler.data"/>.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
}
