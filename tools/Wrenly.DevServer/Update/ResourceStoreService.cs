using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Wrenly.Tools.DevServer.Files;

namespace Wrenly.Tools.DevServer.Update;

/// <summary>One GET that reached the store: its path, its Range header (or null), the status answered and the query.</summary>
public sealed record StoreRequest(string Path, string? Range, int Status, string Query = "");

/// <summary>
/// The resource store: static files under "/" from a folder laid out as "&lt;version&gt;/StreamingAssets/…" (and any
/// other folders the scripts download), plus files put in memory by tests. "Range: bytes=N-" and "bytes=N-M" are
/// honoured (206, or 416 past the end). Faults are planned per path (one per request, in order) or standing
/// for every request; see <see cref="StoreFault"/>. Control: POST /_store/fault?kind=&amp;bytes=&amp;path=&amp;times=,
/// POST /_store/release, GET /_store/requests.
/// </summary>
public sealed class ResourceStoreService(string? root = null) : IDevService, IDisposable
{
    public const string ControlPath = "/_store";
    private const int CopyBuffer = 64 * 1024;

    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentQueue<StoreFault>> _planned = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<StoreRequest> _requests = new();
    private readonly FaultSwitch _faults = new();

    public string Name => "resource store (/" + (Root is null ? "" : ", " + Root) + ")";

    /// <summary>Folder served after the in-memory files; null for none.</summary>
    public string? Root { get; } = root is null ? null : System.IO.Path.GetFullPath(root).TrimEnd('/');

    /// <summary>The fault applied to every request that has no planned one.</summary>
    public StoreFault Standing { get; set; } = StoreFault.None;

    /// <summary>Requests held by a stall right now.</summary>
    public int Held => _faults.Held;

    public IReadOnlyList<StoreRequest> Requests => _requests.ToArray();

    public IReadOnlyList<StoreRequest> RequestsFor(string path) => _requests.Where(r => r.Path == Key(path)).ToList();

    public void Put(string path, byte[] data) => _files[Key(path)] = data;

    /// <summary>A file put in memory; null when there is none.</summary>
    public byte[]? Get(string path) => _files.TryGetValue(Key(path), out var data) ? data : null;

    /// <summary>The next requests to <paramref name="path"/> meet these faults, one each, in order.</summary>
    public void Plan(string path, params StoreFault[] faults)
    {
        var q = _planned.GetOrAdd(Key(path), _ => new ConcurrentQueue<StoreFault>());
        foreach (var f in faults) q.Enqueue(f);
    }

    public void Reset()
    {
        _files.Clear();
        _planned.Clear();
        _requests.Clear();
        Interlocked.Exchange(ref _faultBytes, 0);
        Interlocked.Increment(ref _generation);
        Standing = StoreFault.None;
        SigningKeyPem = DevSigningKey;
        Release();
    }

    /// <summary>Lets every stalled request go on to its answer.</summary>
    public void Release() => _faults.Release();

    public void Map(IEndpointRouteBuilder routes)
    {
        var g = routes.MapGroup(ControlPath);
        g.MapPost("/fault", (string? kind, int? bytes, string? path, int? times) =>
        {
            if (!StoreFault.TryParse(kind, bytes ?? 0, out var fault))
                return Results.Text("kind is none, cut, norange, wrong, 404, 500, stall, redirect-loop, redirect-nowhere, html, endless, gzip-bomb or false-length (cut and false-length take bytes=N)\n", statusCode: 400);
            if (string.IsNullOrEmpty(path)) Standing = fault;
            else Plan(path, Enumerable.Repeat(fault, Math.Max(1, times ?? 1)).ToArray());
            return Results.Text($"fault {fault}\n");
        });
        g.MapPost("/release", () =>
        {
            Release();
            return Results.Text("released\n");
        });
        g.MapGet("/requests", () => Results.Json(Requests));
        routes.MapGet("/{**path}", Serve);
    }

    private async Task Serve(HttpContext context, string? path)
    {
        var key = Key(path ?? "");
        var query = context.Request.QueryString.Value ?? "";
        var range = context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null;
        var fault = _planned.TryGetValue(key, out var q) && q.TryDequeue(out var planned) ? planned : Standing;

        if (fault.Kind == StoreFaultKind.Stall && !await _faults.HoldAsync(context.RequestAborted).ConfigureAwait(false))
        {
            _requests.Enqueue(new StoreRequest(key, range, 0, query));
            return;
        }
        if (await HostileAsync(context, key, range, query, fault).ConfigureAwait(false)) return;
        if (fault.Kind is StoreFaultKind.NotFound or StoreFaultKind.ServerError)
        {
            var code = fault.Kind == StoreFaultKind.NotFound ? 404 : 500;
            _requests.Enqueue(new StoreRequest(key, range, code, query));
            await _faults.ApplyAsync(context, code == 404 ? FaultMode.NotFound : FaultMode.ServerError, code.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
            return;
        }

        await using var body = Open(key);
        if (body is null)
        {
            _requests.Enqueue(new StoreRequest(key, range, 404, query));
            context.Response.StatusCode = 404;
            await context.Response.WriteAsync($"no file {key} in the store\n").ConfigureAwait(false);
            return;
        }

        long length = body.Length, start = 0, end = length - 1;
        var status = 200;
        if (range is not null && fault.Kind != StoreFaultKind.IgnoreRange)
        {
            if (!TryParseRange(range, length, out start, out end))
            {
                _requests.Enqueue(new StoreRequest(key, range, 416, query));
                context.Response.StatusCode = 416;
                context.Response.Headers.ContentRange = $"bytes */{length}";
                return;
            }
            status = 206;
            context.Response.Headers.ContentRange = $"bytes {start}-{end}/{length}";
        }
        _requests.Enqueue(new StoreRequest(key, range, status, query));
        context.Response.StatusCode = status;
        context.Response.Headers.AcceptRanges = "bytes";
        context.Response.ContentType = "application/octet-stream";
        var count = end - start + 1;
        context.Response.ContentLength = count;

        body.Position = start;
        if (fault.Kind == StoreFaultKind.CutAfter && await CutAsync(context, body, status, count, Math.Min(fault.Bytes, count)).ConfigureAwait(false))
            return;
        var buffer = new byte[(int)Math.Min(CopyBuffer, Math.Max(1, count))];
        long sent = 0;
        var ct = context.RequestAborted;
        try
        {
            while (sent < count)
            {
                var n = await body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count - sent)), ct).ConfigureAwait(false);
                if (n == 0) break;
                if (fault.Kind == StoreFaultKind.WrongBytes && sent == 0) buffer[0] ^= 0xFF;
                await context.Response.Body.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                sent += n;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away; nothing to answer.
        }
    }

    /// <summary>
    /// Bytes of body sent by the endless, gzip-bomb and false-length faults, all requests since the last
    /// <see cref="Reset"/> together. An answer begun before the reset (a client of the previous test still draining
    /// it) no longer counts.
    /// </summary>
    public long FaultBytesSent => Interlocked.Read(ref _faultBytes);
    private long _faultBytes;
    private int _generation;

    private void CountFaultBytes(int generation, long bytes)
    {
        if (generation == Volatile.Read(ref _generation)) Interlocked.Add(ref _faultBytes, bytes);
    }
    private static readonly Lazy<byte[]> Bomb = new(() =>
    {
        using var packed = new MemoryStream();
        using (var gz = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var i = 0; i < 256; i++) gz.Write(zeros);
        }
        return packed.ToArray();
    });

    /// <summary>The answers of a hostile store; true when <paramref name="fault"/> was one of them and has been answered.</summary>
    private async Task<bool> HostileAsync(HttpContext context, string key, string? range, string query, StoreFault fault)
    {
        var response = context.Response;
        var ct = context.RequestAborted;
        var generation = Volatile.Read(ref _generation);
        switch (fault.Kind)
        {
            case StoreFaultKind.RedirectLoop:
                _requests.Enqueue(new StoreRequest(key, range, 302, query));
                response.StatusCode = 302;
                response.Headers.Location = "/" + key + query;
                return true;
            case StoreFaultKind.RedirectNowhere:
                _requests.Enqueue(new StoreRequest(key, range, 302, query));
                response.StatusCode = 302;
                return true;
            case StoreFaultKind.Html:
                _requests.Enqueue(new StoreRequest(key, range, 200, query));
                response.ContentType = "text/html";
                await response.WriteAsync("<!DOCTYPE html><html><body><h1>Welcome to the hotel network</h1></body></html>\n", ct).ConfigureAwait(false);
                return true;
            case StoreFaultKind.Endless:
                _requests.Enqueue(new StoreRequest(key, range, 200, query));
                response.ContentType = "application/octet-stream";
                var chunk = new byte[16 << 10];
                Array.Fill(chunk, (byte)'a');
                try
                {
                    while (!ct.IsCancellationRequested)
                    {
                        await response.Body.WriteAsync(chunk, ct).ConfigureAwait(false);
                        CountFaultBytes(generation, chunk.Length);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException) { }
                return true;
            case StoreFaultKind.GzipBomb:
                _requests.Enqueue(new StoreRequest(key, range, 200, query));
                var bomb = Bomb.Value;
                response.ContentType = "text/plain";
                response.Headers.ContentEncoding = "gzip";
                response.ContentLength = bomb.Length;
                try
                {
                    await response.Body.WriteAsync(bomb, ct).ConfigureAwait(false);
                    CountFaultBytes(generation, bomb.Length);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException) { }
                return true;
            case StoreFaultKind.FalseLength:
                // The length announces more than is sent; then the connection ends.
                await using (var body = Open(key))
                {
                    if (body is null) return false;
                    _requests.Enqueue(new StoreRequest(key, range, 200, query));
                    var data = new byte[body.Length];
                    await body.ReadExactlyAsync(data, ct).ConfigureAwait(false);
                    response.ContentLength = data.Length + Math.Max(1, fault.Bytes);
                    try
                    {
                        await response.Body.WriteAsync(data, ct).ConfigureAwait(false);
                        await response.Body.FlushAsync(ct).ConfigureAwait(false);
                        CountFaultBytes(generation, data.Length);
                    }
                    catch (Exception e) when (e is OperationCanceledException or IOException) { }
                    context.Abort();
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Sends the head and the first <paramref name="bytes"/> bytes of the body straight to the socket, then ends the
    /// connection. Kestrel's own abort drops output it has not sent yet, which would make the cut land anywhere;
    /// written this way the client holds exactly these bytes when it sees the end.
    /// </summary>
    private static async Task<bool> CutAsync(HttpContext context, Stream body, int status, long count, long bytes)
    {
        var socket = context.Features.Get<Microsoft.AspNetCore.Connections.Features.IConnectionSocketFeature>()?.Socket;
        if (socket is null) return false;
        var head = new System.Text.StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {(status == 206 ? "Partial Content" : "OK")}\r\n");
        foreach (var (name, value) in context.Response.Headers)
            if (!name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) head.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
        head.Append(CultureInfo.InvariantCulture, $"Content-Length: {count}\r\nConnection: close\r\n\r\n");
        var data = new byte[bytes];
        await body.ReadExactlyAsync(data).ConfigureAwait(false);
        try
        {
            socket.Send(System.Text.Encoding.ASCII.GetBytes(head.ToString()));
            socket.Send(data);
            socket.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        }
        catch (System.Net.Sockets.SocketException)
        {
            // The client left first.
        }
        context.Abort();
        return true;
    }

    private Stream? Open(string key)
    {
        var stream = OpenStored(key);
        if (stream is not null || SigningKeyPem is null || !key.EndsWith(SignatureSuffix, StringComparison.Ordinal)) return stream;
        // A manifest without a signature file is signed as it is served, the way the packer signs.
        using var manifest = OpenStored(key[..^4]);
        if (manifest is null) return null;
        using var copy = new MemoryStream();
        manifest.CopyTo(copy);
        return new MemoryStream(System.Text.Encoding.ASCII.GetBytes(Sign(copy.ToArray(), SigningKeyPem)), writable: false);
    }

    public const string SignatureSuffix = "files.txt.sig";

    /// <summary>The PEM private key that signs manifests served without a signature file; null serves them unsigned.</summary>
    public string? SigningKeyPem { get; set; } = DevSigningKey;

    /// <summary>The development key pair's private half, which the app trusts by default.</summary>
    public static readonly string DevSigningKey = ReadDevKey();

    private static string ReadDevKey()
    {
        using var stream = typeof(ResourceStoreService).Assembly.GetManifestResourceStream("dev-manifest-private.pem")!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The base64 RSA-PSS (SHA-256) signature of a manifest, as files.txt.sig holds it.</summary>
    public static string Sign(byte[] manifest, string privateKeyPem)
    {
        using var rsa = System.Security.Cryptography.RSA.Create();
        rsa.ImportFromPem(privateKeyPem);
        return Convert.ToBase64String(rsa.SignData(manifest, System.Security.Cryptography.HashAlgorithmName.SHA256,
            System.Security.Cryptography.RSASignaturePadding.Pss)) + "\n";
    }

    private Stream? OpenStored(string key)
    {
        if (_files.TryGetValue(key, out var data)) return new MemoryStream(data, writable: false);
        if (Root is null || key.Length == 0) return null;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, key));
        // Only files inside the folder: "/../x" must not read the rest of the disk.
        if (!full.StartsWith(Root + "/", StringComparison.Ordinal) || !File.Exists(full)) return null;
        return new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, useAsync: true);
    }

    /// <summary>A single range "bytes=N-" or "bytes=N-M" inside a body of <paramref name="length"/> bytes.</summary>
    internal static bool TryParseRange(string header, long length, out long start, out long end)
    {
        start = 0;
        end = length - 1;
        var h = header.Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || h.Contains(',')) return false;
        var spec = h[6..].Split('-', 2);
        if (spec.Length != 2 || !long.TryParse(spec[0], NumberStyles.None, CultureInfo.InvariantCulture, out start)) return false;
        if (spec[1].Length > 0)
        {
            if (!long.TryParse(spec[1], NumberStyles.None, CultureInfo.InvariantCulture, out var last) || last < start) return false;
            end = Math.Min(last, length - 1);
        }
        return start < length;
    }

    private static string Key(string path) => path.Replace('\\', '/').TrimStart('/');

    public void Dispose() => _faults.Dispose();
}

public enum StoreFaultKind
{
    None,
    /// <summary>Send <see cref="StoreFault.Bytes"/> bytes of the body, then close the connection.</summary>
    CutAfter,
    /// <summary>Answer a range request with the whole file (200).</summary>
    IgnoreRange,
    /// <summary>Same length, first byte of the body flipped.</summary>
    WrongBytes,
    NotFound,
    ServerError,
    /// <summary>No answer until released or until the client gives up.</summary>
    Stall,
    /// <summary>302 to the same address, for ever.</summary>
    RedirectLoop,
    /// <summary>302 without a Location: the client ends on a 3xx.</summary>
    RedirectNowhere,
    /// <summary>200 with an HTML page (a captive portal).</summary>
    Html,
    /// <summary>200 with a chunked body that never ends.</summary>
    Endless,
    /// <summary>A small gzip body (Content-Encoding: gzip) that inflates to 256 MiB.</summary>
    GzipBomb,
    /// <summary>A length <see cref="StoreFault.Bytes"/> more than is sent; then the connection ends.</summary>
    FalseLength,
}

/// <summary>How one answer of the store misbehaves.</summary>
public readonly record struct StoreFault(StoreFaultKind Kind, int Bytes = 0)
{
    public static readonly StoreFault None = new(StoreFaultKind.None);
    public static readonly StoreFault IgnoreRange = new(StoreFaultKind.IgnoreRange);
    public static readonly StoreFault WrongBytes = new(StoreFaultKind.WrongBytes);
    public static readonly StoreFault NotFound = new(StoreFaultKind.NotFound);
    public static readonly StoreFault ServerError = new(StoreFaultKind.ServerError);
    public static readonly StoreFault Stall = new(StoreFaultKind.Stall);
    public static readonly StoreFault RedirectLoop = new(StoreFaultKind.RedirectLoop);
    public static readonly StoreFault RedirectNowhere = new(StoreFaultKind.RedirectNowhere);
    public static readonly StoreFault Html = new(StoreFaultKind.Html);
    public static readonly StoreFault Endless = new(StoreFaultKind.Endless);
    public static readonly StoreFault GzipBomb = new(StoreFaultKind.GzipBomb);
    public static StoreFault FalseLength(int extra) => new(StoreFaultKind.FalseLength, extra);

    public static StoreFault CutAfter(int bytes) => new(StoreFaultKind.CutAfter, bytes);

    public static bool TryParse(string? kind, int bytes, out StoreFault fault)
    {
        var k = (kind ?? "").Trim().ToLowerInvariant() switch
        {
            "" or "none" or "off" => StoreFaultKind.None,
            "cut" => StoreFaultKind.CutAfter,
            "norange" or "ignore-range" => StoreFaultKind.IgnoreRange,
            "wrong" or "wrong-bytes" => StoreFaultKind.WrongBytes,
            "404" => StoreFaultKind.NotFound,
            "500" => StoreFaultKind.ServerError,
            "stall" or "slow" => StoreFaultKind.Stall,
            "redirect-loop" => StoreFaultKind.RedirectLoop,
            "redirect-nowhere" => StoreFaultKind.RedirectNowhere,
            "html" => StoreFaultKind.Html,
            "endless" => StoreFaultKind.Endless,
            "gzip-bomb" => StoreFaultKind.GzipBomb,
            "false-length" => StoreFaultKind.FalseLength,
            _ => (StoreFaultKind)(-1),
        };
        fault = new StoreFault(k, bytes);
        return Enum.IsDefined(k) && bytes >= 0;
    }

    public override string ToString() => Kind == StoreFaultKind.CutAfter ? $"cut after {Bytes} bytes" : Kind.ToString();
}
