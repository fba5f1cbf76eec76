using System.Buffers.Binary;
using System.Text;
using Wrenly.Engine.Time;
using Wrenly.Host.Net;
using Wrenly.Lua;

namespace Wrenly.Host.Tests.Net;

// The session client shares LuaProto.data and the log; these tests run one class at a time.
[CollectionDefinition("net", DisableParallelization = true)]
public sealed class NetCollection;

/// <summary>Waits for a condition that another thread makes true, with a generous bound instead of a sleep.</summary>
internal static class Eventually
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    public static void True(Func<bool> condition, string what)
    {
        Assert.True(SpinWait.SpinUntil(condition, Limit), "timed out waiting for " + what);
    }
}

/// <summary>Collects log lines for one test.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly MemoryLogSink Sink = new();

    public LogCapture() => Log.AddSink(Sink);

    public int Count(LogLevel level, string text) =>
        Sink.Entries.Count(e => e.Level == level && e.Message == text);

    public bool Has(LogLevel level, string text) => Sink.Contains(level, text);

    public void Dispose() => Log.RemoveSink(Sink);
}

/// <summary>
/// The Lua side of the login as a test double: writes the three requests into LuaProto.data in the body encoding
/// of the scripts' ByteBuffer (little-endian ints, strings with a 2-byte length, byte arrays with a 4-byte length).
/// </summary>
internal sealed class SchemaLoginProc : ILoginProc
{
    public readonly List<string> Calls = [];
    public object?[]? LoginInfoArgs;

    public void SerializeChooseSSReq(int serverId)
    {
        Calls.Add(nameof(SerializeChooseSSReq));
        LuaProto.data = new LuaByteBuffer(Int(serverId));
    }

    public void SerializeLoginReqInfo(string linkType, string sdkUid, string sdkUidTemp, string sign, int platform,
        int loginPlatform, string curPhoneMachineType, bool isAdult)
    {
        Calls.Add(nameof(SerializeLoginReqInfo));
        LoginInfoArgs = [linkType, sdkUid, sdkUidTemp, sign, platform, loginPlatform, curPhoneMachineType, isAdult];
        LuaProto.data = new LuaByteBuffer([.. Str(linkType), .. Str(sdkUid), .. Str(sdkUidTemp), .. Str(sign),
            .. Int(platform), .. Int(loginPlatform), .. Str(curPhoneMachineType), (byte)(isAdult ? 1 : 0)]);
    }

    public void SerializeUserLoginReq(LuaByteBuffer rsaKeyBlock, LuaByteBuffer desLoginInfo)
    {
        Calls.Add(nameof(SerializeUserLoginReq));
        // A buffer bigger than its content: the host sends the whole array, as it is documented to.
        LuaProto.data = new LuaByteBuffer([.. Bytes(rsaKeyBlock.Span), .. Bytes(desLoginInfo.Span)]);
    }

    private static byte[] Int(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        return b;
    }

    private static byte[] Str(string s)
    {
        var utf8 = Encoding.UTF8.GetBytes(s);
        var b = new byte[2 + utf8.Length];
        BinaryPrimitives.WriteInt16LittleEndian(b, (short)utf8.Length);
        utf8.CopyTo(b, 2);
        return b;
    }

    private static byte[] Bytes(ReadOnlySpan<byte> v) => [.. Int(v.Length), .. v];
}

/// <summary>Steps a session client the way the network manager does, with the time taken from a manual clock.</summary>
internal sealed class SessionDriver
{
    public readonly ManualClock Clock = new();
    private double _last;
    public readonly C Session;

    public SessionDriver(C session) => Session = session;

    /// <summary>One frame after <paramref name="seconds"/> of real time.</summary>
    public void Step(double seconds)
    {
        Clock.Advance(seconds);
        Session.Update((float)(Clock.Now - _last));
        _last = Clock.Now;
    }

    /// <summary>Frames that take no time, until the condition holds (for replies crossing the loopback).</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        Eventually.True(() =>
        {
            Step(0);
            return condition();
        }, what);
    }
}
