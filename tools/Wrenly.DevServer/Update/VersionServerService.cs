using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Wrenly.Tools.DevServer.Files;

namespace Wrenly.Tools.DevServer.Update;

/// <summary>What the version server answers to "/cver".</summary>
public enum VersionAnswer
{
    /// <summary>Up to date: the client's own "resVersion" comes back.</summary>
    Current,
    /// <summary>Newer resources: <see cref="VersionServerService.ResVersion"/> and the store's address.</summary>
    Resources,
    /// <summary>Review mode: "apkVersion" without "apkUpdateUrl".</summary>
    Review,
    /// <summary>A new app package: "apkVersion" and "apkUpdateUrl".</summary>
    AppPackage,
    /// <summary>{"err": text}.</summary>
    Error,
    /// <summary>A body that is not JSON.</summary>
    Malformed,
    /// <summary><see cref="VersionServerService.RawBody"/> as it is.</summary>
    Raw,
    /// <summary>No answer until released or given up by the client.</summary>
    Slow,
    /// <summary>The connection is cut without an answer.</summary>
    Refused,
    /// <summary>HTTP 500.</summary>
    ServerError,
}

/// <summary>
/// The version server: GET /cver?apkVersion=&amp;resVersion=&amp;os=&amp;channel=&amp;v=&amp;uniqueid= answers with the JSON
/// the client reads field by field. The answer is chosen per run (command line) or changed at run time with
/// POST /cver/answer?mode=...&amp;resVersion=...; POST /cver/release lets slow requests go on. Every query is kept.
/// </summary>
public sealed class VersionServerService : IDevService, IDisposable
{
    public const string Path = "/cver";

    private readonly ConcurrentQueue<string> _queries = new();
    private readonly FaultSwitch _faults = new();

    public string Name => $"version server ({Path}, answer {Answer})";

    public VersionAnswer Answer { get; set; } = VersionAnswer.Current;
    /// <summary>The resource version answered by <see cref="VersionAnswer.Resources"/> and <see cref="VersionAnswer.Review"/>.</summary>
    public int ResVersion { get; set; } = 1;
    /// <summary>Base address of the resource store ("/" at the end); the client appends the version and "/".</summary>
    public string ResUpdateUrl { get; set; } = "";
    public int ApkVersion { get; set; } = 2;
    public string ApkUpdateUrl { get; set; } = "https://example.org/wrenly.apk";
    public string ErrText { get; set; } = "服务器维护中";
    public string RawBody { get; set; } = "{}";

    /// <summary>Raw query strings of the requests to /cver, in arrival order.</summary>
    public IReadOnlyList<string> Queries => _queries.ToArray();

    public static bool TryParse(string? text, out VersionAnswer answer)
    {
        answer = (text ?? "").Trim().ToLowerInvariant() switch
        {
            "current" or "uptodate" or "up-to-date" => VersionAnswer.Current,
            "res" or "resources" or "newer" => VersionAnswer.Resources,
            "review" => VersionAnswer.Review,
            "apk" or "package" => VersionAnswer.AppPackage,
            "err" or "error" => VersionAnswer.Error,
            "malformed" or "bad" => VersionAnswer.Malformed,
            "raw" => VersionAnswer.Raw,
            "slow" or "stall" => VersionAnswer.Slow,
            "refused" or "cut" => VersionAnswer.Refused,
            "500" => VersionAnswer.ServerError,
            _ => (VersionAnswer)(-1),
        };
        return Enum.IsDefined(answer);
    }

    /// <summary>Back to the defaults: up to date, no queries seen, nothing held.</summary>
    public void Reset()
    {
        Answer = VersionAnswer.Current;
        ResVersion = 1;
        ResUpdateUrl = "";
        ApkVersion = 2;
        ApkUpdateUrl = "https://example.org/wrenly.apk";
        ErrText = "服务器维护中";
        RawBody = "{}";
        _queries.Clear();
        Release();
    }

    /// <summary>Lets every slow request go on to its answer.</summary>
    public void Release() => _faults.Release();

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(Path, Check);
        routes.MapPost(Path + "/answer", (string? mode, int? resVersion, string? resUpdateUrl, int? apkVersion, string? apkUpdateUrl, string? err, string? body) =>
        {
            if (mode is not null)
            {
                if (!TryParse(mode, out var a))
                    return Results.Text("mode is current, res, review, apk, err, malformed, raw, slow, refused or 500\n", statusCode: 400);
                Answer = a;
            }
            if (resVersion is { } rv) ResVersion = rv;
            if (resUpdateUrl is not null) ResUpdateUrl = resUpdateUrl;
            if (apkVersion is { } av) ApkVersion = av;
            if (apkUpdateUrl is not null) ApkUpdateUrl = apkUpdateUrl;
            if (err is not null) ErrText = err;
            if (body is not null) RawBody = body;
            return Results.Text($"answer {Answer}\n");
        });
        routes.MapPost(Path + "/release", () =>
        {
            Release();
            return Results.Text("released\n");
        });
    }

    private async Task Check(HttpContext context)
    {
        _queries.Enqueue(context.Request.QueryString.Value ?? "");
        var answer = Answer;
        var fault = answer switch
        {
            VersionAnswer.Refused => FaultMode.Unreachable,
            VersionAnswer.Slow => FaultMode.Slow,
            VersionAnswer.ServerError => FaultMode.ServerError,
            _ => FaultMode.None,
        };
        if (await _faults.ApplyAsync(context, fault, "version server error").ConfigureAwait(false)) return;
        // a slow answer, once released, is the up-to-date one
        if (answer == VersionAnswer.Slow) answer = VersionAnswer.Current;
        switch (answer)
        {
            case VersionAnswer.Malformed:
                context.Response.ContentType = "text/html; charset=utf-8";
                await context.Response.WriteAsync("<html><body>502 Bad Gateway</body></html>").ConfigureAwait(false);
                return;
            case VersionAnswer.Raw:
                context.Response.ContentType = "application/json; charset=utf-8";
                await context.Response.WriteAsync(RawBody).ConfigureAwait(false);
                return;
        }

        var reply = new Dictionary<string, object>();
        switch (answer)
        {
            case VersionAnswer.Current:
                var asked = context.Request.Query["resVersion"].ToString();
                reply["resVersion"] = int.TryParse(asked, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : ResVersion;
                reply["resUpdateUrl"] = ResUpdateUrl;
                break;
            case VersionAnswer.Resources:
                reply["resVersion"] = ResVersion;
                reply["resUpdateUrl"] = ResUpdateUrl;
                break;
            case VersionAnswer.Review:
                reply["apkVersion"] = ApkVersion;
                reply["resVersion"] = ResVersion;
                reply["resUpdateUrl"] = ResUpdateUrl;
                break;
            case VersionAnswer.AppPackage:
                reply["apkVersion"] = ApkVersion;
                reply["apkUpdateUrl"] = ApkUpdateUrl;
                break;
            case VersionAnswer.Error:
                reply["err"] = ErrText;
                break;
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(JsonSerializer.Serialize(reply, JsonOptions)).ConfigureAwait(false);
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        // The client shows "err" texts; keep them readable in the wire form too.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public void Dispose() => _faults.Dispose();
}
