using System.Buffers.Binary;
using System.Text;

namespace Wrenly.Tools.GameServer;

/// <summary>
/// Writer for message bodies in the scripts' ByteBuffer encoding: int 4 bytes and long 8 bytes little-endian,
/// string as a 2-byte little-endian UTF-8 byte count and the bytes, bytes as a 4-byte little-endian count and the bytes.
/// </summary>
public sealed class BodyWriter
{
    private readonly MemoryStream _s = new();

    public BodyWriter Byte(byte v) { _s.WriteByte(v); return this; }
    public BodyWriter Bool(bool v) => Byte(v ? (byte)1 : (byte)0);

    public BodyWriter Int(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        _s.Write(b);
        return this;
    }

    public BodyWriter Long(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, v);
        _s.Write(b);
        return this;
    }

    public BodyWriter String(string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v);
        if (bytes.Length > short.MaxValue) throw new ArgumentException("string too long for a 2-byte length", nameof(v));
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16LittleEndian(b, (short)bytes.Length);
        _s.Write(b);
        _s.Write(bytes);
        return this;
    }

    public BodyWriter Bytes(ReadOnlySpan<byte> v)
    {
        Int(v.Length);
        _s.Write(v);
        return this;
    }

    public byte[] ToArray() => _s.ToArray();
}

/// <summary>Reader for the same encoding; a body that ends early or carries a bad length raises <see cref="FormatException"/>.</summary>
public sealed class BodyReader(byte[] body)
{
    private int _pos;

    public bool AtEnd => _pos == body.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || _pos + n > body.Length) throw new FormatException($"body ends at {body.Length}, wanted {n} bytes at {_pos}");
        var s = body.AsSpan(_pos, n);
        _pos += n;
        return s;
    }

    public byte Byte() => Take(1)[0];
    public bool Bool() => Byte() != 0;
    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public string String() => Encoding.UTF8.GetString(Take(BinaryPrimitives.ReadInt16LittleEndian(Take(2))));
    public byte[] Bytes() => Take(Int()).ToArray();
}

/// <summary>The login details that LoginProc.SerializeLoginReqInfo writes (before they are enciphered).</summary>
public sealed record LoginDetails(string LinkType, string SdkUid, string SdkUidTemp, string Sign, int Platform,
    int LoginPlatform, string PhoneMachineType, bool IsAdult)
{
    public byte[] Encode() => new BodyWriter().String(LinkType).String(SdkUid).String(SdkUidTemp).String(Sign)
        .Int(Platform).Int(LoginPlatform).String(PhoneMachineType).Bool(IsAdult).ToArray();

    public static LoginDetails Decode(byte[] body)
    {
        var r = new BodyReader(body);
        return new LoginDetails(r.String(), r.String(), r.String(), r.String(), r.Int(), r.Int(), r.String(), r.Bool());
    }
}

/// <summary>One row of the server list.</summary>
public sealed record ServerEntry(int Id, string Name, int Status);

/// <summary>The bodies of the handshake, in the order they travel.</summary>
public static class Schema
{
    /// <summary>ChooseSS (86) request: the server id.</summary>
    public static byte[] ChooseSSReq(int serverId) => new BodyWriter().Int(serverId).ToArray();
    public static int ReadChooseSSReq(byte[] body) => new BodyReader(body).Int();

    /// <summary>Login (2010) request: the RSA key block, then the DES ciphertext of the login details.</summary>
    public static byte[] UserLoginReq(ReadOnlySpan<byte> keyBlock, ReadOnlySpan<byte> cipher) =>
        new BodyWriter().Bytes(keyBlock).Bytes(cipher).ToArray();

    public static (byte[] keyBlock, byte[] cipher) ReadUserLoginReq(byte[] body)
    {
        var r = new BodyReader(body);
        return (r.Bytes(), r.Bytes());
    }

    /// <summary>Login (2010) reply, enciphered: session id, server id, the user's id.</summary>
    public static byte[] LoginReply(long sid, int serverId, string sdkUid) =>
        new BodyWriter().Long(sid).Int(serverId).String(sdkUid).ToArray();

    public static (long sid, int serverId, string sdkUid) ReadLoginReply(byte[] body)
    {
        var r = new BodyReader(body);
        return (r.Long(), r.Int(), r.String());
    }

    /// <summary>GetServerStatusList (2120) reply, plain: a count, then id, name and status of each server.</summary>
    public static byte[] ServerList(IReadOnlyList<ServerEntry> servers)
    {
        var w = new BodyWriter().Int(servers.Count);
        foreach (var s in servers) w.Int(s.Id).String(s.Name).Int(s.Status);
        return w.ToArray();
    }

    public static IReadOnlyList<ServerEntry> ReadServerList(byte[] body)
    {
        var r = new BodyReader(body);
        int n = r.Int();
        var list = new List<ServerEntry>(n);
        for (int i = 0; i < n; i++) list.Add(new ServerEntry(r.Int(), r.String(), r.Int()));
        return list;
    }
}
