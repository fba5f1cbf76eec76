namespace Wrenly.Host.Download;

/// <summary>
/// The one background worker: takes <see cref="ThreadEvent"/>s from a queue and runs them one at a time on its
/// thread. It never touches the scene or Lua: it reports through the completion callback of the last
/// <see cref="AddEvent"/>, on the worker thread, and the caller keeps what it needs under its own lock.
/// </summary>
public sealed class ThreadManager : Manager
{
    /// <summary>Guards the queue and the failed-URL list.</summary>
    private static readonly object m_lockObj = new();
    private static readonly Queue<ThreadEvent> m_events = new();
    private static readonly List<string> m_downloadFailedFiles = [];

    private Thread? m_thread;
    private Action<NotiData>? m_func;
    private Action<NotiData>? m_SyncEvent;
    private AutoResetEvent? m_eventSignal;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>True while the worker runs an event (under the lock).</summary>
    private static bool _busy;
    private volatile bool _stopping;

    static ThreadManager() => DownloadExposure.Register();

    /// <summary>Events taken by the worker so far (tests).</summary>
    internal int Processed => Volatile.Read(ref _processed);
    private int _processed;

    internal bool WorkerAlive => m_thread?.IsAlive == true;

    /// <summary>Waits until the worker has nothing queued or running (tests step frames only once it has).</summary>
    internal bool WaitIdle(TimeSpan timeout)
    {
        if (!WorkerAlive) return true;
        var until = DateTime.UtcNow + timeout;
        lock (m_lockObj)
        {
            while (m_events.Count > 0 || _busy)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(m_lockObj, left)) return false;
            }
        }
        return true;
    }

    protected override void Awake()
    {
        m_eventSignal = new AutoResetEvent(false);
        m_SyncEvent = OnSyncEvent;
        m_thread = new Thread(OnUpdate) { IsBackground = true, Name = "ThreadManager" };
    }

    protected override void Start() => m_thread?.Start();

    /// <summary>Queues work; <paramref name="func"/> receives this and every later notification.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData>? func)
    {
        lock (m_lockObj)
        {
            m_func = func;
            m_events.Enqueue(ev);
            m_eventSignal?.Set();
        }
    }

    /// <summary>Forgets queued work and failed URLs (before an update run and after a failure).</summary>
    public void Reset()
    {
        lock (m_lockObj)
        {
            m_downloadFailedFiles.Clear();
            m_events.Clear();
        }
    }

    public bool IsDownloadErr(string url)
    {
        lock (m_lockObj) return m_downloadFailedFiles.Contains(url);
    }

    private void OnUpdate()
    {
        var signal = m_eventSignal!;
        while (!_stopping)
        {
            signal.WaitOne();
            // Everything queued when the worker wakes is done before it sleeps again: two events queued
            // behind one signal must not leave the second waiting for a signal that may never come.
            while (!_stopping)
            {
                ThreadEvent? ev;
                lock (m_lockObj)
                {
                    if (!m_events.TryDequeue(out ev))
                    {
                        Monitor.PulseAll(m_lockObj);
                        break;
                    }
                    _busy = true;
                }
                Interlocked.Increment(ref _processed);
                try
                {
                    switch (ev.Key)
                    {
                        case NotiConst.UPDATE_EXTRACT:
                            OnExtractFile(ev.evParams);
                            break;
                        case NotiConst.UPDATE_DOWNLOAD:
                            OnDownloadFile(ev.evParams);
                            break;
                    }
                }
                catch (Exception e)
                {
                    Log.Error(e.Message);
                }
                finally
                {
                    lock (m_lockObj)
                    {
                        _busy = false;
                        Monitor.PulseAll(m_lockObj);
                    }
                }
            }
        }
    }

    private void OnDownloadFile(List<object> evParams)
    {
        var url = evParams[0]?.ToString() ?? "";
        var savepath = evParams[1]?.ToString() ?? "";
        var md5 = evParams[2]?.ToString() ?? "";
        Log.Info("begin download: [{0}]", url);
        HttpFile.m_progressNotify = OnDownloadProgress;
        // The download runs outside the lock, so the main thread's polls never wait for a transfer.
        if (!HttpFile.DownloadFile(url, savepath, md5, _stop.Token))
        {
            lock (m_lockObj) m_downloadFailedFiles.Add(url);
        }
    }

    private void OnDownloadProgress(int progress, string savepath, string byteVel, bool finish)
    {
        Notify(NotiConst.UPDATE_PROGRESS, "下载 " + savepath + " " + byteVel);
        if (finish) Notify(NotiConst.UPDATE_DOWNLOAD, savepath);
    }

    private void OnExtractFile(List<object> evParams)
    {
        Log.Warning("Thread evParams: >>" + evParams.Count);
        Notify(NotiConst.UPDATE_DOWNLOAD, null);
    }

    private void Notify(string name, object? param) => m_SyncEvent?.Invoke(new NotiData(name, param));

    private void OnSyncEvent(NotiData data)
    {
        Action<NotiData>? func;
        lock (m_lockObj) func = m_func;
        func?.Invoke(data);
    }

    protected override void OnDestroy()
    {
        // The transfer in progress is cancelled and the worker wakes to see the stop; it ends within one read.
        _stopping = true;
        _stop.Cancel();
        m_eventSignal?.Set();
        if (m_thread is { IsAlive: true } t && !t.Join(TimeSpan.FromSeconds(5)))
        {
            // Left to end on its own (it is a background thread); what it still uses stays undisposed.
            Log.Warning("the download worker did not end in time");
            return;
        }
        m_eventSignal?.Dispose();
        _stop.Dispose();
    }
}
