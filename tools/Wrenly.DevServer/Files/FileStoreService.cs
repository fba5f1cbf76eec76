using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Wrenly.Tools.DevServer.Files;

/// <summary>
/// A static store of pictures and sounds under GET /files/...: files put in memory (tests), files of a folder
/// (the console server's --files), and generated samples: /files/sample/WxH.png (a ramp whose left quarter is
/// transparent) and /files/sample/tone.wav. Faults come from the shared switch (POST /files/fault?mode=...,
/// POST /files/release) or from "?fault=" on one request. Every GET is counted per path.
/// </summary>
public sealed partial class FileStoreService(string? root = null, FaultSwitch? faults = null) : IDevService, IDisposable
{
    public const string Path = "/files";

    private readonly ConcurrentDictionary<string, (byte[] Data, string Type)> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);

    public string Name => "file store (" + Path + ")";

    public FaultSwitch Faults { get; } = faults ?? new FaultSwitch();

    /// <summary>Folder served after the in-memory files; null for none.</summary>
    public string? Root { get; } = root is null ? null : System.IO.Path.GetFullPath(root);

    /// <summary>Serves <paramref name="data"/> at /files/<paramref name="relativePath"/>.</summary>
    public void Put(string relativePath, byte[] data, string? contentType = null) =>
        _files[Key(relativePath)] = (data, contentType ?? TypeOf(relativePath));

    public bool Remove(string relativePath) => _files.TryRemove(Key(relativePath), out var removed) && removed.Data is not null;

    /// <summary>GET requests that reached /files/<paramref name="relativePath"/> (any query), faulty ones included.</summary>
    public int Hits(string relativePath) => _hits.GetValueOrDefault(Key(relativePath));

    public void Reset()
    {
        _files.Clear();
        _hits.Clear();
        Faults.Mode = FaultMode.None;
        Faults.Release();
    }

    public void Map(IEndpointRouteBuilder routes)
    {
        var g = routes.MapGroup(Path);
        g.MapPost("/fault", (string? mode) =>
        {
            if (!FaultSwitch.TryParse(mode, out var m)) return Results.Text("mode is none, unreachable, 404, 500 or slow\n", statusCode: 400);
            Faults.Mode = m;
            return Results.Text($"fault {m}\n");
        });
        g.MapPost("/release", () =>
        {
            Faults.Release();
            return Results.Text("released\n");
        });
        g.MapGet("/{**path}", Serve);
    }

    private async Task Serve(HttpContext context, string? path)
    {
        var key = Key(path ?? "");
        _hits.AddOrUpdate(key, 1, static (_, n) => n + 1);
        if (await Faults.ApplyAsync(context).ConfigureAwait(false)) return;

        (byte[] Data, string Type)? found = _files.TryGetValue(key, out var f) ? f : Sample(key) ?? FromRoot(key);
        if (found is not { } file)
        {
            context.Response.StatusCode = 404;
            await context.Response.WriteAsync($"no file {key} in the store\n").ConfigureAwait(false);
            return;
        }
        context.Response.ContentType = file.Type;
        context.Response.ContentLength = file.Data.Length;
        await context.Response.Body.WriteAsync(file.Data, context.RequestAborted).ConfigureAwait(false);
    }

    private static (byte[], string)? Sample(string key)
    {
        if (key == "sample/tone.wav") return (SampleMedia.ToneWav(), "audio/wav");
        var m = SampleName().Match(key);
        if (!m.Success) return null;
        int w = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), h = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        if (w is < 1 or > 8192 || h is < 1 or > 8192) return null;
        return (SampleMedia.Png(w, h), "image/png");
    }

    private (byte[], string)? FromRoot(string key)
    {
        if (Root is null) return null;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, key));
        // Only files inside the folder: "/files/../x" must not read the rest of the disk.
        if (!full.StartsWith(Root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) return null;
        return (File.ReadAllBytes(full), TypeOf(full));
    }

    private static string Key(string relativePath) => relativePath.Replace('\\', '/').TrimStart('/');

    private static string TypeOf(string path) => System.IO.Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".gif" => "image/gif",
        ".webp" => "image/webp",
        ".wav" => "audio/wav",
        ".mp3" => "audio/mpeg",
        ".ogg" => "audio/ogg",
        ".txt" => "text/plain; charset=utf-8",
        ".json" => "application/json",
        _ => "application/octet-stream",
    };

    public void Dispose() => Faults.Dispose();

    [GeneratedRegex(@"^sample/(\d{1,4})x(\d{1,4})\.png$")]
    private static partial Regex SampleName();
}
