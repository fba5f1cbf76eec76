/*
 * Describes each request on /echo back to its sender as JSON, so that a client's form upload can
 * be checked part by part. Map routes GET and POST to Echo, which copies the headers, lets
 * ReadMultipart fill the field and file lists, and stores the result before the fault switch or a
 * requested status shapes the answer. Json then renders that same stored record, so the reply and
 * Last agree. Stored requests pile up until Reset, and a lock guards the list because requests may
 * run at the same time.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Wrenly.Tools.DevServer.Files;

/// <summary>One request as the echo saw it.</summary>
public sealed record EchoedRequest(
    string Method,
    string Query,
    IReadOnlyDictionary<string, string> Headers,
    IReadOnlyList<KeyValuePair<string, string>> Fields,
    IReadOnlyList<EchoedFile> Files);

/// <summary>A file part: field name, file name, content type, length and MD5 (lower-case hex) of its bytes.</summary>
public sealed record EchoedFile(string Name, string FileName, string ContentType, int Length, string Md5);

/// <summary>
/// GET or POST /echo answers with a JSON account of the request: method, query, headers, and for a
/// multipart/form-data body its text fields and file parts in the order sent. "?status=N" answers with that
/// status (same body); the shared fault switch applies too. The last request is kept for tests.
/// </summary>
public sealed class FormEchoService(FaultSwitch? faults = null) : IDevService
{
    public const string Path = "/echo";

    private readonly object _gate = new();
    private readonly List<EchoedRequest> _seen = [];

    public string Name => "form echo (" + Path + ")";

    /// <summary>
    /// Without a switch from the caller the service gets one of its own, whose mode starts at None.
    /// </summary>
    public FaultSwitch Faults { get; } = faults ?? new FaultSwitch();

    /// <summary>
    /// Returns a copy made under the lock, so a caller can walk through it while further requests
    /// are being added.
    /// </summary>
    public IReadOnlyList<EchoedRequest> Seen { get { lock (_gate) return _seen.ToList(); } }

    public EchoedRequest? Last { get { lock (_gate) return _seen.Count == 0 ? null : _seen[^1]; } }

    /// <summary>
    /// Forgets the stored requests only; the fault switch, which other services may share, keeps
    /// its mode.
    /// </summary>
    public void Reset()
    {
        lock (_gate) _seen.Clear();
    }

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapMethods(Path, ["GET", "POST"], Echo).DisableAntiforgery();
    }

    private async Task Echo(HttpContext context)
    {
        var req = context.Request;
        // Header names are looked up without regard to case, and a header sent several times
        // becomes one comma-joined string.
        var headers = req.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var fields = new List<KeyValuePair<string, string>>();
        var files = new List<EchoedFile>();
        string? problem = null;
        if (req.ContentType is { } ct && ct.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase))
        {
            // A malformed body becomes a problem text instead of an exception, and parts read
            // before the error stay in the lists. Cancellation is not caught, so it ends the
            // request before it is stored.
            try { await ReadMultipart(req, fields, files, context.RequestAborted).ConfigureAwait(false); }
            catch (Exception e) when (e is InvalidDataException or IOException or FormatException) { problem = e.Message; }
        }
        var seen = new EchoedRequest(req.Method, req.QueryString.Value ?? "", headers, fields, files);
        // Stored before the fault is applied, so that a request which is then cut, refused or held
        // still shows up in Seen.
        lock (_gate) _seen.Add(seen);

        if (await Faults.ApplyAsync(context).ConfigureAwait(false)) return;
        int status = problem is not null ? 400 : 200;
        // A requested status from 200 to 599 wins even over the 400 for a bad body: "?status=503"
        // gives 503, while "?status=600" or "?status=abc" is ignored.
        if (req.Query.TryGetValue("status", out var s) && int.TryParse(s, out var asked) && asked is >= 200 and < 600) status = asked;
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.Body.WriteAsync(Json(seen, problem), context.RequestAborted).ConfigureAwait(false);
    }

    private static async Task ReadMultipart(HttpRequest req, List<KeyValuePair<string, string>> fields, List<EchoedFile> files, CancellationToken ct)
    {
        // The boundary may be sent quoted, and the quotes are not part of the delimiter: "abc" in
        // quotes must be matched as abc.
        var boundary = HeaderUtilities.RemoveQuotes(MediaTypeHeaderValue.Parse(req.ContentType).Boundary).Value
            ?? throw new InvalidDataException("multipart body without a boundary");
        var reader = new MultipartReader(boundary, req.Body);
        while (await reader.ReadNextSectionAsync(ct).ConfigureAwait(false) is { } section)
        {
            if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var cd))
                throw new InvalidDataException("a part has no Content-Disposition");
            using var ms = new MemoryStream();
            await section.Body.CopyToAsync(ms, ct).ConfigureAwait(false);
            var name = HeaderUtilities.RemoveQuotes(cd.Name).Value ?? "";
            // The presence of a file name, even an empty one, makes a part a file; the plain form
            // is preferred over the extended one.
            if (cd.FileName.HasValue || cd.FileNameStar.HasValue)
            {
                var fileName = HeaderUtilities.RemoveQuotes(cd.FileName.HasValue ? cd.FileName : cd.FileNameStar).Value ?? "";
                var bytes = ms.ToArray();
                files.Add(new EchoedFile(name, fileName, section.ContentType ?? "", bytes.Length, Convert.ToHexStringLower(MD5.HashData(bytes))));
            }
            else fields.Add(new(name, Encoding.UTF8.GetString(ms.ToArray())));
        }
    }

    private static byte[] Json(EchoedRequest r, string? problem)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("method", r.Method);
            w.WriteString("query", r.Query);
            if (problem is not null) w.WriteString("problem", problem);
            w.WriteStartObject("headers");
            foreach (var (k, v) in r.Headers) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteStartArray("fields");
            // An array of name and value pairs, not an object keyed by name, keeps repeated field
            // names and their order.
            foreach (var (k, v) in r.Fields)
            {
                w.WriteStartObject();
                w.WriteString("name", k);
                w.WriteString("value", v);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("files");
            foreach (var f in r.Files)
            {
                w.WriteStartObject();
                w.WriteString("name", f.Name);
                w.WriteString("fileName", f.FileName);
                w.WriteString("contentType", f.ContentType);
                w.WriteNumber("length", f.Length);
                w.WriteString("md5", f.Md5);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Read only after the inner using has closed the writer, which flushes its buffered output
        // into the stream.
        return ms.ToArray();
    }
}
