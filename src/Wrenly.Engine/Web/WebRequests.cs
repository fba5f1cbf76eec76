using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Wrenly.Engine.Time;

namespace Wrenly.Engine.Web;

/// <summary>
/// The main-thread end of a world's web requests. Workers hand finished requests in from any thread; <see cref="Pump"/>
/// publishes them, and ends requests whose time-out has passed on the world's clock, on the world's thread. The frame
/// loop pumps once per frame before routines resume, so a routine that yields a request goes on in the frame its
/// answer is published.
/// </summary>
public sealed class WebRequests
{
    private static readonly ConditionalWeakTable<World, WebRequests> ByWorld = new();

    private readonly ConcurrentQueue<WebRequest> _finished = new();
    private readonly List<WebRequest> _inFlight = [];
    private readonly List<WebRequest> _scratch = [];
    private readonly IClock _clock;
    private readonly int _thread = Environment.CurrentManagedThreadId;

    private WebRequests(IClock clock) => _clock = clock;

    /// <summary>The pump of a world; made on first use, on the world's thread.</summary>
    public static WebRequests For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return ByWorld.GetValue(world, static w => new WebRequests(w.Clock));
    }

    /// <summary>Publishes the world's finished requests; the frame loop calls it once per frame.</summary>
    public static void Pump(World world) => For(world).Pump();

    /// <summary>Requests sent and not yet completed.</summary>
    public int InFlight => _inFlight.Count;

    /// <summary>Requests sent through this pump since it was made.</summary>
    public int Sent { get; private set; }

    internal double Now => _clock.Now;

    public void Pump()
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("web requests complete on the thread of their world; Pump was called from another thread");
        // Answers first: one that arrived in time is not turned into a time-out.
        while (_finished.TryDequeue(out var r)) r.Complete();
        if (_inFlight.Count == 0) return;
        var now = _clock.Now;
        _scratch.Clear();
        foreach (var r in _inFlight)
            if (r.TimedOut(now)) _scratch.Add(r);
        // Completion listeners may send new requests; the list is not walked while they run.
        foreach (var r in _scratch) r.CompleteTimedOut();
        _scratch.Clear();
    }

    /// <summary>
    /// Waits for a sent request, pumping once per frame itself; for routines that must work before the frame
    /// loop pumps on its own (yielding the request is enough once it does).
    /// </summary>
    public static IEnumerator WaitFor(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // Like a yielded request, it goes on in a later frame at the earliest, however fast the answer came.
        while (!request.isDone)
        {
            yield return null;
            if (!request.isDone && World.CurrentOrNull is { } w) For(w).Pump();
        }
    }

    /// <summary>Completes when every transfer in flight now has ended on its worker (tests, tools).</summary>
    public Task WhenTransfersEnded() => Task.WhenAll(_inFlight.Select(r => r.Transfer).ToArray());

    /// <summary>
    /// Completes when every local file read ("file:" URLs) in flight now has ended: they always end soon, so a
    /// fixed-step run may wait for them without waiting on a network.
    /// </summary>
    public Task WhenLocalReadsEnded() =>
        Task.WhenAll(_inFlight.Where(r => r.url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)).Select(r => r.Transfer).ToArray());

    internal void Started(WebRequest r)
    {
        _inFlight.Add(r);
        Sent++;
    }

    internal void Forget(WebRequest r) => _inFlight.Remove(r);

    /// <summary>Called by a worker (any thread) when its transfer has ended.</summary>
    internal void Finished(WebRequest r) => _finished.Enqueue(r);
}
