/*
 * Compares two protobuf implementations on one message. Setup hands the compiled schema to Lua,
 * where the script builds the message, encodes it and passes the bytes back to C#. Google.Protobuf
 * parses those bytes and must re-encode them identically before anything is timed. Every benchmark
 * then handles N messages per invocation, and the Lua ones loop inside Lua, so the cost of
 * entering Lua is spread over N messages.
 */
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Wrenly.Bench.Proto.Messages;
using Wrenly.Engine.Diagnostics;
using Wrenly.Host.LuaBridge;
using Wrenly.Lua;

namespace Wrenly.Bench.Proto;

/// <summary>
/// Encode and decode of one nested message of about 1 KB: the Lua pb module (JIT on) against Google.Protobuf
/// in C# on the same bytes. Results are per message.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ProtoBenchmarks
{
    private const int N = 20_000;
    private LuaState _lua = null!;
    private LuaFunction _encode = null!, _decode = null!, _roundTrip = null!;
    private Player _message = null!;
    /// <summary>
    /// Filled by the script's keep call during Setup; both decoders read this same encoding.
    /// </summary>
    private byte[] _bytes = null!;

    public static byte[] DescriptorSet()
    {
        // a FileDescriptorSet holding the one file: field 1, length-delimited
        var file = PlayerReflection.Descriptor.SerializedData.ToByteArray();
        using var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        // Tag 1 with a length-delimited type is the byte 0A, and WriteBytes adds the length before
        // the content: a 300-byte file gives 0A AC 02 and then its 300 bytes.
        o.WriteTag(1, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(file));
        // CodedOutputStream buffers its writes, so without the flush the array could lack the
        // tail.
        o.Flush();
        return ms.ToArray();
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _lua = new LuaState(openNativeModules: true, EngineLuaLog.Instance);
        _lua["schema"] = DescriptorSet();
        _lua.RegisterFunction("keep", (Action<byte[]>)(b => _bytes = b));
        // The globals schema and keep must exist before this runs. The uid is 2^53 + 1, which a
        // double cannot hold, hence the LL literal. The encode and decode functions need n of at
        // least 1, because their result is read from the last message.
        _lua.DoString("""
            pb = require('pb')
            assert(pb.load(schema))
            local items = {}
            for i = 1, 14 do
              items[i] = { id = i, name = 'item number ' .. i .. ' in the bag', price = i * 1.25,
                tags = { i, i + 1, i + 2, 300 + i, 70000 + i }, active = i % 2 == 0, stamp = -1000000 * i }
            end
            local stats = {}
            for i = 1, 10 do stats['stat' .. i] = i * 11 end
            msg = { uid = 9007199254740993LL, nick = 'a player with a rather long nickname', level = 42, items = items,
              stats = stats, best = items[3], scores = { 1, 2, 3, 4, 5, 6, 7, 8 } }
            bytes = pb.encode('bench.Player', msg)
            keep(bytes)
            function encode(n) local b for i = 1, n do b = pb.encode('bench.Player', msg) end return #b end
            function decode(n) local m for i = 1, n do m = pb.decode('bench.Player', bytes) end return m.level end
            function roundTrip(n)
              local s = 0
              for i = 1, n do s = s + pb.decode('bench.Player', pb.encode('bench.Player', msg)).level end
              return s
            end
            """);
        _message = Player.Parser.ParseFrom(_bytes);
        if (!_message.ToByteArray().AsSpan().SequenceEqual(_bytes))
            throw new InvalidOperationException("Google.Protobuf and pb disagree on the bytes of the message");
        _encode = _lua.GetFunction("encode")!;
        _decode = _lua.GetFunction("decode")!;
        _roundTrip = _lua.GetFunction("roundTrip")!;
        Console.WriteLine($"// message size: {_bytes.Length} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public int GoogleProtobuf_round_trip()
    {
        int s = 0;
        // Summing a field uses every parsed message; with level 42 the total is 20,000 * 42 =
        // 840,000, the same as Lua's roundTrip returns.
        for (int i = 0; i < N; i++) s += Player.Parser.ParseFrom(_message.ToByteArray()).Level;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public object? LuaPb_round_trip() => _roundTrip.Call(N)[0];

    [Benchmark(OperationsPerInvoke = N)]
    public int GoogleProtobuf_encode()
    {
        int s = 0;
        for (int i = 0; i < N; i++) s += _message.ToByteArray().Length;
        return s;
    }

    /// <summary>
    /// Returns the length of the last encoded message, where the C# counterpart returns the sum of
    /// all lengths.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N)]
    public object? LuaPb_encode() => _encode.Call(N)[0];

    [Benchmark(OperationsPerInvoke = N)]
    public int GoogleProtobuf_decode()
    {
        int s = 0;
        for (int i = 0; i < N; i++) s += Player.Parser.ParseFrom(_bytes).Level;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public object? LuaPb_decode() => _decode.Call(N)[0];
}
