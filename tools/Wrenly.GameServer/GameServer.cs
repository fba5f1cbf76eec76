using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Wrenly.Tools.GameServer;

/// <summary>A game action as the server received it, deciphered.</summary>
public sealed record GameActionRequest(uint TypeId, uint MsgId, long Sid, byte[] Body);

/// <summary>
/// The server's answer to a game action: a type id (the action, or one of its error replies) and a plain body that
/// is enciphered on the way out (an empty body goes out empty). A held reply waits for the slow-reply delay.
/// </summary>
public sealed record GameReply(uint TypeId, byte[]? Body = null, bool Held = false)
{
    /// <summary>Enciphered with zero bytes instead of PKCS#7 padding: a well-framed reply no client can read.</summary>
    public bool BadPadding { get; init; }

    /// <summary>Returned by a handler that answers nothing at all.</summary>
    public static readonly GameReply NoReply = new(0);
}

/// <summary>
/// The development game server: server list, server choice, login with the RSA key exchange, game actions under the
/// session cipher, and on demand the system messages, slow replies, a frame cut off mid-way and garbage bytes.
/// Game action 5010 (Test) takes commands in its body (UTF-8): "err N", "slow", "sys ID [text]", "cut",
/// "garbage N [raw]"; anything else, and every other action, is echoed back.
/// </summary>
public sealed class GameServer : IDisposable
{
    public const uint ChooseSS = 86, Login = 2010, GetServerStatusList = 2120, SessionEnd = 85, Test = 5010;
    public const uint ErrLoginSdkFail = 2013;
    /// <summary>A login whose sign is this text is refused with Err_Login_sdk_fail.</summary>
    public const string RefusedSign = "refused";
    /// <summary>A login whose sign is this text is answered with a login reply that cannot be deciphered.</summary>
    public const string BadPaddingSign = "bad padding";

    private readonly RSA _rsa = RSA.Create();
    private readonly ConcurrentDictionary<Connection, byte> _connections = new();
    private readonly ConcurrentQueue<GameActionRequest> _actions = new();
    private readonly object _heldLock = new();
    private readonly List<(Connection conn, byte[] frame, DateTime due)> _held = [];
    private TcpListener? _listener;
    private Thread? _acceptThread;
    private Timer? _heldTimer;
    private long _nextSid = 100_000;
    private volatile bool _stopping;

    public GameServer(string? privateKeyPem = null)
    {
        _rsa.ImportFromPem(privateKeyPem ?? DevKeys.PrivateKeyPem);
    }

    public int Port { get; private set; }
    public IReadOnlyList<ServerEntry> Servers { get; set; } = [new(1, "Wrenly 开发服", 1), new(2, "Wrenly 测试服", 0)];
    public TimeSpan SlowReplyDelay { get; set; } = TimeSpan.FromSeconds(20);
    public Action<string>? Log { get; set; }

    /// <summary>The session id that the next login gets (later logins count up from it).</summary>
    public long NextSid
    {
        get => Interlocked.Read(ref _nextSid) + 1;
        set => Interlocked.Exchange(ref _nextSid, unchecked(value - 1));
    }

    /// <summary>Answers game actions before the built-in rules; null falls through to them.</summary>
    public Func<GameActionRequest, GameReply?>? OnGameAction { get; set; }

    /// <summary>Every game action received so far, in order.</summary>
    public IReadOnlyCollection<GameActionRequest> Actions => _actions;
    public LoginDetails? LastLogin { get; private set; }
    public int LastServerChoice { get; private set; }
    public int Connections => _connections.Count;
    public int Logins { get; private set; }
    public long SkippedBytes => Interlocked.Read(ref _skipped);
    private long _skipped;

    /// <summary>Listens on the address (loopback by default) and port; port 0 picks a free one.</summary>
    public GameServer Start(int port = 0, IPAddress? address = null)
    {
        _listener = new TcpListener(address ?? IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "gameserver accept" };
        _acceptThread.Start();
        _heldTimer = new Timer(_ => SendDueHeld(false), null, TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(100));
        Say($"listening on {_listener.LocalEndpoint}");
        return this;
    }

    public void Stop()
    {
        if (_stopping) return;
        _stopping = true;
        _heldTimer?.Dispose();
        try { _listener?.Stop(); } catch (SocketException) { }
        foreach (var c in _connections.Keys) c.Close();
        _acceptThread?.Join(TimeSpan.FromSeconds(5));
    }

    public void Dispose()
    {
        Stop();
        _rsa.Dispose();
    }

    /// <summary>Sends a system message (plain body) to every connection.</summary>
    public void Push(uint typeId, byte[]? body = null)
    {
        foreach (var c in _connections.Keys) c.Send(typeId, body ?? []);
    }

    /// <summary>Sends every held slow reply now.</summary>
    public void ReleaseHeld() => SendDueHeld(true);

    /// <summary>Closes every client connection from the server side.</summary>
    public void DropConnections()
    {
        foreach (var c in _connections.Keys) c.Close();
    }

    private void Say(string line) => Log?.Invoke(line);

    private void AcceptLoop()
    {
        while (!_stopping)
        {
            Socket socket;
            try { socket = _listener!.AcceptSocket(); }
            catch (Exception) { return; }
            var conn = new Connection(this, socket);
            _connections[conn] = 0;
            new Thread(conn.Run) { IsBackground = true, Name = "gameserver conn" }.Start();
        }
    }

    private void SendDueHeld(bool all)
    {
        List<(Connection conn, byte[] frame, DateTime due)> due;
        lock (_heldLock)
        {
            var now = DateTime.UtcNow;
            due = _held.Where(h => all || h.due <= now).ToList();
            _held.RemoveAll(h => all || h.due <= now);
        }
        foreach (var (conn, frame, _) in due) conn.Write(frame);
    }

    private sealed class Connection(GameServer server, Socket socket)
    {
        private readonly object _writeLock = new();
        private readonly FrameReader _reader = new();
        private readonly System.Security.Cryptography.DES _des = System.Security.Cryptography.DES.Create();
        private byte[]? _iv;
        private long _sid;
        private uint _msgId;

        public void Run()
        {
            var buf = new byte[4096];
            try
            {
                while (true)
                {
                    int n = socket.Receive(buf);
                    if (n == 0) break;
                    _reader.Append(buf.AsSpan(0, n));
                    while (_reader.TryTake(out var frame, out int skipped))
                    {
                        if (skipped > 0)
                        {
                            Interlocked.Add(ref server._skipped, skipped);
                            server.Say($"skipped {skipped} bytes that are no frame");
                        }
                        if (!Handle(frame)) return;
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
            {
                // The client went away or the server stops.
            }
            catch (Exception e)
            {
                server.Say("connection failed: " + e.Message);
            }
            finally
            {
                Close();
            }
        }

        public void Close()
        {
            server._connections.TryRemove(this, out _);
            try { socket.Shutdown(SocketShutdown.Both); } catch (Exception) { }
            socket.Dispose();
        }

        public void Send(uint typeId, byte[] body) => Write(Frames.Pack(typeId, Interlocked.Increment(ref _msgId), body));

        public void Write(byte[] bytes)
        {
            lock (_writeLock)
            {
                try { socket.Send(bytes); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            }
        }

        private byte[] SealBadPadding(byte[] plain)
        {
            // a last plain byte of 0 is never valid PKCS#7 padding
            var padded = new byte[(plain.Length / 8 + 1) * 8];
            plain.CopyTo(padded, 0);
            return _iv is null ? padded : _des.EncryptCbc(padded, _iv, PaddingMode.None);
        }

        private byte[] Seal(byte[]? plain) =>
            plain is null || plain.Length == 0 || _iv is null ? [] : _des.EncryptCbc(plain, _iv, PaddingMode.PKCS7);

        // False when the connection is to end.
        private bool Handle(Frames.Frame f)
        {
            server.Say($"in {f.TypeId} ({f.Body.Length} bytes)");
            switch (f.TypeId)
            {
                case GetServerStatusList:
                    Send(GetServerStatusList, Schema.ServerList(server.Servers));
                    return true;
                case ChooseSS:
                    server.LastServerChoice = Schema.ReadChooseSSReq(f.Body);
                    Send(ChooseSS, []);
                    return true;
                case Login:
                    return HandleLogin(f.Body);
                default:
                    return HandleGameAction(f);
            }
        }

        private bool HandleLogin(byte[] body)
        {
            var (keyBlock, cipher) = Schema.ReadUserLoginReq(body);
            var keyIv = server._rsa.Decrypt(keyBlock, RSAEncryptionPadding.Pkcs1);
            if (keyIv.Length != 16) throw new FormatException($"the key block holds {keyIv.Length} bytes, not 16");
            _des.Key = keyIv[..8];
            _iv = keyIv[8..];
            var details = LoginDetails.Decode(_des.DecryptCbc(cipher, _iv, PaddingMode.PKCS7));
            server.LastLogin = details;
            if (details.Sign == RefusedSign)
            {
                Send(ErrLoginSdkFail, []);
                return true;
            }
            _sid = Interlocked.Increment(ref server._nextSid);
            server.Logins++;
            server.Say($"login {details.SdkUid} on server {server.LastServerChoice}: session {_sid}");
            var reply = Schema.LoginReply(_sid, server.LastServerChoice, details.SdkUid);
            Send(Login, details.Sign == BadPaddingSign ? SealBadPadding(reply) : Seal(reply));
            return true;
        }

        private bool HandleGameAction(Frames.Frame f)
        {
            long sid = f.Body.Length >= 8 ? BinaryPrimitives.ReadInt64BigEndian(f.Body) : 0;
            if (_iv is null || _sid == 0 || sid != _sid)
            {
                server.Say($"action {f.TypeId} with session {sid}, expected {_sid}: session ended");
                Send(SessionEnd, []);
                return true;
            }
            var plain = _des.DecryptCbc(f.Body.AsSpan(8), _iv, PaddingMode.PKCS7);
            var request = new GameActionRequest(f.TypeId, f.MsgId, sid, plain);
            server._actions.Enqueue(request);
            bool keepOpen = true;
            var reply = server.OnGameAction?.Invoke(request) ?? BuiltIn(request, out keepOpen);
            if (reply is not null && !ReferenceEquals(reply, GameReply.NoReply)) Reply(reply);
            return keepOpen;
        }

        private void Reply(GameReply reply)
        {
            var body = reply.BadPadding ? SealBadPadding(reply.Body ?? []) : Seal(reply.Body);
            var frame = Frames.Pack(reply.TypeId, Interlocked.Increment(ref _msgId), body);
            if (reply.Held)
            {
                lock (server._heldLock) server._held.Add((this, frame, DateTime.UtcNow + server.SlowReplyDelay));
            }
            else
            {
                Write(frame);
            }
        }

        private GameReply? BuiltIn(GameActionRequest r, out bool keepOpen)
        {
            keepOpen = true;
            var echo = new GameReply(r.TypeId, r.Body);
            if (r.TypeId != Test) return echo;
            var words = Encoding.UTF8.GetString(r.Body).Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            switch (words.FirstOrDefault())
            {
                case "err" when words.Length > 1 && uint.TryParse(words[1], CultureInfo.InvariantCulture, out uint k) && k is >= 1 and <= 9:
                    return new GameReply(Test + k);
                case "slow":
                    return echo with { Held = true };
                case "sys" when words.Length > 1 && uint.TryParse(words[1], CultureInfo.InvariantCulture, out uint id):
                    Send(id, words.Length > 2 ? Encoding.UTF8.GetBytes(words[2]) : []);
                    return echo;
                case "cut":
                    var frame = Frames.Pack(r.TypeId, Interlocked.Increment(ref _msgId), Seal(r.Body));
                    Write(frame[..(frame.Length / 2)]);
                    Close();
                    keepOpen = false;
                    return null;
                case "garbage" when words.Length > 1 && int.TryParse(words[1], CultureInfo.InvariantCulture, out int count):
                    // Junk ended by a delimiter, as a broken frame would be; "raw" sends the junk alone and no reply.
                    if (words.Length > 2 && words[2] == "raw")
                    {
                        Write(Garbage(count));
                        return GameReply.NoReply;
                    }
                    Write([.. Garbage(count), .. Frames.Delimiter]);
                    return echo;
                default:
                    return echo;
            }
        }

        // Bytes below 0x80 never form the delimiter, which starts with FF.
        private static byte[] Garbage(int count)
        {
            var bytes = new byte[count];
            Random.Shared.NextBytes(bytes);
            for (int i = 0; i < bytes.Length; i++) bytes[i] &= 0x7F;
            return bytes;
        }
    }
}
