using Microsoft.AspNetCore.Http;

namespace Wrenly.Tools.DevServer.Files;

/// <summary>How a service misbehaves on purpose.</summary>
public enum FaultMode
{
    None,
    /// <summary>The connection is cut without an answer, as if the server could not be reached.</summary>
    Unreachable,
    NotFound,
    ServerError,
    /// <summary>No answer until released (or until the client gives up).</summary>
    Slow,
}

/// <summary>
/// The fault switch of the dev services: a standing mode, a per-request "?fault=unreachable|404|500|slow" that
/// overrides it (file store and form echo), and the hold behind every service's slow answer (version server,
/// resource store, log upload), which lasts until <see cref="Release"/> or until the client gives up.
/// </summary>
public sealed class FaultSwitch : IDisposable
{
    private readonly object _gate = new();
    private TaskCompletionSource _release = NewRelease();
    private int _held;
    private FaultMode _mode;

    /// <summary>The standing mode. Leaving <see cref="FaultMode.Slow"/> lets the requests it holds go on.</summary>
    public FaultMode Mode
    {
        get { lock (_gate) return _mode; }
        set
        {
            TaskCompletionSource? old = null;
            lock (_gate)
            {
                if (_mode == FaultMode.Slow && value != FaultMode.Slow) (old, _release) = (_release, NewRelease());
                _mode = value;
            }
            old?.TrySetResult();
        }
    }

    /// <summary>Requests held by <see cref="FaultMode.Slow"/> right now.</summary>
    public int Held => Volatile.Read(ref _held);

    public static bool TryParse(string? text, out FaultMode mode)
    {
        mode = (text ?? "").Trim().ToLowerInvariant() switch
        {
            "" or "none" or "off" => FaultMode.None,
            "unreachable" or "cut" => FaultMode.Unreachable,
            "404" or "notfound" => FaultMode.NotFound,
            "500" or "error" => FaultMode.ServerError,
            "slow" or "stall" => FaultMode.Slow,
            _ => (FaultMode)(-1),
        };
        return Enum.IsDefined(mode);
    }

    /// <summary>Lets every held request go on to its answer.</summary>
    public void Release()
    {
        TaskCompletionSource old;
        lock (_gate)
        {
            old = _release;
            _release = NewRelease();
        }
        old.TrySetResult();
    }

    /// <summary>Applies the fault for this request; true when the request has been dealt with (cut or answered).</summary>
    public Task<bool> ApplyAsync(HttpContext context)
    {
        var mode = Mode;
        if (context.Request.Query.TryGetValue("fault", out var q) && TryParse(q, out var asked)) mode = asked;
        return ApplyAsync(context, mode);
    }

    /// <summary>
    /// Applies <paramref name="mode"/> to this request; true when the request has been dealt with (cut, answered,
    /// or given up by the client while held).
    /// </summary>
    public async Task<bool> ApplyAsync(HttpContext context, FaultMode mode, string? what = null)
    {
        switch (mode)
        {
            case FaultMode.Unreachable:
                context.Abort();
                return true;
            case FaultMode.NotFound:
                context.Response.StatusCode = 404;
                await context.Response.WriteAsync((what ?? "not found") + " (fault switch)\n").ConfigureAwait(false);
                return true;
            case FaultMode.ServerError:
                context.Response.StatusCode = 500;
                await context.Response.WriteAsync((what ?? "server error") + " (fault switch)\n").ConfigureAwait(false);
                return true;
            case FaultMode.Slow:
                return !await HoldAsync(context.RequestAborted).ConfigureAwait(false);
            default:
                return false;
        }
    }

    /// <summary>
    /// Holds the request until <see cref="Release"/>; false when the client gave up first. With
    /// <paramref name="whileSlow"/> it holds only while the standing mode is slow, checked together with the release
    /// so that a request arriving as the mode is switched off is never left behind.
    /// </summary>
    public async Task<bool> HoldAsync(CancellationToken aborted, bool whileSlow = false)
    {
        Task release;
        lock (_gate)
        {
            if (whileSlow && _mode != FaultMode.Slow) return true;
            release = _release.Task;
        }
        Interlocked.Increment(ref _held);
        try
        {
            await release.WaitAsync(aborted).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException) { return false; }
        finally { Interlocked.Decrement(ref _held); }
    }

    public void Dispose() => Release();

    private static TaskCompletionSource NewRelease() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
