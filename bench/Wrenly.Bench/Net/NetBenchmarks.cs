using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Wrenly.Engine.Diagnostics;
using Wrenly.Host.Net;
using Wrenly.Lua;
using Wrenly.Tools.GameServer;

namespace Wrenly.Bench.Net;

/// <summary>
/// Cutting a received stream into frames, against copying the same bytes: a stream of mixed-size frames
/// (8 to 4000 body bytes) fed in reads of 1 KiB (a slow link) and 16 KiB (the receive thread's buffer), with
/// delivery to a handler that reads the bodies in place, as the session client does.
/// </summary>
[MemoryDiagnoser]
public class NetFramingBenchmarks
{
    [Params(1024, 16384)]
    public int ReadSize { get; set; }

    private byte[] _stream = [];
    private byte[] _copy = [];
    private MsgQueue _queue = null!;
    private int _delivered;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        var packer = new MsgQueue("bench", (_, _) => { });
        var rng = new Random(7);
        var ms = new MemoryStream();
        int[] sizes = [8, 40, 120, 500, 1500, 4000];
        while (ms.Length < 4 * 1024 * 1024)
        {
            var body = new byte[sizes[rng.Next(sizes.Length)]];
            // Bodies without FF never hold the delimiter.
            for (int i = 0; i < body.Length; i++) body[i] = (byte)rng.Next(0, 0xFF);
            ms.Write(packer.packMsg((uint)(5000 + 10 * rng.Next(100)), 1, body));
        }
        _stream = ms.ToArray();
        _copy = new byte[_stream.Length];
        _queue = MsgQueue.ForBodies("bench", (_, _) => _delivered++);
    }

    [GlobalCleanup]
    public void Cleanup() => Log.Enabled = true;

    /// <summary>MB/s = stream MB / mean time; the stream is about 4 MiB.</summary>
    public int StreamBytes => _stream.Length;

    [Benchmark(Baseline = true, Description = "memcpy of the stream in reads")]
    public int Copy()
    {
        var src = _stream.AsSpan();
        for (int at = 0; at < src.Length; at += ReadSize)
        {
            int n = Math.Min(ReadSize, src.Length - at);
            src.Slice(at, n).CopyTo(_copy.AsSpan(at, n));
        }
        return _copy[^1];
    }

    [Benchmark(Description = "procReadData of the stream in reads")]
    public int ProcReadData()
    {
        _delivered = 0;
        var src = _stream;
        for (int at = 0; at < src.Length; at += ReadSize)
        {
            int n = Math.Min(ReadSize, src.Length - at);
            _queue.procReadData(src.AsSpan(at, n));
            // Delivery as the frame loop does it, so the receive list does not grow across the run.
            if (((at / ReadSize) & 63) == 63) _queue.Update();
        }
        _queue.Update();
        return _delivered;
    }
}

/// <summary>Packing outgoing frames, against copying the body into a new array of the frame's size.</summary>
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
public class NetPackBenchmarks
{
    private readonly MsgQueue _queue = new("bench", (_, _) => { });
    private readonly byte[] _small = new byte[24];
    private readonly byte[] _large = new byte[1024];
    private int _smallFrame, _largeFrame;

    [GlobalSetup]
    public void Setup()
    {
        _smallFrame = _queue.packMsg(5060, 1, _small).Length;
        _largeFrame = _queue.packMsg(5060, 1, _large).Length;
    }

    private static byte[] CopyInto(byte[] body, int frameSize)
    {
        var frame = new byte[frameSize];
        body.CopyTo(frame, 0);
        return frame;
    }

    [Benchmark(Baseline = true, Description = "copy of a 24-byte body into a frame-sized array"), BenchmarkCategory("small")]
    public byte[] CopySmall() => CopyInto(_small, _smallFrame);

    [Benchmark(Description = "packMsg, 24-byte body"), BenchmarkCategory("small")]
    public byte[] PackSmall() => _queue.packMsg(5060, 1, _small);

    [Benchmark(Baseline = true, Description = "copy of a 1 KiB body into a frame-sized array"), BenchmarkCategory("large")]
    public byte[] CopyLarge() => CopyInto(_large, _largeFrame);

    [Benchmark(Description = "packMsg, 1 KiB body"), BenchmarkCategory("large")]
    public byte[] PackLarge() => _queue.packMsg(5060, 1, _large);
}

/// <summary>
/// Game actions sent by the session client over the real queue to the development game server on loopback and
/// answered, one in flight at a time, with the frame step run as fast as it goes. The reference is a bare TCP
/// echo on loopback of a message of the same size as the framed, ciphered action: a blocking client and an
/// echo thread, nothing else.
/// </summary>
public class NetRoundTripBenchmarks
{
    private GameServer _server = null!;
    private C _session = null!;
    private int _replies;
    private readonly byte[] _body = Encoding.UTF8.GetBytes("bench body of some thirty bytes");
    private TcpListener _echoListener = null!;
    private Socket _echoClient = null!;
    private Thread _echoThread = null!;
    private readonly byte[] _echoMessage = new byte[EchoSize], _echoReply = new byte[EchoSize];

    // frame header, 8-byte session id and the DES ciphertext of the 31-byte body
    private const int EchoSize = 64;

    [GlobalSetup(Target = nameof(BareTcpEcho))]
    public void SetupEcho()
    {
        _echoListener = new TcpListener(IPAddress.Loopback, 0);
        _echoListener.Start();
        _echoThread = new Thread(() =>
        {
            using var peer = _echoListener.AcceptSocket();
            peer.NoDelay = true;
            var buf = new byte[EchoSize];
            try
            {
                while (true)
                {
                    int got = 0;
                    while (got < EchoSize)
                    {
                        int n = peer.Receive(buf, got, EchoSize - got, SocketFlags.None);
                        if (n == 0) return;
                        got += n;
                    }
                    peer.Send(buf);
                }
            }
            catch (SocketException) { }
        }) { IsBackground = true, Name = "echo" };
        _echoThread.Start();
        _echoClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _echoClient.Connect((IPEndPoint)_echoListener.LocalEndpoint);
    }

    [GlobalCleanup(Target = nameof(BareTcpEcho))]
    public void CleanupEcho()
    {
        _echoClient.Dispose();
        _echoThread.Join(TimeSpan.FromSeconds(5));
        _echoListener.Stop();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 100, Description = "bare TCP echo round trip on loopback")]
    public int BareTcpEcho()
    {
        for (int i = 0; i < 100; i++)
        {
            _echoClient.Send(_echoMessage);
            int got = 0;
            while (got < EchoSize) got += _echoClient.Receive(_echoReply, got, EchoSize - got, SocketFlags.None);
        }
        return _echoReply[0];
    }

    [GlobalSetup(Target = nameof(RoundTrips))]
    public void Setup()
    {
        Log.Enabled = false;
        _server = new GameServer().Start();
        _session = new C { LoginProc = new BenchLoginProc() };
        _session.Start();
        _session.OnLoginOK = body => _session.SetSid(Schema.ReadLoginReply(body).sid);
        _session.GameActionProc = (_, _, _, _) => _replies++;
        _session.Login("bench", $"127.0.0.1:{_server.Port}", 1, "bench", "", "sig", 0, "", true);
        var sw = Stopwatch.StartNew();
        while (_session.Sid == 0 && sw.Elapsed < TimeSpan.FromSeconds(15)) _session.Update(0);
        if (_session.Sid == 0) throw new InvalidOperationException("no login against the bench server");
    }

    [GlobalCleanup(Target = nameof(RoundTrips))]
    public void Cleanup()
    {
        _session.Reset();
        _server.Dispose();
        Log.Enabled = true;
    }

    [Benchmark(OperationsPerInvoke = 100, Description = "game-action round trip on loopback")]
    public int RoundTrips()
    {
        int target = _replies + 100;
        for (int i = 0; i < 100; i++) _session.SendMsg(new C.Msg((ActID)5060, _body));
        while (_replies < target) _session.Update(0);
        return _replies;
    }

    private sealed class BenchLoginProc : ILoginProc
    {
        public void SerializeChooseSSReq(int serverId) => LuaProto.data = new LuaByteBuffer(Schema.ChooseSSReq(serverId));

        public void SerializeLoginReqInfo(string linkType, string sdkUid, string sdkUidTemp, string sign, int platform,
            int loginPlatform, string curPhoneMachineType, bool isAdult) =>
            LuaProto.data = new LuaByteBuffer(new LoginDetails(linkType, sdkUid, sdkUidTemp, sign, platform, loginPlatform,
                curPhoneMachineType, isAdult).Encode());

        public void SerializeUserLoginReq(LuaByteBuffer rsaKeyBlock, LuaByteBuffer desLoginInfo) =>
            LuaProto.data = new LuaByteBuffer(Schema.UserLoginReq(rsaKeyBlock.Span, desLoginInfo.Span));
    }
}
