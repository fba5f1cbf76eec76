using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Wrenly.Host.Net;

/// <summary>Takes one received message; the body is valid only during the call.</summary>
public delegate void MsgBodyHandler(uint typeId, ReadOnlySpan<byte> body);

/// <summary>
/// One TCP connection to a server carrying framed messages. The owner sends and, once per frame, takes delivery of
/// what arrived on its own thread; a send thread and a receive thread do the socket work.
/// </summary>
public sealed partial class MsgQueue
{
    public enum Status
    {
        Closed = 0,
        Running = 1,
    }

    public enum CloseType
    {
        NormalClose = 0,
        SendErrClose = 1,
        ReceiveErrClose = 2,
        OpenErrClose = 3,
    }

    // Bound for waiting on an I/O thread to finish after it was told to stop; it only has to leave a socket call.
    private static readonly TimeSpan StopJoinLimit = TimeSpan.FromSeconds(5);

    private readonly string _name;
    private readonly List<Msg> _sendChan = [];
    private readonly object _sendLock = new();
    private readonly AutoResetEvent _sendSignal = new(false);
    // Bodies wait in pooled buffers: receiving allocates nothing per frame once the pool is warm.
    private readonly List<Received> _receiveChan = [];
    // Entries below this index are being or have been handed on by Update (their buffers are its to return).
    private int _handingOn;
    // Monitor locks are re-entrant: a handler may close its own queue while delivery holds this lock.
    private readonly object _receiveLock = new();
    private Thread? _sendThread;
    private Thread? _receiveThread;
    private Status _status = Status.Closed;
    private readonly object _statusMutex = new();
    private Socket? _socket;
    private readonly MsgBodyHandler _msgProc;
    private CancellationTokenSource _stop = new();
    private volatile bool _shutDown;

    public MsgQueue(string name, Action<uint, byte[]> msgProc) : this(name, msgProc, NetConfig.MAX_PENDING_BYTES) { }

    /// <summary>A handler that keeps the bodies: each is handed on as an array of its own.</summary>
    public MsgQueue(string name, Action<uint, byte[]> msgProc, int maxPendingBytes)
        : this(name, msgProc is null ? null! : (typeId, body) => msgProc(typeId, body.ToArray()), maxPendingBytes, 0) { }

    /// <summary>A queue whose handler reads each body in place, so delivery copies nothing.</summary>
    public static MsgQueue ForBodies(string name, MsgBodyHandler msgProc, int? maxPendingBytes = null) =>
        new(name, msgProc, maxPendingBytes ?? NetConfig.MAX_PENDING_BYTES, 0);

    private MsgQueue(string name, MsgBodyHandler msgProc, int maxPendingBytes, int _)
    {
        if (msgProc is null) throw new ArgumentNullException(nameof(msgProc), "msgProc should not be null");
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPendingBytes, InitialTempBufSize);
        _name = name;
        _msgProc = msgProc;
        _dataTempBuf = _pool.Rent(InitialTempBufSize);
        _maxPendingBytes = maxPendingBytes;
        _delimCheck = DelimiterCheck();
    }

    public string Name => _name;

    /// <summary>
    /// Starts connecting and returns at once (false when running already). The receive thread resolves the host,
    /// connects and then starts the send thread; messages queued meanwhile go out once connected. A connection
    /// that cannot be made closes the queue, which its owner sees in <see cref="IsClosed"/>.
    /// </summary>
    public bool Open(string host, int port)
    {
        CancellationToken stop;
        lock (_statusMutex)
        {
            if (_status == Status.Running) return false;
            _status = Status.Running;
            _stop = new CancellationTokenSource();
            stop = _stop.Token;
            _shutDown = false;
            _connected = false;
        }
        _receiveThread = new Thread(() => connectAndReceive(host, port, stop)) { IsBackground = true, Name = _name + " receive" };
        _receiveThread.Start();
        return true;
    }

    /// <summary>True once the TCP connection stands (until the queue closes).</summary>
    public bool IsConnected => Volatile.Read(ref _connected) && !IsClosed();

    private bool _connected;

    private void connectAndReceive(string host, int port, CancellationToken stop)
    {
        Socket socket;
        try
        {
            getIPType(host, port.ToString(CultureInfo.InvariantCulture), out var newServerIp, out var family);
            var address = string.IsNullOrEmpty(newServerIp) ? host : newServerIp;
            socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
            lock (_statusMutex)
            {
                if (_shutDown)
                {
                    socket.Dispose();
                    return;
                }
                _socket = socket;
            }
            Log.Info("ip:{0}, port:{1}", address, port);
            socket.Connect(address, port);
            if (!socket.Connected)
            {
                closeCore(CloseType.OpenErrClose);
                return;
            }
        }
        catch (Exception e)
        {
            if (stop.IsCancellationRequested) return;
            Log.Exception(e);
            closeCore(CloseType.OpenErrClose);
            return;
        }
        var io = new IoContext(socket, stop);
        var sender = new Thread(send) { IsBackground = true, Name = _name + " send" };
        lock (_statusMutex)
        {
            if (_shutDown) return;
            _sendThread = sender;
            Volatile.Write(ref _connected, true);
        }
        sender.Start(io);
        receive(io);
    }

    public void Close() => closeCore(CloseType.NormalClose);

    public bool IsClosed()
    {
        lock (_statusMutex) return _status == Status.Closed;
    }

    /// <summary>Queues a message for the send thread. A closed queue keeps it and never sends it.</summary>
    public void SendMsg(uint typeId, byte[]? msg)
    {
        lock (_sendLock)
        {
            uint msgId = getNextMsgId();
            _sendChan.Add(new Msg(typeId, msgId, packMsg(typeId, msgId, msg)));
        }
        _sendSignal.Set();
    }

    /// <summary>Hands every message received since the last call to the handler, in order, on this thread.</summary>
    public void Update()
    {
        lock (_receiveLock)
        {
            if (_receiveChan.Count == 0) return;
            try
            {
                while (_handingOn < _receiveChan.Count)
                {
                    var m = _receiveChan[_handingOn++];
                    try { _msgProc(m.TypeId, m.Buffer.AsSpan(m.Offset, m.Length)); }
                    finally { if (m.ReturnAfter) _pool.Return(m.Buffer); }
                }
            }
            finally
            {
                // A handler that fails must not see its message, or those before it, again.
                _receiveChan.RemoveRange(0, Math.Min(_handingOn, _receiveChan.Count));
                _handingOn = 0;
            }
        }
    }

    /// <summary>The host with "&amp;&amp;ipv6" when it can be reached only over IPv6, else with "&amp;&amp;ipv4".</summary>
    public static string GetIPv6(string mHost, string mPort)
    {
        if (IPAddress.TryParse(mHost, out var literal))
            return mHost + (literal.AddressFamily == AddressFamily.InterNetworkV6 ? "&&ipv6" : "&&ipv4");
        if (string.IsNullOrEmpty(mHost)) return mHost + "&&ipv4";
        try
        {
            var addresses = Dns.GetHostAddresses(mHost);
            bool v4 = addresses.Any(a => a.AddressFamily == AddressFamily.InterNetwork);
            bool v6 = addresses.Any(a => a.AddressFamily == AddressFamily.InterNetworkV6);
            return mHost + (!v4 && v6 ? "&&ipv6" : "&&ipv4");
        }
        catch (SocketException)
        {
            // Left to the connect, which reports the failure.
            return mHost + "&&ipv4";
        }
    }

    public static void getIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType)
    {
        mIPType = AddressFamily.InterNetwork;
        newServerIp = serverIp;
        try
        {
            var answer = GetIPv6(serverIp, serverPorts);
            if (string.IsNullOrEmpty(answer)) return;
            var parts = answer.Split("&&");
            if (parts.Length >= 2 && parts[1] == "ipv6")
            {
                mIPType = AddressFamily.InterNetworkV6;
                newServerIp = parts[0];
            }
        }
        catch (Exception e)
        {
            Log.Error("GetIPv6 error:" + e.Message);
        }
    }

    public void addToRecieveChan(Msg msg)
    {
        var buffer = _pool.Rent(Math.Max(msg.pkg.Length, 1));
        msg.pkg.CopyTo(buffer, 0);
        _incomingOne.Add(new Received(msg.typeId, buffer, 0, msg.pkg.Length, true));
        addToRecieveChan(_incomingOne);
    }

    private readonly List<Received> _incomingOne = [];

    /// <summary>Moves the frames of one read to the receive list (emptying <paramref name="frames"/>).</summary>
    private void addToRecieveChan(List<Received> frames)
    {
        lock (_receiveLock)
        {
            // A close may have emptied the list while this thread was cutting its last read.
            if (!_shutDown)
            {
                _receiveChan.AddRange(frames);
                frames.Clear();
                return;
            }
        }
        ReturnAll(frames, 0);
        frames.Clear();
    }

    private void ReturnAll(List<Received> frames, int from)
    {
        for (int i = from; i < frames.Count; i++)
            if (frames[i].ReturnAfter) _pool.Return(frames[i].Buffer);
    }

    internal int ReceivedCount
    {
        get { lock (_receiveLock) return _receiveChan.Count; }
    }

    internal int UnsentCount
    {
        get { lock (_sendLock) return _sendChan.Count; }
    }

    /// <summary>The one way to stop the queue; a second call does nothing.</summary>
    public void closeCore(CloseType closeType)
    {
        Socket? socket;
        lock (_statusMutex)
        {
            if (_status != Status.Running) return;
            _status = Status.Closed;
            _shutDown = true;
            socket = _socket;
            _socket = null;
        }
        // Threads blocked on the socket wake up when it is shut down; the send thread also waits on the stop token.
        _stop.Cancel();
        try { socket?.Shutdown(SocketShutdown.Both); }
        catch (Exception) { /* not connected, or closed already */ }

        switch (closeType)
        {
            case CloseType.ReceiveErrClose:
                StopThread(ref _sendThread, false);
                break;
            case CloseType.SendErrClose:
                StopThread(ref _receiveThread, true);
                break;
            case CloseType.NormalClose:
                StopThread(ref _receiveThread, true);
                StopThread(ref _sendThread, false);
                break;
        }

        _sendSignal.Reset();
        lock (_sendLock) _sendChan.Clear();
        lock (_receiveLock)
        {
            // a handler closing its own queue: what Update has taken it returns itself
            ReturnAll(_receiveChan, _handingOn);
            _receiveChan.Clear();
            _handingOn = 0;
        }
        clearDataTempBuf();
        try { socket?.Dispose(); }
        catch (Exception) { /* closing is best effort */ }
        Log.Info("closed: {0}", closeType);
    }

    private void StopThread(ref Thread? member, bool isReceiveThread)
    {
        var thread = member;
        member = null;
        if (thread is null || thread == Thread.CurrentThread) return;
        try
        {
            // The receive thread may wait for the receive lock to hand on a frame; joining it while this thread
            // holds that lock (a handler closing its queue) would wait for nothing. It exits on its own.
            if (isReceiveThread && Monitor.IsEntered(_receiveLock)) return;
            if ((thread.ThreadState & ThreadState.Unstarted) != 0) return;
            thread.Join(StopJoinLimit);
        }
        catch (Exception)
        {
            // Stopping is best effort; the thread is told to stop and drops out of its loop.
        }
    }

    private sealed record IoContext(Socket Socket, CancellationToken Stop);

    /// <summary>A received body in a pooled buffer; the entry that returns the buffer to the pool is the last one in it.</summary>
    private readonly record struct Received(uint TypeId, byte[] Buffer, int Offset, int Length, bool ReturnAfter);

    private void send(object? state)
    {
        var (socket, stop) = (IoContext)state!;
        var local = new List<Msg>();
        try
        {
            while (true)
            {
                lock (_sendLock)
                {
                    local.AddRange(_sendChan);
                    _sendChan.Clear();
                }
                foreach (var m in local)
                {
                    if (stop.IsCancellationRequested) return;
                    if (!socket.Poll(-1, SelectMode.SelectWrite)) continue;
                    int sent = 0;
                    while (sent < m.pkg.Length) sent += socket.Send(m.pkg, sent, m.pkg.Length - sent, SocketFlags.None);
                    Log.Info("[msg out] {0}", ActIDs.Name(m.typeId));
                }
                local.Clear();
                WaitHandle.WaitAny([_sendSignal, stop.WaitHandle]);
                if (stop.IsCancellationRequested) return;
            }
        }
        catch (Exception e)
        {
            if (stop.IsCancellationRequested) return;
            Log.Exception(e);
            closeCore(CloseType.SendErrClose);
        }
    }

    private void receive(object? state)
    {
        var (socket, stop) = (IoContext)state!;
        try
        {
            while (true)
            {
                if (!socket.Poll(-1, SelectMode.SelectRead)) continue;
                int n = socket.Receive(_receiveBuf, 0, _receiveBuf.Length, SocketFlags.None);
                if (stop.IsCancellationRequested) return;
                if (n == 0)
                {
                    socket.Close();
                    closeCore(CloseType.ReceiveErrClose);
                    return;
                }
                Log.Info("[msg in len] {0} ", n);
                procReadData(_receiveBuf.AsSpan(0, n));
            }
        }
        catch (PendingBytesOverflowException e)
        {
            Log.Error("{0}: {1}, closing the connection", _name, e.Message);
            closeCore(CloseType.ReceiveErrClose);
        }
        catch (Exception e)
        {
            if (stop.IsCancellationRequested) return;
            Log.Exception(e);
            closeCore(CloseType.ReceiveErrClose);
        }
    }
}
