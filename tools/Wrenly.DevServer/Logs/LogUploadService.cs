using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Wrenly.Tools.DevServer.Files;

namespace Wrenly.Tools.DevServer.Logs;

/// <summary>
/// The action-log upload endpoint. POST /log takes a multipart body whose part "d" is a gzip stream of lines,
/// keeps the lines in memory and answers "OK", or what the switches say: another body, another status, or no
/// answer until released. GET /log lists the lines taken so far.
/// </summary>
public sealed class LogUploadService : IDevService, IDisposable
{
    public const string Path = "/log";

    private readonly object _gate = new();
    private readonly List<LogBatch> _batches = [];
    private readonly List<string> _problems = [];
    private readonly FaultSwitch _faults = new();

    public string Name => "log upload (" + Path + ")";

    /// <summary>Body of a 200 answer.</summary>
    public string ReplyBody { get; set; } = "OK";

    /// <summary>Status of the answer to a valid upload; not 200 means the upload was refused and its lines not kept.</summary>
    public int ReplyStatus { get; set; } = 200;

    /// <summary>While set, uploads wait unanswered until <see cref="ReleaseStalled"/> (or the client gives up).</summary>
    public bool Stall
    {
        get => _faults.Mode == FaultMode.Slow;
        set => _faults.Mode = value ? FaultMode.Slow : FaultMode.None;
    }
    /// <summary>How long the answer waits after the batch is stored (a slow network or a busy server).</summary>
    public TimeSpan AnswerDelay { get; set; }

    /// <summary>Uploads waiting in a stall now.</summary>
    public int StalledCount => _faults.Held;

    public IReadOnlyList<LogBatch> Batches { get { lock (_gate) return _batches.ToList(); } }

    /// <summary>Lines of the accepted uploads, in the order they arrived.</summary>
    public IReadOnlyList<string> Lines { get { lock (_gate) return _batches.Where(b => b.Accepted).SelectMany(b => b.Lines).ToList(); } }

    /// <summary>Why uploads were refused as malformed (answered 400).</summary>
    public IReadOnlyList<string> Problems { get { lock (_gate) return _problems.ToList(); } }

    public void Reset()
    {
        lock (_gate)
        {
            _batches.Clear();
            _problems.Clear();
        }
        ReplyBody = "OK";
        ReplyStatus = 200;
        Stall = false;
        ReleaseStalled();
    }

    /// <summary>Lets every stalled upload go on to its answer.</summary>
    public void ReleaseStalled() => _faults.Release();

    public void Map(IEndpointRouteBuilder routes)
    {
        var g = routes.MapGroup(Path);
        g.MapPost("", Upload).DisableAntiforgery();
        g.MapGet("", () => Results.Text(string.Concat(Lines.Select(l => l + "\n")), "text/plain; charset=utf-8"));
        g.MapPost("/reply", (int? status, string? body, bool? stall) =>
        {
            if (status is not null) ReplyStatus = status.Value;
            if (body is not null) ReplyBody = body;
            if (stall is not null) Stall = stall.Value;
            return Results.Text($"status {ReplyStatus}, body \"{ReplyBody}\", stall {Stall}\n");
        });
        g.MapPost("/release", () =>
        {
            ReleaseStalled();
            return Results.Text("released\n");
        });
    }

    private async Task<IResult> Upload(HttpRequest request)
    {
        if (!request.HasFormContentType || request.ContentType?.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase) != true)
            return Refuse("body is not multipart/form-data");
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted).ConfigureAwait(false);
        var part = form.Files.GetFile("d");
        if (part is null) return Refuse("no part \"d\"");
        byte[] data;
        using (var ms = new MemoryStream())
        {
            await part.CopyToAsync(ms, request.HttpContext.RequestAborted).ConfigureAwait(false);
            data = ms.ToArray();
        }
        if (!GzipLines.TryDecode(data, out var lines, out var problem)) return Refuse(problem);

        if (!await _faults.HoldAsync(request.HttpContext.RequestAborted, whileSlow: true).ConfigureAwait(false)) return Results.Empty;

        var status = ReplyStatus;
        var body = status == 200 ? ReplyBody : "refused by switch";
        var batch = new LogBatch(part.Name, part.FileName, part.ContentType, form.Files.Count + form.Count, data, lines, status, body);
        lock (_gate) _batches.Add(batch);
        if (AnswerDelay > TimeSpan.Zero)
        {
            try { await Task.Delay(AnswerDelay, request.HttpContext.RequestAborted).ConfigureAwait(false); }
            catch (OperationCanceledException) { return Results.Empty; }
        }
        return Results.Text(body, "text/plain; charset=utf-8", Encoding.UTF8, status);
    }

    private IResult Refuse(string problem)
    {
        lock (_gate) _problems.Add(problem);
        return Results.Text(problem, "text/plain; charset=utf-8", Encoding.UTF8, 400);
    }

    public void Dispose() => _faults.Dispose();
}
