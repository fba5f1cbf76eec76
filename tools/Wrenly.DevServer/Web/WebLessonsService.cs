using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Wrenly.Tools.DevServer.Web;

/// <summary>
/// The web lessons' pages, styles, sounds and clips under GET /web/..., read from a folder (content/Web) on every
/// request so that an edited page shows on the next load. Byte ranges are served, as video players ask for them.
/// </summary>
public sealed class WebLessonsService(string root) : IDevService
{
    public const string Path = "/web";

    public string Root { get; } = System.IO.Path.GetFullPath(root).TrimEnd(System.IO.Path.DirectorySeparatorChar);

    public string Name => "web lessons " + Path + "/";

    public void Map(IEndpointRouteBuilder routes) => routes.MapGet(Path + "/{**path}", (string? path) =>
    {
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, (path ?? "").Replace('\\', '/').TrimStart('/')));
        // Only files inside the folder: "/web/../x" must not read the rest of the disk.
        if (!full.StartsWith(Root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            return Results.NotFound("no such lesson page\n");
        return Results.File(full, TypeOf(full), enableRangeProcessing: true);
    });

    private static string TypeOf(string path) => System.IO.Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".html" => "text/html; charset=utf-8",
        ".css" => "text/css; charset=utf-8",
        ".js" => "text/javascript; charset=utf-8",
        ".svg" => "image/svg+xml",
        ".png" => "image/png",
        ".mp3" => "audio/mpeg",
        ".webm" => "video/webm",
        _ => "application/octet-stream",
    };
}
