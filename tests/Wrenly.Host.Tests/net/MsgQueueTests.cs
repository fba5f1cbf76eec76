/*
 * Runs a message queue against a real loopback listener whose accepted socket plays the server.
 * Messages given to the queue go out as frames that tests compare with packMsg output, while
 * incoming frames wait, counted by ReceivedCount, until Update passes them to the handler.
 * Connecting, receiving and closing happen apart from the test's own calls, so tests poll with
 * Eventually before they assert. The reason for a close is read from the captured log.
 */
using System.Net;
using System.Net.Sockets;
using Wrenly.Host.Net;

namespace Wrenly.Host.Tests.Net;

[Collection("net")]
public sealed class MsgQueueTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which can be read only once the constructor has
    /// started the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly LogCapture _log = new();
    private readonly List<(uint type, byte[] body)> _got = [];
    /// <summary>
    /// Stays null in tests that never accept a connection, hence the null check in Dispose.
    /// </summary>
    private Socket? _peer;

    public MsgQueueTests() => _listener.Start();

    private int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Dispose()
    {
        _peer?.Dispose();
        _listener.Stop();
        _log.Dispose();
    }

    /// <summary>
    /// Returns a queue with its server end already accepted into _peer. The lambda captures q
    /// before it is assigned, which works because the handler runs on delivery, after Open. A
    /// message is recorded before the custom handler runs, so one whose handler throws or closes
    /// the queue still appears in _got.
    /// </summary>
    private MsgQueue OpenQueue(Action<MsgQueue, uint, byte[]>? handler = null, int maxPending = NetConfig.DefaultMaxPendingBytes)
    {
        MsgQueue? q = null;
        q = new MsgQueue("rmq", (t, b) =>
        {
            _got.Add((t, b));
            handler?.Invoke(q!, t, b);
        }, maxPending);
        Assert.True(q.Open("127.0.0.1", Port));
        _peer = _listener.AcceptSocket();
        return q;
    }

    /// <summary>
    /// TCP may hand over a frame in pieces, so this reads until count bytes are in. A read of 0
    /// means the queue closed its end and fails at once; silence ends in the receive timeout.
    /// </summary>
    private byte[] ReadFromPeer(int count)
    {
        var buf = new byte[count];
        int at = 0;
        _peer!.ReceiveTimeout = (int)Eventually.Limit.TotalMilliseconds;
        while (at < count)
        {
            int n = _peer.Receive(buf, at, count - at, SocketFlags.None);
            Assert.NotEqual(0, n);
            at += n;
        }
        return buf;
    }

    [Fact]
    public void The_handler_must_be_given()
    {
        var e = Assert.Throws<ArgumentNullException>(() => new MsgQueue("x", null!));
        Assert.StartsWith("msgProc should not be null", e.Message);
    }

    [Fact]
    public void Open_to_a_port_where_nothing_listens_closes_the_queue()
    {
        // Read before Stop, because a stopped listener no longer reports the port it was given.
        int port = Port;
        _listener.Stop();
        var q = new MsgQueue("rmq", (_, _) => { });
        // True only says that the attempt has begun; the refusal shows up later as a close.
        Assert.True(q.Open("127.0.0.1", port));
        Eventually.True(q.IsClosed, "the refused connection");
        Assert.False(q.IsConnected);
        Assert.Equal(1, _log.Count(LogLevel.Info, "closed: OpenErrClose"));
        Assert.True(_log.Has(LogLevel.Info, $"ip:127.0.0.1, port:{port}"));
    }

    [Fact]
    public void Open_returns_before_a_gateway_that_does_not_answer_and_sends_once_it_does()
    {
        // A listener with a full accept queue drops new handshakes, as a gateway that does not answer would.
        using var gate = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        gate.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        gate.Listen(1);
        var port = ((IPEndPoint)gate.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            // With a backlog of 1, these two unaccepted connections keep the accept queue full, so
            // the handshake of the queue under test stays pending.
            for (int i = 0; i < 2; i++)
            {
                var f = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                f.Connect(IPAddress.Loopback, port);
                fillers.Add(f);
            }
            var q = new MsgQueue("rmq", (_, _) => { });
            q.SendMsg(2120, null);
            Assert.True(q.Open("127.0.0.1", port));
            Assert.False(q.IsConnected);
            Assert.False(q.IsClosed());

            // the gateway takes its waiting connections: the queue's retried handshake gets through
            gate.Accept().Dispose();
            gate.Accept().Dispose();
            // The first two accepts took the fillers, so this third one is the queue's connection.
            using var peer = gate.Accept();
            Eventually.True(() => q.IsConnected, "the connection");
            // A second queue that is never opened serves as the packer. The 1 matches the first
            // message sent; a following message is expected with 2.
            var expected = new MsgQueue("p", (_, _) => { }).packMsg(2120, 1, null);
            var got = new byte[expected.Length];
            peer.ReceiveTimeout = (int)Eventually.Limit.TotalMilliseconds;
            int at = 0;
            while (at < got.Length) at += peer.Receive(got, at, got.Length - at, SocketFlags.None);
            Assert.Equal(expected, got);
            q.Close();
        }
        finally
        {
            foreach (var f in fillers) f.Dispose();
        }
    }

    [Fact]
    public void Open_while_running_changes_nothing_and_messages_sent_before_start_go_out_in_order()
    {
        var q = new MsgQueue("rmq", (_, _) => { });
        q.SendMsg(2120, null);
        q.SendMsg(86, [1, 2, 3]);
        Assert.True(q.Open("127.0.0.1", Port));
        _peer = _listener.AcceptSocket();
        // A second Open is refused with false and must leave the running connection alone, which
        // the byte comparison below confirms.
        Assert.False(q.Open("127.0.0.1", Port));
        Assert.False(q.IsClosed());
        var packer = new MsgQueue("p", (_, _) => { });
        var expected = packer.packMsg(2120, 1, null).Concat(packer.packMsg(86, 2, [1, 2, 3])).ToArray();
        Assert.Equal(expected, ReadFromPeer(expected.Length));
        // Polled, since the bytes can reach the peer before the send is logged.
        Eventually.True(() => _log.Has(LogLevel.Info, "[msg out] ChooseSS"), "the send log");
        Assert.True(_log.Has(LogLevel.Info, "[msg out] GetServerStatusList"));
        q.Close();
    }

    [Fact]
    public void Three_messages_in_one_read_are_delivered_by_one_update_in_order()
    {
        var q = OpenQueue();
        var packer = new MsgQueue("p", (_, _) => { });
        _peer!.Send([.. packer.packMsg(5010, 1, [1]), .. packer.packMsg(5020, 2, [2]), .. packer.packMsg(9999, 3, [])]);
        // ReceivedCount covers frames that have arrived but are not delivered; _got stays empty
        // until Update runs.
        Eventually.True(() => q.ReceivedCount == 3, "three frames");
        q.Update();
        Assert.Equal([5010u, 5020u, 9999u], _got.Select(g => g.type));
        Assert.True(_log.Has(LogLevel.Info, "[msg in len] 77 "));
        q.Close();
    }

    [Fact]
    public void The_server_closing_the_connection_closes_the_queue()
    {
        var q = OpenQueue();
        _peer!.Shutdown(SocketShutdown.Both);
        Eventually.True(q.IsClosed, "the queue to close");
        // Polled separately, as the closed state may be visible before its log line is written.
        Eventually.True(() => _log.Count(LogLevel.Info, "closed: ReceiveErrClose") == 1, "the close log");
        q.SendMsg(1, null); // kept, never sent
        Assert.Equal(1, q.UnsentCount);
    }

    [Fact]
    public void A_handler_that_closes_its_own_queue_stops_the_delivery()
    {
        // Closing on type 2 drops the waiting third frame: the handler sees 1 and 2, ReceivedCount
        // falls to 0, and another Update delivers nothing.
        var q = OpenQueue((self, type, _) => { if (type == 2) self.Close(); });
        var packer = new MsgQueue("p", (_, _) => { });
        _peer!.Send([.. packer.packMsg(1, 1, []), .. packer.packMsg(2, 2, []), .. packer.packMsg(3, 3, [])]);
        Eventually.True(() => q.ReceivedCount == 3, "three frames");
        q.Update();
        Assert.Equal([1u, 2u], _got.Select(g => g.type));
        Assert.True(q.IsClosed());
        Assert.Equal(0, q.ReceivedCount);
        q.Update();
        Assert.Equal(2, _got.Count);
    }

    [Fact]
    public void A_failing_handler_does_not_see_its_messages_again()
    {
        var q = OpenQueue((_, type, _) => { if (type == 2) throw new InvalidOperationException("handler"); });
        var packer = new MsgQueue("p", (_, _) => { });
        _peer!.Send([.. packer.packMsg(1, 1, []), .. packer.packMsg(2, 2, []), .. packer.packMsg(3, 3, [])]);
        Eventually.True(() => q.ReceivedCount == 3, "three frames");
        // The exception leaves Update at type 2, with 1 and 2 already taken off the queue. The
        // next Update therefore starts at 3, and each type is recorded once.
        Assert.Throws<InvalidOperationException>(q.Update);
        q.Update();
        Assert.Equal([1u, 2u, 3u], _got.Select(g => g.type));
        q.Close();
    }

    [Fact]
    public void CloseCore_twice_logs_once_and_stops_both_threads()
    {
        var q = OpenQueue();
        q.closeCore(MsgQueue.CloseType.NormalClose);
        q.closeCore(MsgQueue.CloseType.NormalClose);
        Assert.Equal(1, _log.Count(LogLevel.Info, "closed: NormalClose"));
        Assert.True(q.IsClosed());
        // The peer sees the end of the stream: the socket is gone.
        _peer!.ReceiveTimeout = (int)Eventually.Limit.TotalMilliseconds;
        // A read of 0 is an orderly end of stream; a connection left open would run into the
        // timeout and throw instead.
        Assert.Equal(0, _peer.Receive(new byte[16]));
        Assert.DoesNotContain(_log.Sink.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void A_peer_that_never_sends_a_delimiter_is_cut_off()
    {
        var q = OpenQueue(maxPending: 8192);
        var junk = new byte[1000];
        Array.Fill(junk, (byte)0x41);
        try
        {
            // Twelve sends make 12000 bytes without a delimiter. The 8192 limit is passed during
            // the ninth, at 9000, so the loop may find the queue closed and stop early.
            for (int i = 0; i < 12 && !q.IsClosed(); i++) _peer!.Send(junk);
        }
        catch (SocketException) { /* the client may close first */ }
        Eventually.True(() => _log.Count(LogLevel.Info, "closed: ReceiveErrClose") == 1, "the queue to close");
        Assert.Contains(_log.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("without a frame delimiter"));
    }

    /// <summary>
    /// The host comes back unchanged with its family after "&amp;&amp;", and the port is not part
    /// of the answer. A name such as localhost is reported as ipv4.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1&&ipv4")]
    [InlineData("::1", "::1&&ipv6")]
    [InlineData("localhost", "localhost&&ipv4")]
    public void The_address_family_follows_the_address(string host, string answer)
    {
        Assert.Equal(answer, MsgQueue.GetIPv6(host, "9000"));
    }
}
