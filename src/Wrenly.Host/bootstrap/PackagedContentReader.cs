using Wrenly.Engine.Routines;

namespace Wrenly.Host.Bootstrap;

/// <summary>A read of one packaged file through the platform's URL loader.</summary>
public interface IContentRequest : IAsyncRequest, IDisposable
{
    /// <summary>True when the request completed with the file's bytes.</summary>
    bool succeeded { get; }
    byte[]? bytes { get; }
    string? error { get; }
}

/// <summary>
/// How the packaged content folder is read. On Android it lies inside the package and each file is a URL request;
/// elsewhere it is a plain folder and files are copied.
/// </summary>
public interface IPackagedContentReader
{
    bool ReadsByRequest { get; }

    /// <summary>Starts reading a packaged file by its address (only when <see cref="ReadsByRequest"/>).</summary>
    IContentRequest Request(string url);
}

/// <summary>The desktop and iOS reader: the packaged folder is a folder, files are copied.</summary>
public sealed class FolderContentReader : IPackagedContentReader
{
    public bool ReadsByRequest => false;
    public IContentRequest Request(string url) => throw new NotSupportedException("a packaged folder is copied, not requested");
}

/// <summary>The Android reader: every packaged file is requested through the platform's URL loader.</summary>
public sealed class RequestContentReader(Func<string, IContentRequest> open) : IPackagedContentReader
{
    public bool ReadsByRequest => true;
    public IContentRequest Request(string url) => open(url);
}
