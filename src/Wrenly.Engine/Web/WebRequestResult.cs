namespace Wrenly.Engine.Web;

/// <summary>How a web request ended; scripts read it as <c>request.result</c>.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: refused, unreachable, name not found, connection cut, time-out, unreadable local file.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError = 3,
    /// <summary>The answer arrived but its handler could not use it (an undecodable picture or sound, a file that could not be written).</summary>
    DataProcessingError = 4,
}
